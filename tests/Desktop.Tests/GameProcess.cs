using System.Collections.Concurrent;
using System.Diagnostics;

namespace Knockabout.Desktop.Tests;

/// <summary>The real game executable running as a child process, its output collected line by line.</summary>
public sealed class GameProcess : IDisposable
{
    private readonly Process _process;
    private readonly ConcurrentQueue<string> _lines = new();
    private readonly ConcurrentQueue<string> _errors = new();

    private GameProcess(Process p)
    {
        _process = p;
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) _lines.Enqueue(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) _errors.Enqueue(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
    }

    public IReadOnlyList<string> Lines => _lines.ToArray();
    public IReadOnlyList<string> Errors => _errors.ToArray();
    public bool HasExited => _process.HasExited;
    public int ExitCode => _process.ExitCode;

    /// <summary>Sends the signal named <paramref name="name"/> (TERM, INT, HUP, KILL) to the game, as a terminal or the system would.</summary>
    public void Signal(string name)
    {
        using var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-s", name, _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) }, UseShellExecute = false })!;
        kill.WaitForExit(5000);
    }

    /// <summary>The built game next to the tests (they reference it), else in the desktop project's own output.</summary>
    public static string ExecutablePath()
    {
        string own = Path.Combine(AppContext.BaseDirectory, "Knockabout.dll");
        if (File.Exists(own) && File.Exists(Path.ChangeExtension(own, ".runtimeconfig.json"))) return own;
        // tests/Desktop.Tests/bin/<config>/net10.0/ -> desktop/bin/<config>/net10.0/
        var dir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string config = dir.Parent?.Name ?? "Debug";
        string root = Path.GetFullPath(Path.Combine(dir.FullName, "..", "..", "..", "..", ".."));
        return Path.Combine(root, "desktop", "bin", config, "net10.0", "Knockabout.dll");
    }

    /// <summary>Starts the game with <paramref name="args"/>; <paramref name="display"/> null runs it with no display at all.</summary>
    public static GameProcess Start(string? display, params string[] args) => Start(display, null, null, args);

    /// <summary>As <see cref="Start(string?, string[])"/>, with environment variables set (null: removed) and a working directory.</summary>
    public static GameProcess Start(string? display, IReadOnlyDictionary<string, string?>? environment, string? workingDirectory, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (EnvResetsSignals.Value)
        {
            // As from a terminal: every signal at its default. A test run started in the background (by a script, with
            // `&`) has SIGINT ignored, and a child inherits that, so Ctrl+C would never reach the game.
            psi.FileName = "env";
            psi.ArgumentList.Add("--default-signal");
            psi.ArgumentList.Add("dotnet");
        }
        if (workingDirectory is not null) psi.WorkingDirectory = workingDirectory;
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
            if (value is null) psi.Environment.Remove(name);
            else psi.Environment[name] = value;
        psi.ArgumentList.Add(ExecutablePath());
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove("WAYLAND_DISPLAY");
        if (display is null) psi.Environment.Remove("DISPLAY");
        else psi.Environment["DISPLAY"] = display;
        return new GameProcess(Process.Start(psi)!);
    }

    /// <summary>True when a game started here would ignore SIGINT: this test run ignores it (started in the background) and
    /// <c>env</c> cannot reset it for the game.</summary>
    public static bool GameWouldIgnoreInterrupt()
    {
        if (EnvResetsSignals.Value || !File.Exists("/proc/self/status")) return false;
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return line is not null && (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) & (1UL << 1)) != 0; // SIGINT is 2: bit 1
    }

    /// <summary>True where <c>env</c> can start a program with the signals at their defaults (GNU coreutils 8.31 on).</summary>
    private static readonly Lazy<bool> EnvResetsSignals = new(() =>
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("env") { ArgumentList = { "--default-signal", "true" }, UseShellExecute = false, RedirectStandardError = true })!;
            p.StandardError.ReadToEnd();
            return p.WaitForExit(5000) && p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    });

    /// <summary>Waits until a line starting with <paramref name="prefix"/> appears; false on timeout or exit.</summary>
    public bool WaitForLine(string prefix, TimeSpan timeout)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < timeout)
        {
            if (_lines.Any(l => l.StartsWith(prefix, StringComparison.Ordinal))) return true;
            if (_process.HasExited)
            {
                _process.WaitForExit();
                return _lines.Any(l => l.StartsWith(prefix, StringComparison.Ordinal));
            }
            Thread.Sleep(50);
        }
        return false;
    }

    public bool WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout)) return false;
        _process.WaitForExit(); // drains the output readers
        return true;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(true);
            _process.WaitForExit(5000);
        }
        _process.Dispose();
    }
}
