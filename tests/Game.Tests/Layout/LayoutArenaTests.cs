/*
 * Tests how placed objects pass between the arena and the preference store. Layouts get into the
 * store either through the editor, with PlaceThroughTheEditor fed by ChoiceFor and PoseFor, or as
 * keys written by hand with LayoutKit. The harness then starts an arena on that store, and the
 * rebuilt objects are compared as text from Fields, while Snapshot compares the stored keys with
 * their types. Editor, registry and counts are reached through static members, so a test that
 * starts or reloads an arena has to fetch the instance again afterwards.
 */
using System.Numerics;
using static Knockabout.Game.Tests.Layout.LayoutKit;
using Knockabout.Platform.SceneGraph;
using Knockabout.Platform.Storage;
using Knockabout.Game.Characters;
using Knockabout.Game.Content;
using Knockabout.Game.Editor;
using Knockabout.Game.Flow;
using Knockabout.Game.Hazards;
using Knockabout.Game.Layout;
using Knockabout.Game.State;

namespace Knockabout.Game.Tests.Layout;

/// <summary>The saved layout with the arena's own catalogue: every entry survives a restart, and a layout written by the format's rules alone is rebuilt.</summary>
public class LayoutArenaTests
{
    /// <summary>
    /// Steps once before the tap so that the first frame has run when the button is pressed, and
    /// once after it so that the tap has taken effect. A null store is handed on to the harness as
    /// it is.
    /// </summary>
    private static GameHarness IntoTheGame(PreferenceStore? store = null)
    {
        var h = GameHarness.Arena(store);
        h.Step();
        h.Tap("playMainBtn");
        h.Step();
        return h;
    }

    /// <summary>The window's choices for one copy: every switch and cannon setting the entry could carry.</summary>
    private sealed record Choice(bool Touchable, bool Physics, bool Breakable, float Power, float RateSlider, int Ammo, int Target);

    /// <summary>Two copies of each entry with opposite choices, so that every stored field differs between its ordinals.</summary>
    private static Choice ChoiceFor(int index, int copy)
    {
        // The three switches follow different periods (2, 3 and 4), so neighbouring entries get
        // different mixes. Index 32 gives t = true, p = true (32 % 3 is 2) and b = true (32 % 4 is
        // 0); copy 2 then has all three false.
        bool t = index % 2 == 0, p = index % 3 != 0, b = index % 4 < 2;
        return copy == 1
            ? new Choice(t, p, b, 4321f, -7.25f, 1, 2)
            : new Choice(!t, !p, !b, 1500f, -2f, 0, 3);
    }

    /// <summary>
    /// Lays the entries out in rows of nine, 3.5 apart, with copy 2 standing 2.5 above copy 1.
    /// Index 32, copy 2 gives x = -14 + 5 * 3.5 = 3.5, y = 0.5 + 5 + 0.32 = 5.82, z = -6 + 3 * 3.5
    /// = 4.5 and a yaw of (1184 + 180) % 360 = 284. The division index / 9 is a whole-number one
    /// and must stay so, or the rows would slant.
    /// </summary>
    private static (Vector3 Position, Vector3 Euler) PoseFor(int index, int copy) =>
        (new Vector3(-14f + index % 9 * 3.5f, 0.5f + copy * 2.5f + index * 0.01f, -6f + index / 9 * 3.5f),
         new Vector3(copy == 1 ? 0f : 12f, (index * 37 + copy * 90) % 360, copy == 1 ? 5f : 0f));

