using System.Diagnostics;
using System.Globalization;
using Knockabout.Platform.Diagnostics;
using Knockabout.Platform.SceneGraph;

namespace Knockabout.Desktop;

/// <summary>
/// What the command line asks of a scripted run (end-to-end tests, benchmarks): taps after the
/// first frame, the player's position once a second, a timed quit and a last screenshot.
/// </summary>
public sealed class Automation(DesktopOptions options, DebugLog log)
{
    // The first look at the process's start time (and the local clock) costs over 10 ms: taken beside the start, it
    // does not hold up the line that says the first frame is up.
    private readonly Task<DateTime> _processStart = Task.Run(() => Process.GetCurrentProcess().StartTime);
    private int _nextTap;
    private double _firstFrameAt = -1;
    private double _nextPlayerLog;

    public string? ScreenshotPath => options.Screenshot;

    /// <summary>True once the run has lasted <see cref="DesktopOptions.QuitAfter"/> seconds since its first frame.</summary>
    public bool WantsQuit(double now) => options.QuitAfter is { } q && _firstFrameAt >= 0 && now - _firstFrameAt >= q;

    public void AfterFrame(Scene scene, double now)
    {
        if (_firstFrameAt < 0)
        {
            _firstFrameAt = now;
            _nextPlayerLog = now;
            // From the process's start, so it covers the runtime's own start-up too.
            double ms = (DateTime.Now - _processStart.Result).TotalMilliseconds;
            log.Info($"first frame drawn in {ms.ToString("F0", CultureInfo.InvariantCulture)} ms");
            return;
        }

        if (_nextTap < options.Taps.Count) Tap(scene, options.Taps[_nextTap++]);

        if (options.LogPlayer && now >= _nextPlayerLog)
        {
            _nextPlayerLog += 1.0;
            if (FindPlayer(scene) is { } p)
            {
                var v = p.Position;
                log.Info(string.Create(CultureInfo.InvariantCulture, $"player at {v.X:F2} {v.Y:F2} {v.Z:F2}"));
            }
        }
    }

    private void Tap(Scene scene, string name)
    {
        if (!scene.Ui.IsVisible(name))
        {
            log.Info($"tap {name} skipped: not visible");
            return;
        }
        try
        {
            scene.Ui.Tap(name);
            log.Info($"tapped {name}");
        }
        catch (InvalidOperationException e)
        {
            log.Info($"tap {name} skipped: {e.Message}");
        }
    }

    private static SceneObject? FindPlayer(Scene scene)
    {
        foreach (var o in scene.AllObjects())
            if (o.Tag == "Player" && o.ActiveInHierarchy) return o;
        foreach (var o in scene.AllObjects())
            if (o.Tag == "Player") return o;
        return null;
    }
}
