/*
 * Turns the widgets of a scene into Raylib draw calls, once per call of Draw. Draw copies the
 * scale and pointer into fields, walks the scene tree to fill one ordered widget list, and sends
 * that list through DrawAll, which picks a drawing method by widget type. Those methods work in
 * window pixels and end in a small set of shape helpers. With KeepPicture on, DrawAll first runs
 * as a dry pass in which the helpers report each shape to the kept picture, and runs again to
 * paint only when that pass calls for it. The helpers must therefore report whatever affects how a
 * shape looks.
 */
using System.Numerics;
using Raylib_cs;
using PColor = Knockabout.Platform.Rendering.Color;
using RColor = Raylib_cs.Color;
using Knockabout.Platform.Diagnostics;
using Knockabout.Platform.SceneGraph;
using Knockabout.Platform.UI;

namespace Knockabout.Desktop.Ui;

/// <summary>
/// Draws a scene's visible widgets over the 3D view, back to front, on the canvas scaled to the
/// window. Text always fits its box: it shrinks rather than spill. Open dropdown lists go on top of
/// everything.
/// </summary>
public sealed class WidgetRenderer : IDisposable
{
    private readonly UiFont _font;
    /// <summary>
    /// Filled and emptied within one Draw call; its order is the drawing order, so later widgets
    /// cover earlier ones.
    /// </summary>
    private readonly List<Widget> _widgets = new();
    private readonly List<Dropdown> _openLists = new();
    // Placeholders whose button's picture is in, so they are not drawn this frame.
    private readonly HashSet<SceneObject> _replaced = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Receives the shapes during the dry pass and holds the painted result that is laid over the
    /// window; used only while KeepPicture is on, but disposed with the renderer either way.
    /// </summary>
    private readonly WidgetPicture _picture = new();
    /// <summary>
    /// Window pixels per canvas unit, taken from the scene at the start of each Draw. Sizes written
    /// as numbers in the drawing methods are multiplied by it, unless they are minimums in pixels.
    /// </summary>
    private float _scale = 1f;
    /// <summary>
    /// In canvas units, not pixels, so it is compared with unscaled rectangles.
    /// </summary>
    private Vector2 _pointer;

    /// <summary>Loads the font into the open window, from <paramref name="font"/> when it was prepared beforehand.</summary>
    public WidgetRenderer(DebugLog log, PreparedFont? font = null) => _font = UiFont.Load(log, font);

    /// <summary>
    /// Owned by the renderer and released in its Dispose, so it must not be used after that.
    /// </summary>
    public UiFont Font => _font;

    /// <summary>Finds the picture a button names (<see cref="Button.Picture"/>); null while it is not ready.</summary>
    public Func<object, Texture2D?>? Pictures { get; set; }

    /// <summary>Draws the widgets; <paramref name="pointerCanvas"/> is the mouse in canvas units (for list hover).
    /// With a kept picture, <paramref name="fresh"/> and <paramref name="restore"/> are as for <see cref="WidgetPicture.LayOver"/>.</summary>
    public void Draw(Scene scene, Vector2 pointerCanvas, Rectangle? fresh = null, Action<Rectangle>? restore = null)
    {
        // Scale and pointer are set before anything is drawn, because Px and the list hover read
        // them from the fields.
        _scale = scene.Ui.Scale;
        _pointer = pointerCanvas;
        _widgets.Clear();
        _replaced.Clear();
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) Collect(roots[i]);
        UiSystem.DropCovered(_widgets);

