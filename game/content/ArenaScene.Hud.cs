using System.Numerics;
using Knockabout.Platform.Character;
using Knockabout.Platform.Rendering;
using Knockabout.Platform.SceneGraph;
using Knockabout.Platform.UI;
using Knockabout.Game.Flow;
using Knockabout.Game.Player;

namespace Knockabout.Game.Content;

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
        ctx.RedDot = ScreenKit.Panel(canvas, "redDot", Anchor.Center, Vector2.Zero, new Vector2(12f, 12f), Palette.Red, 6f);

        ctx.PlayerPanal = FullScreen(canvas, "playerPanal");

        // The touch controls sit inside the in-game panel: whatever takes the panel away (the catalogue, the
        // properties window, the pause window) takes the stick and the jump button with it, and the player stands
        // still meanwhile. Drawn first in the panel, so the mode and carrying buttons lie over them.
        var controls = FullScreen(ctx.PlayerPanal, "controlsPanal");
        ctx.ControlsPanal = controls;

        // The stick and the jump button themselves show only on a touch screen.
        var touch = FullScreen(controls, "touchControls");
        controls.AddComponent<TouchControls>().group = touch;

        var stick = ScreenKit.Place<TouchJoystick>(touch, "joystick", Anchor.BottomLeft, new Vector2(170f, -170f), new Vector2(220f, 220f));
        stick.Radius = 90f;
        stick.KnobRadius = 42f;
        // A dark ring with a light knob reads over the pale floor as well as over the sky.
        stick.BaseColor = new Color(0.08f, 0.1f, 0.15f, 0.38f);
        stick.KnobColor = new Color(1f, 1f, 1f, 0.8f);
        ctx.Joystick = stick;

        // Its press is taken by the player's input below, not by a click handler.
        var jump = ScreenKit.Button(touch, "jumpBtn", "JUMP", Anchor.BottomRight, new Vector2(-150f, -160f), new Vector2(130f, 130f),
            Palette.Blue.WithAlpha(0.75f), onClick: null);
        ctx.JumpBtn = jump.Owner;
        ctx.JumpButton = jump;

        // The player walks only while the touch controls are up: not behind the main menu, a pause or the catalogue.
        var drive = ctx.Player.GetComponent<MotorInput>()!;
        drive.Joystick = stick;
        drive.JumpButton = jump;
        drive.RequireVisible = controls;

        BuildPlayTools(ctx, canvas, drive);
    }

    /// <summary>The tools of play: grab and throw, freeze what the view's centre is on, fly the camera off the player;
    /// a ring at the view's centre shows when it is on something to take.</summary>
    static void BuildPlayTools(ArenaContext ctx, SceneObject canvas, MotorInput walk)
    {
        var ring = ScreenKit.Panel(canvas, "grabRing", Anchor.Center, Vector2.Zero, new Vector2(22f, 22f), Palette.White.WithAlpha(0.55f), 11f);
        ring.SetActive(false);
        var tools = ctx.Scene.CreateObject("PlayTools");
        var grab = tools.AddComponent<PropGrabber>();
        grab.camera = ctx.Camera;
        grab.player = ctx.Player;
        grab.aimRing = ring;
        tools.AddComponent<PropFreezer>().camera = ctx.Camera;
        var fly = tools.AddComponent<FreeFlyCamera>();
        fly.rig = ctx.CameraRig.GetComponent<FollowCameraRig>();
        fly.camera = ctx.Camera;
        fly.walk = walk;
    }

    /// <summary>An invisible full-screen container that lets touches through to what lies under it.</summary>
    static SceneObject FullScreen(SceneObject parent, string name) =>
        ScreenKit.Cover(parent.CreateChild(name), Color.Clear, blocksInput: false);
}
