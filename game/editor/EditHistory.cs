using Knockabout.Platform.Storage;
using Knockabout.Game.Layout;

namespace Knockabout.Game.Editor;

/// <summary>
/// A placed object as the saved layout holds it: its catalogue entry, its placed pose and its properties, written into
/// a small store of its own by the layout's own record code. An object brought back from it is therefore exactly the
/// object the next start would rebuild from the saved layout.
/// </summary>
public sealed class PlacedRecord
{
    /// <summary>The record's ordinal in its own store.</summary>
    public const int Ordinal = 1;

    private PlacedRecord(int index) => Index = index;

    /// <summary>Catalogue index of the object's entry.</summary>
    public int Index { get; }

    /// <summary>Holds the record, as ordinal <see cref="Ordinal"/> of entry <see cref="Index"/>.</summary>
    public PreferenceStore Store { get; } = PreferenceStore.InMemory();

    public static PlacedRecord Of(prefebScript marker)
    {
        var record = new PlacedRecord(marker.prefebIndex);
        marker.WriteRecord(record.Store, Ordinal);
        return record;
    }
}

/// <summary>
/// The editor's undo history. A step is one edit as the player made it (a drop, a take-back with its drop, a delete),
/// kept as the changes it made to the list of placed objects, in order: each change puts an object into the list at a
/// place, or takes the one at a place out. Undo makes the inverse changes in reverse order, redo makes them again, so
/// the list, its order and so every saved ordinal come back exactly. The step also says which object was the flag
/// before and after it.
/// </summary>
public sealed class EditHistory
{
    /// <summary>Steps kept; the oldest go first.</summary>
    public const int Capacity = 200;

    /// <summary>One change to the list of placed objects.</summary>
    public readonly record struct Change(bool Added, int At, PlacedRecord Record)
    {
        public Change Inverse => this with { Added = !Added };
    }

    /// <summary>Where the flag was: nowhere, the arena's own flag (not a placed object), or the placed object at a place in the list.</summary>
    public enum FlagWhere { None, Arena, Placed }

    public readonly record struct FlagHolder(FlagWhere Where, int At = -1);

    public sealed class Step(FlagHolder flagBefore)
    {
        public List<Change> Changes { get; } = new();
        public FlagHolder FlagBefore { get; } = flagBefore;
        public FlagHolder FlagAfter { get; set; }
        /// <summary>The joints as they stood before and after the step, by the places of their objects in the list.</summary>
        public IReadOnlyList<(JointKind Kind, int A, int B, float BreakForce)>? JointsBefore { get; set; }
        public IReadOnlyList<(JointKind Kind, int A, int B, float BreakForce)>? JointsAfter { get; set; }
    }

    private readonly List<Step> _done = new();
    private readonly Stack<Step> _undone = new();

    /// <summary>The edit being made: begun by a take-back, ended by the drop or the delete that follows it.</summary>
    public Step? Open { get; private set; }

    public bool IsEmpty => Open is null && _done.Count == 0 && _undone.Count == 0;
    public int UndoCount => _done.Count;
    public int RedoCount => _undone.Count;

    /// <summary>Starts an edit, unless one is open already (the drop that ends a take-back belongs to it).</summary>
    public void Begin(FlagHolder flagBefore) => Open ??= new Step(flagBefore);

    /// <summary>Adds a change to the open edit.</summary>
    public void Record(Change change) => Open?.Changes.Add(change);

    /// <summary>Ends the open edit as one step. A new edit makes the undone steps unreachable, so they go.</summary>
    public void Commit(FlagHolder flagAfter, IReadOnlyList<(JointKind Kind, int A, int B, float BreakForce)>? jointsAfter = null)
    {
        if (Open is not { } step) return;
        Open = null;
        step.JointsAfter = jointsAfter;
        bool jointsChanged = jointsAfter is not null && !(step.JointsBefore ?? []).SequenceEqual(jointsAfter);
        if (step.Changes.Count == 0 && !jointsChanged) return;
        step.FlagAfter = flagAfter;
        _done.Add(step);
        if (_done.Count > Capacity) _done.RemoveAt(0);
        _undone.Clear();
    }

    /// <summary>Gives up the open edit without keeping it (it is being undone before it was finished).</summary>
    public Step? Abandon()
    {
        var step = Open;
        Open = null;
        return step;
    }

    /// <summary>The last step done, now counted as undone.</summary>
    public Step? Undo()
    {
        if (Open is not null || _done.Count == 0) return null;
        var step = _done[^1];
        _done.RemoveAt(_done.Count - 1);
        _undone.Push(step);
        return step;
    }

    /// <summary>The last step undone, now counted as done again.</summary>
    public Step? Redo()
    {
        if (Open is not null || _undone.Count == 0) return null;
        var step = _undone.Pop();
        _done.Add(step);
        return step;
    }

    public void Clear()
    {
        Open = null;
        _done.Clear();
        _undone.Clear();
    }
}
