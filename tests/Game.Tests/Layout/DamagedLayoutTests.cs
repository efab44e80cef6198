/*
 * Prepares an in-memory preference store, spoils it, and opens an editor world on it to see which
 * objects come back. Results are read from the editor's registry, the per-entry counts and the log
 * lines that start with "Saved layout:"; several tests then save again and check what the store
 * holds. Keys are spelled out as text: "prefeb3" is the count of entry 3, and "3PositionInX2" is
 * the x position of that entry's record 2, with records numbered from 1. The damage has to be in
 * the store before the world is created, because that is when the tests expect it to be read.
 */
using System.Numerics;
using Knockabout.Game.Tests.Editor;
using static Knockabout.Game.Tests.Layout.LayoutKit;
using Knockabout.Platform.SceneGraph;
using Knockabout.Platform.Storage;
using Knockabout.Game.Characters;
using Knockabout.Game.Content;
using Knockabout.Game.Editor;
using Knockabout.Game.Hazards;
using Knockabout.Game.Layout;

namespace Knockabout.Game.Tests.Layout;

/// <summary>A store that holds a damaged or odd layout, and a registry that lost an object: the game carries on with what is sound.</summary>
public class DamagedLayoutTests
{
    /// <summary>
    /// Filters the log afresh on each enumeration, so the result covers whatever has been logged
    /// since the log was last cleared.
    /// </summary>
    private static IEnumerable<string> LayoutLines(GameHarness h) => h.Log.Where(l => l.StartsWith("Saved layout:", StringComparison.Ordinal));

    /// <summary>A store with one sound prop of entry 5 and whatever <paramref name="damage"/> adds.</summary>
    private static PreferenceStore StoreWith(Action<PreferenceStore> damage)
    {
        var store = PreferenceStore.InMemory();
        WriteCounts(store, EditorWorld.Entries, (CatalogueIndex.Pillar, 1));
        WritePose(store, CatalogueIndex.Pillar, 1, new Vector3(1, 0, 2), new Vector3(0, 45, 0));
        // Runs after the sound values are written, so a test can overwrite one of them, such as
        // "5PositionInX1", as well as add new keys.
        damage(store);
        return store;
    }

    /// <summary>
    /// int.MinValue is included because it has no positive counterpart, so code that negates the
    /// count or takes its absolute value would fail on it.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    public void ANegativeCount_MeansNoRecords(int count)
    {
        var store = StoreWith(s =>
        {
            s.SetInt("prefeb3", count);
            // A complete record sits behind the negative count, so the test shows that the count
            // decides here and that the record is not picked up by its keys.
            WritePose(s, CatalogueIndex.Ramp, 1, new Vector3(4, 0, 4), Vector3.Zero);
        });
        using var w = EditorWorld.Create(store);
        Assert.Equal([CatalogueIndex.Pillar], w.Editor.objectsInEnviroment.Select(o => o.GetComponent<prefebScript>()!.prefebIndex));
        Assert.Equal(0, w.Counts[CatalogueIndex.Ramp]);
        Assert.Empty(LayoutLines(w.H));
    }

