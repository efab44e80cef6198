using Knockabout.Platform.SceneGraph;
using Knockabout.Platform.UI;
using Knockabout.Game.Characters;
using Knockabout.Game.Editor.Kinds;
using Knockabout.Game.Layout;
using Knockabout.Game.State;

namespace Knockabout.Game.Editor;

/// <summary>
/// Undo and redo in build mode. The edits that change the layout (a drop, a take-back with the drop that ends it, a
/// delete) are kept as steps; undo and redo put the layout back exactly as it stood, and save it like any edit.
/// Turning is no step of its own: only the carried object turns, and its turn is part of its drop.
///
/// While a taken-back object is carried, undo first puts it back where and as it was taken from. A new copy from the
/// catalogue is not part of the layout: it stays carried while earlier steps are undone and redone. Play mode has no
/// undo; the history stays for when the player is back in build mode.
/// </summary>
public sealed class UndoRedo(ObjectPlacement editor) : EditorPart(editor)
{
    public SceneObject? UndoBtn;
    public SceneObject? RedoBtn;

    private readonly EditHistory _history = new();

    /// <summary>The placed objects as the history last left them: the state its steps start from.</summary>
    private List<SceneObject> _registryAtLastStep = new();

    /// <summary>The flag that is not a placed object: the arena's own, or the stand-in kept for it once a dropped flag replaced it.</summary>
    private SceneObject? _arenaFlag;

    private List<SceneObject> Registry => Editor.Placed.objectsInEnviroment;

    public bool CanUndo => !staticVAriables.play && (_history.Open is not null || _history.UndoCount > 0);
    public bool CanRedo => !staticVAriables.play && _history.Open is null && _history.RedoCount > 0;

    // ------------------------------------------------------------------ the buttons

    /// <summary>The undo button: the last edit is taken back (or the object being carried back goes back where it was).</summary>
    public void OnClickUndo()
    {
        if (!CanUndo || !HistoryStillHolds()) return;
        Editor.Controls.Click();
        if (_history.Open is not null)
        {
            PutBackWhatIsCarried();
            return;
        }
        var step = _history.Undo()!;
        for (int i = step.Changes.Count - 1; i >= 0; i--) Apply(step.Changes[i].Inverse);
        SetFlag(step.FlagBefore);
        Editor.JointTool.SetJointsByPlace(step.JointsBefore);
        AfterHistoryMoved();
    }

    /// <summary>The redo button: the last edit undone is made again.</summary>
    public void OnClickRedo()
    {
        if (!CanRedo || !HistoryStillHolds()) return;
        Editor.Controls.Click();
        var step = _history.Redo()!;
        foreach (var change in step.Changes) Apply(change);
        SetFlag(step.FlagAfter);
        Editor.JointTool.SetJointsByPlace(step.JointsAfter);
        AfterHistoryMoved();
    }

    /// <summary>Every frame: the two buttons show in build mode only, greyed while there is nothing to undo or redo.</summary>
    public void ShowUndoButtons()
    {
        HistoryStillHolds();
        ShowHistoryButton(UndoBtn, CanUndo);
        ShowHistoryButton(RedoBtn, CanRedo);
    }

    private static void ShowHistoryButton(SceneObject? button, bool available)
    {
        if (!button.Exists()) return;
        button.SetActive(!staticVAriables.play);
        if (button.GetComponent<Button>() is { } widget) widget.Interactable = available;
    }

    // ------------------------------------------------------------------ recording the edits

    /// <summary>A take-back begins an edit: the object leaves the list at <paramref name="at"/>.</summary>
    public void RecordTakeBack(int at, SceneObject taken)
    {
        BeginStep();
        if (taken.GetComponent<prefebScript>() is { } marker) _history.Record(new(false, at, PlacedRecord.Of(marker)));
    }

    /// <summary>The carried object is about to join the end of the list (its record already holds the drop's pose).</summary>
    public void RecordDrop(SceneObject carried)
    {
        BeginStep();
        if (carried.GetComponent<prefebScript>() is { } marker) _history.Record(new(true, Registry.Count, PlacedRecord.Of(marker)));
    }

    /// <summary>
    /// A dropped flag is about to replace <paramref name="old"/>. A placed one leaves the list as part of the drop; the
    /// arena's own is destroyed for good, so a hidden copy of it stays behind for undo to show again.
    /// </summary>
    public void RecordFlagReplaced(SceneObject old)
    {
        int at = Registry.IndexOf(old);
        if (at >= 0)
        {
            if (old.GetComponent<prefebScript>() is { } marker) _history.Record(new(false, at, PlacedRecord.Of(marker)));
            return;
        }
        if (old != _arenaFlag && _arenaFlag.Exists()) return;
        var standIn = Instantiate(old, old.Parent);
        standIn.SetPositionAndRotation(old.Position, old.Rotation);
        standIn.SetActive(false);
        _arenaFlag = standIn;
    }

    /// <summary>Records a change that <paramref name="change"/> describes, in the edit begun by <see cref="BeginStep"/>.</summary>
    public void Record(EditHistory.Change change) => _history.Record(change);

    /// <summary>
    /// Replaces the whole layout as one step (loading a saved layout file): every placed object leaves the list, then
    /// whatever <paramref name="replace"/> put in its place joins it; undo brings the earlier layout back.
    /// </summary>
    public void ReplaceLayoutAsOneStep(Action replace)
    {
        BeginStep();
        for (int i = Registry.Count - 1; i >= 0; i--)
            if (Registry[i].GetComponent<prefebScript>() is { } marker) _history.Record(new(false, i, PlacedRecord.Of(marker)));
        replace();
        for (int i = 0; i < Registry.Count; i++)
            if (Registry[i].GetComponent<prefebScript>() is { } marker) _history.Record(new(true, i, PlacedRecord.Of(marker)));
        CommitStep();
    }

