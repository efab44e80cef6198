using System.Numerics;
using Knockabout.Platform.Character;
using Knockabout.Platform.Physics;
using Knockabout.Platform.SceneGraph;

namespace Knockabout.Platform.Navigation;

internal enum NavShapeKind : byte { Box, Sphere, Capsule }

/// <summary>
/// One collider as the bake sees it, in world space: a value copied on the game thread so that the rest of the
/// bake may run on another thread. Box: <see cref="Half"/> is its half extents along <see cref="AxisX"/>..<see cref="AxisZ"/>.
/// Sphere: <c>Half.X</c> is the radius. Capsule: <c>Half.X</c> is the radius, <c>Half.Y</c> half the length of its
/// core segment along <see cref="AxisY"/>.
/// </summary>
internal readonly record struct NavShape(NavShapeKind Kind, bool Walkable, Vector3 Center, Vector3 AxisX, Vector3 AxisY, Vector3 AxisZ, Vector3 Half);

/// <summary>The solid geometry of a scene that a bake works from, with a fingerprint to tell whether it changed.</summary>
internal sealed class NavGeometry
{
    public readonly List<NavShape> Shapes = new();

    /// <summary>Fingerprint of the shapes (to a millimetre) and of the settings' numbers: equal means the bake would come out the same.</summary>
    public ulong Fingerprint;

    /// <summary>Copies the colliders of <paramref name="scene"/> that the settings count. Game thread only.</summary>
    public static NavGeometry Gather(Scene scene, NavMeshSettings settings)
    {
        var geometry = new NavGeometry();
        var solids = new List<Collider>();
        scene.Physics.CollectSolids(solids);
        // A stable order, so that the same layout always gives the same fingerprint.
        solids.Sort(static (a, b) => a.Id.CompareTo(b.Id));
        ulong hash = 14695981039346656037UL;
        foreach (var c in solids)
        {
            if (!Counts(c, settings)) continue;
            var area = !Moves(c) ? settings.Classify?.Invoke(c) ?? NavArea.Walkable
                : settings.CutMoving?.Invoke(c) == true ? NavArea.Obstacle : NavArea.Ignore;
            if (area == NavArea.Ignore) continue;
            if (!TryDescribe(c, area == NavArea.Walkable, out var shape)) continue;
            geometry.Shapes.Add(shape);
            Mix(ref hash, shape);
        }
        foreach (float v in (ReadOnlySpan<float>)[settings.CellSize, settings.AgentRadius, settings.AgentHeight, settings.StepHeight, settings.MaxSlope])
            Mix(ref hash, BitConverter.SingleToInt32Bits(v));
        geometry.Fingerprint = hash;
        return geometry;
    }

    /// <summary>Solid, on a counted layer, and not an agent (agents keep apart among themselves).</summary>
    private static bool Counts(Collider c, NavMeshSettings settings)
    {
        if (c.IsTrigger) return false;
        var obj = c.Owner;
        if ((settings.LayerMask & (1 << (obj.Layer & 31))) == 0) return false;
        return obj.GetComponentInParent<NavAgent>() is null;
    }

    /// <summary>On a free body, or on something a character controller drives: it will not stay where the bake finds it.</summary>
    private static bool Moves(Collider c) => c.Body is { IsKinematic: false } || c.Owner.GetComponentInParent<CharacterMotor>() is not null;

    private static bool TryDescribe(Collider c, bool walkable, out NavShape shape)
    {
        var obj = c.Owner;
        var scale = obj.LossyScale;
        var abs = Vector3.Abs(scale);
        var rot = obj.Rotation;
        var center = obj.Position + Vector3.Transform(c.Center * scale, rot);
        var ax = Vector3.Transform(Vector3.UnitX, rot);
        var ay = Vector3.Transform(Vector3.UnitY, rot);
        var az = Vector3.Transform(Vector3.UnitZ, rot);
        Vector3 half;
        NavShapeKind kind;
        switch (c)
        {
            // Sized as the simulation sizes them, so the bake sees the volumes bodies collide with.
            case BoxCollider box:
                kind = NavShapeKind.Box;
                half = box.ScaledHalfExtent(abs);
                break;
            case SphereCollider sphere:
                kind = NavShapeKind.Sphere;
                half = new Vector3(sphere.ScaledRadius(abs), 0f, 0f);
                break;
            case CapsuleCollider capsule:
                kind = NavShapeKind.Capsule;
                var (r, length) = capsule.Scaled(abs);
                half = new Vector3(r, length * 0.5f, 0f);
                break;
            default:
                shape = default;
                return false;
        }
        shape = new NavShape(kind, walkable, center, ax, ay, az, half);
        return float.IsFinite(center.X) && float.IsFinite(center.Y) && float.IsFinite(center.Z);
    }

    private static void Mix(ref ulong hash, in NavShape s)
    {
        Mix(ref hash, (int)s.Kind | (s.Walkable ? 8 : 0));
        Mix(ref hash, s.Center, 1000f);
        Mix(ref hash, s.AxisX, 10000f);
        Mix(ref hash, s.AxisY, 10000f);
        Mix(ref hash, s.Half, 1000f);
    }

