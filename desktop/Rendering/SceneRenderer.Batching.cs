using System.Numerics;
using PColor = Knockabout.Platform.Rendering.Color;

namespace Knockabout.Desktop.Rendering;

// Batching: what is seen (or casts a shadow) grouped by shape and colour, opaque roughly front to back, see-through back to front.
public sealed partial class SceneRenderer
{
    /// <summary><c>OutOfShadow</c>: wholly outside the shadowed square, where every shadow lookup would find full sun,
    /// so it is drawn with the surface shader that makes none (the same picture, for much less per pixel).</summary>
    private readonly record struct BatchKey(int Mesh, PColor Color, PColor Emissive, bool Large, bool Far, bool OutOfShadow);

    /// <summary>Beyond the bounding sphere, how far outside the shadowed square a thing must be to count as out of it:
    /// covers the surface's nudge along its normal before the lookup, with room to spare.</summary>
    private const float OutOfShadowMargin = 0.5f;

    /// <summary>Things wider than this (floors, walls) are drawn after everything else, so what stands
    /// in front of them has already claimed its pixels and theirs are never shaded.</summary>
    private const float LargeRadius = 4f;

    private sealed class Batch
    {
        public Matrix4x4[] Items = new Matrix4x4[16];
        public int Count;
        public BatchKey Key;
        /// <summary>Draw order this frame: nearest instance's distance, or beyond every small thing for large ones.</summary>
        public float Order;
        public long LastUsed;

        public void Add(in Matrix4x4 m)
        {
            if (Count == Items.Length) Array.Resize(ref Items, Items.Length * 2);
            Items[Count++] = m;
        }
    }

    private struct Translucent
    {
        public Matrix4x4 GpuMatrix;
        public int Mesh;
        public PColor Color;
        public PColor Emissive;
        public float Depth;
    }

    private readonly BatchOrder _batchOrder = new();

    private sealed class BatchOrder : IComparer<Batch>
    {
        public int Compare(Batch? a, Batch? b) =>
            (a!.Count == 0) != (b!.Count == 0) ? (a.Count == 0 ? 1 : -1) : a.Order.CompareTo(b.Order);
    }

    private sealed class TranslucentOrder : IComparer<Translucent>
    {
        public int Compare(Translucent a, Translucent b) => b.Depth.CompareTo(a.Depth);
    }

    private long _frame;
    private const int PruneEvery = 240;

    /// <summary>Colours that stopped appearing (a glow fading through shades, say) lose their batch.</summary>
    private void PruneBatches()
    {
        for (int i = _opaqueList.Count - 1; i >= 0; i--)
        {
            var b = _opaqueList[i];
            if (_frame - b.LastUsed < PruneEvery) continue;
            _opaque.Remove(b.Key);
            _opaqueList.RemoveAt(i);
        }
    }

