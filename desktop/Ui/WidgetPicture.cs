using System.Numerics;
using Raylib_cs;

namespace Knockabout.Desktop.Ui;

/// <summary>
/// The widgets' kept picture. On a CPU rasteriser drawing the widgets costs about a millisecond a frame,
/// while from one frame to the next they nearly always look the same. So a dry pass first only sums up
/// what the widgets would draw and where (<see cref="Record"/>); when that differs from the last frame's,
/// they are drawn again into a transparent picture, and either way the picture is laid over the frame on
/// the tiles they cover.
/// </summary>
internal sealed class WidgetPicture : IDisposable
{
    /// <summary>Side of the squares the screen is cut into for laying the picture over it, in pixels.</summary>
    private const int Tile = 16;
    /// <summary>How far a shape's pixels may reach past its own bounds (edge pixels, glyph overhang).</summary>
    private const float Margin = 2f;

    private const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;

    private RenderTexture2D _target;
    private bool _haveTarget, _valid;
    private ulong _hash, _lastHash;
    private bool[] _tiles = [], _lastTiles = [];
    private bool _changed;
    private int _cols, _rows, _width, _height;

    /// <summary>True during the dry pass: shapes are only summed up, nothing is drawn.</summary>
    public bool Recording { get; private set; }

    /// <summary>Starts the dry pass for a <paramref name="width"/> x <paramref name="height"/> window.</summary>
    public void Record(int width, int height)
    {
        if (width != _width || height != _height || !_haveTarget)
        {
            if (_haveTarget) Raylib.UnloadRenderTexture(_target);
            _target = Raylib.LoadRenderTexture(width, height);
            _haveTarget = true;
            _valid = false;
            _width = width;
            _height = height;
            _cols = (width + Tile - 1) / Tile;
            _rows = (height + Tile - 1) / Tile;
            _tiles = new bool[_cols * _rows];
            _lastTiles = new bool[_cols * _rows];
        }
        (_tiles, _lastTiles) = (_lastTiles, _tiles);
        Array.Clear(_tiles);
        _hash = 14695981039346656037UL;
        Recording = true;
    }

    /// <summary>Sums up one shape: its kind, the screen rectangle it covers, its colour and any further numbers
    /// (<paramref name="a"/> to <paramref name="f"/>) that make it look as it does.</summary>
    public void Shape(int kind, Rectangle bounds, Raylib_cs.Color color, float a = 0, float b = 0, float c = 0, float d = 0, float e = 0, float f = 0)
    {
        Mix((ulong)kind);
        Mix(bounds.X); Mix(bounds.Y); Mix(bounds.Width); Mix(bounds.Height);
        Mix((ulong)(color.R | color.G << 8 | color.B << 16 | color.A << 24));
        Mix(a); Mix(b); Mix(c); Mix(d); Mix(e); Mix(f);
        Cover(bounds);
    }

    /// <summary>Sums up a text's characters (its place and size go through <see cref="Shape"/>).</summary>
    public void Text(string text)
    {
        foreach (char ch in text) Mix(ch);
        Mix((ulong)text.Length);
    }

    /// <summary>Ends the dry pass. True when the widgets must be drawn again (then between
    /// <see cref="BeginPaint"/> and <see cref="EndPaint"/>); either way call <see cref="LayOver"/> after.</summary>
    public bool EndRecord()
    {
        Recording = false;
        _changed = !_valid || _hash != _lastHash;
        _lastHash = _hash;
        return _changed;
    }

    public void BeginPaint()
    {
        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        // The picture keeps its colours premultiplied, so laying it over later blends exactly as drawing directly would.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    public void EndPaint()
    {
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        _valid = true;
    }

    /// <summary>
    /// Lays the picture over the window on the covered tiles, each pixel once. With <paramref name="fresh"/> null
    /// the window shows only this frame's scene. Otherwise it still shows the last frame, widgets and all, and
    /// fresh scene only in <paramref name="fresh"/>: the picture goes there alone, or, when the widgets changed,
    /// <paramref name="restore"/> first puts the bare scene back under last frame's and this frame's tiles.
    /// </summary>
    public void LayOver(Rectangle? fresh = null, Action<Rectangle>? restore = null)
    {
        if (!_valid) return;
        Rectangle? only = null;
        if (fresh is { } f)
        {
            if (!_changed) only = f;
            else if (restore is not null) Runs(_tiles, _lastTiles, restore);
        }
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Runs(_tiles, null, r =>
        {
            if (only is { } o) r = Intersect(r, o);
            if (r.Width <= 0 || r.Height <= 0) return;
            // Render targets are stored upside down: the source counts rows from the bottom, flipped.
            var source = new Rectangle(r.X, _height - r.Y - r.Height, r.Width, -r.Height);
            Raylib.DrawTexturePro(_target.Texture, source, r, Vector2.Zero, 0f, Raylib_cs.Color.White);
        });
        Raylib.EndBlendMode();
    }

    /// <summary>Calls <paramref name="each"/> with every run of tiles along a row marked in <paramref name="a"/> or
    /// <paramref name="b"/>, in pixels.</summary>
    private void Runs(bool[] a, bool[]? b, Action<Rectangle> each)
    {
        for (int row = 0; row < _rows; row++)
        {
            int col = 0;
            while (col < _cols)
            {
                int i = row * _cols + col;
                if (!a[i] && (b is null || !b[i])) { col++; continue; }
                int start = col;
                while (col < _cols && (a[row * _cols + col] || (b is not null && b[row * _cols + col]))) col++;
                float x = start * Tile, y = row * Tile;
                each(new Rectangle(x, y, MathF.Min(col * Tile, _width) - x, MathF.Min(y + Tile, _height) - y));
            }
        }
    }

    private static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.X + a.Width, b.X + b.Width), y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    private void Cover(Rectangle r)
    {
        if (!(r.Width > 0) || !(r.Height > 0)) return;
        int c0 = Math.Clamp((int)MathF.Floor((r.X - Margin) / Tile), 0, _cols), c1 = Math.Clamp((int)MathF.Floor((r.X + r.Width + Margin) / Tile) + 1, 0, _cols);
        int r0 = Math.Clamp((int)MathF.Floor((r.Y - Margin) / Tile), 0, _rows), r1 = Math.Clamp((int)MathF.Floor((r.Y + r.Height + Margin) / Tile) + 1, 0, _rows);
        for (int row = r0; row < r1; row++)
            for (int col = c0; col < c1; col++) _tiles[row * _cols + col] = true;
    }

    private void Mix(float v) => Mix(BitConverter.SingleToUInt32Bits(v));

    private void Mix(ulong v)
    {
        _hash = (_hash ^ v) * 1099511628211UL;
        _hash ^= _hash >> 29;
    }

    public void Dispose()
    {
        if (_haveTarget) Raylib.UnloadRenderTexture(_target);
        _haveTarget = false;
    }
}
