using System.Numerics;
using Knockabout.Platform;
using Raylib_cs;
using PColor = Knockabout.Platform.Color;
using Material = Raylib_cs.Material;
using SceneMaterial = Knockabout.Platform.Material;

namespace Knockabout.Desktop.Rendering;

/// <summary>
/// Draws a scene's meshes from its camera: the sun's shadow map (when the light asks for soft
/// shadows), opaque meshes batched by (shape, colour) into one instanced draw each and roughly front
/// to back, the sky behind them, then see-through meshes back to front without writing depth; and,
/// when <see cref="PostFilter"/> is on, an edge-smoothing pass over the result.
/// All per-frame buffers are kept between frames.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    public const int ShadowMapSize = 2048;
    /// <summary>Half the width of the shadowed square around the view, in metres.</summary>
    public float ShadowRadius { get; set; } = 32f;
    /// <summary>How far the shadowed square moves at a time as the camera travels, in metres.</summary>
    public float ShadowStep { get; set; } = 2f;

    // Mesh slots follow PrimitiveMesh's order; capsules of other proportions are added after these.
    private const int MeshCapsule = (int)PrimitiveMesh.Capsule;
    private const float LightBackoff = 120f;

    private readonly List<Mesh> _meshes = new();
    private readonly List<Mesh> _shadowMeshes = new();
    private Mesh _skyQuad;
    private Material _skyMat;
    private readonly List<float> _meshRadius = new();
    private readonly Dictionary<int, int> _capsuleByAspect = new();

    private Shader _lit, _depth, _sky;
    private Material _litMat, _depthMat;
    private readonly LitLocations _loc;
    private int _skyInvVp, _skyViewPos, _skyHorizon, _skyZenith, _skyGround, _skyToLight, _skySun;
    private readonly ShadowMaps _shadows;
    private uint _shadowTexture;

    // Per-frame collections, reused.
    private Item[] _items = new Item[256];
    private int _itemCount;
    private readonly Dictionary<BatchKey, Batch> _opaque = new();
    private readonly List<Batch> _opaqueList = new();
    private Translucent[] _translucent = new Translucent[32];
    private int _translucentCount;
    private readonly TranslucentOrder _translucentOrder = new();
    private readonly Matrix4x4[] _single = new Matrix4x4[1];
    private readonly Vector4[] _planes = new Vector4[6];

    private bool _disposed;
    private readonly bool _skyWorks;

    // The post-process edge filter: the 3D image is drawn into this target first.
    private Shader _fxaa;
    private int _fxaaTexel;
    private RenderTexture2D _sceneTarget;
    private bool _haveTarget;

    /// <summary>Smooth edges with one filter pass over the finished 3D image (for a window without multisampling).</summary>
    public bool PostFilter { get; set; }

    /// <summary>Frame statistics of the last <see cref="Draw"/>.</summary>
    public int LastDrawCalls { get; private set; }
    public int LastDrawnObjects { get; private set; }
    public bool LastShadowPass { get; private set; }

    public SceneRenderer(DebugLog log)
    {
        AddMesh(MeshBuilder.Box(), MeshBuilder.Box(coarse: true), 0.8661f);
        AddMesh(MeshBuilder.Sphere(), MeshBuilder.Sphere(coarse: true), 0.5f);
        AddMesh(MeshBuilder.Capsule(2f), MeshBuilder.Capsule(2f, coarse: true), 1f);
        AddMesh(MeshBuilder.Cylinder(), MeshBuilder.Cylinder(coarse: true), 0.7072f);
        AddMesh(MeshBuilder.Cone(), MeshBuilder.Cone(coarse: true), 0.7072f);
        AddMesh(MeshBuilder.Plane(), MeshBuilder.Plane(), 0.7072f);
        _skyQuad = MeshBuilder.ScreenQuad();
        _capsuleByAspect[20] = MeshCapsule;

        _shadows = new ShadowMaps(ShadowMapSize);

        string litFs = _shadows.HardwarePcf ? Shaders.LitFragment : Shaders.LitFragment.Replace("#version 330", "#version 330\n#define MANUAL_PCF");
        _lit = LoadInstanced(Shaders.LitVertex, litFs);
        _depth = LoadInstanced(Shaders.DepthVertex, Shaders.DepthFragment);
        _sky = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        _loc = new LitLocations(_lit);
        _skyInvVp = Raylib.GetShaderLocation(_sky, "invViewProj");
        _skyViewPos = Raylib.GetShaderLocation(_sky, "viewPos");
        _skyHorizon = Raylib.GetShaderLocation(_sky, "horizon");
        _skyZenith = Raylib.GetShaderLocation(_sky, "zenith");
        _skyGround = Raylib.GetShaderLocation(_sky, "groundHaze");
        _skyToLight = Raylib.GetShaderLocation(_sky, "toLight");
        _skySun = Raylib.GetShaderLocation(_sky, "sunColor");

        _litMat = Raylib.LoadMaterialDefault();
        _litMat.Shader = _lit;
        _depthMat = Raylib.LoadMaterialDefault();
        _depthMat.Shader = _depth;
        _skyMat = Raylib.LoadMaterialDefault();
        _skyMat.Shader = _sky;

        _fxaa = Raylib.LoadShaderFromMemory(null, Shaders.FxaaFragment);
        _fxaaTexel = Raylib.GetShaderLocation(_fxaa, "texel");
        uint fallback = Rlgl.GetShaderIdDefault();
        _skyWorks = _sky.Id != fallback;
        foreach (var (sh, name) in new[] { (_lit, "surface"), (_depth, "shadow depth"), (_sky, "sky"), (_fxaa, "edge filter") })
            if (sh.Id == fallback) log.Warn($"The {name} shader did not compile on this GL ({RaylibHost.GlRenderer}): drawing will be plain");

        SetInt(_lit, _loc.ShadowMap, 10);
        SetFloat(_lit, _loc.ShadowTexel, 1f / ShadowMapSize);
    }

    private void AddMesh(Mesh m, Mesh shadow, float radius)
    {
        _meshes.Add(m);
        _shadowMeshes.Add(shadow);
        _meshRadius.Add(radius);
    }

    private static Shader LoadInstanced(string vs, string fs)
    {
        var sh = Raylib.LoadShaderFromMemory(vs, fs);
        sh.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(sh, "instanceTransform");
        return sh;
    }

    // ------------------------------------------------------------ frame

    /// <summary>
    /// Draws <paramref name="scene"/> into the current target of <paramref name="width"/> x <paramref name="height"/>
    /// pixels. Bodies are drawn <paramref name="alpha"/> of the way between their last two physics steps.
    /// Call between BeginDrawing and EndDrawing, before the widgets.
    /// </summary>
    public void Draw(Scene scene, int width, int height, float alpha)
    {
        _itemCount = 0;
        _camera = null;
        _light = null;
        _physics = scene.Physics;
        _alpha = alpha;
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) Collect(roots[i], false, Matrix4x4.Identity);
        _physics = null;

        var view = ComputeView(width, height);
        var light = ComputeLight(view);
        BuildBatches(view, light);

        LastDrawCalls = 0;
        LastShadowPass = light.Shadows;
        if (light.Shadows)
        {
            _shadowTexture = _shadows.Render(light.View, light.Proj, _shadowMeshes, _depthMat);
            LastDrawCalls += _shadows.LastDrawCalls;
        }
        if (!PostFilter)
        {
            Clear();
            DrawMainPass(view, light);
            return;
        }
        EnsureTarget(width, height);
        Raylib.BeginTextureMode(_sceneTarget);
        Clear();
        DrawMainPass(view, light);
        Raylib.EndTextureMode();
        SetVec2(_fxaa, _fxaaTexel, new Vector2(1f / width, 1f / height));
        Raylib.BeginShaderMode(_fxaa);
        // Every pixel is replaced, so no blending (a software GL pays for it per pixel).
        Rlgl.DisableColorBlend();
        // Render targets come out upside down: a negative source height flips them back.
        Raylib.DrawTextureRec(_sceneTarget.Texture, new Rectangle(0, 0, width, -height), Vector2.Zero, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib.EndShaderMode();
        LastDrawCalls++;
    }

    /// <summary>The sky covers every pixel nothing else does, so only depth needs clearing (a software GL
    /// pays for every cleared pixel); without a working sky shader the colour is cleared too.</summary>
    private void Clear()
    {
        if (!_skyWorks || !GlNative.TryClearDepth()) Raylib.ClearBackground(Raylib_cs.Color.Black);
    }

    private void EnsureTarget(int width, int height)
    {
        if (_haveTarget && _sceneTarget.Texture.Width == width && _sceneTarget.Texture.Height == height) return;
        if (_haveTarget) Raylib.UnloadRenderTexture(_sceneTarget);
        _sceneTarget = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(_sceneTarget.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(_sceneTarget.Texture, TextureWrap.Clamp);
        _haveTarget = true;
    }

    // ------------------------------------------------------------ collection

    private struct Item
    {
        public object Key;
        public Matrix4x4 World;
        public int Mesh;
        public SceneMaterial Material;
        public bool Casts;
    }

    private CameraView? _camera;
    private Matrix4x4 _cameraWorld;
    private DirectionalLight? _light;
    private Matrix4x4 _lightWorld;
    private PhysicsWorld? _physics;
    private float _alpha;

    private void Collect(SceneObject o, bool corrected, in Matrix4x4 correction)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        Matrix4x4 world;
        bool childCorrected = corrected;
        Matrix4x4 childCorrection = correction;
        if (_physics is not null && _physics.TryGetInterpolatedPose(o, _alpha, out var p, out var q))
        {
            var raw = o.LocalToWorld;
            world = Matrix4x4.CreateScale(o.LossyScale) * Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(p);
            if (Matrix4x4.Invert(raw, out var inv))
            {
                childCorrected = true;
                childCorrection = inv * world;
            }
        }
        else world = corrected ? o.LocalToWorld * correction : o.LocalToWorld;

        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case MeshRenderer mr when mr.Enabled:
                    AddItem(mr, Matrix4x4.CreateScale(mr.Size) * Matrix4x4.CreateFromQuaternion(mr.LocalRotation) * Matrix4x4.CreateTranslation(mr.Center) * world,
                        (int)mr.Mesh, mr.Material, mr.CastShadows);
                    break;
                case SkinnedMeshRenderer sr when sr.Enabled:
                    AddSkinned(sr, childCorrected, childCorrection);
                    break;
                case CameraView cv when cv.Enabled && _camera is null:
                    _camera = cv;
                    _cameraWorld = world;
                    break;
                case DirectionalLight dl when dl.Enabled && _light is null:
                    _light = dl;
                    _lightWorld = world;
                    break;
            }
        }

        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i], childCorrected, childCorrection);
    }

    private void AddSkinned(SkinnedMeshRenderer sr, bool corrected, in Matrix4x4 correction)
    {
        var parts = sr.Parts;
        for (int i = 0; i < parts.Count; i++)
        {
            var part = parts[i];
            var bone = part.Bone;
            if (bone is null || bone.IsDestroyed || !bone.ActiveInHierarchy) continue;
            Matrix4x4 boneWorld;
            if (_physics is not null && _physics.TryGetInterpolatedPose(bone, _alpha, out var p, out var q))
                boneWorld = Matrix4x4.CreateScale(bone.LossyScale) * Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(p);
            else boneWorld = corrected ? bone.LocalToWorld * correction : bone.LocalToWorld;
            AddItem(part, Matrix4x4.CreateScale(part.Size) * Matrix4x4.CreateFromQuaternion(part.LocalRotation) * Matrix4x4.CreateTranslation(part.Center) * boneWorld,
                (int)part.Mesh, part.Material ?? sr.Material, sr.CastShadows);
        }
    }

    private void AddItem(object key, in Matrix4x4 world, int mesh, SceneMaterial material, bool casts)
    {
        if (material.Color.A <= 0.001f || (uint)mesh > (uint)PrimitiveMesh.Plane) return;
        if (_itemCount == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        ref var it = ref _items[_itemCount++];
        it.Key = key;
        it.World = world;
        it.Mesh = mesh;
        it.Casts = casts;
        it.Material = material;
    }

    // ------------------------------------------------------------ view and light

    private readonly struct ViewSetup(Matrix4x4 view, Matrix4x4 proj, Vector3 pos, Vector3 forward, PColor background, float far)
    {
        public readonly Matrix4x4 View = view;
        public readonly Matrix4x4 Proj = proj;
        public readonly Vector3 Position = pos;
        public readonly Vector3 Forward = forward;
        public readonly PColor Background = background;
        public readonly float Far = far;
    }

    private readonly struct LightSetup(Vector3 toLight, Vector3 color, Vector3 ambient, bool shadows, Matrix4x4 view, Matrix4x4 proj, float depthRange)
    {
        public readonly Vector3 ToLight = toLight;
        public readonly Vector3 Color = color;
        public readonly Vector3 Ambient = ambient;
        public readonly bool Shadows = shadows;
        public readonly Matrix4x4 View = view;
        public readonly Matrix4x4 Proj = proj;
        public readonly float DepthRange = depthRange;
    }

    private ViewSetup ComputeView(int width, int height)
    {
        Vector3 pos, fwd, up, right;
        float fov = 60f, near = 0.05f, far = 400f;
        PColor bg = new(0.62f, 0.8f, 0.97f);
        if (_camera is not null)
        {
            var w = _cameraWorld;
            pos = w.Translation;
            fwd = SafeNormalize(Vector3.TransformNormal(Vector3.UnitZ, w), Vector3.UnitZ);
            up = SafeNormalize(Vector3.TransformNormal(Vector3.UnitY, w), Vector3.UnitY);
            right = SafeNormalize(Vector3.TransformNormal(Vector3.UnitX, w), Vector3.UnitX);
            fov = Math.Clamp(_camera.FieldOfView, 5f, 170f);
            near = MathF.Max(0.01f, _camera.Near);
            far = MathF.Max(near + 1f, _camera.Far);
            bg = _camera.Background;
        }
        else
        {
            pos = new Vector3(0, 12, -18);
            fwd = Vector3.Normalize(new Vector3(0, -0.5f, 1));
            right = Vector3.UnitX;
            up = Vector3.Normalize(Vector3.Cross(fwd, right));
        }
        // The scene's frame keeps +X on the right when looking along +Z, so the view is built from the
        // camera's own right/up/forward axes (a mirror of the usual right-handed look-at).
        var view = new Matrix4x4(
            right.X, up.X, -fwd.X, 0,
            right.Y, up.Y, -fwd.Y, 0,
            right.Z, up.Z, -fwd.Z, 0,
            -Vector3.Dot(right, pos), -Vector3.Dot(up, pos), Vector3.Dot(fwd, pos), 1);
        float aspect = height > 0 ? width / (float)height : 16f / 9f;
        var proj = Perspective(fov * MathF.PI / 180f, aspect, near, far);
        return new ViewSetup(view, proj, pos, fwd, bg, far);
    }

    private LightSetup ComputeLight(in ViewSetup v)
    {
        Vector3 dir = Vector3.Normalize(new Vector3(-0.35f, -1f, 0.45f));
        Vector3 color = new(0.95f, 0.92f, 0.86f);
        Vector3 ambient = new(0.42f, 0.45f, 0.52f);
        bool shadows = false;
        if (_light is not null)
        {
            dir = SafeNormalize(Vector3.TransformNormal(Vector3.UnitZ, _lightWorld), dir);
            var c = _light.Color;
            color = new Vector3(c.R, c.G, c.B) * MathF.Max(0f, _light.Intensity);
            var a = _light.Ambient;
            ambient = new Vector3(a.R, a.G, a.B);
            shadows = _light.Shadows == ShadowMode.Soft;
        }

        // A square around the stretch of ground in front of the camera. It moves in whole steps of
        // ShadowStep, a whole number of texels: shadows don't crawl as the camera moves, and between
        // steps the depth of things standing still can be kept from frame to frame.
        var flat = new Vector3(v.Forward.X, 0, v.Forward.Z);
        flat = flat.LengthSquared() > 1e-4f ? Vector3.Normalize(flat) : Vector3.Zero;
        var focus = v.Position + flat * ShadowRadius * 0.55f + new Vector3(0, -1.5f, 0);
        var upHint = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var rot = Matrix4x4.CreateLookAt(Vector3.Zero, dir, upHint);
        var f = Vector3.Transform(focus, rot);
        float texel = 2f * ShadowRadius / ShadowMapSize;
        float step = MathF.Max(texel, MathF.Round(ShadowStep / texel) * texel);
        float sx = MathF.Round(f.X / step) * step, sy = MathF.Round(f.Y / step) * step;
        var lightView = rot * Matrix4x4.CreateTranslation(-sx, -sy, -f.Z - LightBackoff);
        float nearL = 1f, farL = LightBackoff + 80f;
        var lightProj = Ortho(-ShadowRadius, ShadowRadius, -ShadowRadius, ShadowRadius, nearL, farL);
        return new LightSetup(-dir, color, ambient, shadows, lightView, lightProj, farL - nearL);
    }

    // ------------------------------------------------------------ batching

    private readonly record struct BatchKey(int Mesh, PColor Color, PColor Emissive, bool Large);

    /// <summary>Things wider than this (floors, walls) are drawn after everything else, so what stands
    /// in front of them has already claimed its pixels and theirs are never shaded.</summary>
    private const float LargeRadius = 4f;

    private sealed class Batch
    {
        public Matrix4x4[] Items = new Matrix4x4[16];
        public int Count;
        public BatchKey Key;
        /// <summary>Draw order this frame: nearest instance's distance, or beyond every small thing for large ones.</summary>
        public float Order;
        public long LastUsed;

        public void Add(in Matrix4x4 m)
        {
            if (Count == Items.Length) Array.Resize(ref Items, Items.Length * 2);
            Items[Count++] = m;
        }
    }

    private struct Translucent
    {
        public Matrix4x4 GpuMatrix;
        public int Mesh;
        public PColor Color;
        public PColor Emissive;
        public float Depth;
    }

    private readonly BatchOrder _batchOrder = new();

    private sealed class BatchOrder : IComparer<Batch>
    {
        public int Compare(Batch? a, Batch? b) =>
            (a!.Count == 0) != (b!.Count == 0) ? (a.Count == 0 ? 1 : -1) : a.Order.CompareTo(b.Order);
    }

    private sealed class TranslucentOrder : IComparer<Translucent>
    {
        public int Compare(Translucent a, Translucent b) => b.Depth.CompareTo(a.Depth);
    }

    private long _frame;
    private const int PruneEvery = 240;

    /// <summary>Colours that stopped appearing (a glow fading through shades, say) lose their batch.</summary>
    private void PruneBatches()
    {
        for (int i = _opaqueList.Count - 1; i >= 0; i--)
        {
            var b = _opaqueList[i];
            if (_frame - b.LastUsed < PruneEvery) continue;
            _opaque.Remove(b.Key);
            _opaqueList.RemoveAt(i);
        }
    }

    private void BuildBatches(in ViewSetup v, in LightSetup l)
    {
        foreach (var b in _opaqueList) b.Count = 0;
        _shadows.BeginFrame();
        _shadows.SetArea(ShadowRadius);
        _translucentCount = 0;
        ExtractPlanes(v.View * v.Proj, _planes);
        var lightView = l.View;
        float reach = ShadowRadius;
        int drawn = 0;

        for (int i = 0; i < _itemCount; i++)
        {
            ref var it = ref _items[i];
            var mat = it.Material;
            var itemKey = it.Key;
            it.Material = null!;
            it.Key = null!;
            int mesh = it.Mesh;
            var world = it.World;
            if (mesh == MeshCapsule) world = FitCapsule(world, out mesh);
            var centre = world.Translation;
            float scale = MathF.Sqrt(MathF.Max(new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
                MathF.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared())));
            float radius = _meshRadius[mesh] * scale;
            if (!(radius > 1e-6f) || !float.IsFinite(radius)) continue;

            bool visible = InFrustum(centre, radius);
            bool translucent = mat.IsTranslucent;
            bool casts = l.Shadows && it.Casts && !translucent;
            Vector3 lc = default;
            if (casts)
            {
                lc = Vector3.Transform(centre, lightView);
                casts = MathF.Abs(lc.X) <= reach + radius && MathF.Abs(lc.Y) <= reach + radius;
            }
            if (!visible && !casts) continue;
            var gpu = Matrix4x4.Transpose(world);
            if (casts) _shadows.Add(itemKey, mesh, world, gpu, lc.X, lc.Y, radius);
            if (!visible) continue;
            drawn++;
            if (translucent)
            {
                if (_translucentCount == _translucent.Length) Array.Resize(ref _translucent, _translucent.Length * 2);
                ref var t = ref _translucent[_translucentCount++];
                t.GpuMatrix = gpu;
                t.Mesh = mesh;
                t.Color = mat.Color;
                t.Emissive = mat.Emissive;
                t.Depth = Vector3.DistanceSquared(centre, v.Position);
                continue;
            }
            bool large = radius > LargeRadius;
            var key = new BatchKey(mesh, mat.Color, mat.Emissive, large);
            if (!_opaque.TryGetValue(key, out var batch))
            {
                batch = new Batch { Key = key };
                _opaque.Add(key, batch);
                _opaqueList.Add(batch);
            }
            float order = large ? 1e6f + radius : MathF.Max(0f, Vector3.Distance(centre, v.Position) - radius);
            if (batch.Count == 0 || order < batch.Order) batch.Order = order;
            batch.LastUsed = _frame;
            batch.Add(gpu);
        }
        LastDrawnObjects = drawn;
        if (++_frame % PruneEvery == 0) PruneBatches();
        // Roughly front to back: fewer hidden pixels get shaded.
        _opaqueList.Sort(_batchOrder);
        if (_translucentCount > 1) Array.Sort(_translucent, 0, _translucentCount, _translucentOrder);
    }

    /// <summary>Capsules keep round ends however they are stretched: each height-to-width ratio
    /// (in steps of a tenth) gets its own mesh, scaled evenly.</summary>
    private Matrix4x4 FitCapsule(in Matrix4x4 world, out int mesh)
    {
        float wx = new Vector3(world.M11, world.M12, world.M13).Length();
        float wy = new Vector3(world.M21, world.M22, world.M23).Length();
        float wz = new Vector3(world.M31, world.M32, world.M33).Length();
        float width = (wx + wz) / 2f;
        if (!(width > 1e-6f)) { mesh = MeshCapsule; return world; }
        float height = 2f * wy;
        int key = (int)MathF.Round(Math.Clamp(height / width, 1f, 30f) * 10f);
        if (!_capsuleByAspect.TryGetValue(key, out mesh))
        {
            mesh = _meshes.Count;
            float a = key / 10f;
            AddMesh(MeshBuilder.Capsule(a), MeshBuilder.Capsule(a, coarse: true), a / 2f);
            _capsuleByAspect[key] = mesh;
        }
        float aspect = key / 10f;
        // The unit capsule is 2 tall; this mesh is `aspect` tall.
        return Matrix4x4.CreateScale(1f, 2f / aspect, 1f) * world;
    }

    private bool InFrustum(Vector3 c, float r)
    {
        for (int i = 0; i < 6; i++)
        {
            var p = _planes[i];
            if (p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W < -r) return false;
        }
        return true;
    }

    // ------------------------------------------------------------ passes

    /// <summary>The sky goes in after the opaque meshes, just in front of the far plane, so only the
    /// pixels nothing covers pay for it.</summary>
    private void DrawSky(in ViewSetup v, in LightSetup l)
    {
        var (horizon, zenith) = SkyColors(v.Background);
        Matrix4x4.Invert(v.View * v.Proj, out var inv);
        Raylib.SetShaderValueMatrix(_sky, _skyInvVp, Matrix4x4.Transpose(inv));
        SetVec3(_sky, _skyViewPos, v.Position);
        SetVec3(_sky, _skyHorizon, horizon);
        SetVec3(_sky, _skyZenith, zenith);
        SetVec3(_sky, _skyGround, horizon * 0.92f);
        SetVec3(_sky, _skyToLight, l.ToLight);
        SetVec3(_sky, _skySun, l.Color);
        Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(_skyQuad, _skyMat, Matrix4x4.Identity);
        Rlgl.EnableBackfaceCulling();
        LastDrawCalls++;
    }

    private Vector3 _horizon;

    /// <summary>
    /// The sky from the camera's background colour: a paler band at the horizon and a deeper zenith.
    /// Bright skies get a strong pale band, dark (night) skies hardly any, so they stay dark.
    /// </summary>
    private static (Vector3 Horizon, Vector3 Zenith) SkyColors(PColor background)
    {
        var bg = new Vector3(background.R, background.G, background.B);
        float lum = Vector3.Dot(bg, new Vector3(0.3f, 0.59f, 0.11f));
        float t = Math.Clamp((lum - 0.05f) / 0.45f, 0f, 1f);
        var horizon = Vector3.Lerp(bg, Vector3.One, 0.35f * t * t * (3f - 2f * t) + 0.04f);
        var zenith = bg * Vector3.Lerp(new Vector3(0.75f), new Vector3(0.55f, 0.75f, 0.95f), t);
        return (horizon, zenith);
    }

    private void DrawMainPass(in ViewSetup v, in LightSetup l)
    {
        SetVec3(_lit, _loc.ToLight, l.ToLight);
        // Balanced so a lit pale floor stays just short of white and its shadows read at about half.
        SetVec3(_lit, _loc.LightColor, l.Color * 0.62f);
        SetVec3(_lit, _loc.AmbientSky, l.Ambient * 1.18f);
        SetVec3(_lit, _loc.AmbientGround, l.Ambient * new Vector3(0.85f, 0.8f, 0.74f));
        SetVec3(_lit, _loc.ViewPos, v.Position);
        _horizon = SkyColors(v.Background).Horizon;
        SetVec3(_lit, _loc.HazeColor, _horizon);
        SetVec2(_lit, _loc.HazeRange, new Vector2(v.Far * 0.25f, v.Far));
        SetInt(_lit, _loc.ShadowsOn, l.Shadows ? 1 : 0);
        float texel = 2f * ShadowRadius / ShadowMapSize;
        SetFloat(_lit, _loc.NormalOffset, texel * 1.5f);
        SetFloat(_lit, _loc.ShadowBias, 0.03f / l.DepthRange);
        Raylib.SetShaderValueMatrix(_lit, _loc.LightVp, Matrix4x4.Transpose(l.View * l.Proj));
        Rlgl.EnableShader(_lit.Id);
        Rlgl.ActiveTextureSlot(10);
        // Always a depth texture on the shadow unit, even with shadows off (the shader then never reads it).
        Rlgl.EnableTexture(l.Shadows ? _shadowTexture : _shadows.KeptTexture);
        Rlgl.ActiveTextureSlot(0);

        Raylib.BeginMode3D(new Camera3D(v.Position, v.Position + v.Forward, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(v.View));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(v.Proj));
        // The mirrored view turns every triangle's winding around.
        Rlgl.SetCullFace(0);

        // Opaque surfaces replace what is behind them: no blending, which a software GL pays for per pixel.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        for (int i = 0; i < _opaqueList.Count; i++)
        {
            var b = _opaqueList[i];
            if (b.Count == 0) continue;
            SetColor(b.Key.Color, b.Key.Emissive);
            Raylib.DrawMeshInstanced(_meshes[b.Key.Mesh], _litMat, b.Items, b.Count);
            LastDrawCalls++;
        }
        DrawSky(v, l);
        Rlgl.EnableColorBlend();

        if (_translucentCount > 0)
        {
            Raylib.BeginBlendMode(BlendMode.Alpha);
            Rlgl.DisableDepthMask();
            for (int i = 0; i < _translucentCount; i++)
            {
                ref var t = ref _translucent[i];
                SetColor(t.Color, t.Emissive);
                _single[0] = t.GpuMatrix;
                Raylib.DrawMeshInstanced(_meshes[t.Mesh], _litMat, _single, 1);
                LastDrawCalls++;
            }
            Rlgl.EnableDepthMask();
            Raylib.EndBlendMode();
        }

        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
        Rlgl.ActiveTextureSlot(10);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
    }

    private void SetColor(PColor c, PColor e)
    {
        var col = new Vector4(c.R, c.G, c.B, c.A);
        Raylib.SetShaderValue(_lit, _loc.BaseColor, col, ShaderUniformDataType.Vec4);
        SetVec3(_lit, _loc.Emissive, new Vector3(e.R, e.G, e.B));
    }

    // ------------------------------------------------------------ helpers

    private sealed class LitLocations(Shader s)
    {
        public readonly int BaseColor = Raylib.GetShaderLocation(s, "baseColor");
        public readonly int Emissive = Raylib.GetShaderLocation(s, "emissive");
        public readonly int ToLight = Raylib.GetShaderLocation(s, "toLight");
        public readonly int LightColor = Raylib.GetShaderLocation(s, "lightColor");
        public readonly int AmbientSky = Raylib.GetShaderLocation(s, "ambientSky");
        public readonly int AmbientGround = Raylib.GetShaderLocation(s, "ambientGround");
        public readonly int ViewPos = Raylib.GetShaderLocation(s, "viewPos");
        public readonly int HazeColor = Raylib.GetShaderLocation(s, "hazeColor");
        public readonly int HazeRange = Raylib.GetShaderLocation(s, "hazeRange");
        public readonly int ShadowsOn = Raylib.GetShaderLocation(s, "shadowsOn");
        public readonly int ShadowTexel = Raylib.GetShaderLocation(s, "shadowTexel");
        public readonly int ShadowBias = Raylib.GetShaderLocation(s, "shadowBias");
        public readonly int ShadowMap = Raylib.GetShaderLocation(s, "shadowMap");
        public readonly int NormalOffset = Raylib.GetShaderLocation(s, "normalOffset");
        public readonly int LightVp = Raylib.GetShaderLocation(s, "lightVP");
    }

    private static void SetVec3(Shader s, int loc, Vector3 v) => Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec3);
    private static void SetVec2(Shader s, int loc, Vector2 v) => Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec2);
    private static void SetFloat(Shader s, int loc, float v) => Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Float);
    private static void SetInt(Shader s, int loc, int v) => Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Int);

    private static Vector3 SafeNormalize(Vector3 v, Vector3 fallback) =>
        v.LengthSquared() > 1e-10f && float.IsFinite(v.X + v.Y + v.Z) ? Vector3.Normalize(v) : fallback;

    /// <summary>GL-style perspective (depth -1..1) in the row-vector convention.</summary>
    public static Matrix4x4 Perspective(float fovY, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovY / 2f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    /// <summary>GL-style orthographic projection (depth -1..1) in the row-vector convention.</summary>
    public static Matrix4x4 Ortho(float l, float r, float b, float t, float n, float f) =>
        new(2f / (r - l), 0, 0, 0,
            0, 2f / (t - b), 0, 0,
            0, 0, -2f / (f - n), 0,
            -(r + l) / (r - l), -(t + b) / (t - b), -(f + n) / (f - n), 1);

    /// <summary>The six clip planes of a view-projection (row-vector convention), normalised, inside positive.</summary>
    internal static void ExtractPlanes(in Matrix4x4 m, Vector4[] planes)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c4 + c1;
        planes[1] = c4 - c1;
        planes[2] = c4 + c2;
        planes[3] = c4 - c2;
        planes[4] = c4 + c3;
        planes[5] = c4 - c3;
        for (int i = 0; i < 6; i++)
        {
            var p = planes[i];
            float len = new Vector3(p.X, p.Y, p.Z).Length();
            if (len > 0) planes[i] = p / len;
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var m in _meshes) Raylib.UnloadMesh(m);
        foreach (var m in _shadowMeshes) Raylib.UnloadMesh(m);
        _meshes.Clear();
        _shadowMeshes.Clear();
        Raylib.UnloadMesh(_skyQuad);
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_depth);
        Raylib.UnloadShader(_sky);
        Raylib.UnloadShader(_fxaa);
        if (_haveTarget) Raylib.UnloadRenderTexture(_sceneTarget);
        _shadows.Dispose();
        Raylib.MemFree(_litMat.Maps);
        Raylib.MemFree(_depthMat.Maps);
        Raylib.MemFree(_skyMat.Maps);
    }
}
