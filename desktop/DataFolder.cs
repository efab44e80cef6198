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

    private readonly FileStream? _lock;

    private DataFolder(string path, FileStream? held, string? trouble)
    {
        Path = path;
        _lock = held;
        Trouble = trouble;
    }

    /// <summary>The folder's full path.</summary>
    public string Path { get; }

    /// <summary>The game holds the folder and may save in it; when not, <see cref="Trouble"/> says why.</summary>
    public bool Held => _lock is not null;

    /// <summary>Why the folder is not held, with what the player can do about it; null when it is.</summary>
    public string? Trouble { get; }

    /// <summary>
    /// Creates the folder if needed and takes its lock. Null with a one-line <paramref name="problem"/> when the
    /// folder cannot be made, or another copy of the game holds it. A lock file this user may only read still holds
    /// the folder; one that cannot be opened at all (or a folder that cannot be written) gives a folder that is not
    /// <see cref="Held"/>: the game then starts without saving, and says so.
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
        Exception? refused = null;
        // FileShare.None takes an advisory lock that the system drops when the process ends, however it ends; a file
        // opened only for reading takes it as well, so a lock file left by another user still keeps copies apart.
        foreach (var access in new[] { FileAccess.ReadWrite, FileAccess.Read })
        {
            try
            {
                var mode = access == FileAccess.ReadWrite ? FileMode.OpenOrCreate : FileMode.Open;
                return new DataFolder(full, new FileStream(lockPath, mode, access, FileShare.None), null);
            }
            catch (IOException e) when (IsHeldByAnother(e) && File.Exists(lockPath))
            {
                problem = $"another copy of Knockabout is already using the data folder {full}";
                return null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                refused ??= e;
                if (!File.Exists(lockPath)) break;
            }
        }
        string trouble = File.Exists(lockPath) || Directory.Exists(lockPath)
            ? $"the lock file {lockPath} cannot be opened ({refused?.Message.TrimEnd('.')}). Remove it, or start Knockabout with --data-dir and another folder."
            : $"the data folder {full} cannot be written ({refused?.Message.TrimEnd('.')}). Make it writable for you, or start Knockabout with --data-dir and another folder.";
        return new DataFolder(full, null, trouble);
    }

    /// <summary>
    /// The lock is taken by someone else: the system's sharing or lock violation. Anything else (a read-only disk, an
    /// I/O error) is trouble with the folder, not a second copy.
    /// </summary>
    private static bool IsHeldByAnother(IOException e) => OperatingSystem.IsWindows()
        ? (e.HResult & 0xFFFF) is SharingViolation or LockViolation
        : e.HResult is WouldBlockLinux or WouldBlockMac;

    private const int SharingViolation = 32, LockViolation = 33, WouldBlockLinux = 11, WouldBlockMac = 35;

    public void Dispose() => _lock?.Dispose();
}
