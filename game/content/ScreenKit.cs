using System.Numerics;
using Knockabout.Platform.Rendering;
using Knockabout.Platform.SceneGraph;
using Knockabout.Platform.UI;

namespace Knockabout.Game.Content;

/// <summary>Small builders for the game's widgets (menus, HUD, editor windows), with the menus' shared look.</summary>
internal static class ScreenKit
{
    public static readonly Color Dim = new(0.03f, 0.04f, 0.08f, 0.62f);
    public static readonly Color CardColor = new(0.12f, 0.14f, 0.21f, 1f);
    public static readonly Color Glass = new(0.08f, 0.1f, 0.15f, 0.62f);

    /// <summary>A hidden full-screen layer that catches every press beneath it. While it shows it is the only screen:
    /// the game lies dimmed under it, and no menu, window or button of the HUD below shows through.</summary>
    public static SceneObject Screen(SceneObject parent, string name, Color dim)
    {
        var o = Cover(parent.CreateChild(name), dim);
        o.GetComponent<Panel>()!.HidesBelow = true;
        o.SetActive(false);
        return o;
    }

    /// <summary>Makes <paramref name="obj"/> a full-screen layer of <paramref name="color"/>; one that does not
    /// <paramref name="blocksInput"/> lets presses through to what lies under it.</summary>
    public static SceneObject Cover(SceneObject obj, Color color, bool blocksInput = true)
    {
        var p = obj.AddComponent<Panel>();
        p.Anchor = Anchor.Stretch;
        p.Offset = Vector2.Zero;
        p.Background = color;
        p.CornerRadius = 0f;
        p.BlocksInput = blocksInput;
        return obj;
    }

    /// <summary>The centred window of a screen.</summary>
    public static SceneObject Card(SceneObject screen, string name, Vector2 size)
    {
        return Panel(screen, name, Anchor.Center, Vector2.Zero, size, CardColor, 24f);
    }

    public static SceneObject Panel(SceneObject parent, string name, Anchor anchor, Vector2 offset, Vector2 size, Color color, float corner)
    {
        var p = Place<Panel>(parent, name, anchor, offset, size);
        p.Background = color;
        p.CornerRadius = corner;
        p.BlocksInput = false;
        return p.Owner;
    }

    public static Label Label(SceneObject parent, string name, string text, Anchor anchor, Vector2 offset, Vector2 size, float fontSize, Color color,
        TextAlign align = TextAlign.Center)
    {
        var l = Place<Label>(parent, name, anchor, offset, size);
        l.Text = text;
        l.FontSize = fontSize;
        l.TextColor = color;
        l.Align = align;
        return l;
    }

    public static Button Button(SceneObject parent, string name, string text, Anchor anchor, Vector2 offset, Vector2 size, Color color, Action? onClick,
        float fontSize = 28f)
    {
        var b = Place<Button>(parent, name, anchor, offset, size);
        b.Text = text;
        b.Background = color;
        b.FontSize = fontSize;
        b.OnClick = onClick;
        return b;
    }

    /// <summary>The caption at the left of a settings row whose centre is <paramref name="y"/> below the card's top.</summary>
    public static Label RowLabel(SceneObject card, string name, string text, float y) =>
        Label(card, name, text, Anchor.TopLeft, new Vector2(150, y), new Vector2(200, 50), 30, Palette.Cream, TextAlign.Left);

    /// <summary>A captioned 0..1 slider row.</summary>
    public static Slider SliderRow(SceneObject card, string name, string caption, float y, Color fill)
    {
        RowLabel(card, name + "Label", caption, y);
        return Slider(card, name, Anchor.Top, new Vector2(110, y), new Vector2(400, 44), 0f, 1f, fill);
    }

    public static Slider Slider(SceneObject parent, string name, Anchor anchor, Vector2 offset, Vector2 size, float min, float max, Color fill)
    {
        var s = Place<Slider>(parent, name, anchor, offset, size);
        s.Min = min;
        s.Max = max;
        s.Fill = fill;
        return s;
    }

    /// <summary>A new child of <paramref name="parent"/> carrying a widget at <paramref name="offset"/> from its
    /// <paramref name="anchor"/>, <paramref name="size"/> big (canvas units).</summary>
    public static T Place<T>(SceneObject parent, string name, Anchor anchor, Vector2 offset, Vector2 size) where T : Widget, new()
    {
        var w = parent.CreateChild(name).AddComponent<T>();
        w.Anchor = anchor;
        w.Offset = offset;
        w.Size = size;
        return w;
    }
}
