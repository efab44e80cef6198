using System.Numerics;
using Knockabout.Platform.Input;
using Knockabout.Platform.SceneGraph;

namespace Knockabout.Platform.UI;

/// <summary>
/// The widgets of a scene: draw order, the one hit test used by mouse, touch and tests' taps, and
/// press/drag/release routing. Widgets are drawn in hierarchy order (later ones on top); a press goes to
/// the topmost visible widget under the point that blocks input.
/// </summary>
public sealed class UiSystem
{
    /// <summary>Width of the reference canvas in canvas units; layouts are made for 1280 x 720.</summary>
    public const float ReferenceWidth = 1280f;
    /// <summary>Height of the reference canvas in canvas units.</summary>
    public const float ReferenceHeight = 720f;

    private readonly Scene _scene;
    private readonly Dictionary<int, Widget> _pressed = new();

    internal UiSystem(Scene scene) => _scene = scene;

    /// <summary>Canvas size in canvas units: the 1280x720 reference widened along the window's longer side.</summary>
    public Vector2 CanvasSize { get; private set; } = new(ReferenceWidth, ReferenceHeight);

    /// <summary>Canvas units per window pixel is 1/Scale.</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>Fits the canvas to a window of the given pixel size.</summary>
    public void SetWindowSize(float width, float height)
    {
        if (width <= 0 || height <= 0) return;
        Scale = MathF.Min(width / ReferenceWidth, height / ReferenceHeight);
        CanvasSize = new Vector2(width / Scale, height / Scale);
    }

    /// <summary>A window position in pixels to canvas units (as set by <see cref="SetWindowSize"/>).</summary>
    public Vector2 WindowToCanvas(Vector2 pixels) => pixels / Scale;

    /// <summary>True while any pointer is pressed on a widget (camera orbit ignores such drags).</summary>
    public bool IsPointerCaptured => _pressed.Count > 0;

    /// <summary>Visible widgets in draw order (back to front).</summary>
    public List<Widget> VisibleWidgets()
    {
        var list = new List<Widget>();
        foreach (var root in _scene.Roots) Collect(root, list);
        DropCovered(list);
        return list;
    }

    /// <summary>Removes from a back-to-front widget list everything before the topmost panel that hides what lies below
    /// (<see cref="Panel.HidesBelow"/>): one screen at a time over the game, whose 3D view is not a widget and stays.</summary>
    public static void DropCovered(List<Widget> backToFront)
    {
        for (int i = backToFront.Count - 1; i > 0; i--)
        {
            if (backToFront[i] is not Panel { HidesBelow: true }) continue;
            backToFront.RemoveRange(0, i);
            return;
        }
    }