    /// <summary>Takes the entry from the catalogue with <paramref name="choice"/>, puts its preview at the pose and drops it there.</summary>
    private static SceneObject PlaceThroughTheEditor(GameHarness h, int index, Choice choice, (Vector3 Position, Vector3 Euler) pose)
    {
        // The choices go into the editor's fields before PickObject, as they would be set in the
        // window before an entry is taken.
        var editor = ObjectPlacement.Instance!;
        (editor.touchAble, editor.applyPhysic, editor.breakable) = (choice.Touchable, choice.Physics, choice.Breakable);
        (editor.PowerValue, editor.rateValue, editor.ammoNo, editor.target) = (choice.Power, choice.RateSlider, choice.Ammo, choice.Target);
        editor.PickObject(index);
        h.Step(2);
        // Two objects are in play: the preview takes the pose, while the carried object is the one
        // expected in the placed list. Both are fetched before the drop, and the last assertion
        // needs the carried one.
        var carried = editor.currentPickUpObject!;
        var preview = editor.spawnObject!;
        preview.Position = pose.Position;
        preview.EulerAngles = pose.Euler;
        // Ends the placement check and allows the drop outright, so that overlaps with neighbours
        // or the arena cannot decide whether the object lands.
        editor.isStartPlacementCheck = false;
        editor.canPlace = true;
        editor.onDropClick();
        editor.OnClickDelete();
        Assert.Same(carried, editor.objectsInEnviroment[^1]);
        return carried;
    }

    /// <summary>Everything the layout keeps of a placed object, read from its components.</summary>
    private static string Fields(SceneObject o)
    {
        // The null-forgiving operator states a precondition: a placed object carries a
        // prefebScript. Without one this throws instead of returning a text.
        var m = o.GetComponent<prefebScript>()!;
        // The record's kind: the first of these tests the object passes.
        string kind = o.GetComponentInChildren<settingUpKinematicScript>() is { } k ? $"prop touch={k.isTouchable} physics={k.applyPhysic}"
            : o.GetComponent<exploderScript>() is { } x ? $"barrel physics={x.applyPhysic}"
            : o.GetComponent<mechinacalDoorScript>() is { } d ? $"door touch={d.isTouchable}"
            : o.GetComponent<mechinacalWallscript>() is { } wl ? $"wall touch={wl.isTouchable} physics={wl.applyPhysic}"
            : o.GetComponent<smashObjects>() is { } s ? $"breakable touch={s.isTouchable} breakable={s.isBreakable}"
            : o.GetComponent<cannonScript>() is { } c ? $"cannon rate={c.Rate} target={c.target} ammo={c.ammo} power={c.power}"
            : "pose only";
        // Uses the pose noted in prefebScript, not the object's pose in the scene, so equal texts
        // do not prove that the object stands there. The restart test compares the scene pose
        // separately.
        return $"{m.prefebIndex} at {m.position} turned {m.rotation}: {kind}";
    }