    private static void Mix(ref ulong hash, Vector3 v, float quantum)
    {
        Mix(ref hash, (int)MathF.Round(v.X * quantum));
        Mix(ref hash, (int)MathF.Round(v.Y * quantum));
        Mix(ref hash, (int)MathF.Round(v.Z * quantum));
    }

    private static void Mix(ref ulong hash, int v)
    {
        hash ^= (uint)v;
        hash *= 1099511628211UL;
    }

    // ------------------------------------------------------------ shape queries (any thread)

    /// <summary>
    /// Where the vertical line through (<paramref name="x"/>, <paramref name="z"/>) runs inside the shape:
    /// from <paramref name="bottom"/> to <paramref name="top"/>, with <paramref name="topUp"/> the up part of the
    /// surface normal at the top (1 = level). False when the line misses.
    /// </summary>
    public static bool VerticalSpan(in NavShape s, float x, float z, out float bottom, out float top, out float topUp)
    {
        bottom = top = topUp = 0f;
        switch (s.Kind)
        {
            case NavShapeKind.Box:
                return BoxSpan(s, x, z, out bottom, out top, out topUp);
            case NavShapeKind.Sphere:
            {
                float r = s.Half.X, dx = x - s.Center.X, dz = z - s.Center.Z;
                float h2 = r * r - dx * dx - dz * dz;
                if (h2 < 0f) return false;
                float h = MathF.Sqrt(h2);
                bottom = s.Center.Y - h;
                top = s.Center.Y + h;
                topUp = r > 0f ? h / r : 1f;
                return true;
            }
            default:
                return CapsuleSpan(s, x, z, out bottom, out top, out topUp);
        }
    }

    private static bool BoxSpan(in NavShape s, float x, float z, out float bottom, out float top, out float topUp)
    {
        var w = new Vector3(x, 0f, z) - s.Center;
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity, upAtMax = 1f;
        bottom = top = topUp = 0f;
        for (int k = 0; k < 3; k++)
        {
            var axis = k == 0 ? s.AxisX : k == 1 ? s.AxisY : s.AxisZ;
            float h = k == 0 ? s.Half.X : k == 1 ? s.Half.Y : s.Half.Z;
            float o = Vector3.Dot(w, axis), d = axis.Y;
            if (MathF.Abs(d) < 1e-7f)
            {
                if (MathF.Abs(o) > h) return false;
                continue;
            }
            float t1 = (-h - o) / d, t2 = (h - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tMin) tMin = t1;
            if (t2 < tMax) { tMax = t2; upAtMax = MathF.Abs(d); }
        }
        if (tMin > tMax) return false;
        (bottom, top, topUp) = (tMin, tMax, upAtMax);
        return true;
    }

    private static bool CapsuleSpan(in NavShape s, float x, float z, out float bottom, out float top, out float topUp)
    {
        float r = s.Half.X, len = s.Half.Y;
        var u = s.AxisY;
        var p0 = new Vector3(x, 0f, z);
        var w = p0 - s.Center;
        float lo = float.PositiveInfinity, hi = float.NegativeInfinity;
        bottom = top = topUp = 0f;

        // The two end spheres.
        foreach (float end in (ReadOnlySpan<float>)[-len, len])
        {
            var c = s.Center + u * end;
            float dx = x - c.X, dz = z - c.Z, h2 = r * r - dx * dx - dz * dz;
            if (h2 < 0f) continue;
            float h = MathF.Sqrt(h2);
            lo = MathF.Min(lo, c.Y - h);
            hi = MathF.Max(hi, c.Y + h);
        }

        // The cylinder between them: distance to the axis within r, and alongside the core segment.
        float wu = Vector3.Dot(w, u);
        var wPerp = w - u * wu;
        var dPerp = Vector3.UnitY - u * u.Y;
        float a = dPerp.LengthSquared(), b = Vector3.Dot(wPerp, dPerp), cc = wPerp.LengthSquared() - r * r;
        float c0 = float.NegativeInfinity, c1 = float.PositiveInfinity;
        bool cylinder = true;
        if (a < 1e-9f) cylinder = cc <= 0f;
        else
        {
            float disc = b * b - a * cc;
            if (disc < 0f) cylinder = false;
            else
            {
                float sq = MathF.Sqrt(disc);
                c0 = (-b - sq) / a;
                c1 = (-b + sq) / a;
            }
        }
        if (cylinder)
        {
            if (MathF.Abs(u.Y) < 1e-7f) cylinder = MathF.Abs(wu) <= len;
            else
            {
                float t1 = (-len - wu) / u.Y, t2 = (len - wu) / u.Y;
                if (t1 > t2) (t1, t2) = (t2, t1);
                c0 = MathF.Max(c0, t1);
                c1 = MathF.Min(c1, t2);
                cylinder = c0 <= c1;
            }
        }
        if (cylinder)
        {
            lo = MathF.Min(lo, c0);
            hi = MathF.Max(hi, c1);
        }
        if (lo > hi) return false;
        (bottom, top) = (lo, hi);
        // The surface normal at the top points away from the nearest point of the core segment.
        var peak = new Vector3(x, hi, z);
        float along = Math.Clamp(Vector3.Dot(peak - s.Center, u), -len, len);
        var n = peak - (s.Center + u * along);
        float nl = n.Length();
        topUp = nl > 1e-6f ? MathF.Max(n.Y / nl, 0f) : 1f;
        return true;
    }

