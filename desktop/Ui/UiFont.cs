using System.Numerics;
using Raylib_cs;
using Knockabout.Platform.Diagnostics;

namespace Knockabout.Desktop.Ui;

/// <summary>
/// The widget font: the shipped TTF rasterised once at a large size (Latin-1), mipmapped and filtered
/// so it stays smooth from big titles down to small captions. Falls back to raylib's built-in font.
/// </summary>
public sealed class UiFont : IDisposable
{
    public const int BaseSize = 64;
    public const string RelativePath = "assets/fonts/DejaVuSans.ttf";

    private readonly bool _owned;

    private UiFont(Font font, bool owned)
    {
        Font = font;
        _owned = owned;
    }

    public Font Font { get; }

    /// <summary>Gap between letters for a given size, in pixels.</summary>
    public static float Spacing(float size) => size * 0.01f;

    /// <summary>Loads the font into the open window from <paramref name="prepared"/> (see <see cref="Prepare"/>), or
    /// prepares it here when that is null.</summary>
    public static UiFont Load(DebugLog log, PreparedFont? prepared = null)
    {
        if ((prepared ?? Prepare()).TakeFont() is { } font) return new UiFont(font, true);
        log.Warn($"Font {RelativePath} could not be loaded: using the built-in font");
        return new UiFont(Raylib.GetFontDefault(), false);
    }

    /// <summary>
    /// Everything of the font that needs no window: the glyphs rasterised, the atlas and its smaller copies, so that
    /// another thread can make them while the window opens (the GL's own mipmap pass cost as much as the window).
    /// </summary>
    public static PreparedFont Prepare()
    {
        string path = Path.Combine(AppContext.BaseDirectory, RelativePath);
        return File.Exists(path) ? PreparedFont.Rasterise(path, BaseSize) : new PreparedFont();
    }

    // Captions repeat every frame: their UTF-8 bytes and size are worked out once per text.
    private readonly Dictionary<string, (byte[] Utf8, Vector2 AtBase)> _cache = new();

    private unsafe (byte[] Utf8, Vector2 AtBase) Entry(string text)
    {
        if (_cache.TryGetValue(text, out var e)) return e;
        if (_cache.Count > 4096) _cache.Clear();
        var bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(text) + 1];
        System.Text.Encoding.UTF8.GetBytes(text, bytes);
        Vector2 size;
        fixed (byte* p = bytes) size = Raylib.MeasureTextEx(Font, (sbyte*)p, BaseSize, Spacing(BaseSize));
        e = (bytes, size);
        _cache[text] = e;
        return e;
    }

    /// <summary>Size of <paramref name="text"/> drawn at <paramref name="size"/> pixels (it scales linearly).</summary>
    public Vector2 Measure(string text, float size) => Entry(text).AtBase * (size / BaseSize);

    public unsafe void Draw(string text, Vector2 pos, float size, Raylib_cs.Color color)
    {
        var bytes = Entry(text).Utf8;
        fixed (byte* p = bytes) Raylib.DrawTextEx(Font, (sbyte*)p, pos, size, Spacing(size), color);
    }

    public void Dispose()
    {
        if (_owned) Raylib.UnloadFont(Font);
    }
}

/// <summary>
/// A font rasterised into an atlas image with its mipmaps, not yet in a window. <see cref="TakeFont"/> uploads it
/// (on the window's thread); one not taken is freed by <see cref="Dispose"/>.
/// </summary>
public sealed unsafe class PreparedFont : IDisposable
{
    private Font _font;
    private Image _atlas;
    private bool _ready;

    internal static PreparedFont Rasterise(string path, int size)
    {
        var prepared = new PreparedFont();
        byte[] file;
        try { file = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return prepared; }
        var codepoints = new int[224];
        for (int i = 0; i < codepoints.Length; i++) codepoints[i] = 32 + i;
        // As the window library's own TTF loading does it: glyphs, a padded atlas, each glyph's image cut from it.
        const int padding = 4;
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* cp = codepoints)
            glyphs = Raylib.LoadFontData(data, file.Length, size, cp, codepoints.Length, FontType.Default);
        if (glyphs == null) return prepared;
        Rectangle* recs;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, padding, 0);
        for (int i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
        }
        prepared._font = new Font { BaseSize = size, GlyphCount = codepoints.Length, GlyphPadding = padding, Glyphs = glyphs, Recs = recs };
        prepared._atlas = WithMipmaps(atlas);
        prepared._ready = true;
        return prepared;
    }

    /// <summary>The font with its atlas uploaded (mipmapped, filtered trilinear), or null when there is none; once.</summary>
    public Font? TakeFont()
    {
        if (!_ready) return null;
        _ready = false;
        var font = _font;
        font.Texture = Raylib.LoadTextureFromImage(_atlas);
        Raylib.UnloadImage(_atlas);
        if (font.Texture.Id == 0)
        {
            Raylib.UnloadFont(font);
            return null;
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    /// <summary>
    /// The atlas with its whole chain of halved copies after it, each texel the mean of the four it covers: each row's
    /// pair averaged, then the two rows, rounding half up each time. Mesa's software GL makes its mipmaps exactly so
    /// (every level compared byte for byte), so text looks as it did with the GL's own pass. The atlas is grey and
    /// alpha, two bytes a texel.
    /// </summary>
    private static Image WithMipmaps(Image atlas)
    {
        if (atlas.Format != PixelFormat.UncompressedGrayAlpha || atlas.Width < 1 || atlas.Height < 1) return atlas;
        int levels = 1 + (int)Math.Log2(Math.Max(atlas.Width, atlas.Height));
        long total = 0;
        for (int l = 0; l < levels; l++) total += 2L * Math.Max(1, atlas.Width >> l) * Math.Max(1, atlas.Height >> l);
        byte* chain = (byte*)Raylib.MemAlloc((uint)total);
        long first = 2L * atlas.Width * atlas.Height;
        Buffer.MemoryCopy(atlas.Data, chain, total, first);
        byte* src = chain;
        int sw = atlas.Width, sh = atlas.Height;
        for (int l = 1; l < levels; l++)
        {
            int dw = Math.Max(1, sw >> 1), dh = Math.Max(1, sh >> 1);
            byte* dst = src + 2L * sw * sh;
            for (int y = 0; y < dh; y++)
            {
                int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
                for (int x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1);
                    for (int c = 0; c < 2; c++)
                    {
                        int top = (src[2 * (y0 * sw + x0) + c] + src[2 * (y0 * sw + x1) + c] + 1) >> 1;
                        int bottom = (src[2 * (y1 * sw + x0) + c] + src[2 * (y1 * sw + x1) + c] + 1) >> 1;
                        dst[2 * (y * dw + x) + c] = (byte)((top + bottom + 1) >> 1);
                    }
                }
            }
            src = dst;
            (sw, sh) = (dw, dh);
        }
        Raylib.UnloadImage(atlas);
        return new Image { Data = chain, Width = atlas.Width, Height = atlas.Height, Format = atlas.Format, Mipmaps = levels };
    }

    public void Dispose()
    {
        if (!_ready) return;
        _ready = false;
        Raylib.UnloadImage(_atlas);
        Raylib.UnloadFontData(_font.Glyphs, _font.GlyphCount);
        Raylib.MemFree(_font.Recs);
    }
}
