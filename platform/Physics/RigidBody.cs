using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using Knockabout.Platform.Diagnostics;
using Knockabout.Platform.SceneGraph;

namespace Knockabout.Platform.Physics;

/// <summary>
/// Puts its object under physics. A dynamic body is moved by gravity, forces and contacts, and the physics
/// step writes its pose back to the object; a kinematic body moves only as game code says (by
/// <see cref="Velocity"/>, <see cref="MovePosition"/> or by setting the object's pose) and pushes dynamic bodies.
/// Colliders on this object and on descendants without a nearer body form its shape.
/// Moving the object from game code teleports the body at the next step. Units: kg, m, m/s, rad/s.
/// The settings may be changed at any time; a body leaves the simulation while its object is inactive or
/// the component disabled, and comes back at rest at the object's pose.
/// </summary>
public sealed class RigidBody : Component
{
    private float _mass = 1f;
    private bool _isKinematic;
    private bool _useGravity = true;
    private bool _freezeRotation;
    private float _drag;
    private float _angularDrag = PhysicsWorld.DefaultAngularDrag;
    private int _collisionGroup;
    private bool _continuous;
    private bool _contactsOnly;

    [NotCopied] internal PhysicsWorld? World;
    [NotCopied] internal JBody? Body;
    [NotCopied] internal bool Dirty;
    [NotCopied] internal bool MassDirty;
    [NotCopied] internal readonly List<Collider> Attached = new();
    [NotCopied] internal readonly ReceiverCache Receivers = new();
    [NotCopied] internal long SeenVersion;
    [NotCopied] internal bool WasActive;
    [NotCopied] internal int Depth;
    [NotCopied] internal long Sequence;
    [NotCopied] internal Vector3 PrevPosition;
    [NotCopied] internal Quaternion PrevRotation = Quaternion.Identity;
    /// <summary>Where our own contact test last looked from this held body, and whether it has moved since.</summary>
    [NotCopied] internal Vector3 TestedPosition;
    [NotCopied] internal Quaternion TestedRotation;
    [NotCopied] internal bool MovedSinceTest = true;
    [NotCopied] internal Vector3 StepStartVelocity;
    [NotCopied] internal bool MoveDriven;
    /// <summary>Radius (m) of the ball this body is, for its rolling resistance; 0 unless its solid volumes are spheres.</summary>
    [NotCopied] internal float RollRadius;
    /// <summary>Thinnest extent (m) of its solid volumes: how far it may move in one step before it could sink into a floor.</summary>
    [NotCopied] internal float ThinSize = float.PositiveInfinity;
    /// <summary>Joints holding this body: a jointed ball (a ragdoll's head) is a limb, not a ball that rolls.</summary>
    internal int Joints => HeldBy?.Count ?? 0;
    /// <summary>The joints that hold this body (null until the first), so that coming and going rebuilds only those.</summary>
    [NotCopied] internal List<Joint>? HeldBy;
    /// <summary>In the world's list of bodies (it stays listed, without a library body, until the list is next tidied).</summary>
    [NotCopied] internal bool Listed;
    /// <summary>Continuous collision switched on by the world while the body is fast for its size.</summary>
    [NotCopied] internal bool FastCcd;
    [NotCopied] private Vector3 _pendingForce;
    [NotCopied] private Vector3 _pendingTorque;
    [NotCopied] private Vector3 _heldVelocity;
    [NotCopied] private Vector3 _heldAngularVelocity;
    [NotCopied] private bool _hasMoveTarget;
    [NotCopied] private Vector3 _moveTarget;
    [NotCopied] private bool _hasRotateTarget;
    [NotCopied] private Quaternion _rotateTarget = Quaternion.Identity;

    // ------------------------------------------------------------ settings

