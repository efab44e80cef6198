/*
 * Checks that undo and redo leave the editor in a state that plain edits could also have reached.
 * The main test plays two short scripts in separate worlds, one with undos and one without, and
 * compares a text summary of each. `Play` drives the editor through its buttons and edit calls,
 * and `Layout` checks the placed objects and counts before writing the summary. Further tests
 * cover undo while carrying, characters, flags, the history limit, play mode, greyed buttons, keys
 * and changes made outside the editor. `World` and `Press` also serve SnappingTests. A last test
 * ties the README to the history limit.
 */
using System.Globalization;
using System.Numerics;
using Knockabout.Platform.Physics;
using Knockabout.Platform.SceneGraph;
using Knockabout.Platform.Storage;
using Knockabout.Platform.UI;
using Knockabout.Game.Characters;
using Knockabout.Game.Content;
using Knockabout.Game.Editor;
using Knockabout.Game.Layout;
using Knockabout.Game.Player;

namespace Knockabout.Game.Tests.Editor;

/// <summary>
/// Undo and redo of the editor's edits: whatever the player undoes and redoes, the placed objects, their order, the
/// counts, the character registry, the flag and the saved layout are those the player could have made by hand.
/// </summary>
public class UndoRedoTests
{
    /// <summary>
    /// The words a script may use after "drop". They must hold no spaces, because `Play` splits on
    /// them, and an unknown word fails at the lookup.
    /// </summary>
    private static readonly Dictionary<string, int> Entries = new()
    {
        ["crate"] = CatalogueIndex.Crate,
        ["pillar"] = CatalogueIndex.Pillar,
        ["glass"] = CatalogueIndex.GlassPane,
        ["barrel"] = CatalogueIndex.Barrel,
        ["cannon"] = CatalogueIndex.Cannon,
        ["flag"] = CatalogueIndex.Flag,
        ["attacker"] = CatalogueIndex.Attacker,
        ["spawner"] = CatalogueIndex.Spawner,
    };

    /// <summary>The editor world with the build-mode buttons of undo, redo, the grid and duplicating, in a row of their own.</summary>
    internal static EditorWorld World(PreferenceStore? store = null) => EditorWorld.Create(store, (s, w) =>
    {
        // The name matters, since the tests tap a button by it. Buttons start inactive, so one
        // that is showing has been switched on by the editor. At 140 wide and 150 apart they do
        // not overlap.
        SceneObject Btn(string name, float x, Action onClick)
        {
            var b = s.CreateObject(name).AddComponent<Button>();
            b.Anchor = Anchor.TopLeft;
            b.Size = new Vector2(140, 50);
            b.Offset = new Vector2(x, 660);
            b.OnClick = onClick;
            b.Owner.SetActive(false);
            return b.Owner;
        }
        w.Editor.Undo.UndoBtn = Btn("UndoBtn", 100, w.Editor.OnClickUndo);
        w.Editor.Undo.RedoBtn = Btn("RedoBtn", 250, w.Editor.OnClickRedo);
        w.Editor.Grid.GridBtn = Btn("GridBtn", 400, w.Editor.Grid.OnClickGrid);
        w.Editor.Duplicating.DuplicateBtn = Btn("DuplicateBtn", 550, w.Editor.Duplicating.OnClickDuplicate);
        // Choices away from the defaults, so that a property lost on the way shows.
        w.Editor.touchAble = false;
        w.Editor.applyPhysic = true;
        w.Editor.breakable = false;
        w.Editor.PowerValue = 4200f;
        // Negative on purpose for the check: a dropped cannon reports its `Rate` as 2.5, with the
        // sign turned.
        w.Editor.rateValue = -2.5f;
        w.Editor.ammoNo = 1;
        w.Editor.target = 2;
    });

    internal static void TakeBack(EditorWorld w, SceneObject placed)
    {
        w.AimAt(placed.Position + new Vector3(0, 0.5f, 0));
        w.H.Step();
        // Called directly and not through a button. The step before it lets the editor find what
        // the camera now looks at.
        w.Editor.PickUp();
        Assert.Same(placed, w.Editor.currentPickUpObject);
    }