    [Fact]
    public void EveryCatalogueEntry_PlacedWithItsOwnSettings_StandsAgainAfterARestart()
    {
        // Declared first so that it is disposed last, after the stores and harnesses that work in
        // the folder.
        using var dir = new TempDataDir();
        List<string> before;
        SortedDictionary<string, Stored> written;
        int entries;
        using (var h = IntoTheGame(dir.OpenStore()))
        {
            var editor = ObjectPlacement.Instance!;
            entries = editor.objectsToPlace.Length;
            for (int i = 0; i < entries; i++)
                // There is one flag in the arena: a second one dropped replaces the first.
                for (int copy = 1; copy <= (i == CatalogueIndex.Flag ? 1 : 2); copy++)
                    PlaceThroughTheEditor(h, i, ChoiceFor(i, copy), PoseFor(i, copy));
            // Two copies of each entry less the flag's missing second one: 45 entries would give
            // 89 objects.
            Assert.Equal(2 * entries - 1, editor.objectsInEnviroment.Count);
            before = editor.objectsInEnviroment.Select(Fields).ToList();
            // Makes sure the choices really reached the components; otherwise defaults would match
            // defaults after the restart. The slider's -7.25 arrives as a rate of 7.25.
            Assert.Contains(before, f => f.Contains("cannon rate=7.25 target=2 ammo=1 power=4321"));

            // Quitting is what saves here; the test makes no save call of its own before taking
            // the snapshot.
            h.Engine.ApplicationQuit();
            written = Snapshot(h.Store);
        }

        // Opened only after the first harness is disposed, so the values compared next are read
        // from the folder and not from the earlier store object.
        using var store = dir.OpenStore();
        Assert.Equal(written, Snapshot(store));
        using var again = GameHarness.Arena(store);
        // One step without tapping play is enough: the layout has to stand before the game begins.
        again.Step();
        var restoredEditor = ObjectPlacement.Instance!;
        var restored = restoredEditor.objectsInEnviroment;

        // The comparison is in order. Objects were placed by entry and then by copy, and the
        // rebuilt list must come out the same way.
        Assert.Equal(before, restored.Select(Fields));
        for (int i = 0; i < entries; i++)
            Assert.Equal(i == CatalogueIndex.Flag ? 1 : 2, staticVAriables.prfebCount![i]);
        foreach (var o in restored)
        {
            var m = o.GetComponent<prefebScript>()!;
            var template = restoredEditor.objectsToPlace[m.prefebIndex].Prototype;
            Assert.True(Vector3.Distance(m.position, o.Position) < 0.05f, $"{o.Name}: {o.Position} vs {m.position}");
            // Compares orientations and not the three numbers, because different Euler angles can
            // describe the same turn.
            Assert.True(AngleBetween(m.rotation, o.EulerAngles) < 0.5f, $"{o.Name}: {o.EulerAngles} vs {m.rotation}");
            Assert.Equal(template.Tag, o.Tag);
            Assert.Equal(template.Layer, o.Layer);
            Assert.Equal(template.ActiveSelf, o.ActiveSelf);
        }

        // Characters are listed with the registry before play; the flag stands but followers keep the arena's own.
        var registry = RagDollHandler.Instance!;
        Assert.Equal(Of(CatalogueIndex.Attacker), registry.attackerList);
        Assert.Equal(Of(CatalogueIndex.Defender), registry.defenderList);
        Assert.Equal(Of(CatalogueIndex.Follower), registry.followerList);
        Assert.DoesNotContain(restoredEditor.flag, restored);
        Assert.True(restoredEditor.flag.Exists());

        // Saving the rebuilt layout writes exactly what was read.
        restoredEditor.SaveObjects();
        Assert.Equal(written, Snapshot(store));

        List<SceneObject> Of(int index) => restored.Where(o => o.GetComponent<prefebScript>()!.prefebIndex == index).ToList();
    }

