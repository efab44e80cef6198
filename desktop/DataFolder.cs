namespace Knockabout.Desktop;

/// <summary>
/// The folder the game keeps its layout, settings and log in, held by one running game at a time: a second copy
/// on the same folder would overwrite the first one's saves. The hold is an OS lock on a small file in the folder,
/// so a copy that was killed never blocks the next start.
/// </summary>
public sealed class DataFolder : IDisposable
{
    /// <summary>The lock file's name inside the folder.</summary>
    public const string LockFileName = "knockabout.lock";

    private readonly FileStream _lock;

    private DataFolder(string path, FileStream held)
    {
        Path = path;
        _lock = held;
    }

    /// <summary>The folder's full path.</summary>
    public string Path { get; }

    /// <summary>
    /// Creates the folder if needed and takes its lock. Null with a one-line <paramref name="problem"/> when the
    /// folder cannot be made or used, or another copy of the game holds it.
    /// </summary>
    public static DataFolder? Take(string directory, out string problem)
    {
        problem = "";
        if (string.IsNullOrWhiteSpace(directory))
        {
            problem = "the data folder is an empty path";
            return null;
        }
        string full;
        try
        {
            full = System.IO.Path.GetFullPath(directory);
            Directory.CreateDirectory(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = $"the data folder {directory} cannot be created: {e.Message}";
            return null;
        }

        string lockPath = System.IO.Path.Combine(full, LockFileName);
        try
        {
            // FileShare.None takes an advisory lock that the system drops when the process ends, however it ends.
            var held = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new DataFolder(full, held);
        }
        catch (IOException) when (File.Exists(lockPath))
        {
            problem = $"another copy of Knockabout is already using the data folder {full}";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"the data folder {full} cannot be used: {e.Message}";
            return null;
        }
    }

    public void Dispose() => _lock.Dispose();
}
