using System.Numerics;

namespace Knockabout.Platform;

/// <summary>
/// Walks its object toward a destination on the ground. For now the path is the straight line on the
/// XZ plane from the object to the destination: no obstacles are avoided and the object's height is left
/// as it is (the ground is treated as flat). The agent moves only while it is enabled (the component
/// flag) on an active object and has a path; it moves the object's own position every frame, so a
/// kinematic body on the object follows it.
/// </summary>
public sealed class NavAgent : Component
{
    private Vector3 _destination;
    private bool _hasPath;
    [NotCopied] private float _currentSpeed;

    /// <summary>Top speed in metres per game second (default 3.5).</summary>
    public float Speed = 3.5f;

    /// <summary>How fast the agent gains or loses speed, in metres per second squared (default 8).</summary>
    public float Acceleration = 8f;

    /// <summary>How fast the object turns to face its way, in degrees per game second (default 360).</summary>
    public float AngularSpeed = 360f;

    /// <summary>The agent stops when it is this close to the destination, in metres (default 0).</summary>
    public float StoppingDistance;

    /// <summary>Where the agent is heading (world position). Setting it is <see cref="SetDestination"/>.</summary>
    public Vector3 Destination
    {
        get => _destination;
        set => SetDestination(value);
    }

    /// <summary>True once a destination was set, until <see cref="ResetPath"/>.</summary>
    public bool HasPath => _hasPath;

    /// <summary>Distance in metres left along the path (on the XZ plane); 0 without a path.</summary>
    public float RemainingDistance => _hasPath && OwnerObject is not null ? FlatDistance(Owner.Position, _destination) : 0f;

    /// <summary>The agent's current velocity in world metres per second (zero while it stands or is disabled).</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>Sets a new destination (world position); the agent heads there from where it stands.</summary>
    /// <exception cref="ArgumentException">The position is not finite.</exception>
    public void SetDestination(Vector3 target)
    {
        if (!float.IsFinite(target.X) || !float.IsFinite(target.Y) || !float.IsFinite(target.Z))
            throw new ArgumentException($"Destination must be finite, got {target}.", nameof(target));
        _destination = target;
        _hasPath = true;
    }

    /// <summary>Forgets the destination; the agent stops at once.</summary>
    public void ResetPath()
    {
        _hasPath = false;
        _currentSpeed = 0f;
        Velocity = Vector3.Zero;
    }

    protected internal override void Update()
    {
        float dt = Time.DeltaTime;
        if (!_hasPath || dt <= 0f) { Velocity = Vector3.Zero; return; }

        var pos = Owner.Position;
        var flat = new Vector3(_destination.X - pos.X, 0f, _destination.Z - pos.Z);
        float distance = flat.Length();
        float left = distance - StoppingDistance;

        // Brake so that the agent comes to rest at the stopping distance instead of running past it.
        float wanted = left <= 0f ? 0f : MathF.Min(MathF.Max(Speed, 0f), MathF.Sqrt(2f * MathF.Max(Acceleration, 1e-3f) * left));
        float change = MathF.Max(Acceleration, 0f) * dt;
        _currentSpeed = _currentSpeed < wanted ? MathF.Min(wanted, _currentSpeed + change) : MathF.Max(wanted, _currentSpeed - change);
        if (_currentSpeed <= 0f || distance < 1e-5f) { Velocity = Vector3.Zero; return; }

        var dir = flat / distance;
        float step = MathF.Min(_currentSpeed * dt, MathF.Max(left, 0f));
        Owner.Position = pos + dir * step;
        Velocity = dir * (step / dt);

        var facing = MathUtil.LookRotation(dir, Vector3.UnitY);
        float angle = AngleBetween(Owner.Rotation, facing);
        float maxTurn = MathF.Max(AngularSpeed, 0f) * dt;
        Owner.Rotation = angle <= maxTurn || angle < 1e-3f ? facing : Quaternion.Slerp(Owner.Rotation, facing, maxTurn / angle);
    }

    protected internal override void OnDisable()
    {
        _currentSpeed = 0f;
        Velocity = Vector3.Zero;
    }

    private static float FlatDistance(Vector3 a, Vector3 b)
    {
        float dx = b.X - a.X, dz = b.Z - a.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    private static float AngleBetween(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(a, b)), 1f);
        return 2f * MathF.Acos(dot) * MathUtil.Rad2Deg;
    }
}
