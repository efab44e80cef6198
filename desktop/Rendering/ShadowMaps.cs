using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Material = Raylib_cs.Material;
using Knockabout.Platform.Rendering;

namespace Knockabout.Desktop.Rendering;

/// <summary>
/// The sun's depth map, rendered in two layers so that a still scene costs almost nothing: casters
/// that have not moved for a few frames are drawn once into a kept map, which is only redrawn when
/// that set changes or the shadowed area moves. Each frame the moving casters are drawn over a copy
/// of it; only the patch they cover (and the patch they covered last frame) is copied again. With
/// nothing moving the kept map is used as it is.
/// </summary>
internal sealed class ShadowMaps : IDisposable
{
    /// <summary>Frames a caster must hold still before it joins the kept map.</summary>
    public const int FramesToSettle = 10;
    private const int PruneEvery = 300;

    private sealed class CasterState
    {
        public Matrix4x4 World;
        public int Mesh;
        public int StillFrames;
        public long SeenFrame;
    }

    private readonly int _size;
    private RenderTexture2D _kept, _live;
    private bool _keptMade;
    private readonly Dictionary<object, CasterState> _casters = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> _prune = new();
    private readonly List<Batch> _still = new();
    private readonly List<Batch> _moving = new();

    // What the kept map holds.
    private bool _keptValid;
    private Matrix4x4 _keptView;
    private int _keptCount;
    private long _keptSignature;
    private int _stillCount;
    private long _stillSignature;
    private long _frame;

    public ShadowMaps(int size)
    {
        _size = size;
        _live = CreateTarget(size);
        HardwarePcf = GlNative.TryEnableDepthCompare(_live.Depth.Id);
    }

    /// <summary>The kept map, made the first time it is asked for: the first frames, where no caster has held still
    /// yet, draw into the live map only, and the start does not wait for a second large depth texture.</summary>
    private RenderTexture2D Kept
    {
        get
        {
            if (_keptMade) return _kept;
            // Asked for while another target is being drawn into (a catalogue picture): that one stays bound.
            uint bound = Rlgl.GetActiveFramebuffer();
            _kept = CreateTarget(_size);
            if (bound != 0) Rlgl.EnableFramebuffer(bound);
            if (HardwarePcf) GlNative.TryEnableDepthCompare(_kept.Depth.Id);
            _keptMade = true;
            return _kept;
        }
    }

    /// <summary>Casters go out in instanced draws (else one plain draw each, with the matching depth shader).</summary>
    public bool Instanced { get; set; } = true;

    /// <summary>The kept map's depth texture (valid to bind even before anything was drawn into it).</summary>
    public uint KeptTexture => Kept.Depth.Id;

    /// <summary>True when lookups compare in hardware (the shader then filters with fewer taps).</summary>
    public bool HardwarePcf { get; }

    /// <summary>Draws of the last <see cref="Render"/>: 0 when the kept map served as it was.</summary>
    public int LastDrawCalls { get; private set; }
    /// <summary>Whether the last <see cref="Render"/> redrew the kept map.</summary>
    public bool LastRebuilt { get; private set; }

    public sealed class Batch
    {
        public Matrix4x4[] Items = new Matrix4x4[16];
        public int Count;

        public void Add(in Matrix4x4 m)
        {
            if (Count == Items.Length) Array.Resize(ref Items, Items.Length * 2);
            Items[Count++] = m;
        }
    }

    public void BeginFrame()
    {
        _frame++;
        foreach (var b in _still) b.Count = 0;
        foreach (var b in _moving) b.Count = 0;
        _stillCount = 0;
        _stillSignature = 0;
        _movingCount = 0;
        _moveX0 = _moveY0 = float.MaxValue;
        _moveX1 = _moveY1 = float.MinValue;
    }

    private int _movingCount;

    // Where the live map may differ from the kept one, in texels [x0, x1) x [y0, y1); empty when x1 <= x0.
    private int _dirtyX0, _dirtyY0, _dirtyX1, _dirtyY1;
    private bool _liveMatchesKept;
    // This frame's moving casters' extent in texels.
    private float _moveX0, _moveY0, _moveX1, _moveY1;
    private float _texelsPerMetre, _halfWidth;

