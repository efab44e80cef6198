using System.Numerics;
using Knockabout.Platform.SceneGraph;

namespace Knockabout.Platform.Physics;

/// <summary>How <see cref="RigidBody.AddForce"/> turns a vector into a change of velocity.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons acting during the next physics step: the velocity changes by v·dt/m in that step.</summary>
    Force,
    /// <summary>An impulse in newton-seconds applied at once: the velocity changes by v/m.</summary>
    Impulse,
    /// <summary>A velocity change in m/s applied at once, whatever the mass.</summary>
    VelocityChange,
}

/// <summary>One point of a contact, in world space.</summary>
public readonly struct ContactPoint
{
    /// <summary>A contact point: world position, unit normal towards the receiver, separation in metres.</summary>
    public ContactPoint(Vector3 point, Vector3 normal, float separation)
    {
        Point = point;
        Normal = normal;
        Separation = separation;
    }

    /// <summary>World position of the contact in metres (midway between the two surfaces).</summary>
    public Vector3 Point { get; }

    /// <summary>Unit normal pointing from the other party towards the receiver of the callback
    /// (for a box resting on the floor: up for the box, down for the floor).</summary>
    public Vector3 Normal { get; }

    /// <summary>Distance between the surfaces along the normal in metres; negative while they overlap.</summary>
    public float Separation { get; }

    /// <summary>Point and normal, for logs (invariant culture).</summary>
    public override string ToString() => FormattableString.Invariant($"{Point} n={Normal}");
}

/// <summary>
/// What a collision callback learns about the other party. The engine reuses these objects: read what you
/// need inside the callback and do not keep the instance.
/// </summary>
public sealed class Collision
{
    private readonly List<ContactPoint> _contacts = new(4);
    private Vector3[] _points = [];
    private Vector3[] _normals = [];
    private float[] _separations = [];
    private int _count;
    private float _normalSign;
    private bool _filled = true;

    internal Collision() { }

    /// <summary>The other party's object: the object of its rigid body if it has one, else the object of its collider.</summary>
    public SceneObject Object { get; internal set; } = null!;

    /// <summary>The other party's collider.</summary>
    public Collider Collider { get; internal set; } = null!;

    /// <summary>The other party's rigid body, or null when its collider is static.</summary>
    public RigidBody? Body { get; internal set; }

    /// <summary>The receiver's own collider that takes part in this contact.</summary>
    public Collider ThisCollider { get; internal set; } = null!;

    /// <summary>Contact points (up to four); normals point from the other party towards the receiver. Empty on exit.</summary>
    public IReadOnlyList<ContactPoint> Contacts
    {
        get
        {
            // Built on first use: most receivers never look at the points.
            if (!_filled)
            {
                _filled = true;
                _contacts.Clear();
                for (int i = 0; i < _count; i++)
                    _contacts.Add(new ContactPoint(_points[i], _normals[i] * _normalSign, _separations[i]));
            }
            return _contacts;
        }
    }

    /// <summary>Velocity of the receiver's body minus the other party's (m/s, world), as they were at the start of the
    /// step in which the event was raised; a static side counts as still. Its length is the impact speed on enter.</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    /// <summary>Points to the pair's contact buffers (valid until the next physics step) with normals flipped by <paramref name="normalSign"/>.</summary>
    internal void SetContacts(Vector3[] points, Vector3[] normals, float[] separations, int count, float normalSign)
    {
        _points = points;
        _normals = normals;
        _separations = separations;
        _count = count;
        _normalSign = normalSign;
        _filled = false;
    }

    /// <summary>The other party's name and the number of contact points, for logs.</summary>
    public override string ToString() => $"Collision with {Object?.Name} ({Contacts.Count} points)";
}

/// <summary>Result of a ray cast. Only meaningful when the cast returned true.</summary>
public readonly struct RaycastHit
{
    /// <summary>World position of the hit in metres.</summary>
    public Vector3 Point { get; init; }

    /// <summary>Unit surface normal at the hit, facing the ray's origin side.</summary>
    public Vector3 Normal { get; init; }

    /// <summary>Distance from the ray's origin in metres.</summary>
    public float Distance { get; init; }

    /// <summary>The collider hit.</summary>
    public Collider Collider { get; init; }

    /// <summary>The object the hit collider is attached to.</summary>
    public SceneObject ColliderObject => Collider.Owner;

    /// <summary>The object of the hit collider's rigid body, or the collider's own object when it is static.</summary>
    public SceneObject BodyObject => Body?.Owner ?? Collider.Owner;

    /// <summary>The rigid body the hit collider belongs to, or null when it is static.</summary>
    public RigidBody? Body { get; init; }

    /// <summary>The hit object's name, point and distance, for logs (invariant culture).</summary>
    public override string ToString() => FormattableString.Invariant($"hit {Collider?.Owner.Name} at {Point} d={Distance}");
}
