using System.Numerics;
using Knockabout.Platform.SceneGraph;

namespace Knockabout.Platform.Navigation;

/// <summary>
/// Walks its object to a destination over the scene's navigation mesh (<see cref="Scene.Navigation"/>): along a path
/// pulled tight round corners, at the height of the surface under it (up ramps, onto decks), giving way to the agents
/// round it. It moves its object's own position every frame, so a kinematic body on the object follows it. It moves
/// only while enabled on an active object and with a destination; a disabled agent stands still.
/// Without a baked mesh the path is the straight line on the XZ plane to the destination and the object's height is
/// left as it is (the ground is treated as flat).
/// A destination set every frame (a chaser) is cheap: the path is only searched again when the destination leaves the
/// stretch of mesh the path runs through, and such searches are spread over frames (<see cref="NavMeshService.MaxReplansPerFrame"/>).
/// </summary>
public sealed class NavAgent : Component
{
    /// <summary>Fastest an agent gives way to others, as a share of its speed.</summary>
    private const float GiveWay = 0.5f;
    /// <summary>Extra room kept between agents beyond their radii, metres.</summary>
    private const float PersonalSpace = 0.25f;
    /// <summary>Longest frame the agent steps in one go, game seconds (after a stall it does not leap).</summary>
    private const float MaxStep = 0.1f;
    /// <summary>Portals added at the far end for a moving destination before the whole path is searched again.</summary>
    private const int MaxAppends = 8;
    /// <summary>How far along its corridor an agent pushed off it looks for a rectangle to rejoin it by.</summary>
    private const int MaxRejoin = 8;

    private Vector3 _destination;
    private bool _hasPath;
    [NotCopied] private float _currentSpeed;

    // The path over the mesh: the corridor of rectangles, and its corners from the agent on (the last is the end).
    [NotCopied] private NavMesh? _mesh;
    [NotCopied] private readonly NavCorridor _corridor = new();
    [NotCopied] private readonly List<Vector3> _corners = new();
    [NotCopied] private readonly List<Vector3> _passed = new();
    [NotCopied] private float _tailLength;
    [NotCopied] private bool _planned, _cornersDirty, _queued;
    [NotCopied] private int _appends;
    [NotCopied] private Vector3 _plannedFor;
    [NotCopied] private NavMeshService? _service;
    [NotCopied] internal int Serial;
    [NotCopied] private float _lastRemaining;

    /// <summary>Who goes first where agents meet: the one with less of its way left; one without a destination last.</summary>
    internal float Rank => _hasPath ? _lastRemaining : float.MaxValue;

    /// <summary>Top speed in metres per game second (default 3.5).</summary>
    public float Speed = 3.5f;

    /// <summary>How fast the agent gains or loses speed, in metres per second squared (default 8).</summary>
    public float Acceleration = 8f;

    /// <summary>How fast the object turns to face its way, in degrees per game second (default 360).</summary>
    public float AngularSpeed = 360f;

    /// <summary>The agent stops when it is this far from the destination along the path, in metres (default 0).</summary>
    public float StoppingDistance;

    /// <summary>Radius of the agent's body for keeping apart from other agents, metres (default 0.3).</summary>
    public float Radius = 0.3f;

    /// <summary>Where the agent is heading (world position). Setting it is <see cref="SetDestination"/>.</summary>
    public Vector3 Destination
    {
        get => _destination;
        set => SetDestination(value);
    }

    /// <summary>True once a destination was set, until <see cref="ResetPath"/>.</summary>
    public bool HasPath => _hasPath;

    /// <summary>
    /// Distance in metres left along the path: from the object through the path's corners to its end (the destination, or
    /// the nearest point of the mesh to it, or the nearest reachable one). Without a mesh, the straight distance on the XZ
    /// plane. 0 without a path.
    /// </summary>
    public float RemainingDistance
    {
        get
        {
            if (!_hasPath || OwnerObject is null) return 0f;
            if (!OnMesh) return FlatDistance(Owner.Position, _destination);
            if (!_planned) Plan(Owner.Position);
            if (_cornersDirty) Refunnel(Owner.Position);
            return _corners.Count == 0 ? 0f : Vector3.Distance(Owner.Position, _corners[0]) + _tailLength;
        }
    }

