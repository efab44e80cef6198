using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Game;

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
        var position = panel.CreateChild("positionBtn").AddComponent<Button>();
        position.Anchor = Anchor.Left;
        position.Offset = new Vector2(112f, 0f);
        position.Size = new Vector2(184f, 76f);
        position.Text = "Revive here";
        position.FontSize = 24f;
        position.Background = Palette.Teal.WithAlpha(0.85f);
        ctx.PositionBtn = position.Owner;

        ctx.CarEnterBtn = ModeButton(panel, "carEnterBtn", "Drive", new Vector2(-150f, 330f), new Vector2(170f, 68f), Palette.Purple, modes.OnClickCarEnter);
        ctx.CarExitBtn = ModeButton(panel, "carExitBtn", "Get out", new Vector2(-150f, 410f), new Vector2(170f, 68f), Palette.Purple, modes.OnClickCarExit);
        ctx.CarEnterBtn.SetActive(false);
        ctx.CarExitBtn.SetActive(false);

        var click = host.CreateChild("click").AddComponent<SoundSource>();
        click.Clip = SoundBank.Click;
        ctx.CarStartingSound = host.CreateChild("carStartingSound").AddComponent<SoundSource>();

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
    static SceneObject ModeButton(SceneObject panel, string name, string text, Vector2 offset, Vector2 size, Color color, Action onClick)
    {
        var b = panel.CreateChild(name).AddComponent<Button>();
        b.Anchor = Anchor.TopRight;
        b.Offset = offset;
        b.Size = size;
        b.Text = text;
        b.FontSize = 28f;
        b.Background = color;
        b.OnClick = onClick;
        return b.Owner;
    }

    /// <summary>A small badge under the pause button naming the mode.</summary>
    static SceneObject ModeLabel(SceneObject panel, string name, string text, Color color)
    {
        var badge = panel.CreateChild(name).AddComponent<Panel>();
        badge.Anchor = Anchor.TopLeft;
        badge.Offset = new Vector2(106f, 124f);
        badge.Size = new Vector2(180f, 40f);
        badge.Background = new Color(0.08f, 0.1f, 0.15f, 0.62f);
        badge.CornerRadius = 20f;
        badge.BlocksInput = false;
        var dot = badge.Owner.CreateChild("dot").AddComponent<Panel>();
        dot.Anchor = Anchor.Left;
        dot.Offset = new Vector2(22f, 0f);
        dot.Size = new Vector2(14f, 14f);
        dot.CornerRadius = 7f;
        dot.Background = color;
        dot.BlocksInput = false;
        var label = badge.Owner.CreateChild("text").AddComponent<Label>();
        label.Anchor = Anchor.Center;
        label.Offset = new Vector2(12f, 0f);
        label.Size = new Vector2(140f, 30f);
        label.Text = text;
        label.FontSize = 22f;
        label.TextColor = Palette.White;
        return badge.Owner;
    }
}
