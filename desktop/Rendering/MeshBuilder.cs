using System.Numerics;
using Raylib_cs;

namespace Knockabout.Desktop.Rendering;

/// <summary>
/// Builds the primitive shapes as indexed GPU meshes centred on the origin, at the unit sizes the
/// scene's renderers assume (box 1x1x1, sphere and cylinder 1 across, cone 1 across and 1 tall,
/// plane 1x1 facing up; capsules 1 across at a chosen height). Triangles are wound outwards by
/// checking each one against its vertex normals, so no shape can come out inside-out.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _pos = new();
    private readonly List<Vector3> _nrm = new();
    private readonly List<ushort> _idx = new();

    public int Vertex(Vector3 p, Vector3 n)
    {
        _pos.Add(p);
        _nrm.Add(Vector3.Normalize(n));
        return _pos.Count - 1;
    }

    /// <summary>Adds a triangle, flipped if needed so that it faces the way its vertex normals point.</summary>
    public void Triangle(int a, int b, int c)
    {
        var face = Vector3.Cross(_pos[b] - _pos[a], _pos[c] - _pos[a]);
        if (face.LengthSquared() < 1e-14f) return;
        var n = _nrm[a] + _nrm[b] + _nrm[c];
        if (Vector3.Dot(face, n) < 0) (b, c) = (c, b);
        _idx.Add((ushort)a);
        _idx.Add((ushort)b);
        _idx.Add((ushort)c);
    }

    public void Quad(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    /// <summary>Copies the shape into raylib memory and uploads it to the GPU.</summary>
    public unsafe Mesh Upload()
    {
        if (_pos.Count > ushort.MaxValue) throw new InvalidOperationException("Mesh has too many vertices.");
        var mesh = new Mesh(_pos.Count, _idx.Count / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        var v = mesh.VerticesAs<Vector3>();
        var n = mesh.NormalsAs<Vector3>();
        var t = mesh.TexCoordsAs<Vector2>();
        for (int i = 0; i < _pos.Count; i++)
        {
            v[i] = _pos[i];
            n[i] = _nrm[i];
            t[i] = Vector2.Zero;
        }
        var ix = mesh.IndicesAs<ushort>();
        for (int i = 0; i < _idx.Count; i++) ix[i] = _idx[i];
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    // ------------------------------------------------------------ shapes
    // Vertex counts are kept low on purpose: a software GL shades vertices on one thread, so a
    // thousand props cost what their vertices cost. The coarse variants feed the shadow map, and those
    // with true normals (ball, capsule) also stand in for their fine ones when drawn small.

    public static Mesh Box(bool coarse = false)
    {
        var b = new MeshBuilder();
        if (coarse)
        {
            // Eight shared corners: the depth pass needs no face normals.
            var c = new int[8];
            for (int i = 0; i < 8; i++)
            {
                var p = new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f);
                c[i] = b.Vertex(p, p);
            }
            b.Quad(c[0], c[1], c[3], c[2]); b.Quad(c[4], c[5], c[7], c[6]);
            b.Quad(c[0], c[1], c[5], c[4]); b.Quad(c[2], c[3], c[7], c[6]);
            b.Quad(c[0], c[2], c[6], c[4]); b.Quad(c[1], c[3], c[7], c[5]);
            return b.Upload();
        }
        Span<Vector3> axes = [Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ];
        for (int a = 0; a < 3; a++)
        {
            var n = axes[a];
            var u = axes[(a + 1) % 3];
            var w = axes[(a + 2) % 3];
            for (int s = -1; s <= 1; s += 2)
            {
                var nn = n * s;
                var c = nn * 0.5f;
                int i0 = b.Vertex(c - u * 0.5f - w * 0.5f, nn);
                int i1 = b.Vertex(c + u * 0.5f - w * 0.5f, nn);
                int i2 = b.Vertex(c + u * 0.5f + w * 0.5f, nn);
                int i3 = b.Vertex(c - u * 0.5f + w * 0.5f, nn);
                b.Quad(i0, i1, i2, i3);
            }
        }
        return b.Upload();
    }

    /// <summary>Two triangles covering clip space (x and y from -1 to 1), for full-screen passes.</summary>
    public static Mesh ScreenQuad()
    {
        var b = new MeshBuilder();
        var n = Vector3.UnitZ;
        b.Quad(b.Vertex(new(-1, -1, 0), n), b.Vertex(new(1, -1, 0), n), b.Vertex(new(1, 1, 0), n), b.Vertex(new(-1, 1, 0), n));
        return b.Upload();
    }

    public static Mesh Plane()
    {
        var b = new MeshBuilder();
        var up = Vector3.UnitY;
        int i0 = b.Vertex(new(-0.5f, 0, -0.5f), up);
        int i1 = b.Vertex(new(0.5f, 0, -0.5f), up);
        int i2 = b.Vertex(new(0.5f, 0, 0.5f), up);
        int i3 = b.Vertex(new(-0.5f, 0, 0.5f), up);
        b.Quad(i0, i1, i2, i3);
        return b.Upload();
    }

    /// <summary>A ball 1 across: a once-subdivided icosahedron (42 vertices), or the bare icosahedron when coarse.</summary>
    public static Mesh Sphere(bool coarse = false)
    {
        var b = new MeshBuilder();
        float t = (1f + MathF.Sqrt(5f)) / 2f;
        Vector3[] ico =
        [
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        ];
        int[] faces =
        [
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11, 1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9, 4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        ];
        var idx = new int[ico.Length];
        for (int i = 0; i < ico.Length; i++)
        {
            var n = Vector3.Normalize(ico[i]);
            idx[i] = b.Vertex(n * 0.5f, n);
        }
        if (coarse)
        {
            for (int f = 0; f < faces.Length; f += 3) b.Triangle(idx[faces[f]], idx[faces[f + 1]], idx[faces[f + 2]]);
            return b.Upload();
        }
        var mid = new Dictionary<(int, int), int>();
        int Mid(int a, int c)
        {
            var key = a < c ? (a, c) : (c, a);
            if (mid.TryGetValue(key, out int m)) return m;
            var n = Vector3.Normalize(ico[a] + ico[c]);
            return mid[key] = b.Vertex(n * 0.5f, n);
        }
        for (int f = 0; f < faces.Length; f += 3)
        {
            int a = faces[f], c = faces[f + 1], d = faces[f + 2];
            int ab = Mid(a, c), bc = Mid(c, d), ca = Mid(d, a);
            b.Triangle(idx[a], ab, ca);
            b.Triangle(idx[c], bc, ab);
            b.Triangle(idx[d], ca, bc);
            b.Triangle(ab, bc, ca);
        }
        return b.Upload();
    }

    /// <summary>
    /// A capsule 1 across and <paramref name="height"/> tall (at least 1), made of two half-spheres
    /// joined by a straight band.
    /// </summary>
    public static Mesh Capsule(float height, bool coarse = false)
    {
        int capRings = coarse ? 2 : 3, segments = coarse ? 8 : 12;
        var b = new MeshBuilder();
        float half = MathF.Max(0f, (height - 1f) / 2f);
        int top = b.Vertex(new Vector3(0, 0.5f + half, 0), Vector3.UnitY);
        // Rings from the top down, poles excluded; with a straight band the equator appears twice,
        // once at the band's top edge and once at its bottom edge.
        var lats = new List<(float Lat, float Y)>();
        for (int k = 1; k <= capRings; k++) lats.Add((MathF.PI / 2f * (1f - k / (float)capRings), half));
        if (half > 0f) lats.Add((0f, -half));
        for (int k = 1; k < capRings; k++) lats.Add((-MathF.PI / 2f * k / capRings, -half));
        var rings = new List<int[]>();
        foreach (var (lat, y) in lats)
        {
            var ring = new int[segments];
            for (int s = 0; s < segments; s++)
            {
                float lon = MathF.Tau * s / segments;
                var n = new Vector3(MathF.Cos(lat) * MathF.Cos(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Sin(lon));
                ring[s] = b.Vertex(n * 0.5f + new Vector3(0, y, 0), n);
            }
            rings.Add(ring);
        }
        int bottom = b.Vertex(new Vector3(0, -0.5f - half, 0), -Vector3.UnitY);
        for (int s = 0; s < segments; s++)
        {
            int s1 = (s + 1) % segments;
            b.Triangle(top, rings[0][s], rings[0][s1]);
            for (int r = 0; r < rings.Count - 1; r++) b.Quad(rings[r][s], rings[r + 1][s], rings[r + 1][s1], rings[r][s1]);
            b.Triangle(bottom, rings[^1][s], rings[^1][s1]);
        }
        return b.Upload();
    }

    /// <summary>An upright cylinder 1 across and 1 tall, round in <paramref name="segments"/> sides (8 when coarse).</summary>
    public static Mesh Cylinder(bool coarse = false, int segments = 14)
    {
        if (coarse) segments = 8;
        var b = new MeshBuilder();
        if (coarse)
        {
            int[] t = new int[segments], d = new int[segments];
            for (int s = 0; s < segments; s++)
            {
                float lon = MathF.Tau * s / segments;
                var r = new Vector3(MathF.Cos(lon) * 0.5f, 0, MathF.Sin(lon) * 0.5f);
                t[s] = b.Vertex(r + new Vector3(0, 0.5f, 0), r + new Vector3(0, 0.5f, 0));
                d[s] = b.Vertex(r - new Vector3(0, 0.5f, 0), r - new Vector3(0, 0.5f, 0));
            }
            for (int s = 0; s < segments; s++) b.Quad(t[s], d[s], d[(s + 1) % segments], t[(s + 1) % segments]);
            for (int s = 1; s < segments - 1; s++) { b.Triangle(t[0], t[s], t[s + 1]); b.Triangle(d[0], d[s], d[s + 1]); }
            return b.Upload();
        }
        int[] top = new int[segments], bottom = new int[segments];
        for (int s = 0; s < segments; s++)
        {
            float lon = MathF.Tau * s / segments;
            var n = new Vector3(MathF.Cos(lon), 0, MathF.Sin(lon));
            top[s] = b.Vertex(n * 0.5f + new Vector3(0, 0.5f, 0), n);
            bottom[s] = b.Vertex(n * 0.5f - new Vector3(0, 0.5f, 0), n);
        }
        for (int s = 0; s < segments; s++) b.Quad(top[s], bottom[s], bottom[(s + 1) % segments], top[(s + 1) % segments]);
        Disc(b, 0.5f, Vector3.UnitY, segments);
        Disc(b, -0.5f, -Vector3.UnitY, segments);
        return b.Upload();
    }

    /// <summary>A cone 1 across at its base (y = -0.5) and pointed at y = +0.5, round in <paramref name="segments"/> sides (8 when coarse).</summary>
    public static Mesh Cone(bool coarse = false, int segments = 14)
    {
        if (coarse) segments = 8;
        var b = new MeshBuilder();
        // Side normal of a cone 1 tall with radius 0.5: (cos, 0.5, sin) normalised.
        static Vector3 N(float lon) => new(MathF.Cos(lon), 0.5f, MathF.Sin(lon));
        var ring = new int[segments];
        for (int s = 0; s < segments; s++)
        {
            float lon = MathF.Tau * s / segments;
            ring[s] = b.Vertex(new Vector3(MathF.Cos(lon) * 0.5f, -0.5f, MathF.Sin(lon) * 0.5f), N(lon));
        }
        if (coarse)
        {
            int apex = b.Vertex(new Vector3(0, 0.5f, 0), Vector3.UnitY);
            for (int s = 0; s < segments; s++) b.Triangle(ring[s], ring[(s + 1) % segments], apex);
            for (int s = 1; s < segments - 1; s++) b.Triangle(ring[0], ring[s], ring[s + 1]);
            return b.Upload();
        }
        for (int s = 0; s < segments; s++)
        {
            // One tip vertex per face, so the shading around the point stays smooth.
            float lm = MathF.Tau * (s + 0.5f) / segments;
            int apex = b.Vertex(new Vector3(0, 0.5f, 0), N(lm));
            b.Triangle(ring[s], ring[(s + 1) % segments], apex);
        }
        Disc(b, -0.5f, -Vector3.UnitY, segments);
        return b.Upload();
    }

    private static void Disc(MeshBuilder b, float y, Vector3 n, int segments)
    {
        int centre = b.Vertex(new Vector3(0, y, 0), n);
        var ring = new int[segments];
        for (int s = 0; s < segments; s++)
        {
            float lon = MathF.Tau * s / segments;
            ring[s] = b.Vertex(new Vector3(MathF.Cos(lon) * 0.5f, y, MathF.Sin(lon) * 0.5f), n);
        }
        for (int s = 0; s < segments; s++) b.Triangle(centre, ring[s], ring[(s + 1) % segments]);
    }
}
