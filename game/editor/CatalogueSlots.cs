using static Knockabout.Game.Content.CatalogueIndex;
using Knockabout.Game.Content;
using Knockabout.Game.Editor.Kinds;
using Knockabout.Game.Layout;

namespace Knockabout.Game.Editor;

/// <summary>
/// The catalogue's slot table: what kind of entry stands at each catalogue index, which decides the properties
/// the editor offers for it and where it finds them on a new copy. Saved layouts store indices, so an entry's
/// kind never changes. Each kind lists its own properties; the window's switches, the saved record's fields and
/// the layout file's fields are gathered from the kinds of this table, so a property added to a kind needs nothing
/// more in the editor or the layout. The README's table of saved properties says the same, and a test holds the two
/// together.
/// </summary>
public static class CatalogueSlots
{
    public static readonly KinematicPropKind KinematicProp = new(MarkerReach.Own);
    /// <summary>The props built around a moving part: their switch sits on the part.</summary>
    public static readonly KinematicPropKind KinematicPropOnPart = new(MarkerReach.Descendant);
    public static readonly BreakableKind Breakable = new();
    public static readonly BarrelKind Barrel = new();
    public static readonly MechanicalDoorKind MechanicalDoor = new();
    public static readonly MechanicalWallKind MechanicalWall = new();
    public static readonly CannonKind Cannon = new();
    public static readonly RagdollSpawnerKind RagdollSpawner = new();

    /// <summary>
    /// The kinds and their indices. The order is the order in which a saved object is tested for a kind with a
    /// record (<see cref="LayoutRecord.KindOf"/>): a prop switch on itself or else below it, a barrel, a mechanical
    /// door, a mechanical wall, a breakable, a cannon.
    /// </summary>
    public static readonly IReadOnlyList<(EntryKind Kind, int[] Indices)> Table =
    [
        (KinematicProp, [.. Span(Crate, Ball), Pallet]),
        (KinematicPropOnPart, [SeeSaw, HangingSign]),
        (Barrel, [CatalogueIndex.Barrel]),
        (MechanicalDoor, [SlidingDoor, SwingDoor, Gate]),
        (MechanicalWall, [CatalogueIndex.MechanicalWall]),
        (Breakable, [GlassPane, .. Span(Window, Mirror)]),
        (Cannon, [CatalogueIndex.Cannon]),
        (RagdollSpawner, [Spawner]),
        (CharacterKind.Attacker, [Attacker]),
        (CharacterKind.Defender, [Defender]),
        (CharacterKind.Follower, [Follower]),
        // Every other index: EntryKind.None.
    ];

    private static readonly EntryKind[] ByIndex = Build();

    /// <summary>The kinds of the table, each once, in table order.</summary>
    public static readonly IReadOnlyList<EntryKind> Kinds = [.. Table.Select(row => row.Kind).Distinct()];

    /// <summary>Every on/off property some kind has, each once, in the order the kinds first list them.</summary>
    public static readonly IReadOnlyList<SwitchProperty> Switches = [.. Kinds.SelectMany(k => k.SwitchProperties).Distinct()];

    /// <summary>The kinds whose saved records hold fields beyond the pose, in table order.</summary>
    public static readonly IReadOnlyList<EntryKind> RecordKinds = [.. Kinds.Where(k => k.RecordFields.Count > 0)];

    /// <summary>
    /// Every field a saved record may hold after the pose, each once: the flags, then the whole numbers, then the
    /// numbers, each in the order the kinds first list them. A layout file writes an object's fields in this order.
    /// </summary>
    public static readonly IReadOnlyList<RecordField> RecordFields = GatherFields();

    /// <summary>The kind of the entry at <paramref name="index"/>; <see cref="EntryKind.None"/> for the others and outside the table.</summary>
    public static EntryKind KindOf(int index) => index >= 0 && index < ByIndex.Length ? ByIndex[index] : EntryKind.None;

    private static IEnumerable<int> Span(int first, int last) => Enumerable.Range(first, last - first + 1);

    private static RecordField[] GatherFields()
    {
        var byName = new Dictionary<string, RecordField>(StringComparer.Ordinal);
        foreach (var field in RecordKinds.SelectMany(k => k.RecordFields))
        {
            if (byName.TryGetValue(field.Name, out var seen) && seen.Type != field.Type)
                throw new InvalidOperationException("The record field \"" + field.Name + "\" is a " + seen.Type + " in one kind and a " + field.Type + " in another.");
            byName.TryAdd(field.Name, field);
        }
        return [.. byName.Values.OrderBy(f => f.Type)];
    }

    private static EntryKind[] Build()
    {
        var kinds = new EntryKind[Count];
        Array.Fill(kinds, EntryKind.None);
        foreach (var (kind, indices) in Table)
            foreach (int i in indices) kinds[i] = kind;
        return kinds;
    }
}
