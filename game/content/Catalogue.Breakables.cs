using System.Numerics;
using static Knockabout.Game.Content.CatalogueParts;
using Knockabout.Platform.Physics;
using Knockabout.Platform.Rendering;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Hazards;

namespace Knockabout.Game.Content;

// Glass and china. A shatter hides only the root's own renderer and collider, so the root carries all the
// glass and any frame or stand stays behind, whole, as it would.
public static partial class CatalogueContent
{
    /// <summary>A breakable: frozen body, the smash sound (starts when switched on), and the inactive pieces.</summary>
    private static ObjectTemplate Breakable(string name, int index, out SceneObject root, out SceneObject pieces)
    {
        var t = Template(name, index, 5f, out root);
        var smash = root.AddComponent<smashObjects>();
        var audio = Sound(root, SoundBank.Shatter, playOnEnable: true);
        audio.Enabled = false;
        smash.smashAudio = audio;
        pieces = root.CreateChild("pieces");
        pieces.SetActive(false);
        smash.child = pieces;
        return t;
    }

    /// <summary>
    /// The frame, stand or legs that stay when the glass breaks get a body of their own: shards landing on them
    /// then meet the stand, not the broken object, and are not taken for a fresh blow to it.
    /// </summary>
    private static ObjectTemplate StandApart(ObjectTemplate t)
    {
        var root = t.Prototype;
        var solid = root.Children.Where(c => c.Name != "pieces" && c.GetComponentsInChildren<Collider>().Count > 0).ToList();
        if (solid.Count == 0) return t;
        var stand = root.CreateChild("stand");
        Body(stand, 5f);
        foreach (var part in solid) part.SetParent(stand, keepWorldPose: true);
        return t;
    }

    /// <summary>Most shards one breakable breaks into.</summary>
    public const int MostShards = 24;

    /// <summary>
    /// Fills a flat glass area (centre and size in the root's frame, upright across x and y, or lying across x and z)
    /// with loose shards: two splinters of glass per cell, pointing opposite ways, of several sizes and slants, as a
    /// pane cracks. At most <see cref="MostShards"/>.
    /// </summary>
    private static void Shards(SceneObject pieces, Vector3 centre, Vector2 size, float thickness, int cols, int rows, Material glass, bool lying = false)
    {
        float w = size.X / cols, h = size.Y / rows;
        int made = 0;
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
                for (int half = 0; half < 2 && made < MostShards; half++, made++)
                {
                    int n = (r * cols + c) * 2 + half;
                    // Big, middling and small splinters in a mix that does not repeat along a row.
                    float grow = (n * 7 % 5) switch { 0 => 0.55f, 1 => 1.25f, 2 => 0.85f, 3 => 1.05f, _ => 0.7f };
                    float slant = (n * 37 % 11 - 5) * 6f;
                    float x = -size.X / 2f + w * (c + 0.25f + 0.5f * half), y = -size.Y / 2f + h * (r + 0.5f);
                    var at = centre + (lying ? V(x, 0, y) : V(x, y, 0));
                    var euler = lying ? V(90, 0, half * 180f + slant) : V(0, 0, half * 180f + slant);
                    Shard(pieces, at, V(w * 1.1f * grow, h * grow, thickness), glass, euler);
                }
    }

    /// <summary>Curved splinters in a ring around a vertical axis (round glassware), of several sizes.</summary>
    private static void RingShards(SceneObject pieces, Vector3 centre, float radius, float height, int count, int layers, Material glass)
    {
        for (int l = 0; l < layers; l++)
            for (int i = 0; i < count; i++)
            {
                int n = l * count + i;
                float a = (i + 0.5f * l) * MathF.Tau / count;
                var pos = centre + V(radius * MathF.Sin(a), (l - (layers - 1) / 2f) * height / layers, radius * MathF.Cos(a));
                float side = MathF.Tau * radius / count * (n % 3 == 0 ? 1.2f : 0.8f);
                Shard(pieces, pos, V(side, height / layers * (n % 2 == 0 ? 1.1f : 0.75f), 0.012f), glass,
                    V(0, a * MathUtil.Rad2Deg, (n % 2) * 180f + (n % 3 - 1) * 14f));
            }
    }

