/*
 * Saves layouts through the editor into a preference store, then checks the stored keys, the log
 * lines and the objects a later world rebuilds. The store holds a count for each catalogue entry
 * under "prefeb" plus its index, and records whose keys join index, field and a number from 1, so
 * "3PositionInX2" is the x of the second ramp. A world restores its layout while
 * EditorWorld.Create runs, so a test of restoring has to fill the store first and pass it in.
 * Snapshot gives the layout's keys with typed values, which lets a test compare whole layouts and
 * catch a stray key as well as a wrong one.
 */
using System.Numerics;
using Knockabout.Game.Tests.Editor;
using static Knockabout.Game.Tests.Layout.LayoutKit;
using Knockabout.Platform.SceneGraph;
using Knockabout.Platform.Storage;
using Knockabout.Game.Characters;
using Knockabout.Game.Content;
using Knockabout.Game.Hazards;
using Knockabout.Game.Layout;

namespace Knockabout.Game.Tests.Layout;

/// <summary>Saving, rebuilding and clearing the layout in a small build-mode scene whose catalogue carries each slot's marker.</summary>
public class SavedLayoutTests
{
    /// <summary>
    /// The three spots lie metres apart and differ in x or z, so a stored coordinate tells which
    /// spot a record came from: x is -2, 2 or 0.
    /// </summary>
    private static readonly Vector3 A = new(-2, 0, 1), B = new(2, 0, 1), C = new(0, 0, 3);

    [Fact]
    public void AnEmptyLayout_WritesACountOfZeroForEveryEntry_AndNoRecord()
    {
        using var w = EditorWorld.Create();
        w.Editor.SaveObjects();

        var layout = Snapshot(w.H.Store);
        // The snapshot holds exactly as many keys as there are entries, and the loop finds a count
        // under each index, so there is no room left for a record key.
        Assert.Equal(EditorWorld.Entries, layout.Count);
        for (int j = 0; j < EditorWorld.Entries; j++)
            Assert.Equal(new Stored('i', 0, 0, ""), layout["prefeb" + j]);
        Assert.Equal(Enumerable.Range(0, EditorWorld.Entries).Select(j => $"count of prefeb :{j}is :0"), SaveLines(w.H.Log));
    }

    [Fact]
    public void Saving_WritesCountsThenEachRecordInRegistryOrder_WithTheFieldsOfItsKind()
    {
        using var w = EditorWorld.Create();
        // The editor's switches are set before each drop because the prop takes them as it is
        // placed. The two ramps get opposite pairs, so swapped flags or swapped records would both
        // show.
        w.Editor.touchAble = true;
        w.Editor.applyPhysic = false;
        var first = w.Place(CatalogueIndex.Ramp, A);
        w.Editor.touchAble = false;
        w.Editor.applyPhysic = true;
        var second = w.Place(CatalogueIndex.Ramp, B);
        w.Editor.PowerValue = 2500f;
        w.Editor.rateValue = -4f;
        w.Editor.ammoNo = 1;
        w.Editor.target = 2;
        var cannon = w.Place(CatalogueIndex.Cannon, C);
        // Play moved the first prop since it was placed: the record keeps the placed pose.
        first.Position += new Vector3(0, 3, 0);
        // Placing saves and logs too, so the log is emptied here to leave only the lines of the
        // save below.
        w.H.ClearLog();

        w.Editor.SaveObjects();

        var expected = new Dictionary<string, Stored>();
        // Entry 3 is the ramp, placed twice, and entry 32 the cannon, placed once; the other
        // counts must be written as 0.
        for (int j = 0; j < EditorWorld.Entries; j++) expected["prefeb" + j] = new Stored('i', j == 3 ? 2 : j == 32 ? 1 : 0, 0, "");
        // Expects the pose held by the object's marker, not the object's present position. That
        // difference matters for the first ramp, which now stands 3 m above its record.
        void Pose(int j, int n, SceneObject o)
        {
            var m = o.GetComponent<prefebScript>()!;
            string[] fields = ["PositionInX", "PositionInY", "PositionInZ", "RotationInX", "RotationInY", "RotationInZ"];
            float[] values = [m.position.X, m.position.Y, m.position.Z, m.rotation.X, m.rotation.Y, m.rotation.Z];
            for (int f = 0; f < 6; f++) expected[Key(j, fields[f], n)] = new Stored('f', 0, values[f], "");
        }
        Pose(3, 1, first);
        expected["3touchable1"] = new Stored('s', 0, 0, "True");
        expected["3applyPhysic1"] = new Stored('s', 0, 0, "False");
        Pose(3, 2, second);
        expected["3touchable2"] = new Stored('s', 0, 0, "False");
        expected["3applyPhysic2"] = new Stored('s', 0, 0, "True");
        Pose(32, 1, cannon);
        // The slider's -4 is stored as 4. A cannon's record has rate, target, ammo and power but
        // neither of the ramp's flags; an extra key would fail the comparison of the whole layout.
        expected["32rate1"] = new Stored('f', 0, 4f, "");
        expected["32target1"] = new Stored('i', 2, 0, "");
        expected["32ammo1"] = new Stored('i', 1, 0, "");
        expected["32power1"] = new Stored('f', 0, 2500f, "");

        // The two sides are compared in sequence, so the expected entries are sorted by ordinal
        // key to match the snapshot's order.
        Assert.Equal(expected.OrderBy(e => e.Key, StringComparer.Ordinal), Snapshot(w.H.Store));
        Assert.Equal(first.GetComponent<prefebScript>()!.position.Y, w.H.Store.GetFloat("3PositionInY1"));
        // The window remembers the slider's own (negative) value under a key that never meets the layout's.
        Assert.Equal(-4f, w.H.Store.GetFloat("rate"));

        var lines = SaveLines(w.H.Log);
        // Counts are logged first, in index order, so lines[3] belongs to entry 3. One line for
        // each of the three records follows.
        Assert.Equal(EditorWorld.Entries + 3, lines.Count);
        Assert.Equal("count of prefeb :3is :2", lines[3]);
        Assert.Equal("count of prefeb :32is :1", lines[32]);
        Assert.Equal(["saving value of prefeb _3 and its count:1", "saving value of prefeb _3 and its count:2", "saving value of prefeb _32 and its count:1"],
            lines.Skip(EditorWorld.Entries));
    }

