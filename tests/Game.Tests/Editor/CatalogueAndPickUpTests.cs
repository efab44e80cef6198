/*
 * Tests the editor's carrying cycle: choosing a catalogue entry, dropping it, taking it back and
 * deleting it. EditorWorld supplies the editor, the aim, the counts and the buttons; Pick starts
 * carrying an entry, while Place also puts it into the layout. Two kinds of carrying run through
 * the tests. A fresh copy from the catalogue has hold set and is followed by another copy after
 * each drop, whereas an object taken back from the layout has hold clear and ends the carrying
 * when dropped. The remaining tests cover how the chosen switches reach the copy and the store,
 * and how characters are registered.
 */
using System.Numerics;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Characters;
using Knockabout.Game.Content;
using Knockabout.Game.Editor;
using Knockabout.Game.Hazards;
using Knockabout.Game.State;

namespace Knockabout.Game.Tests.Editor;

public class CatalogueAndPickUpTests
{
    /// <summary>
    /// Where the single-object tests put their object; they then aim half a metre above its
    /// position to point at it.
    /// </summary>
    private static readonly Vector3 Spot = new(1, 0, 1);

    [Fact]
    public void StartUp_SizesTheCountsToTheCatalogue()
    {
        using var w = EditorWorld.Create();
        Assert.Equal(EditorWorld.Entries, w.Counts.Length);
        Assert.All(w.Counts, c => Assert.Equal(0, c));
        Assert.Same(w.Editor, ObjectPlacement.Instance);
    }

    [Fact]
    public void PickObject_CarriesAnInactiveCopyOnTheIgnoredLayer_AndShowsItsPreview()
    {
        using var w = EditorWorld.Create();
        // The panels are first set the opposite way round, so the swap checked below must come
        // from the pick itself.
        w.Editor.SelectionPanal!.SetActive(true);
        w.Editor.palyerPanal!.SetActive(false);

        w.Pick(CatalogueIndex.Ramp);

        var carried = w.Editor.currentPickUpObject!;
        Assert.True(w.Editor.isAlreadyPick);
        Assert.True(w.Editor.hold);
        Assert.Equal(CatalogueIndex.Ramp, w.Editor.currentIndex);
        Assert.False(carried.ActiveSelf);
        // The root and all its children have to be on layer 2, not the root alone.
        Assert.All(carried.SelfAndDescendants(), o => Assert.Equal(2, o.Layer));
        // The preview is a different object from the carried copy: the copy stays switched off
        // while the preview is the one on show.
        var preview = w.Editor.spawnObject!;
        Assert.True(preview.ActiveInHierarchy);
        Assert.Equal("Untagged", preview.Tag);
        Assert.NotNull(preview.GetComponent<ColiisionDecision>());
        Assert.Same(w.Editor.Owner, preview.Parent);
        Assert.False(w.Editor.SelectionPanal.ActiveSelf);
        Assert.True(w.Editor.palyerPanal.ActiveSelf);
        Assert.True(w.Editor.DropBtn!.ActiveSelf);
        Assert.True(w.Editor.RotateBtn!.ActiveSelf);
        // Repeat placement shows the delete button from the next frame on.
        Assert.True(w.Editor.DeleteBtn!.ActiveSelf);
        // Carrying alone does not enter anything in the layout; that happens on the drop.
        Assert.Empty(w.Editor.objectsInEnviroment);
    }