    /// <summary>
    /// The second case is the first count above the limit, the first the largest an int can hold.
    /// Neither may be looped over record by record; the records are found by the keys present
    /// instead.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue)]
    [InlineData(LayoutRecord.MaxRestoredObjects + 1)]
    public void ACountNoArenaHolds_RestoresTheRecordsPresent_WithOneLine_AndTheRestStands(int count)
    {
        var store = StoreWith(s =>
        {
            s.SetInt("prefeb3", count);
            WritePose(s, CatalogueIndex.Ramp, 1, new Vector3(4, 0, 4), Vector3.Zero);
            WritePose(s, CatalogueIndex.Ramp, 7, new Vector3(-4, 0, 4), new Vector3(0, 30, 0));
            s.SetString("3touchable9", "True"); // a record with nothing but its flag is present too
            s.SetFloat("3PositionInX07", 1f);  // not a key the layout writes
        });
        using var w = EditorWorld.Create(store);

        var entry3 = w.Editor.objectsInEnviroment.Where(o => o.GetComponent<prefebScript>()!.prefebIndex == CatalogueIndex.Ramp).ToList();
        // Records 1, 7 and 9 are present, so three objects come back, in order of their numbers.
        // The last has only a flag stored, which is why its position is zero.
        Assert.Equal(3, entry3.Count);
        Assert.Equal(3, w.Counts[CatalogueIndex.Ramp]);
        Assert.Equal(new Vector3(4, 0, 4), entry3[0].GetComponent<prefebScript>()!.position);
        Assert.Equal(new Vector3(-4, 0, 4), entry3[1].GetComponent<prefebScript>()!.position);
        Assert.Equal(Vector3.Zero, entry3[2].GetComponent<prefebScript>()!.position);
        Assert.Equal(1, w.Editor.objectsInEnviroment.Count(o => o.GetComponent<prefebScript>()!.prefebIndex == CatalogueIndex.Pillar));
        var line = Assert.Single(LayoutLines(w.H));
        Assert.Contains($"entry 3 claims {count} objects", line);
        // The next save mends the store.
        w.Editor.SaveObjects();
        // The default of -1 tells a missing count from a stored one. Saving numbers the records
        // without gaps, so old record 7 becomes record 2 and its x of -4 moves to "3PositionInX2".
        Assert.Equal(3, store.GetInt("prefeb3", -1));
        Assert.Equal(-4f, store.GetFloat("3PositionInX2"));
    }

    [Fact]
    public void ACountAboveTheKeysTheStoreHolds_StillRestoresEveryObject_TheMissingOnesFromDefaults()
    {
        var store = StoreWith(s =>
        {
            s.SetInt("prefeb3", 500);
            WritePose(s, CatalogueIndex.Ramp, 1, new Vector3(4, 0, 4), Vector3.Zero);
        });
        // Guards the premise: with fewer keys than claimed objects, a loader that distrusted the
        // count on that ground would restore too few. 500 is a count the loader accepts, so one
        // object comes from its record, 499 stand at zero and nothing is logged.
        Assert.True(store.Keys.Count() < 500);
        using var w = EditorWorld.Create(store);

        var entry3 = w.Editor.objectsInEnviroment.Where(o => o.GetComponent<prefebScript>()!.prefebIndex == CatalogueIndex.Ramp).ToList();
        Assert.Equal(500, entry3.Count);
        Assert.Equal(500, w.Counts[CatalogueIndex.Ramp]);
        Assert.Equal(new Vector3(4, 0, 4), entry3[0].GetComponent<prefebScript>()!.position);
        Assert.All(entry3.Skip(1), o => Assert.Equal(Vector3.Zero, o.GetComponent<prefebScript>()!.position));
        Assert.Empty(LayoutLines(w.H));
    }

    [Fact]
    public void ACountAboveTheRecordsPresent_RestoresTheMissingOnesFromDefaults()
    {
        var store = StoreWith(s =>
        {
            s.SetInt("prefeb0", 2);
            WritePose(s, CatalogueIndex.Crate, 1, new Vector3(3, 0, 3), new Vector3(0, 90, 0));
            // Record 1 has both flags set and a pose away from zero, so anything carried over from
            // it into the missing record 2 would show.
            s.SetString("0touchable1", "True");
            s.SetString("0applyPhysic1", "True");
        });
        using var w = EditorWorld.Create(store);

        var props = w.Editor.objectsInEnviroment.Where(o => o.GetComponent<prefebScript>()!.prefebIndex == CatalogueIndex.Crate).ToList();
        Assert.Equal(2, props.Count);
        Assert.Equal(2, w.Counts[CatalogueIndex.Crate]);
        // Objects of one entry are registered in record order, so index 1 is record 2, the one
        // without keys.
        var missing = props[1];
        Assert.Equal(Vector3.Zero, missing.GetComponent<prefebScript>()!.position);
        Assert.Equal(Vector3.Zero, missing.GetComponent<prefebScript>()!.rotation);
        Assert.False(missing.GetComponent<settingUpKinematicScript>()!.isTouchable);
        Assert.False(missing.GetComponent<settingUpKinematicScript>()!.applyPhysic);
        Assert.True(props[0].GetComponent<settingUpKinematicScript>()!.applyPhysic);
    }