    [Fact]
    public void AnObjectTakenBackAndDroppedAgain_IsSavedAfterTheOthersOfItsEntry()
    {
        using var w = EditorWorld.Create();
        var first = w.Place(CatalogueIndex.Pillar, A);
        var second = w.Place(CatalogueIndex.Pillar, B);
        // PickUp takes what is aimed at, so the aim is set on the pillar and a step run before the
        // call.
        w.AimAt(first.Position + new Vector3(0, 0.5f, 0));
        w.H.Step();
        w.Editor.PickUp();
        w.AimAt(C);
        w.H.Step(2);
        w.Editor.onDropClick();
        w.H.Step();
        // Taking an object back removes it from the list and dropping it appends it again. Record
        // numbers follow list order within an entry, so the pillar at B becomes number 1 and the
        // moved one number 2.
        Assert.Equal([second, first], w.Editor.objectsInEnviroment);

        w.Editor.SaveObjects();

        Assert.Equal(2, w.H.Store.GetInt("prefeb5"));
        Assert.Equal(B.X, w.H.Store.GetFloat("5PositionInX1"), 3);
        Assert.Equal(C.Z, w.H.Store.GetFloat("5PositionInZ2"), 3);
    }

    /// <summary>
    /// "True" is the spelling the save writes. Other casings and "1" read as off, and null stands
    /// for a record whose flag key is missing.
    /// </summary>
    [Theory]
    [InlineData("True", true)]
    [InlineData("False", false)]
    [InlineData("true", false)]
    [InlineData("TRUE", false)]
    [InlineData("1", false)]
    [InlineData(null, false)]
    public void AStoredFlag_ReadsOnOnlyFromExactlyTrue(string? stored, bool on)
    {
        var store = PreferenceStore.InMemory();
        WriteCounts(store, EditorWorld.Entries, (CatalogueIndex.Crate, 1), (CatalogueIndex.GlassPane, 1), (CatalogueIndex.Barrel, 1), (CatalogueIndex.SlidingDoor, 1), (CatalogueIndex.MechanicalWall, 1));
        // These are the indices of the five entries counted above. Using j as x keeps the props
        // apart, and each needs a pose to be a full record.
        foreach (var j in new[] { 0, 15, 16, 22, 31 }) WritePose(store, j, 1, new Vector3(j, 0, 2), Vector3.Zero);
        if (stored is not null)
            foreach (var key in new[] { "0touchable1", "0applyPhysic1", "15touchable1", "15breakable1", "16applyPhysic1", "22touchable1", "31touchable1", "31applyPhysic1" })
                store.SetString(key, stored);

        using var w = EditorWorld.Create(store);

        // Restoring goes through the entries by index, so the list runs crate, glass pane, barrel,
        // door, wall and can be read by position below.
        var placed = w.Editor.objectsInEnviroment;
        Assert.Equal(5, placed.Count);
        var prop = placed[0].GetComponent<settingUpKinematicScript>()!;
        var glass = placed[1].GetComponent<smashObjects>()!;
        var barrel = placed[2].GetComponent<exploderScript>()!;
        var door = placed[3].GetComponent<mechinacalDoorScript>()!;
        var wall = placed[4].GetComponent<mechinacalWallscript>()!;
        // Eight flags are read for the eight keys written above, across five kinds of script, so a
        // kind that parsed its flag differently would fail here.
        Assert.All(new[] { prop.isTouchable, prop.applyPhysic, glass.isTouchable, glass.isBreakable, barrel.applyPhysic, door.isTouchable, wall.isTouchable, wall.applyPhysic },
            v => Assert.Equal(on, v));
    }

