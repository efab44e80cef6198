using System.Numerics;
using Raylib_cs;
using PColor = Knockabout.Platform.Color;

namespace Knockabout.Desktop.Rendering;

// Still frames: on a CPU rasteriser a frame of the arena costs far more than copying one back, so when
// nothing that is drawn differs from the last frame (a built layout looked at while nobody moves), the
// finished, filtered picture is copied back instead of drawn again.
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

    private DrawnItem[] _lastItems = new DrawnItem[256];
    private int _lastItemCount = -1;
    private FrameSetup _lastSetup;
    private RenderTexture2D _stillFrame;
    private bool _haveStillFrame, _stillFrameValid;

    /// <summary>Copy the last picture back when nothing drawn has changed (with <see cref="PostFilter"/> only,
    /// the path taken on CPU rasterisers). Off, every frame is drawn in full.</summary>
    public bool ReuseStillFrames { get; set; } = true;

    /// <summary>Whether the last <see cref="Draw"/> copied the previous picture back.</summary>
    public bool LastReused { get; private set; }

    /// <summary>Compares this frame's items and setup with the last frame's, and remembers this frame's for the next.</summary>
    private bool SameAsLastFrame(in ViewSetup v, in LightSetup l, int width, int height, uint target)
    {
        var setup = new FrameSetup(v.View, v.Proj, v.Background, l.ToLight, l.Color, l.Ambient, l.Shadows, width, height, target);
        bool same = setup == _lastSetup && _itemCount == _lastItemCount;
        _lastSetup = setup;
        _lastItemCount = _itemCount;
        if (_lastItems.Length < _itemCount) Array.Resize(ref _lastItems, _items.Length);
        for (int i = 0; i < _itemCount; i++)
        {
            ref var it = ref _items[i];
            ref var last = ref _lastItems[i];
            var mat = it.Material;
            if (same && (last.World != it.World || last.Mesh != it.Mesh || last.Casts != it.Casts || last.Color != mat.Color || last.Emissive != mat.Emissive))
                same = false;
            last.World = it.World;
            last.Mesh = it.Mesh;
            last.Casts = it.Casts;
            last.Color = mat.Color;
            last.Emissive = mat.Emissive;
        }
        return same;
    }

    /// <summary>Copies the kept picture into the current target; false when there is none to copy.</summary>
    private bool TryReuseStillFrame(uint target, int width, int height)
    {
        if (!_stillFrameValid || !GlNative.TryCopyColor(_stillFrame.Id, target, width, height, target)) return false;
        // As after batching: the frame's items hold on to nothing.
        for (int i = 0; i < _itemCount; i++)
        {
            _items[i].Material = null!;
            _items[i].Key = null!;
        }
        return true;
    }

    /// <summary>Keeps the finished picture in the current target for the frames after this one.</summary>
    private void KeepStillFrame(uint target, int width, int height)
    {
        if (!_haveStillFrame || _stillFrame.Texture.Width != width || _stillFrame.Texture.Height != height)
        {
            if (_haveStillFrame) Raylib.UnloadRenderTexture(_stillFrame);
            _stillFrame = Raylib.LoadRenderTexture(width, height);
            _haveStillFrame = true;
        }
        _stillFrameValid = GlNative.TryCopyColor(target, _stillFrame.Id, width, height, target);
    }
}