    /// <summary>Batches what is seen in <paramref name="region"/> of the target, and every shadow caster.</summary>
    private void BuildBatches(in ViewSetup v, in LightSetup l, PixelRegion region, int width, int height)
    {
        foreach (var b in _opaqueList) b.Count = 0;
        _shadows.BeginFrame();
        _shadows.SetArea(ShadowRadius);
        _translucentCount = 0;
        var viewProj = v.View * v.Proj;
        ExtractPlanes(viewProj, _planes,
            region.X0 * 2f / width - 1f, region.X1 * 2f / width - 1f, region.Y0 * 2f / height - 1f, region.Y1 * 2f / height - 1f);
        ExtractPlanes(viewProj, _viewPlanes);
        float pixelsPerUnit = MathF.Abs(v.Proj.M22) * height * 0.5f;
        var toLight = l.ToLight;
        bool boundShadows = ShadowsBounded(toLight);
        var lightView = l.View;
        float reach = ShadowRadius;
        int drawn = 0;

        for (int i = 0; i < _itemCount; i++)
        {
            ref var it = ref _items[i];
            var mat = it.Material;
            var itemKey = it.Key;
            it.Material = null!;
            it.Key = null!;
            int mesh = it.Mesh;
            var world = it.World;
            if (mesh == MeshCapsule) world = FitCapsule(world, out mesh);
            var centre = world.Translation;
            float scale = MathF.Sqrt(MathF.Max(new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
                MathF.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared())));
            float radius = _meshRadius[mesh] * scale;
            if (!(radius > 1e-6f) || !float.IsFinite(radius)) continue;

            bool visible = InFrustum(centre, radius);
            bool translucent = mat.IsTranslucent;
            bool casts = l.Shadows && it.Casts && !translucent;
            Vector3 lc = l.Shadows ? Vector3.Transform(centre, lightView) : default;
            if (casts) casts = MathF.Abs(lc.X) <= reach + radius && MathF.Abs(lc.Y) <= reach + radius;
            if (!visible && !casts) continue;
            var gpu = Matrix4x4.Transpose(world);
            if (casts) _shadows.Add(itemKey, mesh, world, gpu, lc.X, lc.Y, radius, !boundShadows || ShadowInView(centre, radius, toLight));
            if (!visible) continue;
            drawn++;
            if (translucent)
            {
                if (_translucentCount == _translucent.Length) Array.Resize(ref _translucent, _translucent.Length * 2);
                ref var t = ref _translucent[_translucentCount++];
                t.GpuMatrix = gpu;
                t.Mesh = mesh;
                t.Color = mat.Color;
                t.Emissive = mat.Emissive;
                t.Depth = Vector3.DistanceSquared(centre, v.Position);
                continue;
            }
            bool large = radius > LargeRadius;
            // Its radius on screen: pixels per unit at its depth (w in clip space) times its radius.
            float w = centre.X * viewProj.M14 + centre.Y * viewProj.M24 + centre.Z * viewProj.M34 + viewProj.M44;
            bool far = w > 1e-3f && radius * pixelsPerUnit < _farBelowPixels[mesh] * w;
            float outside = reach + radius + OutOfShadowMargin;
            bool outOfShadow = l.Shadows && SkipNeedlessShadowLookups && (MathF.Abs(lc.X) > outside || MathF.Abs(lc.Y) > outside);
            var key = new BatchKey(mesh, mat.Color, mat.Emissive, large, far, outOfShadow);
            if (!_opaque.TryGetValue(key, out var batch))
            {
                batch = new Batch { Key = key };
                _opaque.Add(key, batch);
                _opaqueList.Add(batch);
            }
            float order = large ? 1e6f + radius : MathF.Max(0f, Vector3.Distance(centre, v.Position) - radius);
            if (batch.Count == 0 || order < batch.Order) batch.Order = order;
            batch.LastUsed = _frame;
            batch.Add(gpu);
        }
        LastDrawnObjects = drawn;
        if (++_frame % PruneEvery == 0) PruneBatches();
        // Roughly front to back: fewer hidden pixels get shaded.
        _opaqueList.Sort(_batchOrder);
        if (_translucentCount > 1) Array.Sort(_translucent, 0, _translucentCount, _translucentOrder);
    }

    /// <summary>Capsules keep round ends however they are stretched: each height-to-width ratio
    /// (in steps of a tenth) gets its own mesh, scaled evenly.</summary>
    private Matrix4x4 FitCapsule(in Matrix4x4 world, out int mesh)
    {
        float wx = new Vector3(world.M11, world.M12, world.M13).Length();
        float wy = new Vector3(world.M21, world.M22, world.M23).Length();
        float wz = new Vector3(world.M31, world.M32, world.M33).Length();
        float width = (wx + wz) / 2f;
        if (!(width > 1e-6f)) { mesh = MeshCapsule; return world; }
        float height = 2f * wy;
        int key = (int)MathF.Round(Math.Clamp(height / width, 1f, 30f) * 10f);
        if (!_capsuleByAspect.TryGetValue(key, out mesh))
        {
            mesh = _meshes.Count;
            float a = key / 10f;
            AddMesh(MeshBuilder.Capsule(a), MeshBuilder.Capsule(a, coarse: true), a / 2f, farBelowPixels: 16f);
            _capsuleByAspect[key] = mesh;
        }
        float aspect = key / 10f;
        // The unit capsule is 2 tall; this mesh is `aspect` tall.
        return Matrix4x4.CreateScale(1f, 2f / aspect, 1f) * world;
    }

    /// <summary>Whether the shadow of a ball at <paramref name="c"/> could be seen: the ball swept away from the
    /// sun down to the lowest top of anything drawn, against the whole view.</summary>
    private bool ShadowInView(Vector3 c, float r, Vector3 toLight)
    {
        // The sweep ends where the ball has moved as far away from the sun as its top must go to reach the ground.
        var end = ShadowLanding(c + new Vector3(0f, r, 0f), toLight) - new Vector3(0f, r, 0f);
        for (int i = 0; i < 6; i++)
        {
            var p = _viewPlanes[i];
            float a = p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W, b = p.X * end.X + p.Y * end.Y + p.Z * end.Z + p.W;
            if (MathF.Max(a, b) < -r) return false;
        }
        return true;
    }

    private bool InFrustum(Vector3 c, float r)
    {
        for (int i = 0; i < 6; i++)
        {
            var p = _planes[i];
            if (p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W < -r) return false;
        }
        return true;
    }

    /// <summary>The six clip planes of a view-projection (row-vector convention), normalised, inside positive;
    /// the sides may close in on a part of the screen, given in its -1..1 coordinates.</summary>
    internal static void ExtractPlanes(in Matrix4x4 m, Vector4[] planes, float left = -1f, float right = 1f, float bottom = -1f, float top = 1f)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c1 - left * c4;
        planes[1] = right * c4 - c1;
        planes[2] = c2 - bottom * c4;
        planes[3] = top * c4 - c2;
        planes[4] = c4 + c3;
        planes[5] = c4 - c3;
        for (int i = 0; i < 6; i++)
        {
            var p = planes[i];
            float len = new Vector3(p.X, p.Y, p.Z).Length();
            if (len > 0) planes[i] = p / len;
        }
    }
}
