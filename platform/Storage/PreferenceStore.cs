namespace Knockabout.Platform;

// Interim in-memory store so the tree builds; the SQLite-backed store replaces this file.
public sealed class PreferenceStore : IDisposable
{
    private readonly Dictionary<string, object> _values = new();

    public static PreferenceStore InMemory() => new();
    public static PreferenceStore Open(string directory, DebugLog? log = null) { _ = directory; _ = log; return new(); }
    public static string DefaultDirectory() =>
        Environment.GetEnvironmentVariable("KNOCKABOUT_DATA_DIR") is { Length: > 0 } d ? d
        : Path.Combine(Environment.GetEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } x ? x
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share"), "Knockabout");

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public void SetInt(string key, int value) => _values[key] = value;
    public void SetFloat(string key, float value) => _values[key] = value;
    public void SetString(string key, string value) => _values[key] = value;
    public bool HasKey(string key) => _values.ContainsKey(key);
    public void DeleteKey(string key) => _values.Remove(key);
    public IEnumerable<string> Keys => _values.Keys;
    public bool IsDirty => false;
    public string? FilePath => null;
    public void RequestFlush() { }
    public void Flush() { }
    public void Dispose() { }
}