    /// <summary>
    /// Parsed with the invariant culture, so a script reads the same on a machine that writes
    /// decimals with a comma. The point lies on the floor.
    /// </summary>
    private static Vector3 At(string x, string z) =>
        new(float.Parse(x, CultureInfo.InvariantCulture), 0, float.Parse(z, CultureInfo.InvariantCulture));

    /// <summary>
    /// Plays a script of edits: "drop ENTRY X Z", "move I X Z" (take back the I-th placed object and drop it at X Z),
    /// "delete I", "undo", "redo", separated by semicolons.
    /// </summary>
    private static void Play(EditorWorld w, string script)
    {
        // The editor's own list, not a copy, so an index in a script means the order at that
        // moment. After "move 0" the moved object is last and the former second is number 0.
        var placed = w.Editor.objectsInEnviroment;
        foreach (var op in script.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var t = op.Split(' ');
            int before = placed.Count;
            switch (t[0])
            {
                case "drop":
                    w.Place(Entries[t[1]], At(t[2], t[3]));
                    // A flag is let off because it may replace the one already placed, which
                    // leaves the count unchanged.
                    Assert.True(placed.Count == before + 1 || t[1] == "flag", $"'{op}' dropped nothing");
                    break;
                case "move":
                    TakeBack(w, placed[int.Parse(t[1], CultureInfo.InvariantCulture)]);
                    w.AimAt(At(t[2], t[3]));
                    // Lets the preview reach the new spot and be judged there before the drop is
                    // tried.
                    w.H.Step(2);
                    w.Editor.onDropClick();
                    w.H.Step();
                    // A refused drop leaves the object in hand. Without this check the script
                    // would run on with a wrong list.
                    Assert.False(w.Editor.isAlreadyPick, $"'{op}' dropped nothing");
                    break;
                case "delete":
                    // Deleting needs the object in hand first. Take-back and delete together make
                    // one undo step: "delete 0; undo" brings the object back in place.
                    TakeBack(w, placed[int.Parse(t[1], CultureInfo.InvariantCulture)]);
                    w.Editor.OnClickDelete();
                    w.H.Step();
                    break;
                case "undo":
                    // Tapping a greyed button does nothing, so a script with one undo too many has
                    // to fail here and not pass unnoticed.
                    Assert.True(w.Editor.CanUndo, $"'{op}': nothing to undo");
                    w.H.Tap("UndoBtn");
                    break;
                case "redo":
                    Assert.True(w.Editor.Undo.CanRedo, $"'{op}': nothing to redo");
                    w.H.Tap("RedoBtn");
                    break;
                default:
                    throw new ArgumentException(op);
            }
        }
    }

    /// <summary>What the player sees and what the next start rebuilds.</summary>
    private static string Layout(EditorWorld w)
    {
        var e = w.Editor;
        // Rules for each placed object, checked in both worlds before they are compared. An equal
        // fault in both would otherwise go unseen.
        Assert.All(e.objectsInEnviroment, o => Assert.True(o.Exists() && o.ActiveSelf && o.Tag == "Pick" && o.Layer == 0));
        var counts = e.objectsInEnviroment.GroupBy(o => o.GetComponent<prefebScript>()!.prefebIndex).ToDictionary(g => g.Key, g => g.Count());
        // Goes through each catalogue entry, so an entry with nothing placed must have a count of
        // zero and not a leftover.
        for (int j = 0; j < EditorWorld.Entries; j++) Assert.Equal(counts.GetValueOrDefault(j), w.Counts[j]);

        // Destroyed objects are left out and one listed twice counts once, so these figures
        // compare the living characters and not the raw length of the lists.
        static int Alive(List<SceneObject> list) => list.Where(o => o.Exists()).Distinct().Count();
        var r = w.Registry;
        // The order of the tests matters: a placed flag is named by its index, such as "placed 1",
        // before an active flag outside the list is taken for the arena's own. One that exists but
        // is switched off reads as hidden.
        string flag = !e.flag.Exists() ? "none"
            : e.objectsInEnviroment.IndexOf(e.flag!) is var i and >= 0 ? "placed " + i
            : e.flag!.ActiveSelf ? "arena at " + e.flag!.Position : "hidden";
        // Joins the saved layout, the order of entries, the living characters and the flag.
        // Objects are described by entry and not by identity, so one rebuilt by undo compares
        // equal to the one it stands for.
        return LayoutFile.Write(w.H.Store, EditorWorld.Entries)
               + "order " + string.Join(' ', e.objectsInEnviroment.Select(o => o.GetComponent<prefebScript>()!.prefebIndex)) + "\n"
               + $"characters {Alive(r.attackerList)} {Alive(r.defenderList)} {Alive(r.followerList)}\nflag {flag}";
    }

