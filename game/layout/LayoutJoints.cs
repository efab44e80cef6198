using System.Globalization;
using Knockabout.Platform.Diagnostics;
using Knockabout.Platform.Storage;

namespace Knockabout.Game.Layout;

/// <summary>How two placed objects are joined: a weld holds them as they stand, a hinge lets them turn about one axis.</summary>
public enum JointKind { Weld, Hinge }

/// <summary>
/// A joint as the saved layout holds it: its kind, the two objects by catalogue entry and ordinal (as their records are
/// numbered when the layout is written) and the pull in newtons above which it breaks in play (0: it never breaks).
/// </summary>
public readonly record struct JointLink(JointKind Kind, int EntryA, int OrdinalA, int EntryB, int OrdinalB, float BreakForce)
{
    /// <summary>The words after "joint" in a layout file, and the value of its key in the store: "hinge 3 1 0 2 4000".</summary>
    public string Words => string.Join(' ', LayoutJoints.Name(Kind), Digits(EntryA), Digits(OrdinalA), Digits(EntryB), Digits(OrdinalB),
        BreakForce.ToString("R", CultureInfo.InvariantCulture));

    private static string Digits(int n) => n.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// The joints of the saved layout. In the store they lie under keys of their own beside the objects' records
/// ("jointCount", then "joint1", "joint2", ... each holding <see cref="JointLink.Words"/>); a layout file has a
/// "joint" line for each. A layout without joints writes nothing new, so it reads exactly as before.
/// </summary>
public static class LayoutJoints
{
    public const string CountKey = "jointCount";
    public const string LinePrefix = "joint";

    /// <summary>The strongest pull a joint may be set to hold, in newtons.</summary>
    public const float MaxBreakForce = 1_000_000f;

    /// <summary>The strengths the editor offers, weakest first; 0 never breaks.</summary>
    public static readonly float[] Strengths = [1500f, 5000f, 20000f, 0f];

    /// <summary>Most joints a layout may hold.</summary>
    public const int MaxJoints = 10_000;

    public static string Key(int n) => LinePrefix + n.ToString(CultureInfo.InvariantCulture);

    public static string Name(JointKind kind) => kind == JointKind.Hinge ? "hinge" : "weld";

    /// <summary>"5000 N", or "unbreakable".</summary>
    public static string Strength(float breakForce) =>
        breakForce > 0f ? breakForce.ToString("0", CultureInfo.InvariantCulture) + " N" : "unbreakable";

    /// <summary>Reads the words of a joint (a file line without "joint", or a stored value); null with the reason when they are not one.</summary>
    public static JointLink? Parse(string words, int catalogueSize, out string problem)
    {
        problem = "";
        var w = words.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (w.Length != 6) { problem = "is not a joint (kind, two objects, strength)"; return null; }
        JointKind kind;
        if (w[0] == "weld") kind = JointKind.Weld;
        else if (w[0] == "hinge") kind = JointKind.Hinge;
        else { problem = $"names a joint kind {w[0]}, not weld or hinge"; return null; }
        var n = new int[4];
        for (int k = 0; k < 4; k++)
        {
            if (!int.TryParse(w[1 + k], NumberStyles.None, CultureInfo.InvariantCulture, out n[k]) || (k % 2 == 0 ? n[k] >= catalogueSize : n[k] < 1))
            {
                problem = $"names an object {w[1 + k]} that cannot exist";
                return null;
            }
        }
        if (n[0] == n[2] && n[1] == n[3]) { problem = "joins an object to itself"; return null; }
        if (!float.TryParse(w[5], NumberStyles.Float, CultureInfo.InvariantCulture, out float force) || !float.IsFinite(force) || force < 0f || force > MaxBreakForce)
        {
            problem = $"has a strength {w[5]}, not a number of newtons from 0 to {MaxBreakForce.ToString(CultureInfo.InvariantCulture)}";
            return null;
        }
        return new JointLink(kind, n[0], n[1], n[2], n[3], force);
    }

    /// <summary>The joints stored in <paramref name="store"/>; one that cannot be read is left out with a line in <paramref name="log"/>.</summary>
    public static List<JointLink> Read(PreferenceStore store, int catalogueSize, DebugLog? log)
    {
        var links = new List<JointLink>();
        int count = Math.Clamp(store.GetInt(CountKey), 0, MaxJoints);
        for (int n = 1; n <= count; n++)
        {
            string words = store.GetString(Key(n));
            if (Parse(words, catalogueSize, out string problem) is { } link) links.Add(link);
            else log?.Log($"Saved layout: {Key(n)} \"{words}\" {problem}; it is left out.");
        }
        return links;
    }

    /// <summary>Writes <paramref name="links"/> as the stored joints. With none and none stored before, no key is written at all.</summary>
    public static void Write(PreferenceStore store, IReadOnlyList<JointLink> links)
    {
        if (links.Count == 0 && !store.HasKey(CountKey)) return;
        store.SetInt(CountKey, links.Count);
        for (int n = 1; n <= links.Count; n++) store.SetString(Key(n), links[n - 1].Words);
    }
}
