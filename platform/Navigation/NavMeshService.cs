using System.Numerics;
using Knockabout.Platform.SceneGraph;

namespace Knockabout.Platform.Navigation;

/// <summary>
/// The navigation of one scene (<see cref="Scene.Navigation"/>): the mesh its agents walk on, its bakes, and the crowd
/// bookkeeping the agents share (who stands where this frame, and the queue of paths to plan again). The game decides
/// when to bake; without a mesh the agents walk straight lines. Game thread only, except the background bake's own work.
/// </summary>
public sealed class NavMeshService
{
    /// <summary>A background bake is swapped in this many frames after it was asked for (waiting then if it is not done),
    /// so a replay of the same inputs always sees the new mesh from the same frame.</summary>
    public const int BackgroundSwapFrames = 3;

    private readonly Scene _scene;
    private NavMesh? _mesh;
    private NavMeshSettings? _settings;
    private Task<NavMesh>? _pending;
    private ulong _pendingFingerprint;
    private long _swapFrame;

    internal NavMeshService(Scene scene) => _scene = scene;

    /// <summary>The mesh agents walk on now (null before the first bake). Reading it swaps in a finished background bake.</summary>
    public NavMesh? Mesh
    {
        get
        {
            if (_pending is not null && _scene.Engine.Time.FrameCount >= _swapFrame) CompleteBake();
            return _mesh;
        }
    }

    /// <summary>True while a background bake is under way (the old mesh is still in use).</summary>
    public bool IsBaking => _pending is not null;

