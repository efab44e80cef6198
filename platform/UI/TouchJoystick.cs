using System.Numerics;
using Knockabout.Platform.Rendering;
using Knockabout.Platform.SceneGraph;

namespace Knockabout.Platform.UI;

/// <summary>
/// An on-screen stick: a round base of <see cref="Radius"/> with a knob that follows the finger.
/// <see cref="Value"/> is the knob's offset as a direction, x right and y up (towards the top of the
/// screen, which a walker reads as forward), each -1..1 and never longer than 1. Releasing the finger
/// (or hiding the stick) springs the knob back to the centre at once.
/// </summary>
public sealed class TouchJoystick : Widget
{
    /// <summary>How far the knob travels from the centre, in canvas units. The base is drawn with this radius.</summary>
    public float Radius = 90f;

    /// <summary>Fraction of <see cref="Radius"/> (0..1) near the centre that still reads as zero, so a resting thumb does not creep.</summary>
    public float DeadZone = 0.1f;

    /// <summary>Knob radius in canvas units, for drawing.</summary>
    public float KnobRadius = 40f;

    /// <summary>Colour of the base disc.</summary>
    public Color BaseColor = new(1f, 1f, 1f, 0.22f);
    /// <summary>Colour of the knob.</summary>
    public Color KnobColor = new(1f, 1f, 1f, 0.65f);

    [NotCopied] private Vector2 _knob;
    [NotCopied] private bool _held;

    /// <summary>A stick with a 220 x 220 canvas-unit rectangle.</summary>
    public TouchJoystick() => Size = new Vector2(220, 220);

    /// <summary>Knob offset from the base's centre in canvas units (y down, as the canvas), within <see cref="Radius"/>.</summary>
    public Vector2 KnobOffset => _knob;

    /// <summary>True while a finger holds the knob.</summary>
    public bool IsHeld => _held;

    /// <summary>The stick's direction: x right, y up, length 0..1 (0 inside the dead zone, 1 at the rim and beyond).</summary>
    public Vector2 Value
    {
        get
        {
            if (!(Radius > 0f)) return Vector2.Zero;
            var v = new Vector2(_knob.X, -_knob.Y) / Radius;
            float len = v.Length();
            float dz = Math.Clamp(DeadZone, 0f, 0.95f);
            if (len <= dz || len < 1e-6f) return Vector2.Zero;
            // Rescale past the dead zone so the output still reaches 1 at the rim.
            float scaled = MathF.Min(1f, (len - dz) / (1f - dz));
            return v / len * scaled;
        }
    }

    internal override bool HitContains(Vector2 p)
    {
        // The base is round: corners of the square rectangle do not catch presses.
        var r = Rect;
        float reach = MathF.Max(Radius, MathF.Min(r.Width, r.Height) / 2f);
        return Vector2.DistanceSquared(p, r.Center) <= reach * reach;
    }

    internal override void PointerDown(Vector2 p)
    {
        _held = true;
        SetKnob(p);
    }

    internal override void PointerDrag(Vector2 p)
    {
        if (_held) SetKnob(p);
    }

    internal override void PointerUp(Vector2 p, bool inside) => Release();

    /// <summary>Springs the knob back: a hidden stick reads zero.</summary>
    protected internal override void OnDisable() => Release();

    private void Release()
    {
        _held = false;
        _knob = Vector2.Zero;
    }

    private void SetKnob(Vector2 p)
    {
        var d = p - Rect.Center;
        float len = d.Length();
        float max = MathF.Max(Radius, 0f);
        _knob = len > max && len > 0f ? d / len * max : d;
    }
}
