namespace Knockabout.Desktop;

/// <summary>The log file in the data folder, rewritten at each launch. Lines may come from the store's
/// background flush as well as the game loop, so writes are serialised.</summary>
public sealed class LogFile : IDisposable
{
    private readonly StreamWriter _writer;
    private readonly object _gate = new();

    private LogFile(StreamWriter writer) => _writer = writer;

    /// <summary>Null (and the game logs to the console only) when the file can't be created.</summary>
    public static LogFile? Open(string path)
    {
        try
        {
            var w = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
            return new LogFile(w);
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
            try { _writer.WriteLine(line); }
            catch (Exception e) when (e is IOException or ObjectDisposedException) { }
        }
    }

    public void Dispose()
    {
        lock (_gate) _writer.Dispose();
    }
}
