using System.Numerics;
using Knockabout.Platform.Rendering;
using Knockabout.Platform.SceneGraph;
using Knockabout.Platform.UI;
using Knockabout.Game.Flow;

namespace Knockabout.Game.Content;

// The switch between build and play mode: its buttons (top right), the mode label (top left), the revive-point
// button (left) and the car buttons (right), all in the in-game panel. Build mode is how the scene starts.
public static partial class ArenaScene
{
    static partial void BuildModeSwitch(ArenaContext ctx)
    {
        var scene = ctx.Scene;
        var panel = ctx.PlayerPanal;

        var host = scene.CreateObject("playWindow");
        var modes = host.AddComponent<playWindow>();
        ctx.PlayWindow = modes;

        ctx.BuildBtn = ModeButton(panel, "buildBtn", "Build  [B]", new Vector2(-296f, 52f), new Vector2(200f, 72f), Palette.Orange, modes.OnClickBuildButton);
        ctx.PlayBtn = ModeButton(panel, "playBtn", "Play", new Vector2(-100f, 52f), new Vector2(168f, 72f), Palette.Green, modes.onclickPlay);
        ctx.InventoryBtn = ModeButton(panel, "InventoryBtn", "Build mode", new Vector2(-128f, 52f), new Vector2(224f, 72f), Palette.Blue, modes.OnClickInventoryBtn);
        ctx.InventoryBtn.SetActive(false);

        ctx.BuildModeText = ModeLabel(panel, "BuildModeText", "BUILD MODE", Palette.Orange);
        ctx.PlayModeText = ModeLabel(panel, "playModeText", "PLAY MODE", Palette.Green);
        ctx.PlayModeText.SetActive(false);

        // Its handler (setting the revive point) is wired by the player's death step.
        ctx.PositionBtn = ScreenKit.Button(panel, "positionBtn", "Revive here", Anchor.Left, new Vector2(112f, 0f), new Vector2(184f, 76f),
            Palette.Teal.WithAlpha(0.85f), onClick: null, fontSize: 24f).Owner;

        ctx.CarEnterBtn = ModeButton(panel, "carEnterBtn", "Drive", new Vector2(-150f, 330f), new Vector2(170f, 68f), Palette.Purple, modes.OnClickCarEnter);
        ctx.CarExitBtn = ModeButton(panel, "carExitBtn", "Get out", new Vector2(-150f, 410f), new Vector2(170f, 68f), Palette.Purple, modes.OnClickCarExit);
        ctx.CarEnterBtn.SetActive(false);
        ctx.CarExitBtn.SetActive(false);

        var click = CatalogueParts.Sound(host.CreateChild("click"), SoundBank.Click);
        ctx.CarStartingSound = CatalogueParts.Sound(host.CreateChild("carStartingSound"), SoundBank.EngineStart);

        modes.playerPanal = ctx.PlayerPanal;
        modes.playBtn = ctx.PlayBtn;
        modes.buildBtn = ctx.BuildBtn;
        modes.InventoryBtn = ctx.InventoryBtn;
        modes.jumpBtn = ctx.JumpBtn;
        modes.Camera = ctx.Camera;
        modes.playModeText = ctx.PlayModeText;
        modes.BuildModeText = ctx.BuildModeText;
        modes.positionBtn = ctx.PositionBtn;
        modes.redDot = ctx.RedDot;
        modes.player = ctx.Player;
        modes.carEnterBtn = ctx.CarEnterBtn;
        modes.carExitBtn = ctx.CarExitBtn;
        modes.Click = click;
        modes.CarStartingSound = ctx.CarStartingSound;
        modes.SetCameraRig(ctx.CameraRig);
        // The scene opens in build mode: the view over the shoulder.
        ctx.Camera.LocalPosition = playWindow.BuildViewOffset;
    }

    /// <summary>A button pinned to the top-right corner (<paramref name="offset"/> from it).</summary>
    static SceneObject ModeButton(SceneObject panel, string name, string text, Vector2 offset, Vector2 size, Color color, Action onClick) =>
        ScreenKit.Button(panel, name, text, Anchor.TopRight, offset, size, color, onClick).Owner;

    /// <summary>A small badge under the pause button naming the mode.</summary>
    static SceneObject ModeLabel(SceneObject panel, string name, string text, Color color)
    {
        var badge = ScreenKit.Panel(panel, name, Anchor.TopLeft, new Vector2(106f, 124f), new Vector2(180f, 40f), ScreenKit.Glass, 20f);
        ScreenKit.Panel(badge, "dot", Anchor.Left, new Vector2(22f, 0f), new Vector2(14f, 14f), color, 7f);
        ScreenKit.Label(badge, "text", text, Anchor.Center, new Vector2(12f, 0f), new Vector2(140f, 30f), 22f, Palette.White);
        return badge;
    }
}
