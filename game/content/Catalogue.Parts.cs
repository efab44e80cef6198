using System.Numerics;
using Knockabout.Platform.Audio;
using Knockabout.Platform.Physics;
using Knockabout.Platform.Rendering;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Layout;

namespace Knockabout.Game.Content;

/// <summary>
/// Small pieces the catalogue models are made of: coloured primitives, colliders and bodies on a template's
/// tree. Sizes are metres in the template's own frame (the root stands on the floor at its origin, facing +Z);
/// objects are never scaled, so collider sizes are metres too. Cylinders and cones stand along their own y axis.
/// </summary>
internal static class CatalogueParts
{
    public static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>Cylinder lying along x.</summary>
    public static readonly Vector3 AlongX = new(0, 0, 90);
    /// <summary>Cylinder lying along z.</summary>
    public static readonly Vector3 AlongZ = new(90, 0, 0);

    public static Material Mat(uint rgb) => new(Color.FromHex(rgb));

    /// <summary>See-through surface (glass, portal).</summary>
    public static Material Glass(uint rgb, float opacity = 0.35f) => new(Color.FromHex(rgb, opacity));

    /// <summary>A surface that lights itself (lamps, beams).</summary>
    public static Material Glow(uint rgb, float opacity = 1f) => new(Color.FromHex(rgb, opacity)) { Emissive = Color.FromHex(rgb) };

    /// <summary>
    /// A new catalogue template: root with its placed-object marker. The root is tagged "Pick" because a
    /// layout rebuilt at start keeps the template's tag, and only "Pick" objects can be taken back.
    /// </summary>
    public static ObjectTemplate Template(string name, int index)
    {
        var t = new ObjectTemplate(name);
        t.Prototype.Tag = "Pick";
        t.Prototype.AddComponent<prefebScript>().prefebIndex = index;
        return t;
    }

    /// <summary>A catalogue template whose <paramref name="root"/> is a body of <paramref name="mass"/> kg (kinematic).</summary>
    public static ObjectTemplate Template(string name, int index, float mass, out SceneObject root)
    {
        var t = Template(name, index);
        root = t.Prototype;
        Body(root, mass);
        return t;
    }

    /// <summary>A catalogue template whose root is a body that also carries the entry's behaviour <typeparamref name="T"/>.</summary>
    public static ObjectTemplate Template<T>(string name, int index, float mass, out SceneObject root) where T : Component, new()
    {
        var t = Template(name, index, mass, out root);
        root.AddComponent<T>();
        return t;
    }

    // The mesh helpers are the model-building ones of Models, in the catalogue's argument order (position, then
    // size) and with shared materials; sizes follow Models' conventions (a capsule's height is its full height).

    /// <summary>Adds a renderer to <paramref name="obj"/> itself, centred at <paramref name="center"/> (object frame).</summary>
    public static MeshRenderer Shape(SceneObject obj, PrimitiveMesh mesh, Vector3 center, Vector3 size, Material mat, Vector3 euler = default) =>
        Models.AddMesh(obj, mesh, size, mat, center, euler);

    /// <summary>A child object at a local pose drawing one primitive centred on it.</summary>
    public static SceneObject Part(SceneObject parent, string name, PrimitiveMesh mesh, Vector3 position, Vector3 size, Material mat, Vector3 euler = default) =>
        Models.Part(parent, name, mesh, size, position, mat, euler);

    /// <summary>A box part that is also solid (its collider belongs to the nearest body above it).</summary>
    public static SceneObject SolidPart(SceneObject parent, string name, Vector3 position, Vector3 size, Material mat, Vector3 euler = default) =>
        Models.SolidBox(parent, name, size, position, mat, euler);

    /// <summary>A box drawn on <paramref name="obj"/> itself and solid with a collider of the same place and size.</summary>
    public static BoxCollider SolidShape(SceneObject obj, Vector3 center, Vector3 size, Material mat)
    {
        Shape(obj, PrimitiveMesh.Box, center, size, mat);
        return Box(obj, center, size);
    }

    public static BoxCollider Box(SceneObject obj, Vector3 center, Vector3 size)
    {
        var c = obj.AddComponent<BoxCollider>();
        c.Size = size;
        c.Center = center;
        return c;
    }

    public static BoxCollider Trigger(SceneObject obj, Vector3 center, Vector3 size)
    {
        var c = Box(obj, center, size);
        c.IsTrigger = true;
        return c;
    }

    /// <summary>A body on <paramref name="obj"/>; kinematic unless asked otherwise (placed objects stand still in build mode).</summary>
    public static RigidBody Body(SceneObject obj, float mass, bool kinematic = true)
    {
        var rb = obj.AddComponent<RigidBody>();
        rb.Mass = mass;
        rb.IsKinematic = kinematic;
        return rb;
    }

    public static SoundSource Sound(SceneObject obj, AudioClip? clip, bool loop = false, bool playOnEnable = false)
    {
        var s = obj.AddComponent<SoundSource>();
        s.Clip = clip;
        s.Loop = loop;
        s.PlayOnEnable = playOnEnable;
        return s;
    }
}