        // Direct drawing skips the kept picture altogether, so fresh and restore have no effect in
        // this branch.
        if (!KeepPicture) DrawAll();
        else
        {
            // The size is kept at 1 by 1 or more, so a window that reports zero still gives a
            // usable picture size.
            _picture.Record(Math.Max(1, Raylib.GetRenderWidth()), Math.Max(1, Raylib.GetRenderHeight()));
            DrawAll();
            // A true result leads to a second DrawAll that paints. Both passes read the same
            // widget list, scale and pointer, so what is painted matches what was recorded.
            // LayOver runs in either case, since the picture has to reach the window each frame.
            if (_picture.EndRecord())
            {
                _picture.BeginPaint();
                DrawAll();
                _picture.EndPaint();
            }
            _picture.LayOver(fresh, restore);
        }
        _widgets.Clear();
    }

    /// <summary>Keep the widgets' picture between frames and draw them again only when they change (for a
    /// window without multisampling, where the picture looks exactly like drawing directly).</summary>
    public bool KeepPicture { get; set; }

    /// <summary>
    /// True during the recording pass. Each shape helper tests it, and a new helper that forgets to
    /// would draw straight to the window while recording.
    /// </summary>
    private bool Dry => _picture.Recording;

    private void DrawAll()
    {
        // Cleared here and not in Draw, because DrawAll can run twice in one frame and would
        // otherwise list each open dropdown twice.
        _openLists.Clear();
        foreach (var w in _widgets)
        {
            switch (w)
            {
                case Panel p: DrawPanel(p); break;
                case Label l: DrawLabel(l); break;
                case Button b: DrawButton(b); break;
                case Slider s: DrawSlider(s); break;
                case Toggle t: DrawToggle(t); break;
                case Dropdown d:
                    DrawDropdown(d);
                    if (d.Expanded) _openLists.Add(d);
                    break;
                case TouchJoystick j: DrawJoystick(j); break;
            }
        }
        foreach (var d in _openLists) DrawDropdownList(d);
        _openLists.Clear();
    }

    // Same order and visibility as the widget system's own draw order, without building a new list each frame.
    private void Collect(SceneObject o)
    {
        // An inactive, destroyed or replaced object drops out with its whole subtree. A
        // placeholder is skipped only if its button was visited first, so the button has to come
        // earlier in the walk.
        if (!o.ActiveSelf || o.IsDestroyed || (_replaced.Count > 0 && _replaced.Contains(o))) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Widget w || !w.Enabled) continue;
            _widgets.Add(w);
            // The placeholder is hidden only once the lookup returns a texture. With no lookup
            // set, or a null result, it stays in the list and is drawn.
            if (w is Button { Picture: { } pic, PicturePlaceholder: { } placeholder } && Pictures?.Invoke(pic) is not null) _replaced.Add(placeholder);
        }
        var children = o.Children;
        // Children come after their parent's own widgets, so they are drawn on top of it.
        for (int i = 0; i < children.Count; i++) Collect(children[i]);
    }

    // ------------------------------------------------------------ widgets

    private void DrawPanel(Panel p)
    {
        var r = Px(p.Rect);
        RoundedRect(r, p.CornerRadius * _scale, ToRl(p.Background));
    }

    private void DrawLabel(Label l)
    {
        if (string.IsNullOrEmpty(l.Text)) return;
        var r = Px(l.Rect);
        if (l.Wrap) WrappedText(l.Text, r, l.FontSize * _scale, l.Align, ToRl(l.TextColor));
        else FittedText(l.Text, r, l.FontSize * _scale, l.Align, ToRl(l.TextColor), 0f);
    }

    /// <summary>Text broken into lines at spaces to fit the width, the lines stacked round the middle; smaller only
    /// when the lines would not fit the height even so.</summary>
    private void WrappedText(string text, Rectangle r, float size, TextAlign align, RColor color)
    {
        // Wrapping starts at the full font size; shrinking begins only if the stacked lines are
        // too tall.
        var lines = BreakLines(text, size, r.Width);
        float lineHeight = _font.Measure("Ag", size).Y;
        // A single line is left alone here, because FittedText shrinks it to the box by itself.
        if (lines.Count * lineHeight > r.Height && lines.Count > 1)
        {
            // Fewer, smaller lines: shrink until they fit (a few rounds at most).
            for (int round = 0; round < 4 && lines.Count * lineHeight > r.Height; round++)
            {
                // A smaller size lowers each line and also lets more words onto it, so total
                // height falls roughly with the square of the size; hence the root. Four lines of
                // 30 in a height of 60 give a factor of 0.71, so lines of about 21. If they rewrap
                // to three, 64 is still too tall and another round follows.
                size *= MathF.Sqrt(r.Height / (lines.Count * lineHeight));
                lines = BreakLines(text, size, r.Width);
                lineHeight = _font.Measure("Ag", size).Y;
            }
        }
        float top = r.Y + (r.Height - lines.Count * lineHeight) / 2f;
        for (int i = 0; i < lines.Count; i++)
            FittedText(lines[i], new Rectangle(r.X, top + i * lineHeight, r.Width, lineHeight), size, align, color, 0f);
    }

    /// <summary>
    /// Greedy filling: a word joins the current line while the measured result fits the width. Runs
    /// of spaces collapse into one, and text made only of spaces gives an empty list.
    /// </summary>
    private List<string> BreakLines(string text, float size, float width)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            string longer = line.Length == 0 ? word : line + " " + word;
            // The length test lets a word wider than the box have a line of its own instead of
            // first adding an empty one; FittedText then shrinks that line to the width.
            if (line.Length > 0 && _font.Measure(longer, size).X > width)
            {
                lines.Add(line);
                line = word;
            }
            else line = longer;
        }
        if (line.Length > 0) lines.Add(line);
        return lines;
    }

    private void DrawButton(Button b)
    {
        var r = Px(b.Rect);
        var bg = b.Background;
        // The states are tried in order, so a disabled button looks disabled even when it is also
        // pressed or hovered.
        if (!b.Interactable) bg = Desaturate(bg, 0.6f) with { A = bg.A * 0.6f };
        else if (b.Pressed) bg = Shade(bg, 0.78f);
        else if (b.Hovered) bg = Lighten(bg, 0.16f);
        // Nearly a third of the height, capped at 16 canvas units: at scale 1 a height of 40 gives
        // 12.8, and a height of 60 would give 19.2 but gets 16.
        float radius = MathF.Min(r.Height * 0.32f, 16f * _scale);
        // The shadow goes down before the body so that the body covers it. It fades with the
        // background's alpha, and a pressed button has none, which makes it look pushed in.
        if (bg.A > 0.05f && !b.Pressed)
            RoundedRect(new Rectangle(r.X, r.Y + 3f * _scale, r.Width, r.Height), radius, new RColor(0, 0, 0, (int)(60 * bg.A)));
        RoundedRect(r, radius, ToRl(bg));
        if (b.Picture is { } picture && Pictures?.Invoke(picture) is { } texture) DrawPicture(b, r, texture);
        if (!string.IsNullOrEmpty(b.Text))
        {
            var tc = b.TextColor;
            if (!b.Interactable) tc = tc with { A = tc.A * 0.6f };
            FittedText(b.Text, r, b.FontSize * _scale, TextAlign.Center, ToRl(tc), 10f * _scale);
        }
    }

    /// <summary>The picture fitted inside the button's picture area, its proportions kept.</summary>
    private void DrawPicture(Button b, Rectangle r, Texture2D texture)
    {
        // A zero PictureSize means the whole button; otherwise the size is in canvas units and
        // needs scaling.
        var area = b.PictureSize == Vector2.Zero ? new Vector2(r.Width, r.Height) : b.PictureSize * _scale;
        // The smaller ratio keeps both sides inside the area: a 200 by 100 texture in an 80 by 80
        // area gets 0.4 and is drawn 80 by 40.
        float fit = MathF.Min(area.X / texture.Width, area.Y / texture.Height);
        var size = new Vector2(texture.Width, texture.Height) * fit;
        var centre = new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f) + b.PictureOffset * _scale;
        var tint = b.Interactable ? RColor.White : new RColor(150, 150, 150, 150);
        var dest = new Rectangle(centre.X - size.X / 2f, centre.Y - size.Y / 2f, size.X, size.Y);
        // The texture's id and size are reported too, so that another picture in the same place
        // does not look like the same shape.
        if (Dry) _picture.Shape(7, dest, tint, texture.Id, texture.Width, texture.Height);
        else Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), dest, Vector2.Zero, 0f, tint);
    }

    private void DrawSlider(Slider s)
    {
        var r = Px(s.Rect);
        float trackH = MathF.Max(4f, r.Height * 0.22f);
        var track = new Rectangle(r.X, r.Y + (r.Height - trackH) / 2f, r.Width, trackH);
        RoundedRect(track, trackH / 2f, new RColor(255, 255, 255, 90));
        float t = Math.Clamp(s.Normalized, 0f, 1f);
        // The filled part is at least as wide as the track is high, which leaves room for its
        // round ends: on a track 200 wide and 8 high, 1% is drawn 8 wide, not 2. At zero nothing
        // is filled.
        if (t > 0f) RoundedRect(track with { Width = MathF.Max(trackH, r.Width * t) }, trackH / 2f, ToRl(s.Fill));
        // Where the slider takes presses for its knob, so the knob is grabbed wherever it is drawn.
        var knob = Px(s.KnobCentre);
        float kr = MathF.Max(6f, s.KnobRadius * _scale);
        Circle(knob + new Vector2(0, 2f * _scale), kr, new RColor(0, 0, 0, 60));
        Circle(knob, kr, s.Dragging ? new RColor(225, 232, 245, 255) : RColor.White);
        Circle(knob, kr * 0.45f, ToRl(s.Fill));
    }

    private void DrawToggle(Toggle t)
    {
        var r = Px(t.Rect);
        // The box is 80% of the row height, with the height capped at 40 canvas units: a row of 50
        // at scale 1 gives a box of 32.
        float box = MathF.Min(r.Height, 40f * _scale) * 0.8f;
        var b = new Rectangle(r.X, r.Y + (r.Height - box) / 2f, box, box);
        RoundedRect(b, box * 0.22f, t.IsOn ? new RColor(41, 115, 217, 255) : new RColor(255, 255, 255, 230));
        if (!t.IsOn) RoundedLines(b, box * 0.22f, 2f * _scale, new RColor(120, 130, 150, 255));
        else
        {
            // The tick is two strokes that meet at p2, placed as fractions of the box so that it
            // scales along.
            float th = MathF.Max(2f, box * 0.12f);
            var p1 = new Vector2(b.X + box * 0.22f, b.Y + box * 0.52f);
            var p2 = new Vector2(b.X + box * 0.43f, b.Y + box * 0.72f);
            var p3 = new Vector2(b.X + box * 0.78f, b.Y + box * 0.3f);
            Line(p1, p2, th, RColor.White);
            Line(p2, p3, th, RColor.White);
        }
        if (!string.IsNullOrEmpty(t.Text))
        {
            var tr = new Rectangle(b.X + box + 10f * _scale, r.Y, MathF.Max(0, r.Width - box - 10f * _scale), r.Height);
            FittedText(t.Text, tr, t.FontSize * _scale, TextAlign.Left, RColor.White, 0f);
        }
    }

    private void DrawDropdown(Dropdown d)
    {
        var r = Px(d.Rect);
        float radius = MathF.Min(r.Height * 0.25f, 10f * _scale);
        RoundedRect(r, radius, new RColor(248, 249, 252, 255));
        RoundedLines(r, radius, 1.5f * _scale, new RColor(150, 160, 180, 255));
        float arrowW = MathF.Min(r.Height * 0.9f, 40f * _scale);
        // The text ends where the arrow's column begins. At scale 1, a box 200 by 40 has an arrow
        // column 36 wide: text runs from 10 to 160, and the arrow is centred at 178.
        var text = new Rectangle(r.X + 10f * _scale, r.Y, MathF.Max(0, r.Width - arrowW - 14f * _scale), r.Height);
        FittedText(d.Caption, text, d.FontSize * _scale, TextAlign.Left, new RColor(30, 36, 48, 255), 0f);
        var c = new Vector2(r.X + r.Width - arrowW / 2f - 4f * _scale, r.Y + r.Height / 2f);
        float a = r.Height * 0.14f;
        var dark = new RColor(60, 70, 90, 255);
        // Counter-clockwise corners, as raylib fills triangles.
        if (d.Expanded) Triangle(new Vector2(c.X, c.Y - a), new Vector2(c.X - a * 1.2f, c.Y + a * 0.7f), new Vector2(c.X + a * 1.2f, c.Y + a * 0.7f), dark);
        else Triangle(new Vector2(c.X - a * 1.2f, c.Y - a * 0.7f), new Vector2(c.X, c.Y + a), new Vector2(c.X + a * 1.2f, c.Y - a * 0.7f), dark);
    }

    private void DrawDropdownList(Dropdown d)
    {
        int n = d.Options.Count;
        // Without options there is no first or last rectangle to build the list from.
        if (n == 0) return;
        var first = Px(d.OptionRect(0));
        var last = Px(d.OptionRect(n - 1));
        var all = new Rectangle(first.X, first.Y, first.Width, last.Y + last.Height - first.Y);
        RoundedRect(new Rectangle(all.X, all.Y + 4f * _scale, all.Width, all.Height), 8f * _scale, new RColor(0, 0, 0, 70));
        RoundedRect(all, 8f * _scale, new RColor(252, 252, 254, 255));
        for (int i = 0; i < n; i++)
        {
            // The unscaled rectangle is kept for the pointer test and the scaled one for drawing.
            // The chosen option's colour wins over the hover colour.
            var cr = d.OptionRect(i);
            var r = Px(cr);
            if (i == d.Value) Fill(r, new RColor(214, 228, 250, 255));
            else if (cr.Contains(_pointer)) Fill(r, new RColor(236, 240, 248, 255));
            var text = new Rectangle(r.X + 10f * _scale, r.Y, MathF.Max(0, r.Width - 20f * _scale), r.Height);
            FittedText(d.Options[i] ?? "", text, d.FontSize * _scale, TextAlign.Left, new RColor(30, 36, 48, 255), 0f);
        }
        RoundedLines(all, 8f * _scale, 1.5f * _scale, new RColor(150, 160, 180, 255));
    }

    private void DrawJoystick(TouchJoystick j)
    {
        var r = Px(j.Rect);
        var c = new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
        float radius = MathF.Max(1f, j.Radius * _scale);
        Circle(c, radius, ToRl(j.BaseColor));
        // The ring lies inside the base's edge, so the joystick's outer size stays at its radius.
        Ring(c, radius - 2f * _scale, radius, new RColor(255, 255, 255, 110));
        var knob = c + j.KnobOffset * _scale;
        Circle(knob, MathF.Max(1f, j.KnobRadius * _scale), ToRl(j.KnobColor));
    }

    // ------------------------------------------------------------ drawing helpers

    /// <summary>Draws text inside <paramref name="r"/> (minus <paramref name="pad"/> at the sides), vertically
    /// centred, at <paramref name="size"/> pixels or smaller so that it never leaves the box.</summary>
    private void FittedText(string text, Rectangle r, float size, TextAlign align, RColor color, float pad)
    {
        if (color.A == 0 || size <= 0f) return;
        float availW = MathF.Max(1f, r.Width - 2f * pad);
        float availH = MathF.Max(1f, r.Height);
        var m = _font.Measure(text, size);
        float fit = 1f;
        // Width is fitted first, then the height that remains after that shrink. Text measuring
        // 300 by 40 in a box of 150 by 15 gets 0.5 for width; its height of 20 is still too much,
        // so the factor becomes 0.375. The factor never exceeds 1, so text is not enlarged.
        if (m.X > availW) fit = availW / m.X;
        if (m.Y * fit > availH) fit = availH / m.Y;
        size *= fit;
        // The measured size is scaled by the same factor instead of measuring again, taking text
        // size as proportional to font size.
        m *= fit;
        float x = align switch
        {
            TextAlign.Left => r.X + pad,
            TextAlign.Right => r.X + r.Width - pad - m.X,
            _ => r.X + (r.Width - m.X) / 2f,
        };
        float y = r.Y + (r.Height - m.Y) / 2f;
        // Whole pixels keep the glyphs from being blurred by a fractional position.
        var at = new Vector2(MathF.Round(x), MathF.Round(y));
        if (Dry)
        {
            // The text itself is reported after its box, because two different strings can measure
            // the same.
            _picture.Shape(8, new Rectangle(at.X, at.Y, m.X, m.Y), color, size);
            _picture.Text(text);
        }
        else _font.Draw(text, at, size, color);
    }

    private void RoundedRect(Rectangle r, float radius, RColor c)
    {
        if (r.Width <= 0 || r.Height <= 0 || c.A == 0) return;
        float shortSide = MathF.Min(r.Width, r.Height);
        // Raylib wants roundness as a share of half the shorter side, not a radius. Radius 8 on a
        // short side of 40 gives 0.4; a radius of 30 would give 1.5 and is held at 1, a full
        // half-circle end.
        float roundness = shortSide > 0 ? Math.Clamp(2f * radius / shortSide, 0f, 1f) : 0f;
        if (roundness <= 0.001f) Fill(r, c);
        else if (Dry) _picture.Shape(2, r, c, roundness);
        else Raylib.DrawRectangleRounded(r, roundness, 8, c);
    }

    private void RoundedLines(Rectangle r, float radius, float thick, RColor c)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        float shortSide = MathF.Min(r.Width, r.Height);
        float roundness = Math.Clamp(2f * radius / shortSide, 0f, 1f);
        // The outline is drawn outside the rectangle.
        if (Dry) _picture.Shape(3, new Rectangle(r.X - thick, r.Y - thick, r.Width + 2f * thick, r.Height + 2f * thick), c, roundness, thick);
        else Raylib.DrawRectangleRoundedLinesEx(r, roundness, 8, thick, c);
    }

    // Every shape goes through these (and the two above): drawn, or in the kept picture's dry pass only summed up.

    private void Fill(Rectangle r, RColor c)
    {
        if (Dry) _picture.Shape(1, r, c);
        else Raylib.DrawRectangleRec(r, c);
    }

    private void Circle(Vector2 p, float radius, RColor c)
    {
        if (Dry) _picture.Shape(4, new Rectangle(p.X - radius, p.Y - radius, 2f * radius, 2f * radius), c);
        else Raylib.DrawCircleV(p, radius, c);
    }

    private void Ring(Vector2 p, float inner, float outer, RColor c)
    {
        // The box shows only the outer radius, so the inner one is passed separately.
        if (Dry) _picture.Shape(5, new Rectangle(p.X - outer, p.Y - outer, 2f * outer, 2f * outer), c, inner);
        else Raylib.DrawRing(p, inner, outer, 0f, 360f, 48, c);
    }

    private void Line(Vector2 a, Vector2 b, float thick, RColor c)
    {
        if (!Dry)
        {
            Raylib.DrawLineEx(a, b, thick, c);
            return;
        }
        // Widened by the full thickness on each side, so the box covers the stroke at any angle.
        var lo = Vector2.Min(a, b) - new Vector2(thick);
        var hi = Vector2.Max(a, b) + new Vector2(thick);
        // The end points are reported as well, since both diagonals of a box have the same bounds.
        _picture.Shape(6, new Rectangle(lo.X, lo.Y, hi.X - lo.X, hi.Y - lo.Y), c, a.X, a.Y, b.X, b.Y, thick);
    }

    /// <summary>
    /// The corners must be given counter-clockwise, or Raylib does not show the triangle.
    /// </summary>
    private void Triangle(Vector2 a, Vector2 b, Vector2 d, RColor c)
    {
        if (!Dry)
        {
            Raylib.DrawTriangle(a, b, d, c);
            return;
        }
        var lo = Vector2.Min(a, Vector2.Min(b, d));
        var hi = Vector2.Max(a, Vector2.Max(b, d));
        _picture.Shape(9, new Rectangle(lo.X, lo.Y, hi.X - lo.X, hi.Y - lo.Y), c, a.X, a.Y, b.X, b.Y, d.X, d.Y);
    }

    private Rectangle Px(UiRect r) => new(r.X * _scale, r.Y * _scale, r.Width * _scale, r.Height * _scale);
    private Vector2 Px(Vector2 p) => p * _scale;

    /// <summary>
    /// Clamping comes before the cast, so a channel of 1.2 becomes 255 instead of going past a
    /// byte's range; 0.5 becomes 128.
    /// </summary>
    internal static RColor ToRl(PColor c) => new(
        (byte)MathF.Round(Math.Clamp(c.R, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.G, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.B, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.A, 0f, 1f) * 255f));

    /// <summary>
    /// Moves each channel part of the way to white and leaves alpha alone: 0.5 with t at 0.16
    /// becomes 0.58.
    /// </summary>
    private static PColor Lighten(PColor c, float t) => new(c.R + (1 - c.R) * t, c.G + (1 - c.G) * t, c.B + (1 - c.B) * t, c.A);
    private static PColor Shade(PColor c, float f) => new(c.R * f, c.G * f, c.B * f, c.A);
    private static PColor Desaturate(PColor c, float t)
    {
        // A weighted grey, with green counting most. Pure red has a grey of 0.3, so t at 0.6 gives
        // red 0.58 and green and blue 0.18.
        float g = c.R * 0.3f + c.G * 0.59f + c.B * 0.11f;
        return new PColor(c.R + (g - c.R) * t, c.G + (g - c.G) * t, c.B + (g - c.B) * t, c.A);
    }

    /// <summary>
    /// Releases the font and the kept picture; textures handed over by Pictures are not released
    /// here and stay with whoever supplies them.
    /// </summary>
    public void Dispose()
    {
        _font.Dispose();
        _picture.Dispose();
    }
}
