using System.Numerics;
using Jitter2.Collision.Shapes;
using JBody = Jitter2.Dynamics.RigidBody;
using Knockabout.Platform.Diagnostics;
using Knockabout.Platform.SceneGraph;

namespace Knockabout.Platform.Physics;

internal enum ColliderMode : byte { Out, Solid, Trigger }

/// <summary>
/// Collision volume of an object. It belongs to the nearest <see cref="RigidBody"/> on its own object or an
/// ancestor (moving with it, offset by where it sits in that body's frame), else it is static. A disabled
/// collider, or one on an inactive object, is out of the simulation. Sizes are in the object's local units
/// and are scaled by its <see cref="SceneObject.LossyScale"/>.
/// A trigger collider has no physical response: it reports colliders entering and leaving it through
/// <c>OnTriggerEnter</c>/<c>OnTriggerExit</c>, whether they are dynamic, kinematic or static (asleep or not);
/// triggers do not see each other, nor the other colliders of their own body. Whatever overlaps a trigger when it (or
/// the other collider) is switched on enters at the first step; <see cref="PhysicsWorld.ReenterTriggers"/> makes the
/// bodies already inside enter once more, for a moment the rules of a zone change. A body turns about its object's
/// origin, so keep the main collider of a tumbling prop centred there.
/// </summary>
public abstract class Collider : Component
{
    internal const float MinExtent = 1e-3f;

    private bool _isTrigger;
    private Vector3 _center;
    private float _friction = PhysicsWorld.DefaultFriction;
    private float _bounciness;

    [NotCopied] internal PhysicsWorld? World;
    [NotCopied] internal ColliderMode Mode;
    [NotCopied] internal RigidBody? Body;
    [NotCopied] internal JBody? StaticBody;
    /// <summary>The shape the physics world holds (solid), or the free-standing trigger shape.</summary>
    [NotCopied] internal RigidBodyShape? Shape;
    /// <summary>The box, sphere or capsule inside <see cref="Shape"/> (the same object when there is no offset).</summary>
    [NotCopied] internal RigidBodyShape? BaseShape;
    [NotCopied] internal Vector3 BuiltScale;
    [NotCopied] internal Vector3 OffsetPosition;
    [NotCopied] internal Quaternion OffsetRotation = Quaternion.Identity;
    [NotCopied] internal bool Dirty;
    [NotCopied] internal bool ShapeDirty;
    [NotCopied] internal int Id;
    [NotCopied] internal int Generation;
    [NotCopied] internal readonly ReceiverCache Receivers = new();

    /// <summary>True: no physical response, only trigger enter/exit callbacks. May change at run time.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            World?.MarkDirty(this);
        }
    }

    /// <summary>Offset of the volume's centre from the object's origin, in the object's local frame (local units).</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            if (_center == value) return;
            _center = value;
            ShapeChanged();
        }
    }

    /// <summary>Friction coefficient (default 0.5; 0 = ice). Two colliders in contact slide with the geometric mean of their
    /// frictions, so a frictionless side stays frictionless (from the contact's second step on).</summary>
    public float Friction
    {
        get => _friction;
        set
        {
            _friction = ArgumentCheck.NotNegative(value, "Friction");
            World?.OnMaterialChanged(this);
        }
    }

    /// <summary>Restitution 0..1 (0 = no bounce). A body with several colliders uses its first collider's value.</summary>
    public float Bounciness
    {
        get => _bounciness;
        set
        {
            _bounciness = ArgumentCheck.Within(value, 0f, 1f, "Bounciness");
            World?.OnMaterialChanged(this);
        }
    }

    /// <summary>The rigid body this collider belongs to (nearest on its object or an ancestor), or null when static.</summary>
    public RigidBody? AttachedBody => Mode != ColliderMode.Out ? Body : OwnerObject?.GetComponentInParent<RigidBody>();

    /// <summary>True while the collider takes part in the simulation.</summary>
    public bool IsSimulated
    {
        get
        {
            World?.SyncIfDirty();
            return Mode != ColliderMode.Out;
        }
    }

    /// <summary>Registers with the scene's physics world; the shape is built at the next step or query.</summary>
    protected internal override void Awake()
    {
        World = Scene?.Physics;
        World?.Register(this);
    }

    /// <summary>The collider enters the simulation at the next step or query.</summary>
    protected internal override void OnEnable() => World?.MarkDirty(this);
    /// <summary>The collider leaves the simulation at the next step or query.</summary>
    protected internal override void OnDisable() => World?.MarkDirty(this);
    /// <summary>The collider leaves the world for good at the next step or query.</summary>
    protected internal override void OnDestroy() => World?.MarkDirty(this);

    /// <summary>Tells the world that a size field changed, so the shape is rebuilt before the next step or query.</summary>
    private protected void ShapeChanged() => World?.MarkShapeDirty(this);

    /// <summary>Makes the library shape for this collider at the given absolute world scale.</summary>
    internal abstract RigidBodyShape CreateBaseShape(Vector3 absScale);

    /// <summary>Resizes <paramref name="shape"/> (made by <see cref="CreateBaseShape"/>) in place.</summary>
    internal abstract void ResizeBaseShape(RigidBodyShape shape, Vector3 absScale);

    /// <summary>Half the volume's extent along each of its object's axes at the given absolute world scale, metres, as the
    /// simulation sizes it: the one rule for how a scale stretches each kind of volume.</summary>
    internal abstract Vector3 ScaledHalfExtent(Vector3 absScale);

    private protected static float Extent(float v) => MathF.Max(MathF.Abs(v), MinExtent);

    private protected static float CheckSize(float v, string name) => ArgumentCheck.Positive(v, "Sizes", name);
}

