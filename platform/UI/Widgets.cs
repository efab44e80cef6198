using System.Numerics;

namespace Knockabout.Platform;

/// <summary>Where a widget's rectangle is pinned inside its parent (the canvas for top-level widgets).</summary>
public enum Anchor { Center, TopLeft, Top, TopRight, Left, Right, BottomLeft, Bottom, BottomRight, Stretch }

public enum TextAlign { Left, Center, Right }

/// <summary>An axis-aligned rectangle in canvas units (y grows downwards).</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;
}

/// <summary>
/// Base of every widget. A widget is a component on a scene object, so showing a panel is activating
/// its object. Its rectangle is <see cref="Size"/> placed at <see cref="Offset"/> from its anchor point
/// inside the parent widget's rectangle (or the canvas), in canvas units of the 1280x720 reference.
/// </summary>
public abstract class Widget : Component
{
    public Anchor Anchor = Anchor.Center;
    /// <summary>Offset of the widget's centre from its anchor point (for Stretch: inset of all four edges).</summary>
    public Vector2 Offset;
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
    public Color Background = new(0.1f, 0.12f, 0.16f, 0.85f);
    public float CornerRadius = 12f;
}

/// <summary>Text; it shrinks to fit its rectangle rather than overflow it.</summary>
public sealed class Label : Widget
{
    public string Text = "";
    public float FontSize = 28f;
    public Color TextColor = Color.White;
    public TextAlign Align = TextAlign.Center;

    public Label() => BlocksInput = false;
}

/// <summary>A button with a caption; <see cref="OnClick"/> fires when a press is released over it.</summary>
public sealed class Button : Widget
{
    public string Text = "";
    public float FontSize = 26f;
    public Color Background = new(0.16f, 0.45f, 0.85f);
    public Color TextColor = Color.White;
    public bool Interactable = true;
    /// <summary>Called on click (mouse release over the button, touch release, or a test's Tap).</summary>
    public Action? OnClick;
    /// <summary>A picture drawn on the button, named by anything the host knows how to draw (null: none). The
    /// host may take a while to make it; until it has, the button shows as it would without one.</summary>
    public object? Picture;
    /// <summary>Where the picture goes: its centre's offset from the button's centre, and its size (canvas units).</summary>
    public Vector2 PictureOffset;
    public Vector2 PictureSize;
    /// <summary>Shown in the picture's place until the picture is drawn, and hidden from then on.</summary>
    public SceneObject? PicturePlaceholder;

    [field: NotCopied] public bool Hovered { get; internal set; }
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
    public float Min;
    public float Max = 1f;
    public bool WholeNumbers;
    private float _value;
    public Color Fill = new(0.16f, 0.45f, 0.85f);
    /// <summary>Called with the new value whenever it changes (dragging or <see cref="Value"/>).</summary>
    public Action<float>? OnValueChanged;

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

    public void SetValueWithoutNotify(float value) => _value = Clamp(value);

    /// <summary>Slider position 0..1.</summary>
    public float Normalized => Max > Min ? (_value - Min) / (Max - Min) : 0f;

    private float Clamp(float v)
    {
        if (!float.IsFinite(v)) v = Min;
        v = Math.Clamp(v, MathF.Min(Min, Max), MathF.Max(Min, Max));
        return WholeNumbers ? MathF.Round(v) : v;
    }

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
    public string Text = "";
    public float FontSize = 24f;
    private bool _isOn;
    public Action<bool>? OnValueChanged;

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

    public void SetIsOnWithoutNotify(bool value) => _isOn = value;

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
    public List<string> Options = new();
    public float FontSize = 24f;
    private int _value;
    public Action<int>? OnValueChanged;

    [field: NotCopied] public bool Expanded { get; private set; }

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

    public void SetValueWithoutNotify(int value) => _value = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);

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

    protected internal override void OnDisable() => Expanded = false;
}
