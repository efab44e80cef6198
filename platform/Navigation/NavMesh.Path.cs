using System.Numerics;

namespace Knockabout.Platform.Navigation;

/// <summary>The rectangles a path runs through, start to end, with the portal crossed between each pair.</summary>
internal sealed class NavCorridor
{
    public readonly List<int> Rects = new();
    /// <summary>Portals[k] leads from Rects[k] to Rects[k + 1].</summary>
    public readonly List<int> Portals = new();
    /// <summary>Where the path ends: the destination, or the point of the mesh nearest to it that can be reached.</summary>
    public Vector3 End;
    public bool Partial;

    public int Last => Rects[^1];

    public void Clear()
    {
        Rects.Clear();
        Portals.Clear();
        Partial = false;
    }
}

// Path search: A* over the rectangles, then the funnel pulls the path tight through the portals.
public sealed partial class NavMesh
{
    private float[] _gScore = [];
    private Vector2[] _pos = [];
    private int[] _parent = [], _parentPortal = [], _seen = [], _closed = [];
    private int _stamp;
    private (float F, int Rect)[] _heap = new (float, int)[256];
    private readonly NavCorridor _scratchCorridor = new();

    /// <summary>
    /// The path from <paramref name="from"/> to <paramref name="to"/> as its corners, written to <paramref name="corners"/>
    /// (cleared first): the start (on the mesh), each corner where the path turns round an edge, and the end. Either
    /// point off the mesh is taken to the nearest point on it; a destination that cannot be reached becomes the nearest
    /// point that can (<see cref="NavPathStatus.Partial"/>).
    /// </summary>
    public NavPathStatus CalculatePath(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        corners.Clear();
        var corridor = _scratchCorridor;
        if (!Plan(from, to, corridor, out var start)) return NavPathStatus.Invalid;
        corners.Add(start);
        Funnel(start, corridor, 0, corners);
        return corridor.Partial ? NavPathStatus.Partial : NavPathStatus.Complete;
    }

    /// <summary>Length in metres of the polyline through <paramref name="points"/>.</summary>
    public static float PathLength(IReadOnlyList<Vector3> points)
    {
        float length = 0f;
        for (int i = 1; i < points.Count; i++) length += Vector3.Distance(points[i - 1], points[i]);
        return length;
    }

    /// <summary>Finds the corridor from the mesh point nearest <paramref name="from"/> (returned as <paramref name="start"/>) towards <paramref name="to"/>.</summary>
    internal bool Plan(Vector3 from, Vector3 to, NavCorridor corridor, out Vector3 start)
    {
        corridor.Clear();
        if (!Locate(from, out int startCell, out start)) return false;
        int startRect = CellRect[startCell];
        if (!Locate(to, out int endCell, out var end)) return false;
        int endRect = CellRect[endCell];
        if (RectIsland[endRect] != RectIsland[startRect])
        {
            end = NearestInIsland(RectIsland[startRect], to, out endRect);
            corridor.Partial = true;
        }
        corridor.End = end;
        Search(startRect, new Vector2(start.X, start.Z), endRect, new Vector2(end.X, end.Z), corridor);
        Straighten(startCell, start, corridor);
        return true;
    }

    private readonly List<Vector3> _pulled = new();
    private readonly List<Vector3> _kept = new();
    private readonly List<int> _walkRects = new();
    private readonly List<Vector2> _walkCrossings = new();
    private readonly List<int> _walkPortals = new();