    /// <summary>Sets the shadowed square for this frame's <see cref="Add"/> calls: half its width, in metres.</summary>
    public void SetArea(float halfWidth)
    {
        _halfWidth = halfWidth;
        _texelsPerMetre = _size / (2f * halfWidth);
    }

    /// <summary>
    /// Adds a caster for this frame. <paramref name="key"/> names it across frames (its renderer or part);
    /// <paramref name="lightX"/>, <paramref name="lightY"/> and <paramref name="radius"/> place its bounding
    /// sphere in the shadowed square (metres from its centre). A caster whose shadow is out of sight
    /// (<paramref name="seen"/> false) is drawn only into the kept map, once it holds still: there it may be
    /// seen again as the camera turns without the map being drawn anew.
    /// </summary>
    public void Add(object key, int mesh, in Matrix4x4 world, in Matrix4x4 gpu, float lightX, float lightY, float radius, bool seen = true)
    {
        while (_still.Count <= mesh) { _still.Add(new Batch()); _moving.Add(new Batch()); }
        if (!_casters.TryGetValue(key, out var st))
        {
            st = new CasterState { World = world, Mesh = mesh };
            _casters.Add(key, st);
        }
        else if (st.SeenFrame == _frame)
        {
            // Seen twice in one frame (a shared part): draw it as moving, and keep it out of the kept map.
            if (seen) AddMoving(mesh, gpu, lightX, lightY, radius);
            return;
        }
        else if (st.Mesh != mesh || st.World != world)
        {
            st.World = world;
            st.Mesh = mesh;
            st.StillFrames = 0;
        }
        else if (st.StillFrames < FramesToSettle) st.StillFrames++;
        st.SeenFrame = _frame;

        if (st.StillFrames >= FramesToSettle)
        {
            _still[mesh].Add(gpu);
            _stillCount++;
            _stillSignature += RuntimeHelpers.GetHashCode(key) * -7046029254386353131L + mesh;
        }
        else if (seen) AddMoving(mesh, gpu, lightX, lightY, radius);
    }

    private void AddMoving(int mesh, in Matrix4x4 gpu, float x, float y, float r)
    {
        _moving[mesh].Add(gpu);
        _movingCount++;
        float k = _texelsPerMetre;
        _moveX0 = MathF.Min(_moveX0, (x - r + _halfWidth) * k);
        _moveX1 = MathF.Max(_moveX1, (x + r + _halfWidth) * k);
        _moveY0 = MathF.Min(_moveY0, (y - r + _halfWidth) * k);
        _moveY1 = MathF.Max(_moveY1, (y + r + _halfWidth) * k);
    }

