/*
 * Checks how player input reaches a walking character. MotorInput gathers the engine's move and
 * jump input, an on-screen stick and a jump button, and passes the result to a CharacterMotor as
 * the host steps. The first class tests that path on a walk course, including when input must be
 * held back; the second tests the stick's own arithmetic without a character.
 */
using System.Numerics;
using Knockabout.Platform.Character;
using Knockabout.Platform.Hosting;
using Knockabout.Platform.SceneGraph;
using Knockabout.Platform.UI;

namespace Knockabout.Platform.Tests;

public class MotorInputTests
{
    /// <summary>
    /// Adds the touch controls and the driver to a WalkCourse, which supplies the host and the
    /// motor and is disposed with this object. The callback looks up the walker by name, so the
    /// course must have created it by then; First throws if it has not.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly WalkCourse Course;
        public MotorInput Driver = null!;
        public TouchJoystick Stick = null!;
        public Button JumpButton = null!;
        public SceneObject Overlay = null!;

        public Rig()
        {
            Course = new WalkCourse(new Vector3(0, 0, -20), s =>
            {
                Overlay = s.CreateObject("overlay");
                var panel = Overlay.AddComponent<Panel>();
                panel.Anchor = Anchor.Stretch;
                // The panel stretches over the whole screen, so it is told not to block input.
                panel.BlocksInput = false;
                Stick = Overlay.CreateChild("stick").AddComponent<TouchJoystick>();
                Stick.Anchor = Anchor.BottomLeft;
                Stick.Offset = new Vector2(200, -200);
                JumpButton = Overlay.CreateChild("jump").AddComponent<Button>();
                JumpButton.Anchor = Anchor.BottomRight;
                JumpButton.Offset = new Vector2(-150, -150);
                var walker = s.Roots.First(o => o.Name == "walker");
                Driver = walker.AddComponent<MotorInput>();
                Driver.Joystick = Stick;
                Driver.JumpButton = JumpButton;
                // Ties the driver to the overlay: hiding it silences the keys as well as the touch
                // controls.
                Driver.RequireVisible = Overlay;
            });
        }

        public HeadlessHost Host => Course.Host;
        public CharacterMotor Motor => Course.Motor;
        public void Dispose() => Course.Dispose();
    }

    [Fact]
    public void FeedsKeysAndTheStick_ButNothingWhileDisabledOrWhileTheControlsAreHidden()
    {
        using var r = new Rig();
        r.Host.Engine.Input.Move = new Vector2(0, 1);
        r.Host.Step();
        Assert.Equal(new Vector2(0, 1), r.Motor.Move);

        r.Driver.Enabled = false;
        // Read before any step: disabling the driver must clear the motor's Move at once, or the
        // character would keep walking on the last value it was fed.
        Assert.Equal(Vector2.Zero, r.Motor.Move);
        r.Host.Step(30);
        Assert.Equal(Vector2.Zero, r.Motor.Move);
        Assert.True(r.Motor.HorizontalSpeed < 0.01f, $"still walking at {r.Motor.HorizontalSpeed}");

        r.Driver.Enabled = true;
        // The test has not cleared the forward key input yet, so a zero Move here comes from the
        // hidden overlay.
        r.Overlay.SetActive(false);
        r.Host.Step(2);
        Assert.Equal(Vector2.Zero, r.Motor.Move);

        r.Overlay.SetActive(true);
        r.Host.Engine.Input.Move = Vector2.Zero;
        var centre = r.Stick.Rect.Center;
        r.Host.Ui.PointerDown(1, centre);
        r.Host.Ui.PointerMove(1, centre + new Vector2(r.Stick.Radius * 2, 0)); // past the rim: full right
        r.Host.Step();
        Assert.True(Vector2.Distance(new Vector2(1, 0), r.Motor.Move) < 1e-4f, $"stick fed {r.Motor.Move}");
        r.Host.Ui.PointerUp(1, centre);
        // The motor sees the released stick only once the driver has run again, hence the step.
        r.Host.Step();
        Assert.Equal(Vector2.Zero, r.Motor.Move);
    }

    [Fact]
    public void JumpButton_JumpsWhenPressed_AndAQuickTapStillJumps_ButNotWhileDisabled()
    {
        using var r = new Rig();
        int jumps = 0;
        r.Motor.Jumped += () => jumps++;
        var at = r.JumpButton.Rect.Center;

        r.Host.Ui.PointerDown(1, at); // held over several frames: jumps on the press
        r.Host.Step(3);
        Assert.Equal(1, jumps);
        r.Host.Ui.PointerUp(1, at);   // letting go does not jump again
        // Ninety frames leave time to land, so a wrongly repeated jump would be possible and would
        // be counted.
        r.Host.Step(90);
        Assert.Equal(1, jumps);

        // No step runs while the button is down, so the press has to be remembered until the next
        // frame; reading only the held state would miss it.
        r.Host.Ui.Tap("jump");        // down and up between two frames
        r.Host.Step(90);
        Assert.Equal(2, jumps);

        r.Driver.Enabled = false;
        r.Host.Ui.Tap("jump");
        // Both sources are triggered, the on-screen button and the engine's jump input, and
        // neither may get through.
        r.Host.Engine.Input.JumpPressed = true;
        r.Host.Step(90);
        Assert.Equal(2, jumps);
    }
}

public class TouchJoystickTests
{
    /// <summary>
    /// Screen Y grows downwards while the stick's Y grows forwards, so dragging by -45 on a radius
    /// of 90 gives +0.5. With a dead zone of 0.2, a drag of 54 is 0.6 of the radius and becomes
    /// (0.6 - 0.2) / (1 - 0.2) = 0.5. The resting thumb moves about 5.8, or 0.065 of the radius,
    /// which is under 0.1 and gives zero.
    /// </summary>
    [Theory]
    [InlineData(0f, -45f, 0f, 0f, 0.5f)]     // halfway up: half forward
    [InlineData(90f, 0f, 0f, 1f, 0f)]        // at the rim, right
    [InlineData(0f, 400f, 0f, 0f, -1f)]      // far past the rim, down: clamped to full back
    [InlineData(5f, 3f, 0.1f, 0f, 0f)]       // a resting thumb inside the dead zone
    [InlineData(0f, -54f, 0.2f, 0f, 0.5f)]   // past the dead zone the output is rescaled to still reach 1 at the rim
    public void Drag_SetsTheDirection_AndReleaseSpringsBack(float dx, float dy, float deadZone, float x, float y)
    {
        using var host = new HeadlessHost();
        TouchJoystick stick = null!;
        host.Load("ui", s =>
        {
            stick = s.CreateObject("stick").AddComponent<TouchJoystick>();
            stick.Radius = 90f;
            stick.DeadZone = deadZone;
        });
        var c = stick.Rect.Center;
        host.Ui.PointerDown(3, c);
        host.Ui.PointerMove(3, c + new Vector2(dx, dy));
        // Value is read without stepping the host, so the stick must update within the pointer
        // call itself.
        var v = stick.Value;
        Assert.True(Vector2.Distance(new Vector2(x, y), v) < 1e-3f, $"value {v}, expected ({x}, {y})");
        // The drawn knob stays within the rim too, even for the drag of 400.
        Assert.True(stick.KnobOffset.Length() <= stick.Radius + 1e-3f);
        host.Ui.PointerUp(3, c + new Vector2(dx, dy));
        Assert.Equal(Vector2.Zero, stick.Value);
        Assert.False(stick.IsHeld);
    }
}
