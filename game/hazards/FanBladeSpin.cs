using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>
/// Turns the fan's blades about their own z axis while the bool "play" of the <see cref="AnimationController"/>
/// on the same object is true; they wind up to speed and, when it goes false, run down to a stop. Game time.
/// </summary>
public class FanBladeSpin : Component
{
    /// <summary>Full speed in degrees per second.</summary>
    public float FullSpeed = 900f;

    /// <summary>Seconds to wind up from rest to full speed (and to run down again).</summary>
    public float WindUp = 0.6f;

    [NotCopied] private float _speed;
    [NotCopied] private float _angle;
    [NotCopied] private Quaternion _rest = Quaternion.Identity;

    protected override void Start() => _rest = Owner.LocalRotation;

    protected override void Update()
    {
        bool running = GetComponent<AnimationController>()?.GetBool("play") ?? false;
        float dt = Time.DeltaTime;
        _speed = MathUtil.MoveTowards(_speed, running ? FullSpeed : 0f, FullSpeed / WindUp * dt);
        if (_speed <= 0f) return;
        _angle = (_angle + _speed * dt) % 360f;
        Owner.LocalRotation = _rest * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, _angle * MathUtil.Deg2Rad);
    }
}
