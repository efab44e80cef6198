using System.Numerics;

namespace Knockabout.Platform;

// Vehicle mode: the same body, ground and walls as the walker, driven like a car instead. The throttle (Move.y)
// drives it along its own heading, forward or back; steering (Move.x) turns that heading at a rate that grows with
// speed, so a standing car does not turn and a moving one never slides sideways. Let go, it rolls out; throttle
// against the motion brakes. It does not jump, and on slopes it pitches with the ground under its two ends,
// never rolling over.
public sealed partial class CharacterMotor
{
    /// <summary>Drive like a car rather than walk (see above). <see cref="CameraReference"/> is not used then.</summary>
    public bool Vehicle;

    /// <summary>How fast the throttle builds speed, m/s².</summary>
    public float VehicleAcceleration = 6f;

    /// <summary>Throttle against the motion slows it this fast, m/s².</summary>
    public float BrakeDeceleration = 14f;

    /// <summary>Without throttle the vehicle rolls out at this rate, m/s².</summary>
    public float CoastDeceleration = 2f;

    /// <summary>Top speed backwards as a fraction of the top speed forwards (<see cref="RunSpeed"/> × multiplier).</summary>
    public float ReverseSpeedFraction = 0.4f;

    /// <summary>Turning rate at full lock, degrees per second, reached at <see cref="SteerFullSpeed"/>; slower, it turns less.</summary>
    public float SteerRate = 80f;

    /// <summary>Speed (m/s) from which steering turns at its full <see cref="SteerRate"/>.</summary>
    public float SteerFullSpeed = 4f;

    /// <summary>How fast the body tilts to the slope under it, degrees per second.</summary>
    public float PitchRate = 360f;

    [NotCopied] private float _vehicleYaw = float.NaN;
    [NotCopied] private float _pitch;
    [NotCopied] private float _pitchTarget;
    [NotCopied] private float _halfLength = float.NaN;

    /// <summary>Speed along the vehicle's level heading, m/s: positive forwards, negative backwards.</summary>
    public float ForwardSpeed => Vector3.Dot(Velocity, Heading);

    /// <summary>Nose-up tilt of the vehicle, degrees (0 on level ground).</summary>
    public float Pitch => _pitch;

    /// <summary>The level direction the body faces.</summary>
    private Vector3 Heading
    {
        get
        {
            var f = Owner.Forward;
            f.Y = 0f;
            return f.LengthSquared() > 1e-6f ? Vector3.Normalize(f) : Vector3.UnitZ;
        }
    }

    /// <summary>The ground velocity the driver asks for this step; works out the heading it turns to as well.</summary>
    private Vector3 DriveVehicle(Vector3 horizontal, bool grounded, float dt)
    {
        // A car has no jump.
        _clock.ClearJump();
        var heading = Heading;
        _vehicleYaw = MathF.Atan2(heading.X, heading.Z);
        // Off the ground it flies as it was thrown or driven off.
        if (!grounded) return Vector3.Zero;

        // Throttle and steering are separate axes: a diagonal (both keys held) is full throttle at full lock.
        var axes = _move;
        float most = MathF.Max(MathF.Abs(axes.X), MathF.Abs(axes.Y));
        if (most > 1e-4f) axes *= axes.Length() / most;
        float speed = Vector3.Dot(horizontal, heading);
        float throttle = axes.Y;
        float top = RunSpeed * MathF.Max(0f, MoveSpeedMultiplier);
        float target = throttle >= 0f ? throttle * top : throttle * top * Math.Clamp(ReverseSpeedFraction, 0f, 1f);
        float rate;
        if (MathF.Abs(throttle) < 1e-3f) rate = CoastDeceleration;
        else if (speed * throttle < 0f) rate = BrakeDeceleration;
        else if (MathF.Abs(speed) > MathF.Abs(target)) rate = CoastDeceleration;
        else rate = VehicleAcceleration;
        speed = MathUtil.MoveTowards(speed, target, MathF.Max(0f, rate) * dt);

        // Steering bites with speed and turns the other way in reverse, as a car's does.
        float grip = SteerFullSpeed > 0f ? Math.Clamp(MathF.Abs(speed) / SteerFullSpeed, 0f, 1f) : 1f;
        _vehicleYaw += axes.X * SteerRate * grip * MathF.Sign(speed) * dt * MathUtil.Deg2Rad;
        heading = new Vector3(MathF.Sin(_vehicleYaw), 0f, MathF.Cos(_vehicleYaw));
        return heading * speed;
    }

