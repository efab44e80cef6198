using System.Numerics;
using Knockabout.Platform.Rendering;
using Knockabout.Platform.SceneGraph;

namespace Knockabout.Platform.UI;

/// <summary>Where a widget's rectangle is pinned inside its parent (the canvas for top-level widgets).</summary>
public enum Anchor
{
    /// <summary>The parent's centre.</summary>
    Center,
    /// <summary>The parent's top-left corner.</summary>
    TopLeft,
    /// <summary>The middle of the parent's top edge.</summary>
    Top,
    /// <summary>The parent's top-right corner.</summary>
    TopRight,
    /// <summary>The middle of the parent's left edge.</summary>
    Left,
    /// <summary>The middle of the parent's right edge.</summary>
    Right,
    /// <summary>The parent's bottom-left corner.</summary>
    BottomLeft,
    /// <summary>The middle of the parent's bottom edge.</summary>
    Bottom,
    /// <summary>The parent's bottom-right corner.</summary>
    BottomRight,
    /// <summary>Fills the parent, inset by the widget's offset on each side; its size is ignored.</summary>
    Stretch,
}

/// <summary>Where text sits across its rectangle; it is always centred vertically.</summary>
public enum TextAlign
{
    /// <summary>Against the left edge.</summary>
    Left,
    /// <summary>Centred.</summary>
    Center,
    /// <summary>Against the right edge.</summary>
    Right,
}

/// <summary>An axis-aligned rectangle in canvas units (y grows downwards).</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    /// <summary>The rectangle's centre point.</summary>
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);
    /// <summary>True when <paramref name="p"/> lies inside: the left and top edges count, the right and bottom edges do not.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;
}

/// <summary>
/// Base of every widget. A widget is a component on a scene object, so showing a panel is activating
/// its object. Its rectangle is <see cref="Size"/> placed at <see cref="Offset"/> from its anchor point
/// inside the parent widget's rectangle (or the canvas), in canvas units of the 1280x720 reference.
/// </summary>
public abstract class Widget : Component
{
    /// <summary>Where the rectangle is pinned inside the parent's (default: the centre).</summary>
    public Anchor Anchor = Anchor.Center;
    /// <summary>Offset of the widget's centre from its anchor point (for Stretch: inset of all four edges).</summary>
    public Vector2 Offset;
    /// <summary>Width and height in canvas units (default 160 x 48); <see cref="Anchor.Stretch"/> ignores it.</summary>
    public Vector2 Size = new(160, 48);
    /// <summary>Whether the widget catches pointer presses (and so covers what lies beneath).</summary>
    public bool BlocksInput = true;

    /// <summary>The rectangle on the canvas, resolved through the parent widgets.</summary>
    public UiRect Rect
    {
        get
        {
            UiRect parent = Owner.Parent?.GetComponentInParent<Widget>() is { } pw
                ? pw.Rect
                : new UiRect(0, 0, Scene?.Ui.CanvasSize.X ?? UiSystem.ReferenceWidth, Scene?.Ui.CanvasSize.Y ?? UiSystem.ReferenceHeight);
            if (Anchor == Anchor.Stretch)
                return new UiRect(parent.X + Offset.X, parent.Y + Offset.Y, parent.Width - 2 * Offset.X, parent.Height - 2 * Offset.Y);
            float ax = Anchor switch
            {
                Anchor.TopLeft or Anchor.Left or Anchor.BottomLeft => 0f,
                Anchor.TopRight or Anchor.Right or Anchor.BottomRight => 1f,
                _ => 0.5f,
            };
            float ay = Anchor switch
            {
                Anchor.TopLeft or Anchor.Top or Anchor.TopRight => 0f,
                Anchor.BottomLeft or Anchor.Bottom or Anchor.BottomRight => 1f,
                _ => 0.5f,
            };
            var c = new Vector2(parent.X + parent.Width * ax + Offset.X, parent.Y + parent.Height * ay + Offset.Y);
            return new UiRect(c.X - Size.X / 2f, c.Y - Size.Y / 2f, Size.X, Size.Y);
        }
    }

    /// <summary>Visible: enabled on an object active in its hierarchy.</summary>
    public bool IsVisible => IsActiveAndEnabled;

    /// <summary>Rectangle that catches presses (a dropdown's open list extends it).</summary>
    internal virtual bool HitContains(Vector2 p) => Rect.Contains(p);

    internal virtual void PointerDown(Vector2 p) { }
    internal virtual void PointerDrag(Vector2 p) { }
    internal virtual void PointerUp(Vector2 p, bool inside) { }
}

/// <summary>A filled rectangle that groups other widgets.</summary>
public sealed class Panel : Widget
{
    /// <summary>A screen of its own: while it shows, nothing drawn before it shows or takes presses (see
    /// <see cref="UiSystem.DropCovered"/>), so the screen below never shows through or pokes out around it.</summary>
    public bool HidesBelow;
    /// <summary>Fill colour (default dark blue-grey, slightly see-through).</summary>
    public Color Background = new(0.1f, 0.12f, 0.16f, 0.85f);
    /// <summary>Radius of the rounded corners in canvas units.</summary>
    public float CornerRadius = 12f;
}