    /// <summary>
    /// In the case with move 1 and delete 0, the list after the move is crate, pillar, barrel, and
    /// the delete takes the crate. The undos return the crate, then the barrel to its old spot and
    /// place in the order, then remove the pillar. The redo brings the pillar back, so crate,
    /// barrel, pillar remain.
    /// </summary>
    [Theory]
    [InlineData("drop crate 1 1; drop pillar -2 2; undo", "drop crate 1 1")]
    [InlineData("drop crate 1 1; drop pillar -2 2; undo; undo; redo", "drop crate 1 1")]
    [InlineData("drop crate 1 1; drop pillar -2 2; undo; redo", "drop crate 1 1; drop pillar -2 2")]
    [InlineData("drop crate 1 1; drop pillar -2 2; undo; undo", "")]
    // A move is one step, and undoing it puts the object back in its place in the order too.
    [InlineData("drop crate 1 1; drop pillar -2 2; move 0 3 3; undo", "drop crate 1 1; drop pillar -2 2")]
    [InlineData("drop crate 1 1; drop pillar -2 2; move 0 3 3; undo; redo", "drop crate 1 1; drop pillar -2 2; move 0 3 3")]
    [InlineData("drop crate 1 1; drop crate -2 2; delete 0; undo", "drop crate 1 1; drop crate -2 2")]
    [InlineData("drop crate 1 1; drop crate -2 2; delete 0; undo; redo", "drop crate -2 2")]
    // A new edit after undoing drops what could have been redone.
    [InlineData("drop crate 1 1; drop pillar -2 2; undo; drop glass 3 2", "drop crate 1 1; drop glass 3 2")]
    [InlineData("drop glass 1 1; drop barrel -2 2; drop cannon 3 3; delete 2; delete 1; delete 0; undo; undo; undo",
        "drop glass 1 1; drop barrel -2 2; drop cannon 3 3")]
    [InlineData("drop crate 1 1; drop barrel -2 2; drop pillar 3 3; move 1 -3 4; delete 0; undo; undo; undo; redo",
        "drop crate 1 1; drop barrel -2 2; drop pillar 3 3")]
    [InlineData("drop spawner 1 1; drop cannon -2 2; move 1 3 3; undo; undo; redo", "drop spawner 1 1; drop cannon -2 2")]
    // Characters leave and rejoin the registry with their drops.
    [InlineData("drop attacker 1 1; undo", "")]
    [InlineData("drop attacker 1 1; delete 0; undo", "drop attacker 1 1")]
    [InlineData("drop attacker 1 1; move 0 -2 2; undo", "drop attacker 1 1")]
    [InlineData("drop attacker 1 1; move 0 -2 2; undo; redo", "drop attacker 1 1; move 0 -2 2")]
    // One flag at a time: undo brings back the one it replaced, the arena's own included.
    [InlineData("drop flag 1 1; drop flag -2 2; undo", "drop flag 1 1")]
    [InlineData("drop flag 1 1; drop flag -2 2; undo; redo", "drop flag -2 2")]
    [InlineData("drop crate 1 1; drop flag -2 2; undo", "drop crate 1 1")]
    [InlineData("drop flag 1 1; delete 0; undo", "drop flag 1 1")]
    [InlineData("drop flag 1 1; move 0 -2 2; undo; undo; redo", "drop flag 1 1")]
    public void AnySequenceOfEditsAndUndos_LeavesTheLayoutAPlayerCouldHaveMadeByHand(string withUndo, string byHand)
    {
        // Each script gets a fresh world, so nothing from the first can reach the second's layout
        // or history.
        using var undone = World();
        Play(undone, withUndo);
        using var made = World();
        Play(made, byHand);

        Assert.Equal(Layout(made), Layout(undone));
    }

