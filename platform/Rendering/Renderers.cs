using System.Numerics;
using Knockabout.Platform.SceneGraph;

namespace Knockabout.Platform.Rendering;

/// <summary>The built-in meshes; sizes are unit (box 1x1x1, sphere and cylinder diameter 1, capsule 1 wide 2 tall, plane 1x1 in XZ, cone 1 wide 1 tall).</summary>
public enum PrimitiveMesh
{
    /// <summary>A cube of side 1.</summary>
    Box,
    /// <summary>A sphere of diameter 1.</summary>
    Sphere,
    /// <summary>A capsule along Y, 1 wide and 2 tall overall (caps included).</summary>
    Capsule,
    /// <summary>A cylinder along Y, diameter 1, 1 tall.</summary>
    Cylinder,
    /// <summary>A cone along Y, base diameter 1, 1 tall, its tip up.</summary>
    Cone,
    /// <summary>A flat square 1 x 1 in the XZ plane, facing up (+Y).</summary>
    Plane,
}

/// <summary>Surface look: colour with opacity, optional glow.</summary>
public sealed class Material
{
    /// <summary>A material of <paramref name="color"/> (its alpha is the opacity), without glow.</summary>
    public Material(Color color) => Color = color;

    /// <summary>Base colour; its alpha is <see cref="Opacity"/>.</summary>
    public Color Color { get; set; }
    /// <summary>Light the surface gives off by itself (black for none).</summary>
    public Color Emissive { get; set; } = Color.Black;
    /// <summary>0..1; below 1 the surface is drawn translucent, after the opaque ones.</summary>
    public float Opacity { get => Color.A; set => Color = Color with { A = Math.Clamp(value, 0f, 1f) }; }
    /// <summary>True when drawn see-through (opacity below 1): after the opaque surfaces, casting no shadow.</summary>
    public bool IsTranslucent => Color.A < 0.999f;

    /// <summary>A new material with the same colour and glow.</summary>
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
    /// <summary>Which primitive is drawn (default a box).</summary>
    public PrimitiveMesh Mesh = PrimitiveMesh.Box;
    /// <summary>Size of the mesh in the object's local units, per axis, on top of the object's scale.</summary>
    public Vector3 Size = Vector3.One;
    /// <summary>Offset of the mesh's centre from the object's origin, in the object's local units.</summary>
    public Vector3 Center;
    /// <summary>Extra rotation of the mesh in the object's frame.</summary>
    public Quaternion LocalRotation = Quaternion.Identity;

    /// <summary>Mesh-to-world transform (System.Numerics row-vector convention).</summary>
    public Matrix4x4 WorldMatrix =>
        Matrix4x4.CreateScale(Size) * Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(Center) * Owner.LocalToWorld;

    /// <summary>A copy gets its own clone of the material, so changing one copy's look leaves the template and its siblings alone.</summary>
    protected internal override void OnCopied(Component source) => Material = ((MeshRenderer)source).Material.Clone();
}

/// <summary>
/// A character's body drawn from primitives posed by bones (scene objects): each part is a mesh
/// attached to a bone object. A second renderer kind with its own enabled flag.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    /// <summary>One primitive drawn on a bone.</summary>
    public sealed class Part
    {
        /// <summary>The bone object whose world pose the part follows.</summary>
        public required SceneObject Bone;
        /// <summary>Which primitive is drawn (default a capsule).</summary>
        public PrimitiveMesh Mesh = PrimitiveMesh.Capsule;
        /// <summary>Size of the mesh in the bone's local units, per axis, on top of the bone's scale.</summary>
        public Vector3 Size = Vector3.One;
        /// <summary>Offset of the mesh's centre from the bone's origin, in the bone's local units.</summary>
        public Vector3 Center;
        /// <summary>Extra rotation of the mesh in the bone's frame.</summary>
        public Quaternion LocalRotation = Quaternion.Identity;
        /// <summary>The part's own material; null uses the renderer's <see cref="Renderer.Material"/>.</summary>
        public Material? Material;
    }

    /// <summary>The parts, each drawn on its bone; a bone destroyed or inactive hides its part.</summary>
    public List<Part> Parts = new();

    /// <summary>Gives the copy its own materials and remaps the parts' bones to the copy's matching objects (by their place
    /// in the tree); a bone outside the copied tree is kept.</summary>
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

