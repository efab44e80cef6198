using System.Globalization;
using System.Numerics;
using Knockabout.Platform.SceneGraph;
using Knockabout.Platform.Storage;

namespace Knockabout.Game.Tests.Layout;

/// <summary>Reading and writing the saved layout's keys by hand, as the format defines them, and a throw-away data folder.</summary>
internal static class LayoutKit
{
    /// <summary>One stored value with its type, so that snapshots tell an int 5 from a float 5 and from the string "5".</summary>
    public readonly record struct Stored(char Type, int Int, float Float, string Text)
    {
        public override string ToString() => Type switch
        {
            'i' => "int " + Int.ToString(CultureInfo.InvariantCulture),
            'f' => "float " + Float.ToString("R", CultureInfo.InvariantCulture),
            _ => "string \"" + Text + "\"",
        };
    }

    public static bool IsLayoutKey(string key) => key.StartsWith("prefeb", StringComparison.Ordinal) || (key.Length > 0 && char.IsAsciiDigit(key[0]));

    public static Stored Read(PreferenceStore store, string key)
    {
        const int noInt = int.MinValue + 7;
        const string noText = "\u0001";
        int i = store.GetInt(key, noInt);
        if (i != noInt) return new Stored('i', i, 0, "");
        float f = store.GetFloat(key, float.NegativeZero);
        string s = store.GetString(key, noText);
        if (s != noText) return new Stored('s', 0, 0, s);
        return new Stored('f', 0, f, "");
    }

    /// <summary>Every key of the saved layout (counts and records) with its value; the other settings are left out.</summary>
    public static SortedDictionary<string, Stored> Snapshot(PreferenceStore store)
    {
        var all = new SortedDictionary<string, Stored>(StringComparer.Ordinal);
        foreach (var key in store.Keys.Where(IsLayoutKey)) all[key] = Read(store, key);
        return all;
    }

    public static string Key(int j, string field, int n) =>
        j.ToString(CultureInfo.InvariantCulture) + field + n.ToString(CultureInfo.InvariantCulture);

    public static void WriteCounts(PreferenceStore store, int entries, params (int Entry, int Count)[] counts)
    {
        for (int j = 0; j < entries; j++) store.SetInt("prefeb" + j.ToString(CultureInfo.InvariantCulture), 0);
        foreach (var (entry, count) in counts) store.SetInt("prefeb" + entry.ToString(CultureInfo.InvariantCulture), count);
    }

    public static void WritePose(PreferenceStore store, int j, int n, Vector3 position, Vector3 rotation)
    {
        store.SetFloat(Key(j, "PositionInX", n), position.X);
        store.SetFloat(Key(j, "PositionInY", n), position.Y);
        store.SetFloat(Key(j, "PositionInZ", n), position.Z);
        store.SetFloat(Key(j, "RotationInX", n), rotation.X);
        store.SetFloat(Key(j, "RotationInY", n), rotation.Y);
        store.SetFloat(Key(j, "RotationInZ", n), rotation.Z);
    }

    /// <summary>Log lines that saving writes, in order.</summary>
    public static List<string> SaveLines(IEnumerable<string> log) =>
        log.Where(l => l.StartsWith("count of prefeb :", StringComparison.Ordinal) || l.StartsWith("saving value of prefeb _", StringComparison.Ordinal)).ToList();

    public static float AngleBetween(Vector3 eulerA, Vector3 eulerB) => MathUtil.Angle(MathUtil.FromEuler(eulerA), MathUtil.FromEuler(eulerB));
}

/// <summary>A data folder of its own for one test, removed afterwards.</summary>
internal sealed class TempDataDir : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "knockabout-layout-" + Guid.NewGuid().ToString("N"));

    public PreferenceStore OpenStore() => PreferenceStore.Open(Path);

    public void Dispose()
    {
        try
        {
            if (Directory.Exists(Path)) Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder harms nothing.
        }
    }
}
