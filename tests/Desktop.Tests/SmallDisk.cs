/*
 * Gives a test its own 4 MiB tmpfs, which can be made read-only or filled up without touching the
 * real disk. Mount creates an empty folder and mounts over it, and Dispose undoes both. All the
 * mounting goes through Run, which starts the system's command and hands back null for success or
 * the reason for failure.
 */
using System.Diagnostics;

namespace Knockabout.Desktop.Tests;

/// <summary>A small memory-backed file system mounted for one test (needs the right to mount: root).</summary>
internal sealed class SmallDisk : IDisposable
{
    private SmallDisk(string path) => Path = path;

    public string Path { get; }

    public static SmallDisk? Mount(out string? why)
    {
        var path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "knockabout-full-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        if (Run("mount", "-t", "tmpfs", "-o", "size=4m", "tmpfs", path) is { } problem)
        {
            // The folder is still empty after a failed mount, so a plain delete is enough.
            Directory.Delete(path);
            why = "a small file system cannot be mounted here: " + problem;
            return null;
        }
        why = null;
        return new SmallDisk(path);
    }

    /// <summary>Makes the file system read-only (or writable again).</summary>
    public void Remount(bool readOnly) => Run("mount", "-o", "remount," + (readOnly ? "ro" : "rw"), Path);

    /// <summary>Writes a filler file until the disk has no room left.</summary>
    public void Fill()
    {
        var block = new byte[4096];
        try
        {
            // A buffer size of 1 turns FileStream's buffering off, so each 4096-byte block goes
            // straight to the disk and the full disk shows as an IOException, which ends the loop.
            using var filler = new FileStream(System.IO.Path.Combine(Path, "filler"), FileMode.Create, FileAccess.Write, FileShare.None, 1);
            while (true) filler.Write(block);
        }
        catch (IOException) { }
    }

    public void Dispose()
    {
        // A read-only disk is made writable first; the lazy unmount then detaches it even while
        // something still uses it.
        Run("mount", "-o", "remount,rw", Path);
        Run("umount", "-l", Path);
        try { Directory.Delete(Path, true); } catch (IOException) { }
    }

    private static string? Run(string file, params string[] args)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo(file, args) { RedirectStandardError = true, RedirectStandardOutput = true })!;
            string err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            // Error text wins over the exit code: a silent failure with code 1 gives "mount exited
            // with 1".
            return p.ExitCode == 0 ? null : err.Trim() is { Length: > 0 } e ? e : $"{file} exited with {p.ExitCode}";
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            // Process.Start throws this when the command cannot be started, for instance when it
            // is not installed.
            return e.Message;
        }
    }
}
