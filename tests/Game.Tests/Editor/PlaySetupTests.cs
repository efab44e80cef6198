/*
 * Checks the round trip from building to play and back: which rigid bodies are released, what is
 * put back in place, and what happens to something still carried when play starts. HangInTheAir
 * sets up a prop that can fall, PlayFor enters play and lets time pass, and BackToBuild returns to
 * the editor and steps one frame. PlayFor leaves the world in play, so state during play is read
 * between those two calls. The two Reset tests call runTimeReset directly instead of going back
 * through the modes.
 */
using System.Numerics;
using Knockabout.Platform.Navigation;
using Knockabout.Platform.Physics;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Content;

namespace Knockabout.Game.Tests.Editor;

public class PlaySetupTests
{
    /// <summary>Drops entry <paramref name="index"/> in mid-air in front of the camera, with physics as given.</summary>
    private static SceneObject HangInTheAir(EditorWorld w, int index, bool physics)
    {
        // The switch is set before Pick because the copy that should carry it is made there.
        w.Editor.applyPhysic = physics;
        w.AimAtSky();
        w.Pick(index);
        // Kept before the drop, since a drop puts a new copy of the entry in the hand.
        // OnClickDelete then discards that new copy, so play starts with nothing carried and only
        // the placed prop in the air.
        var placed = w.Editor.currentPickUpObject!;
        w.Editor.onDropClick();
        w.Editor.OnClickDelete();
        w.H.Step();
        w.AimAt(Vector3.Zero);
        return placed;
    }

    private static void PlayFor(EditorWorld w, float seconds)
    {
        w.Modes.onclickPlay();
        w.H.Run(seconds);
    }

    private static void BackToBuild(EditorWorld w)
    {
        w.Modes.OnClickInventoryBtn();
        w.H.Step();
    }

    [Fact]
    public void APropWithPhysicsOn_FallsDuringPlay_AndIsBackAtItsPlacedPoseKinematicAfterwards()
    {
        using var w = EditorWorld.Create();
        var prop = HangInTheAir(w, 0, physics: true);
        var placedAt = prop.Position;
        // Guards the setup: the prop must start above 3 for the later check below 1.5 to prove a
        // fall.
        Assert.True(placedAt.Y > 3f);
        var body = prop.GetComponent<RigidBody>()!;

        PlayFor(w, 3f);
        Assert.False(body.IsKinematic);
        Assert.True(prop.Position.Y < 1.5f, $"fell to {prop.Position}");

        BackToBuild(w);
        Assert.True(body.IsKinematic);
        Assert.True(Vector3.Distance(placedAt, prop.Position) < 1e-3f, $"{prop.Position} vs {placedAt}");
        // Three more seconds in build mode show that the prop stays put; a body left dynamic would
        // fall again.
        w.H.Run(3f);
        Assert.True(Vector3.Distance(placedAt, prop.Position) < 1e-3f, $"{prop.Position} vs {placedAt}");
    }

    [Fact]
    public void APropWithPhysicsOff_NeverMoves()
    {
        using var w = EditorWorld.Create();
        var prop = HangInTheAir(w, 0, physics: false);
        var placedAt = prop.Position;
        PlayFor(w, 3f);
        // Read while play is still running: with physics off the body must not be released at all,
        // rather than released and later restored.
        Assert.True(prop.GetComponent<RigidBody>()!.IsKinematic);
        Assert.True(Vector3.Distance(placedAt, prop.Position) < 1e-4f);
    }

    [Fact]
    public void AMarkerOnAChildBody_SwitchesThatBody_AndThePartComesBackWithTheProp()
    {
        using var w = EditorWorld.Create();
        // In this entry the body sits on the child "Beam" and not on the root, so the switch has
        // to reach the child.
        var prop = HangInTheAir(w, 28, physics: true);
        var beam = prop.Find("Beam")!;
        // Two starting positions are kept: the world one measures the fall, and the local one
        // checks that the beam returns to its place within the prop.
        var beamLocal = beam.LocalPosition;
        var beamStart = beam.Position;
        var body = beam.GetComponent<RigidBody>()!;

        PlayFor(w, 3f);
        Assert.False(body.IsKinematic);
        // It drops onto its own stand, which stays where it was placed.
        Assert.True(beam.Position.Y < beamStart.Y - 0.5f, $"beam at {beam.Position}, from {beamStart}");
        Assert.True(prop.Position.Y > 3f);

        BackToBuild(w);
        Assert.True(body.IsKinematic);
        Assert.True(Vector3.Distance(beamLocal, beam.LocalPosition) < 1e-3f, $"{beam.LocalPosition} vs {beamLocal}");
    }

