using System.Numerics;
using Knockabout.Platform.Physics;
using Knockabout.Platform.Rendering;
using Knockabout.Platform.SceneGraph;

namespace Knockabout.Game.Content;

/// <summary>
/// Building models out of primitives. Every helper adds a child to <c>parent</c> at a local position
/// (metres) and an optional local turn (Euler degrees); sizes are full extents in metres and go into the
/// renderer, never into the object's scale, so colliders and children of a part are not stretched.
/// A part given a colour gets its own material, so recolouring one part leaves the others alone; a part given a
/// <see cref="Material"/> draws with that very one, so parts can share it.
/// <code>
/// var lamp = Models.Group(root, "Lamp");
/// Models.Cylinder(lamp, "Pole", 0.08f, 1.6f, new(0, 0.8f, 0), Palette.Metal);
/// Models.Sphere(lamp, "Bulb", 0.3f, new(0, 1.7f, 0), Palette.Yellow).Glow(Palette.Yellow, 0.6f);
/// </code>
/// </summary>
public static class Models
{
    /// <summary>A child carrying one primitive mesh of <paramref name="size"/> (full extents in metres; for a
    /// capsule the height is the full height, caps included).</summary>
    public static SceneObject Part(SceneObject parent, string name, PrimitiveMesh mesh, Vector3 size, Vector3 localPos, Color color, Vector3 localEuler = default) =>
        Part(parent, name, mesh, size, localPos, new Material(color), localEuler);

    /// <summary>A part drawn with <paramref name="material"/> itself, so parts given the same material share it
    /// (recolouring one recolours them all).</summary>
    public static SceneObject Part(SceneObject parent, string name, PrimitiveMesh mesh, Vector3 size, Vector3 localPos, Material material, Vector3 localEuler = default)
    {
        var o = Group(parent, name, localPos, localEuler);
        AddMesh(o, mesh, size, material);
        return o;
    }

    /// <summary>A box of full extents <paramref name="size"/>.</summary>
    public static SceneObject Box(SceneObject parent, string name, Vector3 size, Vector3 localPos, Color color, Vector3 localEuler = default) =>
        Part(parent, name, PrimitiveMesh.Box, size, localPos, color, localEuler);

    /// <summary>A ball of <paramref name="diameter"/>.</summary>
    public static SceneObject Sphere(SceneObject parent, string name, float diameter, Vector3 localPos, Color color) =>
        Part(parent, name, PrimitiveMesh.Sphere, new Vector3(diameter), localPos, color);

    /// <summary>An upright cylinder (turn it with <paramref name="localEuler"/>), centred on <paramref name="localPos"/>.</summary>
    public static SceneObject Cylinder(SceneObject parent, string name, float diameter, float height, Vector3 localPos, Color color, Vector3 localEuler = default) =>
        Part(parent, name, PrimitiveMesh.Cylinder, new Vector3(diameter, height, diameter), localPos, color, localEuler);

    /// <summary>An upright capsule of full <paramref name="height"/> (caps included), centred on <paramref name="localPos"/>.</summary>
    public static SceneObject Capsule(SceneObject parent, string name, float diameter, float height, Vector3 localPos, Color color, Vector3 localEuler = default) =>
        Part(parent, name, PrimitiveMesh.Capsule, new Vector3(diameter, height, diameter), localPos, color, localEuler);

    /// <summary>An upright cone, point up, centred on <paramref name="localPos"/>.</summary>
    public static SceneObject Cone(SceneObject parent, string name, float diameter, float height, Vector3 localPos, Color color, Vector3 localEuler = default) =>
        Part(parent, name, PrimitiveMesh.Cone, new Vector3(diameter, height, diameter), localPos, color, localEuler);

    /// <summary>A flat, upward-facing rectangle of <paramref name="width"/> (x) by <paramref name="depth"/> (z).</summary>
    public static SceneObject Plane(SceneObject parent, string name, float width, float depth, Vector3 localPos, Color color, Vector3 localEuler = default) =>
        Part(parent, name, PrimitiveMesh.Plane, new Vector3(width, 1f, depth), localPos, color, localEuler);

    /// <summary>A box that is also solid: a <see cref="BoxCollider"/> of the same size sits on the part.</summary>
    public static SceneObject SolidBox(SceneObject parent, string name, Vector3 size, Vector3 localPos, Color color, Vector3 localEuler = default) =>
        SolidBox(parent, name, size, localPos, new Material(color), localEuler);