/// <summary>Box volume: <see cref="Size"/> is the full extent along the object's local axes.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    /// <summary>Full extents in local units (default 1×1×1).</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            CheckSize(value.X, nameof(value)); CheckSize(value.Y, nameof(value)); CheckSize(value.Z, nameof(value));
            if (_size == value) return;
            _size = value;
            ShapeChanged();
        }
    }

    /// <summary>Full extents at the given absolute world scale, metres.</summary>
    internal Vector3 ScaledSize(Vector3 s) => new(Extent(_size.X * s.X), Extent(_size.Y * s.Y), Extent(_size.Z * s.Z));

    internal override Vector3 ScaledHalfExtent(Vector3 absScale) => ScaledSize(absScale) / 2f;

    internal override RigidBodyShape CreateBaseShape(Vector3 absScale) => new BoxShape(ScaledSize(absScale).ToJ());

    internal override void ResizeBaseShape(RigidBodyShape shape, Vector3 absScale) => ((BoxShape)shape).Size = ScaledSize(absScale).ToJ();
}

/// <summary>Sphere volume; a non-uniform scale uses its largest axis.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    /// <summary>Radius in local units (default 0.5).</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            CheckSize(value, nameof(value));
            if (_radius == value) return;
            _radius = value;
            ShapeChanged();
        }
    }

    /// <summary>Radius at the given absolute world scale, metres.</summary>
    internal float ScaledRadius(Vector3 s) => Extent(_radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));

    internal override Vector3 ScaledHalfExtent(Vector3 absScale) => new(ScaledRadius(absScale));

    internal override RigidBodyShape CreateBaseShape(Vector3 absScale) => new SphereShape(ScaledRadius(absScale));

    internal override void ResizeBaseShape(RigidBodyShape shape, Vector3 absScale) => ((SphereShape)shape).Radius = ScaledRadius(absScale);
}

/// <summary>Capsule volume along the object's local Y axis.</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;

    /// <summary>Radius in local units (default 0.5), scaled by the larger of the X and Z scales.</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            CheckSize(value, nameof(value));
            if (_radius == value) return;
            _radius = value;
            ShapeChanged();
        }
    }

    /// <summary>Total height including both caps, in local units (default 2); never less than two radii.</summary>
    public float Height
    {
        get => _height;
        set
        {
            CheckSize(value, nameof(value));
            if (_height == value) return;
            _height = value;
            ShapeChanged();
        }
    }

    /// <summary>Radius and the length of the straight part between the caps at the given absolute world scale, metres.</summary>
    internal (float Radius, float Length) Scaled(Vector3 s)
    {
        float r = Extent(_radius * MathF.Max(s.X, s.Z));
        float h = Extent(_height * s.Y);
        return (r, MathF.Max(h - 2f * r, MinExtent));
    }

    internal override Vector3 ScaledHalfExtent(Vector3 absScale)
    {
        var (r, len) = Scaled(absScale);
        return new Vector3(r, len / 2f + r, r);
    }

    internal override RigidBodyShape CreateBaseShape(Vector3 absScale)
    {
        var (r, len) = Scaled(absScale);
        return new CapsuleShape(r, len);
    }

    internal override void ResizeBaseShape(RigidBodyShape shape, Vector3 absScale)
    {
        var (r, len) = Scaled(absScale);
        var c = (CapsuleShape)shape;
        c.Radius = r;
        c.Length = len;
    }
}
