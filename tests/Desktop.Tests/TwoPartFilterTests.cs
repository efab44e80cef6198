using System.Numerics;
using System.Runtime.InteropServices;
using Knockabout.Platform.Diagnostics;
using Knockabout.Platform.Rendering;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Content;

namespace Knockabout.Desktop.Tests;

/// <summary>
/// On a CPU rasteriser the edge filter runs in two parts: flat pixels are copied, and the smoothing runs only on the
/// pixels the copy left out. The frame must look exactly as it does filtered in one part, whatever the picture: the
/// arena as it stands, under an evening sky, a redder sun, a wider view. In-process, on a private Xvfb, with time held
/// still between the frames compared.
/// </summary>
[Collection(InProcessWindowCollection.Name)]
public sealed class TwoPartFilterTests
{
    [SkippableFact]
    public void FramesFilteredInTwoParts_LookLikeFramesFilteredInOne()
    {
        using var display = TestDisplay.Start(out var why);
        if (display is null) throw Needs.Missing(why);
        // The window library reads the C environment, the game's display check .NET's copy of it.
        Environment.SetEnvironmentVariable("DISPLAY", display.Name);
        setenv("DISPLAY", display.Name, 1);

        string dir = Path.Combine(Path.GetTempPath(), "knockabout-twopart-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var options = new DesktopOptions { Uncapped = true };
        if (RaylibHost.OpenWindow(options) is { } problem) throw Needs.Missing(problem);
        var engine = new Engine(new EngineOptions { Log = new DebugLog { KeepLines = false } });
        var host = new RaylibHost(options, engine.Log);
        host.Attach(engine);
        try
        {
            if (!host.Renderer.PostFilter) throw Needs.Missing("this GL multisamples, so no edge filter is used");
            var scene = KnockaboutGame.Start(engine);
            for (int i = 0; i < 3; i++) host.RunFrame();
            foreach (var name in new[] { "playMainBtn", "startGameBtn" })
                if (scene.Ui.IsVisible(name)) { scene.Ui.Tap(name); host.RunFrame(); }
            var rnd = new Random(3);
            var root = scene.CreateObject("TestProps");
            for (int i = 0; i < 120; i++)
            {
                var o = scene.CreateObject("Prop" + i, root);
                var r = o.AddComponent<MeshRenderer>();
                r.Mesh = i % 2 == 0 ? PrimitiveMesh.Box : PrimitiveMesh.Sphere;
                r.Size = new Vector3(0.5f + rnd.NextSingle());
                r.Material = new Material(Color.FromHex((uint)(0xE8484F + i * 0x1F0A07) % 0xFFFFFFu));
                o.Position = new Vector3(rnd.NextSingle() * 30f - 15f, 0.5f, rnd.NextSingle() * 30f - 5f);
            }
            // The camera and the sun the renderer draws with: the first active ones.
            var live = scene.AllObjects().Where(o => o.ActiveInHierarchy).ToList();
            var camera = live.Select(o => o.GetComponent<CameraView>()).First(c => c is { Enabled: true })!;
            var light = live.Select(o => o.GetComponent<DirectionalLight>()).First(l => l is { Enabled: true })!;

            (string Name, Action Change)[] cases =
            [
                ("all still", () => { }),
                ("an evening sky", () => camera.Background = new Color(0.85f, 0.45f, 0.3f)),
                ("a redder sun", () => light.Color = new Color(1f, 0.6f, 0.4f)),
                ("a wider view", () => camera.FieldOfView += 12f),
            ];
            var failures = new List<string>();
            for (int c = 0; c < cases.Length; c++)
            {
                host.RunFrame(fixedSeconds: 0f);
                cases[c].Change();
                for (int i = 0; i < 3; i++) host.RunFrame(fixedSeconds: 0f);
                string two = Path.Combine(dir, $"two{c}.png"), one = Path.Combine(dir, $"one{c}.png");
                host.RunFrame(screenshot: two, fixedSeconds: 0f);
                host.Renderer.FilterInTwoParts = false;
                host.RunFrame(screenshot: one, fixedSeconds: 0f);
                host.Renderer.FilterInTwoParts = true;

                var (count, worst) = Differ(PngImage.Load(two), PngImage.Load(one));
                if (count > 0) failures.Add($"{cases[c].Name}: {count} pixels differ (worst by {worst})");
            }
            Assert.True(failures.Count == 0, string.Join("; ", failures));
        }
        finally
        {
            host.Shutdown();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>Pixels whose colour differs by more than 2 in some channel, and the largest difference.</summary>
    private static (int Count, int Worst) Differ(PngImage a, PngImage b)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        int count = 0, worst = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
            {
                var (p, q) = (a[x, y], b[x, y]);
                int d = Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B)));
                if (d > 2) count++;
                worst = Math.Max(worst, d);
            }
        return (count, worst);
    }

    [DllImport("libc")]
    private static extern int setenv(string name, string value, int overwrite);
}