    /// <summary>The shape's outline seen from above, for finding the cells it covers.</summary>
    public static Footprint FootprintOf(in NavShape s)
    {
        var fp = new Footprint();
        var c = new Vector2(s.Center.X, s.Center.Z);
        switch (s.Kind)
        {
            case NavShapeKind.Box:
            {
                Span<Vector2> corners = stackalloc Vector2[8];
                int n = 0;
                for (int i = 0; i < 8; i++)
                {
                    var p = s.Center + s.AxisX * ((i & 1) == 0 ? -s.Half.X : s.Half.X)
                                     + s.AxisY * ((i & 2) == 0 ? -s.Half.Y : s.Half.Y)
                                     + s.AxisZ * ((i & 4) == 0 ? -s.Half.Z : s.Half.Z);
                    corners[n++] = new Vector2(p.X, p.Z);
                }
                fp.SetHull(corners);
                fp.Inner = c;
                break;
            }
            case NavShapeKind.Sphere:
                fp.SetRound(c, c, s.Half.X);
                break;
            default:
            {
                var a = s.Center - s.AxisY * s.Half.Y;
                var b = s.Center + s.AxisY * s.Half.Y;
                fp.SetRound(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z), s.Half.X);
                break;
            }
        }
        return fp;
    }
}

/// <summary>
/// A convex outline on the ground plane (x, z): a polygon, or a disc swept along a segment (a point for a sphere).
/// </summary>
internal sealed class Footprint
{
    private readonly Vector2[] _hull = new Vector2[17];
    private int _count;
    private bool _round;
    private Vector2 _a, _b;
    private float _radius;

    /// <summary>A point well inside the outline: the bake nudges edge samples towards it.</summary>
    public Vector2 Inner;
    public Vector2 Min, Max;

    public void SetRound(Vector2 a, Vector2 b, float radius)
    {
        _round = true;
        (_a, _b, _radius) = (a, b, radius);
        Inner = (a + b) * 0.5f;
        Min = Vector2.Min(a, b) - new Vector2(radius);
        Max = Vector2.Max(a, b) + new Vector2(radius);
    }

    /// <summary>The convex hull of the points (monotone chain), counter-clockwise.</summary>
    public void SetHull(Span<Vector2> points)
    {
        _round = false;
        points.Sort(static (p, q) => p.X != q.X ? p.X.CompareTo(q.X) : p.Y.CompareTo(q.Y));
        int k = 0;
        for (int i = 0; i < points.Length; i++)
        {
            while (k >= 2 && Cross(_hull[k - 2], _hull[k - 1], points[i]) <= 1e-9f) k--;
            _hull[k++] = points[i];
        }
        for (int i = points.Length - 2, lower = k + 1; i >= 0; i--)
        {
            while (k >= lower && Cross(_hull[k - 2], _hull[k - 1], points[i]) <= 1e-9f) k--;
            _hull[k++] = points[i];
        }
        _count = Math.Max(k - 1, 1);
        Min = Max = _hull[0];
        for (int i = 1; i < _count; i++)
        {
            Min = Vector2.Min(Min, _hull[i]);
            Max = Vector2.Max(Max, _hull[i]);
        }
    }

    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    /// <summary>The point of the outline nearest to <paramref name="q"/> (q itself when inside).</summary>
    public Vector2 Nearest(Vector2 q)
    {
        if (_round)
        {
            var s = NearestOnSegment(_a, _b, q);
            var d = q - s;
            float len = d.Length();
            return len <= _radius ? q : s + d * (_radius / len);
        }
        if (_count < 3)
            return _count == 1 ? _hull[0] : NearestOnSegment(_hull[0], _hull[1], q);
        bool inside = true;
        for (int i = 0; i < _count; i++)
            if (Cross(_hull[i], _hull[(i + 1) % _count], q) < 0f) { inside = false; break; }
        if (inside) return q;
        var best = _hull[0];
        float bestD = float.PositiveInfinity;
        for (int i = 0; i < _count; i++)
        {
            var p = NearestOnSegment(_hull[i], _hull[(i + 1) % _count], q);
            float d = Vector2.DistanceSquared(p, q);
            if (d < bestD) (bestD, best) = (d, p);
        }
        return best;
    }

    private static Vector2 NearestOnSegment(Vector2 a, Vector2 b, Vector2 q)
    {
        var ab = b - a;
        float l2 = ab.LengthSquared();
        if (l2 < 1e-12f) return a;
        float t = Math.Clamp(Vector2.Dot(q - a, ab) / l2, 0f, 1f);
        return a + ab * t;
    }
}
