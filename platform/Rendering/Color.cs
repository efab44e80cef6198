namespace Knockabout.Platform.Rendering;

/// <summary>An sRGB colour with opacity, each channel 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    /// <summary>A colour from 0..255 channels.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);
    /// <summary>A colour from 0xRRGGBB (the top byte is ignored) with opacity <paramref name="a"/> 0..1.</summary>
    public static Color FromHex(uint rgb, float a = 1f) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, a);
    /// <summary>This colour with opacity <paramref name="a"/>, not clamped.</summary>
    public Color WithAlpha(float a) => this with { A = a };
    /// <summary>Channel by channel blend from <paramref name="a"/> (t = 0) to <paramref name="b"/> (t = 1); <paramref name="t"/> is not clamped.</summary>
    public static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>Opaque white.</summary>
    public static readonly Color White = new(1, 1, 1);
    /// <summary>Opaque black.</summary>
    public static readonly Color Black = new(0, 0, 0);
    /// <summary>An opaque, slightly soft red (0.9, 0.15, 0.15).</summary>
    public static readonly Color Red = new(0.9f, 0.15f, 0.15f);
    /// <summary>Fully transparent black.</summary>
    public static readonly Color Clear = new(0, 0, 0, 0);
}
