namespace Knockabout.Platform;

/// <summary>
/// The debug log: plain lines, in order. The desktop app writes them to the console and a file;
/// tests keep them in memory and assert on them.
/// </summary>
public sealed class DebugLog
{
    private readonly List<string> _lines = new();
    private readonly List<Action<string>> _sinks = new();
    private readonly object _gate = new();

    /// <summary>Keep every line in <see cref="Lines"/> (on in tests, off in the app to bound memory).</summary>
    public bool KeepLines { get; set; } = true;

    public IReadOnlyList<string> Lines
    {
        get { lock (_gate) return _lines.ToArray(); }
    }

    /// <summary>Adds a sink that receives every line (console, file).</summary>
    public void AddSink(Action<string> sink)
    {
        lock (_gate) _sinks.Add(sink);
    }

    /// <summary>Writes one line. Safe from any thread (the store's background flush logs through it).</summary>
    public void Log(string line)
    {
        Action<string>[] sinks;
        lock (_gate)
        {
            if (KeepLines) _lines.Add(line);
            sinks = _sinks.ToArray();
        }
        foreach (var s in sinks) s(line);
    }

    public void Log(object? value) => Log(Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? "");

    public void Clear()
    {
        lock (_gate) _lines.Clear();
    }
}
