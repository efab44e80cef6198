using System.Numerics;
using Knockabout.Platform.UI;

namespace Knockabout.Platform.Input;

/// <summary>What a pointer did in a <see cref="PointerEvent"/>.</summary>
public enum PointerPhase
{
    /// <summary>The finger touched down or the button was pressed.</summary>
    Down,
    /// <summary>The pointer moved (a finger while down; a mouse also with no button down).</summary>
    Move,
    /// <summary>The finger lifted or the button was released.</summary>
    Up,
}

/// <summary>A pointer (mouse or touch) event in canvas units (1280x720 reference canvas, see <see cref="UiSystem"/>).</summary>
public readonly record struct PointerEvent(int Id, PointerPhase Phase, Vector2 Position);

/// <summary>
/// This frame's input, filled by the host before each frame and cleared after it. The game reads it;
/// it never talks to devices itself.
/// </summary>
public sealed class InputState
{
    private readonly List<PointerEvent> _pointer = new();
    private readonly HashSet<string> _held = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _pressed = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Walk direction, x right and y forward, each -1..1 (keys, stick or touch joystick; merged by the host).</summary>
    public Vector2 Move { get; set; }

    /// <summary>Camera orbit this frame in degrees: x turns about the vertical axis, y tilts.</summary>
    public Vector2 Look { get; set; }

    /// <summary>Zoom steps this frame (wheel or pinch): positive moves the camera in.</summary>
    public float Zoom { get; set; }

    /// <summary>Jump was pressed this frame.</summary>
    public bool JumpPressed { get; set; }

    /// <summary>Jump is held.</summary>
    public bool JumpHeld { get; set; }

    /// <summary>A pad's hold button is held: it takes hold of what the view is on, as a press on open screen does.</summary>
    public bool GrabHeld { get; set; }

    /// <summary>
    /// On-screen touch controls are wanted: the device is a touch screen, or a finger has touched it in this run.
    /// True unless the host says otherwise; a desktop host starts it false and sets it at the first touch.
    /// </summary>
    public bool TouchScreen { get; set; } = true;

    /// <summary>The back/escape key was pressed this frame.</summary>
    public bool BackPressed { get; set; }

    /// <summary>Pointer events of this frame, in order.</summary>
    public IReadOnlyList<PointerEvent> Pointer => _pointer;

    /// <summary>Adds one pointer event to this frame's list (the host, in the order they happened).</summary>
    public void AddPointer(PointerEvent e) => _pointer.Add(e);

    /// <summary>
    /// Reports a named key's state ("E", "R", "F", "B", "Delete", "Escape", "Space", ...): the host calls it
    /// every frame for the keys it watches. A key going down counts as pressed for that frame.
    /// </summary>
    public void SetKey(string key, bool down)
    {
        if (down) { if (_held.Add(key)) _pressed.Add(key); }
        else _held.Remove(key);
    }

    /// <summary>
    /// Reports a key's state with what the host saw happen since the last frame: <paramref name="wentDown"/> counts it
    /// as pressed this frame even when it is already up again (a tap shorter than a frame) or was let go and pressed again.
    /// </summary>
    public void SetKey(string key, bool down, bool wentDown)
    {
        if (wentDown) _pressed.Add(key);
        SetKey(key, down);
    }

    /// <summary>The key went down this frame.</summary>
    public bool KeyPressed(string key) => _pressed.Contains(key);

    /// <summary>The key is down.</summary>
    public bool KeyHeld(string key) => _held.Contains(key);

    /// <summary>Clears the per-frame parts (events, deltas, presses); held states stay.</summary>
    public void EndFrame()
    {
        _pointer.Clear();
        _pressed.Clear();
        Look = Vector2.Zero;
        Zoom = 0f;
        JumpPressed = false;
        BackPressed = false;
    }
}