    [Fact]
    public void AnUndoneDelete_BringsBackTheSameEntry_WithItsPropertiesAndPose()
    {
        using var w = World();
        w.Pick(CatalogueIndex.Cannon);
        w.Editor.RotateObjectBtnDown();
        w.H.Run(0.5f);
        w.Editor.RotateObjectBtnUp();
        w.Editor.onDropClick();
        // Discards the next copy, not the cannon just placed.
        w.Editor.OnClickDelete();
        w.H.Step();
        var cannon = w.Editor.objectsInEnviroment[0];
        // Noted before the delete, to compare with what undo brings back.
        var (pose, turn) = (cannon.Position, cannon.EulerAngles);
        // Half a second winds a little over 22 degrees. The check makes sure there is a turn to
        // lose before its return is tested.
        Assert.True(turn.Y > 10f);

        TakeBack(w, cannon);
        w.Editor.OnClickDelete();
        w.H.Step();
        Assert.Empty(w.Editor.objectsInEnviroment);
        w.H.Tap("UndoBtn");

        var back = Assert.Single(w.Editor.objectsInEnviroment);
        var settings = back.GetComponent<cannonScript>()!;
        // These are the choices set in `World`, so a cannon rebuilt with default settings would
        // fail.
        Assert.Equal((4200f, 2.5f, 1, 2), (settings.power, settings.Rate, settings.ammo, settings.target));
        Assert.Equal(CatalogueIndex.Cannon, back.GetComponent<prefebScript>()!.prefebIndex);
        Assert.True(Vector3.Distance(pose, back.Position) < 1e-4f, $"{back.Position}");
        Assert.Equal(turn.Y, back.EulerAngles.Y, 2);
        // The cannon was deleted while carried, when its collider was a trigger. It must come back
        // solid and not in that carried state.
        Assert.False(back.GetComponent<Collider>()!.IsTrigger);
        Assert.Equal(1, w.Counts[CatalogueIndex.Cannon]);
    }

    [Fact]
    public void UndoWhileCarryingATakenBackObject_PutsItBackWhereItWas_AndRedoStillRedoes()
    {
        using var w = World();
        // Ends with the glass undone, so there is a redo waiting that the take-back must not
        // destroy.
        Play(w, "drop crate 1 1; drop pillar -2 2; drop glass 3 3; undo");
        var expected = Layout(w);
        var first = w.Editor.objectsInEnviroment[0];
        TakeBack(w, first);
        w.AimAt(new Vector3(-3, 0, 4));
        w.H.Step(2);
        Assert.NotEqual(expected, Layout(w)); // the take-back saved the layout without it
        Assert.True(w.Editor.CanUndo);
        // Redo is closed while a taken-back object is in hand, although the glass is still kept
        // for later.
        Assert.False(w.Editor.Undo.CanRedo);

        w.H.Tap("UndoBtn");
        // Undo here works as a cancel: the hand is empty, the preview gone and the carrying
        // buttons hidden.
        Assert.False(w.Editor.isAlreadyPick);
        Assert.Null(w.Editor.spawnObject);
        Assert.False(w.Editor.DropBtn!.ActiveSelf);
        Assert.False(w.Editor.DeleteBtn!.ActiveSelf);
        // The summary includes the order, so the crate must return to the front of the list and
        // not to its end.
        Assert.Equal(expected, Layout(w));
        Assert.Equal(CatalogueIndex.Crate, w.Editor.objectsInEnviroment[0].GetComponent<prefebScript>()!.prefebIndex);
        Assert.True(Vector3.Distance(new Vector3(1, 0, 1), w.Editor.objectsInEnviroment[0].GetComponent<prefebScript>()!.position) < 1e-3f);

        // Putting it back was no step: the glass undone before can still be redone.
        w.H.Tap("RedoBtn");
        using var made = World();
        Play(made, "drop crate 1 1; drop pillar -2 2; drop glass 3 3");
        Assert.Equal(Layout(made), Layout(w));
    }

