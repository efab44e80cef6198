using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Material = Knockabout.Platform.Rendering.Material;
using PColor = Knockabout.Platform.Rendering.Color;
using Knockabout.Platform.Diagnostics;
using Knockabout.Platform.Rendering;
using Knockabout.Platform.SceneGraph;
using Knockabout.Platform.UI;

namespace Knockabout.Desktop.Rendering;

/// <summary>
/// Pictures of object templates for the buttons that name one as their <see cref="Button.Picture"/>: each model
/// drawn offscreen, once, in a three-quarter view from its front (templates face +Z), framed to its bounds and lit
/// by the arena's daylight, on a see-through background. After the first frame a few are made per frame, so the
/// start is never held up; a button shows as it would without its picture until the picture is in.
/// </summary>
public sealed unsafe class CataloguePictures : IDisposable
{
    /// <summary>Picture size in pixels: about twice a tile's picture area at 1280x720, so it stays sharp on a larger window.</summary>
    public const int Width = 256, Height = 168;
    /// <summary>Each frame makes one picture, and more while it has spent less than this on them.</summary>
    public const double BudgetSeconds = 0.006;

    /// <summary>The view: this far round from straight ahead, and this far above, in degrees.</summary>
    private const float ViewYaw = 32f, ViewPitch = 22f, FieldOfView = 28f;
    /// <summary>Share of the picture's width and height the model may fill.</summary>
    private const float Fill = 0.9f;
    /// <summary>The arena's sun stands this high, and this far left of where the viewer looks.</summary>
    private const float SunPitch = 52f, SunYawFromView = 35f;

    private readonly DebugLog _log;
    private readonly SceneRenderer _renderer;
    private RenderTexture2D _target;
    private bool _haveTarget;
    private readonly Dictionary<ObjectTemplate, Texture2D> _pictures = new(ReferenceEqualityComparer.Instance);
    // The same model built again (the arena reloaded) keeps its picture.
    private readonly Dictionary<int, Texture2D> _byLook = new();
    private readonly Queue<(ObjectTemplate Template, PColor Backdrop)> _queue = new();
    private readonly HashSet<ObjectTemplate> _queued = new(ReferenceEqualityComparer.Instance);
    // The corners of the drawn meshes of the model in hand, and its effects the picture leaves out.
    private readonly List<Vector3> _corners = new();
    private readonly List<MeshRenderer> _effects = new();
    private Scene? _scanned;
    private int _made, _kept, _frames;
    private double _makingSeconds, _longestFrame;

    /// <summary>Pictures are drawn by the window's own <paramref name="renderer"/>, whose shaders are warm by the
    /// time they are made, between two of its frames.</summary>
    public CataloguePictures(SceneRenderer renderer, DebugLog log)
    {
        _renderer = renderer;
        _log = log;
    }

    /// <summary>The picture named by <paramref name="picture"/>, once made.</summary>
    public Texture2D? Find(object picture) => picture is ObjectTemplate t && _pictures.TryGetValue(t, out var tex) ? tex : null;

    /// <summary>Call once per frame after the first, outside the frame's drawing: finds the pictures a newly
    /// loaded scene's buttons name, then makes the next few.</summary>
    public void Update(Scene scene)
    {
        if (scene != _scanned)
        {
            // A reloaded arena brings new templates; their pictures are found again by what they show.
            _scanned = scene;
            _pictures.Clear();
            _queued.Clear();
            _queue.Clear();
            _made = _kept = _frames = 0;
            _makingSeconds = _longestFrame = 0;
            foreach (var o in scene.AllObjects())
                foreach (var c in o.Components)
                    if (c is Button { Picture: ObjectTemplate t } b && _queued.Add(t))
                        _queue.Enqueue((t, b.Background with { A = 1f }));
        }
        if (_queue.Count == 0) return;

        long start = Stopwatch.GetTimestamp();
        do
        {
            var (template, backdrop) = _queue.Dequeue();
            _pictures[template] = Make(template, backdrop);
        } while (_queue.Count > 0 && Stopwatch.GetElapsedTime(start).TotalSeconds < BudgetSeconds);
        double spent = Stopwatch.GetElapsedTime(start).TotalSeconds;
        _makingSeconds += spent;
        _longestFrame = Math.Max(_longestFrame, spent);
        _frames++;
        if (_queue.Count == 0)
        {
            _log.Info(string.Create(CultureInfo.InvariantCulture,
                $"{_made} catalogue pictures made ({_kept} kept from before) in {_makingSeconds * 1000.0:F0} ms over {_frames} frames (at most {_longestFrame * 1000.0:F0} ms in one)"));
            // The target is only needed again if a later scene brings new models.
            if (_haveTarget) Raylib.UnloadRenderTexture(_target);
            _haveTarget = false;
        }
    }