    [Theory]
    [InlineData("5PositionInY1", float.NaN)]
    [InlineData("5PositionInX1", float.PositiveInfinity)]
    [InlineData("5RotationInY1", float.NegativeInfinity)]
    public void APoseValueThatIsNotFinite_IsRestoredAsZero_WithOneLine(string key, float bad)
    {
        var store = StoreWith(s => s.SetFloat(key, bad));
        using var w = EditorWorld.Create(store);

        var prop = Assert.Single(w.Editor.objectsInEnviroment);
        var marker = prop.GetComponent<prefebScript>()!;
        // Only the spoiled component turns to zero. With a bad x the position becomes (0, 0, 2)
        // and the yaw stays 45; with a bad yaw the position stays (1, 0, 2). The sound y is
        // already 0, so in the NaN case the expected pose equals the sound one.
        var expectedPosition = new Vector3(key == "5PositionInX1" ? 0 : 1, 0, 2);
        var expectedRotation = new Vector3(0, key == "5RotationInY1" ? 0 : 45, 0);
        Assert.Equal(expectedPosition, marker.position);
        Assert.Equal(expectedRotation, marker.rotation);
        Assert.True(Vector3.Distance(expectedPosition, prop.Position) < 0.01f);
        var line = Assert.Single(LayoutLines(w.H));
        Assert.StartsWith("Saved layout: " + key + " holds ", line);
        w.H.Step(10);
        // One sum checks all three components, since a NaN or an infinity in any of them makes the
        // total non-finite. The ten frames before it give the running scene a chance to spoil the
        // position.
        Assert.True(float.IsFinite(prop.Position.X + prop.Position.Y + prop.Position.Z));
    }

    [Fact]
    public void ACannonSettingThatIsNotFinite_IsRestoredAsZero()
    {
        var store = StoreWith(s =>
        {
            s.SetInt("prefeb32", 1);
            WritePose(s, CatalogueIndex.Cannon, 1, new Vector3(0, 0, 5), Vector3.Zero);
            s.SetFloat("32rate1", float.NaN);
            // A sound neighbour of the bad rate, which must come through unchanged.
            s.SetFloat("32power1", 3000f);
        });
        using var w = EditorWorld.Create(store);
        var cannon = w.Editor.objectsInEnviroment.Single(o => o.GetComponent<cannonScript>() is not null).GetComponent<cannonScript>()!;
        Assert.Equal(0f, cannon.Rate);
        Assert.Equal(3000f, cannon.power);
        Assert.Single(LayoutLines(w.H));
    }

