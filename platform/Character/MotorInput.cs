using System.Numerics;
using Knockabout.Platform.SceneGraph;
using Knockabout.Platform.UI;

namespace Knockabout.Platform.Character;

/// <summary>
/// Feeds a <see cref="CharacterMotor"/> from the player's controls every frame: the engine's walk input
/// (keys, gamepad stick) plus an on-screen <see cref="Joystick"/>, and jumps from the engine's jump press or
/// an on-screen <see cref="JumpButton"/>. Disabled, it feeds nothing and leaves the motor with no input
/// (the body coasts to a stop), so several motors can share one set of controls and only the enabled
/// driver moves its motor.
/// </summary>
public sealed class MotorInput : Component
{
    /// <summary>The motor to drive; the one on this object when left empty.</summary>
    public CharacterMotor? Motor;

    /// <summary>On-screen stick whose value is added to the engine's walk input (optional).</summary>
    public TouchJoystick? Joystick;

    /// <summary>On-screen button that jumps the moment it is pressed (optional).</summary>
    public Button? JumpButton;

    /// <summary>When set, input is fed only while this object is active in its hierarchy (the on-screen controls'
    /// overlay: hidden behind a menu, the player does not walk). While it is hidden the motor gets no input.</summary>
    public SceneObject? RequireVisible;

    [NotCopied] private bool _buttonWasPressed;
    [NotCopied] private bool _pressSeen;
    [NotCopied] private Button? _hooked;

    /// <summary>Takes the motor on this object when <see cref="Motor"/> was left empty.</summary>
    protected internal override void Awake() => Motor ??= GetComponent<CharacterMotor>();

    /// <summary>Listens to <see cref="JumpButton"/>'s clicks, so a tap shorter than a frame still jumps.</summary>
    protected internal override void OnEnable() => Hook();

    /// <summary>Stops listening to the jump button and leaves the motor with no input.</summary>
    protected internal override void OnDisable()
    {
        Unhook();
        Clear();
    }

    /// <summary>Stops listening to the jump button.</summary>
    protected internal override void OnDestroy() => Unhook();

    /// <summary>Every frame: hands the motor the walk input (the engine's plus the visible on-screen stick, at most length 1)
    /// and a jump on the engine's jump press or a new press of the visible jump button; nothing while
    /// <see cref="RequireVisible"/> is hidden.</summary>
    protected internal override void Update()
    {
        if (Motor is null) return;
        if (!ShouldFeed())
        {
            Clear();
            _buttonWasPressed = JumpButton is { Pressed: true };
            return;
        }
        if (_hooked != JumpButton) Hook();

        var input = Input;
        var move = input.Move;
        if (Joystick is { } stick && stick.IsVisible) move += stick.Value;
        float len = move.Length();
        Motor.Move = len > 1f ? move / len : move;

        bool jump = input.JumpPressed;
        bool pressed = JumpButton is { Pressed: true } b && b.IsVisible;
        if (pressed && !_buttonWasPressed)
        {
            jump = true;
            _pressSeen = true;
        }
        else if (!pressed) _pressSeen = false;
        _buttonWasPressed = pressed;
        if (jump) Motor.Jump = true;
    }

    private bool ShouldFeed() => RequireVisible is null || (RequireVisible.Exists() && RequireVisible.ActiveInHierarchy);

    private void Clear()
    {
        if (Motor is null) return;
        Motor.Move = Vector2.Zero;
        Motor.Jump = false;
    }

    // A tap that goes down and up between two frames is never seen as held: its click still jumps.
    private void OnJumpClicked()
    {
        bool seen = _pressSeen;
        _pressSeen = false;
        if (seen || Motor is null || !IsActiveAndEnabled || !ShouldFeed()) return;
        Motor.Jump = true;
    }

    private void Hook()
    {
        Unhook();
        if (JumpButton is null) return;
        JumpButton.OnClick += OnJumpClicked;
        _hooked = JumpButton;
    }

    private void Unhook()
    {
        if (_hooked is null) return;
        _hooked.OnClick -= OnJumpClicked;
        _hooked = null;
    }
}
