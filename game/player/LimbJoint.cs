using System.Numerics;
using Knockabout.Platform.Physics;
using Knockabout.Platform.SceneGraph;

namespace Knockabout.Game.Player;

/// <summary>
/// Holds a part of a limp copy to the part it hangs from: a ball joint with a cone and a twist limit, or a
/// hinge with a range. Points and axes are in the parts' own frames at the standing pose; the limits count
/// from that pose (a hinge's angle is this part's turn about the axis, right-handed, relative to the
/// connected part). The joint is made when the part appears and removed with it.
/// </summary>
public class LimbJoint : Component
{
    /// <summary>How far a joint may open before the part is pulled back onto it, metres.</summary>
    public const float GapSlack = 0.06f;

    /// <summary>How far past its cone or range a joint may turn before the part is turned back, degrees.</summary>
    public const float AngleSlack = 10f;

    /// <summary>Friction in the joint, 1/s: how fast the two parts' difference in turning speed dies away.</summary>
    public const float JointFriction = 5f;

    /// <summary>The part this one hangs from.</summary>
    public RigidBody? connectedBody;

    /// <summary>The joint's point in this part's frame.</summary>
    public Vector3 anchor;

    /// <summary>The same point in the connected part's frame.</summary>
    public Vector3 connectedAnchor;

    /// <summary>Ball: the axis the cone opens around (along the limb). Hinge: the turning axis. Both parts' frames.</summary>
    public Vector3 axis = Vector3.UnitY;

    public bool hinge;
    public float coneDegrees = 45f, twistDegrees = 30f;
    public float minDegrees, maxDegrees = 90f;

    /// <summary>This joint's friction, 1/s (see <see cref="JointFriction"/>), applied by the body's <see cref="JointedBody"/>.</summary>
    public float friction = JointFriction;

    [NotCopied] private Joint? _joint;

    /// <summary>The physics joint while the part is in the scene.</summary>
    public Joint? Joint => _joint;

    protected override void Awake()
    {
        var own = GetComponent<RigidBody>();
        if (own is null || connectedBody is null) return;

        // Every part of the body joins its body's group; the connected part is done here too, as the hip
        // has no joint of its own. Both bodies are awake by now (a part comes after the one it hangs from),
        // so the group takes.
        if (GetComponentInParent<JointedBody>() is { } body)
        {
            own.CollisionGroup = body.group;
            connectedBody.CollisionGroup = body.group;
        }

        var at = Owner.TransformPoint(anchor);
        var worldAxis = Owner.TransformDirection(axis);
        _joint = hinge
            ? Physics.CreateHinge(connectedBody, own, at, worldAxis, minDegrees, maxDegrees)
            : Physics.CreateBallJoint(connectedBody, own, at, worldAxis, coneDegrees, twistDegrees);
    }

    // Joints have a little friction, as a body's do: without it a leg left in the air would sway on and on
    // after the body has come to rest. It only evens out the two parts' turning, so it never adds motion.
    //
    // A hard throw (a blast, a fan at full blow) yanks the hip far faster than the solver can drag the limbs
    // along in one step, and the body would look stretched or bent the wrong way for a moment. Parts that end
    // up well past their joint are put back onto it, before each step and before the body is drawn; speeds are
    // left alone, so the throw itself is unchanged. Parts come after the part they hang from, so a limb is
    // put back after its parent. The body's root (<see cref="JointedBody"/>) runs this for all its joints.
    internal void Settle()
    {
        Friction();
        Project();
    }

    private void Friction()
    {
        if (connectedBody is null || !connectedBody.Exists() || GetComponent<RigidBody>() is not { } own) return;
        float k = 1f - MathF.Exp(-friction * Time.DeltaTime);
        var relative = own.AngularVelocity - connectedBody.AngularVelocity;
        // A part hung from something held in place (a sign from its post) slows alone: the post must not turn.
        // Nudged, not set: a set wakes everything the body rests on, which in a heap of bodies costs far more than
        // the joint itself; and friction, which only takes motion away, has no business waking a body.
        if (connectedBody.IsKinematic)
        {
            if (!own.IsKinematic) own.NudgeAngularVelocity(-relative * k);
            return;
        }
        if (own.IsKinematic) return;
        // Shared by mass, so the pair's total spin stays as it was.
        float mine = own.Mass, theirs = connectedBody.Mass;
        own.NudgeAngularVelocity(-relative * (k * theirs / (mine + theirs)));
        connectedBody.NudgeAngularVelocity(relative * (k * mine / (mine + theirs)));
    }

    internal void Project()
    {
        if (connectedBody is null || !connectedBody.Exists()) return;
        var parent = connectedBody.Owner;
        var part = Owner;

        var relative = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * part.Rotation);
        if (Limit(relative, out var allowed)) part.Rotation = parent.Rotation * allowed;

        var gap = parent.TransformPoint(connectedAnchor) - part.TransformPoint(anchor);
        float length = gap.Length();
        if (length > GapSlack) part.Position += gap * ((length - GapSlack) / length);
    }

    /// <summary>The nearest turn (relative to the connected part) within the limits and their slack; false when already within.</summary>
    private bool Limit(Quaternion relative, out Quaternion allowed)
    {
        allowed = relative;
        var a = Vector3.Normalize(axis);
        // Split the turn into a twist about the axis and a swing of the axis.
        var v = new Vector3(relative.X, relative.Y, relative.Z);
        var rawTwist = new Quaternion(a * Vector3.Dot(v, a), relative.W);
        if (rawTwist.LengthSquared() < 1e-12f) return false;
        var twist = Quaternion.Normalize(rawTwist);
        var swing = relative * Quaternion.Inverse(twist);
        float swingDeg = MathUtil.Angle(a, Vector3.Transform(a, swing));
        float twistDeg = 2f * MathF.Atan2(Vector3.Dot(new Vector3(twist.X, twist.Y, twist.Z), a), twist.W) * MathUtil.Rad2Deg;
        if (twistDeg > 180f) twistDeg -= 360f;
        else if (twistDeg < -180f) twistDeg += 360f;

        float maxSwing = hinge ? AngleSlack : coneDegrees + AngleSlack;
        bool changed = false;
        if (swingDeg > maxSwing)
        {
            swing = Quaternion.Slerp(Quaternion.Identity, swing, maxSwing / swingDeg);
            changed = true;
        }
        // The twist of a ball joint is left to the solver: it measures it its own way.
        if (hinge)
        {
            float lo = minDegrees - AngleSlack, hi = maxDegrees + AngleSlack;
            if (twistDeg < lo || twistDeg > hi)
            {
                // Back to whichever end is nearer round the circle: a knee folded past its stop goes back to it.
                float clamped = Wrap(lo - twistDeg) <= Wrap(twistDeg - hi) ? lo : hi;
                twist = Quaternion.CreateFromAxisAngle(a, clamped * MathUtil.Deg2Rad);
                changed = true;
            }
        }
        if (changed) allowed = Quaternion.Normalize(swing * twist);
        return changed;
    }

    /// <summary>An angle in degrees as a turn of 0 to 360.</summary>
    private static float Wrap(float deg) => ((deg % 360f) + 360f) % 360f;

    protected override void OnDestroy()
    {
        _joint?.Remove();
        _joint = null;
    }
}