/// <summary>Whether the directional light casts shadows.</summary>
public enum ShadowMode
{
    /// <summary>No shadows.</summary>
    None,
    /// <summary>Shadows with softened edges.</summary>
    Soft,
}

/// <summary>The scene's directional light: it shines along its object's forward axis.</summary>
public sealed class DirectionalLight : Component
{
    /// <summary>Colour of the light (sRGB), before <see cref="Intensity"/>.</summary>
    public Color Color = new(1f, 0.97f, 0.92f);
    /// <summary>Brightness factor of the light (1: its colour as is).</summary>
    public float Intensity = 1f;
    /// <summary>Colour of the light that reaches every surface from all around, shadowed sides included.</summary>
    public Color Ambient = new(0.42f, 0.45f, 0.52f);
    /// <summary>Whether lit objects cast shadows (default soft).</summary>
    public ShadowMode Shadows = ShadowMode.Soft;
}

/// <summary>The view: the renderer looks along this object's forward axis from its position.</summary>
public sealed class CameraView : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    /// <summary>Near clipping distance in metres; nearer than this nothing is drawn.</summary>
    public float Near = 0.05f;
    /// <summary>Far clipping distance in metres; farther than this nothing is drawn.</summary>
    public float Far = 400f;
    /// <summary>Sky colour behind everything drawn.</summary>
    public Color Background = new(0.62f, 0.8f, 0.97f);
    /// <summary>Distance in metres at which the air's haze hides everything; 0: the far distance.</summary>
    public float FogDistance;
    /// <summary>Colour of the haze; transparent: the sky's own at the horizon.</summary>
    public Color FogColor = Color.Clear;

    /// <summary>See-through surfaces (air, smoke, glass) nearer the eye than this many metres thin out, gone at a third
    /// of it, so they never fill the view; 0: drawn as they are at any distance.</summary>
    public float FadeNear = 3f;

    /// <summary>Most the view is shaken off its place, metres.</summary>
    public const float MostShake = 0.35f;

    private float _shake, _shakeTime;

    /// <summary>Strength of the shake now, 0..1; it dies away within about half a second.</summary>
    public float Shaking => _shake;

    /// <summary>Shakes the view by <paramref name="strength"/> (0..1, 1 the hardest); a stronger shake replaces a weaker one.</summary>
    public void Shake(float strength) => _shake = Math.Clamp(MathF.Max(_shake, strength), 0f, 1f);

    /// <summary>Where the shake puts the view now, in the camera's own right and up axes (metres): a quick wobble
    /// that fades, so it reads as a jolt and never hides what happens.</summary>
    public System.Numerics.Vector2 ShakeOffset
    {
        get
        {
            if (_shake <= 0f) return default;
            float a = _shake * _shake * MostShake;
            return new System.Numerics.Vector2(MathF.Sin(_shakeTime * 71f) + 0.5f * MathF.Sin(_shakeTime * 113f),
                MathF.Cos(_shakeTime * 83f) + 0.5f * MathF.Sin(_shakeTime * 59f)) * (a / 1.5f);
        }
    }

    /// <summary>The shake dies away.</summary>
    protected internal override void Update()
    {
        if (_shake <= 0f) return;
        // Real time: a pause or slow motion does not hold the jolt on screen.
        float dt = Time.UnscaledDeltaTime;
        _shakeTime += dt;
        _shake = MathF.Max(0f, _shake - dt * 2.2f);
    }
}

/// <summary>A light that shines all round from its object's position, weaker with distance and gone at
/// <see cref="Range"/> (a flash, a fire). The renderer lights the scene with the brightest one in view.</summary>
public sealed class PointLight : Component
{
    /// <summary>Colour of the light (sRGB), before <see cref="Intensity"/>.</summary>
    public Color Color = new(1f, 0.85f, 0.6f);
    /// <summary>Brightness factor at the light itself (1: its colour as is).</summary>
    public float Intensity = 1f;
    /// <summary>Distance in metres at which the light has faded to nothing.</summary>
    public float Range = 8f;
}
