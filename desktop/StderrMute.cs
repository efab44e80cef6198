using System.Runtime.InteropServices;

namespace Knockabout.Desktop;

/// <summary>
/// Points stderr at /dev/null for a moment (Linux only; elsewhere it does nothing): native libraries that complain
/// at length while they look for a device are quietened, and the caller logs the one line that matters.
/// </summary>
internal readonly partial struct StderrMute : IDisposable
{
    private readonly int _saved;

    private StderrMute(int saved) => _saved = saved;

    public static StderrMute Begin()
    {
        if (!OperatingSystem.IsLinux()) return new StderrMute(-1);
        try
        {
            int saved = dup(2);
            int nul = open("/dev/null", 1);
            if (saved < 0 || nul < 0)
            {
                if (nul >= 0) close(nul);
                return new StderrMute(saved);
            }
            dup2(nul, 2);
            close(nul);
            return new StderrMute(saved);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return new StderrMute(-1);
        }
    }

    public void Dispose()
    {
        if (_saved < 0) return;
        dup2(_saved, 2);
        close(_saved);
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);
    [LibraryImport("libc")]
    private static partial int dup(int fd);
    [LibraryImport("libc")]
    private static partial int dup2(int from, int to);
    [LibraryImport("libc")]
    private static partial int close(int fd);
}
