/*
 * Follows a placed object through being taken back, carried and dropped again, and a new copy
 * through its first drop. While something is carried there are two objects: the carried one
 * (`currentPickUpObject`), parked at the editor, and the preview (`spawnObject`), which shows the
 * pose and feels contacts. The tests check how state passes between them: the collider's trigger
 * flag, the turn, and the record that `prefebScript` keeps. The helpers work the take-back and
 * rotate buttons and run the steps those need.
 */
using System.Numerics;
using Knockabout.Platform.Physics;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Content;
using Knockabout.Game.Editor;
using Knockabout.Game.Layout;

namespace Knockabout.Game.Tests.Editor;

/// <summary>What taking a placed object back and dropping it again does to its collider, its pose and its record.</summary>
public class TakeBackAndDropTests
{
    private const float Frame = 1f / 60f;

    /// <summary>Takes back the placed object <paramref name="placed"/> through the take-back button.</summary>
    private static void TakeBack(EditorWorld w, SceneObject placed)
    {
        // Half a metre above the origin is the middle of a 1 m crate, so the view meets its body
        // and not the floor at its foot.
        w.AimAt(placed.Position + new Vector3(0, 0.5f, 0));
        w.H.Step();
        w.H.Tap("UiPickBtn");
        // Stops the test here if the view met some other object, since later checks would then
        // describe the wrong one.
        Assert.Same(placed, w.Editor.currentPickUpObject);
    }

    /// <summary>Holds the rotate button until the turn has wound up <paramref name="seconds"/>.</summary>
    private static void WindTheTurn(EditorWorld w, float seconds)
    {
        w.Editor.RotateObjectBtnDown(); // adds a frame at once
        // The turn winds at 45 degrees a second: 1 s gives 45 degrees and 2 s gives 90.
        w.H.Run(seconds - Frame);
        w.Editor.RotateObjectBtnUp();
        w.H.Step();
    }

    [Fact]
    public void ATakenBackObject_IsATriggerWhileCarried_ItsPreviewIsNot_AndTheDropMakesItSolidAgain()
    {
        using var w = EditorWorld.Create();
        var placed = w.Place(CatalogueIndex.Crate, new Vector3(1, 0, 1));
        var collider = placed.GetComponent<Collider>()!;
        Assert.False(collider.IsTrigger);

        TakeBack(w, placed);
        Assert.True(collider.IsTrigger, "a carried object must not push what it passes through");
        var preview = w.Editor.spawnObject!;
        Assert.False(preview.GetComponent<Collider>()!.IsTrigger, "the preview feels what presses on it");

        w.AimAt(new Vector3(-2, 0, 2));
        w.H.Step(2);
        w.Editor.onDropClick();
        w.H.Step();
        Assert.False(collider.IsTrigger);
        // The very object taken back returns, not a copy, and it joins the end of the list.
        Assert.Same(placed, w.Editor.objectsInEnviroment[^1]);
    }

    [Fact]
    public void TakingBackATurnedObject_ParksItAtTheEditorWithNoTurnOfItsOwn()
    {
        using var w = EditorWorld.Create();
        w.Pick(CatalogueIndex.Crate);
        WindTheTurn(w, 1f); // 45 degrees
        var placed = w.Editor.currentPickUpObject!;
        w.Editor.onDropClick();
        // Discards the next copy the drop put in hand, so that the take-back starts with an empty
        // hand.
        w.Editor.OnClickDelete();
        w.H.Step();
        Assert.Equal(45f, placed.EulerAngles.Y, 1);

        TakeBack(w, placed);
        // Only the preview carries the turn from here on. A local turn left on the parked object
        // would be a second source for the same 45 degrees.
        Assert.Same(w.Editor.Owner, placed.Parent);
        Assert.Equal(Vector3.Zero, placed.LocalPosition);
        Assert.True(MathUtil.Angle(Quaternion.Identity, placed.LocalRotation) < 0.01f, $"local turn {placed.LocalEulerAngles}");
    }

    [Fact]
    public void TheDrop_KeepsThePreviewsTurn_InThePoseAndInTheRecord()
    {
        using var w = EditorWorld.Create();
        w.AimAt(new Vector3(1, 0, 2));
        w.Pick(CatalogueIndex.Pillar);
        WindTheTurn(w, 2f); // 90 degrees
        var preview = w.Editor.spawnObject!;
        Assert.Equal(90f, preview.EulerAngles.Y, 1);
        var carried = w.Editor.currentPickUpObject!;

        w.Editor.onDropClick();
        w.H.Step();

        Assert.Equal(90f, carried.EulerAngles.Y, 1);
        var marker = carried.GetComponent<prefebScript>()!;
        // The record is checked apart from the object's pose, in degrees per axis. An upright turn
        // must leave X and Z at zero.
        Assert.Equal(90f, marker.rotation.Y, 1);
        Assert.Equal(0f, marker.rotation.X, 2);
        Assert.Equal(0f, marker.rotation.Z, 2);
    }

    [Fact]
    public void APreviewRestingOnTheFloor_LogsColiidingDownEveryPhysicsStep_AndStaysPlaceable()
    {
        using var w = EditorWorld.Create();
        w.AimAt(new Vector3(1, 0, 2));
        w.Pick(CatalogueIndex.Crate);
        w.H.Step(2);
        // Cleared after the preview has settled, so that only the ten steps below are counted.
        w.H.ClearLog();

        w.H.Step(10);

        // The texts must match the logged spelling exactly. One line per step shows that the floor
        // contact is reported continually.
        Assert.Equal(10, w.H.Log.Count(l => l == "Coliiding Down"));
        Assert.DoesNotContain(w.H.Log, l => l is "Up" or "Left" or "Rigt");
        Assert.True(w.Editor.canPlace);
        // Contact from below is support, so it must not count as the kind of collision that
        // forbids a drop.
        Assert.False(w.Editor.spawnObject!.GetComponent<ColiisionDecision>()!.isColliding);
    }
}
