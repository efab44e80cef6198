/*
 * Checks how holding the rotate button or the R key turns the preview. moveWheelRotation adds up
 * the seconds held, and a free preview shows that total at 45 degrees per second about the normal
 * of the surface it stands on. The total belongs to the editor and not to one preview, so it
 * carries over to later copies and other entries. A button press adds one frame at once and each
 * Step while held adds another, so tests that want a round time run one frame less.
 */
using System.Numerics;
using Knockabout.Platform.Physics;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Content;

namespace Knockabout.Game.Tests.Editor;

public class RotationTests
{
    /// <summary>
    /// Length of one Step in seconds, which lets the expected totals be written as frame counts.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>The preview's turn about the world vertical, in degrees 0..360.</summary>
    private static float Yaw(SceneObject o) => o.EulerAngles.Y;

    [Fact]
    public void BeforeTheButtonIsEverPressed_PreviewsAreNotTurned()
    {
        using var w = EditorWorld.Create();
        w.Pick(CatalogueIndex.Crate);
        Assert.Equal(0f, w.Editor.moveWheelRotation);
        Assert.Equal(0f, Yaw(w.Editor.spawnObject!), 3);
    }

    [Fact]
    public void APress_AddsOneFrameAtOnce_ThenOneFramePerFrameWhileHeld()
    {
        using var w = EditorWorld.Create();
        w.Pick(CatalogueIndex.Crate);
        w.Editor.RotateObjectBtnDown();
        // Read before any Step, so this frame comes from the press itself. The totals then run 1 +
        // 1 = 2 and 2 + 8 = 10, and stay at 10 after the release.
        Assert.Equal(Frame, w.Editor.moveWheelRotation, 5);
        w.H.Step();
        Assert.Equal(2 * Frame, w.Editor.moveWheelRotation, 5);
        w.H.Step(8);
        Assert.Equal(10 * Frame, w.Editor.moveWheelRotation, 5);
        w.Editor.RotateObjectBtnUp();
        w.H.Step(10);
        Assert.Equal(10 * Frame, w.Editor.moveWheelRotation, 5);
    }

    [Fact]
    public void HoldingTwoSecondsAt45_TurnsEveryFreePreviewTo90_IncludingLaterCopies()
    {
        using var w = EditorWorld.Create();
        w.Pick(CatalogueIndex.Crate);
        w.Editor.RotateObjectBtnDown(); // the press adds one frame at once
        // One frame from the press and 119 from the run make 120 frames, or 2 seconds, and 2 x 45
        // = 90 degrees.
        w.H.Run(2f - Frame);
        w.Editor.RotateObjectBtnUp();
        w.H.Step();
        Assert.Equal(2f, w.Editor.moveWheelRotation, 4);
        Assert.Equal(90f, Yaw(w.Editor.spawnObject!), 1);

        var carried = w.Editor.currentPickUpObject!;
        w.Editor.onDropClick();
        Assert.Equal(90f, Yaw(carried), 1);
        w.AimAt(new Vector3(-3, 0, 1)); // away from the one just dropped
        w.H.Step();
        Assert.Equal(90f, Yaw(w.Editor.spawnObject!), 1);

        // Neither discarding the copy nor choosing another entry resets the total, so the pillar
        // starts at 90 degrees too.
        w.Editor.OnClickDelete();
        w.Pick(CatalogueIndex.Pillar);
        Assert.Equal(90f, Yaw(w.Editor.spawnObject!), 1);
    }

    [Fact]
    public void TheTurnIsAboutTheSurfaceNormal()
    {
        var normal = Vector3.Normalize(new Vector3(1, 2, 0));
        using var w = EditorWorld.Create(extra: (s, _) =>
        {
            var slope = s.CreateObject("Slope");
            slope.Tag = "Ground";
            slope.Position = new Vector3(0, 0.5f, 2);
            slope.Rotation = MathUtil.FromToRotation(Vector3.UnitY, normal);
            slope.AddComponent<BoxCollider>().Size = new Vector3(5, 0.2f, 5);
        });
        w.AimAt(new Vector3(0, 0.6f, 2));
        w.Pick(CatalogueIndex.Crate);
        // Taken before the turn, with the preview already aligned to the slope, so the angle
        // measured at the end is the turn alone: 1 s x 45 = 45 degrees.
        var upright = w.Editor.spawnObject!.Rotation;
        w.Editor.RotateObjectBtnDown();
        w.H.Run(1f - Frame);
        w.Editor.RotateObjectBtnUp();
        w.H.Step();

        var preview = w.Editor.spawnObject!;
        Assert.Equal(0f, MathUtil.Angle(preview.Up, normal), 1);
        Assert.Equal(45f, MathUtil.Angle(upright, preview.Rotation), 1);
    }

    [Fact]
    public void WhilePressed_TheTurnStillWindsUp_AndShowsOnceThePreviewIsFreeAgain()
    {
        using var w = EditorWorld.Create(extra: (s, _) =>
        {
            var crate = s.CreateObject("Crate");
            crate.Position = new Vector3(3, 0.5f, 2);
            crate.AddComponent<BoxCollider>().Size = Vector3.One;
        });
        // The aim starts on an untagged crate, where the preview cannot be placed; the total must
        // still grow even though the preview does not show it yet.
        w.AimAt(new Vector3(3, 0.5f, 2));
        w.Pick(CatalogueIndex.Crate);
        Assert.False(w.Editor.canPlace);
        w.Editor.RotateObjectBtnDown();
        w.H.Run(1f - Frame);
        w.Editor.RotateObjectBtnUp();
        w.H.Step();
        Assert.Equal(1f, w.Editor.moveWheelRotation, 4);

        w.AimAt(new Vector3(-2, 0, 0));
        w.H.Step();
        Assert.Equal(45f, Yaw(w.Editor.spawnObject!), 1);
    }

    [Fact]
    public void ReleaseAndPressInOneFrame_StartsASecondRoutine_SoTheTurnWindsTwiceAsFast()
    {
        using var w = EditorWorld.Create();
        w.Pick(CatalogueIndex.Crate);
        w.Editor.RotateObjectBtnDown();
        w.H.Step();
        // No frame passes between release and press, so the first routine never sees the button up
        // and keeps running beside the second.
        w.Editor.RotateObjectBtnUp();
        w.Editor.RotateObjectBtnDown();
        // 2 frames from the first routine, 1 at once from the second, then both for 10 frames.
        w.H.Step(10);
        Assert.Equal(23 * Frame, w.Editor.moveWheelRotation, 4);
    }

    [Fact]
    public void RotateKey_TurnsWhileHeld_OnlyWhileTheRotateButtonIsShown()
    {
        using var w = EditorWorld.Create();
        // With nothing carried the rotate button is not shown, so the held key must add nothing.
        w.H.Engine.Input.SetKey("R", true);
        w.H.Step(5);
        Assert.Equal(0f, w.Editor.moveWheelRotation);
        // Let go before the pick so that the next hold counts as a new press.
        w.H.Engine.Input.SetKey("R", false);
        w.H.Step();

        w.Pick(CatalogueIndex.Crate);
        w.H.Engine.Input.SetKey("R", true);
        w.H.Step(30);
        w.H.Engine.Input.SetKey("R", false);
        w.H.Step(5);
        // The key is first noticed inside a Step, so 30 steps give 30 frames; a button pressed
        // between steps would give 31.
        Assert.Equal(30 * Frame, w.Editor.moveWheelRotation, 3);
        Assert.False(w.Editor.isRotatingObject);
    }
}
