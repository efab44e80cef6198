using System.Numerics;
using Knockabout.Platform.Rendering;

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
        using var game = InProcessGame.Open("lookups", h => h.Renderer.ReuseStillFrames = false);
        var (host, scene, dir) = (game.Host, game.Scene, game.Folder);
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

            var (count, worst) = InProcessGame.Differ(PngImage.Load(skipped), PngImage.Load(all), tolerance: 0);
            if (count > 0) failures.Add($"{cases[c].Name}: {count} pixels differ (worst by {worst})");
        }
        host.Renderer.ShadowRadius = radius;
        Assert.True(failures.Count == 0, string.Join("; ", failures));
    }


}
