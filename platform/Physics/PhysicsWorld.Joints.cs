using System.Numerics;
using Jitter2.Dynamics.Constraints;
using JBody = Jitter2.Dynamics.RigidBody;
using LibraryHinge = Jitter2.Dynamics.Constraints.HingeJoint;
using Knockabout.Platform.Time;

namespace Knockabout.Platform.Physics;

/// <summary>
/// A joint between two rigid bodies made by <see cref="PhysicsWorld.CreateBallJoint"/>,
/// <see cref="PhysicsWorld.CreateHinge"/> or <see cref="PhysicsWorld.CreateWeld"/>. Its anchor and axis are remembered in the first body's frame: when
/// either body leaves the simulation (its object deactivated) the joint is suspended, and it is rebuilt at
/// the bodies' poses of that moment when both are back. Limits are measured from the pose at creation.
/// </summary>
public sealed class Joint
{
    internal enum JointKind { Ball, Hinge, Weld }

    private readonly PhysicsWorld _world;
    internal readonly JointKind Kind;
    internal readonly Vector3 LocalAnchor;
    internal readonly Vector3 LocalAxis;
    internal readonly float LimitA, LimitB;
    internal readonly List<Constraint> Constraints = new();
    private bool _enabled = true;

    internal Joint(PhysicsWorld world, JointKind kind, RigidBody a, RigidBody b, Vector3 worldAnchor, Vector3 worldAxis, float limitA, float limitB)
    {
        _world = world;
        Kind = kind;
        BodyA = a;
        BodyB = b;
        var inv = Quaternion.Inverse(a.Rotation);
        LocalAnchor = Vector3.Transform(worldAnchor - a.Position, inv);
        LocalAxis = Vector3.Normalize(Vector3.Transform(worldAxis, inv));
        LimitA = limitA;
        LimitB = limitB;
    }

    /// <summary>The body the anchor and axis are kept relative to.</summary>
    public RigidBody BodyA { get; }

    /// <summary>The body held to <see cref="BodyA"/>.</summary>
    public RigidBody BodyB { get; }

    /// <summary>False after <see cref="Remove"/>.</summary>
    public bool IsValid { get; internal set; } = true;

    /// <summary>True while the joint acts on its bodies (both simulated, enabled, not removed).</summary>
    public bool IsActive => IsValid && _enabled && Constraints.Count > 0;

    /// <summary>A disabled joint lets its bodies move freely until enabled again.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            _enabled = value;
            foreach (var c in Constraints) c.IsEnabled = value;
        }
    }

    /// <summary>
    /// The pull in newtons the anchor carried in the last physics step: how hard the bodies tug at each other there
    /// (0 while suspended). Compared with a strength, it tells when a joint should give.
    /// </summary>
    public float Force
    {
        get
        {
            foreach (var c in Constraints)
                if (c is BallSocket { IsValid: true } socket) return socket.Impulse.Length() / GameTime.FixedStep;
            return 0f;
        }
    }

    /// <summary>Deletes the joint for good.</summary>
    public void Remove() => _world.RemoveJoint(this);
}

public sealed partial class PhysicsWorld
{
    /// <summary>Every joint not removed; each body also knows its own (<see cref="RigidBody.HeldBy"/>).</summary>
    private readonly HashSet<Joint> _joints = new();

    /// <summary>
    /// Ball-and-socket joint at <paramref name="worldAnchor"/>: <paramref name="b"/> swings around the anchor within a cone of
    /// <paramref name="coneDegrees"/> about <paramref name="worldAxis"/> and twists about that axis by at most ±<paramref name="twistDegrees"/>
    /// (180 or more: no limit). The angles are measured from the bodies' current relative pose.
    /// </summary>
    public Joint CreateBallJoint(RigidBody a, RigidBody b, Vector3 worldAnchor, Vector3 worldAxis, float coneDegrees, float twistDegrees) =>
        AddJoint(new Joint(this, Joint.JointKind.Ball, Check(a, b), b, worldAnchor, CheckAxis(worldAxis), coneDegrees, twistDegrees));

    /// <summary>Hinge at <paramref name="worldAnchor"/> about <paramref name="worldAxis"/>, turning from <paramref name="minDegrees"/>
    /// to <paramref name="maxDegrees"/> away from the bodies' current relative pose.</summary>
    public Joint CreateHinge(RigidBody a, RigidBody b, Vector3 worldAnchor, Vector3 worldAxis, float minDegrees, float maxDegrees)
    {
        if (!(minDegrees <= maxDegrees)) throw new ArgumentException("The hinge's minimum must not exceed its maximum.", nameof(minDegrees));
        return AddJoint(new Joint(this, Joint.JointKind.Hinge, Check(a, b), b, worldAnchor, CheckAxis(worldAxis), minDegrees, maxDegrees));
    }