    [Fact]
    public void ACannon_IsSavedWithItsPositiveInterval_AndIsRestoredWithItBeforeItsFirstFrame()
    {
        var store = PreferenceStore.InMemory();
        // The first world is disposed before the second opens, so only the store carries the
        // cannon across.
        using (var w = EditorWorld.Create(store))
        {
            w.Editor.rateValue = -5f;
            w.Editor.PowerValue = 4000f;
            w.Place(CatalogueIndex.Cannon, C);
            w.Editor.SaveObjects();
            Assert.Equal(5f, store.GetFloat("32rate1"));
            Assert.Equal(-5f, store.GetFloat("rate"));
        }

        // The recorder is added to the catalogue's prototype before the layout is restored, so the
        // rebuilt cannon has it from its first frame. Added after Create, it would miss the moment
        // being tested.
        using var again = EditorWorld.Create(store, (_, world) => world.Catalogue[CatalogueIndex.Cannon].Prototype.AddComponent<SettingsAtFirstFrame>());
        var cannon = Assert.Single(again.Editor.objectsInEnviroment);
        var seen = cannon.GetComponent<SettingsAtFirstFrame>()!;
        // Shows that the recorder ran at all, so a wrong rate below means a late restore and not a
        // Start that was never called.
        Assert.True(seen.Started);
        Assert.Equal(5f, seen.Rate);
        Assert.Equal(4000f, seen.Power);
    }

    /// <summary>Notes the cannon's settings when its first frame begins, as the cannon's own parts copy them then.</summary>
    private sealed class SettingsAtFirstFrame : Component
    {
        public bool Started;
        public float Rate, Power;

        /// <summary>
        /// Start runs once, as the component's first frame begins. Settings applied to the cannon
        /// after that would leave the values from before the restore in these fields.
        /// </summary>
        protected override void Start()
        {
            var cannon = GetComponent<cannonScript>()!;
            (Started, Rate, Power) = (true, cannon.Rate, cannon.power);
        }
    }

    [Fact]
    public void ALayoutSavedWithAShorterCatalogue_IsRestoredByALongerOne()
    {
        var store = PreferenceStore.InMemory();
        // The range [..40] keeps entries 0 to 39, so the last count written is "prefeb39" and the
        // store has no key for entry 40.
        using (var w = EditorWorld.Create(store, (_, world) => world.Editor.objectsToPlace = world.Catalogue[..40]))
        {
            w.Place(CatalogueIndex.Ramp, A);
            w.Place(CatalogueIndex.Attacker, B);
            w.Editor.SaveObjects();
            Assert.False(store.HasKey("prefeb40"));
        }

        using var grown = EditorWorld.Create(store);
        Assert.Equal([3, CatalogueIndex.Attacker], grown.Editor.objectsInEnviroment.Select(o => o.GetComponent<prefebScript>()!.prefebIndex));
        // Entries without a stored count must come up as 0, with nothing built for them.
        Assert.All(grown.Counts[40..], c => Assert.Equal(0, c));
        Assert.Single(grown.Registry.attackerList);
        grown.Editor.SaveObjects();
        // The next save fills in the counts of entries 40 to 44. The default of -1 keeps a missing
        // key from passing as a stored 0.
        Assert.All(Enumerable.Range(40, 5), j => Assert.True(store.HasKey("prefeb" + j) && store.GetInt("prefeb" + j, -1) == 0));
    }

