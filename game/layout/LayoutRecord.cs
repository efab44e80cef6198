using System.Globalization;
using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>What a saved record holds beyond the placed pose, decided by the components of the object.</summary>
public enum LayoutKind
{
    /// <summary>Characters, spawners and the other hazards and props: the pose only.</summary>
    PoseOnly,
    /// <summary>"touchable", "applyPhysic" of its <see cref="settingUpKinematicScript"/>.</summary>
    KinematicProp,
    /// <summary>"applyPhysic".</summary>
    Barrel,
    /// <summary>"touchable".</summary>
    MechanicalDoor,
    /// <summary>"touchable", "applyPhysic".</summary>
    MechanicalWall,
    /// <summary>"touchable", "breakable".</summary>
    Breakable,
    /// <summary>"rate", "target", "ammo", "power".</summary>
    Cannon,
}

/// <summary>
/// The saved layout's keys and the kind test of a record. Saving and restoring both go through
/// <see cref="KindOf"/>, so a template always writes and reads the same fields.
/// </summary>
public static class LayoutRecord
{
    /// <summary>Prefix of the per-entry count keys.</summary>
    public const string CountPrefix = "prefeb";

    public const string PositionInX = "PositionInX", PositionInY = "PositionInY", PositionInZ = "PositionInZ";
    public const string RotationInX = "RotationInX", RotationInY = "RotationInY", RotationInZ = "RotationInZ";
    public const string Touchable = "touchable", ApplyPhysic = "applyPhysic", Breakable = "breakable";
    public const string Rate = "rate", Target = "target", Ammo = "ammo", Power = "power";

    /// <summary>The six pose fields, in writing order.</summary>
    public static readonly string[] PoseFields = [PositionInX, PositionInY, PositionInZ, RotationInX, RotationInY, RotationInZ];

    /// <summary>
    /// Most objects the counts of a layout may claim in all. Far beyond any arena a player could build, and low enough
    /// that a damaged count cannot make the start-up hang or run out of memory creating objects.
    /// </summary>
    public const int MaxRestoredObjects = 10_000;

    /// <summary>The count key of entry <paramref name="index"/>: prefeb3.</summary>
    public static string CountKey(int index) => CountPrefix + Digits(index);

    /// <summary>A record key: entry, field name, ordinal (3PositionInX2).</summary>
    public static string Key(int index, string field, int ordinal) => string.Concat(Digits(index), field, Digits(ordinal));

    /// <summary>How a flag is stored.</summary>
    public static string Flag(bool value) => value ? "True" : "False";

    /// <summary>A stored flag is on only when it reads exactly "True".</summary>
    public static bool IsOn(string stored) => string.Equals(stored, "True", StringComparison.Ordinal);

    /// <summary>
    /// The record kind of <paramref name="obj"/> and the component that carries its fields: the first of the tests
    /// that the object passes, in this order: a prop switch on itself or else below it, a barrel, a mechanical door,
    /// a mechanical wall, a breakable, a cannon. Null with <see cref="LayoutKind.PoseOnly"/> when none applies.
    /// </summary>
    public static Component? KindOf(SceneObject obj, out LayoutKind kind)
    {
        // GetComponentInChildren looks at the object itself before its descendants.
        if (obj.GetComponentInChildren<settingUpKinematicScript>() is { } prop) { kind = LayoutKind.KinematicProp; return prop; }
        if (obj.GetComponent<exploderScript>() is { } barrel) { kind = LayoutKind.Barrel; return barrel; }
        if (obj.GetComponent<mechinacalDoorScript>() is { } door) { kind = LayoutKind.MechanicalDoor; return door; }
        if (obj.GetComponent<mechinacalWallscript>() is { } wall) { kind = LayoutKind.MechanicalWall; return wall; }
        if (obj.GetComponent<smashObjects>() is { } smash) { kind = LayoutKind.Breakable; return smash; }
        if (obj.GetComponent<cannonScript>() is { } cannon) { kind = LayoutKind.Cannon; return cannon; }
        kind = LayoutKind.PoseOnly;
        return null;
    }

    /// <summary>
    /// The ordinals, ascending and at most <paramref name="maxOrdinal"/>, for which <paramref name="keys"/> hold at
    /// least one record key of entry <paramref name="index"/>.
    /// </summary>
    public static SortedSet<int> OrdinalsPresent(IEnumerable<string> keys, int index, int maxOrdinal)
    {
        var found = new SortedSet<int>();
        var entry = Digits(index);
        foreach (var key in keys)
        {
            if (!key.StartsWith(entry, StringComparison.Ordinal)) continue;
            foreach (var field in RecordFields)
            {
                if (string.CompareOrdinal(key, entry.Length, field, 0, field.Length) != 0) continue;
                var digits = key.AsSpan(entry.Length + field.Length);
                // Ordinals are written without sign or leading zeros.
                if (digits.Length is > 0 and <= 10 && digits[0] != '0' && int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out int n)
                    && n <= maxOrdinal)
                    found.Add(n);
                break;
            }
        }
        return found;
    }

    /// <summary>Every field name a record may hold.</summary>
    private static readonly string[] RecordFields = [.. PoseFields, Touchable, ApplyPhysic, Breakable, Rate, Target, Ammo, Power];

    private static string Digits(int n) => n.ToString(CultureInfo.InvariantCulture);
}
