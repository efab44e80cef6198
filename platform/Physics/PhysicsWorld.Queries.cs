using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Knockabout.Platform.Physics;

// Ray casts and overlap queries. They see the world as it is now: components created, moved or
// deactivated since the last step are brought in first.
public sealed partial class PhysicsWorld
{
    private DynamicTree.RayCastFilterPre _rayPre = null!;
    private DynamicTree.RayCastFilterPost _rayPost = null!;
    private int _queryMask;
    private readonly List<IDynamicTreeProxy> _queryCandidates = new();
    private readonly List<RaycastHit> _hitBuffer = new();
    private readonly List<Collider> _overlapBuffer = new();
    private SphereShape? _probeSphere;

    private void InitQueries()
    {
        _rayPre = proxy => proxy is RigidBodyShape s && _byShape.TryGetValue(s.ShapeId, out var c) && InMask(c, _queryMask);
        // A ray that starts inside a collider does not hit that collider (the library reports such a hit with no normal).
        _rayPost = static r => r.Normal.LengthSquared() > 0f;
    }

    private static bool InMask(Collider c, int layerMask) => (layerMask & (1 << (c.Owner.Layer & 31))) != 0;

    /// <summary>
    /// Casts a ray from <paramref name="origin"/> along <paramref name="direction"/> (world, any length) and reports the
    /// nearest collider hit closer than <paramref name="maxDistance"/> metres. Only colliders whose object's layer is in
    /// <paramref name="layerMask"/> count (layer 2 is skipped by default); triggers only with <paramref name="hitTriggers"/>.
    /// A collider that contains the origin is not hit.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool hitTriggers = false)
    {
        hit = default;
        if (_disposed || !(maxDistance > 0f) || !TryNormalize(direction, out var dir) || !IsFinite(origin)) return false;
        SyncAll();
        _queryMask = layerMask;
        var jo = origin.ToJ();
        var jd = dir.ToJ();
        bool found = float.IsPositiveInfinity(maxDistance)
            ? _world.DynamicTree.RayCast(jo, jd, _rayPre, _rayPost, out var proxy, out var jn, out float lambda)
            : _world.DynamicTree.RayCast(jo, jd, maxDistance, _rayPre, _rayPost, out proxy, out jn, out lambda);
        Collider? best = found ? _byShape[((RigidBodyShape)proxy!).ShapeId] : null;
        float bestDistance = found ? lambda : maxDistance;
        var bestNormal = jn.ToNumerics();
        if (hitTriggers)
        {
            foreach (var t in _triggers)
            {
                if (!InMask(t, layerMask) || !RayTrigger(t, jo, jd, out float d, out var n) || !(d < bestDistance)) continue;
                best = t;
                bestDistance = d;
                bestNormal = n;
            }
        }
        if (best is null) return false;
        hit = new RaycastHit { Point = origin + dir * bestDistance, Normal = bestNormal, Distance = bestDistance, Collider = best, Body = best.Body };
        return true;
    }

    /// <summary>Every collider the ray hits closer than <paramref name="maxDistance"/>, nearest first (same rules as <see cref="Raycast"/>).</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool hitTriggers = false)
    {
        if (_disposed || !(maxDistance > 0f) || !TryNormalize(direction, out var dir) || !IsFinite(origin)) return [];
        SyncAll();
        var jo = origin.ToJ();
        var jd = dir.ToJ();
        _hitBuffer.Clear();
        _queryCandidates.Clear();
        _world.DynamicTree.Query(_queryCandidates, in jo, in jd);
        foreach (var proxy in _queryCandidates)
        {
            if (proxy is not RigidBodyShape s || !_byShape.TryGetValue(s.ShapeId, out var c) || !InMask(c, layerMask)) continue;
            var b = s.RigidBody!;
            if (!NarrowPhase.RayCast(s, b.Orientation, b.Position, jo, jd, out float d, out var jn) || jn.LengthSquared() == 0f || !(d < maxDistance)) continue;
            _hitBuffer.Add(new RaycastHit { Point = origin + dir * d, Normal = jn.ToNumerics(), Distance = d, Collider = c, Body = c.Body });
        }
        if (hitTriggers)
        {
            foreach (var t in _triggers)
            {
                if (!InMask(t, layerMask) || !RayTrigger(t, jo, jd, out float d, out var n) || !(d < maxDistance)) continue;
                _hitBuffer.Add(new RaycastHit { Point = origin + dir * d, Normal = n, Distance = d, Collider = t, Body = t.Body });
            }
        }
        var result = _hitBuffer.ToArray();
        Array.Sort(result, static (a, b) => a.Distance.CompareTo(b.Distance));
        return result;
    }

    /// <summary>Colliders overlapping a sphere (world centre, radius in metres) whose layer is in <paramref name="layerMask"/>.</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers, bool hitTriggers = false)
    {
        if (_disposed || !(radius > 0f) || float.IsInfinity(radius) || !IsFinite(center)) return [];
        SyncAll();
        _probeSphere ??= new SphereShape(radius);
        _probeSphere.Radius = radius;
        var probe = _probeSphere;
        var jc = center.ToJ();
        var identity = JQuaternion.Identity;
        var r = new JVector(radius, radius, radius);
        var box = new JBoundingBox(jc - r, jc + r);
        _overlapBuffer.Clear();
        _queryCandidates.Clear();
        _world.DynamicTree.Query(_queryCandidates, in box);
        foreach (var proxy in _queryCandidates)
        {
            if (proxy is not RigidBodyShape s || !_byShape.TryGetValue(s.ShapeId, out var c) || !InMask(c, layerMask)) continue;
            var b = s.RigidBody!;
            if (NarrowPhase.Overlap(probe, s, identity, b.Orientation, jc, b.Position)) _overlapBuffer.Add(c);
        }
        if (hitTriggers)
        {
            foreach (var t in _triggers)
            {
                if (!InMask(t, layerMask)) continue;
                var (tq, tp) = TriggerPose(t);
                if (NarrowPhase.Overlap(probe, t.Shape!, identity, tq, jc, tp)) _overlapBuffer.Add(t);
            }
        }
        return _overlapBuffer.ToArray();
    }

    private static (JQuaternion Orientation, JVector Position) TriggerPose(Collider t)
    {
        var obj = t.Owner;
        var rot = obj.Rotation;
        return (rot.ToJ(), (obj.Position + Vector3.Transform(t.OffsetPosition, rot)).ToJ());
    }

    private static bool RayTrigger(Collider t, in JVector origin, in JVector dir, out float distance, out Vector3 normal)
    {
        var (q, p) = TriggerPose(t);
        bool hit = NarrowPhase.RayCast(t.Shape!, q, p, origin, dir, out distance, out var jn);
        normal = jn.ToNumerics();
        return hit && normal.LengthSquared() > 0f;
    }

    /// <summary>Adds every solid (non-trigger) collider in the simulation now, static or on a body, to <paramref name="into"/>
    /// (what the navigation bake reads of the world).</summary>
    internal void CollectSolids(List<Collider> into)
    {
        if (_disposed) return;
        SyncAll();
        into.AddRange(_byShape.Values);
    }

    private static bool TryNormalize(Vector3 v, out Vector3 unit)
    {
        float len = v.Length();
        unit = len > 1e-12f && float.IsFinite(len) ? v / len : default;
        return len > 1e-12f && float.IsFinite(len);
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
