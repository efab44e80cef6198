using System.Numerics;
using SceneMaterial = Knockabout.Platform.Rendering.Material;
using Knockabout.Platform.Physics;
using Knockabout.Platform.Rendering;
using Knockabout.Platform.SceneGraph;

namespace Knockabout.Desktop.Rendering;

// Collecting: one walk over the scene gathers every mesh to draw, the camera and the sun.
public sealed partial class SceneRenderer
{
    private struct Item
    {
        public object Key;
        public Matrix4x4 World;
        public int Mesh;
        public SceneMaterial Material;
        public bool Casts;
    }

    private CameraView? _camera;
    private Matrix4x4 _cameraWorld;
    private DirectionalLight? _light;
    private Matrix4x4 _lightWorld;
    private PointLight? _flash;
    private Vector3 _flashAt;
    private PhysicsWorld? _physics;
    private float _alpha;
    /// <summary>The lowest top of anything drawn this frame (the floor's, in the arena): shadows fall no further.</summary>
    private float _ground;

    private void Collect(SceneObject o, bool corrected, in Matrix4x4 correction)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        Matrix4x4 world;
        bool childCorrected = corrected;
        Matrix4x4 childCorrection = correction;
        if (_physics is not null && _physics.TryGetInterpolatedPose(o, _alpha, out var p, out var q))
        {
            var raw = o.LocalToWorld;
            world = Matrix4x4.CreateScale(o.LossyScale) * Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(p);
            if (Matrix4x4.Invert(raw, out var inv))
            {
                childCorrected = true;
                childCorrection = inv * world;
            }
        }
        else world = corrected ? o.LocalToWorld * correction : o.LocalToWorld;

        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case MeshRenderer mr when mr.Enabled:
                    AddItem(mr, Matrix4x4.CreateScale(mr.Size) * Matrix4x4.CreateFromQuaternion(mr.LocalRotation) * Matrix4x4.CreateTranslation(mr.Center) * world,
                        (int)mr.Mesh, mr.Material, mr.CastShadows);
                    break;
                case SkinnedMeshRenderer sr when sr.Enabled:
                    AddSkinned(sr, childCorrected, childCorrection);
                    break;
                case CameraView cv when cv.Enabled && _camera is null:
                    _camera = cv;
                    _cameraWorld = world;
                    break;
                case PointLight pl when pl.Enabled && pl.Range > 0f && (_flash is null || pl.Intensity > _flash.Intensity):
                    _flash = pl;
                    _flashAt = world.Translation;
                    break;
                case DirectionalLight dl when dl.Enabled && _light is null:
                    _light = dl;
                    _lightWorld = world;
                    break;
            }
        }

        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i], childCorrected, childCorrection);
    }

    private void AddSkinned(SkinnedMeshRenderer sr, bool corrected, in Matrix4x4 correction)
    {
        var parts = sr.Parts;
        for (int i = 0; i < parts.Count; i++)
        {
            var part = parts[i];
            var bone = part.Bone;
            if (bone is null || bone.IsDestroyed || !bone.ActiveInHierarchy) continue;
            Matrix4x4 boneWorld;
            if (_physics is not null && _physics.TryGetInterpolatedPose(bone, _alpha, out var p, out var q))
                boneWorld = Matrix4x4.CreateScale(bone.LossyScale) * Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(p);
            else boneWorld = corrected ? bone.LocalToWorld * correction : bone.LocalToWorld;
            AddItem(part, Matrix4x4.CreateScale(part.Size) * Matrix4x4.CreateFromQuaternion(part.LocalRotation) * Matrix4x4.CreateTranslation(part.Center) * boneWorld,
                (int)part.Mesh, part.Material ?? sr.Material, sr.CastShadows);
        }
    }

    private void AddItem(object key, in Matrix4x4 world, int mesh, SceneMaterial material, bool casts)
    {
        if (material.Color.A <= 0.001f || (uint)mesh > (uint)PrimitiveMesh.Plane) return;
        if (_itemCount == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _ground = MathF.Min(_ground, Top(world, mesh));
        ref var it = ref _items[_itemCount++];
        it.Key = key;
        it.World = world;
        it.Mesh = mesh;
        it.Casts = casts;
        it.Material = material;
    }

    /// <summary>Whether shadows can be bounded: they fall away from the sun onto the tops of things, the lowest
    /// of which is <see cref="_ground"/>; a low sun's run too far.</summary>
    private bool ShadowsBounded(Vector3 toLight) => toLight.Y >= 0.1f && _ground < float.MaxValue;

    /// <summary>Where the shadow of point <paramref name="p"/> lands at the lowest: down away from the sun to <see cref="_ground"/>.</summary>
    private Vector3 ShadowLanding(Vector3 p, Vector3 toLight) => p - toLight * (MathF.Max(0f, p.Y - _ground) / toLight.Y);

    /// <summary>The highest point of a mesh (a floor slab's top face, not its bounding sphere's).</summary>
    private static float Top(in Matrix4x4 world, int mesh)
    {
        // Unit meshes reach half a unit each way, the capsule's height a whole one.
        float up = mesh == MeshCapsule ? 1f : 0.5f;
        return world.M42 + MathF.Abs(world.M12) * 0.5f + MathF.Abs(world.M22) * up + MathF.Abs(world.M32) * 0.5f;
    }
}