/// <summary>Text; it shrinks to fit its rectangle rather than overflow it.</summary>
public sealed class Label : Widget
{
    /// <summary>The text shown; empty shows nothing.</summary>
    public string Text = "";
    /// <summary>Text height in canvas units; smaller when the text would not fit the rectangle otherwise.</summary>
    public float FontSize = 28f;
    /// <summary>Colour of the text.</summary>
    public Color TextColor = Color.White;
    /// <summary>Where the text sits across the rectangle (default centred).</summary>
    public TextAlign Align = TextAlign.Center;
    /// <summary>Long text breaks into lines at spaces to fit the rectangle's width (it shrinks only when the lines
    /// would not fit its height); off, it stays one line and shrinks.</summary>
    public bool Wrap;

    /// <summary>An empty label; labels let presses through (<see cref="Widget.BlocksInput"/> off).</summary>
    public Label() => BlocksInput = false;
}

/// <summary>A button with a caption; <see cref="OnClick"/> fires when a press is released over it.</summary>
public sealed class Button : Widget
{
    /// <summary>The caption, centred; it shrinks to fit the button.</summary>
    public string Text = "";
    /// <summary>Caption height in canvas units, before any shrinking to fit.</summary>
    public float FontSize = 26f;
    /// <summary>Fill colour; drawn lighter while hovered, darker while pressed, greyed while not interactable.</summary>
    public Color Background = new(0.16f, 0.45f, 0.85f);
    /// <summary>Colour of the caption.</summary>
    public Color TextColor = Color.White;
    /// <summary>False: the button is drawn greyed and a release over it does not click; it still catches presses.</summary>
    public bool Interactable = true;
    /// <summary>Called on click (mouse release over the button, touch release, or a test's Tap).</summary>
    public Action? OnClick;
    /// <summary>A picture drawn on the button, named by anything the host knows how to draw (null: none). The
    /// host may take a while to make it; until it has, the button shows as it would without one.</summary>
    public object? Picture;
    /// <summary>Where the picture's centre goes: its offset from the button's centre (canvas units).</summary>
    public Vector2 PictureOffset;
    /// <summary>The picture's size (canvas units).</summary>
    public Vector2 PictureSize;
    /// <summary>Shown in the picture's place until the picture is drawn, and hidden from then on.</summary>
    public SceneObject? PicturePlaceholder;

    /// <summary>True while the pointer is over it with no widget on top (updated on pointer moves).</summary>
    [field: NotCopied] public bool Hovered { get; internal set; }
    /// <summary>True from a press on the button until that pointer lifts, wherever it went meanwhile.</summary>
    [field: NotCopied] public bool Pressed { get; internal set; }

    internal override void PointerDown(Vector2 p) => Pressed = true;

    internal override void PointerUp(Vector2 p, bool inside)
    {
        bool was = Pressed;
        Pressed = false;
        if (was && inside && Interactable) OnClick?.Invoke();
    }
}

/// <summary>A horizontal slider between <see cref="Min"/> and <see cref="Max"/>.</summary>
public sealed class Slider : Widget
{
    /// <summary>The value at the left end.</summary>
    public float Min;
    /// <summary>The value at the right end.</summary>
    public float Max = 1f;
    /// <summary>Values are rounded to whole numbers, however set.</summary>
    public bool WholeNumbers;
    private float _value;
    /// <summary>Colour of the track's filled part and the knob's centre.</summary>
    public Color Fill = new(0.16f, 0.45f, 0.85f);
    /// <summary>Called with the new value whenever it changes (dragging or <see cref="Value"/>).</summary>
    public Action<float>? OnValueChanged;

    /// <summary>True from a press on the slider until that pointer lifts; meanwhile the value follows the pointer.</summary>
    [field: NotCopied] public bool Dragging { get; private set; }

    /// <summary>The value, clamped into range; setting a different value notifies <see cref="OnValueChanged"/>.</summary>
    public float Value
    {
        get => _value;
        set
        {
            var v = Clamp(value);
            if (v == _value) return;
            _value = v;
            OnValueChanged?.Invoke(v);
        }
    }

    /// <summary>Sets <see cref="Value"/> (clamped and rounded the same way) without calling <see cref="OnValueChanged"/>:
    /// for showing a value that comes from elsewhere.</summary>
    public void SetValueWithoutNotify(float value) => _value = Clamp(value);

    /// <summary>Slider position 0..1.</summary>
    public float Normalized => Max > Min ? (_value - Min) / (Max - Min) : 0f;

    private float Clamp(float v)
    {
        if (!float.IsFinite(v)) v = Min;
        v = Math.Clamp(v, MathF.Min(Min, Max), MathF.Max(Min, Max));
        return WholeNumbers ? MathF.Round(v) : v;
    }

    /// <summary>The knob's radius, canvas units: it stands out above and below the track, and past its ends.</summary>
    public float KnobRadius => MathF.Max(6f, Size.Y * 0.42f);

