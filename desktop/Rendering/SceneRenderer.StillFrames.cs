using System.Numerics;
using Raylib_cs;
using PColor = Knockabout.Platform.Rendering.Color;

namespace Knockabout.Desktop.Rendering;

// Still frames: on a CPU rasteriser every shaded pixel costs, and from one frame to the next most of the
// arena stays as it was (a player idling, one prop falling). The finished, filtered picture is kept; a frame
// draws again only the part of the screen where something drawn differs from the last frame (where it was,
// where it is, and where its shadow falls), and copies the rest back.
public sealed partial class SceneRenderer
{
    private struct DrawnItem
    {
        public Matrix4x4 World;
        public PColor Color, Emissive;
        public int Mesh;
        public bool Casts;
    }

    private readonly record struct FrameSetup(
        Matrix4x4 View, Matrix4x4 Proj, PColor Background, Vector3 ToLight, Vector3 LightColor, Vector3 Ambient,
        bool Shadows, int Width, int Height, uint Target);

    /// <summary>A rectangle of the target in GL pixels (from the bottom left), [X0, X1) x [Y0, Y1).</summary>
    private readonly record struct PixelRegion(int X0, int Y0, int X1, int Y1)
    {
        public bool IsEmpty => X1 <= X0 || Y1 <= Y0;
        public static PixelRegion Whole(int width, int height) => new(0, 0, width, height);
        public bool Covers(int width, int height) => X0 <= 0 && Y0 <= 0 && X1 >= width && Y1 >= height;
        public PixelRegion Grown(int by, int width, int height) =>
            new(Math.Max(0, X0 - by), Math.Max(0, Y0 - by), Math.Min(width, X1 + by), Math.Min(height, Y1 + by));
    }

    /// <summary>A frame that changes more than this share of the picture is drawn whole, and the picture not kept.</summary>
    private const float KeepBelowShare = 0.7f;

    /// <summary>How far, in pixels, the edge filter's result depends on its neighbours.</summary>
    private const int FilterReach = 10;
    /// <summary>Shadows reach a little past their caster's bounds (the soft edge, the lookup's offset), in metres.</summary>
    private const float ShadowSlack = 0.25f;

    private DrawnItem[] _lastItems = new DrawnItem[256];
    private int _lastItemCount = -1;
    private FrameSetup _lastSetup;
    /// <summary>The last frame's haze distance and colour, and whether a flash burned in it.</summary>
    private (float, PColor, bool) _lastAir;
    private RenderTexture2D _stillFrame;
    private bool _haveStillFrame, _stillFrameValid;
    private readonly List<(Matrix4x4 World, int Mesh, bool Casts)> _changed = new();

    /// <summary>Keep the finished picture and draw again only what changed (with <see cref="PostFilter"/> only,
    /// the path taken on CPU rasterisers). Off, every frame is drawn in full.</summary>
    public bool ReuseStillFrames { get; set; } = true;

    /// <summary>Whether the last <see cref="Draw"/> copied the previous picture back without drawing anything.</summary>
    public bool LastReused { get; private set; }

    /// <summary>The share of the target's pixels the last <see cref="Draw"/> drew again (1 for a whole frame).</summary>
    public float LastRedrawnShare { get; private set; }

