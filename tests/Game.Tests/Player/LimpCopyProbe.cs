using System.Numerics;
using Knockabout.Platform.Physics;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Player;

namespace Knockabout.Game.Tests.Player;

/// <summary>Measures a limp copy: how far its joints open and bend, how low its parts reach, how fast it still moves.</summary>
internal static class LimpCopyProbe
{
    public static IEnumerable<RigidBody> Parts(SceneObject copy) => copy.GetComponentsInChildren<RigidBody>();

    public static IEnumerable<LimbJoint> Joints(SceneObject copy) => copy.GetComponentsInChildren<LimbJoint>();

    /// <summary>Distance between the joint's point as each of its two parts carries it, metres.</summary>
    public static float Gap(LimbJoint j) =>
        Vector3.Distance(j.Owner.TransformPoint(j.anchor), j.connectedBody!.Owner.TransformPoint(j.connectedAnchor));

    /// <summary>The part's turn relative to the part it hangs from (identity at the standing pose).</summary>
    public static Quaternion Relative(LimbJoint j) =>
        Quaternion.Normalize(Quaternion.Inverse(j.connectedBody!.Owner.Rotation) * j.Owner.Rotation);

    /// <summary>Signed turn about <paramref name="axis"/> (twist of a swing-twist split), degrees.</summary>
    public static float TwistAbout(Quaternion q, Vector3 axis)
    {
        axis = Vector3.Normalize(axis);
        float along = Vector3.Dot(new Vector3(q.X, q.Y, q.Z), axis);
        float deg = 2f * MathF.Atan2(along, q.W) * MathUtil.Rad2Deg;
        if (deg > 180f) deg -= 360f;
        if (deg < -180f) deg += 360f;
        return deg;
    }

    /// <summary>Angle between the limb axis as the two parts carry it, degrees.</summary>
    public static float Swing(LimbJoint j) =>
        MathUtil.Angle(j.connectedBody!.Owner.TransformDirection(j.axis), j.Owner.TransformDirection(j.axis));

    /// <summary>How far the joint is bent past its cone (ball) or its range (hinge, which bends about its axis only), degrees; 0 within.</summary>
    public static float BendExcess(LimbJoint j)
    {
        if (!j.hinge) return MathF.Max(0f, Swing(j) - j.coneDegrees);
        float angle = TwistAbout(Relative(j), j.axis);
        float outside = MathF.Max(j.minDegrees - angle, angle - j.maxDegrees);
        return MathF.Max(MathF.Max(outside, 0f), Swing(j));
    }

    /// <summary>How far a ball joint is twisted past its twist limit, degrees (negative within).</summary>
    public static float TwistExcess(LimbJoint j) => MathF.Abs(TwistAbout(Relative(j), j.axis)) - j.twistDegrees;

    /// <summary>Every part asleep, or all but still (under 5 cm/s and 0.2 rad/s).</summary>
    public static bool AtRest(SceneObject copy) =>
        Parts(copy).All(p => p.IsSleeping || (p.Velocity.Length() < 0.05f && p.AngularVelocity.Length() < 0.2f));

    /// <summary>The lowest point of any of the copy's colliders, metres.</summary>
    public static float LowestPoint(SceneObject copy) =>
        copy.GetComponentsInChildren<Collider>().Where(c => c is SphereCollider or CapsuleCollider or BoxCollider)
            .Select(Reach.Lowest).DefaultIfEmpty(float.PositiveInfinity).Min();

    public static bool AllFinite(SceneObject copy) =>
        Parts(copy).All(p => float.IsFinite(p.Owner.Position.X + p.Owner.Position.Y + p.Owner.Position.Z + p.Velocity.X + p.Velocity.Y + p.Velocity.Z));
}
