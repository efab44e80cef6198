/*
 * Tests layouts kept as text files in the "layouts" folder under the engine's data directory:
 * exporting, importing, refusing bad files and the windows that ask first. Most tests fill an
 * arena, snapshot the store, act through LayoutLibrary or the buttons, and compare objects, store
 * and log with what was there before. The data directory must point at the temporary folder before
 * the first step and before the library is used. The last class covers a start that offers to set
 * the saved layout aside instead of rebuilding it.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using static Knockabout.Game.Tests.Layout.LayoutKit;
using Knockabout.Platform.SceneGraph;
using Knockabout.Platform.Storage;
using Knockabout.Game.Content;
using Knockabout.Game.Editor;
using Knockabout.Game.Flow;
using Knockabout.Game.Layout;

namespace Knockabout.Game.Tests.Layout;

/// <summary>
/// Covers the file format and the window around it. Its tests share ArenaWithEverything, so a
/// refused or cancelled load has a full arena to leave untouched.
/// </summary>
public class LayoutFileTests
{
    /// <summary>The arena with one object of every catalogue entry placed, each with every property away from its default.</summary>
    private static GameHarness ArenaWithEverything(TempDataDir dir)
    {
        var store = PreferenceStore.InMemory();
        WriteCounts(store, CatalogueIndex.Count);
        for (int j = 0; j < CatalogueIndex.Count; j++)
        {
            store.SetInt("prefeb" + j.ToString(CultureInfo.InvariantCulture), 1);
            // Gives each entry its own place and turn, so that mixed-up records show: entry 32
            // stands at x = 12 with a yaw of 240.
            WritePose(store, j, 1, new Vector3(-20f + j, 0.5f, 12f), new Vector3(0f, 7.5f * j, 0f));
            // Writes the full set of properties for each entry, whatever its kind, which spares
            // the test a table of which entry keeps which field.
            store.SetString(Key(j, "touchable", 1), "True");
            store.SetString(Key(j, "applyPhysic", 1), "True");
            store.SetString(Key(j, "breakable", 1), "False");
            // Rate and power have to stay within what a file may hold (1 to 10 and 500 to 6000, as
            // the bad files show), or the exported layout would be refused on import.
            store.SetFloat(Key(j, "rate", 1), 3.25f);
            store.SetInt(Key(j, "target", 1), 2);
            store.SetInt(Key(j, "ammo", 1), 1);
            store.SetFloat(Key(j, "power", 1), 1250f);
        }
        var h = GameHarness.Arena(store);
        // Set before the first step, so that nothing the game does in its frames looks for layouts
        // in another folder.
        h.Engine.DataDirectory = dir.Path;
        h.Step(2);
        return h;
    }

    [Fact]
    public void ExportThenImport_BringsBackEveryEntry_WithItsPoseAndProperties()
    {
        using var dir = new TempDataDir();
        using var h = ArenaWithEverything(dir);
        var editor = ObjectPlacement.Instance!;
        var library = LayoutLibrary.Instance!;
        // Saves first so that the snapshot holds values as the game itself writes them, not as the
        // helper did.
        editor.SaveObjects();
        var before = Snapshot(h.Store);

        string name = library.Export()!;
        Assert.True(File.Exists(Path.Combine(dir.Path, "layouts", name + ".layout")));
        // Clears the arena and saves that as well, so the counts in the store are 0 and the
        // objects found later must come from the file.
        editor.ClearEnviroment();
        editor.SaveObjects();
        h.Step();
        Assert.Equal(0, h.Store.GetInt("prefeb3"));

        Assert.True(library.Import(name), string.Join('\n', h.Log.TakeLast(3)));
        h.Step();
        // Counts only objects that still exist, so a destroyed one left in the list would not pass
        // for a loaded one.
        Assert.Equal(CatalogueIndex.Count, editor.objectsInEnviroment.Count(o => o.Exists()));
        editor.SaveObjects();
        var after = Snapshot(h.Store);
        // Checks one direction: each earlier key must be back with its type and value, while
        // additional keys would be accepted.
        foreach (var (key, value) in before)
            Assert.True(after.TryGetValue(key, out var again) && again == value, $"{key}: {value} before, {(after.TryGetValue(key, out var a) ? a.ToString() : "missing")} after");
    }

    public static TheoryData<string, string> BadFiles()
    {
        var many = new StringBuilder("knockabout-layout 1\n");
        // The <= is deliberate arithmetic: it writes MaxObjects + 1 lines, one more than the limit
        // allows.
        for (int i = 0; i <= LayoutFile.MaxObjects; i++) many.Append("object 0 0 0 0 0 0 0\n");
        return new()
        {
            { "Hello, this is a shopping list.", "it is not a Knockabout layout" },
            { "", "it is empty" },
            { "knockabout-layout 2\nobject 0 0 0 0 0 0 0", "it is version 2 and this game reads version 1" },
            { "knockabout-layout 1\nobject 45 0 0 0 0 0 0", "line 2 names catalogue entry 45, which does not exist" },
            { "knockabout-layout 1\nobject -1 0 0 0 0 0 0", "line 2 names catalogue entry -1, which does not exist" },
            { "knockabout-layout 1\nobject 0 1 NaN 0 0 0 0", "line 2 has NaN where a finite number belongs" },
            { "knockabout-layout 1\nobject 0 1 1e39 0 0 0 0", "line 2 has 1e39 where a finite number belongs" },
            { "knockabout-layout 1\nobject 0 1 2 3 0 0 0 colour=red", "line 2 has an unknown property colour=red" },
            { "knockabout-layout 1\nobject 0 1 2 3 0 0 0 touchable=yes", "line 2 has touchable=yes, which is not a valid value" },
            { "knockabout-layout 1\nobject 0 1 2", "line 2 is not an object" },
            { many.ToString(), "it holds more than 10000 objects" },
            { "knockabout-layout 1\nobject 0 3e38 0 0 0 0 0", "line 2 has PositionInX 3e38, outside -50 to 50" },
            { "knockabout-layout 1\nobject 0 0 -1e6 0 0 0 0", "line 2 has PositionInY -1e6, outside -20 to 80" },
            { "knockabout-layout 1\nobject 32 0 0 0 0 0 0 rate=1e-30", "line 2 has rate=1e-30, outside 1 to 10" },
            { "knockabout-layout 1\nobject 32 0 0 0 0 0 0 power=3e38", "line 2 has power=3e38, outside 500 to 6000" },
            { "knockabout-layout 1\nobject 32 0 0 0 0 0 0 power=-3e38", "line 2 has power=-3e38, outside 500 to 6000" },
        };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void ABadFile_IsRefusedWithOneLine_AndTheCurrentLayoutStays(string text, string why)
    {
        using var dir = new TempDataDir();
        using var h = ArenaWithEverything(dir);
        var editor = ObjectPlacement.Instance!;
        Directory.CreateDirectory(Path.Combine(dir.Path, "layouts"));
        File.WriteAllText(Path.Combine(dir.Path, "layouts", "bad.layout"), text);
        // Brings the store up to date before the snapshot, so that any later difference is the
        // import's doing.
        editor.SaveObjects();
        var before = Snapshot(h.Store);
        var placed = editor.objectsInEnviroment.ToList();
        // Drops the lines logged during the set-up; Assert.Single below then proves that the
        // refusal writes exactly one.
        h.ClearLog();

        Assert.False(LayoutLibrary.Instance!.Import("bad"));
        // Lets a frame pass before looking, so that a removal put off to the next frame would be
        // noticed too.
        h.Step();

        Assert.Equal("The layout bad was not loaded: " + why + ". The current layout stays.", Assert.Single(h.Log));
        // Compares with a copy of the list taken earlier: the same objects in the same order, not
        // equal ones built anew.
        Assert.Equal(placed, editor.objectsInEnviroment);
        Assert.All(placed, o => Assert.True(o.Exists()));
        Assert.Equal(before, Snapshot(h.Store));
    }

    /// <summary>
    /// A name that climbs out of the folder gets the same answer as one that is not there.
    /// </summary>
    [Theory]
    [InlineData("../preferences")]
    [InlineData("nothing-here")]
    public void ANameOutsideTheFolderOrUnknown_LoadsNothing(string name)
    {
        using var dir = new TempDataDir();
        using var h = ArenaWithEverything(dir);
        Assert.False(LayoutLibrary.Instance!.Import(name));
        Assert.Contains("There is no saved layout called " + name + ".", h.Log);
    }

    [Fact]
    public void TheWindow_ListsSavedLayoutsNewestFirst_AndLoadsTheOneTapped()
    {
        using var dir = new TempDataDir();
        using var h = ArenaWithEverything(dir);
        var library = LayoutLibrary.Instance!;
        // Leaves the main menu first, because the layouts window is reached here through the pause
        // button of a running game.
        MainUi.Instance.OnClickMainResume();
        h.Step();
        h.Tap("pauseBtn");
        h.Tap("layoutsBtn");
        h.Tap("saveLayoutBtn");
        Assert.Equal("Saved the layout as layout-1.", library.status!.Text);
        h.Tap("saveLayoutBtn");
        // The buttons are numbered from 0, so a visible 1 and a hidden 2 mean that exactly the two
        // saved layouts are listed.
        Assert.True(h.Ui.IsVisible("loadLayoutBtn1"));
        Assert.False(h.Ui.IsVisible("loadLayoutBtn2"));

        // Objects are placed: the load asks first (it used to replace them at once).
        h.Tap("loadLayoutBtn0");
        Assert.StartsWith("Loading layout-", library.status.Text);
        h.Tap("confirmLoadBtn");
        Assert.StartsWith("Loaded layout-", library.status.Text);
        // Going back must lead to the pause window, recognised by its resume button, and not
        // straight into the game.
        h.Tap("layoutsBackBtn");
        Assert.True(h.Ui.IsVisible("resumeBtn"));
    }

    [Theory]
    [InlineData("keep")]
    [InlineData("load, then undo")]
    public void LoadingOverPlacedObjects_AsksFirst_AndIsOneUndoStep(string answer)
    {
        using var dir = new TempDataDir();
        using var h = ArenaWithEverything(dir);
        var editor = ObjectPlacement.Instance!;
        var library = LayoutLibrary.Instance!;
        // Made by hand because nothing has been exported yet in this test, and the file is written
        // straight into the folder.
        Directory.CreateDirectory(Path.Combine(dir.Path, "layouts"));
        // Only its first line: an empty layout, which would clear the arena.
        File.WriteAllText(Path.Combine(dir.Path, "layouts", "bare.layout"), "knockabout-layout 1\n");
        editor.SaveObjects();
        // The reference for both answers: keeping must not alter the store, and undoing the load
        // must restore it key for key.
        var before = Snapshot(h.Store);
        int placed = editor.objectsInEnviroment.Count;
        MainUi.Instance.OnClickMainResume();
        h.Step();
        h.Tap("pauseBtn");
        h.Tap("layoutsBtn");

        // The only file in the folder is bare.layout, so it has button 0. This tap may only ask;
        // the count below shows that nothing has been removed yet.
        h.Tap("loadLayoutBtn0");
        Assert.Equal("Loading bare takes away the " + placed + " objects placed now (Undo brings them back).", library.status!.Text);
        Assert.Equal(placed, editor.objectsInEnviroment.Count);
        if (answer == "keep")
        {
            h.Tap("cancelLoadBtn");
            Assert.Equal(placed, editor.objectsInEnviroment.Count);
            Assert.True(h.Ui.IsVisible("loadLayoutBtn0"));
            Assert.Equal(before, Snapshot(h.Store));
            return;
        }
        h.Tap("confirmLoadBtn");
        // Checked without a step in between: the list has to be empty as soon as the load is
        // confirmed.
        Assert.Empty(editor.objectsInEnviroment);
        Assert.True(editor.CanUndo);
        // A single undo must bring back the objects and the stored layout together. The redo
        // afterwards empties the arena again, which shows that the load went into the history as
        // one step.
        editor.OnClickUndo();
        h.Step();
        Assert.Equal(placed, editor.objectsInEnviroment.Count);
        Assert.Equal(before, Snapshot(h.Store));
        editor.OnClickRedo();
        Assert.Empty(editor.objectsInEnviroment);
    }
}

/// <summary>What the layouts folder may hold that is not a plain file of its own: each refused unread, with one line.</summary>
public class LayoutFileKindTests
{
    /// <summary>
    /// Pairs each kind with the reason expected in the log. Reading these could go on for ever:
    /// /dev/zero and /dev/urandom have no end, and opening a pipe that has no writer blocks. A
    /// refusal that came only after reading would hang the test. The pipe is reported like an empty
    /// file.
    /// </summary>
    public static TheoryData<string, string> NotPlainFiles() => new()
    {
        { "link to /dev/zero", "it is a link to a file outside the layouts folder" },
        { "link to /dev/urandom", "it is a link to a file outside the layouts folder" },
        { "named pipe", "it is empty" },
        { "link outside", "it is a link to a file outside the layouts folder" },
        { "link to nothing", "it is a link to nothing" },
    };

    /// <summary>
    /// Needs a Unix-like system, since it uses /dev, symbolic links and the mkfifo command.
    /// </summary>
    [Theory]
    [MemberData(nameof(NotPlainFiles))]
    public void WhatIsNotAPlainFileInTheFolder_IsRefusedUnread(string kind, string why)
    {
        using var dir = new TempDataDir();
        using var h = GameHarness.Arena();
        h.Engine.DataDirectory = dir.Path;
        h.Step(2);
        string layouts = Path.Combine(dir.Path, "layouts");
        Directory.CreateDirectory(layouts);
        string path = Path.Combine(layouts, "odd.layout");
        string outside = Path.Combine(dir.Path, "outside.layout");
        // A valid layout with one object, so "link outside" can only be refused for where it
        // points and not for what it holds.
        File.WriteAllText(outside, "knockabout-layout 1\nobject 0 1 0.5 1 0 0 0\n");
        switch (kind)
        {
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "link to /dev/urandom": File.CreateSymbolicLink(path, "/dev/urandom"); break;
            case "link outside": File.CreateSymbolicLink(path, outside); break;
            // The missing target lies inside the folder, so the reason must be that it does not
            // exist, not that it is outside.
            case "link to nothing": File.CreateSymbolicLink(path, Path.Combine(layouts, "gone.layout")); break;
            case "named pipe":
                // Waits for mkfifo to end, so that the pipe is there before the import looks for
                // it.
                using (var mk = System.Diagnostics.Process.Start("mkfifo", path)) mk.WaitForExit();
                break;
        }
        h.ClearLog();

        bool loaded = LayoutLibrary.Instance!.Import("odd");

        Assert.False(loaded);
        Assert.Equal("The layout odd was not loaded: " + why + ". The current layout stays.", Assert.Single(h.Log));
        // This arena starts without placed objects, so an empty list means that nothing was loaded
        // from the odd file.
        Assert.Empty(ObjectPlacement.Instance!.objectsInEnviroment);
    }

    /// <summary>
    /// The counterpart to the refusals above: a link is accepted when its target is a layout in the
    /// same folder.
    /// </summary>
    [Fact]
    public void ALinkToALayoutInTheFolder_Loads()
    {
        using var dir = new TempDataDir();
        using var h = GameHarness.Arena();
        h.Engine.DataDirectory = dir.Path;
        h.Step(2);
        string layouts = Path.Combine(dir.Path, "layouts");
        Directory.CreateDirectory(layouts);
        File.WriteAllText(Path.Combine(layouts, "real.layout"), "knockabout-layout 1\nobject 0 1 0.5 1 0 0 0\n");
        File.CreateSymbolicLink(Path.Combine(layouts, "alias.layout"), Path.Combine(layouts, "real.layout"));

        Assert.True(LayoutLibrary.Instance!.Import("alias"), string.Join('\n', h.Log.TakeLast(3)));
        Assert.Single(ObjectPlacement.Instance!.objectsInEnviroment);
    }
}

/// <summary>The last start with the saved layout did not finish: this one asks before rebuilding it.</summary>
public class SetAsideOfferTests
{
    /// <summary>
    /// The buttons answer the question of setting aside: confirm empties the arena and keeps the
    /// layout as a file, cancel rebuilds the saved layout.
    /// </summary>
    [Theory]
    [InlineData("confirmLoadBtn")]
    [InlineData("cancelLoadBtn")]
    public void AfterAStartThatDidNotFinish_TheLayoutIsRebuiltOnlyIfThePlayerSays_ElseKeptAsAFile(string answer)
    {
        using var dir = new TempDataDir();
        var store = PreferenceStore.InMemory();
        WriteCounts(store, CatalogueIndex.Count, (CatalogueIndex.Crate, 2));
        WritePose(store, CatalogueIndex.Crate, 1, new Vector3(1, 0, 2), Vector3.Zero);
        WritePose(store, CatalogueIndex.Crate, 2, new Vector3(3, 0, 2), Vector3.Zero);
        var before = Snapshot(store);
        using var h = GameHarness.Arena(store);
        h.Engine.DataDirectory = dir.Path;
        // As the desktop host sets it before the first frame (the harness has just put every class-wide flag back).
        LayoutLibrary.OfferSetAside = true;
        h.Step(2);
        var editor = ObjectPlacement.Instance!;
        // Nothing may be rebuilt while the question is open, although the store holds two crates.
        Assert.Empty(editor.objectsInEnviroment);
        Assert.StartsWith("The last start with your saved layout did not finish.", LayoutLibrary.Instance!.status!.Text);

        h.Tap(answer);

        if (answer == "cancelLoadBtn")
        {
            Assert.Equal(2, editor.objectsInEnviroment.Count);
            return;
        }
        Assert.Empty(editor.objectsInEnviroment);
        // Setting aside zeroes the count but leaves the record, so the first crate's x of 1 can
        // still be read.
        Assert.Equal(0, store.GetInt("prefeb0"));
        Assert.Equal(1f, store.GetFloat("0PositionInX1"));
        string file = Path.Combine(dir.Path, "layouts", "set-aside-1.layout");
        Assert.True(File.Exists(file));
        // Reads the file with the format's own reader, discarding the reason for a refusal; a null
        // result would fail on the next line.
        var entries = LayoutFile.Read(File.ReadAllText(file), CatalogueIndex.Count, out _)!;
        Assert.Equal(2, entries.Count);
        // Shows that the file is a full substitute for the saved layout: loading it by name brings
        // both crates back.
        Assert.True(LayoutLibrary.Instance.Import("set-aside-1"));
        Assert.Equal(2, editor.objectsInEnviroment.Count);
        Assert.Equal(before["0PositionInX2"], Snapshot(store)["0PositionInX2"]);
    }
}