    [Fact]
    public void Drop_RegistersAndCounts_TakeBackUncounts_DropAgainAppendsAtTheEnd()
    {
        using var w = EditorWorld.Create();
        var first = w.Place(CatalogueIndex.Ramp, new Vector3(-2, 0, 0));
        var second = w.Place(CatalogueIndex.Pillar, Spot);
        // The layout list keeps the order of dropping, which the end of this test relies on.
        Assert.Equal([first, second], w.Editor.objectsInEnviroment);
        Assert.Equal(1, w.Counts[CatalogueIndex.Ramp]);
        Assert.Equal(1, w.Counts[CatalogueIndex.Pillar]);
        Assert.Contains("value at index 5 is :1", w.H.Log);
        Assert.Contains("value at index 44 is :0", w.H.Log);

        // The take-back button shows only after a step has looked at what is being aimed at, so
        // the step must come before the tap.
        w.AimAt(first.Position + new Vector3(0, 0.5f, 0));
        w.H.Step();
        Assert.True(w.Editor.UiPickBtn!.ActiveSelf);
        // Cleared so that the count below covers only the lines printed by taking back: one for
        // each catalogue entry, not just for the one that changed.
        w.H.ClearLog();
        w.H.Tap("UiPickBtn");

        // Taking back reuses the placed object itself. It is switched off and moved under the
        // editor at local zero, and it leaves both the list and the count until it is dropped
        // again.
        Assert.Same(first, w.Editor.currentPickUpObject);
        Assert.Equal(0, w.Counts[CatalogueIndex.Ramp]);
        Assert.Equal([second], w.Editor.objectsInEnviroment);
        Assert.Equal(EditorWorld.Entries, w.H.Log.Count(l => l.StartsWith("value at index ")));
        Assert.Contains("value at index 3 is :0", w.H.Log);
        Assert.False(first.ActiveSelf);
        Assert.Same(w.Editor.Owner, first.Parent);
        Assert.Equal(Vector3.Zero, first.LocalPosition);
        // This is what tells a taken-back object from a fresh copy, for which hold is true.
        Assert.False(w.Editor.hold);
        Assert.False(w.Editor.UiPickBtn.ActiveSelf);
        Assert.True(w.Editor.DeleteBtn!.ActiveSelf);

        w.AimAt(new Vector3(3, 0, 2));
        w.H.Step(2);
        w.Editor.onDropClick();
        w.H.Step();

        Assert.Equal(1, w.Counts[CatalogueIndex.Ramp]);
        // The ramp was first in the list and now comes last, because a second drop appends instead
        // of restoring the old place.
        Assert.Equal([second, first], w.Editor.objectsInEnviroment);
        Assert.False(w.Editor.isAlreadyPick);
        Assert.Null(w.Editor.currentPickUpObject);
        // A taken-back object ends carrying when dropped.
        Assert.False(w.Editor.DropBtn!.ActiveSelf);
        Assert.False(w.Editor.DeleteBtn.ActiveSelf);
        // The drop ends the carrying but leaves the index of the last entry as it was.
        Assert.Equal(CatalogueIndex.Ramp, w.Editor.currentIndex);
    }

    [Fact]
    public void PickUp_WhileCarrying_DoesNothingAndIsSilent()
    {
        using var w = EditorWorld.Create();
        w.Pick(CatalogueIndex.Crate);
        var carried = w.Editor.currentPickUpObject;
        w.Editor.PickUp();
        // The call returns before it reaches the sound, unlike a pick-up that finds nothing, which
        // still plays it.
        Assert.Equal(0, w.Plays("pickSound"));
        Assert.Same(carried, w.Editor.currentPickUpObject);
    }

    [Fact]
    public void PickUp_AtTheFloorOrAtNothing_PlaysTheSoundAndTakesNothing()
    {
        using var w = EditorWorld.Create();
        // The first call uses the aim the world starts with and the second points at the sky. Both
        // play the sound although nothing is taken.
        w.Editor.PickUp();
        w.AimAtSky();
        w.Editor.PickUp();
        Assert.Equal(2, w.Plays("pickSound"));
        Assert.False(w.Editor.isAlreadyPick);
        Assert.Null(w.Editor.currentPickUpObject);
    }

