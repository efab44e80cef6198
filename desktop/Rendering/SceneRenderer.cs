using System.Numerics;
using Raylib_cs;
using Material = Raylib_cs.Material;
using Knockabout.Platform.Diagnostics;
using Knockabout.Platform.Physics;
using Knockabout.Platform.Rendering;
using Knockabout.Platform.SceneGraph;

namespace Knockabout.Desktop.Rendering;

/// <summary>
/// Draws a scene's meshes from its camera: the sun's shadow map (when the light asks for soft
/// shadows), opaque meshes batched by (shape, colour) into one instanced draw each and roughly front
/// to back, the sky behind them, then see-through meshes back to front without writing depth; and,
/// when <see cref="PostFilter"/> is on, an edge-smoothing pass over the result.
/// All per-frame buffers are kept between frames.
/// </summary>
public sealed unsafe partial class SceneRenderer : IDisposable
{
    /// <summary>The shadow map's side as the game comes (high graphics quality), texels.</summary>
    public const int DefaultShadowMapSize = 2048;

    /// <summary>The shadow map's side, texels: finer shadow edges cost more to draw.</summary>
    public int ShadowMapSize { get; }
    /// <summary>Half the width of the shadowed square around the view, in metres.</summary>
    public float ShadowRadius { get; set; } = 22f;
    /// <summary>How far the shadowed square moves at a time as the camera travels, in metres.</summary>
    public float ShadowStep { get; set; } = 2f;

    // Mesh slots follow PrimitiveMesh's order; capsules of other proportions are added after these.
    private const int MeshCapsule = (int)PrimitiveMesh.Capsule;

    private readonly List<Mesh> _meshes = new();
    private readonly List<Mesh> _shadowMeshes = new();
    private readonly List<Mesh> _farMeshes = new();
    private readonly List<Mesh> _ownFarMeshes = new();
    private readonly List<float> _farBelowPixels = new();
    private Mesh _skyQuad;
    private Material _skyMat;
    private readonly List<float> _meshRadius = new();
    private readonly Dictionary<int, int> _capsuleByAspect = new();

    private Shader _lit, _depth, _sky;
    private Material _litMat, _depthMat;
    private LitLocations _loc = null!;
    // The surface shader without the shadow lookups, for frames without shadows; made when first needed.
    private Shader _litUnshadowed;
    private Material _litUnshadowedMat;
    private LitLocations? _locUnshadowed;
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
    private readonly Vector4[] _viewPlanes = new Vector4[6];

    private bool _disposed;
    private readonly bool _skyWorks;

    // The post-process edge filter: the 3D image is drawn into this target first.
    private Shader _fxaa, _fxaaFlat;
    private int _fxaaTexel, _fxaaFlatTexel;
    private bool _haveFxaaFlat;
    private RenderTexture2D _sceneTarget;
    private bool _haveTarget;

    /// <summary>When set, the frame is cleared to this colour instead of showing the sky (pictures of single objects).</summary>
    public Knockabout.Platform.Rendering.Color? Backdrop { get; set; }

    /// <summary>Smooth edges with one filter pass over the finished 3D image (for a window without multisampling).</summary>
    public bool PostFilter { get; set; }

    /// <summary>Frame statistics of the last <see cref="Draw"/>.</summary>
    public int LastDrawCalls { get; private set; }
    public int LastDrawnObjects { get; private set; }
    public bool LastShadowPass { get; private set; }