    /// <summary>
    /// Finite values go to the nearest limit, not to zero as non-finite ones do. The cases show 50
    /// and -50 for x and z, 80 as the top for y, 1 to 10 for the rate and 500 to 6000 for the
    /// power; a rate of 500 thus comes back as 10.
    /// </summary>
    [Theory]
    [InlineData("32PositionInX1", 3e38f, 50f)]
    [InlineData("32PositionInZ1", -3e38f, -50f)]
    [InlineData("32PositionInY1", 1e9f, 80f)]
    [InlineData("32rate1", 1e-30f, 1f)]
    [InlineData("32rate1", 500f, 10f)]
    [InlineData("32power1", 3e38f, 6000f)]
    [InlineData("32power1", -3e38f, 500f)]
    public void AnAbsurdFiniteValue_IsBroughtWithinWhatTheGameCanSet_WithOneLine(string key, float stored, float restored)
    {
        var store = StoreWith(s =>
        {
            s.SetInt("prefeb32", 1);
            WritePose(s, CatalogueIndex.Cannon, 1, new Vector3(0, 0, 5), Vector3.Zero);
            s.SetFloat("32rate1", 5f);
            s.SetFloat("32power1", 3000f);
            // Written last so that it replaces one of the sound values above, leaving a single
            // value out of range and therefore a single log line.
            s.SetFloat(key, stored);
        });
        using var w = EditorWorld.Create(store);
        var placed = w.Editor.objectsInEnviroment.Single(o => o.GetComponent<cannonScript>() is not null);
        var cannon = placed.GetComponent<cannonScript>()!;
        var marker = placed.GetComponent<prefebScript>()!;
        // Dropping the two characters of the entry number leaves field and record number, so
        // "32rate1" becomes "rate1". The last arm takes the power cases.
        float now = key[2..] switch
        {
            "PositionInX1" => marker.position.X,
            "PositionInY1" => marker.position.Y,
            "PositionInZ1" => marker.position.Z,
            "rate1" => cannon.Rate,
            _ => cannon.power,
        };
        Assert.Equal(restored, now);
        var line = Assert.Single(LayoutLines(w.H));
        Assert.StartsWith("Saved layout: " + key + " holds ", line);
    }

    /// <summary>
    /// The text "two" cannot be parsed as a number, so there the two records themselves have to
    /// supply the count. The string in each row only labels the case.
    /// </summary>
    public static TheoryData<string, Action<PreferenceStore>> CountsOfAnotherKind() => new()
    {
        { "text 2", s => s.SetString("prefeb3", "2") },
        { "number 2", s => s.SetFloat("prefeb3", 2f) },
        { "text two", s => s.SetString("prefeb3", "two") },
    };

    [Theory]
    [MemberData(nameof(CountsOfAnotherKind))]
    public void ACountOfAnotherKind_RestoresTheRecords_WithOneLine_AndTheSaveKeepsThem(string kind, Action<PreferenceStore> count)
    {
        var store = StoreWith(s =>
        {
            WritePose(s, CatalogueIndex.Ramp, 1, new Vector3(4, 0, 4), Vector3.Zero);
            WritePose(s, CatalogueIndex.Ramp, 2, new Vector3(-4, 0, 4), new Vector3(0, 30, 0));
            count(s);
        });
        using var w = EditorWorld.Create(store);
        Assert.Equal(2, w.Editor.objectsInEnviroment.Count(o => o.GetComponent<prefebScript>()!.prefebIndex == CatalogueIndex.Ramp));
        Assert.StartsWith("Saved layout: prefeb3 holds the ", Assert.Single(LayoutLines(w.H)));
        w.Editor.SaveObjects();
        // Reads the count as an int after the save, so a count left as text or float would not do.
        // Assert.True is used because it accepts the case label as its failure message.
        Assert.True(2 == store.GetInt("prefeb3"), kind);
        Assert.Equal(-4f, store.GetFloat("3PositionInX2"));
    }