    [Fact]
    public void DeleteOfATakenBackObject_RemovesItFromTheLayoutForGood()
    {
        using var w = EditorWorld.Create();
        var placed = w.Place(CatalogueIndex.Plank, Spot);
        w.AimAt(placed.Position + new Vector3(0, 0.5f, 0));
        w.Editor.PickUp();
        // Read just before the tap, so that only the click made by the delete button is compared.
        int clicks = w.Plays("editorClick");
        w.H.Tap("DeleteBtn");
        w.H.Step();

        Assert.False(placed.Exists());
        Assert.Empty(w.Editor.objectsInEnviroment);
        // The count went from 1 to 0 when the plank was taken back; deleting it must not lower it
        // a second time.
        Assert.Equal(0, w.Counts[CatalogueIndex.Plank]);
        Assert.False(w.Editor.isAlreadyPick);
        Assert.False(w.Editor.DeleteBtn!.ActiveSelf);
        Assert.False(w.Editor.DropBtn!.ActiveSelf);
        Assert.False(w.Editor.RotateBtn!.ActiveSelf);
        Assert.Equal(clicks + 1, w.Plays("editorClick"));
    }

    [Fact]
    public void ChoosingAnEntryWhileCarryingATakenBackObject_DestroysIt_AndItsCountStaysLowered()
    {
        using var w = EditorWorld.Create();
        var placed = w.Place(CatalogueIndex.Plank, Spot);
        w.AimAt(placed.Position + new Vector3(0, 0.5f, 0));
        w.Editor.PickUp();
        // Choosing another entry replaces what is carried. The plank had already left the layout,
        // so it is destroyed without its count being touched: 1 after the drop, 0 after the
        // take-back and still 0 here.
        w.Pick(CatalogueIndex.Tyre);

        Assert.False(placed.Exists());
        Assert.Equal(0, w.Counts[CatalogueIndex.Plank]);
        Assert.Equal(CatalogueIndex.Tyre, w.Editor.currentIndex);
        Assert.True(w.Editor.hold);
    }

    [Fact]
    public void RepeatPlacement_TakesAFreshCopyAfterEveryDrop()
    {
        using var w = EditorWorld.Create();
        w.Pick(CatalogueIndex.SmallBox);
        var a = w.Editor.currentPickUpObject!;
        // The drop itself makes the next copy, so a new object is already being carried when the
        // call returns, with no step between.
        w.Editor.onDropClick();
        var b = w.Editor.currentPickUpObject!;
        Assert.NotSame(a, b);
        Assert.True(w.Editor.isAlreadyPick);
        Assert.True(w.Editor.hold);
        Assert.True(w.Editor.spawnObject.Exists());
        // The aim moves on so that the second copy lands away from the first.
        w.AimAt(new Vector3(-3, 0, 1));
        w.H.Step(2);
        w.Editor.onDropClick();
        w.H.Step();

        Assert.Equal(2, w.Counts[CatalogueIndex.SmallBox]);
        Assert.Equal(2, w.Editor.objectsInEnviroment.Count);
        // The carrying goes on after a fresh copy's drop, so these buttons stay; after a
        // taken-back object's drop they are hidden.
        Assert.True(w.Editor.DeleteBtn!.ActiveSelf);
        Assert.True(w.Editor.DropBtn!.ActiveSelf);
        Assert.Equal(2, w.Plays("dropSound"));
    }

    [Fact]
    public void ShowDetail_HidesTheTakeBackButtonDuringPlay()
    {
        using var w = EditorWorld.Create();
        var placed = w.Place(CatalogueIndex.Crate, Spot);
        w.AimAt(placed.Position + new Vector3(0, 0.5f, 0));
        w.H.Step();
        Assert.True(w.Editor.UiPickBtn!.ActiveSelf);
        // The aim does not change between the two checks, so only the switch to play can account
        // for the button going away.
        staticVAriables.play = true;
        w.H.Step();
        Assert.False(w.Editor.UiPickBtn.ActiveSelf);
    }

    [Fact]
    public void ShowDetail_LeavesTheTakeBackButtonAloneWhileCarrying()
    {
        using var w = EditorWorld.Create();
        var placed = w.Place(CatalogueIndex.Crate, Spot);
        w.AimAt(placed.Position + new Vector3(0, 0.5f, 0));
        w.H.Step();
        // The button is already showing when the carrying starts. Aiming elsewhere would normally
        // decide it anew, but while something is carried it is left in the state it had.
        w.Pick(CatalogueIndex.Stairs);
        w.AimAt(new Vector3(-4, 0, 0));
        w.H.Step();
        Assert.True(w.Editor.UiPickBtn!.ActiveSelf);
    }

