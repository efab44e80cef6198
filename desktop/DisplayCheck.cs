using System.Runtime.InteropServices;

namespace Knockabout.Desktop;

/// <summary>
/// Makes sure a graphical display answers before the window opens: raylib's window library crashes
/// the whole process (no exception to catch) when there is none. The connection that answered is held until the
/// window is open (<see cref="Release"/>): an X server with no client left resets itself, and a window opening during
/// that reset found no display and crashed the process just the same.
/// </summary>
public static partial class DisplayCheck
{
    private static IntPtr _held;

    /// <summary>Null when a display is reachable (and held open until <see cref="Release"/>), else why not (one line).</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(display))
            return string.IsNullOrEmpty(wayland) ? "neither DISPLAY nor WAYLAND_DISPLAY is set" : null;
        try
        {
            // The window's library calls the X library from more than one thread and sets it up for that as it starts;
            // the X library asks that this set-up come before any other call into it, and this check is the first.
            InitThreadsOnce();
            if (_held != IntPtr.Zero) return null;
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return $"the X display '{display}' does not answer";
            _held = d;
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X11 library (libX11.so.6) is not installed";
        }
    }

    /// <summary>Lets go of the connection the check held; call once the window is open (or has failed to).</summary>
    public static void Release()
    {
        if (_held == IntPtr.Zero) return;
        XCloseDisplay(_held);
        _held = IntPtr.Zero;
    }

    private static bool _threadsReady;

    private static void InitThreadsOnce()
    {
        if (_threadsReady) return;
        _threadsReady = true;
        XInitThreads();
    }

    [LibraryImport("libX11.so.6")]
    private static partial int XInitThreads();

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