    /// <summary>Turns the body to the heading and slope worked out this step (upright otherwise: it never rolls).</summary>
    private void TurnVehicle(float dt)
    {
        if (float.IsNaN(_vehicleYaw)) return;
        _pitch = MathUtil.MoveTowards(_pitch, _pitchTarget, PitchRate * dt);
        var target = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _vehicleYaw)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -_pitch * MathUtil.Deg2Rad);
        if (MathUtil.Angle(Owner.Rotation, target) > 1e-3f) Owner.Rotation = target;
    }

    /// <summary>
    /// Looks at the ground under the vehicle's front and back ends: the line between them is the ground the body
    /// rides on and along (its slope sets the pitch), unless the ground in the middle is higher (a crest). So at the
    /// foot of a ramp the nose rises onto it rather than digging in, and over the top it does not take off.
    /// </summary>
    private GroundHit VehicleGround(GroundHit ground, Vector3 feet, Vector3 velocity, float dt)
    {
        _pitchTarget = 0f;
        float reach = HalfLength();
        var heading = Heading;
        // Where the ends will be by the end of this step: the nose must be up on a ramp before it gets there.
        feet += heading * (Vector3.Dot(velocity, heading) * dt);
        float maxRise = reach * MathF.Tan(Math.Clamp(MaxSlope, 0f, 80f) * MathUtil.Deg2Rad);
        // Each end looks for ground from a step above where it is now: a wall beside it is not ground.
        float endRise = reach * MathF.Sin(_pitch * MathUtil.Deg2Rad);
        float lift = StepHeight + 0.05f, depth = lift + 2f * maxRise;
        if (!EndHeight(feet + heading * reach + new Vector3(0f, endRise + lift, 0f), depth, out float front, out var frontObject)
            || !EndHeight(feet - heading * reach + new Vector3(0f, lift - endRise, 0f), depth, out float back, out _))
            return ground;
        // Only slopes the body can drive: a drop off a deck's edge is not one.
        if (MathF.Abs(front - back) > 2f * maxRise + 0.01f) return ground;
        float slope = MathF.Atan2(front - back, 2f * reach);
        _pitchTarget = slope * MathUtil.Rad2Deg;
        float gap = feet.Y - (front + back) / 2f;
        // The body moves along its own line; over a crest the higher middle holds it up.
        var normal = Vector3.UnitY * MathF.Cos(slope) - heading * MathF.Sin(slope);
        if (ground.Found && ground.Gap <= gap) return ground with { Normal = normal };
        return new GroundHit(true, gap, normal, frontObject, ground.Steep, false);
    }

    private bool EndHeight(Vector3 from, float depth, out float height, out SceneObject? what)
    {
        height = 0f;
        what = null;
        float minWalkY = MathF.Cos(Math.Clamp(MaxSlope, 0f, 89f) * MathUtil.Deg2Rad) - 1e-3f;
        if (!CastIgnoringSelf(from, -Vector3.UnitY, depth, out var hit) || hit.Normal.Y < minWalkY) return false;
        height = hit.Point.Y;
        what = hit.ColliderObject;
        return true;
    }

    /// <summary>Half the body's solid length along its own z, from its box colliders.</summary>
    private float HalfLength()
    {
        if (!float.IsNaN(_halfLength)) return _halfLength;
        float half = 0f;
        foreach (var box in Owner.GetComponentsInChildren<BoxCollider>())
        {
            if (box.IsTrigger || box.AttachedBody != _body) continue;
            var centre = Owner.InverseTransformPoint(box.Owner.TransformPoint(box.Center));
            half = MathF.Max(half, MathF.Abs(centre.Z) + box.Size.Z * MathF.Abs(box.Owner.LossyScale.Z) / 2f);
        }
        return _halfLength = half > 0f ? half : Measure().Radius;
    }
}
