using Knockabout.Platform.Diagnostics;
namespace Knockabout.Platform.Storage;

/// <summary>
/// The player's preferences: ints, floats (single precision) and strings by key, kept across
/// launches in an SQLite file. Reads and writes act on memory at once; a flush carries the keys
/// changed since the previous flush to disk in one transaction, so a crash leaves either the old
/// or the new content, never half of it. A damaged or unwritable file never stops the game: it
/// says so in one log line and carries on (see <see cref="Open(string, DebugLog?)"/>).
/// </summary>
/// <remarks>
/// Reads and writes belong to the game thread. The only other thread is the background writer
/// started by <see cref="RequestFlush"/>; the two meet under one short lock.
/// </remarks>
public sealed class PreferenceStore : IDisposable
{
    private const int DefaultBusySeconds = 2;

    private readonly object _gate = new();
    private readonly Dictionary<string, PreferenceValue> _values;
    // Keys set or deleted since the last flush, with their new value (null: deleted). A flush
    // hands this whole table to the writer and starts a new one, so it costs the game nothing.
    private Dictionary<string, PreferenceValue?> _pending = new(StringComparer.Ordinal);
    private PreferenceFile? _file;
    private Task _writer = Task.CompletedTask;
    private int _inFlight;

    private PreferenceStore(PreferenceFile? file, Dictionary<string, PreferenceValue> values)
    {
        _file = file;
        _values = values;
    }

    /// <summary>A store that never touches the disk (tests, or a game run that keeps nothing).</summary>
    public static PreferenceStore InMemory() => new(null, new Dictionary<string, PreferenceValue>(StringComparer.Ordinal));

    /// <summary>
    /// Opens the store kept in the file "preferences.db" in <paramref name="directory"/>, creating
    /// the folder and the file when missing, and reads everything in it. A file that is not a
    /// database, is damaged or cannot be opened is moved aside as "preferences.db.damaged-&lt;UTC time&gt;"
    /// and the store starts with defaults in a fresh file. A folder that cannot be written leaves the
    /// store in memory only (<see cref="FilePath"/> is null), with what could be read from it.
    /// Each of these says so in one line of <paramref name="log"/>. Never throws for disk trouble.
    /// </summary>
    public static PreferenceStore Open(string directory, DebugLog? log = null) => Open(directory, log, DefaultBusySeconds);

