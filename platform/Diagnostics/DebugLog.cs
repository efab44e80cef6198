namespace Knockabout.Platform.Diagnostics;

/// <summary>How much a log line matters: the game's own trace lines, start-up and progress notes, and trouble.</summary>
public enum LogLevel
{
    /// <summary>The game's own trace lines (<see cref="DebugLog.Log(string)"/>).</summary>
    Debug,
    /// <summary>Start-up and progress notes (<see cref="DebugLog.Info"/>).</summary>
    Info,
    /// <summary>Trouble the game works around (<see cref="DebugLog.Warn"/>).</summary>
    Warning,
    /// <summary>A failure that ends or breaks something (<see cref="DebugLog.Error"/>).</summary>
    Error,
}

/// <summary>
/// The debug log: plain lines, in order. The desktop app writes them to a file in full and shows the console only
/// the lines that matter to someone at a terminal; tests keep them in memory and assert on them.
/// </summary>
public sealed class DebugLog
{
    private readonly List<string> _lines = new();
    private readonly List<(Action<string> Sink, LogLevel Minimum)> _sinks = new();
    private readonly object _gate = new();

    /// <summary>Keep every line in <see cref="Lines"/> (on in tests, off in the app to bound memory).</summary>
    public bool KeepLines { get; set; } = true;

    /// <summary>Every line kept so far, of every level.</summary>
    public IReadOnlyList<string> Lines
    {
        get { lock (_gate) return _lines.ToArray(); }
    }

    /// <summary>Adds a sink that receives every line of <paramref name="minimum"/> or above (console, file).</summary>
    public void AddSink(Action<string> sink, LogLevel minimum = LogLevel.Debug)
    {
        lock (_gate) _sinks.Add((sink, minimum));
    }

    /// <summary>Writes one trace line of the game. Safe from any thread (the store's background flush logs through it).</summary>
    public void Log(string line) => Write(LogLevel.Debug, line);

    /// <summary>Writes <paramref name="value"/> as one trace line, formatted with the invariant culture (null: an empty line).</summary>
    public void Log(object? value) => Log(Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? "");

    /// <summary>Writes a start-up or progress note (shown on the console).</summary>
    public void Info(string line) => Write(LogLevel.Info, line);

    /// <summary>Writes a line about trouble the game works around (a store it cannot save to, a link it cannot open).</summary>
    public void Warn(string line) => Write(LogLevel.Warning, line);

    /// <summary>Writes a line about a failure that ends or breaks something.</summary>
    public void Error(string line) => Write(LogLevel.Error, line);

    /// <summary>Writes one line at <paramref name="level"/>.</summary>
    public void Write(LogLevel level, string line)
    {
        Action<string>[] sinks;
        lock (_gate)
        {
            if (KeepLines) _lines.Add(line);
            sinks = _sinks.Where(s => level >= s.Minimum).Select(s => s.Sink).ToArray();
        }
        foreach (var s in sinks) s(line);
    }

    /// <summary>Forgets the kept lines; the sinks keep what they were sent.</summary>
    public void Clear()
    {
        lock (_gate) _lines.Clear();
    }
}
