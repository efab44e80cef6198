/*
 * Checks where the editor puts the preview of a carried entry, when it lets the entry be dropped
 * there, and what a drop leaves behind. The usual path is to create an EditorWorld, aim the
 * camera, pick a catalogue entry, and then compare the preview (spawnObject) with the carried
 * object (currentPickUpObject) before and after onDropClick. Aim comes before Pick because the
 * placement checks often follow Pick directly; after a later change of aim a Step has to pass
 * before canPlace, canRotate and the preview's material are read. The theory on
 * ColiisionDecision.Judge needs no world and tests the contact rule alone.
 */
using System.Numerics;
using Knockabout.Platform.Physics;
using Knockabout.Platform.Rendering;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Content;
using Knockabout.Game.Editor;
using Knockabout.Game.Layout;

namespace Knockabout.Game.Tests.Editor;

public class PlacementTests
{
    /// <summary>
    /// Reads the renderer on the preview's own object, not on its children, and gives null when
    /// there is none, so an Assert.Same against a world material then fails instead of throwing.
    /// </summary>
    private static Material? LookOf(SceneObject preview) => preview.GetComponent<MeshRenderer>()?.Material;

    /// <summary>
    /// Builds an obstacle with a collider and no rigid body; callers add a body or a rotation
    /// themselves. The tag decides the outcome: the ramp test passes "Ground" and may be built on,
    /// while the default "Untagged" gives a surface that refuses placement.
    /// </summary>
    private static SceneObject Block(Scene s, string name, Vector3 at, Vector3 size, string tag = "Untagged")
    {
        var o = s.CreateObject(name);
        o.Position = at;
        o.Tag = tag;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    [Fact]
    public void FreeOnTheFloor_IsPlaceable_UprightAtTheHitPoint()
    {
        using var w = EditorWorld.Create();
        w.AimAt(new Vector3(2, 0, 1));
        w.Pick(CatalogueIndex.Crate);
        var preview = w.Editor.spawnObject!;

        Assert.True(w.Editor.canPlace);
        Assert.True(w.Editor.canRotate);
        Assert.Same(w.Placeable, LookOf(preview));
        // LookOf covers the root only, so this line also requires the shared material on the
        // renderers of child parts.
        Assert.All(preview.GetComponentsInChildren<MeshRenderer>(), r => Assert.Same(w.Placeable, r.Material));
        Assert.Equal(2f, preview.Position.X, 3);
        Assert.Equal(0f, preview.Position.Y, 3);
        Assert.Equal(1f, preview.Position.Z, 3);
        Assert.Equal(0f, MathUtil.Angle(preview.Up, Vector3.UnitY), 2);
    }

    [Fact]
    public void OnASlope_ThePreviewStandsAlongTheSurfaceNormal()
    {
        // Normalised (0, 1, -1) is a surface leaning 45 degrees towards -z, far enough from
        // vertical that a preview left upright would fail the angle check.
        var normal = Vector3.Normalize(new Vector3(0, 1, -1));
        using var w = EditorWorld.Create(extra: (s, _) =>
        {
            var ramp = Block(s, "Ramp", new Vector3(0, 0.5f, 2), new Vector3(4, 0.2f, 4), "Ground");
            ramp.Rotation = MathUtil.FromToRotation(Vector3.UnitY, normal);
        });
        // The ramp is 0.2 thick around y = 0.5, so this point lies above its centre and the aim
        // meets the ramp rather than the floor.
        w.AimAt(new Vector3(0, 0.6f, 2));
        w.Pick(CatalogueIndex.Crate);
        Assert.True(w.Editor.canPlace);
        Assert.Equal(0f, MathUtil.Angle(w.Editor.spawnObject!.Up, normal), 1);
    }

    [Fact]
    public void ASurfaceWithAnotherTag_IsNotPlaceable_AndKeepsTheLastRotation()
    {
        // A unit cube centred at y = 0.5 rests on the floor. Block leaves it "Untagged", and that
        // tag, not the name "Crate", is what makes the surface unusable.
        using var w = EditorWorld.Create(extra: (s, _) => Block(s, "Crate", new Vector3(3, 0.5f, 2), Vector3.One));
        w.AimAt(new Vector3(-1, 0, 0));
        w.Pick(CatalogueIndex.Crate);
        var preview = w.Editor.spawnObject!;
        // Turns the preview while it is still on the floor, so there is a visible rotation to
        // keep. The press counts one frame and the 30 steps one each: 31/60 s at 45 degrees per
        // second is about 23 degrees.
        w.Editor.RotateObjectBtnDown();
        w.H.Step(30);
        w.Editor.RotateObjectBtnUp();
        w.H.Step();
        // The preview hangs from the editor, which goes with the camera: unchanged means unchanged relative to it.
        var turned = preview.LocalRotation;

        // The new aim takes effect on the next frame, so the Step must come before the checks.
        w.AimAt(new Vector3(3, 0.5f, 2));
        w.H.Step();

        Assert.False(w.Editor.canPlace);
        Assert.False(w.Editor.canRotate);
        Assert.Same(w.NotPlaceable, LookOf(preview));
        Assert.True(MathUtil.Angle(turned, preview.LocalRotation) < 0.01f, $"{MathUtil.ToEuler(turned)} became {preview.LocalEulerAngles}");
        // The count is taken just before the refused drop, so the comparison covers this click
        // alone, whatever was played earlier.
        int drops = w.Plays("dropSound");
        w.Editor.onDropClick();
        Assert.True(w.Editor.isAlreadyPick);
        Assert.Equal(drops, w.Plays("dropSound"));
        Assert.Empty(w.Editor.objectsInEnviroment);
    }

    [Fact]
    public void ThePlaceTagCountsOnTheHitBodysObject()
    {
        using var w = EditorWorld.Create(extra: (s, _) =>
        {
            // The tag and the body sit on the parent while the collider sits on an untagged child.
            // The ray meets the plank, so canPlace can only be true if the tag is read from the
            // object that owns the body.
            var deck = s.CreateObject("Deck");
            deck.Tag = "Place";
            deck.Position = new Vector3(0, 0.2f, 3);
            deck.AddComponent<RigidBody>().IsKinematic = true;
            var plank = deck.CreateChild("Plank");
            plank.AddComponent<BoxCollider>().Size = new Vector3(3, 0.2f, 3);
        });
        // The plank's top is at 0.2 + 0.1 = 0.3, which is the height aimed at.
        w.AimAt(new Vector3(0, 0.3f, 3));
        w.Pick(CatalogueIndex.Crate);
        Assert.True(w.Editor.canPlace);
    }

    [Fact]
    public void NothingHit_HangsLevelInFrontOfTheCamera_AndCanBeDroppedThere()
    {
        using var w = EditorWorld.Create();
        w.AimAtSky();
        w.Pick(CatalogueIndex.Crate);
        var preview = w.Editor.spawnObject!;
        var hang = w.Editor.objectPosition!;

        Assert.True(Vector3.Distance(hang.Position, preview.Position) < 1e-3f);
        // The two flags part here: with no surface under the aim the preview may be dropped but
        // not rotated, and it still wears the placeable material.
        Assert.True(w.Editor.canPlace);
        Assert.False(w.Editor.canRotate);
        Assert.Same(w.Placeable, LookOf(preview));
        var e = preview.EulerAngles;
        Assert.Equal(0f, e.X, 3);
        Assert.Equal(0f, e.Z, 3);

        // The reference is taken before the drop, because currentPickUpObject need not be the same
        // object afterwards.
        var carried = w.Editor.currentPickUpObject!;
        w.Editor.onDropClick();
        Assert.True(Vector3.Distance(hang.Position, carried.Position) < 1e-3f);
        Assert.Equal(0f, MathUtil.Angle(carried.Up, Vector3.UnitY), 2);
    }

    [Fact]
    public void NothingHit_KeepsTheTurnAboutTheVertical()
    {
        using var w = EditorWorld.Create();
        w.AimAtSky();
        w.Pick(CatalogueIndex.Crate);
        var preview = w.Editor.spawnObject!;
        // Tilts the preview on all three axes; the next frame must level X and Z and leave the
        // turn about the vertical.
        preview.Rotation = MathUtil.FromEuler(20, 70, 10);
        w.H.Step();
        var e = preview.EulerAngles;
        Assert.Equal(0f, e.X, 2);
        Assert.Equal(0f, e.Z, 2);
        // The expected yaw goes through the same Euler-to-quaternion round trip as the measured
        // one, so conversion effects cancel out instead of being compared with a bare 70.
        Assert.Equal(MathUtil.ToEuler(MathUtil.FromEuler(20, 70, 10)).Y, e.Y, 2);
    }

    [Fact]
    public void APreviewPressedFromTheSide_IsNotPlaceable_UntilTheContactEnds()
    {
        // Assigned inside the extra callback, which has to run during Create; that is why the
        // later uses can assert it is not null.
        SceneObject? pusher = null;
        using var w = EditorWorld.Create(extra: (s, _) =>
        {
            // Parked at x = 40, out of reach of the preview at x = 2, so the first canPlace check
            // sees no contact. Being kinematic, it moves only when the test sets its position.
            pusher = Block(s, "Pusher", new Vector3(40, 0.5f, 0), Vector3.One);
            pusher.AddComponent<RigidBody>().IsKinematic = true;
        });
        w.AimAt(new Vector3(2, 0, 0));
        w.Pick(CatalogueIndex.Crate);
        Assert.True(w.Editor.canPlace);

        // Flush against the preview's +x face.
        pusher!.Position = new Vector3(2.99f, 0.5f, 0);
        // The pusher's near face is now at 2.99 - 0.5 = 2.49. Clearing the log first means the
        // messages checked below must come from this contact, and the four frames give the physics
        // time to report it.
        w.H.ClearLog();
        w.H.Step(4);

        Assert.False(w.Editor.canPlace);
        Assert.False(w.Editor.canRotate);
        Assert.Same(w.NotPlaceable, LookOf(w.Editor.spawnObject!));
        Assert.Contains("FloorOutside Collision", w.H.Log);
        Assert.Contains("Rigt", w.H.Log);
        var carried = w.Editor.currentPickUpObject;
        // A drop during the contact must be refused, which shows as the same object still being
        // carried.
        w.Editor.onDropClick();
        Assert.Same(carried, w.Editor.currentPickUpObject);

        // Only the pusher moves away; aim and preview stay as they were, so the return to
        // placeable must come from the contact ending.
        pusher.Position = new Vector3(40, 0.5f, 0);
        w.H.Step(4);
        Assert.True(w.Editor.canPlace);
        Assert.Same(w.Placeable, LookOf(w.Editor.spawnObject!));
    }

    /// <summary>
    /// Rows give a contact normal, the object's up and the expected side. Along up (0 degrees) is
    /// Below, against it (180) is Above, and at right angles it is Left or Right. Anything between
    /// is None: (0.6, 0.8, 0) is about 37 degrees off up, and (0.01, 0.99995, 0) only about 0.6
    /// degrees off, so the tolerance around each angle is narrow.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0, 0, 1, 0, ColiisionDecision.Side.Below)]
    [InlineData(0, -1, 0, 0, 1, 0, ColiisionDecision.Side.Above)]
    [InlineData(1, 0, 0, 0, 1, 0, ColiisionDecision.Side.Left)]
    [InlineData(-1, 0, 0, 0, 1, 0, ColiisionDecision.Side.Right)]
    [InlineData(0, 0, 1, 0, 1, 0, ColiisionDecision.Side.Right)]
    [InlineData(0.6f, 0.8f, 0, 0, 1, 0, ColiisionDecision.Side.None)]
    [InlineData(0.01f, 0.99995f, 0, 0, 1, 0, ColiisionDecision.Side.None)]
    // An object lying on its side: its own up is along x, so the floor's push comes from a side.
    [InlineData(0, 1, 0, 1, 0, 0, ColiisionDecision.Side.Right)]
    [InlineData(1, 0, 0, 1, 0, 0, ColiisionDecision.Side.Below)]
    public void Probe_JudgesAContactByItsAngleToTheObjectsOwnUp(float nx, float ny, float nz, float ux, float uy, float uz, ColiisionDecision.Side expected)
    {
        // Rows hold rounded components, so the normal is brought to unit length before it is
        // judged; the up vectors are unit axes already.
        var n = Vector3.Normalize(new Vector3(nx, ny, nz));
        Assert.Equal(expected, ColiisionDecision.Judge(n, new Vector3(ux, uy, uz)));
    }

    [Fact]
    public void Drop_RecordsThePreviewsPose_TagsItPick_AndPutsItOnTheDefaultLayer()
    {
        using var w = EditorWorld.Create();
        w.AimAt(new Vector3(-1, 0, 2));
        w.Pick(CatalogueIndex.Crate);
        var preview = w.Editor.spawnObject!;
        var carried = w.Editor.currentPickUpObject!;
        // The pose is copied before the drop because the preview no longer exists when it is
        // compared.
        var pose = (preview.Position, preview.EulerAngles, preview.Rotation);
        w.Editor.onDropClick();
        w.H.Step();

        // The marker on the dropped object keeps the entry's index and the placed pose; its values
        // are compared exactly, while the object's actual rotation is compared by angle.
        var marker = carried.GetComponent<prefebScript>()!;
        Assert.Equal(CatalogueIndex.Crate, marker.prefebIndex);
        Assert.Equal(pose.Position, marker.position);
        Assert.Equal(pose.EulerAngles, marker.rotation);
        Assert.Equal(pose.Position, carried.Position);
        Assert.True(MathUtil.Angle(pose.Rotation, carried.Rotation) < 0.01f);
        Assert.Equal("Pick", carried.Tag);
        // The whole hierarchy is checked, since a child left on another layer would not show on
        // the root.
        Assert.All(carried.SelfAndDescendants(), o => Assert.Equal(0, o.Layer));
        Assert.True(carried.ActiveSelf);
        Assert.Null(carried.Parent);
        Assert.False(carried.GetComponent<Collider>()!.IsTrigger);
        Assert.False(preview.Exists());
    }

    [Fact]
    public void DroppingAFlag_ReplacesTheScenesFlag_AndAPlacedFlagLeavesTheLayout()
    {
        using var w = EditorWorld.Create();
        // The first drop has to remove the flag the world started with and take over the editor's
        // flag reference.
        var first = w.Place(CatalogueIndex.Flag, new Vector3(2, 0, 0));
        Assert.False(w.SceneFlag.Exists());
        Assert.Same(first, w.Editor.flag);
        Assert.Equal(1, w.Counts[CatalogueIndex.Flag]);

        // Now the flag being replaced was itself placed, so it must also leave
        // objectsInEnviroment, and the count stays at 1 instead of rising to 2.
        var second = w.Place(CatalogueIndex.Flag, new Vector3(-2, 0, 0));
        Assert.False(first.Exists());
        Assert.Same(second, w.Editor.flag);
        Assert.Equal([second], w.Editor.objectsInEnviroment);
        Assert.Equal(1, w.Counts[CatalogueIndex.Flag]);

        // The reset after play walks the layout: every listed object must still be there.
        w.Editor.runTimeReset();
        Assert.All(w.Editor.objectsInEnviroment, o => Assert.True(o.Exists()));
    }

    [Fact]
    public void AFlagTakenBackAndDroppedAgain_StaysTheFlag()
    {
        using var w = EditorWorld.Create();
        var placed = w.Place(CatalogueIndex.Flag, new Vector3(2, 0, 0));
        // Aims half a unit above the flag's base so that PickUp finds the flag and not the floor.
        w.AimAt(placed.Position + new Vector3(0, 0.5f, 0));
        w.Editor.PickUp();
        w.AimAt(new Vector3(-2, 0, 1));
        w.H.Step(2);
        w.Editor.onDropClick();
        w.H.Step();

        // The dropped object is already the editor's flag here, so replacing the old flag must not
        // destroy it, list it twice or count it twice.
        Assert.True(placed.Exists());
        Assert.Same(placed, w.Editor.flag);
        Assert.Equal([placed], w.Editor.objectsInEnviroment);
        Assert.Equal(1, w.Counts[CatalogueIndex.Flag]);
    }

    [Fact]
    public void Drop_WithNothingCarried_ChangesNothing()
    {
        using var w = EditorWorld.Create();
        // Forced to true so that the empty hand is the only reason left for the drop to do
        // nothing.
        w.Editor.canPlace = true;
        w.Editor.onDropClick();
        Assert.Empty(w.Editor.objectsInEnviroment);
        Assert.Equal(0, w.Plays("dropSound"));
    }

    [Fact]
    public void AnimatedSettle_GlidesOntoThePreviewWithoutRegistering()
    {
        using var w = EditorWorld.Create();
        w.AimAt(new Vector3(1, 0, 3));
        w.Pick(CatalogueIndex.Crate);
        var carried = w.Editor.currentPickUpObject!;
        var target = w.Editor.spawnObject!.Position;
        // Setting this field starts the glide without going through onDropClick. The 1.2 seconds
        // are enough for it to finish, which shows as drop turning false and transistionTime
        // returning to 0.
        w.Editor.drop = true;
        w.H.Run(1.2f);

        Assert.False(w.Editor.drop);
        Assert.False(w.Editor.isAlreadyPick);
        Assert.Equal(0f, w.Editor.transistionTime);
        Assert.True(Vector3.Distance(target, carried.Position) < 1e-3f, $"{carried.Position} vs {target}");
        Assert.Equal(0, carried.Layer);
        Assert.Null(w.Editor.currentPickUpObject);
        // This is the difference from onDropClick: the object ends at the preview's position on
        // layer 0, yet it is not entered in the layout.
        Assert.Empty(w.Editor.objectsInEnviroment);
    }
}

