using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Knockabout.Desktop;
using Knockabout.Desktop.Rendering;
using Knockabout.Xvfb;
using Raylib_cs;
using PColor = Knockabout.Platform.Rendering.Color;
using SceneMaterial = Knockabout.Platform.Rendering.Material;
using Knockabout.Platform.Diagnostics;
using Knockabout.Platform.Rendering;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Content;

namespace Knockabout.Bench;

/// <summary>
/// Frame rates of the real window drawing the arena with 300 and 1,000 extra props, sun shadows on
/// and off (and on with every prop turning, so no shadow depth can be kept); the same 1,000 props drawn by a bare raylib loop (one instanced draw per shape, no
/// shadows, no sky, no widgets, no game) for the overhead ratio, and the whole picture (arena and props) drawn by one for
/// the scene's overhead ratio; the 1,000-prop figures again with one plain draw per mesh (the path for drivers
/// without working instancing). Runs under the desktop's display, or under its own Xvfb when there is none.
/// Frame rates are counted with a stopwatch over several short windows and the median is reported;
/// ours and bare alternate so that drift in machine load hits both alike.
/// </summary>
internal static partial class RenderBench
{
    private const int MaxProps = 1000;
    private const double WarmSeconds = 1.0;
    private const double WindowSeconds = 0.6;
    /// <summary>Frames after a switch that are not counted (the shadow map is rebuilt, caches refill).</summary>
    private const double SettleSeconds = 0.25;
    private const int Windows = 5;

