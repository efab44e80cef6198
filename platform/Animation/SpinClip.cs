using System.Numerics;
using Knockabout.Platform.SceneGraph;

namespace Knockabout.Platform.Animation;

/// <summary>
/// Turns its target about one of the target's own axes (fan blades, a rotor): at <see cref="DegreesPerSecond"/>
/// while <see cref="AnimationClip.PlayWhile"/> is true (always without a parameter), picking up speed over
/// <see cref="SpinUpTime"/> and coasting to a stop over <see cref="SpinDownTime"/> when it turns false, at an even
/// rate of change of speed, so the turn eases out. The spin is measured from the target's local rotation when the
/// clip first moved it.
/// </summary>
public sealed class SpinClip : AnimationClip
{
    private Quaternion _rest = Quaternion.Identity;
    private bool _hasRest;
    private float _angle;
    private float _speed;

    /// <summary>The axis, in the target's own frame (normalised when used). Default: its forward axis (+z).</summary>
    public Vector3 Axis { get; set; } = Vector3.UnitZ;

    /// <summary>Full speed, degrees per game second; negative turns the other way.</summary>
    public float DegreesPerSecond { get; set; } = 360f;

    /// <summary>Game seconds from rest to full speed (0: at once).</summary>
    public float SpinUpTime
    {
        get;
        set => field = value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Spin-up time must be finite and >= 0.");
    } = 0.5f;

    /// <summary>Game seconds from full speed to rest (0: stops at once).</summary>
    public float SpinDownTime
    {
        get;
        set => field = value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Spin-down time must be finite and >= 0.");
    } = 1f;

    /// <summary>Speed now, degrees per game second.</summary>
    public float Speed => _speed;

    /// <summary>Angle turned so far (degrees, in [0, 360)).</summary>
    public float Angle => _angle;

    internal override void Advance(AnimationController controller, SceneObject target, float dt)
    {
        float goal = PlayWhile is null || controller.GetBool(PlayWhile) ? DegreesPerSecond : 0f;
        if (dt <= 0f || (_speed == 0f && goal == 0f)) return;
        if (!_hasRest)
        {
            _rest = target.LocalRotation;
            _hasRest = true;
        }

        float ramp = MathF.Abs(goal) > MathF.Abs(_speed) ? SpinUpTime : SpinDownTime;
        // The speed changes at full speed per ramp time (at the speed it has, should full speed have been lowered meanwhile).
        float accel = ramp > 0f ? MathF.Max(MathF.Abs(DegreesPerSecond), MathF.Abs(_speed)) / ramp : float.PositiveInfinity;
        float reach = MathF.Abs(goal - _speed) / accel;
        float turned;
        if (reach >= dt)
        {
            float next = _speed + MathF.Sign(goal - _speed) * accel * dt;
            turned = (_speed + next) * 0.5f * dt;
            _speed = next;
        }
        else
        {
            turned = (_speed + goal) * 0.5f * reach + goal * (dt - reach);
            _speed = goal;
        }
        _angle = MathUtil.Wrap360(_angle + turned);

        var axis = Axis.LengthSquared() > 1e-12f ? Vector3.Normalize(Axis) : Vector3.UnitZ;
        Pose(target, null, _rest * Quaternion.CreateFromAxisAngle(axis, _angle * MathUtil.Deg2Rad), null);
    }
}