    /// <summary>
    /// The search's corridor need not be the one the shortest path runs through. Pull the path tight, drop each corner that
    /// the path before it can see past (a straight walk over the cells), and take the rectangles that straighter path
    /// crosses as the corridor.
    /// </summary>
    private void Straighten(int startCell, Vector3 start, NavCorridor corridor)
    {
        if (corridor.Rects.Count <= 2) return;
        var pulled = _pulled;
        pulled.Clear();
        pulled.Add(start);
        Funnel(start, corridor, 0, pulled);
        if (pulled.Count <= 2) return;

        var kept = _kept;
        kept.Clear();
        kept.Add(start);
        int anchor = 0, cell = startCell;
        while (anchor < pulled.Count - 1)
        {
            // The next corner is in plain view (the funnel made it so); look past it, as far as the view goes.
            int best = anchor + 1, bestCell = -1;
            for (int j = anchor + 2; j < pulled.Count; j++)
            {
                int c = cell;
                if (!Walk(ref c, Flat(pulled[anchor]), Flat(pulled[j]), null, null)) break;
                (best, bestCell) = (j, c);
            }
            if (bestCell < 0 && (bestCell = CellUnder(pulled[best])) < 0) return;
            kept.Add(pulled[best]);
            (anchor, cell) = (best, bestCell);
        }
        if (kept.Count == pulled.Count) return;

        var rects = _walkRects;
        var crossings = _walkCrossings;
        rects.Clear();
        crossings.Clear();
        rects.Add(CellRect[startCell]);
        cell = startCell;
        for (int k = 1; k < kept.Count; k++)
            if (!Walk(ref cell, Flat(kept[k - 1]), Flat(kept[k]), rects, crossings)) return;
        if (rects[^1] != corridor.Last) return;
        var portals = _walkPortals;
        portals.Clear();
        for (int k = 0; k < rects.Count - 1; k++)
        {
            int p = PortalBetween(rects[k], rects[k + 1], crossings[k]);
            if (p < 0) return;
            portals.Add(p);
        }
        corridor.Rects.Clear();
        corridor.Rects.AddRange(rects);
        corridor.Portals.Clear();
        corridor.Portals.AddRange(portals);
    }

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Z);

    /// <summary>
    /// Follows the straight line from <paramref name="a"/> (in <paramref name="cell"/>) to <paramref name="b"/> from cell to linked
    /// cell; false where it would leave the mesh. On success <paramref name="cell"/> holds b. Each change of rectangle is added
    /// to <paramref name="rects"/>, with where the line crosses into it to <paramref name="crossings"/>.
    /// </summary>
    internal bool Walk(ref int cell, Vector2 a, Vector2 b, List<int>? rects, List<Vector2>? crossings)
    {
        var d = b - a;
        int column = CellCol[cell], i = column % W, j = column / W;
        int sx = d.X > 0f ? 1 : d.X < 0f ? -1 : 0, sz = d.Y > 0f ? 1 : d.Y < 0f ? -1 : 0;
        int dirX = sx > 0 ? 2 : 0, dirZ = sz > 0 ? 1 : 3;
        float tdx = sx != 0 ? Cs / MathF.Abs(d.X) : float.PositiveInfinity, tdz = sz != 0 ? Cs / MathF.Abs(d.Y) : float.PositiveInfinity;
        float tx = sx == 0 ? float.PositiveInfinity : MathF.Max(0f, (OriginX + (i + (sx > 0 ? 1 : 0)) * Cs - a.X) / d.X);
        float tz = sz == 0 ? float.PositiveInfinity : MathF.Max(0f, (OriginZ + (j + (sz > 0 ? 1 : 0)) * Cs - a.Y) / d.Y);
        const float tie = 1e-6f;
        while (true)
        {
            float t = MathF.Min(tx, tz);
            if (t >= 1f - tie) return true;
            int next;
            if (MathF.Abs(tx - tz) <= tie)
            {
                // Through a grid vertex: either way round will do.
                int viaX = Links[cell * 4 + dirX], viaZ = Links[cell * 4 + dirZ];
                next = viaX >= 0 ? Links[viaX * 4 + dirZ] : -1;
                int via = viaX;
                if (next < 0) { next = viaZ >= 0 ? Links[viaZ * 4 + dirX] : -1; via = viaZ; }
                if (next < 0) return false;
                Entered(via, a + d * t);
                tx += tdx;
                tz += tdz;
            }
            else if (tx < tz)
            {
                next = Links[cell * 4 + dirX];
                if (next < 0) return false;
                tx += tdx;
            }
            else
            {
                next = Links[cell * 4 + dirZ];
                if (next < 0) return false;
                tz += tdz;
            }
            cell = next;
            Entered(cell, a + d * t);
        }

        void Entered(int c, Vector2 at)
        {
            if (rects is null) return;
            int r = CellRect[c];
            if (r == rects[^1]) return;
            rects.Add(r);
            crossings!.Add(at);
        }
    }

    /// <summary>The reachable point nearest to <paramref name="to"/> among the rectangles of one island.</summary>
    internal Vector3 NearestInIsland(int island, Vector3 to, out int rect)
    {
        float best = float.PositiveInfinity;
        var bestPoint = to;
        rect = -1;
        for (int k = IslandRectStart[island]; k < IslandRectStart[island + 1]; k++)
        {
            int r = IslandRects[k];
            float x0 = OriginX + RectX0[r] * Cs, x1 = OriginX + (RectX1[r] + 1) * Cs;
            float z0 = OriginZ + RectZ0[r] * Cs, z1 = OriginZ + (RectZ1[r] + 1) * Cs;
            float dx = MathF.Max(MathF.Max(x0 - to.X, to.X - x1), 0f), dz = MathF.Max(MathF.Max(z0 - to.Z, to.Z - z1), 0f);
            float dy = MathF.Max(MathF.Max(RectYMin[r] - to.Y, to.Y - RectYMax[r]), 0f);
            if (dx * dx + dz * dz + dy * dy >= best) continue;
            var p = ClampToRect(r, to);
            float d = Vector3.DistanceSquared(p, to);
            if (d < best) (best, bestPoint, rect) = (d, p, r);
        }
        return bestPoint;
    }

    /// <summary>
    /// A* from rectangle <paramref name="startRect"/> to <paramref name="endRect"/>. Each rectangle reached is entered at the
    /// point of its portal on the way from where its parent was entered to the end, so costs follow a taut line well.
    /// </summary>
    private void Search(int startRect, Vector2 start, int endRect, Vector2 end, NavCorridor corridor)
    {
        if (startRect == endRect)
        {
            corridor.Rects.Add(startRect);
            return;
        }
        int stamp = ++_stamp;
        int heapCount = 0;
        _seen[startRect] = stamp;
        _gScore[startRect] = 0f;
        _pos[startRect] = start;
        _parent[startRect] = -1;
        Push(ref heapCount, Vector2.Distance(start, end), startRect);
        int reached = -1;
        while (heapCount > 0)
        {
            var (f, r) = Pop(ref heapCount);
            if (_closed[r] == stamp) continue;
            _closed[r] = stamp;
            if (r == endRect) { reached = r; break; }
            var from = _pos[r];
            float g = _gScore[r];
            for (int p = PortalStart[r]; p < PortalStart[r + 1]; p++)
            {
                int s = PortalTo[p];
                if (_closed[s] == stamp) continue;
                var at = Crossing(from, end, PortalLeft[p], PortalRight[p]);
                float ng = g + Vector2.Distance(from, at);
                if (_seen[s] == stamp && ng >= _gScore[s]) continue;
                _seen[s] = stamp;
                _gScore[s] = ng;
                _pos[s] = at;
                _parent[s] = r;
                _parentPortal[s] = p;
                Push(ref heapCount, ng + Vector2.Distance(at, end), s);
            }
        }
        // Islands were matched before the search, so the end is always reached; keep a sound answer regardless.
        if (reached < 0)
        {
            corridor.Rects.Add(startRect);
            corridor.End = ClampToRect(startRect, corridor.End);
            corridor.Partial = true;
            return;
        }
        for (int r = reached; r >= 0; r = _parent[r])
        {
            corridor.Rects.Add(r);
            if (_parent[r] >= 0) corridor.Portals.Add(_parentPortal[r]);
        }
        corridor.Rects.Reverse();
        corridor.Portals.Reverse();
    }

    /// <summary>The point of portal (l, r) where the line from <paramref name="a"/> to <paramref name="b"/> crosses it, else its
    /// end that makes the shorter way.</summary>
    private static Vector2 Crossing(Vector2 a, Vector2 b, Vector2 l, Vector2 r)
    {
        var d = b - a;
        var e = r - l;
        float den = d.X * e.Y - d.Y * e.X;
        if (MathF.Abs(den) > 1e-9f)
        {
            var w = l - a;
            float t = (w.X * d.Y - w.Y * d.X) / den;
            float s = (w.X * e.Y - w.Y * e.X) / den;
            if (s >= 0f)
            {
                // The way a -> x -> b is shortest where the line crosses the portal's; off its ends, at the nearer end.
                if (t <= 0f) return l;
                if (t >= 1f) return r;
                return l + e * t;
            }
        }
        float viaL = Vector2.Distance(a, l) + Vector2.Distance(l, b), viaR = Vector2.Distance(a, r) + Vector2.Distance(r, b);
        return viaL <= viaR ? l : r;
    }

    private void Push(ref int count, float f, int rect)
    {
        if (count == _heap.Length) Array.Resize(ref _heap, count * 2);
        int i = count++;
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (_heap[parent].F <= f) break;
            _heap[i] = _heap[parent];
            i = parent;
        }
        _heap[i] = (f, rect);
    }

    private (float F, int Rect) Pop(ref int count)
    {
        var top = _heap[0];
        var last = _heap[--count];
        int i = 0;
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= count) break;
            if (child + 1 < count && _heap[child + 1].F < _heap[child].F) child++;
            if (_heap[child].F >= last.F) break;
            _heap[i] = _heap[child];
            i = child;
        }
        if (count > 0) _heap[i] = last;
        return top;
    }

    /// <summary>The point of a rectangle nearest to <paramref name="p"/>, at the surface's height.</summary>
    internal Vector3 ClampToRect(int r, Vector3 p)
    {
        const float inset = 1e-3f;
        float x = Math.Clamp(p.X, OriginX + RectX0[r] * Cs + inset, OriginX + (RectX1[r] + 1) * Cs - inset);
        float z = Math.Clamp(p.Z, OriginZ + RectZ0[r] * Cs + inset, OriginZ + (RectZ1[r] + 1) * Cs - inset);
        return new Vector3(x, HeightInRect(r, x, z), z);
    }

    /// <summary>Height of the surface at (x, z) within rectangle <paramref name="r"/> (clamped into it).</summary>
    internal float HeightInRect(int r, float x, float z)
    {
        int i = Math.Clamp((int)MathF.Floor((x - OriginX) / Cs), RectX0[r], RectX1[r]);
        int j = Math.Clamp((int)MathF.Floor((z - OriginZ) / Cs), RectZ0[r], RectZ1[r]);
        return HeightAt(RectCell(r, i, j), x, z);
    }

    /// <summary>The portal from rectangle <paramref name="r"/> into <paramref name="s"/> nearest to <paramref name="near"/>; -1 when they do not touch.</summary>
    internal int PortalBetween(int r, int s, Vector2 near)
    {
        int best = -1;
        float bestD = float.PositiveInfinity;
        for (int p = PortalStart[r]; p < PortalStart[r + 1]; p++)
        {
            if (PortalTo[p] != s) continue;
            float d = Vector2.DistanceSquared((PortalLeft[p] + PortalRight[p]) * 0.5f, near);
            if (d < bestD) (best, bestD) = (p, d);
        }
        return best;
    }

    /// <summary>
    /// Pulls the path from <paramref name="start"/> through the corridor's portals from <paramref name="first"/> on tight (the
    /// funnel), adding each corner and then the corridor's end to <paramref name="corners"/>.
    /// </summary>
    internal void Funnel(Vector3 start, NavCorridor corridor, int first, List<Vector3> corners)
    {
        var portals = corridor.Portals;
        var end2 = new Vector2(corridor.End.X, corridor.End.Z);
        var apex = new Vector2(start.X, start.Z);
        Vector2 left = apex, right = apex;
        int apexIndex = first, leftIndex = first, rightIndex = first;
        int count = portals.Count;
        // Each restart of the funnel moves its apex on by at least one portal, so (count + 2)² steps always suffice;
        // the guard only keeps a degenerate corridor from spinning.
        int guard = (count + 2) * (count + 2);
        // Index i stands for portal i - 1 for i in first+1..count, and for the end at count + 1.
        for (int i = first + 1; i <= count + 1 && guard-- > 0; i++)
        {
            Vector2 l, r;
            if (i <= count) (l, r) = (PortalLeft[portals[i - 1]], PortalRight[portals[i - 1]]);
            else l = r = end2;

            if (TriArea2(apex, right, r) <= 0f)
            {
                if (Same(apex, right) || TriArea2(apex, left, r) > 0f)
                {
                    right = r;
                    rightIndex = i;
                }
                else
                {
                    AddCorner(left, leftIndex, towardsLeft: false);
                    apex = left;
                    apexIndex = leftIndex;
                    right = left = apex;
                    rightIndex = leftIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
            if (TriArea2(apex, left, l) >= 0f)
            {
                if (Same(apex, left) || TriArea2(apex, right, l) < 0f)
                {
                    left = l;
                    leftIndex = i;
                }
                else
                {
                    AddCorner(right, rightIndex, towardsLeft: true);
                    apex = right;
                    apexIndex = rightIndex;
                    right = left = apex;
                    rightIndex = leftIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }
        if (corners.Count > 0 && Same(new Vector2(corners[^1].X, corners[^1].Z), end2)) corners[^1] = corridor.End;
        else corners.Add(corridor.End);

        void AddCorner(Vector2 p, int index, bool towardsLeft)
        {
            // A corner on portal index - 1 lies on the border into Rects[index]. It sits at the end of that border, on a
            // corner of the grid: move it a hair along the border and into Rects[index], off both grid lines, so that the
            // cell it is in and the walks from it are clear-cut.
            if (index >= 1 && index <= count)
            {
                int portal = portals[index - 1];
                var other = towardsLeft ? PortalLeft[portal] : PortalRight[portal];
                var along = other - p;
                float len = along.Length();
                if (len > 1e-6f)
                {
                    var e = (PortalRight[portal] - PortalLeft[portal]) / len;
                    p += along * (MathF.Min(CornerInset, len * 0.5f) / len) + new Vector2(-e.Y, e.X) * CornerInset;
                }
            }
            int rect = corridor.Rects[Math.Clamp(index, 0, corridor.Rects.Count - 1)];
            var corner = new Vector3(p.X, HeightInRect(rect, p.X, p.Y), p.Y);
            if (corners.Count > 0 && Vector3.DistanceSquared(corners[^1], corner) < 1e-8f) return;
            corners.Add(corner);
        }
    }

    /// <summary>How far a corner is moved off the grid corner it turns round, metres.</summary>
    private const float CornerInset = 1e-3f;

    private static float TriArea2(Vector2 a, Vector2 b, Vector2 c) => (c.X - a.X) * (b.Y - a.Y) - (b.X - a.X) * (c.Y - a.Y);

    private static bool Same(Vector2 a, Vector2 b) => Vector2.DistanceSquared(a, b) < 1e-8f;
}