    /// <summary>Most paths planned again per frame for agents whose corridor no longer serves (default 8); the rest wait
    /// their turn in the order they asked, following their old path meanwhile. A first path is always planned at once.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Less than 1.</exception>
    public int MaxReplansPerFrame
    {
        get => _maxReplans;
        set => _maxReplans = value >= 1 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "At least one path must be planned per frame.");
    }

    private int _maxReplans = 8;

    /// <summary>
    /// Bakes the scene's mesh now with <paramref name="settings"/> and installs it; <see cref="Rebake"/> later uses the same
    /// settings. When the geometry is the same as the installed mesh's, that mesh is kept (and returned).
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">A setting is out of range.</exception>
    public NavMesh Bake(NavMeshSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        settings.Validate();
        _settings = settings;
        var geometry = NavGeometry.Gather(_scene, settings);
        if (_pending is null && _mesh?.Fingerprint == geometry.Fingerprint) return _mesh;
        _pending = null;
        Install(Known(geometry.Fingerprint) ?? NavMeshBuilder.Build(geometry, settings));
        return _mesh!;
    }

    /// <summary>
    /// Bakes again with the settings of the last <see cref="Bake"/> if the geometry changed since (placed objects moved, came,
    /// went, or turned free or still). In the background by default: the geometry is read now, the mesh is built on another
    /// thread and swapped in <see cref="BackgroundSwapFrames"/> frames later; agents keep the old mesh meanwhile. Geometry
    /// that one of the last few meshes was baked from takes that mesh back at once, with no bake.
    /// False when there is nothing to do (no settings yet, or no change).
    /// </summary>
    public bool Rebake(bool background = true)
    {
        if (_settings is null) return false;
        var settings = _settings.Clone();
        var geometry = NavGeometry.Gather(_scene, settings);
        ulong current = _pending is not null ? _pendingFingerprint : _mesh?.Fingerprint ?? 0UL;
        if ((_pending is not null || _mesh is not null) && current == geometry.Fingerprint) return false;
        // Back to a layout baked a moment ago (play began again on the same layout): that mesh serves again, at once.
        if (Known(geometry.Fingerprint) is { } known)
        {
            _pending = null;
            Install(known);
            return true;
        }
        if (!background)
        {
            _pending = null;
            Install(NavMeshBuilder.Build(geometry, settings));
            return true;
        }
        _pending = Task.Run(() => NavMeshBuilder.Build(geometry, settings));
        _pendingFingerprint = geometry.Fingerprint;
        _swapFrame = _scene.Engine.Time.FrameCount + BackgroundSwapFrames;
        return true;
    }

    /// <summary>Waits for a background bake, if one runs, and swaps it in now. A bake that failed is logged and the old mesh kept.</summary>
    public void CompleteBake()
    {
        var pending = _pending;
        if (pending is null) return;
        _pending = null;
        try
        {
            Install(pending.GetAwaiter().GetResult());
        }
        catch (ArgumentException e)
        {
            _scene.Engine.Log.Log("Navigation bake failed: " + e.Message);
        }
    }

    /// <summary>Forgets the mesh (agents walk straight lines again) and any bake under way.</summary>
    public void Clear()
    {
        _pending = null;
        _mesh = null;
        _recent.Clear();
    }

    /// <summary>How many of the latest meshes are kept for a return to their geometry.</summary>
    private const int RecentMeshes = 4;
    private readonly List<NavMesh> _recent = new();

    private NavMesh? Known(ulong fingerprint) => _recent.Find(m => m.Fingerprint == fingerprint);

    private void Install(NavMesh mesh)
    {
        _mesh = mesh;
        _recent.Remove(mesh);
        _recent.Add(mesh);
        if (_recent.Count > RecentMeshes) _recent.RemoveAt(0);
    }

    // ------------------------------------------------------------ the crowd

    private readonly List<NavAgent> _agents = new();
    private readonly Queue<NavAgent> _replans = new();
    private long _frame = -1;

    private const int Buckets = 1024;
    private const float BucketSize = 1f;
    private readonly int[] _head = new int[Buckets];
    private int[] _next = new int[64];
    private Vector3[] _at = new Vector3[64];
    private float[] _radius = new float[64];
    private float[] _rank = new float[64];
    private NavAgent[] _who = new NavAgent[64];

    private int _serials;

    internal void Register(NavAgent agent)
    {
        if (agent.Serial == 0) agent.Serial = ++_serials;
        if (!_agents.Contains(agent)) _agents.Add(agent);
    }

    internal void Unregister(NavAgent agent) => _agents.Remove(agent);

    internal void QueueReplan(NavAgent agent) => _replans.Enqueue(agent);

    /// <summary>Once per frame, before the first agent moves: notes where every agent stands, and plans queued paths.</summary>
    internal void BeginFrame()
    {
        long frame = _scene.Engine.Time.FrameCount;
        if (frame == _frame) return;
        _frame = frame;

        int n = _agents.Count;
        if (_next.Length < n)
        {
            int size = Math.Max(n, _next.Length * 2);
            Array.Resize(ref _next, size);
            Array.Resize(ref _at, size);
            Array.Resize(ref _radius, size);
            Array.Resize(ref _rank, size);
            Array.Resize(ref _who, size);
        }
        Array.Fill(_head, -1);
        for (int k = 0; k < n; k++)
        {
            var a = _agents[k];
            var p = a.Owner.Position;
            (_at[k], _radius[k], _rank[k], _who[k]) = (p, a.Radius, a.Rank, a);
            int b = Bucket((int)MathF.Floor(p.X / BucketSize), (int)MathF.Floor(p.Z / BucketSize));
            _next[k] = _head[b];
            _head[b] = k;
        }

        for (int budget = MaxReplansPerFrame; budget > 0 && _replans.Count > 0;)
            if (_replans.Dequeue().ReplanQueued()) budget--;
    }

    private static int Bucket(int i, int j) => (int)(((uint)(i * 73856093) ^ (uint)(j * 19349663)) % Buckets);

    /// <summary>
    /// How <paramref name="self"/> at <paramref name="at"/> should give way to the agents round it, as they stood at the start of
    /// the frame: a push away from each within its personal space (radii plus <paramref name="space"/>), strongest up close,
    /// summed (length 1 is a full push); the shift that would undo half of each overlap of the bodies; and how much of its way
    /// along <paramref name="heading"/> (a unit vector on the XZ plane, or zero) is taken by agents it touches that go first,
    /// 0 (free) to 1. The one nearer its goal goes first (so two that meet head on in a doorway do not both wait); one
    /// without a destination goes last and is pushed aside.
    /// </summary>
    internal Vector2 Separation(NavAgent self, Vector3 at, float radius, float space, Vector2 heading, out Vector2 overlapShift, out float blocked)
    {
        float rank = self.Rank;
        var push = Vector2.Zero;
        overlapShift = Vector2.Zero;
        blocked = 0f;
        int bi = (int)MathF.Floor(at.X / BucketSize), bj = (int)MathF.Floor(at.Z / BucketSize);
        Span<int> seen = stackalloc int[9];
        int probes = 0;
        for (int dj = -1; dj <= 1; dj++)
            for (int di = -1; di <= 1; di++)
            {
                // Two neighbouring squares may share a bucket: look in each bucket once.
                int bucket = Bucket(bi + di, bj + dj);
                if (seen[..probes].Contains(bucket)) continue;
                seen[probes++] = bucket;
                for (int k = _head[bucket]; k >= 0; k = _next[k])
                {
                    var other = _who[k];
                    if (other == self) continue;
                    var o = _at[k];
                    if (MathF.Abs(o.Y - at.Y) > 1.5f) continue;
                    float dx = at.X - o.X, dz = at.Z - o.Z, d2 = dx * dx + dz * dz;
                    float reach = radius + _radius[k] + space;
                    if (d2 >= reach * reach) continue;
                    float d = MathF.Sqrt(d2);
                    Vector2 away;
                    if (d > 1e-4f) away = new Vector2(dx, dz) / d;
                    else
                    {
                        // Standing on the very same spot: part along a direction both agree on, opposite ways.
                        int lo = Math.Min(self.Serial, other.Serial), hi = Math.Max(self.Serial, other.Serial);
                        float angle = (lo * 7919 + hi) * 0.618034f;
                        away = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * (self.Serial < other.Serial ? 1f : -1f);
                    }
                    push += away * (1f - d / reach);
                    float overlap = radius + _radius[k] - d;
                    if (overlap > 0f) overlapShift += away * (overlap * 0.5f);
                    // Touching (or nearly) one that goes first: do not walk on into it.
                    if (overlap > -0.02f && (_rank[k] < rank || (_rank[k] == rank && other.Serial < self.Serial)))
                        blocked = MathF.Max(blocked, -Vector2.Dot(away, heading));
                }
            }
        return push;
    }
}