    /// <summary>
    /// Loads meshes and shaders into the open window. Meshes are drawn instanced when
    /// <paramref name="instancing"/> allows it and a trial draw shows this GL gets it right; otherwise one by one.
    /// </summary>
    public SceneRenderer(DebugLog log, bool instancing = true, int shadowMapSize = DefaultShadowMapSize)
    {
        ShadowMapSize = Math.Clamp(shadowMapSize, 256, 8192);
        // Far variants, for things drawn small: the bare icosahedron's outline strays by a fifth of its
        // radius, eight-sided rounds' by a thirteenth, so each is used while that stays under 1.6 pixels.
        AddMesh(MeshBuilder.Box(), MeshBuilder.Box(coarse: true), 0.8661f);
        AddMesh(MeshBuilder.Sphere(), MeshBuilder.Sphere(coarse: true), 0.5f, farBelowPixels: 8f);
        AddMesh(MeshBuilder.Capsule(2f), MeshBuilder.Capsule(2f, coarse: true), 1f, farBelowPixels: 16f);
        AddMesh(MeshBuilder.Cylinder(), MeshBuilder.Cylinder(coarse: true), 0.7072f, MeshBuilder.Cylinder(segments: 8), 16f);
        AddMesh(MeshBuilder.Cone(), MeshBuilder.Cone(coarse: true), 0.7072f, MeshBuilder.Cone(segments: 8), 16f);
        AddMesh(MeshBuilder.Plane(), MeshBuilder.Plane(), 0.7072f);
        _skyQuad = MeshBuilder.ScreenQuad();
        _capsuleByAspect[20] = MeshCapsule;

        _shadows = new ShadowMaps(ShadowMapSize);

        _instanced = Instancing.Choose(instancing, log);
        _litMat = Raylib.LoadMaterialDefault();
        _litUnshadowedMat = Raylib.LoadMaterialDefault();
        _depthMat = Raylib.LoadMaterialDefault();
        LoadSurfaceShaders();
        _sky = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        _skyInvVp = Raylib.GetShaderLocation(_sky, "invViewProj");
        _skyViewPos = Raylib.GetShaderLocation(_sky, "viewPos");
        _skyHorizon = Raylib.GetShaderLocation(_sky, "horizon");
        _skyZenith = Raylib.GetShaderLocation(_sky, "zenith");
        _skyGround = Raylib.GetShaderLocation(_sky, "groundHaze");
        _skyToLight = Raylib.GetShaderLocation(_sky, "toLight");
        _skySun = Raylib.GetShaderLocation(_sky, "sunColor");

        _skyMat = Raylib.LoadMaterialDefault();
        _skyMat.Shader = _sky;

        _fxaa = Raylib.LoadShaderFromMemory(null, Shaders.FxaaFragment);
        _fxaaTexel = Raylib.GetShaderLocation(_fxaa, "texel");
        uint fallback = Rlgl.GetShaderIdDefault();
        _skyWorks = _sky.Id != fallback;
        foreach (var (sh, name) in new[] { (_lit, "surface"), (_depth, "shadow depth"), (_sky, "sky"), (_fxaa, "edge filter") })
            if (sh.Id == fallback) log.Warn($"The {name} shader did not compile on this GL ({RaylibHost.GlRenderer}): drawing will be plain");

    }

    private bool _instanced;

    /// <summary>Whether meshes go out in instanced draws (else one plain draw each); switchable to compare the two.</summary>
    public bool Instanced
    {
        get => _instanced;
        set
        {
            if (value == _instanced) return;
            _instanced = value;
            Raylib.UnloadShader(_lit);
            Raylib.UnloadShader(_depth);
            UnloadUnshadowed();
            LoadSurfaceShaders();
        }
    }

    /// <summary>The surface and shadow-depth shaders in the variant for the current way of drawing.</summary>
    private void LoadSurfaceShaders()
    {
        string litFs = _shadows.HardwarePcf ? Shaders.LitFragment : Shaders.Define(Shaders.LitFragment, "MANUAL_PCF");
        _lit = LoadMeshShader(Shaders.LitVertex, litFs, _instanced);
        _depth = LoadMeshShader(Shaders.DepthVertex, Shaders.DepthFragment, _instanced);
        _loc = new LitLocations(_lit);
        _litMat.Shader = _lit;
        _depthMat.Shader = _depth;
        _shadows.Instanced = _instanced;
        _shadows.Invalidate();
        SetInt(_lit, _loc.ShadowMap, 10);
        SetFloat(_lit, _loc.ShadowTexel, 1f / ShadowMapSize);
        // Three quarters of a texel each side: no caster is less than a texel and a half wide in the map.
        SetFloat(_depth, Raylib.GetShaderLocation(_depth, "grow"), 0.75f * 2f / ShadowMapSize);
    }

    /// <summary>The surface shader for this frame, with its uniforms' locations and material.</summary>
    private (Shader Shader, LitLocations Loc, Material Mat) Surface(bool shadows)
    {
        if (shadows) return (_lit, _loc, _litMat);
        if (_locUnshadowed is null)
        {
            _litUnshadowed = LoadMeshShader(Shaders.Unshadowed(Shaders.LitVertex), Shaders.Unshadowed(Shaders.LitFragment), _instanced);
            _locUnshadowed = new LitLocations(_litUnshadowed);
            _litUnshadowedMat.Shader = _litUnshadowed;
        }
        return (_litUnshadowed, _locUnshadowed, _litUnshadowedMat);
    }

    private void UnloadUnshadowed()
    {
        if (_locUnshadowed is null) return;
        Raylib.UnloadShader(_litUnshadowed);
        _locUnshadowed = null;
    }

    /// <summary>Adds a mesh with its shadow variant and bounding radius. Drawn smaller than
    /// <paramref name="farBelowPixels"/> in radius, it is drawn as <paramref name="far"/> (its own, or the
    /// shadow variant when null, which then has proper normals).</summary>
    private void AddMesh(Mesh m, Mesh shadow, float radius, Mesh? far = null, float farBelowPixels = 0f)
    {
        _meshes.Add(m);
        _shadowMeshes.Add(shadow);
        _meshRadius.Add(radius);
        if (far is { } own) _ownFarMeshes.Add(own);
        _farMeshes.Add(farBelowPixels > 0f ? far ?? shadow : m);
        _farBelowPixels.Add(farBelowPixels);
    }

