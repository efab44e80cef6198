using System.Numerics;
using Knockabout.Platform.SceneGraph;

namespace Knockabout.Platform.Navigation;

/// <summary>How far a path gets.</summary>
public enum NavPathStatus
{
    /// <summary>The path reaches the destination, or the point of the mesh nearest to it.</summary>
    Complete,
    /// <summary>The destination lies on a part of the mesh that cannot be reached: the path ends at the nearest point that can.</summary>
    Partial,
    /// <summary>No path: the mesh is empty, or nothing of it is within reach of the start.</summary>
    Invalid,
}

/// <summary>
/// A baked navigation mesh: a grid of walkable cells (square, <see cref="NavMeshSettings.CellSize"/> on a side, each at
/// the height of the surface there; several per column where surfaces stack), linked where an agent can step between
/// them and grouped into rectangles that the path search crosses by their shared borders. It never changes once baked;
/// a new layout gets a new mesh. Queries run on the game thread (they share scratch space). World units, metres.
/// </summary>
public sealed partial class NavMesh
{
    internal readonly NavMeshSettings SettingsUsed;
    internal readonly ulong Fingerprint;

    internal float Cs, OriginX, OriginZ;
    internal int W, H;

    // Cells, by column (CSR): surface height, column, links (-x, +z, +x, -z; -1 = none), rectangle.
    internal int[] ColStart = [0];
    internal float[] CellY = [];
    internal int[] CellCol = [];
    internal int[] Links = [];
    internal int[] CellRect = [];

    // Rectangles: cell bounds (inclusive), their cells row by row, height range, island.
    internal int[] RectX0 = [], RectZ0 = [], RectX1 = [], RectZ1 = [];
    internal int[] RectCellStart = [], RectCells = [];
    internal float[] RectYMin = [], RectYMax = [];
    internal int[] RectIsland = [];

    // Portals out of each rectangle (CSR): the rectangle beyond, and the border's ends, left and right going out.
    internal int[] PortalStart = [0];
    internal int[] PortalTo = [];
    internal Vector2[] PortalLeft = [], PortalRight = [];

    internal int[] IslandRectStart = [0], IslandRects = [];

    internal NavMesh(NavMeshSettings settings, ulong fingerprint)
    {
        SettingsUsed = settings.Clone();
        Fingerprint = fingerprint;
    }

