using System.Numerics;

namespace Knockabout.Platform;

/// <summary>The built-in meshes; sizes are unit (box 1x1x1, sphere and cylinder diameter 1, capsule 1 wide 2 tall, plane 1x1 in XZ, cone 1 wide 1 tall).</summary>
public enum PrimitiveMesh { Box, Sphere, Capsule, Cylinder, Cone, Plane }

/// <summary>Surface look: colour with opacity, optional glow.</summary>
public sealed class Material
{
    public Material(Color color) => Color = color;

    public Color Color { get; set; }
    /// <summary>Light the surface gives off by itself (black for none).</summary>
    public Color Emissive { get; set; } = Color.Black;
    /// <summary>0..1; below 1 the surface is drawn translucent, after the opaque ones.</summary>
    public float Opacity { get => Color.A; set => Color = Color with { A = Math.Clamp(value, 0f, 1f) }; }
    public bool IsTranslucent => Color.A < 0.999f;

    public Material Clone() => new(Color) { Emissive = Emissive };
}

/// <summary>Base of the things the renderer draws for an object.</summary>
public abstract class Renderer : Component
{
    /// <summary>Shared by copies unless a copy replaces it (see <see cref="MeshRenderer.OnCopied"/>).</summary>
    public Material Material = new(Color.White);
    /// <summary>Receives and casts shadows.</summary>
    public bool CastShadows = true;

    /// <summary>Drawn: enabled on an active object.</summary>
    public bool IsDrawn => IsActiveAndEnabled;
}

/// <summary>
/// Draws one primitive mesh at the object's pose, scaled by the object's scale and then by
/// <see cref="Size"/>, shifted by <see cref="Center"/> (object-local units).
/// </summary>
public sealed class MeshRenderer : Renderer
{
    public PrimitiveMesh Mesh = PrimitiveMesh.Box;
    public Vector3 Size = Vector3.One;
    public Vector3 Center;
    /// <summary>Extra rotation of the mesh in the object's frame.</summary>
    public Quaternion LocalRotation = Quaternion.Identity;

    /// <summary>Mesh-to-world transform (System.Numerics row-vector convention).</summary>
    public Matrix4x4 WorldMatrix =>
        Matrix4x4.CreateScale(Size) * Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(Center) * Owner.LocalToWorld;

    // A copy gets its own material so changing one copy's look leaves the template and siblings alone.
    protected internal override void OnCopied(Component source) => Material = ((MeshRenderer)source).Material.Clone();
}

/// <summary>
/// A character's body drawn from primitives posed by bones (scene objects): each part is a mesh
/// attached to a bone object. A second renderer kind with its own enabled flag.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    public sealed class Part
    {
        public required SceneObject Bone;
        public PrimitiveMesh Mesh = PrimitiveMesh.Capsule;
        public Vector3 Size = Vector3.One;
        public Vector3 Center;
        public Quaternion LocalRotation = Quaternion.Identity;
        public Material? Material;
    }

    public List<Part> Parts = new();

    protected internal override void OnCopied(Component source)
    {
        // Parts hold bone references: remap them into the copy by path.
        var src = (SkinnedMeshRenderer)source;
        Material = src.Material.Clone();
        Parts = new List<Part>();
        foreach (var p in src.Parts)
        {
            var bone = MapByPath(src.Owner, p.Bone, Owner) ?? p.Bone;
            Parts.Add(new Part { Bone = bone, Mesh = p.Mesh, Size = p.Size, Center = p.Center, LocalRotation = p.LocalRotation, Material = p.Material?.Clone() });
        }
    }

    private static SceneObject? MapByPath(SceneObject srcRoot, SceneObject target, SceneObject dstRoot)
    {
        var path = new List<int>();
        for (var o = target; o != srcRoot; o = o.Parent)
        {
            if (o?.Parent is null) return null;
            path.Add(IndexOf(o.Parent, o));
        }
        var d = dstRoot;
        for (int i = path.Count - 1; i >= 0; i--) d = d.GetChild(path[i]);
        return d;
    }

    private static int IndexOf(SceneObject parent, SceneObject child)
    {
        for (int i = 0; i < parent.ChildCount; i++) if (parent.GetChild(i) == child) return i;
        return -1;
    }
}

public enum ShadowMode { None, Soft }

/// <summary>The scene's directional light: it shines along its object's forward axis.</summary>
public sealed class DirectionalLight : Component
{
    public Color Color = new(1f, 0.97f, 0.92f);
    public float Intensity = 1f;
    public Color Ambient = new(0.42f, 0.45f, 0.52f);
    public ShadowMode Shadows = ShadowMode.Soft;
}

/// <summary>The view: the renderer looks along this object's forward axis from its position.</summary>
public sealed class CameraView : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public float Near = 0.05f;
    public float Far = 400f;
    public Color Background = new(0.62f, 0.8f, 0.97f);
}