    [Theory]
    [InlineData("32rate1", 5f)]
    [InlineData("32power1", 2500f)]
    public void ACannonSettingStoredAsText_IsReadFromIt_WithOneLine_AndSavedBackAsANumber(string key, float value)
    {
        var store = StoreWith(s =>
        {
            s.SetInt("prefeb32", 1);
            WritePose(s, CatalogueIndex.Cannon, 1, new Vector3(0, 0, 5), Vector3.Zero);
            s.SetFloat("32rate1", 3f);
            s.SetFloat("32power1", 3000f);
            // Replaces the number just written under the same key. The numbers 3 and 3000 differ
            // from the tested 5 and 2500, so a value not taken from the text would be noticed.
            s.SetString(key, value.ToString(System.Globalization.CultureInfo.InvariantCulture));
        });
        using var w = EditorWorld.Create(store);
        var cannon = w.Editor.objectsInEnviroment.Single(o => o.GetComponent<cannonScript>() is not null).GetComponent<cannonScript>()!;
        Assert.Equal(value, key == "32rate1" ? cannon.Rate : cannon.power);
        Assert.StartsWith("Saved layout: " + key + " holds the text ", Assert.Single(LayoutLines(w.H)));
        w.Editor.SaveObjects();
        // The save has to write the setting under its key as a float again, or this read would not
        // return the value.
        Assert.Equal(value, store.GetFloat(key));
    }

    [Fact]
    public void APlacedObjectDestroyedBehindTheEditorsBack_IsLeftOutOfTheSave_WithOneLine_AndTheCountFollows()
    {
        var store = PreferenceStore.InMemory();
        SceneObject survivor;
        using (var w = EditorWorld.Create(store))
        {
            var gone = w.Place(CatalogueIndex.Crate, new Vector3(-2, 0, 1));
            survivor = w.Place(CatalogueIndex.Crate, new Vector3(2, 0, 1));
            w.Place(CatalogueIndex.SmallBox, new Vector3(0, 0, 3));
            // Destroys the object through the scene, not the editor, so the registry is not told
            // and the save has to discover the loss.
            w.H.Scene.DestroyImmediate(gone);

            w.Editor.SaveObjects();
            var line = Assert.Single(LayoutLines(w.H));
            Assert.Contains("no longer exists", line);
            Assert.Equal(1, store.GetInt("prefeb0"));
            Assert.Equal(1, w.Counts[CatalogueIndex.Crate]);
            // The survivor was placed as the second crate but is saved as record 1, since
            // numbering skips the destroyed one.
            Assert.Equal(survivor.GetComponent<prefebScript>()!.position.X, store.GetFloat("0PositionInX1"));
            Assert.Contains("count of prefeb :0is :1", w.H.Log);

            // Clearing the log separates the two saves. The second must be silent, which shows
            // that the first also dropped the lost object from the registry and did not merely
            // skip it.
            w.H.ClearLog();
            w.Editor.SaveObjects();
            Assert.Empty(LayoutLines(w.H));
        }

        // Opened only after the first world is disposed, so the objects can come only from the
        // store: one crate and one small box.
        using var next = EditorWorld.Create(store);
        Assert.Equal([CatalogueIndex.Crate, CatalogueIndex.SmallBox], next.Editor.objectsInEnviroment.Select(o => o.GetComponent<prefebScript>()!.prefebIndex));
    }

    [Fact]
    public void AQuitBeforeTheFirstFrame_LeavesTheStoredLayoutAsItIs()
    {
        var store = StoreWith(_ => { });
        // Taken before the harness exists, so a change made while it is being built would count as
        // well as one made on quitting.
        var before = Snapshot(store);
        using var h = GameHarness.Tiny(s =>
        {
            var editor = s.CreateObject("Editor").AddComponent<ObjectPlacement>();
            var entry = new ObjectTemplate("entry");
            entry.Prototype.AddComponent<prefebScript>();
            // One template fills all catalogue slots; it needs only the marker component, as the
            // test never looks at a placed object.
            editor.objectsToPlace = Enumerable.Repeat(entry, EditorWorld.Entries).ToArray();
        }, store);

        // No frame has been stepped by the test, so a save now would write a registry not yet
        // filled from the store over the stored pillar.
        h.Engine.ApplicationQuit();

        Assert.Equal(before, Snapshot(store));
        // The stored layout is sound, so this one line does not report damage; together with the
        // absence of save lines it shows that the quit was noted and nothing was written.
        Assert.Single(LayoutLines(h));
        Assert.Empty(SaveLines(h.Log));
    }
}
