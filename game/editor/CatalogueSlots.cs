using static Knockabout.Game.CatalogueIndex;

namespace Knockabout.Game;

/// <summary>
/// The catalogue's slot table: what kind of entry stands at each catalogue index, which decides the properties
/// the editor offers for it and where it finds them on a new copy. Saved layouts store indices, so an entry's
/// kind never changes.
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

    private static readonly (EntryKind Kind, int[] Indices)[] Table =
    [
        (KinematicProp, [.. Span(Crate, Ball), Pallet]),
        (KinematicPropOnPart, [SeeSaw, HangingSign]),
        (Breakable, [GlassPane, .. Span(Window, Mirror)]),
        (Barrel, [CatalogueIndex.Barrel]),
        (MechanicalDoor, [SlidingDoor, SwingDoor, Gate]),
        (MechanicalWall, [CatalogueIndex.MechanicalWall]),
        (Cannon, [CatalogueIndex.Cannon]),
        (RagdollSpawner, [Spawner]),
        (CharacterKind.Attacker, [Attacker]),
        (CharacterKind.Defender, [Defender]),
        (CharacterKind.Follower, [Follower]),
        // Every other index: EntryKind.None.
    ];

    private static readonly EntryKind[] ByIndex = Build();

    /// <summary>The kind of the entry at <paramref name="index"/>; <see cref="EntryKind.None"/> for the others and outside the table.</summary>
    public static EntryKind KindOf(int index) => index >= 0 && index < ByIndex.Length ? ByIndex[index] : EntryKind.None;

    private static IEnumerable<int> Span(int first, int last) => Enumerable.Range(first, last - first + 1);

    private static EntryKind[] Build()
    {
        var kinds = new EntryKind[Count];
        Array.Fill(kinds, EntryKind.None);
        foreach (var (kind, indices) in Table)
            foreach (int i in indices) kinds[i] = kind;
        return kinds;
    }
}