    /// <summary>Bakes a mesh from the scene's colliders now, on the calling (game) thread, without installing it.
    /// <see cref="NavMeshService.Bake"/> installs one for the scene's agents.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A setting is out of range.</exception>
    public static NavMesh Bake(Scene scene, NavMeshSettings settings)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(settings);
        settings.Validate();
        return NavMeshBuilder.Build(NavGeometry.Gather(scene, settings), settings);
    }


    /// <summary>A copy of the settings this mesh was baked with.</summary>
    public NavMeshSettings Settings => SettingsUsed.Clone();

    /// <summary>Walkable cells.</summary>
    public int CellCount => CellY.Length;

    /// <summary>Rectangles the cells are grouped into (the nodes of the path search).</summary>
    public int RegionCount => RectX0.Length;

    /// <summary>Parts of the mesh that cannot be reached from one another.</summary>
    public int IslandCount => IslandRectStart.Length - 1;

    // ------------------------------------------------------------ set by the builder

    internal void SetCells(float[] y, int[] col, int[] links, int[] colStart) => (CellY, CellCol, Links, ColStart) = (y, col, links, colStart);

    internal void SetRects(int[] cellRect, int[] x0, int[] z0, int[] x1, int[] z1, int[] cellStart, int[] cells)
    {
        (CellRect, RectX0, RectZ0, RectX1, RectZ1, RectCellStart, RectCells) = (cellRect, x0, z0, x1, z1, cellStart, cells);
        RectYMin = new float[x0.Length];
        RectYMax = new float[x0.Length];
        for (int r = 0; r < x0.Length; r++)
        {
            float lo = float.PositiveInfinity, hi = float.NegativeInfinity;
            int count = (x1[r] - x0[r] + 1) * (z1[r] - z0[r] + 1);
            for (int k = 0; k < count; k++)
            {
                float y = CellY[cells[cellStart[r] + k]];
                lo = MathF.Min(lo, y);
                hi = MathF.Max(hi, y);
            }
            (RectYMin[r], RectYMax[r]) = (lo, hi);
        }
    }

    internal void SetPortals(int[] start, int[] to, Vector2[] left, Vector2[] right) =>
        (PortalStart, PortalTo, PortalLeft, PortalRight) = (start, to, left, right);

    internal void SetIslands(int[] island, int count)
    {
        RectIsland = island;
        var start = new int[count + 1];
        foreach (int i in island) start[i + 1]++;
        for (int i = 0; i < count; i++) start[i + 1] += start[i];
        var fill = (int[])start.Clone();
        var rects = new int[island.Length];
        for (int r = 0; r < island.Length; r++) rects[fill[island[r]]++] = r;
        (IslandRectStart, IslandRects) = (start, rects);
    }

    internal NavMesh Finish()
    {
        _gScore = new float[RegionCount];
        _pos = new Vector2[RegionCount];
        _parent = new int[RegionCount];
        _parentPortal = new int[RegionCount];
        _seen = new int[RegionCount];
        _closed = new int[RegionCount];
        return this;
    }

    /// <summary>The cell of rectangle <paramref name="r"/> in grid column (<paramref name="i"/>, <paramref name="j"/>), which must lie inside it.</summary>
    internal int RectCell(int r, int i, int j) =>
        RectCells[RectCellStart[r] + (j - RectZ0[r]) * (RectX1[r] - RectX0[r] + 1) + (i - RectX0[r])];

    internal int Column(float x, float z, out int i, out int j)
    {
        i = (int)MathF.Floor((x - OriginX) / Cs);
        j = (int)MathF.Floor((z - OriginZ) / Cs);
        return i < 0 || j < 0 || i >= W || j >= H ? -1 : j * W + i;
    }

    // ------------------------------------------------------------ where a point is

    /// <summary>
    /// The point of the mesh nearest to <paramref name="position"/> (3D distance), no further than <paramref name="maxDistance"/>.
    /// </summary>
    public bool SamplePosition(Vector3 position, out Vector3 nearest, float maxDistance = float.PositiveInfinity)
    {
        bool found = Locate(position, out _, out nearest, maxDistance);
        if (!found) nearest = position;
        return found;
    }

    /// <summary>Height of the walkable surface at (x, z) of <paramref name="position"/>, the one nearest its height,
    /// when that point lies on the mesh.</summary>
    public bool TryGetHeight(Vector3 position, out float height)
    {
        int cell = CellUnder(position);
        height = cell >= 0 ? HeightAt(cell, position.X, position.Z) : 0f;
        return cell >= 0;
    }

    /// <summary>The cell whose square holds (x, z) of <paramref name="p"/> and whose surface is nearest its height; -1 when
    /// that column has no cell or none within a step and a bit of it.</summary>
    internal int CellUnder(Vector3 p)
    {
        int column = Column(p.X, p.Z, out _, out _);
        if (column < 0) return -1;
        int best = -1;
        float bestDy = SettingsUsed.StepHeight + 0.1f;
        for (int c = ColStart[column]; c < ColStart[column + 1]; c++)
        {
            float dy = MathF.Abs(CellY[c] - p.Y);
            if (dy <= bestDy) (best, bestDy) = (c, dy);
        }
        return best;
    }

    private Vector3 _lastLocateQuery = new(float.NaN);
    private float _lastLocateMax;
    private int _lastLocateCell;
    private Vector3 _lastLocatePoint;

    /// <summary>The cell and point of the mesh nearest to <paramref name="p"/>: first its own column, then rings of columns
    /// round it until no nearer cell can lie further out. Repeated queries of one point (a crowd's shared target) are cached.</summary>
    internal bool Locate(Vector3 p, out int cell, out Vector3 nearest, float maxDistance = float.PositiveInfinity)
    {
        if (p == _lastLocateQuery && maxDistance == _lastLocateMax)
        {
            (cell, nearest) = (_lastLocateCell, _lastLocatePoint);
            return cell >= 0;
        }
        cell = CellUnder(p);
        if (cell >= 0)
        {
            nearest = new Vector3(p.X, HeightAt(cell, p.X, p.Z), p.Z);
            Remember(p, maxDistance, cell, nearest);
            return true;
        }
        nearest = p;
        if (CellY.Length == 0 || !float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
        {
            Remember(p, maxDistance, -1, p);
            return false;
        }

        // Search from the nearest column of the grid: no cell is nearer to p than to that column's point.
        float cx = Math.Clamp(p.X, OriginX, OriginX + W * Cs - 1e-4f), cz = Math.Clamp(p.Z, OriginZ, OriginZ + H * Cs - 1e-4f);
        Column(cx, cz, out int pi, out int pj);
        float best = maxDistance * maxDistance;
        int bestCell = -1;
        int maxRing = Math.Max(W, H);
        for (int ring = 0; ring <= maxRing; ring++)
        {
            float bound = (ring - 1) * Cs;
            if (ring > 1 && bound * bound > best) break;
            for (int j = pj - ring; j <= pj + ring; j++)
            {
                if (j < 0 || j >= H) continue;
                bool edgeRow = j == pj - ring || j == pj + ring;
                for (int i = pi - ring; i <= pi + ring; i += edgeRow || ring == 0 ? 1 : 2 * ring)
                {
                    if (i < 0 || i >= W) continue;
                    int column = j * W + i;
                    if (ColStart[column] == ColStart[column + 1]) continue;
                    float x0 = OriginX + i * Cs, z0 = OriginZ + j * Cs;
                    float dx = MathF.Max(MathF.Max(x0 - p.X, p.X - (x0 + Cs)), 0f);
                    float dz = MathF.Max(MathF.Max(z0 - p.Z, p.Z - (z0 + Cs)), 0f);
                    float dh = dx * dx + dz * dz;
                    if (dh > best) continue;
                    for (int c = ColStart[column]; c < ColStart[column + 1]; c++)
                    {
                        float dy = CellY[c] - p.Y, d = dh + dy * dy;
                        if (d <= best) (best, bestCell) = (d, c);
                    }
                }
            }
        }
        cell = bestCell;
        if (cell >= 0) nearest = ClampToCell(cell, p);
        Remember(p, maxDistance, cell, nearest);
        return cell >= 0;
    }

    private void Remember(Vector3 p, float maxDistance, int cell, Vector3 nearest) =>
        (_lastLocateQuery, _lastLocateMax, _lastLocateCell, _lastLocatePoint) = (p, maxDistance, cell, nearest);

    /// <summary>The point of a cell's square nearest to <paramref name="p"/>, a hair inside it, at the surface's height.</summary>
    internal Vector3 ClampToCell(int cell, Vector3 p)
    {
        int column = CellCol[cell];
        float x0 = OriginX + column % W * Cs, z0 = OriginZ + column / W * Cs;
        const float inset = 1e-3f;
        float x = Math.Clamp(p.X, x0 + inset, x0 + Cs - inset), z = Math.Clamp(p.Z, z0 + inset, z0 + Cs - inset);
        return new Vector3(x, HeightAt(cell, x, z), z);
    }

    /// <summary>Height of the surface at (x, z) near <paramref name="cell"/>: bilinear between the centres of the cell and
    /// its linked neighbours (a ramp reads as a slope, not as steps), its own height where a neighbour is missing.</summary>
    internal float HeightAt(int cell, float x, float z)
    {
        int column = CellCol[cell];
        float u = (x - OriginX) / Cs - (column % W + 0.5f), v = (z - OriginZ) / Cs - (column / W + 0.5f);
        u = Math.Clamp(u, -1f, 1f);
        v = Math.Clamp(v, -1f, 1f);
        int dirX = u >= 0f ? 2 : 0, dirZ = v >= 0f ? 1 : 3;
        float h = CellY[cell];
        int nx = Links[cell * 4 + dirX], nz = Links[cell * 4 + dirZ];
        float hx = nx >= 0 ? CellY[nx] : h, hz = nz >= 0 ? CellY[nz] : h;
        int nd = nx >= 0 ? Links[nx * 4 + dirZ] : -1;
        if (nd < 0 && nz >= 0) nd = Links[nz * 4 + dirX];
        float hd = nd >= 0 ? CellY[nd] : nx >= 0 && nz >= 0 ? hx + hz - h : nx >= 0 ? hx : hz;
        float au = MathF.Abs(u), av = MathF.Abs(v);
        return h * (1 - au) * (1 - av) + hx * au * (1 - av) + hz * (1 - au) * av + hd * au * av;
    }

    /// <summary>
    /// Moves from <paramref name="from"/> (inside <paramref name="cell"/>) towards <paramref name="to"/> over the cells, never
    /// leaving the mesh: a blocked direction is slid along. Returns where it ends (at the surface's height) and updates the cell.
    /// </summary>
    internal Vector3 MoveAlong(ref int cell, Vector3 from, Vector3 to)
    {
        var delta = new Vector2(to.X - from.X, to.Z - from.Z);
        float length = delta.Length();
        int steps = Math.Max(1, (int)MathF.Ceiling(length / (0.45f * Cs)));
        var step = delta / steps;
        float x = from.X, z = from.Z;
        const float edge = 1e-3f;
        for (int s = 0; s < steps; s++)
        {
            int column = CellCol[cell], ci = column % W, cj = column / W;
            float tx = x + step.X, tz = z + step.Y;
            int ti = (int)MathF.Floor((tx - OriginX) / Cs), tj = (int)MathF.Floor((tz - OriginZ) / Cs);
            int di = Math.Clamp(ti - ci, -1, 1), dj = Math.Clamp(tj - cj, -1, 1);
            float lowX = OriginX + ci * Cs + edge, highX = OriginX + (ci + 1) * Cs - edge;
            float lowZ = OriginZ + cj * Cs + edge, highZ = OriginZ + (cj + 1) * Cs - edge;
            int linkX = di == 0 ? cell : Links[cell * 4 + (di > 0 ? 2 : 0)];
            int linkZ = dj == 0 ? cell : Links[cell * 4 + (dj > 0 ? 1 : 3)];
            if (di != 0 && dj != 0)
            {
                int diag = linkX >= 0 ? Links[linkX * 4 + (dj > 0 ? 1 : 3)] : -1;
                if (diag < 0 && linkZ >= 0) diag = Links[linkZ * 4 + (di > 0 ? 2 : 0)];
                if (diag >= 0) { cell = diag; x = tx; z = tz; continue; }
                // Round the corner along whichever side is open.
                if (linkX >= 0) { cell = linkX; x = tx; z = Math.Clamp(tz, lowZ, highZ); continue; }
                if (linkZ >= 0) { cell = linkZ; z = tz; x = Math.Clamp(tx, lowX, highX); continue; }
                x = Math.Clamp(tx, lowX, highX);
                z = Math.Clamp(tz, lowZ, highZ);
                continue;
            }
            if (di != 0)
            {
                if (linkX >= 0) { cell = linkX; x = tx; } else x = Math.Clamp(tx, lowX, highX);
                z = tz;
                continue;
            }
            if (dj != 0)
            {
                if (linkZ >= 0) { cell = linkZ; z = tz; } else z = Math.Clamp(tz, lowZ, highZ);
                x = tx;
                continue;
            }
            x = tx;
            z = tz;
        }
        return new Vector3(x, HeightAt(cell, x, z), z);
    }
}
