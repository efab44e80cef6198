using System.Globalization;
using System.Text;
using Knockabout.Platform.Storage;
using Knockabout.Game.Editor;

namespace Knockabout.Game.Layout;

/// <summary>
/// A layout as a small text file, for keeping and sharing creations. The format, version 1:
/// <code>
/// knockabout-layout 1
/// # any line starting with # is a comment
/// object INDEX PX PY PZ RX RY RZ [FIELD=VALUE ...]
/// joint weld|hinge INDEX ORDINAL INDEX ORDINAL STRENGTH
/// </code>
/// INDEX is the catalogue index; P is the placed position in metres and R the placed rotation as Euler angles in
/// degrees (world); the fields are the saved layout's own per-object properties by their stored names
/// ("touchable", "applyPhysic", "breakable" as True or False; "rate" and "power" as numbers; "target" and "ammo" as
/// whole numbers). Numbers use a point for decimals. Objects of one index keep their order. A joint line names its two
/// objects by index and ordinal among the objects of that index (from 1), and the pull in newtons it breaks at (0: never).
/// </summary>
public static class LayoutFile
{
    /// <summary>The first word of every layout file.</summary>
    public const string Magic = "knockabout-layout";

    /// <summary>The version this game writes and reads.</summary>
    public const int Version = 1;

    /// <summary>The most objects a file may hold: far beyond any arena built by hand, low enough to never hang the game.</summary>
    public const int MaxObjects = 10_000;

    // Every field the kinds of the slot table save, in their writing order: a field added to a kind is carried by files too.
    private static readonly Dictionary<string, RecordFieldType> Fields =
        CatalogueSlots.RecordFields.ToDictionary(f => f.Name, f => f.Type, StringComparer.Ordinal);

    /// <summary>One placed object as the file holds it.</summary>
    public sealed record Entry(int Index, float[] Pose, IReadOnlyList<(string Field, string Value)> Properties);

    /// <summary>The layout held in <paramref name="store"/>'s saved-layout keys, as file text.</summary>
    public static string Write(PreferenceStore store, int catalogueSize)
    {
        var text = new StringBuilder();
        text.Append(Magic).Append(' ').Append(Version.ToString(CultureInfo.InvariantCulture)).Append('\n');
        for (int j = 0; j < catalogueSize; j++)
        {
            int count = store.GetInt(LayoutRecord.CountKey(j));
            for (int n = 1; n <= count; n++)
            {
                text.Append("object ").Append(j.ToString(CultureInfo.InvariantCulture));
                foreach (var pose in LayoutRecord.PoseFields)
                    text.Append(' ').Append(store.GetFloat(LayoutRecord.Key(j, pose, n)).ToString("R", CultureInfo.InvariantCulture));
                foreach (var (field, kind) in Fields)
                {
                    string key = LayoutRecord.Key(j, field, n);
                    if (!store.HasKey(key)) continue;
                    string value = kind switch
                    {
                        RecordFieldType.Flag => store.GetString(key),
                        RecordFieldType.Whole => store.GetInt(key).ToString(CultureInfo.InvariantCulture),
                        _ => store.GetFloat(key).ToString("R", CultureInfo.InvariantCulture),
                    };
                    text.Append(' ').Append(field).Append('=').Append(value);
                }
                text.Append('\n');
            }
        }
        foreach (var link in LayoutJoints.Read(store, catalogueSize, null))
            text.Append(LayoutJoints.LinePrefix).Append(' ').Append(link.Words).Append('\n');
        return text.ToString();
    }

    /// <summary>
    /// Reads file text. Null with a one-line <paramref name="problem"/> when the text is not a layout of this
    /// version, names an index outside 0..<paramref name="catalogueSize"/>-1, holds a number that is not finite or a
    /// field this game does not know, or more than <see cref="MaxObjects"/> objects.
    /// </summary>
    public static List<Entry>? Read(string text, int catalogueSize, out string problem) => Read(text, catalogueSize, out problem, out _);