    /// <summary>The agent's current velocity in world metres per second (zero while it stands or is disabled).</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>The corners of the path still ahead, the end last (empty without a mesh or a path). For drawing and tests.</summary>
    public IReadOnlyList<Vector3> Corners
    {
        get
        {
            if (_hasPath && OnMesh && OwnerObject is not null)
            {
                if (!_planned) Plan(Owner.Position);
                if (_cornersDirty) Refunnel(Owner.Position);
            }
            return _corners;
        }
    }

    /// <summary>Sets a new destination (world position); the agent heads there from where it stands. A destination off the
    /// mesh is taken to the nearest point on it; one that cannot be reached to the nearest point that can.</summary>
    /// <exception cref="ArgumentException">The position is not finite.</exception>
    public void SetDestination(Vector3 target)
    {
        if (!float.IsFinite(target.X) || !float.IsFinite(target.Y) || !float.IsFinite(target.Z))
            throw new ArgumentException($"Destination must be finite, got {target}.", nameof(target));
        _destination = target;
        _hasPath = true;
        if (OwnerObject is null || Scene is null) return;
        var mesh = Service.Mesh;
        if (mesh is null || mesh.CellCount == 0) { _mesh = null; _planned = false; return; }
        if (_mesh is null || (!_planned && mesh != _mesh)) _mesh = mesh;
        if (!_planned) Plan(Owner.Position);
        else Retarget(target);
    }

    /// <summary>Forgets the destination; the agent stops at once.</summary>
    public void ResetPath()
    {
        _hasPath = false;
        _planned = false;
        _corridor.Clear();
        _corners.Clear();
        _currentSpeed = 0f;
        Velocity = Vector3.Zero;
    }

    private NavMeshService Service => _service ??= Scene!.Navigation;

    private bool OnMesh => _mesh is not null;

    /// <summary>Joins the scene's agents, so others give way to it.</summary>
    protected internal override void OnEnable() => Service.Register(this);

    /// <summary>Leaves the scene's agents and stands still (<see cref="Velocity"/> zero); the destination is kept.</summary>
    protected internal override void OnDisable()
    {
        _service?.Unregister(this);
        _currentSpeed = 0f;
        Velocity = Vector3.Zero;
    }

    /// <summary>Every frame: moves the object along its path by this frame's game time (at most 0.1 s at once), braking to
    /// rest at the stopping distance, giving way to other agents, and turning it to face its way.</summary>
    protected internal override void Update()
    {
        var service = Service;
        service.BeginFrame();
        var latest = service.Mesh;
        if (latest is null || latest.CellCount == 0) { _mesh = null; _planned = false; }
        else if (latest != _mesh)
        {
            // A new mesh: an agent on its way keeps the old one until its turn to plan comes round.
            if (_hasPath && _planned && _mesh is not null) RequestReplan();
            else { _mesh = latest; _planned = false; }
        }

        float dt = MathF.Min(Time.DeltaTime, MaxStep);
        if (dt <= 0f) { Velocity = Vector3.Zero; return; }
        var pos = Owner.Position;
        var mesh = _mesh;
        int cell = mesh?.CellUnder(pos) ?? -1;

        if (_hasPath && mesh is not null)
        {
            if (!_planned) Plan(pos);
            else TrackCorridor(cell);
            if (_cornersDirty) Refunnel(pos);
        }

        // Along the path, braking so as to come to rest at the stopping distance instead of running past it, and not
        // walking on into agents it touches; giving way: a push out of the others' personal space and half of any overlap
        // undone, at up to half the agent's speed.
        var heading = Vector3.Zero;
        float step = 0f;
        if (_hasPath)
        {
            _lastRemaining = RemainingDistance;
            float left = _lastRemaining - StoppingDistance;
            float wanted = left <= 0f ? 0f : MathF.Min(MathF.Max(Speed, 0f), MathF.Sqrt(2f * MathF.Max(Acceleration, 1e-3f) * left));
            float change = MathF.Max(Acceleration, 0f) * dt;
            _currentSpeed = _currentSpeed < wanted ? MathF.Min(wanted, _currentSpeed + change) : MathF.Max(wanted, _currentSpeed - change);
            step = MathF.Min(_currentSpeed * dt, MathF.Max(left, 0f));
            heading = Heading(pos);
        }
        else _currentSpeed = 0f;
        var push = service.Separation(this, pos, Radius, PersonalSpace, new Vector2(heading.X, heading.Z), out var overlap, out float blocked);
        step *= 1f - Math.Clamp(blocked, 0f, 1f);
        var give = push * (MathF.Max(Speed, 0f) * dt) + overlap;
        float most = MathF.Max(Speed, 0f) * dt * GiveWay;
        if (give.LengthSquared() > most * most) give = Vector2.Normalize(give) * most;

        Vector3 next;
        // Standing still leaves the object alone altogether (a body lying loose under it reads any touch as a move).
        if (step <= 0f && give == Vector2.Zero) next = pos;
        else if (mesh is null) next = StraightAdvance(pos, step) + new Vector3(give.X, 0f, give.Y);
        else
        {
            // Round each corner passed this frame in turn, so the move does not cut across it.
            _passed.Clear();
            var ahead = Advance(pos, step, _passed);
            _passed.Add(ahead);
            _passed.Add(ahead + new Vector3(give.X, 0f, give.Y));
            next = pos;
            foreach (var point in _passed) next = cell >= 0 ? mesh.MoveAlong(ref cell, next, point) : point;
            if (cell < 0) next = OffMeshHeight(mesh, next);
        }
        if (next != pos) Owner.Position = next;
        Velocity = (next - pos) / dt;

        // It turns to face its way while it walks it.
        if (heading == Vector3.Zero || step <= 0f) return;
        var facing = MathUtil.LookRotation(heading, Vector3.UnitY);
        float angle = AngleBetween(Owner.Rotation, facing);
        float maxTurn = MathF.Max(AngularSpeed, 0f) * dt;
        Owner.Rotation = angle <= maxTurn || angle < 1e-3f ? facing : Quaternion.Slerp(Owner.Rotation, facing, maxTurn / angle);
    }