    [Theory]
    [InlineData(CatalogueIndex.Pillar, true, true, false)]
    [InlineData(CatalogueIndex.SeeSaw, true, false, false)]
    [InlineData(CatalogueIndex.Barrel, false, true, false)]
    [InlineData(CatalogueIndex.MechanicalWall, false, false, false)]
    [InlineData(CatalogueIndex.GlassPane, true, false, true)]
    [InlineData(CatalogueIndex.Bottle, false, false, false)]
    [InlineData(CatalogueIndex.SlidingDoor, true, false, false)]
    public void PickObject_AppliesTheChosenSwitchesToTheMarker(int index, bool touchable, bool physics, bool breakable)
    {
        using var w = EditorWorld.Create();
        w.Editor.touchAble = touchable;
        w.Editor.applyPhysic = physics;
        w.Editor.breakable = breakable;
        w.Pick(index);
        var copy = w.Editor.currentPickUpObject!;

        // The entry's kind decides which component holds the switches and which of them count. A
        // barrel, for instance, takes only the physics switch and a door only the touch switch. A
        // new kind needs its own case here to have its copy compared.
        switch (SlotTable.Of(index).Kind)
        {
            case SlotTable.Kind.KinematicProp:
                // Searched for through the children too, since the component need not be on the
                // root.
                var prop = copy.GetComponentInChildren<settingUpKinematicScript>()!;
                Assert.Equal((touchable, physics), (prop.isTouchable, prop.applyPhysic));
                break;
            case SlotTable.Kind.Barrel:
                Assert.Equal(physics, copy.GetComponent<exploderScript>()!.applyPhysic);
                break;
            case SlotTable.Kind.MechanicalWall:
                var wall = copy.GetComponent<mechinacalWallscript>()!;
                Assert.Equal((touchable, physics), (wall.isTouchable, wall.applyPhysic));
                break;
            case SlotTable.Kind.Breakable:
                var smash = copy.GetComponent<smashObjects>()!;
                Assert.Equal((touchable, breakable), (smash.isTouchable, smash.isBreakable));
                break;
            case SlotTable.Kind.MechanicalDoor:
                Assert.Equal(touchable, copy.GetComponent<mechinacalDoorScript>()!.isTouchable);
                break;
        }
        // The preview keeps the template's values.
        var previewProp = w.Editor.spawnObject!.GetComponentInChildren<settingUpKinematicScript>();
        // Only some entries have this component, hence the null check. Where it exists both
        // switches must still be off, which shows that the choice was written to the copy alone.
        if (previewProp is not null) Assert.False(previewProp.isTouchable || previewProp.applyPhysic);
    }

    /// <summary>
    /// The expected text lists each key as name, index and value. With touch off and the other two
    /// switches on, touch is stored as 0 and the others as 1; an empty text means that the kind
    /// stores none of the three.
    /// </summary>
    [Theory]
    [InlineData(CatalogueIndex.Crate, "isTouchable0=0 applyPhysic0=1")]
    [InlineData(CatalogueIndex.HangingSign, "isTouchable29=0 applyPhysic29=1")]
    [InlineData(CatalogueIndex.Barrel, "applyPhysic16=1")]
    [InlineData(CatalogueIndex.MechanicalWall, "isTouchable31=0 applyPhysic31=1")]
    [InlineData(CatalogueIndex.Window, "isTouchable17=0 isBreakable17=1")]
    [InlineData(CatalogueIndex.Gate, "isTouchable26=0")]
    [InlineData(CatalogueIndex.Spawner, "")]
    [InlineData(CatalogueIndex.Flag, "")]
    [InlineData(CatalogueIndex.Defender, "")]
    public void PickObject_RemembersExactlyTheKeysOfItsKind(int index, string expected)
    {
        using var w = EditorWorld.Create();
        w.Editor.touchAble = false;
        w.Editor.applyPhysic = true;
        w.Editor.breakable = true;
        w.Pick(index);

        var written = new List<string>();
        // The names form the outer loop, so the text lists touch before physics before breakable.
        // Every index is searched, so a key written for a wrong entry would show up too.
        foreach (var name in new[] { "isTouchable", "applyPhysic", "isBreakable" })
            for (int i = 0; i < EditorWorld.Entries; i++)
                if (w.H.Store.HasKey(name + i)) written.Add($"{name}{i}={w.H.Store.GetInt(name + i)}");
        Assert.Equal(expected, string.Join(" ", written));
        Assert.False(w.H.Store.HasKey("power"));
    }

