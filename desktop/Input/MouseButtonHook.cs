using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Knockabout.Desktop.Input;

/// <summary>
/// Every mouse button press and release as the window system reports it, in order, also a click shorter than a
/// frame: the window library itself only keeps each button's state at the end of a frame, so a press and release
/// that both arrive before the next frame would cancel out. The library's own button callback is wrapped, so its
/// state stays as it was. Where the wrap cannot be made (the library's symbols cannot be read on this system),
/// <see cref="Installed"/> stays false and the buttons are read once a frame.
/// </summary>
public static unsafe class MouseButtonHook
{
    /// <summary>One button going down or up, where the pointer was at that moment (window pixels).</summary>
    public readonly record struct Edge(MouseButton Button, bool Down, Vector2 Position);

    private static readonly List<Edge> Pending = new();
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> _previous;

    public static bool Installed { get; private set; }

    // Finding the library's callback setter reads its file's symbols (a few ms): done once, on any thread.
    private static readonly Lazy<(nint Setter, string? Problem)> Setter = new(FindSetter);

    /// <summary>Finds what <see cref="Install"/> needs from the window library's file, so that it can be done on another
    /// thread while the window opens; safe from any thread, any number of times.</summary>
    public static void Prepare() => _ = Setter.Value;

    /// <summary>Wraps the open window's button callback; a one-line reason when it cannot (and the hook stays off).</summary>
    public static string? Install()
    {
        if (Installed) return null;
        var (setter, problem) = Setter.Value;
        if (problem is not null) return problem;
        var set = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>>)setter;
        var window = (IntPtr)Raylib.GetWindowHandle();
        if (window == IntPtr.Zero) return "no window is open";
        _previous = set(window, &OnButton);
        Installed = true;
        return null;
    }

    /// <summary>The address of the library's glfwSetMouseButtonCallback, or why there is none.</summary>
    private static (nint Setter, string? Problem) FindSetter()
    {
        if (!OperatingSystem.IsLinux()) return (0, "button presses are read once a frame on this system");
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib))
                return (0, "the window library could not be found");
            string? path = LoadedPath("libraylib");
            if (path is null) return (0, "the window library's file could not be found");
            var symbols = ElfSymbols.Read(path, "InitWindow", "glfwSetMouseButtonCallback");
            if (symbols is null || !symbols.TryGetValue("InitWindow", out var init) || !symbols.TryGetValue("glfwSetMouseButtonCallback", out var setter))
                return (0, "the window library carries no symbols to wrap its button callback");
            // The library is mapped as a whole: its exported start-up function gives the offset of every other symbol.
            nint bias = NativeLibrary.GetExport(lib, "InitWindow") - (nint)init;
            return (bias + (nint)setter, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EntryPointNotFoundException or DllNotFoundException or BadImageFormatException)
        {
            return (0, "the window library could not be wrapped: " + e.Message);
        }
    }

    /// <summary>Hands over the edges seen since the last call, in order.</summary>
    public static void Drain(List<Edge> into)
    {
        into.AddRange(Pending);
        Pending.Clear();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        try
        {
            if (_previous != null) _previous(window, button, action, mods);
            // Called on the window's thread while it reads its events; the pointer position is already the event's.
            if (action is 0 or 1 && Pending.Count < 256)
                Pending.Add(new Edge((MouseButton)button, action == 1, Raylib.GetMousePosition()));
        }
        catch
        {
            // Nothing may be thrown back into the window library.
        }
    }

    private static string? LoadedPath(string name)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int slash = line.IndexOf('/');
            if (slash < 0) continue;
            string path = line[slash..];
            if (Path.GetFileName(path).StartsWith(name, StringComparison.Ordinal)) return path;
        }
        return null;
    }
}

/// <summary>Reads the addresses of named symbols from a 64-bit little-endian ELF file's symbol tables.</summary>
public static class ElfSymbols
{
    /// <summary>The named symbols found (value as in the file); null when the file is not a 64-bit little-endian ELF.</summary>
    public static Dictionary<string, ulong>? Read(string path, params string[] names)
    {
        byte[] f = File.ReadAllBytes(path);
        if (f.Length < 64 || f[0] != 0x7f || f[1] != (byte)'E' || f[2] != (byte)'L' || f[3] != (byte)'F' || f[4] != 2 || f[5] != 1) return null;
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        ulong shoff = U64(f, 0x28);
        int shentsize = U16(f, 0x3A), shnum = U16(f, 0x3C);
        for (int i = 0; i < shnum; i++)
        {
            long sh = (long)shoff + (long)i * shentsize;
            if (sh + 64 > f.Length) return found;
            uint type = U32(f, sh + 4);
            if (type != 2 && type != 11) continue; // the full symbol table and the exported one
            long off = (long)U64(f, sh + 0x18), size = (long)U64(f, sh + 0x20), entsize = (long)U64(f, sh + 0x38);
            uint link = U32(f, sh + 0x28);
            long strSh = (long)shoff + (long)link * shentsize;
            if (entsize < 24 || strSh + 64 > f.Length) continue;
            long strOff = (long)U64(f, strSh + 0x18);
            for (long s = off; s + entsize <= off + size && s + 24 <= f.Length; s += entsize)
            {
                ulong value = U64(f, s + 8);
                if (value == 0) continue;
                long nameAt = strOff + U32(f, s);
                if (nameAt >= f.Length) continue;
                int end = Array.IndexOf(f, (byte)0, (int)nameAt);
                if (end < 0) continue;
                string name = System.Text.Encoding.ASCII.GetString(f, (int)nameAt, end - (int)nameAt);
                if (wanted.Contains(name)) found.TryAdd(name, value);
            }
        }
        return found;
    }

    private static ushort U16(byte[] f, long at) => BitConverter.ToUInt16(f, (int)at);
    private static uint U32(byte[] f, long at) => BitConverter.ToUInt32(f, (int)at);
    private static ulong U64(byte[] f, long at) => BitConverter.ToUInt64(f, (int)at);
}