    /// <summary>
    /// These two entries have slot kinds of their own, apart from the plain kinematic props. Only
    /// the switching of the body is checked, so half a second of play is enough.
    /// </summary>
    [Theory]
    [InlineData(CatalogueIndex.Barrel)]
    [InlineData(CatalogueIndex.MechanicalWall)]
    public void TheBarrelAndTheWall_AreSwitchedToo(int index)
    {
        using var w = EditorWorld.Create();
        var placed = HangInTheAir(w, index, physics: true);
        var body = placed.GetComponent<RigidBody>()!;
        PlayFor(w, 0.5f);
        Assert.False(body.IsKinematic);
        BackToBuild(w);
        Assert.True(body.IsKinematic);
    }

    [Fact]
    public void ACopyCarriedWhenPlayStarts_IsDiscarded_AndANewOneIsCarriedWhenPlayEnds()
    {
        using var w = EditorWorld.Create();
        w.Pick(CatalogueIndex.Ramp);
        var copy = w.Editor.currentPickUpObject!;
        var preview = w.Editor.spawnObject!;

        PlayFor(w, 0.1f);
        Assert.False(copy.Exists());
        Assert.False(preview.Exists());
        Assert.False(w.Editor.isAlreadyPick);
        Assert.False(w.Editor.hold);
        Assert.False(w.Editor.DropBtn!.ActiveSelf);
        // OnPlayDropCheck carries the fact that something was in hand across play; it is set when
        // play starts and cleared once the new copy has been handed out.
        Assert.True(w.Editor.OnPlayDropCheck);

        w.H.Run(5f);
        BackToBuild(w);
        Assert.True(w.Editor.isAlreadyPick);
        Assert.True(w.Editor.hold);
        Assert.Equal(CatalogueIndex.Ramp, w.Editor.currentIndex);
        Assert.True(w.Editor.spawnObject.Exists());
        Assert.False(w.Editor.OnPlayDropCheck);
        // Neither the discarded copy nor its replacement was ever dropped, so the layout must
        // still be empty.
        Assert.Empty(w.Editor.objectsInEnviroment);
    }

    [Fact]
    public void ATakenBackObjectCarriedWhenPlayStarts_IsLost_AndAFreshCopyOfItsEntryIsCarriedAfterwards()
    {
        using var w = EditorWorld.Create();
        var placed = w.Place(CatalogueIndex.Plank, new Vector3(1, 0, 1));
        w.AimAt(placed.Position + new Vector3(0, 0.5f, 0));
        // Here the hand holds the placed object itself, not a copy from the catalogue, so starting
        // play destroys the only one there is.
        w.Editor.PickUp();
        PlayFor(w, 0.1f);
        Assert.False(placed.Exists());

        BackToBuild(w);
        Assert.Equal(CatalogueIndex.Plank, w.Editor.currentIndex);
        Assert.NotSame(placed, w.Editor.currentPickUpObject);
        Assert.True(w.Editor.hold);
        // The lost object no longer counts, and the fresh copy is not counted while it is only
        // carried.
        Assert.Equal(0, w.Counts[CatalogueIndex.Plank]);
    }

    [Fact]
    public void NothingCarriedWhenPlayStarts_NothingCarriedAfterwards()
    {
        using var w = EditorWorld.Create();
        PlayFor(w, 0.1f);
        BackToBuild(w);
        Assert.False(w.Editor.isAlreadyPick);
        Assert.Null(w.Editor.currentPickUpObject);
    }

    [Fact]
    public void Reset_ShowsADeactivatedObjectAgainAtItsPlacedPose()
    {
        using var w = EditorWorld.Create();
        var pane = w.Place(CatalogueIndex.GlassPane, new Vector3(2, 0, 1));
        var placedAt = pane.Position;
        PlayFor(w, 0.1f);
        // Moves and hides the pane by hand, so the reset has both a pose and an active state to
        // restore.
        pane.Position += new Vector3(0, 3, 0);
        pane.SetActive(false);
        w.Editor.runTimeReset();
        Assert.True(pane.ActiveSelf);
        Assert.Equal(placedAt, pane.Position);
    }

    [Fact]
    public void Reset_RelistsACharacterThatLeftItsList_ButNeverTwice()
    {
        using var w = EditorWorld.Create();
        var attacker = w.Place(CatalogueIndex.Attacker, new Vector3(2, 0, 1));
        var follower = w.Place(CatalogueIndex.Follower, new Vector3(-2, 0, 1));
        // Only the attacker is taken off its list. The follower stays listed, so one reset meets
        // both cases: a missing character is added back and a present one is not added again.
        w.Registry.attackerList.Clear();
        // Switched off so the reset can be seen turning the agent on again.
        attacker.GetComponent<NavAgent>()!.Enabled = false;

        w.Editor.runTimeReset();

        Assert.Equal([attacker], w.Registry.attackerList);
        Assert.Equal([follower], w.Registry.followerList);
        Assert.True(attacker.GetComponent<NavAgent>()!.Enabled);
    }
}