    /// <summary>As <see cref="Open(string, DebugLog?)"/>, waiting at most <paramref name="busySeconds"/> for a file locked by someone else.</summary>
    internal static PreferenceStore Open(string directory, DebugLog? log, int busySeconds)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        var values = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
        var file = PreferenceFile.Open(directory, log, busySeconds, values, out string? memoryOnly);
        return new PreferenceStore(file, values) { MemoryOnlyReason = memoryOnly };
    }

    /// <summary>Loads and sets up the database library (some tens of ms the first time in a process), so that an
    /// <see cref="Open(string, DebugLog?)"/> after it finds it ready: a host can have it done on another thread while it
    /// starts. Safe from any thread, any number of times.</summary>
    public static void PrepareLibrary() => PreferenceFile.PrepareLibrary();

    /// <summary>
    /// The folder the game keeps its data in: the environment variable KNOCKABOUT_DATA_DIR when set
    /// (tests, portable installs), else $XDG_DATA_HOME/Knockabout, else ~/.local/share/Knockabout; with no home
    /// folder (HOME unset, relative or missing) the folder "Knockabout-" + the user's name in the temporary folder,
    /// never the working directory.
    /// </summary>
    public static string DefaultDirectory()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        return DefaultDirectory(Environment.GetEnvironmentVariable, Path.IsPathRooted(home) && Directory.Exists(home) ? home : "");
    }

    /// <summary>Where the data goes when there is no home folder.</summary>
    public static string HomelessDirectory() => Path.Combine(Path.GetTempPath(), "Knockabout-" + Environment.UserName);

    /// <param name="environment">Reads an environment variable.</param>
    /// <param name="home">The home folder, or empty when there is none.</param>
    internal static string DefaultDirectory(Func<string, string?> environment, string home)
    {
        if (environment("KNOCKABOUT_DATA_DIR") is { Length: > 0 } own) return own;
        // A relative XDG_DATA_HOME is invalid and ignored, as the base-directory convention asks.
        if (environment("XDG_DATA_HOME") is { Length: > 0 } xdg && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "Knockabout");
        if (home.Length == 0 || !Path.IsPathRooted(home)) return HomelessDirectory();
        return Path.Combine(home, ".local", "share", "Knockabout");
    }

    private DateTime? _lastSaved;

    /// <summary>When changes last reached the disk (UTC), or null when nothing was written in this run.</summary>
    public DateTime? LastSavedUtc
    {
        get
        {
            lock (_gate) return _lastSaved;
        }
    }

    /// <summary>Why a store opened on a folder lives in memory only (the line its opening logged), or null.</summary>
    public string? MemoryOnlyReason { get; private init; }

    /// <summary>The full path of the file, or null when the store lives in memory only.</summary>
    public string? FilePath => _file?.FullPath;

    /// <summary>True while some change has not reached the disk yet (not flushed, being written, or a failed write kept for retry).</summary>
    public bool IsDirty
    {
        get
        {
            lock (_gate) return _pending.Count > 0 || _inFlight > 0;
        }
    }

    /// <summary>Every key present, in no particular order; a copy, so keys may be deleted while walking it.</summary>
    public IEnumerable<string> Keys
    {
        get
        {
            lock (_gate) return _values.Keys.ToArray();
        }
    }

    /// <summary>The int stored under <paramref name="key"/>; <paramref name="defaultValue"/> when missing or stored as another type.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, PreferenceKind.Int, out var v) ? v.Bits : defaultValue;

    /// <summary>The float stored under <paramref name="key"/>; <paramref name="defaultValue"/> when missing or stored as another type.</summary>
    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, PreferenceKind.Float, out var v) ? v.Float : defaultValue;

    /// <summary>The string stored under <paramref name="key"/>; <paramref name="defaultValue"/> when missing or stored as another type.</summary>
    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, PreferenceKind.String, out var v) ? v.Text ?? "" : defaultValue;

    /// <summary>Stores an int, replacing any value of any type under <paramref name="key"/>. Seen by reads at once; on disk after the next flush.</summary>
    public void SetInt(string key, int value) => Set(key, PreferenceValue.OfInt(value));

    /// <summary>Stores a float exactly (NaN and infinities included), replacing any value under <paramref name="key"/>.</summary>
    public void SetFloat(string key, float value) => Set(key, PreferenceValue.OfFloat(value));

    /// <summary>Stores a string (null is kept as the empty string), replacing any value under <paramref name="key"/>.</summary>
    public void SetString(string key, string value) => Set(key, PreferenceValue.OfString(value ?? ""));

    /// <summary>
    /// The value under <paramref name="key"/> as text whatever its type (an int as "5", a float as "5.5" in the
    /// invariant culture, a string as it is), with the name of its type: "whole number", "number" or "text". False
    /// when the key is missing. For reading a value stored with another type than the one asked for.
    /// </summary>
    public bool TryGetAnyKind(string key, out string typeName, out string text)
    {
        ArgumentNullException.ThrowIfNull(key);
        PreferenceValue v;
        lock (_gate)
        {
            if (!_values.TryGetValue(key, out v))
            {
                typeName = text = "";
                return false;
            }
        }
        (typeName, text) = v.Kind switch
        {
            PreferenceKind.Int => ("whole number", v.Bits.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            PreferenceKind.Float => ("number", v.Float.ToString("R", System.Globalization.CultureInfo.InvariantCulture)),
            _ => ("text", v.Text ?? ""),
        };
        return true;
    }

    /// <summary>True when <paramref name="key"/> holds a value of any type.</summary>
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.ContainsKey(key);
    }

    /// <summary>Removes <paramref name="key"/>; the removal reaches the disk at the next flush. No effect when missing.</summary>
    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.Remove(key)) _pending[key] = null;
        }
    }

    /// <summary>
    /// Hands the changes since the last flush to the background writer and returns at once; the
    /// calling thread only swaps the table of changes for an empty one. Batches are written one at a
    /// time, in order. A write that fails is logged and its keys stay dirty for the next flush.
    /// In memory only there is nowhere to write and the changes simply count as handled.
    /// </summary>
    public void RequestFlush()
    {
        lock (_gate)
        {
            if (_pending.Count == 0) return;
            var batch = _pending;
            _pending = new Dictionary<string, PreferenceValue?>(StringComparer.Ordinal);
            if (_file is not { } file) return;

            _inFlight++;
            _writer = _writer.ContinueWith(_ => Write(file, batch), CancellationToken.None,
                TaskContinuationOptions.DenyChildAttach, TaskScheduler.Default);
        }
    }

    /// <summary>
    /// Writes every change made so far and waits until it is on disk (or has failed, which is
    /// logged and kept for the next flush); a file removed meanwhile is made again with everything.
    /// Blocks the caller: for pause, quit and tests.
    /// </summary>
    public void Flush()
    {
        Dictionary<string, PreferenceValue?>? batch = null;
        PreferenceFile? file;
        Task earlier;
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_gate)
        {
            file = _file;
            if (_pending.Count > 0)
            {
                batch = _pending;
                _pending = new Dictionary<string, PreferenceValue?>(StringComparer.Ordinal);
            }
            if (file is null) return;
            // A file removed under the running game is written again in full, even with nothing changed since the
            // last save: otherwise a quit would leave no saves at all.
            if (batch is null && file.IsMissing) batch = new Dictionary<string, PreferenceValue?>(StringComparer.Ordinal);
            if (batch is not null) _inFlight++;
            // Batches handed over before this one land first; any requested later wait for it.
            earlier = _writer;
            _writer = done.Task;
        }

        try
        {
            earlier.Wait();
            // Written on the caller's thread: a blocking flush does not wait for a free pool thread.
            if (batch is not null) Write(file, batch);
        }
        finally
        {
            done.SetResult();
        }
    }

    /// <summary>Flushes, then closes the file. The store keeps working in memory afterwards; nothing more reaches the disk.</summary>
    public void Dispose()
    {
        Flush();
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    private bool TryGet(string key, PreferenceKind kind, out PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _values.TryGetValue(key, out value) && value.Kind == kind;
        }
    }

    private void Set(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            // Settings screens write the same value every frame; that is not a change to save.
            if (_values.TryGetValue(key, out var old) && old == value) return;
            _values[key] = value;
            _pending[key] = value;
        }
    }

    // Runs on the background writer, one batch at a time.
    private void Write(PreferenceFile file, Dictionary<string, PreferenceValue?> batch)
    {
        bool written = false;
        try
        {
            written = file.TryWrite(batch, Everything);
        }
        catch (Exception)
        {
            // TryWrite reports its own failures; nothing may escape onto the writer thread.
        }
        finally
        {
            lock (_gate)
            {
                _inFlight--;
                if (written) _lastSaved = DateTime.UtcNow;
                // Keys changed again since this batch already carry their newer value.
                if (!written)
                    foreach (var (key, value) in batch) _pending.TryAdd(key, value);
            }
        }
    }

    private Dictionary<string, PreferenceValue?> Everything()
    {
        lock (_gate)
        {
            var all = new Dictionary<string, PreferenceValue?>(_values.Count, StringComparer.Ordinal);
            foreach (var (key, value) in _values) all[key] = value;
            return all;
        }
    }
}