    private static void Collect(SceneObject o, List<Widget> list)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        foreach (var c in o.Components)
            if (c is Widget w && w.Enabled && !w.IsDestroyed) list.Add(w);
        foreach (var ch in o.Children) Collect(ch, list);
    }

    /// <summary>The topmost visible widget that catches a press at <paramref name="canvasPoint"/>, if any.
    /// Open dropdown lists are on top of everything.</summary>
    public Widget? HitTest(Vector2 canvasPoint)
    {
        var widgets = VisibleWidgets();
        for (int i = widgets.Count - 1; i >= 0; i--)
            if (widgets[i] is Dropdown { Expanded: true } d && d.HitContains(canvasPoint)) return d;
        for (int i = widgets.Count - 1; i >= 0; i--)
        {
            var w = widgets[i];
            if (w.BlocksInput && w.HitContains(canvasPoint)) return w;
        }
        return null;
    }

    /// <summary>Pointer <paramref name="id"/> pressed at canvas point <paramref name="p"/>: the widget hit (see <see cref="HitTest"/>)
    /// takes it until that pointer lifts, and every open dropdown list but the hit one closes.</summary>
    public void PointerDown(int id, Vector2 p)
    {
        // Closing other lists can't change what is hit: an open list is on top of everything else.
        var w = HitTest(p);
        CloseDropdownsExcept(w);
        if (w is null) return;
        _pressed[id] = w;
        w.PointerDown(p);
    }

    /// <summary>Pointer <paramref name="id"/> moved to canvas point <paramref name="p"/>: drags the widget it pressed, and marks
    /// as hovered the topmost button under it, only that one.</summary>
    public void PointerMove(int id, Vector2 p)
    {
        if (_pressed.TryGetValue(id, out var w)) w.PointerDrag(p);
        // Only the topmost widget under the pointer is hovered.
        var top = HitTest(p);
        foreach (var b in VisibleWidgets())
            if (b is Button btn) btn.Hovered = btn == top;
    }

    /// <summary>Pointer <paramref name="id"/> lifted at canvas point <paramref name="p"/>: the widget it pressed gets the release,
    /// as a click only when the point is still on it and nothing covers it there.</summary>
    public void PointerUp(int id, Vector2 p)
    {
        if (!_pressed.Remove(id, out var w)) return;
        bool inside = !w.IsDestroyed && w.IsVisible && HitTest(p) == w;
        w.PointerUp(p, inside);
    }

    internal void ProcessInput(InputState input)
    {
        foreach (var e in input.Pointer)
        {
            switch (e.Phase)
            {
                case PointerPhase.Down: PointerDown(e.Id, e.Position); break;
                case PointerPhase.Move: PointerMove(e.Id, e.Position); break;
                case PointerPhase.Up: PointerUp(e.Id, e.Position); break;
            }
        }
    }

    private void CloseDropdownsExcept(Widget? keep)
    {
        foreach (var w in VisibleWidgets())
            if (w is Dropdown { Expanded: true } d && d != keep) d.Close();
    }

    /// <summary>
    /// Taps the widget on the object named <paramref name="objectName"/> at its centre, exactly as a touch would.
    /// </summary>
    /// <exception cref="InvalidOperationException">No such visible widget, or another widget covers it.</exception>
    public void Tap(string objectName)
    {
        var w = FindVisible(objectName);
        TapAt(w, w.Rect.Center);
    }

    /// <summary>Taps option <paramref name="option"/> of the dropdown on <paramref name="objectName"/> (opens it, then chooses).</summary>
    public void ChooseOption(string objectName, int option)
    {
        var w = FindVisible(objectName) as Dropdown ?? throw new InvalidOperationException($"'{objectName}' is not a dropdown.");
        if (!w.Expanded) TapAt(w, w.Rect.Center);
        TapAt(w, w.OptionRect(option).Center);
    }

    /// <summary>Drags the slider on <paramref name="objectName"/> to <paramref name="value"/> as a pointer would.</summary>
    public void Drag(string objectName, float value)
    {
        var s = FindVisible(objectName) as Slider ?? throw new InvalidOperationException($"'{objectName}' is not a slider.");
        var r = s.Rect;
        float t = s.Max > s.Min ? (value - s.Min) / (s.Max - s.Min) : 0f;
        var start = r.Center;
        var end = new Vector2(r.X + r.Width * Math.Clamp(t, 0f, 1f), r.Center.Y);
        if (HitTest(start) != s) throw new InvalidOperationException($"'{objectName}' is covered by another widget.");
        PointerDown(-2, start);
        PointerMove(-2, end);
        PointerUp(-2, end);
    }

    private void TapAt(Widget w, Vector2 p)
    {
        if (HitTest(p) != w) throw new InvalidOperationException($"'{w.Owner.Name}' is covered by another widget and cannot be tapped.");
        PointerDown(-1, p);
        PointerUp(-1, p);
    }

    /// <summary>The visible widget on the object named <paramref name="objectName"/>.</summary>
    public Widget FindVisible(string objectName)
    {
        Widget? hidden = null;
        foreach (var o in _scene.AllObjects())
        {
            if (o.Name != objectName) continue;
            foreach (var c in o.Components)
                if (c is Widget w && !(w is Label))
                {
                    if (w.IsVisible) return w;
                    hidden = w;
                }
        }
        throw new InvalidOperationException(hidden is null
            ? $"No widget named '{objectName}'."
            : $"'{objectName}' is hidden and cannot be tapped.");
    }

    /// <summary>True when the object named <paramref name="objectName"/> has a visible widget other than a label
    /// (one <see cref="Tap"/> can find; it may still be covered).</summary>
    public bool IsVisible(string objectName)
    {
        try { FindVisible(objectName); return true; }
        catch (InvalidOperationException) { return false; }
    }
}