    /// <summary>
    /// Where this frame's picture may differ from the last one: empty when nothing drawn changed, the whole
    /// target when the view, light or list of things did. Remembers this frame's items for the next.
    /// </summary>
    private PixelRegion ChangedRegion(in ViewSetup v, in LightSetup l, int width, int height, uint target)
    {
        var setup = new FrameSetup(v.View, v.Proj, v.Background, l.ToLight, l.Color, l.Ambient, l.Shadows, width, height, target);
        // A flash lights everything round it, so while one burns (and the frame after) all is drawn again.
        var air = (v.Fog, v.FogColor, _flash is not null);
        bool whole = setup != _lastSetup || _itemCount != _lastItemCount || air != _lastAir || air.Item3;
        _lastSetup = setup;
        _lastAir = air;
        _lastItemCount = _itemCount;
        if (_lastItems.Length < _itemCount) Array.Resize(ref _lastItems, _items.Length);
        _changed.Clear();
        for (int i = 0; i < _itemCount; i++)
        {
            ref var it = ref _items[i];
            ref var last = ref _lastItems[i];
            var mat = it.Material;
            if (!whole && (last.World != it.World || last.Mesh != it.Mesh || last.Casts != it.Casts || last.Color != mat.Color || last.Emissive != mat.Emissive))
            {
                _changed.Add((it.World, it.Mesh, it.Casts || last.Casts));
                _changed.Add((last.World, last.Mesh, it.Casts || last.Casts));
            }
            last.World = it.World;
            last.Mesh = it.Mesh;
            last.Casts = it.Casts;
            last.Color = mat.Color;
            last.Emissive = mat.Emissive;
        }
        if (whole) return PixelRegion.Whole(width, height);
        if (_changed.Count == 0) return default;

        var viewProj = v.View * v.Proj;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        bool Add(Vector3 p)
        {
            // A point behind the camera makes the change reach everywhere.
            var clip = Vector4.Transform(new Vector4(p, 1f), viewProj);
            if (!(clip.W > 1e-3f)) return false;
            float nx = clip.X / clip.W, ny = clip.Y / clip.W;
            x0 = MathF.Min(x0, nx); x1 = MathF.Max(x1, nx);
            y0 = MathF.Min(y0, ny); y1 = MathF.Max(y1, ny);
            return true;
        }
        bool shadows = l.Shadows;
        if (shadows && !ShadowsBounded(l.ToLight)) return PixelRegion.Whole(width, height);
        foreach (var (world, mesh, casts) in _changed)
        {
            // The mesh's own box (unit meshes reach half a unit each way, the capsule's height a whole one),
            // and for a caster the box swept away from the sun down to the floor, where its shadow's soft
            // edge reaches a little further along the ground.
            float up = mesh == MeshCapsule ? 1f : 0.5f;
            bool shade = casts && shadows;
            for (int k = 0; k < 8; k++)
            {
                var p = Vector3.Transform(new Vector3((k & 1) == 0 ? -0.5f : 0.5f, (k & 2) == 0 ? -up : up, (k & 4) == 0 ? -0.5f : 0.5f), world);
                if (!float.IsFinite(p.X + p.Y + p.Z) || !Add(p)) return PixelRegion.Whole(width, height);
                if (!shade) continue;
                var q = ShadowLanding(p, l.ToLight);
                for (int e = 0; e < 4; e++)
                    if (!Add(q + new Vector3((e & 1) == 0 ? -ShadowSlack : ShadowSlack, 0f, (e & 2) == 0 ? -ShadowSlack : ShadowSlack)))
                        return PixelRegion.Whole(width, height);
            }
        }
        const int edge = 2;
        int px0 = (int)MathF.Floor((x0 + 1f) * 0.5f * width) - edge, px1 = (int)MathF.Ceiling((x1 + 1f) * 0.5f * width) + edge;
        int py0 = (int)MathF.Floor((y0 + 1f) * 0.5f * height) - edge, py1 = (int)MathF.Ceiling((y1 + 1f) * 0.5f * height) + edge;
        var region = new PixelRegion(Math.Clamp(px0, 0, width), Math.Clamp(py0, 0, height), Math.Clamp(px1, 0, width), Math.Clamp(py1, 0, height));
        // Changes wholly off screen (and their shadows) leave the picture as it was.
        return region;
    }

    /// <summary>Limits drawing to <paramref name="region"/> grown by <paramref name="grow"/> pixels; null (or the whole target) lifts the limit.</summary>
    private static void Scissor(PixelRegion? region, int grow, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        if (region is not { } r || new PixelRegion(r.X0 - grow, r.Y0 - grow, r.X1 + grow, r.Y1 + grow).Covers(width, height))
        {
            Rlgl.DisableScissorTest();
            return;
        }
        int x0 = Math.Max(0, r.X0 - grow), y0 = Math.Max(0, r.Y0 - grow);
        int x1 = Math.Min(width, r.X1 + grow), y1 = Math.Min(height, r.Y1 + grow);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>As after batching: the frame's items hold on to nothing.</summary>
    private void ReleaseItems()
    {
        for (int i = 0; i < _itemCount; i++)
        {
            _items[i].Material = null!;
            _items[i].Key = null!;
        }
    }

    /// <summary>
    /// Set when the window's back buffer keeps the last frame (see <see cref="KeptBackBuffer"/>) and nothing
    /// but the scene and the widgets was drawn over it: then only the part of the kept picture that changed is
    /// copied into the window, and <see cref="WindowFresh"/> says which.
    /// </summary>
    public bool WindowKeepsPicture { get; set; }

    private PixelRegion WindowFresh { get; set; }

    /// <summary>Where the last <see cref="Draw"/> put fresh scene into the window, in pixels from the top left
    /// (the whole window unless <see cref="WindowKeepsPicture"/>; empty when nothing changed).</summary>
    public Rectangle FreshInWindow(int height) =>
        new(WindowFresh.X0, height - WindowFresh.Y1, Math.Max(0, WindowFresh.X1 - WindowFresh.X0), Math.Max(0, WindowFresh.Y1 - WindowFresh.Y0));

    /// <summary>Puts the kept scene back into the window over <paramref name="r"/> (pixels from the top left),
    /// under what was drawn on it; nothing when there is no kept picture.</summary>
    public void RestoreInWindow(Rectangle r)
    {
        if (!_stillFrameValid) return;
        int width = _stillFrame.Texture.Width, height = _stillFrame.Texture.Height;
        int x0 = Math.Clamp((int)MathF.Floor(r.X), 0, width), x1 = Math.Clamp((int)MathF.Ceiling(r.X + r.Width), 0, width);
        int y0 = Math.Clamp(height - (int)MathF.Ceiling(r.Y + r.Height), 0, height), y1 = Math.Clamp(height - (int)MathF.Floor(r.Y), 0, height);
        GlNative.TryCopyColor(_stillFrame.Id, 0, x0, y0, x1, y1, 0);
    }

    private void EnsureStillFrame(int width, int height)
    {
        if (_haveStillFrame && _stillFrame.Texture.Width == width && _stillFrame.Texture.Height == height) return;
        if (_haveStillFrame) Raylib.UnloadRenderTexture(_stillFrame);
        _stillFrame = Raylib.LoadRenderTexture(width, height);
        _haveStillFrame = true;
    }
}