    /// <summary>One splinter: a flat wedge of glass (a cone pressed thin), solid across its middle, light, swept when
    /// fast so that it lands on the floor and not under it.</summary>
    private static void Shard(SceneObject pieces, Vector3 pos, Vector3 size, Material glass, Vector3 euler)
    {
        var s = Part(pieces, "shard", PrimitiveMesh.Cone, pos, size, glass, euler);
        Box(s, V(0, -size.Y * 0.1f, 0), V(size.X * 0.5f, size.Y * 0.6f, MathF.Max(size.Z, 0.03f)));
        Body(s, 0.15f, kinematic: false).ContinuousCollision = true;
    }

    private static ObjectTemplate GlassPane()
    {
        var t = Breakable("Glass pane", CatalogueIndex.GlassPane, out var root, out var pieces);
        var glass = Glass(GlassBlue);
        Shape(root, PrimitiveMesh.Box, V(0, 0.86f, 0), V(1.5f, 1.5f, 0.03f), glass);
        Box(root, V(0, 0.86f, 0), V(1.5f, 1.5f, 0.04f));
        var steel = Mat(0x8A939C);
        Part(root, "rail", PrimitiveMesh.Box, V(0, 0.09f, 0), V(1.5f, 0.06f, 0.06f), steel);
        foreach (float x in new[] { -0.6f, 0.6f })
            SolidPart(root, "foot", V(x, 0.03f, 0), V(0.1f, 0.06f, 0.4f), steel);
        Shards(pieces, V(0, 0.86f, 0), new Vector2(1.5f, 1.5f), 0.03f, 4, 3, Glass(GlassBlue, 0.6f));
        return StandApart(t);
    }

    private static ObjectTemplate Window()
    {
        var t = Breakable("Window", CatalogueIndex.Window, out var root, out var pieces);
        var glass = Glass(0xBFE6F5, 0.3f);
        const float cy = 0.95f;
        Shape(root, PrimitiveMesh.Box, V(0, cy, 0), V(1.08f, 1.08f, 0.02f), glass);
        Box(root, V(0, cy, 0), V(1.08f, 1.08f, 0.04f));
        var frame = Mat(WindowFrame);
        Part(root, "frame", PrimitiveMesh.Box, V(0, cy + 0.58f, 0), V(1.24f, 0.08f, 0.1f), frame);
        Part(root, "frame", PrimitiveMesh.Box, V(-0.58f, cy, 0), V(0.08f, 1.08f, 0.1f), frame);
        Part(root, "frame", PrimitiveMesh.Box, V(0.58f, cy, 0), V(0.08f, 1.08f, 0.1f), frame);
        Part(root, "muntin", PrimitiveMesh.Box, V(0, cy, 0), V(0.04f, 1.08f, 0.05f), frame);
        Part(root, "muntin", PrimitiveMesh.Box, V(0, cy, 0), V(1.08f, 0.04f, 0.05f), frame);
        Part(root, "sill", PrimitiveMesh.Box, V(0, cy - 0.6f, 0.03f), V(1.34f, 0.08f, 0.2f), frame);
        var stand = Mat(0x9A9A9A);
        foreach (float x in new[] { -0.58f, 0.58f })
        {
            Part(root, "leg", PrimitiveMesh.Box, V(x, 0.2f, 0), V(0.06f, 0.3f, 0.06f), stand);
            SolidPart(root, "foot", V(x, 0.025f, 0), V(0.1f, 0.05f, 0.45f), stand);
        }
        Shards(pieces, V(0, cy, 0), new Vector2(1.08f, 1.08f), 0.02f, 4, 3, Glass(0xBFE6F5, 0.5f));
        return StandApart(t);
    }

    private static ObjectTemplate Vase()
    {
        // A glass vase on a wooden plinth; the plinth stays when the vase breaks.
        var t = Breakable("Vase", CatalogueIndex.Vase, out var root, out var pieces);
        Shape(root, PrimitiveMesh.Sphere, V(0, 0.85f, 0), V(0.32f, 0.5f, 0.32f), Glass(VaseBlue, 0.75f));
        // Clear of the plinth by a hair, so the vase does not rest on a body of its own.
        Box(root, V(0, 0.87f, 0), V(0.28f, 0.48f, 0.28f));
        var plinth = SolidPart(root, "plinth", V(0, 0.3f, 0), V(0.4f, 0.6f, 0.4f), Mat(DarkWood));
        Part(plinth, "cap", PrimitiveMesh.Box, V(0, 0.31f, 0), V(0.46f, 0.02f, 0.46f), Mat(Wood));
        RingShards(pieces, V(0, 0.83f, 0), 0.14f, 0.4f, 5, 2, Glass(VaseBlue, 0.55f));
        return StandApart(t);
    }

