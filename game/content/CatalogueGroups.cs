using static Knockabout.Game.Content.CatalogueIndex;

namespace Knockabout.Game.Content;

/// <summary>The catalogue's tabs besides "All".</summary>
public enum CatalogueGroup { Props, Glass, DoorsAndWalls, Hazards, Machines, Characters, Other }

/// <summary>
/// Which tab of the catalogue each entry shows under: every entry is named once, here. Grouping is only how the
/// panel is browsed; an entry keeps its catalogue index and its button whatever its group.
/// </summary>
public static class CatalogueGroups
{
    /// <summary>The groups in tab order, each with its tab's caption and its entries.</summary>
    public static readonly IReadOnlyList<(CatalogueGroup Group, string Caption, int[] Entries)> Table =
    [
        (CatalogueGroup.Props, "Props",
            [Crate, SmallBox, Plank, Ramp, Stairs, Pillar, TrafficCone, Tyre, Bench, CatalogueIndex.Table, Chair, Shelf, BigBlock, Ball, SeeSaw, HangingSign, Pallet]),
        (CatalogueGroup.Glass, "Glass", [GlassPane, Window, Vase, Bottle, GlassTable, Mirror]),
        (CatalogueGroup.DoorsAndWalls, "Doors & walls", [LowWall, SlidingDoor, SwingDoor, Gate, MechanicalWall, DoubleDoor]),
        (CatalogueGroup.Hazards, "Hazards", [Barrel, JumpPad, Hammer, Laser, TrapPad, Crusher]),
        (CatalogueGroup.Machines, "Machines", [FanBlue, Cannon, FanGreen, Spawner, FanRed]),
        (CatalogueGroup.Characters, "Characters", [Attacker, Defender, Follower]),
        (CatalogueGroup.Other, "Other", [Flag, Car]),
    ];

    /// <summary>The group entry <paramref name="index"/> is listed under (an entry in no group counts as other).</summary>
    public static CatalogueGroup Of(int index)
    {
        foreach (var (group, _, entries) in Table)
            if (Array.IndexOf(entries, index) >= 0) return group;
        return CatalogueGroup.Other;
    }
}