    public static void Run()
    {
        using var display = BenchDisplay.Ensure();
        if (display is null) return;

        var options = new DesktopOptions { Uncapped = true };
        if (RaylibHost.OpenWindow(options) is { } problem)
        {
            Console.Error.WriteLine(problem);
            return;
        }
        var engine = new Engine(new EngineOptions { Log = new DebugLog { KeepLines = false } });
        var host = new RaylibHost(options, engine.Log);
        host.Attach(engine);
        try
        {
            var scene = KnockaboutGame.Start(engine);
            for (int i = 0; i < 3; i++) host.RunFrame();
            // Into the game, past the menus, as a player would be.
            foreach (var name in new[] { "playMainBtn", "startGameBtn" })
                if (scene.Ui.IsVisible(name)) { scene.Ui.Tap(name); host.RunFrame(); }

            var props = AddProps(scene);
            var light = FindLight(scene);

            foreach (int n in new[] { 300, 1000 })
            {
                for (int i = 0; i < props.Count; i++) props[i].SetActive(i < n);
                // Shadows on and off take turns, so that a change in machine load lands on both.
                var on = new List<double>();
                var off = new List<double>();
                for (int w = 0; w < 2 * Windows; w++)
                {
                    bool shadows = w % 2 == 0;
                    if (light is not null) light.Shadows = shadows ? ShadowMode.Soft : ShadowMode.None;
                    Frames(host, w < 2 ? WarmSeconds : SettleSeconds);
                    (shadows ? on : off).Add(Frames(host, WindowSeconds));
                }
                Bench.Report($"render-{n}-on", Bench.Median(on), "fps");
                Bench.Report($"render-{n}-off", Bench.Median(off), "fps");
            }

            // The worst case for the shadows: every prop turns a little each frame, so none of their
            // depth can be kept from one frame to the next.
            if (light is not null) light.Shadows = ShadowMode.Soft;
            float turn = 0f;
            void Spin()
            {
                turn += 0.01f;
                var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn);
                foreach (var p in props) p.LocalRotation = q;
            }
            var moving = new List<double>();
            Frames(host, WarmSeconds, Spin);
            for (int w = 0; w < Windows; w++) moving.Add(Frames(host, WindowSeconds, Spin));
            Bench.Report("render-1000-on-moving", Bench.Median(moving), "fps");
            foreach (var p in props) p.LocalRotation = Quaternion.Identity;

            // Ours without shadows against the bare loop, alternating windows.
            if (light is not null) light.Shadows = ShadowMode.None;
            using var bare = new BareLoop(scene, props);
            Frames(host, WarmSeconds);
            bare.Frames(WarmSeconds);
            var ours = new List<double>();
            var bares = new List<double>();
            var ratios = new List<double>();
            for (int w = 0; w < Windows; w++)
            {
                double a, b;
                if (w % 2 == 0) { a = Frames(host, WindowSeconds); b = bare.Frames(WindowSeconds); }
                else { b = bare.Frames(WindowSeconds); a = Frames(host, WindowSeconds); }
                ours.Add(a);
                bares.Add(b);
                ratios.Add(b / a);
            }
            Bench.Report("render-1000-bare", Bench.Median(bares), "fps");
            Bench.Report("render-overhead-1000", Bench.Median(ratios), "ratio");

            // Against a bare loop that draws the whole picture: the arena's floor, walls and decks as well as the props.
            using (var bareScene = new BareLoop(scene, props, wholeArena: true))
            {
                bareScene.Frames(WarmSeconds);
                var sceneBares = new List<double>();
                var sceneRatios = new List<double>();
                for (int w = 0; w < Windows; w++)
                {
                    double a = Frames(host, WindowSeconds), b = bareScene.Frames(WindowSeconds);
                    sceneBares.Add(b);
                    sceneRatios.Add(b / a);
                }
                Bench.Report("render-1000-scene-bare", Bench.Median(sceneBares), "fps");
                Bench.Report("render-overhead-1000-scene", Bench.Median(sceneRatios), "ratio");

                // The same with every frame drawn in full (nothing of the last picture kept): the cost of drawing as such.
                host.Renderer.ReuseStillFrames = false;
                Frames(host, SettleSeconds);
                var fullRatios = new List<double>();
                for (int w = 0; w < Windows; w++)
                {
                    double a = Frames(host, WindowSeconds), b = bareScene.Frames(WindowSeconds);
                    fullRatios.Add(b / a);
                }
                Bench.Report("render-overhead-1000-scene-full", Bench.Median(fullRatios), "ratio");
                host.Renderer.ReuseStillFrames = true;
            }

            // The same without the edge filter (the bare loop has none): what smoothing costs here.
            if (host.Renderer.PostFilter)
            {
                host.Renderer.PostFilter = false;
                Frames(host, WarmSeconds);
                var plain = new List<double>();
                var plainRatios = new List<double>();
                for (int w = 0; w < Windows; w++)
                {
                    double a = Frames(host, WindowSeconds), b = bare.Frames(WindowSeconds);
                    plain.Add(a);
                    plainRatios.Add(b / a);
                }
                Bench.Report("render-1000-off-noaa", Bench.Median(plain), "fps");
                Bench.Report("render-overhead-1000-noaa", Bench.Median(plainRatios), "ratio");
                host.Renderer.PostFilter = true;
            }

            // The stand-in for drivers that get instancing wrong: the same frames, one plain draw per mesh.
            host.Renderer.Instanced = false;
            foreach (bool shadows in new[] { true, false })
            {
                if (light is not null) light.Shadows = shadows ? ShadowMode.Soft : ShadowMode.None;
                Frames(host, WarmSeconds);
                var plainFps = new List<double>();
                for (int w = 0; w < Windows; w++) plainFps.Add(Frames(host, WindowSeconds));
                Bench.Report(shadows ? "render-1000-on-plain" : "render-1000-off-plain", Bench.Median(plainFps), "fps");
            }
            if (light is not null) light.Shadows = ShadowMode.Soft;
            var movingPlain = new List<double>();
            Frames(host, WarmSeconds, Spin);
            for (int w = 0; w < Windows; w++) movingPlain.Add(Frames(host, WindowSeconds, Spin));
            Bench.Report("render-1000-on-moving-plain", Bench.Median(movingPlain), "fps");
            host.Renderer.Instanced = true;
        }
        finally
        {
            host.Shutdown();
        }
    }

    /// <summary>Frames per second over <paramref name="seconds"/> of real time.</summary>
    private static double Frames(RaylibHost host, double seconds, Action? beforeEachFrame = null)
    {
        var sw = Stopwatch.StartNew();
        int frames = 0;
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            beforeEachFrame?.Invoke();
            host.RunFrame();
            frames++;
        }
        return frames / sw.Elapsed.TotalSeconds;
    }

    private static DirectionalLight? FindLight(Scene scene)
    {
        foreach (var o in scene.AllObjects())
            if (o.GetComponent<DirectionalLight>() is { } l) return l;
        return null;
    }

    /// <summary>Boxes, cylinders and balls of mixed sizes in a small palette, scattered over the arena floor.</summary>
    private static List<SceneObject> AddProps(Scene scene)
    {
        PColor[] palette =
        [
            PColor.FromHex(0xE8484F), PColor.FromHex(0xF7C948), PColor.FromHex(0x3FBF6E),
            PColor.FromHex(0x3D7DE0), PColor.FromHex(0x9B5CD6), PColor.FromHex(0xF4892B),
        ];
        PrimitiveMesh[] shapes = [PrimitiveMesh.Box, PrimitiveMesh.Box, PrimitiveMesh.Cylinder, PrimitiveMesh.Sphere];
        var rnd = new Random(1234);
        var root = scene.CreateObject("BenchProps");
        var list = new List<SceneObject>(MaxProps);
        for (int i = 0; i < MaxProps; i++)
        {
            var o = scene.CreateObject("Prop" + i.ToString(CultureInfo.InvariantCulture), root);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = shapes[rnd.Next(shapes.Length)];
            float s = 0.4f + rnd.NextSingle() * 0.8f;
            r.Size = new Vector3(s);
            r.Material = new SceneMaterial(palette[rnd.Next(palette.Length)]);
            o.Position = new Vector3(rnd.NextSingle() * 54f - 27f, s / 2f, rnd.NextSingle() * 54f - 27f);
            o.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, rnd.NextSingle() * MathF.Tau);
            list.Add(o);
        }
        return list;
    }

    // ------------------------------------------------------------ the bare loop

    /// <summary>The same props (same meshes, same camera) drawn with one instanced draw per shape and a plain lit shader;
    /// with <c>wholeArena</c>, every mesh of the arena too (floor, walls, decks...), one instanced draw per shape and colour.</summary>
    private sealed unsafe class BareLoop : IDisposable
    {
        private const string Vs = """
            #version 330
            in vec3 vertexPosition;
            in vec3 vertexNormal;
            in mat4 instanceTransform;
            uniform mat4 mvp;
            out vec3 normal;
            void main()
            {
                normal = mat3(instanceTransform) * vertexNormal;
                gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
            }
            """;
        private const string Fs = """
            #version 330
            in vec3 normal;
            uniform vec4 colDiffuse;
            out vec4 finalColor;
            void main()
            {
                float d = max(dot(normalize(normal), normalize(vec3(0.4, 1.0, 0.3))), 0.0);
                finalColor = vec4(colDiffuse.rgb * (0.45 + 0.55 * d), 1.0);
            }
            """;

        private readonly Shader _shader;
        private Raylib_cs.Material _material;
        private readonly Mesh[] _meshes;
        private readonly List<(int Mesh, Raylib_cs.Color Color, Matrix4x4[] Matrices)> _groups = new();
        private readonly Matrix4x4 _view, _proj;

        public BareLoop(Scene scene, List<SceneObject> props, bool wholeArena = false)
        {
            _shader = Raylib.LoadShaderFromMemory(Vs, Fs);
            _shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_shader, "instanceTransform");
            _material = Raylib.LoadMaterialDefault();
            _material.Shader = _shader;
            // In PrimitiveMesh's order.
            _meshes = [MeshBuilder.Box(), MeshBuilder.Sphere(), MeshBuilder.Capsule(2f), MeshBuilder.Cylinder(), MeshBuilder.Cone(), MeshBuilder.Plane()];
            var groups = new Dictionary<(int, Raylib_cs.Color), List<Matrix4x4>>();
            void Add(MeshRenderer r, Raylib_cs.Color color)
            {
                var key = ((int)r.Mesh, color);
                if (!groups.TryGetValue(key, out var list)) groups[key] = list = new List<Matrix4x4>();
                var local = Matrix4x4.CreateScale(r.Size) * Matrix4x4.CreateFromQuaternion(r.LocalRotation) * Matrix4x4.CreateTranslation(r.Center);
                list.Add(Matrix4x4.Transpose(local * r.Owner.LocalToWorld));
            }
            if (wholeArena)
            {
                foreach (var o in scene.AllObjects())
                    if (o.ActiveInHierarchy && o.GetComponent<MeshRenderer>() is { IsDrawn: true } r && r.Material.Color.A > 0.001f)
                    {
                        var c = r.Material.Color;
                        Add(r, new Raylib_cs.Color((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)255));
                    }
            }
            else
            {
                foreach (var o in props)
                {
                    var r = o.GetComponent<MeshRenderer>()!;
                    Add(r, r.Mesh switch { PrimitiveMesh.Sphere => Raylib_cs.Color.Gold, PrimitiveMesh.Cylinder => Raylib_cs.Color.Blue, _ => Raylib_cs.Color.Red });
                }
            }
            foreach (var ((mesh, color), list) in groups) _groups.Add((mesh, color, list.ToArray()));

            // The game's camera as it stands, with the same mirrored view the renderer uses.
            CameraView? cam = null;
            foreach (var o in scene.AllObjects())
                if (o.ActiveInHierarchy && o.GetComponent<CameraView>() is { Enabled: true } c) { cam = c; break; }
            var w = cam?.Owner.LocalToWorld ?? Matrix4x4.CreateTranslation(0, 3, -12);
            var pos = w.Translation;
            var f = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, w));
            var u = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, w));
            var rt = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitX, w));
            _view = new Matrix4x4(rt.X, u.X, -f.X, 0, rt.Y, u.Y, -f.Y, 0, rt.Z, u.Z, -f.Z, 0,
                -Vector3.Dot(rt, pos), -Vector3.Dot(u, pos), Vector3.Dot(f, pos), 1);
            float aspect = Raylib.GetRenderWidth() / (float)Math.Max(1, Raylib.GetRenderHeight());
            _proj = SceneRenderer.Perspective((cam?.FieldOfView ?? 60f) * MathF.PI / 180f, aspect, cam?.Near ?? 0.05f, cam?.Far ?? 400f);
        }

        public double Frames(double seconds)
        {
            var sw = Stopwatch.StartNew();
            int frames = 0;
            while (sw.Elapsed.TotalSeconds < seconds)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(160, 200, 240, 255));
                Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
                Rlgl.SetMatrixModelView(Matrix4x4.Transpose(_view));
                Rlgl.SetMatrixProjection(Matrix4x4.Transpose(_proj));
                Rlgl.SetCullFace(0);
                foreach (var (mesh, color, matrices) in _groups)
                {
                    _material.Maps[0].Color = color;
                    Raylib.DrawMeshInstanced(_meshes[mesh], _material, matrices, matrices.Length);
                }
                Rlgl.SetCullFace(1);
                Raylib.EndMode3D();
                Raylib.EndDrawing();
                frames++;
            }
            return frames / sw.Elapsed.TotalSeconds;
        }

        public void Dispose()
        {
            foreach (var m in _meshes) Raylib.UnloadMesh(m);
            Raylib.UnloadShader(_shader);
            Raylib.MemFree(_material.Maps);
        }
    }

    // ------------------------------------------------------------ display

    /// <summary>The display to draw on: the desktop's own, or a private Xvfb started (and later stopped) here.</summary>
    internal sealed partial class BenchDisplay : IDisposable
    {
        private readonly XvfbServer? _xvfb;

        private BenchDisplay(string name, XvfbServer? xvfb)
        {
            Name = name;
            _xvfb = xvfb;
        }

        public string Name { get; }

        public static BenchDisplay? Ensure()
        {
            var current = Environment.GetEnvironmentVariable("DISPLAY");
            if (!string.IsNullOrEmpty(current)) return new BenchDisplay(current, null);
            if (XvfbServer.Start(out var why) is not { } xvfb)
            {
                Console.Error.WriteLine($"render: no display and {why}; skipped");
                return null;
            }
            // The window library reads the C environment, not .NET's copy of it.
            Environment.SetEnvironmentVariable("DISPLAY", xvfb.Display);
            setenv("DISPLAY", xvfb.Display, 1);
            return new BenchDisplay(xvfb.Display, xvfb);
        }

        public void Dispose() => _xvfb?.Dispose();

        [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
        private static partial int setenv(string name, string value, int overwrite);
    }
}
