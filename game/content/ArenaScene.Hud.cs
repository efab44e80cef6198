using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Game;

// The in-game HUD: the canvas everything on screen hangs from, the red aiming dot, the touch controls and
// the in-game panel that the mode buttons go into.
public static partial class ArenaScene
{
    static partial void BuildHud(ArenaContext ctx)
    {
        var scene = ctx.Scene;
        var canvas = scene.CreateObject("Canvas");
        ctx.Canvas = canvas;

        // Drawn first, so every panel and button lies over it; it never catches a touch.
        var dot = canvas.CreateChild("redDot").AddComponent<Panel>();
        dot.Anchor = Anchor.Center;
        dot.Size = new Vector2(12f, 12f);
        dot.CornerRadius = 6f;
        dot.Background = Palette.Red;
        dot.BlocksInput = false;
        ctx.RedDot = dot.Owner;

        ctx.PlayerPanal = FullScreen(canvas, "playerPanal");

        // The touch controls sit inside the in-game panel: whatever takes the panel away (the catalogue, the
        // properties window, the pause window) takes the stick and the jump button with it, and the player stands
        // still meanwhile. Drawn first in the panel, so the mode and carrying buttons lie over them.
        var controls = FullScreen(ctx.PlayerPanal, "controlsPanal");
        ctx.ControlsPanal = controls;

        var stick = controls.CreateChild("joystick").AddComponent<TouchJoystick>();
        stick.Anchor = Anchor.BottomLeft;
        stick.Offset = new Vector2(170f, -170f);
        stick.Size = new Vector2(220f, 220f);
        stick.Radius = 90f;
        stick.KnobRadius = 42f;
        // A dark ring with a light knob reads over the pale floor as well as over the sky.
        stick.BaseColor = new Color(0.08f, 0.1f, 0.15f, 0.38f);
        stick.KnobColor = new Color(1f, 1f, 1f, 0.8f);
        ctx.Joystick = stick;

        var jump = controls.CreateChild("jumpBtn").AddComponent<Button>();
        jump.Anchor = Anchor.BottomRight;
        jump.Offset = new Vector2(-150f, -160f);
        jump.Size = new Vector2(130f, 130f);
        jump.Text = "JUMP";
        jump.FontSize = 28f;
        jump.Background = Palette.Blue.WithAlpha(0.75f);
        ctx.JumpBtn = jump.Owner;
        ctx.JumpButton = jump;

        // The player walks only while the touch controls are up: not behind the main menu, a pause or the catalogue.
        var drive = ctx.Player.GetComponent<MotorInput>()!;
        drive.Joystick = stick;
        drive.JumpButton = jump;
        drive.RequireVisible = controls;
    }

    /// <summary>An invisible full-screen container that lets touches through to what lies under it.</summary>
    static SceneObject FullScreen(SceneObject parent, string name)
    {
        var panel = parent.CreateChild(name).AddComponent<Panel>();
        panel.Anchor = Anchor.Stretch;
        panel.Offset = Vector2.Zero;
        panel.Background = Color.Clear;
        panel.CornerRadius = 0f;
        panel.BlocksInput = false;
        return panel.Owner;
    }
}
