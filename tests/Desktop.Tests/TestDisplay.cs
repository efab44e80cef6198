using System.Diagnostics;
using Knockabout.Xvfb;

namespace Knockabout.Desktop.Tests;

/// <summary>
/// An X display for window tests: a private Xvfb started for the test run (so the tests never push
/// keys into someone's desktop), or, without Xvfb, the desktop's own display. Null when neither exists.
/// </summary>
public sealed class TestDisplay : IDisposable
{
    private readonly XvfbServer? _xvfb;

    private TestDisplay(string name, XvfbServer? xvfb)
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
        if (XvfbServer.Start(out why) is { } xvfb) return new TestDisplay(xvfb.Display, xvfb);
        var current = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(current)) return new TestDisplay(current, null);
        why = $"there is no display (DISPLAY unset) and no private one ({why})";
        return null;
    }

    public void Dispose() => _xvfb?.Dispose();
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
