using System.Numerics;
using Knockabout.Platform;
using Raylib_cs;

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

    public static UiFont Load(DebugLog log)
    {
        string path = Path.Combine(AppContext.BaseDirectory, RelativePath);
        if (File.Exists(path))
        {
            var codepoints = new int[224];
            for (int i = 0; i < codepoints.Length; i++) codepoints[i] = 32 + i;
            var font = Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
            if (Raylib.IsFontValid(font) && font.GlyphCount > 0)
            {
                var tex = font.Texture;
                Raylib.GenTextureMipmaps(ref tex);
                Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
                font.Texture = tex;
                return new UiFont(font, true);
            }
        }
        log.Warn($"Font {RelativePath} could not be loaded: using the built-in font");
        return new UiFont(Raylib.GetFontDefault(), false);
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