    // ------------------------------------------------------------ the path

    /// <summary>Searches the whole path from <paramref name="from"/> to the destination on the agent's mesh.</summary>
    private void Plan(Vector3 from)
    {
        var mesh = _mesh!;
        _planned = mesh.Plan(from, _destination, _corridor, out _);
        _plannedFor = _destination;
        _appends = 0;
        _cornersDirty = true;
        if (!_planned) _corners.Clear();
    }

    private void RequestReplan()
    {
        if (_queued) return;
        _queued = true;
        Service.QueueReplan(this);
    }

    /// <summary>The service's turn for this agent's queued search: on the scene's latest mesh. False when it no longer needs one.</summary>
    internal bool ReplanQueued()
    {
        _queued = false;
        if (IsDestroyed || OwnerObject is null || !_hasPath) return false;
        var mesh = Service.Mesh;
        if (mesh is null || mesh.CellCount == 0) return false;
        _mesh = mesh;
        Plan(Owner.Position);
        return true;
    }

    /// <summary>The destination moved: follow it along the corridor where it stays near, search again only where it left it.</summary>
    private void Retarget(Vector3 target)
    {
        var mesh = _mesh!;
        if (_corridor.Rects.Count == 0 || !mesh.Locate(target, out int cell, out var end)) return;
        int r = mesh.CellRect[cell];
        if (_corridor.Partial || mesh.RectIsland[r] != mesh.RectIsland[_corridor.Rects[0]])
        {
            // Out of reach: the nearest reachable point moves little, so only a fair move of the target is worth a search.
            if (Vector3.DistanceSquared(target, _plannedFor) > 1f) RequestReplan();
            return;
        }
        if (r == _corridor.Last)
        {
            if (end == _corridor.End) return;
        }
        else
        {
            int k = _corridor.Rects.LastIndexOf(r);
            if (k >= 0)
            {
                _corridor.Rects.RemoveRange(k + 1, _corridor.Rects.Count - k - 1);
                _corridor.Portals.RemoveRange(k, _corridor.Portals.Count - k);
            }
            else
            {
                int p = mesh.PortalBetween(_corridor.Last, r, new Vector2(end.X, end.Z));
                if (p < 0)
                {
                    RequestReplan();
                    return;
                }
                _corridor.Rects.Add(r);
                _corridor.Portals.Add(p);
                if (++_appends > MaxAppends) RequestReplan();
            }
        }
        _corridor.End = end;
        _cornersDirty = true;
    }

