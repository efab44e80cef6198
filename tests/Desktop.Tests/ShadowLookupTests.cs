using System.Numerics;
using System.Runtime.InteropServices;
using Knockabout.Game.Content;
using Knockabout.Platform.Diagnostics;
using Knockabout.Platform.Rendering;
using Knockabout.Platform.SceneGraph;

namespace Knockabout.Desktop.Tests;

/// <summary>
/// Things wholly out of the sun's shadowed square are drawn without looking the shadow map up. The frame must look
/// exactly as it does with every surface looking it up: props scattered wider than the square, and the same with the
/// square shrunk so that many stand on its rim or cast their shadows across it. In-process, on a private Xvfb, every
/// frame drawn in full, with time held still between the frames compared.
/// </summary>
[Collection(InProcessWindowCollection.Name)]
public sealed class ShadowLookupTests
{
    [SkippableFact]
    public void FramesWithoutNeedlessShadowLookups_LookLikeFramesWithThem()
    {
        using var display = TestDisplay.Start(out var why);
        if (display is null) throw Needs.Missing(why);
        // The window library reads the C environment, the game's display check .NET's copy of it.
        Environment.SetEnvironmentVariable("DISPLAY", display.Name);
        setenv("DISPLAY", display.Name, 1);

        string dir = Path.Combine(Path.GetTempPath(), "knockabout-lookups-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var options = new DesktopOptions { Uncapped = true };
        if (RaylibHost.OpenWindow(options) is { } problem) throw Needs.Missing(problem);
        var engine = new Engine(new EngineOptions { Log = new DebugLog { KeepLines = false } });
        var host = new RaylibHost(options, engine.Log);
        host.Attach(engine);
        try
        {
            host.Renderer.ReuseStillFrames = false;
            var scene = KnockaboutGame.Start(engine);
            for (int i = 0; i < 3; i++) host.RunFrame();
            foreach (var name in new[] { "playMainBtn", "startGameBtn" })
                if (scene.Ui.IsVisible(name)) { scene.Ui.Tap(name); host.RunFrame(); }
            var rnd = new Random(1234);
            var root = scene.CreateObject("TestProps");
            PrimitiveMesh[] shapes = [PrimitiveMesh.Box, PrimitiveMesh.Cylinder, PrimitiveMesh.Sphere, PrimitiveMesh.Capsule];
            for (int i = 0; i < 400; i++)
            {
                var o = scene.CreateObject("Prop" + i, root);
                var r = o.AddComponent<MeshRenderer>();
                r.Mesh = shapes[i % shapes.Length];
                float s = 0.4f + rnd.NextSingle() * 1.2f;
                r.Size = new Vector3(s, s * (0.5f + rnd.NextSingle()), s);
                r.Material = new Material(Color.FromHex((uint)(0xE8484F + i * 0x1F0A07) % 0xFFFFFFu));
                o.Position = new Vector3(rnd.NextSingle() * 54f - 27f, s / 2f + (i % 5 == 0 ? 2f : 0f), rnd.NextSingle() * 54f - 27f);
                o.Rotation = Quaternion.CreateFromYawPitchRoll(rnd.NextSingle() * MathF.Tau, rnd.NextSingle(), 0f);
            }

            float radius = host.Renderer.ShadowRadius;
            (string Name, float Radius)[] cases = [("the shadowed square as it comes", radius), ("a small shadowed square", 7f)];
            var failures = new List<string>();
            for (int c = 0; c < cases.Length; c++)
            {
                host.Renderer.ShadowRadius = cases[c].Radius;
                // Long enough for every caster to settle into the kept shadow map (those whose shadow is out of sight
                // only appear in it then).
                for (int i = 0; i < 15; i++) host.RunFrame(fixedSeconds: 0f);
                string skipped = Path.Combine(dir, $"skipped{c}.png"), all = Path.Combine(dir, $"all{c}.png");
                host.RunFrame(screenshot: skipped, fixedSeconds: 0f);
                host.Renderer.SkipNeedlessShadowLookups = false;
                host.RunFrame(screenshot: all, fixedSeconds: 0f);
                host.Renderer.SkipNeedlessShadowLookups = true;

                var (count, worst) = Differ(PngImage.Load(skipped), PngImage.Load(all));
                if (count > 0) failures.Add($"{cases[c].Name}: {count} pixels differ (worst by {worst})");
            }
            host.Renderer.ShadowRadius = radius;
            Assert.True(failures.Count == 0, string.Join("; ", failures));
        }
        finally
        {
            host.Shutdown();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>Pixels whose colour differs at all, and the largest difference.</summary>
    private static (int Count, int Worst) Differ(PngImage a, PngImage b)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        int count = 0, worst = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
            {
                var (p, q) = (a[x, y], b[x, y]);
                int d = Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B)));
                if (d > 0) count++;
                worst = Math.Max(worst, d);
            }
        return (count, worst);
    }

    [DllImport("libc")]
    private static extern int setenv(string name, string value, int overwrite);
}
