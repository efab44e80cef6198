using System.Numerics;
using Knockabout.Platform.Rendering;
using Knockabout.Platform.SceneGraph;

namespace Knockabout.Desktop.Tests;

/// <summary>
/// On a CPU rasteriser the window keeps its last picture and draws again only what changed: the part of the
/// scene where something moved (and where its shadow falls), and the widgets when they look different. A frame
/// made that way must look like the same moment drawn in full. Props turn and stop while the player idles, and
/// every few frames one moment is drawn both ways (time held still) and compared. In-process, on a private Xvfb.
/// </summary>
[Collection(InProcessWindowCollection.Name)]
public sealed class KeptFrameTests
{
    [SkippableFact]
    public void AFrameMadeFromKeptPictures_LooksLikeTheSameMomentDrawnInFull()
    {
        using var game = InProcessGame.Open("kept");
        var (host, scene, dir) = (game.Host, game.Scene, game.Folder);
        if (!host.Renderer.PostFilter) throw Needs.Missing("this GL multisamples, so nothing of a frame is kept");
        var props = AddProps(scene);

        float turn = 0f;
        var failures = new List<string>();
        for (int round = 0; round < 6; round++)
        {
            // Odd rounds turn every other prop (drawn again in full); round 2 slides a few along the floor
            // (drawn again in part, their shadows with them); the others leave only the player idling, and
            // midway through round 4 the grid is switched, so one button's caption changes, and through
            // round 5 that button goes away.
            for (int f = 0; f < 12; f++)
            {
                if (round == 4 && f == 6) scene.Ui.Tap("GridBtn");
                if (round == 5 && f == 6) scene.AllObjects().First(o => o.Name == "GridBtn").SetActive(false);
                turn += 0.05f;
                if (round % 2 == 1)
                    for (int i = 0; i < props.Count; i += 2) props[i].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn);
                if (round == 2)
                    for (int i = 0; i < props.Count; i += 40) props[i].Position += new Vector3(0.04f, 0f, 0f);
                host.RunFrame();
            }
            string kept = Path.Combine(dir, $"kept{round}.png"), full = Path.Combine(dir, $"full{round}.png");
            host.RunFrame(screenshot: kept, fixedSeconds: 0f);
            host.Renderer.ReuseStillFrames = false;
            host.Widgets.KeepPicture = false;
            host.RunFrame(screenshot: full, fixedSeconds: 0f);
            host.Renderer.ReuseStillFrames = true;
            host.Widgets.KeepPicture = true;

            var (count, worst) = InProcessGame.Differ(PngImage.Load(kept), PngImage.Load(full), tolerance: 2);
            // A handful of pixels on a shadow's edge may round differently; a stale area would be hundreds.
            if (count > 40) failures.Add($"round {round}: {count} pixels differ (worst by {worst})");
        }
        Assert.True(failures.Count == 0, string.Join("; ", failures));
    }


    /// <summary>Boxes, cylinders and balls scattered over the floor.</summary>
    private static List<SceneObject> AddProps(Scene scene)
    {
        PrimitiveMesh[] shapes = [PrimitiveMesh.Box, PrimitiveMesh.Cylinder, PrimitiveMesh.Sphere];
        var rnd = new Random(7);
        var root = scene.CreateObject("TestProps");
        var list = new List<SceneObject>();
        for (int i = 0; i < 300; i++)
        {
            var o = scene.CreateObject("Prop" + i, root);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = shapes[i % shapes.Length];
            float s = 0.4f + rnd.NextSingle() * 0.8f;
            r.Size = new Vector3(s);
            r.Material = new Material(Color.FromHex((uint)(0x3D7DE0 + i * 0x0A1F07) % 0xFFFFFFu));
            o.Position = new Vector3(rnd.NextSingle() * 40f - 20f, s / 2f, rnd.NextSingle() * 40f - 12f);
            list.Add(o);
        }
        return list;
    }

}
