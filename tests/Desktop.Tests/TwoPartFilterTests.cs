using System.Numerics;
using Knockabout.Platform.Rendering;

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
        using var game = InProcessGame.Open("twopart");
        var (host, scene, dir) = (game.Host, game.Scene, game.Folder);
        if (!host.Renderer.PostFilter) throw Needs.Missing("this GL multisamples, so no edge filter is used");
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

            var (count, worst) = InProcessGame.Differ(PngImage.Load(two), PngImage.Load(one), tolerance: 2);
            if (count > 0) failures.Add($"{cases[c].Name}: {count} pixels differ (worst by {worst})");
        }
        Assert.True(failures.Count == 0, string.Join("; ", failures));
    }


}