    private Texture2D Make(ObjectTemplate template, PColor backdrop)
    {
        _corners.Clear();
        _effects.Clear();
        int look = Gather(template.Prototype, backdrop);
        if (_byLook.TryGetValue(look, out var known))
        {
            _kept++;
            return known;
        }

        if (!_haveTarget)
        {
            _target = Raylib.LoadRenderTexture(Width, Height);
            _haveTarget = true;
        }
        var (camera, sun) = Frame();
        // Straight into the picture: the window's edge filter would go through a target of the window's size.
        bool filter = _renderer.PostFilter;
        _renderer.PostFilter = false;
        _renderer.Backdrop = backdrop;
        foreach (var e in _effects) e.Enabled = false;
        try
        {
            Raylib.BeginTextureMode(_target);
            _renderer.Draw([sun.Prototype, camera.Prototype, template.Prototype], null, Width, Height, 1f);
            Raylib.EndTextureMode();
        }
        finally
        {
            _renderer.Backdrop = null;
            _renderer.PostFilter = filter;
            foreach (var e in _effects) e.Enabled = true;
        }

        var image = Raylib.LoadImageFromTexture(_target.Texture);
        // Render targets come out upside down.
        Raylib.ImageFlipVertical(ref image);
        ClearBackdrop(image, Ui.WidgetRenderer.ToRl(backdrop));
        // Smaller copies for drawing the picture small without shimmer, made here rather than by the GL (which a
        // software GL makes slowly the first time).
        Raylib.ImageMipmaps(ref image);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        _byLook[look] = texture;
        _made++;
        return texture;
    }

    /// <summary>The pixels nothing covered become see-through. They keep the backdrop's colour, so that where the
    /// picture is drawn smaller its edges fade into the button rather than into black.</summary>
    private static void ClearBackdrop(Image image, Raylib_cs.Color backdrop)
    {
        if (image.Format != PixelFormat.UncompressedR8G8B8A8) return;
        var px = (byte*)image.Data;
        int n = image.Width * image.Height;
        for (int i = 0; i < n; i++, px += 4)
            px[3] = px[0] == backdrop.R && px[1] == backdrop.G && px[2] == backdrop.B ? (byte)0 : (byte)255;
    }

    // ------------------------------------------------------------ the model's extent and the view of it

    /// <summary>Collects the corners of every drawn mesh of the tree and returns a fingerprint of what is drawn.
    /// See-through parts that cast no shadow are effects (air streaks, glow halos): they do not count towards the
    /// model's extent, and those reaching outside it (a fan's air, shown only in play) are left out of the picture.</summary>
    private int Gather(SceneObject root, PColor backdrop)
    {
        var hash = new HashCode();
        hash.Add(backdrop);
        void Add(PrimitiveMesh mesh, in Matrix4x4 world, Material material)
        {
            if (material.Color.A <= 0.001f) return;
            float half = mesh == PrimitiveMesh.Capsule ? 1f : 0.5f;
            float top = mesh == PrimitiveMesh.Plane ? 0f : half;
            for (int i = 0; i < 8; i++)
                _corners.Add(Vector3.Transform(new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -top : top, (i & 4) == 0 ? -0.5f : 0.5f), world));
            hash.Add(mesh);
            hash.Add(world);
            hash.Add(material.Color);
            hash.Add(material.Emissive);
        }
        void Walk(SceneObject o)
        {
            if (!o.ActiveSelf) return;
            foreach (var c in o.Components)
            {
                if (c is MeshRenderer { Enabled: true } mr)
                {
                    if (mr.Material.IsTranslucent && !mr.CastShadows) _effects.Add(mr);
                    else Add(mr.Mesh, mr.WorldMatrix, mr.Material);
                }
                else if (c is SkinnedMeshRenderer { Enabled: true } sr)
                    foreach (var p in sr.Parts)
                        if (p.Bone.ActiveInHierarchy)
                            Add(p.Mesh, Matrix4x4.CreateScale(p.Size) * Matrix4x4.CreateFromQuaternion(p.LocalRotation) * Matrix4x4.CreateTranslation(p.Center) * p.Bone.LocalToWorld,
                                p.Material ?? sr.Material);
            }
            foreach (var child in o.Children) Walk(child);
        }
        Walk(root);