    /// <summary>Weld at <paramref name="worldAnchor"/>: <paramref name="b"/> keeps its pose relative to <paramref name="a"/> as it stands now.</summary>
    public Joint CreateWeld(RigidBody a, RigidBody b, Vector3 worldAnchor) =>
        AddJoint(new Joint(this, Joint.JointKind.Weld, Check(a, b), b, worldAnchor, Vector3.UnitY, 0f, 0f));

    private RigidBody Check(RigidBody a, RigidBody b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (a == b) throw new ArgumentException("A joint needs two different bodies.", nameof(b));
        if (_disposed) throw new ObjectDisposedException(nameof(PhysicsWorld));
        // A body whose Awake has not run yet (a joint made from an earlier component of the same object) joins now.
        foreach (var rb in (Span<RigidBody>)[a, b])
        {
            if (rb.World is null && rb.Scene?.Physics == this)
            {
                rb.World = this;
                Register(rb);
            }
            if (rb.World != this) throw new ArgumentException("Both bodies must belong to this scene's physics.", rb == a ? nameof(a) : nameof(b));
        }
        // Anchors are taken in the bodies' frames as they stand now, moves since the last step included.
        SyncAll();
        return a;
    }

    private static Vector3 CheckAxis(Vector3 axis) =>
        axis.LengthSquared() > 1e-12f ? axis : throw new ArgumentException("The joint axis must not be zero.", nameof(axis));

    private Joint AddJoint(Joint j)
    {
        _joints.Add(j);
        (j.BodyA.HeldBy ??= new()).Add(j);
        (j.BodyB.HeldBy ??= new()).Add(j);
        Build(j);
        return j;
    }

    internal void RemoveJoint(Joint j)
    {
        if (!j.IsValid) return;
        j.IsValid = false;
        _joints.Remove(j);
        j.BodyA.HeldBy!.Remove(j);
        j.BodyB.HeldBy!.Remove(j);
        if (_disposed) return;
        foreach (var c in j.Constraints)
            if (c.IsValid) _world.Remove(c);
        j.Constraints.Clear();
    }

    private void OnBodyAdded(RigidBody rb)
    {
        if (rb.HeldBy is not { } joints) return;
        foreach (var j in joints)
            if (j.Constraints.Count == 0) Build(j);
    }

    // The library drops a removed body's constraints itself.
    private static void OnBodyRemoving(RigidBody rb)
    {
        if (rb.HeldBy is not { } joints) return;
        foreach (var j in joints) j.Constraints.Clear();
    }

    private void Build(Joint j)
    {
        if (j.BodyA.Body is not JBody a || j.BodyB.Body is not JBody b) return;
        var rot = a.Orientation.ToNumerics();
        var anchor = (a.Position.ToNumerics() + Vector3.Transform(j.LocalAnchor, rot)).ToJ();
        var axis = Vector3.Transform(j.LocalAxis, rot).ToJ();
        if (j.Kind == Joint.JointKind.Ball)
        {
            var socket = _world.CreateConstraint<BallSocket>(a, b);
            socket.Initialize(anchor);
            j.Constraints.Add(socket);
            if (j.LimitA < 180f)
            {
                var cone = _world.CreateConstraint<ConeLimit>(a, b);
                cone.Initialize(axis, AngularLimit.FromDegree(0f, MathF.Max(j.LimitA, 0f)));
                j.Constraints.Add(cone);
            }
            if (j.LimitB < 180f)
            {
                var twist = _world.CreateConstraint<TwistAngle>(a, b);
                float t = MathF.Max(j.LimitB, 0f);
                twist.Initialize(axis, axis, AngularLimit.FromDegree(-t, t));
                j.Constraints.Add(twist);
            }
        }
        else if (j.Kind == Joint.JointKind.Weld)
        {
            var socket = _world.CreateConstraint<BallSocket>(a, b);
            socket.Initialize(anchor);
            var angle = _world.CreateConstraint<FixedAngle>(a, b);
            angle.Initialize();
            j.Constraints.Add(socket);
            j.Constraints.Add(angle);
        }
        else
        {
            var hinge = new LibraryHinge(_world, a, b, anchor, axis, AngularLimit.FromDegree(j.LimitA, j.LimitB), JointDrive.None);
            j.Constraints.AddRange(hinge.Constraints);
        }
        if (!j.Enabled)
            foreach (var c in j.Constraints) c.IsEnabled = false;
        // Jointed limbs tremble a little in the solver: they rest by the library's looser measure of still.
        a.DeactivationThreshold = b.DeactivationThreshold = (JointedSleepSpeed, JointedSleepSpeed);
    }
}