    private static Shader LoadMeshShader(string vs, string fs, bool instanced)
    {
        if (!instanced) return Raylib.LoadShaderFromMemory(Shaders.Plain(vs), fs);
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
    public void Draw(Scene scene, int width, int height, float alpha) => Draw(scene.Roots, scene.Physics, width, height, alpha);

    /// <summary>Draws objects of no running scene (a template's own tree with a camera and light beside it) as
    /// <see cref="Draw(Scene, int, int, float)"/> draws a scene's.</summary>
    public void Draw(IReadOnlyList<SceneObject> roots, PhysicsWorld? physics, int width, int height, float alpha)
    {
        _itemCount = 0;
        _ground = float.MaxValue;
        _camera = null;
        _light = null;
        _flash = null;
        _physics = physics;
        _alpha = alpha;
        for (int i = 0; i < roots.Count; i++) Collect(roots[i], false, Matrix4x4.Identity);
        _physics = null;

        var view = ComputeView(width, height);
        var light = ComputeLight(view);
        uint target = Rlgl.GetActiveFramebuffer();
        bool keep = PostFilter && ReuseStillFrames;
        var region = keep ? ChangedRegion(view, light, width, height, target) : PixelRegion.Whole(width, height);
        // The window still shows the last frame (scene and widgets): what is kept need not be copied back.
        bool windowKept = keep && WindowKeepsPicture && target == 0;
        WindowFresh = PixelRegion.Whole(width, height);
        LastReused = keep && region.IsEmpty && _stillFrameValid && (windowKept || GlNative.TryCopyColor(_stillFrame.Id, target, width, height, target));
        if (LastReused)
        {
            ReleaseItems();
            if (windowKept) WindowFresh = default;
            LastRedrawnShare = 0f;
            LastDrawCalls = 1;
            LastShadowPass = false;
            return;
        }
        // Only what changed is drawn again over the kept picture; anything else starts from nothing. Once most of
        // the picture changes (the camera turning, a crowd of props in motion), keeping it would cost more than it
        // saves: nearly all of it would be copied out again each frame.
        if ((region.X1 - region.X0) * (float)(region.Y1 - region.Y0) > KeepBelowShare * width * height) keep = false;
        if (!keep || !_stillFrameValid || !SceneTargetFits(width, height)) region = PixelRegion.Whole(width, height);
        LastRedrawnShare = (region.X1 - region.X0) * (float)(region.Y1 - region.Y0) / ((float)width * height);
        _stillFrameValid = false;
        BuildBatches(view, light, region, width, height);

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
        Scissor(region, 0, width, height);
        Clear();
        DrawMainPass(view, light);
        Scissor(null, 0, width, height);
        Raylib.EndTextureMode();
        LastDrawCalls++;
        if (!keep)
        {
            Filter(width, height);
            return;
        }
        // The filter reads a few pixels around each one, so what it writes reaches a little further than what changed.
        EnsureStillFrame(width, height);
        Raylib.BeginTextureMode(_stillFrame);
        Scissor(region, FilterReach, width, height);
        Filter(width, height);
        Scissor(null, 0, width, height);
        Raylib.EndTextureMode();
        var copied = windowKept ? region.Grown(FilterReach, width, height) : PixelRegion.Whole(width, height);
        _stillFrameValid = GlNative.TryCopyColor(_stillFrame.Id, target, copied.X0, copied.Y0, copied.X1, copied.Y1, target);
        if (_stillFrameValid) WindowFresh = copied;
        else Filter(width, height);
    }

    /// <summary>Run the edge filter in two parts, flat pixels copied and edges smoothed (on by default); off, in one
    /// part that works out the whole filter for every pixel.</summary>
    public bool FilterInTwoParts { get; set; } = true;

    /// <summary>Things wholly out of the shadowed square, where no shadow can reach, drawn without looking the shadow
    /// map up (on by default; the picture is the same either way).</summary>
    public bool SkipNeedlessShadowLookups { get; set; } = true;

    /// <summary>The edge filter over the whole of the current target, from the 3D image.</summary>
    private void Filter(int width, int height)
    {
        var texel = new Vector2(1f / width, 1f / height);
        SetVec2(_fxaa, _fxaaTexel, texel);
        // Every pixel is replaced, so no blending (a software GL pays for it per pixel).
        Rlgl.DisableColorBlend();
        // A CPU rasteriser runs the whole filter for every pixel, edge or not; in two parts, the pixels away from
        // any edge (most of them) are only copied and the smoothing runs where edges are.
        if (!_haveFxaaFlat)
        {
            _fxaaFlat = Raylib.LoadShaderFromMemory(null, Shaders.Define(Shaders.FxaaFragment, "FLAT_PART"));
            _fxaaFlatTexel = Raylib.GetShaderLocation(_fxaaFlat, "texel");
            _haveFxaaFlat = true;
        }
        if (FilterInTwoParts && _fxaaFlat.Id != Rlgl.GetShaderIdDefault() && GlNative.TryBeginTwoParts())
        {
            SetVec2(_fxaaFlat, _fxaaFlatTexel, texel);
            FilterPass(_fxaaFlat, width, height);
            GlNative.SecondPart();
            FilterPass(_fxaa, width, height);
            GlNative.EndTwoParts();
        }
        else FilterPass(_fxaa, width, height);
        Rlgl.EnableColorBlend();
    }

    private void FilterPass(Shader shader, int width, int height)
    {
        Raylib.BeginShaderMode(shader);
        // Render targets come out upside down: a negative source height flips them back.
        Raylib.DrawTextureRec(_sceneTarget.Texture, new Rectangle(0, 0, width, -height), Vector2.Zero, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
    }

    private bool SceneTargetFits(int width, int height) =>
        _haveTarget && _sceneTarget.Texture.Width == width && _sceneTarget.Texture.Height == height;

    /// <summary>The sky covers every pixel nothing else does, so only depth needs clearing (a software GL
    /// pays for every cleared pixel); without a working sky shader the colour is cleared too.</summary>
    private void Clear()
    {
        if (Backdrop is { } backdrop)
        {
            Raylib.ClearBackground(Ui.WidgetRenderer.ToRl(backdrop));
            return;
        }
        if (!_skyWorks || !GlNative.TryClearDepth()) Raylib.ClearBackground(Raylib_cs.Color.Black);
    }

    private void EnsureTarget(int width, int height)
    {
        if (SceneTargetFits(width, height)) return;
        if (_haveTarget) Raylib.UnloadRenderTexture(_sceneTarget);
        _sceneTarget = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(_sceneTarget.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(_sceneTarget.Texture, TextureWrap.Clamp);
        _haveTarget = true;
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
        public readonly int ShadowTexel = Raylib.GetShaderLocation(s, "shadowTexel");
        public readonly int ShadowBias = Raylib.GetShaderLocation(s, "shadowBias");
        public readonly int ShadowMap = Raylib.GetShaderLocation(s, "shadowMap");
        public readonly int NormalOffset = Raylib.GetShaderLocation(s, "normalOffset");
        public readonly int LightVp = Raylib.GetShaderLocation(s, "lightVP");
        public readonly int FlashPos = Raylib.GetShaderLocation(s, "flashPos");
        public readonly int FlashColor = Raylib.GetShaderLocation(s, "flashColor");
        public readonly int FlashRange = Raylib.GetShaderLocation(s, "flashRange");
        public readonly int NearFade = Raylib.GetShaderLocation(s, "nearFade");
    }

    private static void SetVec3(Shader s, int loc, Vector3 v) => Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec3);
    private static void SetVec2(Shader s, int loc, Vector2 v) => Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec2);
    private static void SetFloat(Shader s, int loc, float v) => Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Float);
    private static void SetInt(Shader s, int loc, int v) => Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Int);

    private static Vector3 SafeNormalize(Vector3 v, Vector3 fallback) =>
        v.LengthSquared() > 1e-10f && float.IsFinite(v.X + v.Y + v.Z) ? Vector3.Normalize(v) : fallback;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var m in _meshes) Raylib.UnloadMesh(m);
        foreach (var m in _shadowMeshes) Raylib.UnloadMesh(m);
        foreach (var m in _ownFarMeshes) Raylib.UnloadMesh(m);
        _meshes.Clear();
        _shadowMeshes.Clear();
        Raylib.UnloadMesh(_skyQuad);
        Raylib.UnloadShader(_lit);
        UnloadUnshadowed();
        Raylib.UnloadShader(_depth);
        Raylib.UnloadShader(_sky);
        Raylib.UnloadShader(_fxaa);
        if (_haveFxaaFlat) Raylib.UnloadShader(_fxaaFlat);
        if (_haveTarget) Raylib.UnloadRenderTexture(_sceneTarget);
        if (_haveStillFrame) Raylib.UnloadRenderTexture(_stillFrame);
        _shadows.Dispose();
        Raylib.MemFree(_litMat.Maps);
        Raylib.MemFree(_litUnshadowedMat.Maps);
        Raylib.MemFree(_depthMat.Maps);
        Raylib.MemFree(_skyMat.Maps);
    }
}
