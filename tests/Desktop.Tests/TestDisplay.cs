using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Knockabout.Desktop.Tests;

/// <summary>
/// An X display for window tests: a private Xvfb started for the test run (so the tests never push
/// keys into someone's desktop), or, without Xvfb, the desktop's own display. Null when neither exists.
/// </summary>
public sealed class TestDisplay : IDisposable
{
    private readonly Process? _xvfb;

    private TestDisplay(string name, Process? xvfb)
    {
        Name = name;
        _xvfb = xvfb;
    }

    /// <summary>The DISPLAY value, such as ":93".</summary>
    public string Name { get; }

    /// <summary>True when the display is the private Xvfb (keys and mouse reach only the game).</summary>
    public bool IsPrivate => _xvfb is not null;

    public static TestDisplay? Start(out string why)
    {
        why = "";
        if (Tools.Exists("Xvfb"))
        {
            // The server picks a free display number itself and tells it on the pipe: test classes start displays in
            // parallel, and choosing a number by looking for lock files first lets two of them take the same one.
            var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            var number = p.StandardOutput.ReadLineAsync();
            if (number.Wait(TimeSpan.FromSeconds(15)) && int.TryParse(number.Result, out int n) && !p.HasExited)
            {
                var until = DateTime.UtcNow.AddSeconds(10);
                while (DateTime.UtcNow < until && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(20);
                if (!p.HasExited) return new TestDisplay($":{n}", p);
            }
            if (!p.HasExited) p.Kill();
            p.Dispose();
            why = "Xvfb is installed but would not start";
            return null;
        }
        var current = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(current)) return new TestDisplay(current, null);
        why = "there is no display (DISPLAY unset) and Xvfb is not installed";
        return null;
    }

    public void Dispose()
    {
        if (_xvfb is null) return;
        if (!_xvfb.HasExited)
        {
            // A polite stop lets the server remove its lock and socket files for the next run.
            kill(_xvfb.Id, 15);
            if (!_xvfb.WaitForExit(3000)) _xvfb.Kill();
        }
        _xvfb.Dispose();
    }

    [DllImport("libc")]
    private static extern int kill(int pid, int signal);
}

/// <summary>Finding and running the command-line tools the window tests use.</summary>
public static class Tools
{
    public static bool Exists(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, tool)));

    /// <summary>Runs <paramref name="tool"/> on <paramref name="display"/> and returns its standard output.</summary>
    public static string Run(string display, string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(10000)) p.Kill(true);
        return output.Result;
    }
}
