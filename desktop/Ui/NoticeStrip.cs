using System.Numerics;
using Raylib_cs;

namespace Knockabout.Desktop.Ui;

/// <summary>
/// A line of trouble the player must know about for the whole run (nothing is being saved, and why), along the bottom
/// edge of the window over everything else. It takes no presses and is opaque, so drawing it again over a kept picture changes nothing. Long text is broken into lines at its sentences.
/// </summary>
public sealed class NoticeStrip
{
    private string[] _lines = [];

    /// <summary>The notice, or null for none.</summary>
    public string? Text
    {
        get => _lines.Length == 0 ? null : string.Join(' ', _lines);
        set => _lines = string.IsNullOrWhiteSpace(value) ? [] : value.Split(". ", StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.EndsWith('.') ? l : l + ".").ToArray();
    }

    /// <summary>Draws the strip; returns its height in pixels (0 with no notice), so what sits in the corner above can make room.</summary>
    public float Draw(UiFont font, float scale)
    {
        if (_lines.Length == 0) return 0f;
        float size = MathF.Max(13f, 17f * scale), lineHeight = size * 1.3f, pad = 8f * scale;
        float width = Raylib.GetRenderWidth();
        float height = _lines.Length * lineHeight + 2 * pad;
        float top = Raylib.GetRenderHeight() - height;
        Raylib.DrawRectangleRec(new Rectangle(0, top, width, height), new Color(120, 30, 24, 255));
        for (int i = 0; i < _lines.Length; i++)
        {
            var m = font.Measure(_lines[i], size);
            font.Draw(_lines[i], new Vector2(MathF.Max(pad, (width - m.X) / 2f), top + pad + i * lineHeight), size, new Color(255, 240, 225, 255));
        }
        return height;
    }
}