    /// <summary>Mass in kg (default 1). Inertia follows the colliders' shapes at this total mass.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            _mass = ArgumentCheck.Positive(value, "Mass");
            if (Body is { } b) b.SetMassInertia(value);
        }
    }

    /// <summary>Kinematic: moved only by game code, not by gravity, forces or contacts. Switching to kinematic stops the body;
    /// switching back to dynamic keeps the velocity it was given.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (Body is not null) ApplyMotionType();
        }
    }

    /// <summary>Whether gravity acts on this body (default true). Kinematic bodies ignore gravity anyway.</summary>
    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Body is { } b) b.AffectedByGravity = value;
        }
    }

    /// <summary>Locks rotation entirely (an upright character capsule): contacts and torques no longer turn the body.</summary>
    public bool FreezeRotation
    {
        get => _freezeRotation;
        set
        {
            if (_freezeRotation == value) return;
            _freezeRotation = value;
            if (Body is { } b) b.AllowedMotion = value ? MotionAxes.Linear : MotionAxes.All;
        }
    }

    /// <summary>Linear drag in 1/s (default 0: no air resistance): the speed decays by exp(−drag·t).</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            _drag = ArgumentCheck.NotNegative(value, "Drag");
            if (Body is { } b) b.Damping = PhysicsWorld.DampingPerStep(_drag, _angularDrag);
        }
    }

    /// <summary>Angular drag in 1/s (default 0.3).</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = ArgumentCheck.NotNegative(value, "Angular drag");
            if (Body is { } b) b.Damping = PhysicsWorld.DampingPerStep(_drag, _angularDrag);
        }
    }

    /// <summary>Bodies sharing the same non-zero group never touch each other (the parts of one ragdoll). 0 = no group.</summary>
    public int CollisionGroup
    {
        get => _collisionGroup;
        set
        {
            _collisionGroup = value;
            if (value != 0) World?.EnablePairFilter();
        }
    }

    /// <summary>Continuous collision detection all the time (cannon balls). Costs extra work. Without it a body still gets
    /// it for the steps in which it moves more than a quarter of its thinnest size, so a fast fall does not sink into a floor.</summary>
    public bool ContinuousCollision
    {
        get => _continuous;
        set
        {
            _continuous = value;
            if (Body is { } b) b.EnableCcd = value || FastCcd;
        }
    }

    /// <summary>
    /// Contacts only: the body's colliders push nothing and nothing pushes them, yet their contacts with every other
    /// solid collider (dynamic, kinematic or static, asleep or not) are reported to both sides as collision enter, stay
    /// and exit, with points and normals, as for a solid body. Meant for a kinematic probe moved by game code (a
    /// carried preview); a dynamic body so marked falls through floors. Triggers and ray casts see it as before.
    /// May change at any time, also while touching: the contact goes on being reported without a new enter.
    /// </summary>
    public bool ContactsOnly
    {
        get => _contactsOnly;
        set
        {
            if (_contactsOnly == value) return;
            _contactsOnly = value;
            World?.OnContactsOnlyChanged(this);
        }
    }

    // ------------------------------------------------------------ state

    /// <summary>True while the body takes part in the simulation.</summary>
    public bool IsSimulated => EnsureBody() is not null;

    /// <summary>Linear velocity in world space, m/s.</summary>
    public Vector3 Velocity
    {
        get => EnsureBody() is { } b ? b.Velocity.ToNumerics() : _heldVelocity;
        set
        {
            DebugCheck.Finite(value, "Velocity");
            if (EnsureBody() is { } b) b.Velocity = value.ToJ();
            else _heldVelocity = value;
        }
    }

    /// <summary>Angular velocity in world space, radians per second about each axis.</summary>
    public Vector3 AngularVelocity
    {
        get => EnsureBody() is { } b ? b.AngularVelocity.ToNumerics() : _heldAngularVelocity;
        set
        {
            DebugCheck.Finite(value, "Angular velocity");
            if (EnsureBody() is { } b) b.AngularVelocity = value.ToJ();
            else _heldAngularVelocity = value;
        }
    }

    /// <summary>
    /// Adds <paramref name="delta"/> to the angular velocity of an awake body, for small corrections every step (joint
    /// friction). Unlike a set of <see cref="AngularVelocity"/> it does not go through the library's wake-up, which
    /// touches every body the body rests against and in a heap costs microseconds per call. A sleeping or unsimulated
    /// body is left as it is.
    /// </summary>
    public void NudgeAngularVelocity(Vector3 delta)
    {
        DebugCheck.Finite(delta, "Angular velocity change");
        if (EnsureBody() is not { IsActive: true } b) return;
        b.Data.AngularVelocity += delta.ToJ();
    }

    /// <summary>World position of the body as last simulated (the object's position when not simulated).</summary>
    public Vector3 Position => EnsureBody() is { } b ? b.Position.ToNumerics() : Owner.Position;

    /// <summary>World rotation of the body as last simulated.</summary>
    public Quaternion Rotation => EnsureBody() is { } b ? b.Orientation.ToNumerics() : Owner.Rotation;

    /// <summary>True while the body rests asleep (not simulated until something wakes it).</summary>
    public bool IsSleeping => EnsureBody() is { } b && !b.IsActive;

    /// <summary>Made free, it meets anew what it stood on or against while both were held (see
    /// <see cref="PhysicsWorld.ReenterContacts"/>): those contacts begin again at the next step.</summary>
    public void ReenterContacts() => World?.ReenterContacts(this);

    /// <summary>Puts the body to sleep from the next step on.</summary>
    public void Sleep() => EnsureBody()?.SetActivationState(false);

    /// <summary>Wakes the body from the next step on.</summary>
    public void WakeUp() => EnsureBody()?.SetActivationState(true);

    // ------------------------------------------------------------ forces

    /// <summary>
    /// Pushes the body (dynamic bodies only; kinematic ones ignore it). <see cref="ForceMode.Force"/>: newtons acting
    /// during the next physics step (during the current one when called from FixedUpdate), so the velocity changes by
    /// force·dt/mass in that step; forces added in one step add up. <see cref="ForceMode.Impulse"/>: the velocity
    /// changes by impulse/mass at once. <see cref="ForceMode.VelocityChange"/>: the velocity changes by the vector at once.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        DebugCheck.Finite(force, "Force");
        if (_isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force:
                _pendingForce += force;
                break;
            case ForceMode.Impulse:
                if (EnsureBody() is { } b) b.ApplyImpulse(force.ToJ(), true);
                else _heldVelocity += force / _mass;
                break;
            case ForceMode.VelocityChange:
                Velocity += force;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(mode), mode, null);
        }
    }

    /// <summary>Like <see cref="AddForce"/>, applied at a world point, so it also turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        DebugCheck.Finite(force, "Force");
        DebugCheck.Finite(worldPoint, "Point");
        if (_isKinematic) return;
        var b = EnsureBody();
        var arm = worldPoint - (b is null ? Owner.Position : b.Position.ToNumerics());
        switch (mode)
        {
            case ForceMode.Force:
                _pendingForce += force;
                _pendingTorque += Vector3.Cross(arm, force);
                break;
            case ForceMode.Impulse:
            case ForceMode.VelocityChange:
                var impulse = mode == ForceMode.Impulse ? force : force * _mass;
                if (b is not null) b.ApplyImpulse(impulse.ToJ(), worldPoint.ToJ(), true);
                else _heldVelocity += impulse / _mass;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(mode), mode, null);
        }
    }

    /// <summary>Turns the body (dynamic only). Force: torque in N·m over the next step; Impulse: angular impulse at once;
    /// VelocityChange: added to the angular velocity (rad/s) at once.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        DebugCheck.Finite(torque, "Torque");
        if (_isKinematic || _freezeRotation) return;
        switch (mode)
        {
            case ForceMode.Force:
                _pendingTorque += torque;
                break;
            case ForceMode.Impulse:
                if (EnsureBody() is { } b) ApplyAngularImpulse(b, torque);
                break;
            case ForceMode.VelocityChange:
                AngularVelocity += torque;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(mode), mode, null);
        }
    }

    /// <summary>
    /// Moves a kinematic body to <paramref name="position"/> (world) during the next step, by velocity, so it pushes
    /// what it meets; it stops there unless asked again. On a dynamic body this is a teleport of its object.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        DebugCheck.Finite(position, "Target position");
        if (!_isKinematic) { Owner.Position = position; return; }
        _moveTarget = position;
        _hasMoveTarget = true;
    }

    /// <summary>Turns a kinematic body to <paramref name="rotation"/> (world) during the next step, by angular velocity.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (!_isKinematic) { Owner.Rotation = rotation; return; }
        _rotateTarget = Quaternion.Normalize(rotation);
        _hasRotateTarget = true;
    }

    // ------------------------------------------------------------ lifecycle

    /// <summary>Registers with the scene's physics world; the body is created at the next step or query.</summary>
    protected internal override void Awake()
    {
        World = Scene?.Physics;
        World?.Register(this);
        // A group or contacts-only set on a template (before the body had a world) still has to switch filtering on.
        if (_collisionGroup != 0 || _contactsOnly) World?.EnablePairFilter();
    }

    /// <summary>The body enters the simulation at the next step or query, at rest at the object's pose.</summary>
    protected internal override void OnEnable() => World?.MarkDirty(this);
    /// <summary>The body leaves the simulation at the next step or query, forgetting its velocity and queued forces.</summary>
    protected internal override void OnDisable() => World?.MarkDirty(this);
    /// <summary>The body leaves the world for good at the next step or query.</summary>
    protected internal override void OnDestroy() => World?.MarkDirty(this);

    // ------------------------------------------------------------ world side

    private JBody? EnsureBody()
    {
        if (Body is null && Dirty) World?.SyncIfDirty();
        return Body;
    }

    /// <summary>Copies the settings onto a freshly created library body.</summary>
    internal void ApplySettings(JBody b)
    {
        b.AffectedByGravity = _useGravity;
        b.Damping = PhysicsWorld.DampingPerStep(_drag, _angularDrag);
        b.EnableCcd = _continuous;
        b.DeactivationThreshold = (PhysicsWorld.SleepAngularSpeed, PhysicsWorld.SleepSpeed);
        if (_freezeRotation) b.AllowedMotion = MotionAxes.Linear;
        b.SetMassInertia(_mass);
        if (_isKinematic) b.MotionType = MotionType.Kinematic;
        if (_heldVelocity != Vector3.Zero) b.Velocity = _heldVelocity.ToJ();
        if (_heldAngularVelocity != Vector3.Zero) b.AngularVelocity = _heldAngularVelocity.ToJ();
        _heldVelocity = _heldAngularVelocity = Vector3.Zero;
    }

    /// <summary>Forgets per-life state when the body leaves the simulation: it comes back at rest.</summary>
    internal void ResetTransient()
    {
        _pendingForce = _pendingTorque = _heldVelocity = _heldAngularVelocity = Vector3.Zero;
        _hasMoveTarget = _hasRotateTarget = MoveDriven = FastCcd = false;
    }

    private void ApplyMotionType()
    {
        var b = Body!;
        if (_isKinematic)
        {
            b.MotionType = MotionType.Kinematic;
            // The library keeps the velocity of a body made kinematic: it would drift on forever.
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
            _pendingForce = _pendingTorque = Vector3.Zero;
        }
        else
        {
            b.MotionType = MotionType.Dynamic;
            b.SetMassInertia(_mass);
            b.SetActivationState(true);
            _hasMoveTarget = _hasRotateTarget = false;
        }
    }

    /// <summary>Forces or torques wait for the next step.</summary>
    internal bool HasPendingPush => _pendingForce != Vector3.Zero || _pendingTorque != Vector3.Zero;

    /// <summary>Applies queued forces and kinematic moves just before the library steps.</summary>
    internal void ApplyStepInputs(JBody b, float dt, in JVector gravityPerSubstep)
    {
        if (!_isKinematic)
        {
            // The library turns gravity into a velocity change at the end of a step and applies it in the next one,
            // so a body's first step (and the first after turning dynamic) would fall short; give it this step's share now.
            b.Data.DeltaVelocity = _useGravity ? gravityPerSubstep : JVector.Zero;
            if (_pendingForce != Vector3.Zero)
            {
                b.ApplyImpulse((_pendingForce * dt).ToJ(), true);
                _pendingForce = Vector3.Zero;
            }
            if (_pendingTorque != Vector3.Zero)
            {
                if (!_freezeRotation) ApplyAngularImpulse(b, _pendingTorque * dt);
                _pendingTorque = Vector3.Zero;
            }
            return;
        }
        if (_hasMoveTarget)
        {
            b.Velocity = ((_moveTarget - b.Position.ToNumerics()) / dt).ToJ();
            _hasMoveTarget = false;
            MoveDriven = true;
        }
        if (_hasRotateTarget)
        {
            var current = b.Orientation.ToNumerics();
            var delta = Quaternion.Normalize(_rotateTarget * Quaternion.Inverse(current));
            if (delta.W < 0) delta = -delta;
            float sinHalf = MathF.Sqrt(delta.X * delta.X + delta.Y * delta.Y + delta.Z * delta.Z);
            var omega = Vector3.Zero;
            if (sinHalf > 1e-7f)
            {
                float angle = 2f * MathF.Atan2(sinHalf, delta.W);
                omega = new Vector3(delta.X, delta.Y, delta.Z) / sinHalf * (angle / dt);
            }
            b.AngularVelocity = omega.ToJ();
            _hasRotateTarget = false;
            MoveDriven = true;
        }
    }

    private static void ApplyAngularImpulse(JBody b, Vector3 angularImpulse)
    {
        var invI = b.Data.InverseInertiaWorld;
        var dw = JVector.Transform(angularImpulse.ToJ(), invI);
        b.AngularVelocity += dw;
        b.SetActivationState(true);
    }
}
