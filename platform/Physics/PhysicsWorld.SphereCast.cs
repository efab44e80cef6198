using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Knockabout.Platform.Physics;

// A sphere swept along a line: a ray with thickness, for things that must keep clear of scenery (a camera).
public sealed partial class PhysicsWorld
{
    private Func<Collider, bool>? _sweepFilter;
    private DynamicTree.SweepCastFilterPre? _sweepPre;
    private DynamicTree.SweepCastFilterPost? _sweepPost;

    /// <summary>
    /// Sweeps a sphere of <paramref name="radius"/> from <paramref name="origin"/> along <paramref name="direction"/> and
    /// reports the first collider it touches within <paramref name="maxDistance"/> metres of travel (the hit's distance is
    /// how far the centre got). Same layer rule as <see cref="Raycast"/>; triggers are never hit; colliders the sphere
    /// already overlaps at the start are passed through; <paramref name="accept"/>, when given, picks which colliders count.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance,
        int layerMask = DefaultRaycastLayers, Func<Collider, bool>? accept = null)
    {
        hit = default;
        if (_disposed || !(radius > 0f) || !(maxDistance > 0f) || float.IsInfinity(maxDistance) || !TryNormalize(direction, out var dir) || !IsFinite(origin))
            return false;
        SyncAll();
        _queryMask = layerMask;
        _sweepFilter = accept;
        _sweepPre ??= new DynamicTree.SweepCastFilterPre(proxy => proxy is RigidBodyShape s && _byShape.TryGetValue(s.ShapeId, out var c)
            && InMask(c, _queryMask) && (_sweepFilter is null || _sweepFilter(c)));
        _sweepPost ??= new DynamicTree.SweepCastFilterPost(static r => r.Lambda > 0f && r.Normal.LengthSquared() > 0f);
        var jo = origin.ToJ();
        var jd = dir.ToJ();
        bool found = _world.DynamicTree.SweepCastSphere(radius, jo, jd, maxDistance, _sweepPre, _sweepPost,
            out var proxy, out _, out var pointB, out var jn, out float lambda);
        _sweepFilter = null;
        if (!found || proxy is not RigidBodyShape shape || !_byShape.TryGetValue(shape.ShapeId, out var collider)) return false;
        hit = new RaycastHit { Point = pointB.ToNumerics(), Normal = jn.ToNumerics(), Distance = lambda, Collider = collider, Body = collider.Body };
        return true;
    }
}
