namespace Knockabout.Desktop;

/// <summary>
/// The log file in the data folder. Each launch starts a fresh file and keeps the last one as
/// "knockabout.log.1"; a file that grows past <see cref="MaxBytes"/> is moved there too, so the log never fills
/// the disk. Lines may come from the store's background flush as well as the game loop, so writes are serialised.
/// </summary>
public sealed class LogFile : IDisposable
{
    /// <summary>The size at which the file is set aside and a fresh one begun.</summary>
    public const long DefaultMaxBytes = 8L * 1024 * 1024;

    private readonly string _path;
    private readonly object _gate = new();
    private StreamWriter? _writer;

    private LogFile(string path, long maxBytes)
    {
        _path = path;
        MaxBytes = maxBytes;
    }

    /// <summary>The largest the file may grow before it is set aside.</summary>
    public long MaxBytes { get; }

    /// <summary>The earlier file's path.</summary>
    public static string PreviousPath(string path) => path + ".1";

    /// <summary>Null (and the game logs to the console only) when the file can't be created.</summary>
    public static LogFile? Open(string path, long maxBytes = DefaultMaxBytes)
    {
        var file = new LogFile(path, maxBytes);
        try
        {
            file.Begin();
            return file;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Knockabout: cannot write the log file {path}: {e.Message}");
            return null;
        }
    }

    public void Write(string line)
    {
        lock (_gate)
        {
            if (_writer is null) return;
            try
            {
                if (_writer.BaseStream.Length + line.Length + 1 > MaxBytes) Begin();
                _writer.WriteLine(line);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
            {
            }
        }
    }

    /// <summary>Sets the current file aside (replacing the one before it) and starts an empty one.</summary>
    private void Begin()
    {
        Close();
        if (File.Exists(_path)) File.Move(_path, PreviousPath(_path), overwrite: true);
        _writer = new StreamWriter(new FileStream(_path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
    }

    public void Dispose()
    {
        lock (_gate)
        {
            try { Close(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A full disk: the last lines are lost, the way out goes on.
                Console.Error.WriteLine($"Knockabout: the end of the log file {_path} could not be written: {e.Message}");
            }
        }
    }

    /// <summary>Closes the file; the writer is gone afterwards even when its last bytes could not be written.</summary>
    private void Close()
    {
        var writer = _writer;
        _writer = null;
        if (writer is null) return;
        try { writer.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Disposing again drops the buffered bytes that could not go to disk, and the handle with them.
            try { writer.BaseStream.Dispose(); } catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }
}