    [Fact]
    public void Cannon_GetsTheNegatedRate_AndItsSettingsAreStoredAsTheWindowHoldsThem()
    {
        using var w = EditorWorld.Create();
        w.Editor.PowerValue = 4200f;
        // The window holds the rate as a negative number. The cannon gets it with the sign turned,
        // -5 to 5, while the store keeps -5; power, ammo and target are the same in both.
        w.Editor.rateValue = -5f;
        w.Editor.ammoNo = 1;
        w.Editor.target = 2;
        w.Pick(CatalogueIndex.Cannon);

        var cannon = w.Editor.currentPickUpObject!.GetComponent<cannonScript>()!;
        Assert.Equal((4200f, 5f, 1, 2), (cannon.power, cannon.Rate, cannon.ammo, cannon.target));
        Assert.Equal(4200f, w.H.Store.GetFloat("power"));
        Assert.Equal(-5f, w.H.Store.GetFloat("rate"));
        Assert.Equal(1, w.H.Store.GetInt("ammo"));
        Assert.Equal(2, w.H.Store.GetInt("target"));
        // The cannon's settings go under plain names without an index, and no touch key is written
        // beside them.
        Assert.False(w.H.Store.HasKey("isTouchable32"));
    }

    [Fact]
    public void Spawner_AlwaysSendsAttackers_WhateverTheRagdollChoice()
    {
        using var w = EditorWorld.Create();
        // As a ragdoll choice 2 would mean followers, but the spawner's copy must still come out
        // with 0, the number for attackers.
        w.Editor.ammoNo = 2;
        w.Pick(CatalogueIndex.Spawner);
        Assert.Equal(0, w.Editor.currentPickUpObject!.GetComponentInChildren<gererateRagDollsScript>()!.ammo);
    }

    /// <summary>
    /// These are the nearest indices outside the range on either side; the valid ones run from 0 to
    /// Entries - 1.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(EditorWorld.Entries)]
    public void PickObject_OutsideTheCatalogue_TakesNothing(int index)
    {
        using var w = EditorWorld.Create();
        w.Editor.PickObject(index);
        w.H.Step();
        Assert.False(w.Editor.isAlreadyPick);
        Assert.Null(w.Editor.currentPickUpObject);
    }

    /// <summary>
    /// The second number is the position in the lists array below: attackers, defenders, followers.
    /// </summary>
    [Theory]
    [InlineData(CatalogueIndex.Attacker, 0)]
    [InlineData(CatalogueIndex.Defender, 1)]
    [InlineData(CatalogueIndex.Follower, 2)]
    public void DroppedCharacters_AreRegistered_AgainEachTimeTheyAreDropped(int index, int list)
    {
        using var w = EditorWorld.Create();
        var character = w.Place(index, Spot);
        List<SceneObject>[] lists = [w.Registry.attackerList, w.Registry.defenderList, w.Registry.followerList];
        Assert.Equal([character], lists[list]);

        w.AimAt(character.Position + new Vector3(0, 0.5f, 0));
        // Taking a character back does not strike it from its registry list. The next drop adds it
        // again, so the same object then stands there twice.
        w.Editor.PickUp();
        w.AimAt(new Vector3(-2, 0, 2));
        w.H.Step(2);
        w.Editor.onDropClick();

        Assert.Equal([character, character], lists[list]);
        // The total over the three lists shows that neither drop reached a list of another kind.
        Assert.Equal(2, lists.Sum(l => l.Count));
    }
}
