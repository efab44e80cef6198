/*
 * Checks the swap between the living character and its limp copy, and the way back. Every test
 * builds a DeathRig and calls the MainUi operations directly or through a button:
 * playerDeadthMotionCapture hides the character and spawns the copy, and playerEnviromentCapture,
 * which the revive button also runs, removes the copy and restores the character at the revive
 * point. MainUi and ragdoll both keep a reference to the current copy's hip, so a capture has to
 * renew both. Steps between calls matter, because the removal of a copy is checked only after a
 * frame has passed.
 */
using System.Numerics;
using Knockabout.Platform.Physics;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Content;
using Knockabout.Game.Player;
using Knockabout.Game.State;

namespace Knockabout.Game.Tests.Player;

/// <summary>
/// The tests work through static state, namely MainUi.Instance, ragdoll.Instance and
/// staticVAriables.play, and DeathRig points MainUi.Instance at its own screen. Two rigs alive at
/// once would therefore disturb each other.
/// </summary>
public class DeathCaptureTests
{
    /// <summary>
    /// The default of 0.1 mm suits positions read in the same call; callers pass a wider tolerance
    /// where physics has stepped in between. A NaN distance fails too, as it is not below any
    /// tolerance.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Capture_HidesTheCharacter_PutsALimpCopyWhereItStood_SlowsTime_AndWatchesTheCopy()
    {
        using var rig = new DeathRig();
        var h = rig.H;
        // Taken before the capture, as the pose the copy has to match.
        var (at, turn) = (rig.Player.Position, rig.Player.Rotation);

        rig.Ui.playerDeadthMotionCapture();

        // No step is run after the capture, so everything checked from here on must be done within
        // the call itself.
        var copy = Assert.Single(rig.Copies());
        AssertNear(at, copy.Position);
        // The absolute value is needed because q and -q are the same rotation. A dot product of
        // 0.9999 allows about 1.6° of difference.
        Assert.True(MathF.Abs(Quaternion.Dot(turn, copy.Rotation)) > 0.9999f, "the copy is not turned as the character was");
        // The hip is the first child of the copy's first child; changing that nesting breaks these
        // lookups.
        var hip = copy.GetChild(0).GetChild(0);
        Assert.NotNull(hip.GetComponent<RigidBody>());
        Assert.Same(hip, rig.Ui.mixamoPalyer);
        Assert.Same(hip, ragdoll.Instance.Mixamo);
        Assert.Equal(0.5f, h.Engine.Time.TimeScale);
        Assert.False(rig.Player.ActiveSelf);
        Assert.Same(hip, rig.Rig.Target);
        Assert.True(rig.Revive.ActiveSelf);
        // Hazards recognise the player by its tag: the copy must not be caught again.
        Assert.DoesNotContain(copy.SelfAndDescendants(), o => o.Tag == "Player");
    }

    [Fact]
    public void Capture_LeavesTheLevelRunning_InSlowMotion()
    {
        using var rig = new DeathRig();
        // Set by hand because this small scene has no play button.
        staticVAriables.play = true;
        rig.Ui.playerDeadthMotionCapture();
        var hip = rig.Ui.mixamoPalyer!;
        float y0 = hip.Position.Y;
        double t0 = rig.H.Engine.Time.Time;

        rig.H.Run(1f);

        Assert.True(staticVAriables.play);
        // One real second at half speed is half a second of game time, and the copy has started to fall.
        Assert.Equal(0.5, rig.H.Engine.Time.Time - t0, 3);
        Assert.True(hip.Position.Y < y0 - 0.05f, "the copy does not fall");
    }

    [Fact]
    public void Revive_RemovesTheCopy_AndBringsTheCharacterBackAtTheRevivePoint()
    {
        using var rig = new DeathRig();
        var h = rig.H;
        rig.Ui.playerDeadthMotionCapture();
        h.Step(30);
        var copy = Assert.Single(rig.Copies());

        // Only works after a capture, since the button starts inactive and the capture is what
        // shows it.
        h.Tap("revive");

        Assert.True(copy.IsDestroyed);
        Assert.Empty(rig.Copies());
        Assert.Equal(1f, h.Engine.Time.TimeScale);
        Assert.True(rig.Player.ActiveSelf);
        // At the revive point, still turned as it was.
        AssertNear(DeathRig.RevivePointAt, rig.Player.Position, 0.05f);
        Assert.True(MathF.Abs(Quaternion.Dot(DeathRig.PlayerTurn, rig.Player.Rotation)) > 0.9999f);
        Assert.Same(rig.Player, rig.Rig.Target);
        Assert.False(rig.Revive.ActiveSelf);
    }