    [Fact]
    public void TheFormatsExample_WrittenByHand_IsRebuilt_AndSavedBackKeyForKey()
    {
        var store = PreferenceStore.InMemory();
        // Writes counts for entries 0 to 41 only, as a game with a shorter catalogue would have
        // left them.
        WriteCounts(store, 42, (CatalogueIndex.Ramp, 2), (CatalogueIndex.Cannon, 1));
        WritePose(store, CatalogueIndex.Ramp, 1, new Vector3(1.5f, 0f, -2f), new Vector3(0f, 90f, 0f));
        // A key is the entry number, the field and the copy's ordinal counted from 1, so this is
        // entry 3, first copy. Switches are stored as the texts "True" and "False", not as
        // numbers.
        store.SetString("3touchable1", "True");
        store.SetString("3applyPhysic1", "False");
        WritePose(store, CatalogueIndex.Ramp, 2, new Vector3(-3.25f, 0.5f, 4f), new Vector3(10f, 200f, 5f));
        store.SetString("3touchable2", "False");
        store.SetString("3applyPhysic2", "True");
        WritePose(store, CatalogueIndex.Cannon, 1, new Vector3(0f, 0f, 6f), new Vector3(0f, 180f, 0f));
        store.SetFloat("32rate1", 5f);
        store.SetInt("32target1", 1);
        store.SetInt("32ammo1", 1);
        store.SetFloat("32power1", 2500f);
        var handWritten = Snapshot(store);

        using var h = IntoTheGame(store);
        var editor = ObjectPlacement.Instance!;
        Assert.Equal(
        [
            "3 at <1.5, 0, -2> turned <0, 90, 0>: prop touch=True physics=False",
            "3 at <-3.25, 0.5, 4> turned <10, 200, 5>: prop touch=False physics=True",
            "32 at <0, 0, 6> turned <0, 180, 0>: cannon rate=5 target=1 ammo=1 power=2500",
        ], editor.objectsInEnviroment.Select(Fields));
        Assert.Equal(2, staticVAriables.prfebCount![CatalogueIndex.Ramp]);
        Assert.Equal(1, staticVAriables.prfebCount[CatalogueIndex.Cannon]);
        // Together with the two counts above, a sum of 3 shows that the remaining entries add up
        // to nothing.
        Assert.Equal(3, staticVAriables.prfebCount.Sum());

        editor.SaveObjects();

        // Entries the example's shorter catalogue did not have get their count of 0; nothing else is added or changed.
        var saved = Snapshot(store);
        var extra = saved.Keys.Except(handWritten.Keys).ToList();
        // Except keeps the snapshot's ordinal key order, which agrees with numeric order here as
        // long as the numbers have two digits.
        Assert.Equal(Enumerable.Range(42, editor.objectsToPlace.Length - 42).Select(j => "prefeb" + j), extra);
        Assert.All(extra, k => Assert.Equal(new Stored('i', 0, 0, ""), saved[k]));
        Assert.Equal(handWritten, new SortedDictionary<string, Stored>(saved.Where(e => !extra.Contains(e.Key)).ToDictionary(), StringComparer.Ordinal));
    }

    [Fact]
    public void TheRestartConfirmation_SavesEveryCountAsZero_KeepsTheOldRecords_AndReloadsAnEmptyArena()
    {
        using var h = IntoTheGame();
        PlaceThroughTheEditor(h, 0, ChoiceFor(0, 1), PoseFor(0, 1));
        PlaceThroughTheEditor(h, 16, ChoiceFor(16, 1), PoseFor(16, 1));
        // Pausing saves as well, which the next line confirms; the zeros checked later therefore
        // replace a real count of 1.
        h.Engine.ApplicationPause(true);
        Assert.Equal(1, h.Store.GetInt("prefeb16"));

        MainUi.Instance!.OnClickYes();
        h.Step(2);

        // The default of -1 tells a missing key from a stored 0, so each count must really have
        // been written.
        Assert.All(Enumerable.Range(0, CatalogueIndex.Count), j => Assert.Equal(0, h.Store.GetInt("prefeb" + j, -1)));
        // The counts alone decide what is rebuilt: records may stay behind under a count of 0
        // without bringing an object back.
        Assert.True(h.Store.HasKey("0PositionInX1"));
        Assert.True(h.Store.HasKey("16applyPhysic1"));
        var editor = ObjectPlacement.Instance!;
        Assert.Empty(editor.objectsInEnviroment);
        Assert.All(staticVAriables.prfebCount!, c => Assert.Equal(0, c));
        // Searches the whole scene too, since an object could remain there without being in the
        // editor's list.
        Assert.DoesNotContain(h.Scene.AllObjects(), o => o.GetComponent<prefebScript>() is not null);
    }

    [Fact]
    public void ARestoredObject_CanBeTakenBackAgain()
    {
        var store = PreferenceStore.InMemory();
        WriteCounts(store, 45, (CatalogueIndex.Crate, 1));
        // Only the count and pose are written. The crate has to be rebuilt although its record has
        // no property keys.
        WritePose(store, CatalogueIndex.Crate, 1, new Vector3(2, 0, 3), Vector3.Zero);
        using var h = IntoTheGame(store);
        var crate = Assert.Single(ObjectPlacement.Instance!.objectsInEnviroment);
        // Restoring keeps the template's tag; the take-back ray looks for "Pick".
        Assert.Equal("Pick", crate.Tag);
    }
}
