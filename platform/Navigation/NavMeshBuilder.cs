using System.Numerics;
using Knockabout.Platform.SceneGraph;

namespace Knockabout.Platform.Navigation;

/// <summary>
/// Turns gathered geometry into a <see cref="NavMesh"/>. Pure work on its inputs, so it may run on any thread.
/// <list type="number">
/// <item>Every shape fills the vertical runs it occupies over each grid column it covers (a column is covered
/// when the shape's outline seen from above reaches into its square, so thin panes and poles are not missed).</item>
/// <item>The top of a run is a walkable cell when its shape is walkable, the surface is level enough and there is
/// headroom for the agent up to the next run.</item>
/// <item>Neighbouring cells are linked when the agent can step between them.</item>
/// <item>Cells nearer an edge than the agent's radius are dropped (a distance transform over the links).</item>
/// <item>The cells are grouped into rectangles whose borders are the portals the path search crosses.</item>
/// </list>
/// </summary>
internal static class NavMeshBuilder
{
    /// <summary>Longest side of a rectangle, in cells: short enough for the search's portal points to stay good guesses.</summary>
    private const int MaxRectSide = 24;
    /// <summary>Most columns a bake may lay out (a 1 km square at 0.25 m cells).</summary>
    private const long MaxColumns = 16_000_000;

    private static readonly int[] Dx = [-1, 0, 1, 0];
    private static readonly int[] Dz = [0, 1, 0, -1];

    public static NavMesh Build(NavGeometry geometry, NavMeshSettings settings)
    {
        float cs = settings.CellSize;
        var mesh = new NavMesh(settings, geometry.Fingerprint) { Cs = cs };

        // The grid spans what can be walked on, with a spare cell all round.
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        var footprints = new Footprint[geometry.Shapes.Count];
        for (int s = 0; s < footprints.Length; s++)
        {
            footprints[s] = NavGeometry.FootprintOf(geometry.Shapes[s]);
            if (!geometry.Shapes[s].Walkable) continue;
            min = Vector2.Min(min, footprints[s].Min);
            max = Vector2.Max(max, footprints[s].Max);
        }
        if (!(min.X <= max.X)) return mesh.Finish();
        float ox = (MathF.Floor(min.X / cs) - 1) * cs, oz = (MathF.Floor(min.Y / cs) - 1) * cs;
        int w = (int)MathF.Ceiling((max.X - ox) / cs) + 1, h = (int)MathF.Ceiling((max.Y - oz) / cs) + 1;
        if ((long)w * h > MaxColumns)
            throw new ArgumentException($"The walkable area ({max.X - min.X:0.#} x {max.Y - min.Y:0.#} m) is too large for cells of {cs} m.", nameof(settings));
        (mesh.OriginX, mesh.OriginZ, mesh.W, mesh.H) = (ox, oz, w, h);

        var spans = new SpanGrid(w * h);
        for (int s = 0; s < footprints.Length; s++) Rasterize(geometry.Shapes[s], footprints[s], mesh, spans);

        var cells = WalkableCells(spans, mesh, settings);
        Link(cells, mesh, settings);
        if (settings.AgentRadius > 0f) cells = Erode(cells, mesh, settings);
        mesh.SetCells(cells.Y, cells.Col, cells.Links, cells.ColStart);
        BuildRects(mesh);
        BuildPortals(mesh);
        BuildIslands(mesh);
        return mesh.Finish();
    }

    // ------------------------------------------------------------ 1. solid runs per column

    /// <summary>Vertical runs of solid per column, kept sorted bottom up and merged where they touch.</summary>
    private sealed class SpanGrid
    {
        public readonly int[] Head;
        public float[] Bottom = new float[1024], Top = new float[1024], Up = new float[1024];
        public bool[] Walk = new bool[1024];
        public int[] Next = new int[1024];
        private int _count, _free = -1;

        public SpanGrid(int columns)
        {
            Head = new int[columns];
            Array.Fill(Head, -1);
        }

        private int Alloc()
        {
            if (_free >= 0)
            {
                int f = _free;
                _free = Next[f];
                return f;
            }
            if (_count == Bottom.Length)
            {
                int n = _count * 2;
                Array.Resize(ref Bottom, n);
                Array.Resize(ref Top, n);
                Array.Resize(ref Up, n);
                Array.Resize(ref Walk, n);
                Array.Resize(ref Next, n);
            }
            return _count++;
        }