        // Effects inside the model's outline stay (a laser's glow between its posts); the rest are left out.
        if (_corners.Count > 0)
        {
            var (min, max) = Bounds();
            for (int i = _effects.Count - 1; i >= 0; i--)
            {
                var e = _effects[i];
                var centre = e.WorldMatrix.Translation;
                if (Vector3.Clamp(centre, min, max) != centre) continue;
                hash.Add(e.Mesh);
                hash.Add(e.WorldMatrix);
                hash.Add(e.Material.Color);
                _effects.RemoveAt(i);
            }
        }
        return hash.ToHashCode();
    }

    private (Vector3 Min, Vector3 Max) Bounds()
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var c in _corners) { min = Vector3.Min(min, c); max = Vector3.Max(max, c); }
        return (min, max);
    }

    /// <summary>A camera that fits every corner inside the picture, and the arena's sun over the viewer's shoulder.</summary>
    private (ObjectTemplate Camera, ObjectTemplate Sun) Frame()
    {
        if (_corners.Count == 0) _corners.Add(Vector3.Zero);
        var (min, max) = Bounds();
        var target = (min + max) / 2f;

        var toCamera = Vector3.Transform(Vector3.UnitZ, MathUtil.FromEuler(-ViewPitch, ViewYaw, 0f));
        var rotation = MathUtil.LookRotation(-toCamera);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);

        // Centre the model's outline as seen from this direction, then back off until every corner is inside.
        float x0 = float.MaxValue, x1 = float.MinValue, y0 = float.MaxValue, y1 = float.MinValue;
        foreach (var c in _corners)
        {
            var q = c - target;
            float x = Vector3.Dot(q, right), y = Vector3.Dot(q, up);
            x0 = MathF.Min(x0, x); x1 = MathF.Max(x1, x);
            y0 = MathF.Min(y0, y); y1 = MathF.Max(y1, y);
        }
        target += right * ((x0 + x1) / 2f) + up * ((y0 + y1) / 2f);
        float tanV = MathF.Tan(FieldOfView * MathF.PI / 360f) * Fill;
        float tanH = tanV * Width / Height;
        float distance = 0.1f, nearest = 0f;
        foreach (var c in _corners)
        {
            var q = c - target;
            float z = Vector3.Dot(q, toCamera);
            distance = MathF.Max(distance, z + MathF.Abs(Vector3.Dot(q, right)) / tanH);
            distance = MathF.Max(distance, z + MathF.Abs(Vector3.Dot(q, up)) / tanV);
            nearest = MathF.Max(nearest, z);
        }

        var camera = new ObjectTemplate("picture camera");
        camera.Prototype.Position = target + toCamera * distance;
        camera.Prototype.Rotation = rotation;
        var view = camera.Prototype.AddComponent<CameraView>();
        // A picture is taken from close by: its glass must show.
        view.FadeNear = 0f;
        view.FieldOfView = FieldOfView;
        view.Near = MathF.Max(0.01f, (distance - nearest) * 0.5f);

        var sun = new ObjectTemplate("picture sun");
        var viewYaw = MathUtil.ToEuler(rotation).Y;
        sun.Prototype.EulerAngles = new Vector3(SunPitch, viewYaw + SunYawFromView, 0f);
        // The arena's daylight as built; the shadows of one small model are not worth a shadow pass.
        sun.Prototype.AddComponent<DirectionalLight>().Shadows = ShadowMode.None;
        return (camera, sun);
    }

    public void Dispose()
    {
        if (_haveTarget) Raylib.UnloadRenderTexture(_target);
        _haveTarget = false;
        foreach (var t in _byLook.Values) Raylib.UnloadTexture(t);
        _byLook.Clear();
        _pictures.Clear();
    }
}