    /// <summary>A solid box drawn with <paramref name="material"/> itself.</summary>
    public static SceneObject SolidBox(SceneObject parent, string name, Vector3 size, Vector3 localPos, Material material, Vector3 localEuler = default)
    {
        var o = Part(parent, name, PrimitiveMesh.Box, size, localPos, material, localEuler);
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    /// <summary>An empty child to group parts under (a pivot, a wheel, a limb).</summary>
    public static SceneObject Group(SceneObject parent, string name, Vector3 localPos = default, Vector3 localEuler = default)
    {
        var o = parent.CreateChild(name);
        o.LocalPosition = localPos;
        if (localEuler != default) o.LocalEulerAngles = localEuler;
        return o;
    }

    /// <summary>Puts a mesh on <paramref name="obj"/> itself (for objects that are their own model).
    /// The mesh's size conventions are those of <see cref="Part"/>.</summary>
    public static MeshRenderer AddMesh(SceneObject obj, PrimitiveMesh mesh, Vector3 size, Color color) =>
        AddMesh(obj, mesh, size, new Material(color));

    /// <summary>Puts a mesh drawn with <paramref name="material"/> itself on <paramref name="obj"/>, centred at
    /// <paramref name="center"/> and turned by <paramref name="localEuler"/> (Euler degrees) in the object's frame.</summary>
    public static MeshRenderer AddMesh(SceneObject obj, PrimitiveMesh mesh, Vector3 size, Material material, Vector3 center = default, Vector3 localEuler = default)
    {
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Size = UnitSize(mesh, size);
        r.Center = center;
        r.Material = material;
        if (localEuler != default) r.LocalRotation = MathUtil.FromEuler(localEuler);
        return r;
    }

    /// <summary>Makes the part glow in <paramref name="color"/> (0..1 strength); returns the part.</summary>
    public static SceneObject Glow(this SceneObject part, Color color, float strength = 1f)
    {
        foreach (var r in part.GetComponents<MeshRenderer>())
        {
            float s = Math.Clamp(strength, 0f, 1f);
            r.Material.Emissive = new Color(color.R * s, color.G * s, color.B * s);
        }
        return part;
    }

    /// <summary>Makes the part see-through at <paramref name="opacity"/> (0..1); returns the part.</summary>
    public static SceneObject SeeThrough(this SceneObject part, float opacity)
    {
        foreach (var r in part.GetComponents<MeshRenderer>()) r.Material.Opacity = opacity;
        return part;
    }

    /// <summary>Stops the part from casting and receiving shadows (decals, glows, floor tiles); returns the part.</summary>
    public static SceneObject NoShadows(this SceneObject part)
    {
        foreach (var r in part.GetComponents<MeshRenderer>()) r.CastShadows = false;
        return part;
    }

    /// <summary>Every mesh of <paramref name="root"/> and its descendants recoloured (opacity kept).</summary>
    public static void Paint(SceneObject root, Color color)
    {
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
            r.Material.Color = color with { A = r.Material.Color.A };
    }

    // The built-in capsule is 1 wide and 2 tall at unit size; the others are 1 in every direction.
    private static Vector3 UnitSize(PrimitiveMesh mesh, Vector3 size) =>
        mesh == PrimitiveMesh.Capsule ? size with { Y = size.Y / 2f } : size;
}

/// <summary>
/// The game's colours: bright, clean and a little soft, so models read well against the pale arena floor.
/// Pair a main colour with its <c>Dark</c> partner for trims, soles, rims and shadows of a model.
/// </summary>
public static class Palette
{
    public static readonly Color Red = Color.FromHex(0xE8484F);
    public static readonly Color DarkRed = Color.FromHex(0xA82E35);
    public static readonly Color Orange = Color.FromHex(0xF4892B);
    public static readonly Color DarkOrange = Color.FromHex(0xC0641A);
    public static readonly Color Yellow = Color.FromHex(0xF7C948);
    public static readonly Color DarkYellow = Color.FromHex(0xC99A1E);
    public static readonly Color Lime = Color.FromHex(0x9ACD3C);
    public static readonly Color Green = Color.FromHex(0x3FBF6E);
    public static readonly Color DarkGreen = Color.FromHex(0x2A8A4E);
    public static readonly Color Teal = Color.FromHex(0x27B5A5);
    public static readonly Color Sky = Color.FromHex(0x5BB8F2);
    public static readonly Color Blue = Color.FromHex(0x3D7DE0);
    public static readonly Color DarkBlue = Color.FromHex(0x2A559E);
    public static readonly Color Indigo = Color.FromHex(0x5E5FD8);
    public static readonly Color Purple = Color.FromHex(0x9B5CD6);
    public static readonly Color Pink = Color.FromHex(0xEF72AA);

    public static readonly Color White = Color.FromHex(0xF6F6F3);
    public static readonly Color Cream = Color.FromHex(0xF3E8CF);
    public static readonly Color LightGrey = Color.FromHex(0xD8DDE3);
    public static readonly Color Grey = Color.FromHex(0x9AA2AC);
    public static readonly Color DarkGrey = Color.FromHex(0x4B525B);
    public static readonly Color Charcoal = Color.FromHex(0x2D3238);

    public static readonly Color Wood = Color.FromHex(0xB9824F);
    public static readonly Color DarkWood = Color.FromHex(0x7E5433);
    public static readonly Color Metal = Color.FromHex(0xB7C0CA);
    public static readonly Color Steel = Color.FromHex(0x7D8895);
    public static readonly Color Rubber = Color.FromHex(0x33373D);
    public static readonly Color Skin = Color.FromHex(0xF2C6A0);
    public static readonly Color Hair = Color.FromHex(0x5A3B28);
    /// <summary>Pale blue, translucent: glass panes and bottles.</summary>
    public static readonly Color Glass = Color.FromHex(0xBFE7FF, 0.35f);

    /// <summary>The arena floor's two tile shades and its grout lines.</summary>
    // Darker than they look: the sun and the sky light together brighten a level floor by about a fifth.
    public static readonly Color Tile = Color.FromHex(0xCCD3DB);
    public static readonly Color TileAlt = Color.FromHex(0xC1C9D2);
    public static readonly Color Grout = Color.FromHex(0xA7B1BC);
    /// <summary>The arena's low walls and ramps.</summary>
    public static readonly Color Wall = Color.FromHex(0xA9BCD0);
    public static readonly Color Ramp = Color.FromHex(0xF2B66B);
    public static readonly Color PlatformTop = Color.FromHex(0x8FC8EE);

    /// <summary>The bright accents in a fixed order, for giving a row of models different colours.</summary>
    public static readonly IReadOnlyList<Color> Accents = [Red, Orange, Yellow, Lime, Green, Teal, Sky, Blue, Indigo, Purple, Pink];
}