    /// <summary>Drops the corridor's rectangles the agent has left behind; steps it back in when it was pushed next to it.</summary>
    private void TrackCorridor(int cell)
    {
        if (cell < 0 || _corridor.Rects.Count == 0) return;
        var mesh = _mesh!;
        int r = mesh.CellRect[cell];
        if (r == _corridor.Rects[0]) return;
        int k = _corridor.Rects.IndexOf(r);
        if (k > 0)
        {
            _corridor.Rects.RemoveRange(0, k);
            _corridor.Portals.RemoveRange(0, k);
            _cornersDirty = true;
            return;
        }
        // Pushed off the corridor: rejoin it as far along as a neighbouring rectangle allows, rather than going back.
        var at = new Vector2(Owner.Position.X, Owner.Position.Z);
        for (k = Math.Min(_corridor.Rects.Count - 1, MaxRejoin); k >= 0; k--)
        {
            int p = mesh.PortalBetween(r, _corridor.Rects[k], at);
            if (p < 0) continue;
            _corridor.Rects.RemoveRange(0, k);
            _corridor.Portals.RemoveRange(0, k);
            _corridor.Rects.Insert(0, r);
            _corridor.Portals.Insert(0, p);
            _cornersDirty = true;
            return;
        }
        RequestReplan();
    }

    /// <summary>Corners from <paramref name="pos"/> on; an agent off the mesh first steps onto it at the nearest point.</summary>
    private void Refunnel(Vector3 pos)
    {
        var mesh = _mesh!;
        _corners.Clear();
        _cornersDirty = false;
        if (_corridor.Rects.Count == 0) return;
        int first = _corridor.Rects[0];
        int cell = mesh.CellUnder(pos);
        var start = pos;
        if (cell < 0 || mesh.CellRect[cell] != first)
        {
            start = mesh.ClampToRect(first, pos);
            if (FlatDistance(start, pos) > 1e-3f) _corners.Add(start);
        }
        mesh.Funnel(start, _corridor, 0, _corners);
        _tailLength = NavMesh.PathLength(_corners);
    }

    /// <summary>Which way the path leads from <paramref name="pos"/> (unit, XZ plane; zero at its end).</summary>
    private Vector3 Heading(Vector3 pos)
    {
        var to = _mesh is null ? _destination : _corners.Count > 0 ? _corners[0] : pos;
        var flat = new Vector3(to.X - pos.X, 0f, to.Z - pos.Z);
        float len = flat.Length();
        return len > 1e-4f ? flat / len : Vector3.Zero;
    }

    /// <summary>Walks <paramref name="step"/> metres (on the XZ plane) along the corners, dropping those passed (and adding
    /// them to <paramref name="passed"/>); returns where the walk ends.</summary>
    private Vector3 Advance(Vector3 pos, float step, List<Vector3> passed)
    {
        var p = pos;
        while (_corners.Count > 0)
        {
            var c = _corners[0];
            float dx = c.X - p.X, dz = c.Z - p.Z, len = MathF.Sqrt(dx * dx + dz * dz);
            if (step < len)
            {
                p += new Vector3(dx, 0f, dz) * (step / len);
                break;
            }
            p = new Vector3(c.X, p.Y, c.Z);
            step -= len;
            if (_corners.Count == 1) break;
            passed.Add(p);
            _tailLength -= Vector3.Distance(_corners[0], _corners[1]);
            _corners.RemoveAt(0);
            if (step <= 0f) break;
        }
        return p;
    }

    /// <summary>Without a mesh: straight at the destination on the XZ plane.</summary>
    private Vector3 StraightAdvance(Vector3 pos, float step)
    {
        var flat = new Vector3(_destination.X - pos.X, 0f, _destination.Z - pos.Z);
        float distance = flat.Length();
        return distance > 1e-5f ? pos + flat * (MathF.Min(step, distance) / distance) : pos;
    }

    /// <summary>Off the mesh (too near an edge, or above it) the agent moves freely; over a cell it takes the surface's height.</summary>
    private static Vector3 OffMeshHeight(NavMesh mesh, Vector3 p)
    {
        int cell = mesh.CellUnder(p);
        if (cell >= 0) return p with { Y = mesh.HeightAt(cell, p.X, p.Z) };
        if (mesh.Locate(p, out _, out var near, 4f) && FlatDistance(near, p) < 1e-2f) return near;
        return p;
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