    /// <summary>Brings the depth map up to date for this frame's casters and returns the texture to sample.</summary>
    public uint Render(in Matrix4x4 lightView, in Matrix4x4 lightProj, List<Mesh> meshes, Material depthMaterial)
    {
        LastDrawCalls = 0;
        LastRebuilt = false;
        if (_frame % PruneEvery == 0) Prune();

        if (_movingCount > _stillCount)
        {
            // Mostly moving: copying the kept map would cost more than drawing the few still casters again.
            Draw(_live, clear: true, _still, lightView, lightProj, meshes, depthMaterial);
            Draw(_live, clear: false, _moving, lightView, lightProj, meshes, depthMaterial);
            _keptValid = false;
            _liveMatchesKept = false;
            return _live.Depth.Id;
        }

        if (!_keptValid || _keptView != lightView || _keptCount != _stillCount || _keptSignature != _stillSignature)
        {
            Draw(Kept, clear: true, _still, lightView, lightProj, meshes, depthMaterial);
            _keptValid = true;
            _keptView = lightView;
            _keptCount = _stillCount;
            _keptSignature = _stillSignature;
            LastRebuilt = true;
            _liveMatchesKept = false;
        }

        if (_movingCount == 0) return Kept.Depth.Id;

        // Bring the live map back to the kept one where last frame's movers were and where this frame's go.
        int x0 = Math.Clamp((int)MathF.Floor(_moveX0) - 1, 0, _size), x1 = Math.Clamp((int)MathF.Ceiling(_moveX1) + 1, 0, _size);
        int y0 = Math.Clamp((int)MathF.Floor(_moveY0) - 1, 0, _size), y1 = Math.Clamp((int)MathF.Ceiling(_moveY1) + 1, 0, _size);
        int cx0 = x0, cy0 = y0, cx1 = x1, cy1 = y1;
        if (!_liveMatchesKept) { cx0 = cy0 = 0; cx1 = cy1 = _size; }
        else if (_dirtyX1 > _dirtyX0 && _dirtyY1 > _dirtyY0)
        {
            cx0 = Math.Min(cx0, _dirtyX0); cy0 = Math.Min(cy0, _dirtyY0);
            cx1 = Math.Max(cx1, _dirtyX1); cy1 = Math.Max(cy1, _dirtyY1);
        }
        Rlgl.DrawRenderBatchActive();
        if (cx1 > cx0 && cy1 > cy0 && GlNative.TryCopyDepth(Kept.Id, _live.Id, cx0, cy0, cx1, cy1))
        {
            Draw(_live, clear: false, _moving, lightView, lightProj, meshes, depthMaterial);
            _liveMatchesKept = true;
            (_dirtyX0, _dirtyY0, _dirtyX1, _dirtyY1) = (x0, y0, x1, y1);
        }
        else
        {
            Draw(_live, clear: true, _still, lightView, lightProj, meshes, depthMaterial);
            Draw(_live, clear: false, _moving, lightView, lightProj, meshes, depthMaterial);
            _liveMatchesKept = false;
        }
        return _live.Depth.Id;
    }

    /// <summary>Forgets the kept map (after a scene change, for example).</summary>
    public void Invalidate() => _keptValid = false;

    private void Draw(RenderTexture2D target, bool clear, List<Batch> batches, in Matrix4x4 view, in Matrix4x4 proj, List<Mesh> meshes, Material mat)
    {
        Raylib.BeginTextureMode(target);
        if (clear) Raylib.ClearBackground(Raylib_cs.Color.White);
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 45f, CameraProjection.Perspective));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        for (int m = 0; m < batches.Count; m++)
        {
            var b = batches[m];
            if (b.Count == 0) continue;
            // A closed shape's nearest depth is that of its faces towards the sun, so the others are left
            // out (half the triangles to set up); an open plane casts from both sides.
            if (m == (int)PrimitiveMesh.Plane) Rlgl.DisableBackfaceCulling();
            else Rlgl.EnableBackfaceCulling();
            Instancing.Draw(Instanced, meshes[m], mat, b.Items, b.Count);
            LastDrawCalls += Instanced ? 1 : b.Count;
        }
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
    }

    private void Prune()
    {
        foreach (var (key, st) in _casters)
            if (_frame - st.SeenFrame > PruneEvery) _prune.Add(key);
        foreach (var key in _prune) _casters.Remove(key);
        _prune.Clear();
    }

    private static RenderTexture2D CreateTarget(int size)
    {
        var rt = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        Rlgl.EnableFramebuffer(rt.Id);
        rt.Depth = new Texture2D
        {
            Id = Rlgl.LoadTextureDepth(size, size, false),
            Width = size, Height = size, Format = (PixelFormat)19, Mipmaps = 1,
        };
        // 16 bits resolve depth to 3 mm over the sun's 200 m, well inside the shadow bias; a CPU rasteriser
        // clears, writes and reads half as many bytes each frame the map is redrawn.
        GlNative.TryUseDepth16(rt.Depth.Id, size);
        // BeginTextureMode takes its viewport from the colour texture's size, even when there is none.
        rt.Texture = new Texture2D { Width = size, Height = size };
        Rlgl.FramebufferAttach(rt.Id, rt.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferComplete(rt.Id);
        Rlgl.DisableFramebuffer();
        return rt;
    }

    public void Dispose()
    {
        // Unloading a framebuffer deletes its depth texture too.
        if (_keptMade) Rlgl.UnloadFramebuffer(_kept.Id);
        Rlgl.UnloadFramebuffer(_live.Id);
    }
}