        /// <summary>Adds a run; runs that overlap it (or touch within a centimetre) become one. The merged run's top
        /// surface is the highest one; where two tops meet at the same height, an obstacle's wins over walkable ground.</summary>
        public void Add(int column, float bottom, float top, bool walk, float up)
        {
            const float touch = 0.01f;
            int prev = -1, cur = Head[column];
            while (cur >= 0)
            {
                if (Bottom[cur] > top + touch) break;
                if (Top[cur] < bottom - touch)
                {
                    prev = cur;
                    cur = Next[cur];
                    continue;
                }
                bottom = MathF.Min(bottom, Bottom[cur]);
                if (Top[cur] > top + touch) (top, walk, up) = (Top[cur], Walk[cur], Up[cur]);
                else if (Top[cur] >= top - touch)
                {
                    walk &= Walk[cur];
                    if (Top[cur] > top) top = Top[cur];
                    up = MathF.Min(up, Up[cur]);
                }
                int next = Next[cur];
                Next[cur] = _free;
                _free = cur;
                cur = next;
            }
            int s = Alloc();
            (Bottom[s], Top[s], Walk[s], Up[s], Next[s]) = (bottom, top, walk, up, cur);
            if (prev >= 0) Next[prev] = s;
            else Head[column] = s;
        }
    }

    private static void Rasterize(in NavShape shape, Footprint fp, NavMesh mesh, SpanGrid spans)
    {
        float cs = mesh.Cs, half = cs * 0.5f, inside = half - 1e-4f;
        int i0 = Math.Max(0, (int)MathF.Floor((fp.Min.X - mesh.OriginX) / cs));
        int i1 = Math.Min(mesh.W - 1, (int)MathF.Floor((fp.Max.X - mesh.OriginX) / cs));
        int j0 = Math.Max(0, (int)MathF.Floor((fp.Min.Y - mesh.OriginZ) / cs));
        int j1 = Math.Min(mesh.H - 1, (int)MathF.Floor((fp.Max.Y - mesh.OriginZ) / cs));
        for (int j = j0; j <= j1; j++)
        {
            float cz = mesh.OriginZ + (j + 0.5f) * cs;
            for (int i = i0; i <= i1; i++)
            {
                var q = new Vector2(mesh.OriginX + (i + 0.5f) * cs, cz);
                var p = fp.Nearest(q);
                if (MathF.Abs(p.X - q.X) >= inside || MathF.Abs(p.Y - q.Y) >= inside) continue;
                if (p != q)
                {
                    // A sample on the outline itself would graze the shape: take it a hair inside.
                    var toInner = fp.Inner - p;
                    float len = toInner.Length();
                    if (len > 1e-6f) p += toInner * (MathF.Min(1e-3f, len) / len);
                }
                if (!NavGeometry.VerticalSpan(shape, p.X, p.Y, out float bottom, out float top, out float up)) continue;
                spans.Add(j * mesh.W + i, bottom, top, shape.Walkable, up);
            }
        }
    }

    // ------------------------------------------------------------ 2. walkable cells

    private sealed class Cells
    {
        public int[] ColStart = [];
        public float[] Y = [], Ceil = [];
        public int[] Col = [];
        public int[] Links = [];
        public int Count => Y.Length;
    }

    private static Cells WalkableCells(SpanGrid spans, NavMesh mesh, NavMeshSettings settings)
    {
        float minUp = MathF.Cos(settings.MaxSlope * MathUtil.Deg2Rad) - 1e-4f;
        int columns = mesh.W * mesh.H;
        var cells = new Cells { ColStart = new int[columns + 1] };
        var y = new List<float>(columns);
        var ceil = new List<float>(columns);
        var col = new List<int>(columns);
        for (int c = 0; c < columns; c++)
        {
            cells.ColStart[c] = y.Count;
            for (int s = spans.Head[c]; s >= 0; s = spans.Next[s])
            {
                if (!spans.Walk[s] || spans.Up[s] < minUp) continue;
                int n = spans.Next[s];
                float top = spans.Top[s], room = n >= 0 ? spans.Bottom[n] : float.PositiveInfinity;
                if (room - top < settings.AgentHeight) continue;
                y.Add(top);
                ceil.Add(room);
                col.Add(c);
            }
        }
        cells.ColStart[columns] = y.Count;
        cells.Y = y.ToArray();
        cells.Ceil = ceil.ToArray();
        cells.Col = col.ToArray();
        return cells;
    }

    // ------------------------------------------------------------ 3. links

