using System.ComponentModel;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Knockabout.Xvfb;

/// <summary>
/// A private virtual X display (Xvfb) for the window tests and the render benchmark: on a display number the server
/// chooses, 1280x720x24, no TCP; stopped politely on dispose so it removes its lock and socket files.
/// </summary>
internal sealed class XvfbServer : IDisposable
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(10);

    private readonly Process _process;

    private XvfbServer(string display, Process process)
    {
        Display = display;
        _process = process;
    }

    /// <summary>The DISPLAY value, such as ":93".</summary>
    public string Display { get; }

    /// <summary>Starts a server; null, with the reason in <paramref name="why"/>, when none can be had.</summary>
    public static XvfbServer? Start(out string why)
    {
        // The server picks a free display number itself and tells it on the pipe: test classes start displays in
        // parallel, and choosing a number by looking for lock files first lets two of them take the same one.
        var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        Process p;
        try { p = Process.Start(psi)!; }
        catch (Win32Exception)
        {
            why = "Xvfb is not installed";
            return null;
        }
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var number = p.StandardOutput.ReadLineAsync();
        if (number.Wait(StartLimit) && int.TryParse(number.Result, out int n) && !p.HasExited)
        {
            var until = DateTime.UtcNow + StartLimit;
            while (DateTime.UtcNow < until && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(20);
            if (!p.HasExited)
            {
                why = "";
                return new XvfbServer($":{n}", p);
            }
        }
        if (!p.HasExited) p.Kill();
        p.Dispose();
        why = "Xvfb would not start";
        return null;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            kill(_process.Id, 15);
            if (!_process.WaitForExit(3000)) _process.Kill();
        }
        _process.Dispose();
    }

    [DllImport("libc")]
    private static extern int kill(int pid, int signal);
}
