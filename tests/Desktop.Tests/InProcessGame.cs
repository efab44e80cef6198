using System.Runtime.InteropServices;
using Knockabout.Game.Content;
using Knockabout.Platform.Diagnostics;
using Knockabout.Platform.SceneGraph;

namespace Knockabout.Desktop.Tests;

/// <summary>
/// The game in the test process's own window on a private Xvfb, past the menus and into the arena, with a scratch
/// folder for screenshots: for tests that compare frames drawn two ways. Skips (through <see cref="Needs"/>) where no
/// display can be had. Run such tests in <see cref="InProcessWindowCollection"/>: one window per process.
/// </summary>
internal sealed class InProcessGame : IDisposable
{
    private readonly TestDisplay _display;

    public RaylibHost Host { get; }
    public Engine Engine { get; }
    public Scene Scene { get; }
    /// <summary>Scratch folder for the frames' pictures; removed on dispose.</summary>
    public string Folder { get; }

    private InProcessGame(TestDisplay display, RaylibHost host, Engine engine, Scene scene, string folder)
    {
        _display = display;
        Host = host;
        Engine = engine;
        Scene = scene;
        Folder = folder;
    }

    /// <param name="name">Names the scratch folder.</param>
    /// <param name="beforeStart">Set-up of the renderer before the game's first frame.</param>
    public static InProcessGame Open(string name, Action<RaylibHost>? beforeStart = null)
    {
        var display = TestDisplay.Start(out var why) ?? throw Needs.Missing(why);
        RaylibHost? host = null;
        string folder = Path.Combine(Path.GetTempPath(), $"knockabout-{name}-{Guid.NewGuid():N}");
        try
        {
            // The window library reads the C environment, the game's display check .NET's copy of it.
            Environment.SetEnvironmentVariable("DISPLAY", display.Name);
            setenv("DISPLAY", display.Name, 1);
            Directory.CreateDirectory(folder);
            var options = new DesktopOptions { Uncapped = true };
            if (RaylibHost.OpenWindow(options) is { } problem) throw Needs.Missing(problem);
            var engine = new Engine(new EngineOptions { Log = new DebugLog { KeepLines = false } });
            host = new RaylibHost(options, engine.Log);
            host.Attach(engine);
            beforeStart?.Invoke(host);
            var scene = KnockaboutGame.Start(engine);
            for (int i = 0; i < 3; i++) host.RunFrame();
            foreach (var button in new[] { "playMainBtn", "startGameBtn" })
                if (scene.Ui.IsVisible(button)) { scene.Ui.Tap(button); host.RunFrame(); }
            return new InProcessGame(display, host, engine, scene, folder);
        }
        catch
        {
            host?.Shutdown();
            try { Directory.Delete(folder, true); } catch (IOException) { }
            display.Dispose();
            throw;
        }
    }

    /// <summary>A path in the scratch folder.</summary>
    public string PathOf(string file) => Path.Combine(Folder, file);

    /// <summary>Pixels whose colour differs by more than <paramref name="tolerance"/> in some channel, and the largest
    /// difference.</summary>
    public static (int Count, int Worst) Differ(PngImage a, PngImage b, int tolerance)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        int count = 0, worst = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
            {
                var (p, q) = (a[x, y], b[x, y]);
                int d = Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B)));
                if (d > tolerance) count++;
                worst = Math.Max(worst, d);
            }
        return (count, worst);
    }

    public void Dispose()
    {
        Host.Shutdown();
        try { Directory.Delete(Folder, true); } catch (IOException) { }
        _display.Dispose();
    }

    [DllImport("libc")]
    private static extern int setenv(string name, string value, int overwrite);
}