    private static void Link(Cells cells, NavMesh mesh, NavMeshSettings settings)
    {
        int n = cells.Count, w = mesh.W, h = mesh.H;
        var links = new int[n * 4];
        Array.Fill(links, -1);
        for (int c = 0; c < n; c++)
        {
            int column = cells.Col[c], i = column % w, j = column / w;
            for (int d = 0; d < 4; d++)
            {
                int ni = i + Dx[d], nj = j + Dz[d];
                if (ni < 0 || nj < 0 || ni >= w || nj >= h) continue;
                int nc = nj * w + ni, best = -1;
                float bestDy = float.PositiveInfinity;
                for (int k = cells.ColStart[nc]; k < cells.ColStart[nc + 1]; k++)
                {
                    float dy = MathF.Abs(cells.Y[k] - cells.Y[c]);
                    if (dy > settings.StepHeight || dy >= bestDy) continue;
                    float room = MathF.Min(cells.Ceil[k], cells.Ceil[c]) - MathF.Max(cells.Y[k], cells.Y[c]);
                    if (room < settings.AgentHeight) continue;
                    (best, bestDy) = (k, dy);
                }
                links[c * 4 + d] = best;
            }
        }
        // Only links both cells agree on: moving there and back must be the same step.
        for (int c = 0; c < n; c++)
            for (int d = 0; d < 4; d++)
            {
                int k = links[c * 4 + d];
                if (k >= 0 && links[k * 4 + ((d + 2) & 3)] != c) links[c * 4 + d] = -1;
            }
        cells.Links = links;
    }

    // ------------------------------------------------------------ 4. keeping clear of edges

    /// <summary>Drops the cells whose centre is nearer than the agent's radius to an edge of the walkable area
    /// (a chamfer distance over the links, in half cells: 2 straight, 3 diagonal). What is left keeps at least the radius
    /// less half a cell's diagonal from every edge.</summary>
    private static Cells Erode(Cells cells, NavMesh mesh, NavMeshSettings settings)
    {
        int n = cells.Count;
        var links = cells.Links;
        var dist = new int[n];
        for (int c = 0; c < n; c++)
        {
            // An edge runs beside the cell, or past its corner (a convex corner of a wall only touches it diagonally).
            bool border = false;
            for (int d = 0; d < 4 && !border; d++)
            {
                int a = links[c * 4 + d];
                border = a < 0 || links[a * 4 + ((d + 1) & 3)] < 0;
            }
            dist[c] = border ? 0 : int.MaxValue / 2;
        }
        int columns = mesh.W * mesh.H;
        for (int column = 0; column < columns; column++)
            for (int c = cells.ColStart[column]; c < cells.ColStart[column + 1]; c++)
                dist[c] = Relax(Relax(dist[c], c, 0, 3), c, 3, 2);
        for (int column = columns - 1; column >= 0; column--)
            for (int c = cells.ColStart[column + 1] - 1; c >= cells.ColStart[column]; c--)
                dist[c] = Relax(Relax(dist[c], c, 2, 1), c, 1, 0);

        // The distance through the neighbour on side `side` (2 a step), and through that neighbour's own on side `turn` (3 a diagonal).
        int Relax(int d, int c, int side, int turn)
        {
            int a = links[c * 4 + side];
            if (a < 0) return d;
            d = Math.Min(d, dist[a] + 2);
            int b = links[a * 4 + turn];
            return b >= 0 ? Math.Min(d, dist[b] + 3) : d;
        }

        // Centre to edge is (dist / 2 + 1/2) cells.
        float keep = 2f * settings.AgentRadius / mesh.Cs - 1f - 1e-4f;
        var map = new int[n];
        int kept = 0;
        for (int c = 0; c < n; c++) map[c] = dist[c] >= keep ? kept++ : -1;
        var result = new Cells
        {
            ColStart = new int[columns + 1],
            Y = new float[kept],
            Ceil = new float[kept],
            Col = new int[kept],
            Links = new int[kept * 4],
        };
        for (int column = 0, running = 0; column < columns; column++)
        {
            result.ColStart[column] = running;
            for (int c = cells.ColStart[column]; c < cells.ColStart[column + 1]; c++)
                if (map[c] >= 0) running++;
        }
        result.ColStart[columns] = kept;
        for (int c = 0; c < n; c++)
        {
            int m = map[c];
            if (m < 0) continue;
            (result.Y[m], result.Ceil[m], result.Col[m]) = (cells.Y[c], cells.Ceil[c], cells.Col[c]);
            for (int d = 0; d < 4; d++)
            {
                int k = links[c * 4 + d];
                result.Links[m * 4 + d] = k >= 0 ? map[k] : -1;
            }
        }
        return result;
    }

    // ------------------------------------------------------------ 5. rectangles, portals, islands