    private static ObjectTemplate Bottle()
    {
        var t = Breakable("Bottle", CatalogueIndex.Bottle, out var root, out var pieces);
        Shape(root, PrimitiveMesh.Capsule, V(0, 0.22f, 0), V(0.14f, 0.44f, 0.14f), Glass(BottleGreen, 0.6f));
        Box(root, V(0, 0.22f, 0), V(0.14f, 0.44f, 0.14f));
        RingShards(pieces, V(0, 0.2f, 0), 0.05f, 0.3f, 4, 2, Glass(BottleGreen, 0.6f));
        return t;
    }

    private static ObjectTemplate GlassTable()
    {
        // A glass top on chrome legs; the legs stay when the top breaks.
        var t = Breakable("Glass table", CatalogueIndex.GlassTable, out var root, out var pieces);
        SolidShape(root, V(0, 0.735f, 0), V(1.2f, 0.03f, 0.7f), Glass(GlassBlue, 0.4f));
        var chrome = Mat(Chrome);
        foreach (float x in new[] { -0.52f, 0.52f })
            foreach (float z in new[] { -0.28f, 0.28f })
            {
                var leg = Part(root, "leg", PrimitiveMesh.Cylinder, V(x, 0.36f, z), V(0.04f, 0.72f, 0.04f), chrome);
                // Just short of the glass top, which is a body of its own.
                Box(leg, V(0, -0.02f, 0), V(0.04f, 0.68f, 0.04f));
            }
        Part(root, "rail", PrimitiveMesh.Box, V(0, 0.7f, 0.28f), V(1.04f, 0.03f, 0.03f), chrome);
        Part(root, "rail", PrimitiveMesh.Box, V(0, 0.7f, -0.28f), V(1.04f, 0.03f, 0.03f), chrome);
        Shards(pieces, V(0, 0.735f, 0), new Vector2(1.2f, 0.7f), 0.03f, 4, 2, Glass(GlassBlue, 0.4f), lying: true);
        return StandApart(t);
    }

    private static ObjectTemplate Mirror()
    {
        // A tall mirror in a wooden frame on feet; the frame stays when the glass breaks.
        var t = Breakable("Mirror", CatalogueIndex.Mirror, out var root, out var pieces);
        const float cy = 0.9f;
        var silver = new Material(Color.FromHex(MirrorSilver, 0.85f)) { Emissive = Color.FromHex(0x2A3540) };
        Shape(root, PrimitiveMesh.Box, V(0, cy, 0.01f), V(0.62f, 1.5f, 0.02f), silver);
        Box(root, V(0, cy, 0.01f), V(0.62f, 1.5f, 0.03f));
        var frame = Mat(0x6B3E1E);
        Part(root, "frame", PrimitiveMesh.Box, V(0, cy + 0.79f, 0), V(0.78f, 0.08f, 0.06f), frame);
        Part(root, "frame", PrimitiveMesh.Box, V(0, cy - 0.79f, 0), V(0.78f, 0.08f, 0.06f), frame);
        Part(root, "frame", PrimitiveMesh.Box, V(-0.35f, cy, 0), V(0.08f, 1.5f, 0.06f), frame);
        Part(root, "frame", PrimitiveMesh.Box, V(0.35f, cy, 0), V(0.08f, 1.5f, 0.06f), frame);
        Part(root, "back", PrimitiveMesh.Box, V(0, cy, -0.015f), V(0.62f, 1.5f, 0.01f), frame);
        foreach (float x in new[] { -0.3f, 0.3f })
            SolidPart(root, "foot", V(x, 0.04f, 0), V(0.08f, 0.08f, 0.4f), frame);
        Part(root, "crest", PrimitiveMesh.Sphere, V(0, cy + 0.86f, 0), V(0.12f, 0.12f, 0.06f), Mat(0xC9A227));
        Shards(pieces, V(0, cy, 0.01f), new Vector2(0.62f, 1.5f), 0.02f, 2, 5, new Material(Color.FromHex(MirrorSilver, 0.85f)));
        return StandApart(t);
    }
}
