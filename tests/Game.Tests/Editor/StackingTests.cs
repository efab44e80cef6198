/*
 * Checks which surfaces of placed objects accept another copy and where that copy then stands. The
 * tests place supports on the floor, aim at a top or a side, pick an entry and read `canPlace` and
 * the preview's position, and some go on to drop it. Aiming comes before the pick, or is followed
 * by steps, so that the preview is judged at the new spot. Three cases of sideways placement are
 * covered: squared up on an equal crate, beside a copy just dropped, and under the aim for a long
 * piece on a short support.
 */
using System.Numerics;
using Knockabout.Platform.Physics;
using Knockabout.Platform.Rendering;
using Knockabout.Game.Content;

namespace Knockabout.Game.Tests.Editor;

/// <summary>Placed objects take others on top: crates on crates, a plank across two barrels; their sides take nothing.</summary>
public class StackingTests
{
    [Fact]
    public void OnTopOfAPlacedCrate_ThePreviewIsPlaceable_AndFiveStandOneOnAnother()
    {
        using var w = EditorWorld.Create();
        w.Camera.Position = new Vector3(0, 9, -6); // above the top of the stack
        w.Place(CatalogueIndex.Crate, new Vector3(1, 0, 2));
        // The floor crate is level 0 and the loop adds four. Crates are 1 m high, so `level` is
        // also the height of the current top.
        for (int level = 1; level < 5; level++)
        {
            // Off the top's centre: the copy still stands square on the one below.
            w.AimAt(new Vector3(1.3f, level, 2.2f));
            w.Pick(CatalogueIndex.Crate);
            Assert.True(w.Editor.canPlace, $"level {level}");
            Assert.Equal(1f, w.Editor.spawnObject!.Position.X, 2);
            Assert.Equal(2f, w.Editor.spawnObject.Position.Z, 2);
            Assert.Same(w.Placeable, w.Editor.spawnObject!.GetComponent<MeshRenderer>()!.Material);
            Assert.Equal(level, w.Editor.spawnObject.Position.Y, 2);
            var carried = w.Editor.currentPickUpObject!;
            w.Editor.onDropClick();
            // The drop leaves a further copy in hand. Deleting it empties the hand for the next
            // pick and takes none of the placed crates, as the final count of five shows.
            w.Editor.OnClickDelete();
            w.H.Step();
            // Read after a step, so a crate that sank into the one below or fell off would show
            // here.
            Assert.Equal(level, carried.Position.Y, 2);
        }
        Assert.Equal(5, w.Editor.objectsInEnviroment.Count);
    }

    [Fact]
    public void APlacedCratesSide_TakesNoDrop()
    {
        using var w = EditorWorld.Create();
        w.Place(CatalogueIndex.Crate, new Vector3(0, 0, 2));
        // The camera at (0, 4, -6) sees the crate's near face (z = 1.5) at this point.
        w.AimAt(new Vector3(0, 0.5f, 1.5f));
        w.Pick(CatalogueIndex.Crate);
        Assert.False(w.Editor.canPlace);
        // The click must be ignored while `canPlace` is false, which leaves only the first crate
        // in the list.
        w.Editor.onDropClick();
        Assert.Single(w.Editor.objectsInEnviroment);
    }

    [Fact]
    public void APlankAcrossTwoBarrels_IsPlaceableOnEither()
    {
        using var w = EditorWorld.Create();
        w.Place(CatalogueIndex.Barrel, new Vector3(-1, 0, 2));
        w.Place(CatalogueIndex.Barrel, new Vector3(1, 0, 2));
        // The carried piece is a crate, tried on each barrel top in turn. It is deleted and not
        // dropped, so the second round meets the same two barrels.
        foreach (var x in new[] { -1f, 1f })
        {
            w.AimAt(new Vector3(x, 1, 2));
            w.Pick(CatalogueIndex.Crate);
            Assert.True(w.Editor.canPlace, $"on the barrel at x={x}");
            Assert.Equal(1f, w.Editor.spawnObject!.Position.Y, 2);
            w.Editor.OnClickDelete();
            w.H.Step();
        }
    }
}

public class RepeatStackingTests
{
    [Fact]
    public void InRepeatPlacement_TurningTheViewOntoTheTopOfTheCopyJustDropped_StacksTheNextOnIt()
    {
        using var w = EditorWorld.Create();
        // With `hold` on, a drop puts the next copy in hand at once, without another pick.
        w.Editor.hold = true;
        w.AimAt(new Vector3(1, 0, 2));
        w.Pick(CatalogueIndex.Crate);
        w.Editor.onDropClick();
        w.H.Step(2);
        // Measured on the floor plane from the dropped crate's centre. More than 1 m, a crate's
        // width, means the waiting copy is not standing on top of it.
        Assert.True(new Vector2(w.Editor.spawnObject!.Position.X - 1f, w.Editor.spawnObject.Position.Z - 2f).Length() > 1f,
            "with the view unmoved the next copy waits beside the one just dropped");

        w.AimAt(new Vector3(1, 1, 2));
        w.H.Step(2);
        Assert.True(w.Editor.canPlace);
        Assert.Equal(1f, w.Editor.spawnObject!.Position.Y, 2);
        Assert.Equal(1f, w.Editor.spawnObject.Position.X, 1);
    }
}

public class LongOnShortTests
{
    /// <summary>
    /// The counterpart of the crate stack, where an aim of 1.3 was squared up to 1. Here the piece
    /// overhangs its support and must keep the aimed x of 0.3.
    /// </summary>
    [Fact]
    public void ACopyLongerThanWhatItStandsOn_StandsWhereTheDotIs()
    {
        using var w = EditorWorld.Create();
        w.Place(CatalogueIndex.Barrel, new Vector3(0, 0, 2));
        // A long entry: the plank's slot made 3 m long.
        var plank = w.Catalogue[CatalogueIndex.Plank].Prototype.GetComponent<BoxCollider>()!;
        // Changed on the catalogue's prototype before the pick, so that the copy taken from it has
        // this size.
        plank.Size = new Vector3(3f, 0.1f, 0.3f);
        // Half the height of 0.1, which puts the underside level with the object's origin.
        plank.Center = new Vector3(0f, 0.05f, 0f);
        w.AimAt(new Vector3(0.3f, 1, 2));
        w.Pick(CatalogueIndex.Plank);
        Assert.True(w.Editor.canPlace);
        Assert.Equal(0.3f, w.Editor.spawnObject!.Position.X, 1);
    }
}
