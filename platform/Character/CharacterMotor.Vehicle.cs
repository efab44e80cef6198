using System.Numerics;
using Knockabout.Platform.Physics;
using Knockabout.Platform.SceneGraph;

namespace Knockabout.Platform.Character;

// Vehicle mode: the same body, ground and walls as the walker, driven like a car instead. The throttle (Move.y)
// drives it along its own heading, forward or back; steering (Move.x) turns that heading at a rate that grows with
// speed, so a standing car does not turn and a moving one never slides sideways. Let go, it rolls out; throttle
// against the motion brakes. It does not jump, and on slopes it pitches with the ground under it, never rolling
// over.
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
    /// Looks at the ground at five points along the vehicle, from its back end to its front end: the body rests on the
    /// highest of them like a plank, along the line under its middle that no point rises above (its slope sets the
    /// pitch). So at the foot of a ramp the nose rises onto it rather than digging in, over a crest, the top edge of
    /// a short ramp or a deck's edge it rides on that edge and tips over it as its middle goes past, and over the top of
    /// a long ramp it does not take off. A flat ledge higher than a step where it is going is no ground to ride up: a
    /// wall ahead stops the body rather than being driven up like a slope.
    /// </summary>
    private GroundHit VehicleGround(GroundHit ground, Vector3 feet, Vector3 velocity, float dt)
    {
        _pitchTarget = 0f;
        float reach = HalfLength();
        var heading = Heading;
        // Where the points will be by the end of this step: the nose must be up on a ramp before it gets there.
        feet += heading * (Vector3.Dot(velocity, heading) * dt);
        float maxRise = reach * MathF.Tan(VehicleMaxSlope);
        // Each point looks for ground from a step above where the body is there now: a wall beside it is not ground.
        float tilt = MathF.Sin(_pitch * MathUtil.Deg2Rad);
        float lift = StepHeight + 0.05f, depth = lift + 2f * maxRise;
        const int points = 5, middle = points / 2;
        Span<float> along = stackalloc float[points];
        Span<float> height = stackalloc float[points];
        Span<bool> flat = stackalloc bool[points];
        Span<bool> kept = stackalloc bool[points];
        SceneObject? what = null;
        for (int i = 0; i < points; i++)
        {
            along[i] = reach * (2f * i / (points - 1) - 1f);
            var from = feet + heading * along[i] + new Vector3(0f, along[i] * tilt + lift, 0f);
            kept[i] = EndHeight(from, depth, out height[i], out var normalY, out var obj);
            flat[i] = normalY > 0.995f;
            if (kept[i] && (i == middle || (what is null && i > middle))) what = obj;
        }
        if (!kept[middle]) return ground;
        // From the middle outwards, a flat-to-flat jump up by more than a step, where the body is going, is a ledge or a
        // wall in the way: what lies beyond it does not count. Ground that drops away stays: the body rides the edge like a
        // plank and tips over it once its middle is past, rather than being held up there by the edge.
        float moving = Vector3.Dot(velocity, heading);
        bool overEdge = false;
        for (int dir = -1; dir <= 1; dir += 2)
        {
            int last = middle;
            bool cut = false;
            for (int i = middle + dir; i >= 0 && i < points; i += dir)
            {
                if (cut || !kept[i]) { kept[i] = false; continue; }
                if (height[i] - height[last] > StepHeight + 0.01f && flat[i] && flat[last])
                {
                    if (moving * dir >= 0f)
                    {
                        cut = true;
                        kept[i] = false;
                        continue;
                    }
                    if (last == middle) overEdge = true;
                }
                last = i;
            }
        }
        // The support line under the middle: the steepest line up from a kept point behind it that stays over every kept
        // point ahead, and the other way round; the lower of the two ends of the middle span wins.
        float best = float.NegativeInfinity, slopeAt = 0f;
        for (int b = 0; b <= middle; b++)
        {
            if (!kept[b]) continue;
            for (int f = b == middle ? middle + 1 : middle; f < points; f++)
            {
                if (!kept[f] || f == b) continue;
                float slope = (height[f] - height[b]) / (along[f] - along[b]);
                float atMiddle = height[b] - along[b] * slope;
                bool over = true;
                for (int k = 0; k < points && over; k++)
                    if (kept[k] && height[b] + (along[k] - along[b]) * slope < height[k] - 1e-3f) over = false;
                if (over && atMiddle > best)
                {
                    best = atMiddle;
                    slopeAt = slope;
                }
            }
        }
        // Only the middle point left: level on it.
        if (float.IsNegativeInfinity(best))
        {
            best = height[middle];
            slopeAt = 0f;
        }
        float angle = MathF.Atan(slopeAt);
        if (MathF.Abs(angle) > VehicleMaxSlope) return ground;
        _pitchTarget = angle * MathUtil.Rad2Deg;
        float gap = feet.Y - best;
        // The body moves along its own line; where the ground across it is higher the probe under it holds it up, unless
        // that is the edge it is tipping over.
        var normal = Vector3.UnitY * MathF.Cos(angle) - heading * MathF.Sin(angle);
        if (ground.Found && ground.Gap <= gap && !overEdge) return ground with { Normal = normal };
        return new GroundHit(true, gap, normal, what, ground.Steep, false);
    }

    private bool EndHeight(Vector3 from, float depth, out float height, out float normalY, out SceneObject? what)
    {
        height = 0f;
        normalY = 1f;
        what = null;
        float minWalkY = MinWalkableNormalY;
        if (!CastIgnoringSelf(from, -Vector3.UnitY, depth, out var hit) || hit.Normal.Y < minWalkY) return false;
        height = hit.Point.Y;
        normalY = hit.Normal.Y;
        what = hit.ColliderObject;
        return true;
    }

    /// <summary>Steepest ground the vehicle drives up or pitches to, radians: <see cref="MaxSlope"/> kept below 80°, where
    /// the rise its probes look for would grow without bound.</summary>
    private float VehicleMaxSlope => Math.Clamp(MaxSlope, 0f, 80f) * MathUtil.Deg2Rad;

    /// <summary>Half the body's solid length along its own z, from its box colliders.</summary>
    private float HalfLength()
    {
        if (!float.IsNaN(_halfLength)) return _halfLength;
        float half = 0f;
        foreach (var box in Owner.GetComponentsInChildren<BoxCollider>())
        {
            if (box.IsTrigger || box.AttachedBody != _body) continue;
            var centre = Owner.InverseTransformPoint(box.Owner.TransformPoint(box.Center));
            half = MathF.Max(half, MathF.Abs(centre.Z) + box.ScaledHalfExtent(Vector3.Abs(box.Owner.LossyScale)).Z);
        }
        return _halfLength = half > 0f ? half : Measure().Radius;
    }
}