    /// <summary>The knob's centre on the track for the current value, canvas units.</summary>
    public Vector2 KnobCentre
    {
        get
        {
            var r = Rect;
            return new Vector2(r.X + r.Width * Math.Clamp(Normalized, 0f, 1f), r.Y + r.Height / 2f);
        }
    }

    /// <summary>The track's rectangle and the whole knob as drawn: a knob at either end can be grabbed anywhere on it.</summary>
    internal override bool HitContains(Vector2 p) => Rect.Contains(p) || Vector2.DistanceSquared(p, KnobCentre) <= KnobRadius * KnobRadius;

    internal override void PointerDown(Vector2 p) { Dragging = true; SetFromPointer(p); }
    internal override void PointerDrag(Vector2 p) { if (Dragging) SetFromPointer(p); }
    internal override void PointerUp(Vector2 p, bool inside) => Dragging = false;

    private void SetFromPointer(Vector2 p)
    {
        var r = Rect;
        float t = r.Width > 0 ? Math.Clamp((p.X - r.X) / r.Width, 0f, 1f) : 0f;
        Value = Min + (Max - Min) * t;
    }
}

/// <summary>An on/off switch with a caption.</summary>
public sealed class Toggle : Widget
{
    /// <summary>The caption, right of the box; it shrinks to fit.</summary>
    public string Text = "";
    /// <summary>Caption height in canvas units, before any shrinking to fit.</summary>
    public float FontSize = 24f;
    private bool _isOn;
    /// <summary>Called with the new state whenever it changes (a tap or <see cref="IsOn"/>).</summary>
    public Action<bool>? OnValueChanged;

    /// <summary>On or off; a tap (press and release over it) flips it. Setting a different state notifies <see cref="OnValueChanged"/>.</summary>
    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            OnValueChanged?.Invoke(value);
        }
    }

    /// <summary>Sets <see cref="IsOn"/> without calling <see cref="OnValueChanged"/>: for showing a state that comes from elsewhere.</summary>
    public void SetIsOnWithoutNotify(bool value) => _isOn = value;

    /// <summary>True from a press on the toggle until that pointer lifts.</summary>
    [field: NotCopied] public bool Pressed { get; private set; }
    internal override void PointerDown(Vector2 p) => Pressed = true;
    internal override void PointerUp(Vector2 p, bool inside)
    {
        bool was = Pressed;
        Pressed = false;
        if (was && inside) IsOn = !IsOn;
    }
}

/// <summary>A closed box showing the chosen option; a press opens the list below it, a press on an option chooses it.</summary>
public sealed class Dropdown : Widget
{
    /// <summary>The choices, top to bottom; <see cref="Value"/> is an index into it.</summary>
    public List<string> Options = new();
    /// <summary>Text height in canvas units of the box and the list, before any shrinking to fit.</summary>
    public float FontSize = 24f;
    private int _value;
    /// <summary>Called with the new index whenever it changes (an option chosen, or <see cref="Value"/> set).</summary>
    public Action<int>? OnValueChanged;

    /// <summary>True while the list of options is open below the box.</summary>
    [field: NotCopied] public bool Expanded { get; private set; }

    /// <summary>Index of the chosen option, clamped into <see cref="Options"/> (0 while it is empty). Setting a different
    /// index notifies <see cref="OnValueChanged"/>.</summary>
    public int Value
    {
        get => _value;
        set
        {
            int v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
            if (v == _value) return;
            _value = v;
            OnValueChanged?.Invoke(v);
        }
    }

    /// <summary>Sets <see cref="Value"/> (clamped the same way) without calling <see cref="OnValueChanged"/>.</summary>
    public void SetValueWithoutNotify(int value) => _value = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);

    /// <summary>The chosen option's text; empty when the index is outside <see cref="Options"/> (options changed since).</summary>
    public string Caption => _value >= 0 && _value < Options.Count ? Options[_value] : "";

    /// <summary>Rectangle of option <paramref name="i"/> in the open list.</summary>
    public UiRect OptionRect(int i)
    {
        var r = Rect;
        return new UiRect(r.X, r.Y + r.Height * (i + 1), r.Width, r.Height);
    }

    internal override bool HitContains(Vector2 p)
    {
        if (Rect.Contains(p)) return true;
        if (!Expanded) return false;
        for (int i = 0; i < Options.Count; i++) if (OptionRect(i).Contains(p)) return true;
        return false;
    }

    internal override void PointerUp(Vector2 p, bool inside)
    {
        if (!inside) { Expanded = false; return; }
        if (Rect.Contains(p)) { Expanded = !Expanded; return; }
        for (int i = 0; i < Options.Count; i++)
            if (OptionRect(i).Contains(p)) { Expanded = false; Value = i; return; }
    }

    /// <summary>Closes the open list without choosing.</summary>
    public void Close() => Expanded = false;

    /// <summary>Closes the list: a dropdown shown again comes back closed.</summary>
    protected internal override void OnDisable() => Expanded = false;
}