    /// <summary>The carried object is being thrown away: a taken-back one ends its edit as a delete.</summary>
    public void RecordDiscard()
    {
        if (_history.Open is not null) CommitStep();
    }

    /// <summary>The edit is complete.</summary>
    public void CommitStep()
    {
        Editor.JointTool.ForgetJointsOfGoneObjects();
        _history.Commit(FlagNow(), Editor.JointTool.JointsByPlace());
        _registryAtLastStep = new(Registry);
    }

    /// <summary>Begins an edit, unless one is open already (the drop that ends a take-back belongs to it).</summary>
    public void BeginStep()
    {
        if (_history.Open is not null) return;
        // The steps kept start from the list as the history left it; ones that no longer fit have gone by now.
        HistoryStillHolds();
        if (_history.IsEmpty) _registryAtLastStep = new(Registry);
        _history.Begin(FlagNow());
        _history.Open!.JointsBefore ??= Editor.JointTool.JointsByPlace();
    }

    // ------------------------------------------------------------------ undoing and redoing

    /// <summary>Undo while a taken-back object is carried: it goes back to its place in the list, its pose and its properties.</summary>
    private void PutBackWhatIsCarried()
    {
        var step = _history.Abandon()!;
        if (Editor.Carrying.currentPickUpObject is { } carried) ForgetCharacter(carried);
        Editor.Carrying.UnHoldObject();
        Editor.Controls.ShowCarryingButtons(false);
        for (int i = step.Changes.Count - 1; i >= 0; i--) Apply(step.Changes[i].Inverse);
        SetFlag(step.FlagBefore);
        Editor.JointTool.SetJointsByPlace(step.JointsBefore);
        AfterHistoryMoved();
    }

    /// <summary>Makes one change to the list of placed objects, with the counts and the character registry that go with it.</summary>
    public void Apply(EditHistory.Change change)
    {
        var counts = Editor.Placed.CountsSizedToCatalogue();
        int index = change.Record.Index;
        if (change.Added)
        {
            // Rebuilt as the saved layout rebuilds it, then made what a drop makes it.
            var placed = Editor.Layout.Restore(index, PlacedRecord.Ordinal, change.Record.Store);
            placed.Tag = "Pick";
            PlacedObjects.SetLayer(placed, 0);
            placed.SetActive(true);
            Registry.Insert(change.At, placed);
            counts[index]++;
        }
        else
        {
            var placed = Registry[change.At];
            Registry.RemoveAt(change.At);
            counts[index]--;
            ForgetCharacter(placed);
            Destroy(placed);
        }
    }

    private void AfterHistoryMoved()
    {
        _registryAtLastStep = new(Registry);
        Editor.Layout.SaveAfterEdit();
    }

    /// <summary>An object that goes for good leaves the character registry too, so that no list holds a character that is gone.</summary>
    private static void ForgetCharacter(SceneObject gone)
    {
        if (RagDollHandler.Instance is { } registry) CharacterKind.ListOf(registry, gone)?.RemoveAll(o => o == gone);
    }

    // ------------------------------------------------------------------ the flag

    /// <summary>Where the current flag is, in terms that still hold after undo has rebuilt the objects.</summary>
    private EditHistory.FlagHolder FlagNow()
    {
        var flag = Editor.Placed.flag;
        if (!flag.Exists()) return new(EditHistory.FlagWhere.None);
        int at = Registry.IndexOf(flag);
        if (at >= 0) return new(EditHistory.FlagWhere.Placed, at);
        // A flag being carried back and thrown away is no flag any more.
        if (flag == Editor.Carrying.currentPickUpObject) return new(EditHistory.FlagWhere.None);
        _arenaFlag = flag;
        return new(EditHistory.FlagWhere.Arena);
    }

    /// <summary>Makes the flag the one <paramref name="holder"/> names. The arena's own flag stands exactly while it is the flag.</summary>
    private void SetFlag(EditHistory.FlagHolder holder)
    {
        var flag = holder.Where switch
        {
            EditHistory.FlagWhere.Placed when holder.At >= 0 && holder.At < Registry.Count => Registry[holder.At],
            EditHistory.FlagWhere.Arena => _arenaFlag,
            _ => null,
        };
        Editor.Placed.flag = flag;
        if (_arenaFlag.Exists()) _arenaFlag.SetActive(flag == _arenaFlag);
    }

    // ------------------------------------------------------------------ keeping the history true

    /// <summary>
    /// The list of placed objects is as the history left it (less the object being carried back). Something else that
    /// changed it, such as loading a saved layout file, leaves steps that no longer fit: they go, with a line in the log.
    /// </summary>
    private bool HistoryStillHolds()
    {
        if (_history.IsEmpty) return true;
        int skip = _history.Open is { Changes: [{ Added: false } first, ..] } ? first.At : -1;
        bool holds = Registry.Count == _registryAtLastStep.Count - (skip >= 0 ? 1 : 0);
        for (int i = 0, j = 0; holds && i < _registryAtLastStep.Count; i++)
        {
            if (i == skip) continue;
            holds = _registryAtLastStep[i] == Registry[j++];
        }
        if (holds) return true;
        Debug.Log("Undo history cleared: the placed objects were changed outside the editor.");
        _history.Clear();
        _registryAtLastStep = new(Registry);
        return false;
    }
}