    /// <summary>
    /// SaveObjects is never called here: each check reads the store straight after a drop, a
    /// pick-up or a delete.
    /// </summary>
    [Fact]
    public void EveryEdit_IsSavedAtOnce_WithoutWaitingForAPauseOrQuit()
    {
        using var w = EditorWorld.Create();
        var placed = w.Place(0, A);
        Assert.Equal(1, w.H.Store.GetInt("prefeb0"));
        Assert.Equal(A.X, w.H.Store.GetFloat("0PositionInX1"), 2);

        w.AimAt(placed.Position + new Vector3(0, 0.5f, 0));
        w.H.Step();
        w.Editor.PickUp();
        // Picking up takes the prop off the layout at once, so the count falls to 0 while it is
        // still in hand.
        Assert.Equal(0, w.H.Store.GetInt("prefeb0"));

        w.AimAt(B);
        w.H.Step(2);
        w.Editor.onDropClick();
        Assert.Equal(1, w.H.Store.GetInt("prefeb0"));
        // The prop is again number 1 of its entry, so its new pose overwrites the old record under
        // the same key.
        Assert.Equal(B.X, w.H.Store.GetFloat("0PositionInX1"), 2);

        w.AimAt(B + new Vector3(0, 0.5f, 0));
        w.H.Step();
        w.Editor.PickUp();
        w.Editor.OnClickDelete();
        // The pick-up had already brought the count to 0; deleting what is carried must not bring
        // it back.
        Assert.Equal(0, w.H.Store.GetInt("prefeb0"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASaveWhileCarrying_LeavesOutWhatIsCarried(bool takenBack)
    {
        using var w = EditorWorld.Create();
        w.Place(CatalogueIndex.Crate, A);
        var other = w.Place(CatalogueIndex.SmallBox, B);
        // Two ways of carrying: a placed prop taken back, which must leave the layout, and a new
        // one from the catalogue, which has not joined it yet.
        if (takenBack)
        {
            w.AimAt(other.Position + new Vector3(0, 0.5f, 0));
            w.H.Step();
            w.Editor.PickUp();
            Assert.Same(other, w.Editor.currentPickUpObject);
        }
        else
        {
            w.Pick(CatalogueIndex.Plank);
        }

        w.Editor.SaveObjects();

        Assert.Equal(1, w.H.Store.GetInt("prefeb0"));
        Assert.Equal(takenBack ? 0 : 1, w.H.Store.GetInt("prefeb1"));
        Assert.Equal(0, w.H.Store.GetInt("prefeb2"));
        // Each prop's record is its pose and two flags. Every edit saves too, so the taken-back prop's record from its
        // drop is still in the store: a count of 0 is what keeps it from coming back.
        Assert.Equal(8, Snapshot(w.H.Store).Keys.Count(k => k.StartsWith('0')));
        // Count keys begin with "prefeb", so a leading digit finds records only: six pose fields
        // and two flags make 8. A leading '1' would also match entries 10 to 19, but none of those
        // is placed.
        Assert.Equal(8, Snapshot(w.H.Store).Keys.Count(k => k.StartsWith('1')));
        Assert.False(w.H.Store.HasKey("2PositionInX1"));
    }

    [Fact]
    public void PauseThenQuit_WriteTheSameLayoutTwice_AndTheNextStartRestoresIt()
    {
        using var dir = new TempDataDir();
        SortedDictionary<string, Stored> afterPause;
        var placed = new List<(int Index, Vector3 Position, Vector3 Rotation)>();
        using (var w = EditorWorld.Create(dir.OpenStore()))
        {
            w.Editor.touchAble = true;
            w.Place(CatalogueIndex.Crate, A);
            // Only breakable changes; touchAble stays on from above, so the pane is saved as
            // touchable but not breakable, and both are checked after the restore.
            w.Editor.breakable = false;
            w.Place(CatalogueIndex.GlassPane, B);
            w.Place(CatalogueIndex.Defender, C);
            foreach (var o in w.Editor.objectsInEnviroment)
            {
                var m = o.GetComponent<prefebScript>()!;
                placed.Add((m.prefebIndex, m.position, m.rotation));
            }
            // The drops logged their own saves, so the log is cleared to leave the pause's lines
            // alone, and again before the resume and quit.
            w.H.ClearLog();

            w.H.Engine.ApplicationPause(true);
            var pauseLines = SaveLines(w.H.Log);
            afterPause = Snapshot(w.H.Store);
            w.H.ClearLog();
            w.H.Engine.ApplicationPause(false);
            // Coming back from a pause must not save.
            Assert.Empty(SaveLines(w.H.Log));

            w.H.Engine.ApplicationQuit();
            Assert.Equal(EditorWorld.Entries + 3, pauseLines.Count);
            Assert.Equal(pauseLines, SaveLines(w.H.Log));
            Assert.Equal(afterPause, Snapshot(w.H.Store));
        }

        using var store = dir.OpenStore();
        Assert.Equal(afterPause, Snapshot(store));
        using var next = EditorWorld.Create(store);
        var restored = next.Editor.objectsInEnviroment;
        // Index and pose are compared exactly, so the floats must survive the trip to disk and
        // back unrounded. The store keeps no order between entries, only within one.
        Assert.Equal(placed, restored.Select(o => o.GetComponent<prefebScript>()!).Select(m => (m.prefebIndex, m.position, m.rotation)));
        // The markers matched exactly; the objects themselves have been through the world's first
        // frames, so they get 1 cm of leeway.
        foreach (var o in restored)
            Assert.True(Vector3.Distance(o.GetComponent<prefebScript>()!.position, o.Position) < 0.01f, $"{o.Name} at {o.Position}");
        Assert.True(restored[0].GetComponent<settingUpKinematicScript>()!.isTouchable);
        Assert.False(restored[1].GetComponent<smashObjects>()!.isBreakable);
        Assert.True(restored[1].GetComponent<smashObjects>()!.isTouchable);
        Assert.Equal([restored[2]], next.Registry.defenderList);
        Assert.Equal(new[] { 1, 1 }, new[] { next.Counts[CatalogueIndex.Crate], next.Counts[CatalogueIndex.GlassPane] });
    }

    [Fact]
    public void ASave_ReachesTheDiskWithoutWaitingForAnotherFlush()
    {
        using var dir = new TempDataDir();
        using var w = EditorWorld.Create(dir.OpenStore());
        w.Place(CatalogueIndex.Crate, A);
        w.Place(CatalogueIndex.Cannon, C);

        // The restart's save is followed by a reload, not by a flush of the engine's.
        w.Editor.SaveObjects();
        // The write finishes in its own time, so the test polls until the store is no longer
        // dirty. The 10 s limit keeps a write that never ends from hanging the run; the comparison
        // below then decides.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (w.H.Store.IsDirty && clock.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(5);

        // A second store opened on the same folder sees only what has reached the disk, while the
        // first is still open.
        using var reader = dir.OpenStore();
        Assert.Equal(Snapshot(w.H.Store), Snapshot(reader));
        Assert.Equal(1, reader.GetInt("prefeb32"));
    }

    [Fact]
    public void ClearEnviroment_DestroysThePlacedObjects_AndZeroesTheCounts_ButLeavesTheStoreAndTheCharacterLists()
    {
        using var w = EditorWorld.Create();
        var prop = w.Place(CatalogueIndex.Crate, A);
        var attacker = w.Place(CatalogueIndex.Attacker, B);
        w.Editor.SaveObjects();
        var saved = Snapshot(w.H.Store);

        w.Editor.ClearEnviroment();
        // The step lets the destruction take effect before the objects are checked.
        w.H.Step();

        Assert.False(prop.Exists());
        Assert.False(attacker.Exists());
        Assert.Empty(w.Editor.objectsInEnviroment);
        Assert.All(w.Counts, c => Assert.Equal(0, c));
        Assert.Equal(saved, Snapshot(w.H.Store));
        // The list still holds the destroyed attacker, so code that clears the layout has to empty
        // the character lists separately.
        Assert.Equal([attacker], w.Registry.attackerList);
    }
}