    /// <summary>As <see cref="Read(string, int, out string)"/>, with the file's joints; a joint naming an object the file does not hold is refused too.</summary>
    public static List<Entry>? Read(string text, int catalogueSize, out string problem, out List<JointLink> joints)
    {
        problem = "";
        joints = new();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        int first = Array.FindIndex(lines, l => l.Trim().Length > 0 && !l.TrimStart().StartsWith('#'));
        if (first < 0) return Fail("it is empty", out problem);
        var head = lines[first].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (head.Length != 2 || head[0] != Magic) return Fail("it is not a Knockabout layout", out problem);
        if (!int.TryParse(head[1], NumberStyles.None, CultureInfo.InvariantCulture, out int version) || version != Version)
            return Fail($"it is version {head[1]} and this game reads version {Version}", out problem);

        var entries = new List<Entry>();
        for (int i = first + 1; i < lines.Length; i++)
        {
            string line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            string where = $"line {i + 1}";
            var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (words[0] == LayoutJoints.LinePrefix)
            {
                if (joints.Count == LayoutJoints.MaxJoints) return Fail($"it holds more than {LayoutJoints.MaxJoints} joints", out problem);
                if (LayoutJoints.Parse(line[LayoutJoints.LinePrefix.Length..], catalogueSize, out string why) is not { } link)
                    return Fail($"{where} {why}", out problem);
                joints.Add(link);
                continue;
            }
            if (words[0] != "object" || words.Length < 8) return Fail($"{where} is not an object", out problem);
            if (entries.Count == MaxObjects) return Fail($"it holds more than {MaxObjects} objects", out problem);
            if (!int.TryParse(words[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int index) || index < 0 || index >= catalogueSize)
                return Fail($"{where} names catalogue entry {words[1]}, which does not exist", out problem);
            var pose = new float[6];
            for (int k = 0; k < 6; k++)
            {
                if (!TryNumber(words[2 + k], out pose[k]))
                    return Fail($"{where} has {words[2 + k]} where a finite number belongs", out problem);
                if (LayoutBounds.Problem(LayoutRecord.PoseFields[k], pose[k]) is { } outside)
                    return Fail($"{where} has {LayoutRecord.PoseFields[k]} {words[2 + k]}, {outside}", out problem);
            }
            var properties = new List<(string, string)>();
            for (int k = 8; k < words.Length; k++)
            {
                int eq = words[k].IndexOf('=');
                string field = eq > 0 ? words[k][..eq] : words[k], value = eq > 0 ? words[k][(eq + 1)..] : "";
                if (eq <= 0 || !Fields.TryGetValue(field, out var kind)) return Fail($"{where} has an unknown property {words[k]}", out problem);
                bool valid = kind switch
                {
                    RecordFieldType.Flag => value is "True" or "False",
                    RecordFieldType.Whole => int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _),
                    _ => TryNumber(value, out _),
                };
                if (!valid) return Fail($"{where} has {field}={value}, which is not a valid value", out problem);
                if (kind == RecordFieldType.Number && LayoutBounds.Problem(field, float.Parse(value, NumberStyles.Float, CultureInfo.InvariantCulture)) is { } outside)
                    return Fail($"{where} has {field}={value}, {outside}", out problem);
                properties.Add((field, value));
            }
            entries.Add(new Entry(index, pose, properties));
        }
        // Objects held per index, counted once rather than once per joint.
        var held = new int[catalogueSize];
        foreach (var e in entries) held[e.Index]++;
        foreach (var link in joints)
        {
            if (link.OrdinalA > held[link.EntryA] || link.OrdinalB > held[link.EntryB])
                return Fail($"the {LayoutJoints.Name(link.Kind)} \"{link.Words}\" names an object the file does not hold", out problem);
        }
        return entries;
    }

    /// <summary>Writes <paramref name="entries"/> into the saved-layout keys of <paramref name="store"/>, replacing the layout there.</summary>
    public static void Store(IReadOnlyList<Entry> entries, PreferenceStore store, int catalogueSize, IReadOnlyList<JointLink>? joints = null)
    {
        LayoutJoints.Write(store, joints ?? []);
        var counts = new int[catalogueSize];
        foreach (var e in entries)
        {
            int n = ++counts[e.Index];
            for (int k = 0; k < 6; k++) store.SetFloat(LayoutRecord.Key(e.Index, LayoutRecord.PoseFields[k], n), e.Pose[k]);
            // A property the file leaves out reads as the stored default, not as the previous layout's value.
            foreach (var field in Fields.Keys) store.DeleteKey(LayoutRecord.Key(e.Index, field, n));
            foreach (var (field, value) in e.Properties)
            {
                string key = LayoutRecord.Key(e.Index, field, n);
                switch (Fields[field])
                {
                    case RecordFieldType.Flag: store.SetString(key, value); break;
                    case RecordFieldType.Whole: store.SetInt(key, int.Parse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture)); break;
                    default: store.SetFloat(key, float.Parse(value, NumberStyles.Float, CultureInfo.InvariantCulture)); break;
                }
            }
        }
        for (int j = 0; j < catalogueSize; j++) store.SetInt(LayoutRecord.CountKey(j), counts[j]);
    }

    private static bool TryNumber(string word, out float value) =>
        float.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    private static List<Entry>? Fail(string why, out string problem)
    {
        problem = why;
        return null;
    }
}