    [Fact]
    public void UndoWhileCarryingANewCopy_UndoesTheLastDrop_AndTheCopyStaysInHand()
    {
        using var w = World();
        w.AimAt(new Vector3(1, 0, 1));
        w.Pick(CatalogueIndex.Crate);
        w.Editor.onDropClick();
        w.AimAt(new Vector3(-2, 0, 2));
        w.H.Step(2);
        w.Editor.onDropClick(); // repeat placement: a third copy is in hand
        w.H.Step();
        // Noted to show that the undo below leaves this very copy in hand.
        var inHand = w.Editor.currentPickUpObject;
        Assert.Equal(2, w.Editor.objectsInEnviroment.Count);

        w.H.Tap("UndoBtn");
        // Only the second drop is undone. A new copy in hand is no edit yet, so the undo passes it
        // by, unlike a taken-back object.
        Assert.Single(w.Editor.objectsInEnviroment);
        Assert.Same(inHand, w.Editor.currentPickUpObject);
        Assert.True(w.Editor.isAlreadyPick && w.Editor.hold);

        w.AimAt(new Vector3(3, 0, 3));
        w.H.Step(2);
        w.Editor.onDropClick();
        Assert.Equal(2, w.Editor.objectsInEnviroment.Count);
        // Dropping the held copy is a new edit, so the drop undone before can no longer be redone.
        Assert.False(w.Editor.Undo.CanRedo);
    }

    [Fact]
    public void AnUndoneCharacter_LeavesTheRegistry_AndIsBackInItAfterRedo()
    {
        using var w = World();
        var attacker = w.Place(CatalogueIndex.Attacker, new Vector3(1, 0, 1));
        Assert.Equal([attacker], w.Registry.attackerList);

        w.H.Tap("UndoBtn");
        Assert.Empty(w.Registry.attackerList);
        Assert.Equal(0, w.Counts[CatalogueIndex.Attacker]);

        w.H.Tap("RedoBtn");
        // Fetched afresh from the list, because redo need not bring back the same instance.
        var again = Assert.Single(w.Editor.objectsInEnviroment);
        Assert.Equal([again], w.Registry.attackerList);

        // The reset after play finds it listed, once.
        w.Editor.runTimeReset();
        Assert.Equal([again], w.Registry.attackerList);
    }

    [Fact]
    public void UndoingTheFirstFlag_StandsTheArenasOwnFlagAgain()
    {
        using var w = World();
        // Noted now, because the arena's flag no longer exists after the drop below.
        var arenaFlagAt = w.SceneFlag.Position;
        w.Place(CatalogueIndex.Flag, new Vector3(1, 0, 1));
        w.H.Step();
        Assert.False(w.SceneFlag.Exists());

        w.H.Tap("UndoBtn");
        Assert.True(w.Editor.flag.Exists());
        Assert.True(w.Editor.flag!.ActiveInHierarchy);
        // The first flag is destroyed, so undo has to supply another, which must stand at the same
        // spot and carry `flagScript`.
        Assert.Equal(arenaFlagAt, w.Editor.flag.Position);
        Assert.NotNull(w.Editor.flag.GetComponent<flagScript>());

        var standIn = w.Editor.flag;
        w.H.Tap("RedoBtn");
        Assert.Same(w.Editor.objectsInEnviroment[0], w.Editor.flag);
        Assert.False(standIn.ActiveSelf);
    }