    [Fact]
    public void PushesAfterARevive_DoNothing()
    {
        using var rig = new DeathRig();
        rig.Ui.playerDeadthMotionCapture();
        rig.H.Step();
        rig.Ui.playerEnviromentCapture();
        rig.H.Step();

        // The hip named by the last capture is gone; pushing it is harmless and moves nothing.
        Assert.False(ragdoll.Instance.Mixamo.Exists());
        // The forces are far from zero on purpose: if one reached the revived character instead of
        // the missing hip, the five steps below would turn it into speed. The limit is 0.5 rather
        // than 0 to leave room for settling on the floor.
        ragdoll.Instance.ApplyUpWardForce(1000f);
        ragdoll.Instance.ApplyForwordForce(-40f);
        ragdoll.Instance.ApplyForwordForceByFan(rig.Player, 80f);
        ragdoll.Instance.ApplyForce(10f);
        rig.H.Step(5);
        Assert.True(rig.Player.GetComponent<RigidBody>()!.Velocity.Length() < 0.5f);
    }

    [Fact]
    public void SecondCaptureBeforeTheRevive_RemovesTheEarlierCopy()
    {
        using var rig = new DeathRig();
        var h = rig.H;
        rig.Ui.playerDeadthMotionCapture();
        h.Step(10);
        var first = Assert.Single(rig.Copies());
        // Read now, while the first copy still exists, for comparison with the second copy's
        // group.
        int firstGroup = first.GetChild(0).GetChild(0).GetComponent<RigidBody>()!.CollisionGroup;

        // Back in the world without a revive (as leaving the car does), then hit again somewhere else.
        rig.Player.Position = new Vector3(-5f, 0f, 5f);
        rig.Player.SetActive(true);
        h.Step();
        rig.Ui.playerDeadthMotionCapture();
        // The old copy must be switched off within the second capture, before its destruction
        // shows a step later, so the two are not active together.
        Assert.False(first.ActiveInHierarchy);
        h.Step();

        Assert.True(first.IsDestroyed);
        var second = Assert.Single(rig.Copies());
        AssertNear(new Vector3(-5f, 0f, 5f), second.Position, 0.01f);
        // Each copy's parts keep to themselves, but a copy's group is its own.
        int group = second.GetChild(0).GetChild(0).GetComponent<RigidBody>()!.CollisionGroup;
        Assert.NotEqual(0, group);
        Assert.All(LimpCopyProbe.Parts(second), p => Assert.Equal(group, p.CollisionGroup));
        Assert.NotEqual(firstGroup, group);
        // The pushes act on this hip, so it has to follow the newest copy.
        Assert.Same(second.GetChild(0).GetChild(0), ragdoll.Instance.Mixamo);

        rig.Ui.playerEnviromentCapture();
        h.Step();
        Assert.Empty(rig.Copies());
    }

    [Fact]
    public void RevivePoint_IsTheMarkersOwnPlace_UntilThePositionButtonMovesItToTheCharacter()
    {
        using var rig = new DeathRig();
        var h = rig.H;

        rig.Ui.playerDeadthMotionCapture();
        h.Step();
        rig.Ui.playerEnviromentCapture();
        h.Step();
        AssertNear(DeathRig.RevivePointAt, rig.Player.Position, 0.05f);

        var spot = new Vector3(6f, 0f, 6f);
        rig.Player.Position = spot;
        h.Step();
        // Read after the step, so it includes any settling on the floor. The marker is then
        // compared with no step in between, at the tight default tolerance.
        var standing = rig.Player.Position;
        rig.Ui.onClickPositionBtn();
        AssertNear(standing, rig.RevivePoint.Position);
        var chime = Assert.Single(h.Plays, p => p.Clip == SoundBank.ReviveChime.Name);
        Assert.Equal(DeathRig.SoundLevel, chime.Volume, 4);

        // The second death happens about 13 m from the marker, so coming back to it cannot be
        // mistaken for reviving on the spot.
        rig.Player.Position = new Vector3(-6f, 0f, 0f);
        rig.Ui.playerDeadthMotionCapture();
        h.Step();
        rig.Ui.playerEnviromentCapture();
        h.Step();
        AssertNear(standing, rig.Player.Position, 0.05f);
    }

    [Fact]
    public void ReviveSound_TakesTheSliderAsItIsNow()
    {
        using var rig = new DeathRig();
        // Two different levels around two plays show that the slider is read at each call; a
        // volume kept from the start would give the same number twice.
        rig.Ui.sound.Value = 0.25f;
        rig.Ui.ReviveSound();
        rig.Ui.sound.Value = 0.9f;
        rig.Ui.ReviveSound();

        var volumes = rig.H.Plays.Where(p => p.Clip == SoundBank.ReviveChime.Name).Select(p => p.Volume).ToArray();
        Assert.Equal([0.25f, 0.9f], volumes);
    }
}
