using Knockabout.Platform.SceneGraph;
using Knockabout.Platform.Storage;
using Knockabout.Game.Layout;

namespace Knockabout.Game.Editor.Kinds;

/// <summary>Where the editor finds an entry's marker on a new copy: on the copy itself, or the first one on it or below it.</summary>
public enum MarkerReach
{
    Own,
    Descendant,
}

/// <summary>
/// One kind of catalogue entry, and everything that follows from it: the marker component that carries the
/// entry's properties, the rows the properties window shows, the choices a new copy takes and the settings
/// remembered for the window, the fields of its saved record, and what play start and play end do to it.
/// The catalogue's slot table (<see cref="CatalogueSlots"/>) says which kind stands at which index; the kinds in it
/// are all the saved record, the layout file and the window know of.
/// </summary>
public abstract class EntryKind
{
    /// <summary>Any other hazard or prop: no properties, pose-only record, nothing switched for play.</summary>
    public static readonly EntryKind None = new NoKind();

    /// <summary>The component that carries the kind's properties; null for a kind without one.</summary>
    public virtual Type? MarkerType => null;

    /// <summary>The kind's on/off properties, in window, remembering and writing order.</summary>
    public virtual IReadOnlyList<SwitchProperty> SwitchProperties => [];

    /// <summary>The fields its saved record holds after the pose, in writing order.</summary>
    public virtual IReadOnlyList<RecordField> RecordFields => [];

    /// <summary>The window's rows for this kind, in the order they are shown.</summary>
    public virtual IEnumerable<SceneObject?> WindowRows(PropertiesWindow window) => [];

    /// <summary>Gives a new copy of entry <paramref name="index"/> the window's current choices, and remembers them.</summary>
    public virtual void ApplyChoices(EditorChoices choices, SceneObject copy, int index, PreferenceStore prefs) { }

    /// <summary>Makes the window's choices those of the placed object <paramref name="placed"/> of this kind, so a copy taken with them matches it.</summary>
    public virtual void TakeChoicesFrom(EditorChoices choices, SceneObject placed) { }

    /// <summary>The component whose fields a saved record of this kind holds, when the object is of this kind.</summary>
    public virtual Component? RecordMarker(SceneObject placed) => null;

    /// <summary>Writes the record's fields after the pose, in their order.</summary>
    public virtual void Save(Component marker, RecordWriter record) { }

    /// <summary>Assigns the record's stored fields to the marker.</summary>
    public virtual void Restore(Component marker, RecordReader record) { }

    /// <summary>The kind's body is switched when play starts and ends.</summary>
    public virtual bool SwitchedForPlay => false;

    /// <summary>Play starts: the marker's body becomes what its properties say.</summary>
    public virtual void SetUpForPlay(Component marker) { }

    /// <summary>Play ends: the marker's body is frozen again.</summary>
    public virtual void UnSetAfterPlay(Component marker) { }

    /// <summary>A copy of this kind was dropped in the arena.</summary>
    public virtual void OnDropped(SceneObject placed) { }

    private sealed class NoKind : EntryKind;
}

/// <summary>
/// A kind whose properties are window switches on a marker component <typeparamref name="TMarker"/>: the rows, the
/// remembered keys and the record fields all follow from its list of <see cref="Switches"/>.
/// </summary>
public abstract class EntryKind<TMarker>(MarkerReach reach) : EntryKind where TMarker : Component
{
    /// <summary>One switch of the kind, with the marker field it sets.</summary>
    protected sealed record Switch(SwitchProperty Property, Func<TMarker, bool> Get, Action<TMarker, bool> Set);

    /// <summary>The kind's switches, in window, remembering and writing order.</summary>
    protected abstract IReadOnlyList<Switch> Switches { get; }

    /// <summary>Where the editor looks for the marker on a new copy.</summary>
    public MarkerReach Reach { get; } = reach;

    public override Type MarkerType => typeof(TMarker);

    private SwitchProperty[]? _properties;
    private RecordField[]? _fields;

    public override IReadOnlyList<SwitchProperty> SwitchProperties => _properties ??= [.. Switches.Select(s => s.Property)];

    /// <summary>A switch is saved as a flag under its field name.</summary>
    public override IReadOnlyList<RecordField> RecordFields =>
        _fields ??= [.. Switches.Select(s => new RecordField(s.Property.LayoutField, RecordFieldType.Flag))];

    /// <summary>The marker of a new copy, as the slot table places it.</summary>
    public TMarker? MarkerOf(SceneObject copy) =>
        Reach == MarkerReach.Own ? copy.GetComponent<TMarker>() : copy.GetComponentInChildren<TMarker>();

    public override IEnumerable<SceneObject?> WindowRows(PropertiesWindow window) => Switches.Select(s => window.Row(s.Property).Panel);

    public override void ApplyChoices(EditorChoices choices, SceneObject copy, int index, PreferenceStore prefs)
    {
        if (MarkerOf(copy) is { } marker)
            foreach (var s in Switches) s.Set(marker, choices[s.Property]);
        foreach (var s in Switches) prefs.SetInt(s.Property.KeyFor(index), choices[s.Property] ? 1 : 0);
    }

    public override void TakeChoicesFrom(EditorChoices choices, SceneObject placed)
    {
        if (MarkerOf(placed) is { } marker)
            foreach (var s in Switches) choices[s.Property] = s.Get(marker);
    }

    public override Component? RecordMarker(SceneObject placed) => placed.GetComponent<TMarker>();

    public override void Save(Component marker, RecordWriter record)
    {
        foreach (var s in Switches) record.Flag(s.Property.LayoutField, s.Get((TMarker)marker));
    }

    public override void Restore(Component marker, RecordReader record)
    {
        foreach (var s in Switches) s.Set((TMarker)marker, record.Flag(s.Property.LayoutField));
    }
}
