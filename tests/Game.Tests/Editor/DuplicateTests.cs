/*
 * Checks that a duplicated object takes its settings from the placed original and not from the
 * editor's current choices. The copying tests place an object in an EditorWorld, change the
 * editor's values so that the two sources differ, aim at the original and duplicate by button,
 * shortcut or direct call. They then read the carried copy, or drop it and compare the saved
 * records. A frame must pass between aiming and duplicating, since the offer depends on what the
 * camera points at.
 */
using System.Numerics;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Characters;
using Knockabout.Game.Content;
using Knockabout.Game.Hazards;

namespace Knockabout.Game.Tests.Editor;

/// <summary>Duplicating carries a new copy of the placed object under the red dot, as if taken from the catalogue with its properties.</summary>
public class DuplicateTests
{
    /// <summary>
    /// Aims half a metre above the object's origin, the middle of the one-metre test box, whose
    /// origin lies at its base. The step lets the editor take in the new aim before the test goes
    /// on.
    /// </summary>
    private static void AimAtPlaced(EditorWorld w, SceneObject placed)
    {
        w.AimAt(placed.Position + new Vector3(0, 0.5f, 0));
        w.H.Step();
    }

    [Fact]
    public void APropWithPhysicsOnAndTouchableOff_IsCopiedWithThoseProperties_AndTheyAreRemembered()
    {
        using var w = UndoRedoTests.World(); // touchable off, physics on
        var original = w.Place(CatalogueIndex.Plank, new Vector3(1, 0, 1));
        // The window's choices have moved on since.
        w.Editor.touchAble = true;
        w.Editor.applyPhysic = false;
        // The stored choice is set to 1 as well, so the 0 read back later must have been written
        // by the duplicate.
        w.H.Store.SetInt("isTouchable" + CatalogueIndex.Plank, 1);

        AimAtPlaced(w, original);
        Assert.True(w.Editor.Duplicating.DuplicateBtn!.ActiveSelf);
        w.H.Tap("DuplicateBtn");

        var copy = w.Editor.currentPickUpObject!;
        Assert.NotSame(original, copy);
        Assert.Equal(CatalogueIndex.Plank, w.Editor.currentIndex);
        Assert.True(w.Editor.hold, "carried as a new copy: repeat placement");
        var marker = copy.GetComponent<settingUpKinematicScript>()!;
        // The pair is touchable, then physics. The original was placed with (false, true), while
        // the editor's own fields now hold (true, false).
        Assert.Equal((false, true), (marker.isTouchable, marker.applyPhysic));
        Assert.Equal(0, w.H.Store.GetInt("isTouchable" + CatalogueIndex.Plank));
        Assert.Equal(1, w.H.Store.GetInt("applyPhysic" + CatalogueIndex.Plank));
        Assert.True(original.Exists() && w.Editor.objectsInEnviroment.Contains(original), "the original stays where it is");

        w.AimAt(new Vector3(-2, 0, 2));
        w.H.Step(2);
        w.Editor.onDropClick();
        // Records are numbered from 1 within an entry, so the second plank's settings lie under
        // keys ending in 2.
        Assert.Equal(2, w.Counts[CatalogueIndex.Plank]);
        Assert.Equal("False", w.H.Store.GetString(CatalogueIndex.Plank + "touchable2"));
        Assert.Equal("True", w.H.Store.GetString(CatalogueIndex.Plank + "applyPhysic2"));
        // Repeat placement goes on with the same properties.
        var next = w.Editor.currentPickUpObject!.GetComponent<settingUpKinematicScript>()!;
        Assert.Equal((false, true), (next.isTouchable, next.applyPhysic));
    }

    [Fact]
    public void ACannon_IsCopiedWithItsSettings()
    {
        using var w = UndoRedoTests.World(); // power 4200, interval 2.5 s, ragdolls, at defenders
        var original = w.Place(CatalogueIndex.Cannon, new Vector3(1, 0, 1));
        (w.Editor.PowerValue, w.Editor.rateValue, w.Editor.ammoNo, w.Editor.target) = (3000f, -5f, 0, 0);

        AimAtPlaced(w, original);
        UndoRedoTests.Press(w, "D", "LeftControl");

        var cannon = w.Editor.currentPickUpObject!.GetComponent<cannonScript>()!;
        Assert.Equal((4200f, 2.5f, 1, 2), (cannon.power, cannon.Rate, cannon.ammo, cannon.target));
        // The stored rate is the interval with its sign turned: 2.5 s on the cannon is saved as
        // -2.5, the form the slider uses.
        Assert.Equal(-2.5f, w.H.Store.GetFloat("rate"));
        Assert.Equal(4200f, w.H.Store.GetFloat("power"));
    }

    [Theory]
    [InlineData(CatalogueIndex.GlassPane)]
    [InlineData(CatalogueIndex.Barrel)]
    [InlineData(CatalogueIndex.MechanicalWall)]
    [InlineData(CatalogueIndex.SeeSaw)]
    [InlineData(CatalogueIndex.Attacker)]
    public void TheCopy_SavesTheSameRecordAsTheOriginal(int index)
    {
        using var w = UndoRedoTests.World();
        var original = w.Place(index, new Vector3(1, 0, 1));
        // World() places with touchable off, so turning the switches on makes a copy taken from
        // the editor differ from the original's record.
        w.Editor.touchAble = w.Editor.applyPhysic = w.Editor.breakable = true;
        AimAtPlaced(w, original);
        w.Editor.Duplicating.OnClickDuplicate();
        // Aims away from the original so that the copy has free floor to land on; the two steps
        // let the preview follow before the drop.
        w.AimAt(new Vector3(-2, 0, 2));
        w.H.Step(2);
        w.Editor.onDropClick();
        w.Editor.OnClickDelete();
        w.H.Step();

        string[] fields = ["touchable", "applyPhysic", "breakable"];
        foreach (var f in fields)
            Assert.Equal(w.H.Store.GetString(index + f + "1"), w.H.Store.GetString(index + f + "2"));
        Assert.Equal(2, w.Counts[index]);
    }

    [Fact]
    public void Duplicate_IsOfferedOnlyWhileAimingAtAPlacedObject_WithNothingCarried()
    {
        using var w = UndoRedoTests.World();
        var original = w.Place(CatalogueIndex.Crate, new Vector3(1, 0, 1));
        w.AimAt(new Vector3(-3, 0, 3));
        w.H.Step();
        Assert.False(w.Editor.Duplicating.DuplicateBtn!.ActiveSelf);
        // Pressed while the button is hidden: the shortcut must obey the same condition as the
        // button.
        UndoRedoTests.Press(w, "D", "LeftControl");
        Assert.False(w.Editor.isAlreadyPick);

        AimAtPlaced(w, original);
        Assert.True(w.Editor.Duplicating.DuplicateBtn.ActiveSelf);
        // Carrying: no duplicate, so a taken-back object is never thrown away by it.
        w.Editor.PickUp();
        w.H.Step();
        Assert.False(w.Editor.Duplicating.DuplicateBtn.ActiveSelf);
        var carried = w.Editor.currentPickUpObject;
        // Called directly, past the hidden button, to show that the handler itself refuses while
        // something is carried.
        w.Editor.Duplicating.OnClickDuplicate();
        Assert.Same(carried, w.Editor.currentPickUpObject);
    }
}