    /// <summary>Greedy rectangles, scanning rows: each grows along +x, then row by row along +z while every new cell is
    /// free and linked to its neighbours in the rectangle. One cell per column, so layers stay apart.</summary>
    private static void BuildRects(NavMesh mesh)
    {
        int n = mesh.CellY.Length;
        var rectOf = new int[n];
        Array.Fill(rectOf, -1);
        var x0 = new List<int>(); var z0 = new List<int>(); var x1 = new List<int>(); var z1 = new List<int>();
        var cellStart = new List<int>();
        var rectCells = new List<int>(n);
        var row = new int[MaxRectSide];
        var next = new int[MaxRectSide];
        var links = mesh.Links;
        int w = mesh.W;
        for (int c0 = 0; c0 < n; c0++)
        {
            if (rectOf[c0] >= 0) continue;
            int id = x0.Count;
            int width = 1;
            row[0] = c0;
            while (width < MaxRectSide)
            {
                int k = links[row[width - 1] * 4 + 2];
                if (k < 0 || rectOf[k] >= 0) break;
                row[width++] = k;
            }
            cellStart.Add(rectCells.Count);
            for (int k = 0; k < width; k++) { rectOf[row[k]] = id; rectCells.Add(row[k]); }
            int height = 1;
            while (height < MaxRectSide)
            {
                bool ok = true;
                for (int k = 0; k < width && ok; k++)
                {
                    int up = links[row[k] * 4 + 1];
                    ok = up >= 0 && rectOf[up] < 0 && (k == 0 || links[next[k - 1] * 4 + 2] == up);
                    next[k] = up;
                }
                if (!ok) break;
                for (int k = 0; k < width; k++) { row[k] = next[k]; rectOf[row[k]] = id; rectCells.Add(row[k]); }
                height++;
            }
            int column = mesh.CellCol[c0];
            x0.Add(column % w); z0.Add(column / w);
            x1.Add(column % w + width - 1); z1.Add(column / w + height - 1);
        }
        mesh.SetRects(rectOf, x0.ToArray(), z0.ToArray(), x1.ToArray(), z1.ToArray(), cellStart.ToArray(), rectCells.ToArray());
    }

    /// <summary>Each run of border cells of a rectangle whose neighbours across one side belong to the same other
    /// rectangle is a portal, stored oriented (left, right) for crossing it outwards.</summary>
    private static void BuildPortals(NavMesh mesh)
    {
        int rects = mesh.RegionCount;
        var start = new int[rects + 1];
        var to = new List<int>();
        var left = new List<Vector2>();
        var right = new List<Vector2>();
        float cs = mesh.Cs, ox = mesh.OriginX, oz = mesh.OriginZ;
        for (int r = 0; r < rects; r++)
        {
            start[r] = to.Count;
            int rx0 = mesh.RectX0[r], rz0 = mesh.RectZ0[r], rx1 = mesh.RectX1[r], rz1 = mesh.RectZ1[r];
            for (int d = 0; d < 4; d++)
            {
                bool alongZ = d == 0 || d == 2;
                int from = alongZ ? rz0 : rx0, till = alongZ ? rz1 : rx1;
                int runStart = from, runRect = -1;
                for (int t = from; t <= till + 1; t++)
                {
                    int other = -1;
                    if (t <= till)
                    {
                        int ci = alongZ ? (d == 0 ? rx0 : rx1) : t, cj = alongZ ? t : (d == 3 ? rz0 : rz1);
                        int k = mesh.Links[mesh.RectCell(r, ci, cj) * 4 + d];
                        other = k >= 0 ? mesh.CellRect[k] : -1;
                    }
                    if (other == runRect) continue;
                    if (runRect >= 0)
                    {
                        // The run covers cells runStart..t-1 along the side.
                        float a = (alongZ ? oz : ox) + runStart * cs, b = (alongZ ? oz : ox) + t * cs;
                        Vector2 pa, pb;
                        switch (d)
                        {
                            case 2: { float x = ox + (rx1 + 1) * cs; (pa, pb) = (new(x, b), new(x, a)); break; }
                            case 0: { float x = ox + rx0 * cs; (pa, pb) = (new(x, a), new(x, b)); break; }
                            case 1: { float z = oz + (rz1 + 1) * cs; (pa, pb) = (new(a, z), new(b, z)); break; }
                            default: { float z = oz + rz0 * cs; (pa, pb) = (new(b, z), new(a, z)); break; }
                        }
                        to.Add(runRect);
                        left.Add(pa);
                        right.Add(pb);
                    }
                    runRect = other;
                    runStart = t;
                }
            }
        }
        start[rects] = to.Count;
        mesh.SetPortals(start, to.ToArray(), left.ToArray(), right.ToArray());
    }

    private static void BuildIslands(NavMesh mesh)
    {
        int rects = mesh.RegionCount;
        var island = new int[rects];
        Array.Fill(island, -1);
        var stack = new Stack<int>();
        int count = 0;
        for (int r = 0; r < rects; r++)
        {
            if (island[r] >= 0) continue;
            island[r] = count;
            stack.Push(r);
            while (stack.Count > 0)
            {
                int q = stack.Pop();
                for (int p = mesh.PortalStart[q]; p < mesh.PortalStart[q + 1]; p++)
                {
                    int s = mesh.PortalTo[p];
                    if (island[s] >= 0) continue;
                    island[s] = count;
                    stack.Push(s);
                }
            }
            count++;
        }
        mesh.SetIslands(island, count);
    }
}