    [Fact]
    public void MoreThanAHundredSteps_AreKept_AndTheOldestGoBeyondTheLimit()
    {
        // Five more than the history holds, so exactly the five oldest drops must fall out of
        // reach.
        int drops = EditHistory.Capacity + 5;
        using var w = World();
        // Picked once: each drop puts the next copy in hand.
        w.Pick(CatalogueIndex.SmallBox);
        for (int i = 0; i < drops; i++)
        {
            // Fills rows of 15 spots 1.6 m apart, so no box lands on another. Drop 0 goes to
            // (-11.2, -11.2), and drop 16 is the second in the second row, at (-9.6, -9.6).
            var spot = new Vector3((i % 15 - 7) * 1.6f, 0, (i / 15 - 7) * 1.6f);
            // The camera moves along with the spot, so the view is the same for each drop and
            // earlier rows do not come between.
            w.Camera.Position = spot + new Vector3(0, 4, -3);
            w.AimAt(spot);
            w.H.Step();
            w.Editor.onDropClick();
            Assert.Equal(i + 1, w.Editor.objectsInEnviroment.Count);
        }
        // Empties the hand, so that the summary and the undos concern placed boxes only.
        w.Editor.OnClickDelete();
        w.H.Step();
        var full = Layout(w);

        int undone = 0;
        while (w.Editor.CanUndo)
        {
            // Calls the editor directly with no step between, so the undos must not depend on
            // frames passing.
            w.Editor.OnClickUndo();
            undone++;
        }
        Assert.Equal(EditHistory.Capacity, undone);
        Assert.Equal(5, w.Editor.objectsInEnviroment.Count);
        // The saved count has to follow the undos too, or the next start would rebuild boxes that
        // were undone.
        Assert.Equal(5, w.H.Store.GetInt("prefeb" + CatalogueIndex.SmallBox));

        while (w.Editor.Undo.CanRedo) w.Editor.OnClickRedo();
        w.H.Step();
        Assert.Equal(full, Layout(w));
    }

    [Fact]
    public void ThereIsNoUndoInPlay_AndThePlayKeepsTheHistory()
    {
        using var w = World();
        // Leaves one edit to undo and one to redo, so play mode has both to refuse and both to
        // keep.
        Play(w, "drop crate 1 1; drop pillar -2 2; undo");
        Assert.True(w.Editor.Undo.UndoBtn!.ActiveSelf && w.Editor.Undo.RedoBtn!.ActiveSelf);

        w.Modes.onclickPlay();
        w.H.Step();
        Assert.False(w.Editor.CanUndo);
        Assert.False(w.Editor.Undo.CanRedo);
        Assert.False(w.Editor.Undo.UndoBtn.ActiveSelf);
        Assert.False(w.Editor.Undo.RedoBtn.ActiveSelf);
        // Hidden buttons alone are not enough: the calls behind them and the key must do nothing
        // in play either.
        w.Editor.OnClickUndo();
        w.Editor.OnClickRedo();
        Press(w, "Z");
        Assert.Single(w.Editor.objectsInEnviroment);

        w.H.Run(5.5f);
        w.Modes.OnClickInventoryBtn();
        w.H.Step();
        Assert.True(w.Editor.Undo.UndoBtn.ActiveSelf);
        // The pillar undone before play is still there to redo, and after it both drops can be
        // undone. The history came through play whole.
        w.H.Tap("RedoBtn");
        Assert.Equal(2, w.Editor.objectsInEnviroment.Count);
        w.H.Tap("UndoBtn");
        w.H.Tap("UndoBtn");
        Assert.Empty(w.Editor.objectsInEnviroment);
    }

