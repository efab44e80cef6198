using System.Globalization;
using Knockabout.Platform.Diagnostics;
using Knockabout.Platform.SceneGraph;
using Knockabout.Platform.Storage;
using Knockabout.Game.Content;
using Knockabout.Game.Editor;
using Knockabout.Game.Editor.Kinds;

namespace Knockabout.Game.Layout;

/// <summary>
/// The saved layout's keys and the kind test of a record. Saving and restoring both go through
/// <see cref="KindOf"/>, so a template always writes and reads the same fields; each kind writes and reads its own.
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

    /// <summary>The kinds whose records hold fields beyond the pose, in the order an object is tested for them (the slot table's).</summary>
    private static IReadOnlyList<EntryKind> RecordKinds => CatalogueSlots.RecordKinds;

    /// <summary>
    /// The record kind of <paramref name="obj"/> and the component that carries its fields: the first of
    /// <see cref="RecordKinds"/> that the object passes. Null when none applies (a pose-only record).
    /// </summary>
    public static (EntryKind Kind, Component Marker)? KindOf(SceneObject obj)
    {
        foreach (var kind in RecordKinds)
            if (kind.RecordMarker(obj) is { } marker) return (kind, marker);
        return null;
    }

    /// <summary>
    /// The kind whose body play switches, with its component: the first of <see cref="RecordKinds"/> that switches
    /// for play and that the object passes (a prop switch on itself or else below it, a barrel, a mechanical wall).
    /// </summary>
    public static (EntryKind Kind, Component Marker)? PlaySwitchOf(SceneObject obj)
    {
        foreach (var kind in RecordKinds)
            if (kind.SwitchedForPlay && kind.RecordMarker(obj) is { } marker) return (kind, marker);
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

    /// <summary>The type names <see cref="PreferenceStore.TryGetAnyKind"/> gives.</summary>
    public const string WholeType = "whole number", NumberType = "number";

    /// <summary>
    /// A whole number stored under <paramref name="key"/> with another kind (the text "5", the number 5.0): read from
    /// it with one line in <paramref name="log"/>, so that the next save writes back what was there rather than 0.
    /// Null (also with one line) when it holds no whole number at all.
    /// </summary>
    public static int? WholeOfOtherKind(PreferenceStore store, DebugLog log, string key)
    {
        store.TryGetAnyKind(key, out string type, out string text);
        string said = "Saved layout: " + key + " holds the " + type + " \"" + text + "\" where a whole number belongs; ";
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue)
        {
            log.Log(said + "it is read as " + Digits((int)d) + ".");
            return (int)d;
        }
        log.Log(said + "it cannot be read as one.");
        return null;
    }

    /// <summary>Every field name a record may hold: the pose, then what the kinds of the slot table hold.</summary>
    private static readonly string[] RecordFields = [.. PoseFields, .. CatalogueSlots.RecordFields.Select(f => f.Name)];

    private static string Digits(int n) => n.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// The values a record may hold: positions within the arena's floor plus a margin on every side, a cannon's interval
/// and power within what the properties window can set. A file holding more is refused; a store holding more has the
/// value brought within them.
/// </summary>
public static class LayoutBounds
{
    /// <summary>Metres beyond the floor's edge (and above it, below it) that a placed object may stand.</summary>
    public const float Margin = 20f;

    /// <summary>Largest |x| and |z|, m.</summary>
    public const float Reach = ArenaScene.FloorSize / 2f + Margin;

    /// <summary>Lowest and highest y, m.</summary>
    public const float Lowest = -Margin, Highest = 60f + Margin;

    /// <summary>A cannon's firing interval, s, and its power, as the properties window's sliders allow.</summary>
    public const float MinRate = 1f, MaxRate = 10f, MinPower = 500f, MaxPower = 6000f;

    /// <summary>The range of <paramref name="field"/>, or null when any finite value will do (angles).</summary>
    public static (float Min, float Max)? RangeOf(string field) => field switch
    {
        LayoutRecord.PositionInX or LayoutRecord.PositionInZ => (-Reach, Reach),
        LayoutRecord.PositionInY => (Lowest, Highest),
        LayoutRecord.Rate => (MinRate, MaxRate),
        LayoutRecord.Power => (MinPower, MaxPower),
        _ => null,
    };

    /// <summary>Why <paramref name="value"/> cannot stand in <paramref name="field"/>, or null when it can.</summary>
    public static string? Problem(string field, float value) =>
        RangeOf(field) is { } r && (value < r.Min || value > r.Max) ? "outside " + Text(r.Min) + " to " + Text(r.Max) : null;

    public static string Text(float v) => v.ToString("R", CultureInfo.InvariantCulture);
}

/// <summary>Writes the fields of record <c>ordinal</c> of catalogue entry <c>index</c>.</summary>
public readonly struct RecordWriter(PreferenceStore store, int index, int ordinal)
{
    /// <summary>A flag, as "True" or "False".</summary>
    public void Flag(string field, bool value) => store.SetString(LayoutRecord.Key(index, field, ordinal), LayoutRecord.Flag(value));
    public void Float(string field, float value) => store.SetFloat(LayoutRecord.Key(index, field, ordinal), value);
    public void Int(string field, int value) => store.SetInt(LayoutRecord.Key(index, field, ordinal), value);
}

/// <summary>Reads the fields of record <c>ordinal</c> of catalogue entry <c>index</c>; a missing field reads as its default.</summary>
public readonly struct RecordReader(PreferenceStore store, DebugLog log, int index, int ordinal)
{
    /// <summary>True only when the field holds exactly "True".</summary>
    public bool Flag(string field) => LayoutRecord.IsOn(store.GetString(LayoutRecord.Key(index, field, ordinal)));

    public int Int(string field)
    {
        var key = LayoutRecord.Key(index, field, ordinal);
        if (!store.TryGetAnyKind(key, out string type, out _)) return 0;
        return type == LayoutRecord.WholeType ? store.GetInt(key) : LayoutRecord.WholeOfOtherKind(store, log, key) ?? 0;
    }

    /// <summary>A stored float; one that is not a finite number (a damaged record) reads as 0, so one bad record cannot
    /// throw the physics world into chaos, and one beyond what the game could have written is brought within bounds.</summary>
    public float Float(string field)
    {
        var key = LayoutRecord.Key(index, field, ordinal);
        if (!store.TryGetAnyKind(key, out string type, out string text)) return 0f;
        float value;
        if (type == LayoutRecord.NumberType) value = store.GetFloat(key);
        else if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value))
            // Stored as another kind (the text "5"): its number is used, so the next save writes back what was there.
            log.Log("Saved layout: " + key + " holds the " + type + " \"" + text + "\" where a number belongs; it is read as " + LayoutBounds.Text(value) + ".");
        else
        {
            log.Log("Saved layout: " + key + " holds the " + type + " \"" + text + "\" where a number belongs; it is restored as 0.");
            return 0f;
        }
        if (!float.IsFinite(value))
        {
            log.Log("Saved layout: " + key + " holds " + value.ToString(CultureInfo.InvariantCulture) + ", which is not a finite number; it is restored as 0.");
            return 0f;
        }
        if (LayoutBounds.Problem(field, value) is not { } problem) return value;
        var range = LayoutBounds.RangeOf(field)!.Value;
        float kept = Math.Clamp(value, range.Min, range.Max);
        log.Log("Saved layout: " + key + " holds " + LayoutBounds.Text(value) + ", " + problem + "; it is restored as " + LayoutBounds.Text(kept) + ".");
        return kept;
    }
}