    [Fact]
    public void TheButtons_AreGreyedWhenThereIsNothingToUndoOrRedo()
    {
        using var w = World();
        w.H.Step();
        Button Of(SceneObject? o) => o!.GetComponent<Button>()!;
        // Both start greyed, because a new world has no edits.
        Assert.False(Of(w.Editor.Undo.UndoBtn).Interactable);
        Assert.False(Of(w.Editor.Undo.RedoBtn).Interactable);

        w.Place(CatalogueIndex.Crate, new Vector3(1, 0, 1));
        Assert.True(Of(w.Editor.Undo.UndoBtn).Interactable);
        Assert.False(Of(w.Editor.Undo.RedoBtn).Interactable);

        w.H.Tap("UndoBtn");
        // The step lets the buttons take up the new state before it is read.
        w.H.Step();
        Assert.False(Of(w.Editor.Undo.UndoBtn).Interactable);
        Assert.True(Of(w.Editor.Undo.RedoBtn).Interactable);

        // A greyed button does nothing when tapped.
        w.H.Tap("UndoBtn");
        Assert.Empty(w.Editor.objectsInEnviroment);
    }

    /// <summary>Holds the modifier keys, presses <paramref name="key"/> for a frame, lets everything go.</summary>
    internal static void Press(EditorWorld w, string key, params string[] held)
    {
        var input = w.H.Engine.Input;
        // The modifiers are down before the step runs, so the editor sees them together with the
        // key.
        foreach (var h in held) input.SetKey(h, true);
        input.SetKey(key, true);
        w.H.Step();
        input.SetKey(key, false);
        foreach (var h in held) input.SetKey(h, false);
        // Runs a frame with everything released, so that a later press of the same key starts from
        // up.
        w.H.Step();
    }

    /// <summary>
    /// Each case starts with two objects placed and the glass undone: 1 means an undo, 3 a redo and
    /// 2 no effect. Ctrl+Z and Ctrl+Y act, Shift turns Ctrl+Z into a redo, and the bare keys do
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData("Z", new[] { "LeftControl" }, 1)]
    [InlineData("Z", new[] { "RightControl" }, 1)]
    [InlineData("Z", new string[0], 2)]
    [InlineData("Z", new[] { "LeftControl", "LeftShift" }, 3)]
    [InlineData("Y", new[] { "LeftControl" }, 3)]
    [InlineData("Y", new string[0], 2)]
    public void TheKeys_UndoAndRedo(string key, string[] held, int expected)
    {
        using var w = World();
        Play(w, "drop crate 1 1; drop pillar -2 2; drop glass 3 3; undo");
        Press(w, key, held);
        Assert.Equal(expected, w.Editor.objectsInEnviroment.Count);
    }

    [Fact]
    public void LoadingALayoutBehindTheEditorsBack_ClearsTheHistory_InsteadOfUndoingIntoIt()
    {
        using var w = World();
        Play(w, "drop crate 1 1; drop pillar -2 2");
        // These two calls empty and refill the list without making an edit, so the recorded steps
        // no longer describe the objects there.
        w.Editor.ClearEnviroment();
        w.Editor.ResetObjects();
        w.H.Step();
        Assert.False(w.Editor.CanUndo);
        Assert.Contains("Undo history cleared: the placed objects were changed outside the editor.", w.H.Log);
        // Two objects stand there as before, so an equal count does not hide the change from the
        // history.
        Assert.Equal(2, w.Editor.objectsInEnviroment.Count);
    }
}

/// <summary>What the README tells a player about undo is what the editor keeps.</summary>
public class UndoDocumentedTests
{
    [Fact]
    public void TheReadme_SaysHowManyEditsUndoKeeps()
    {
        // Climbs from the folder of the test binaries to the nearest one above that holds a
        // README, so the test does not depend on how deep the build output lies. Passing the root
        // gives null, which fails the check below.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "README.md"))) dir = dir.Parent;
        Assert.NotNull(dir);
        string readme = File.ReadAllText(Path.Combine(dir!.FullName, "README.md"));
        // The number comes from the constant, so changing `EditHistory.Capacity` means changing
        // this sentence in the README as well.
        Assert.Contains("the last " + EditHistory.Capacity + " edits are kept", readme);
    }
}
