using System.Numerics;
using static Knockabout.Game.Content.CatalogueParts;
using Knockabout.Platform.Animation;
using Knockabout.Platform.Physics;
using Knockabout.Platform.Rendering;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Hazards;

namespace Knockabout.Game.Content;

// Things that knock the player and the characters over: barrel, cannon ball, crusher.
public static partial class CatalogueContent
{
    /// <summary>Blast radius of a barrel in metres.</summary>
    internal const float BlastRadius = 2.5f;

    private static ObjectTemplate Barrel(ArenaContext ctx)
    {
        var t = Template("Explosive barrel", CatalogueIndex.Barrel, 30f, out var root);
        var exploder = root.AddComponent<exploderScript>();
        exploder.explodeerSound = Sound(root, SoundBank.Bang);
        exploder.Explosion = ctx.ExplosionTemplate;

        Shape(root, PrimitiveMesh.Cylinder, V(0, 0.45f, 0), V(0.6f, 0.9f, 0.6f), Mat(BarrelRed));
        Box(root, V(0, 0.45f, 0), V(0.62f, 0.9f, 0.62f));
        // The details hide with the drum when it blasts.
        var trim = root.CreateChild("trim");
        root.AddComponent<TrimFollowsMesh>().trim = trim;
        var rim = Mat(0x7A1515);
        foreach (float y in new[] { 0.02f, 0.25f, 0.65f, 0.88f })
            Part(trim, "rib", PrimitiveMesh.Cylinder, V(0, y, 0), V(0.62f, 0.035f, 0.62f), rim);
        // Hazard band: yellow with black diagonal stripes all round.
        Part(trim, "band", PrimitiveMesh.Cylinder, V(0, 0.45f, 0), V(0.606f, 0.2f, 0.606f), Mat(Yellow));
        var black = Mat(Black);
        for (int i = 0; i < 10; i++)
        {
            float a = i * 36f;
            float rad = a * MathUtil.Deg2Rad;
            Part(trim, "stripe", PrimitiveMesh.Box, V(0.305f * MathF.Sin(rad), 0.45f, 0.305f * MathF.Cos(rad)), V(0.06f, 0.2f, 0.008f), black, V(0, a, 40));
        }
        Part(trim, "bung", PrimitiveMesh.Cylinder, V(0.15f, 0.905f, 0.05f), V(0.08f, 0.02f, 0.08f), Mat(0x444444));
        Part(trim, "bung", PrimitiveMesh.Cylinder, V(-0.16f, 0.905f, -0.04f), V(0.05f, 0.02f, 0.05f), Mat(0x444444));

        // The blast: shown only while the barrel blasts; its volume catches whatever is near, and its sphere
        // flares out as a shock wave.
        var blast = Models.Group(root, "blast", V(0, 0.45f, 0));
        blast.SetActive(false);
        Shape(blast, PrimitiveMesh.Sphere, Vector3.Zero, new Vector3(BlastRadius * 2f), Glow(0xFFD9A0, 0.14f)).CastShadows = false;
        blast.AddComponent<ShockLook>();
        var volume = blast.AddComponent<SphereCollider>();
        volume.Radius = BlastRadius;
        volume.IsTrigger = true;
        blast.AddComponent<ExploderEffectscript>();
        exploder.BOX = blast;
        return t;
    }

    /// <summary>The explosion made at a blast (looks only; it plays itself out, see <see cref="ExplosionLook"/>).</summary>
    private static ObjectTemplate ExplosionEffect()
    {
        var t = new ObjectTemplate("Explosion");
        var root = t.Prototype;
        root.AddComponent<ExplosionLook>();
        // The flash lights up everything round the barrel for a moment.
        var glare = root.AddComponent<PointLight>();
        glare.Color = Color.FromHex(0xFFC27A);
        glare.Intensity = 5f;
        glare.Range = 12f;
        void Puff(string kind, Vector3 at, Vector3 size, Material look) =>
            Part(root, kind, PrimitiveMesh.Sphere, at, size, look).NoShadows();
        Puff("flash", V(0, 0.5f, 0), new Vector3(2.6f), Glow(0xFFF8E0, 0.9f));
        Puff("fireball", V(0, 0.7f, 0), V(2.1f, 1.8f, 2.1f), Glow(0xFF7A1A, 0.85f));
        Puff("core", V(0, 0.6f, 0), new Vector3(1.3f), Glow(0xFFE066, 0.95f));
        // Dust thrown out low along the ground, all round: flat, so it hugs the floor.
        for (int i = 0; i < 10; i++)
        {
            float a = i * MathF.Tau / 10f;
            float r = 2.2f + (i % 3) * 0.35f;
            Puff("dust", V(r * MathF.Sin(a), 0.25f, r * MathF.Cos(a)), V(1.2f, 0.55f, 1.2f), Glass(0xB8A58C, 0.45f));
        }
        // A column of smoke in many small puffs, darker low down, that rises and thins.
        for (int i = 0; i < 9; i++)
        {
            float a = i * 2.4f, up = 1.1f + i * 0.22f, r = 0.15f + 0.25f * (i % 3);
            float size = 0.7f + 0.09f * i;
            Puff("smoke", V(r * MathF.Sin(a), up, r * MathF.Cos(a)), new Vector3(size), Glass(i < 4 ? 0x3C3835u : 0x6A6560u, 0.34f));
        }
        // The drum torn apart: curved bits of its red skin and its lids, bodies of their own.
        var skin = Mat(BarrelRed);
        for (int i = 0; i < 7; i++)
        {
            float a = i * MathF.Tau / 7f;
            var size = i < 5 ? V(0.22f, 0.26f + 0.05f * (i % 3), 0.025f) : V(0.3f, 0.025f, 0.3f);
            // Just clear of the drum, whose collider stays while it blasts.
            var at = i < 5 ? V(0.46f * MathF.Sin(a), 0.45f + 0.1f * (i % 2), 0.46f * MathF.Cos(a)) : V(0.08f * MathF.Sin(a), 1f + 0.06f * (i - 5), 0.08f * MathF.Cos(a));
            var bit = Part(root, "debris", PrimitiveMesh.Box, at, size,
                i < 5 ? skin : Mat(0x7A1515), V(0, a * MathUtil.Rad2Deg, 0));
            Box(bit, Vector3.Zero, size);
            Body(bit, 0.6f, kinematic: false).ContinuousCollision = true;
        }
        return t;
    }

    /// <summary>The cannon's ball: a fast free body that knocks over what it hits.</summary>
    private static ObjectTemplate CannonBall()
    {
        var t = new ObjectTemplate("Cannon ball");
        var root = t.Prototype;
        var body = Body(root, 5f, kinematic: false);
        body.ContinuousCollision = true;
        Shape(root, PrimitiveMesh.Sphere, Vector3.Zero, V(0.3f, 0.3f, 0.3f), Mat(0x1E1E22));
        root.AddComponent<SphereCollider>().Radius = 0.15f;
        root.AddComponent<CannanBallScript>();
        root.AddComponent<CollidedglassBreakScript>();
        return t;
    }

    private static ObjectTemplate Crusher()
    {
        // A spiked block hung high in a frame (clear of a walking head); in play it slams down once and stays where
        // it first meets something.
        var t = Template("Crusher", CatalogueIndex.Crusher, 200f, out var root);
        var frame = Mat(0x4A5561);
        SolidShape(root, V(0, 3.5f, 0), V(2f, 0.2f, 0.3f), frame);
        foreach (float x in new[] { -0.9f, 0.9f })
        {
            SolidPart(root, "post", V(x, 1.7f, 0), V(0.2f, 3.4f, 0.2f), frame);
            SolidPart(root, "foot", V(x, 0.03f, 0), V(0.3f, 0.06f, 1f), Mat(Yellow));
        }

        var block = Models.Group(root, "crusher", V(0, 2.55f, 0));
        Body(block, 150f);
        block.AddComponent<AnimationController>();
        block.AddComponent<OnCollision>();
        // Down to a hair below the floor under the frame, so the block meets it.
        block.AddComponent<CrusherDrop>().Travel = 2.02f;
        Shape(block, PrimitiveMesh.Box, Vector3.Zero, V(1.4f, 0.6f, 1f), Mat(Steel));
        Box(block, V(0, -0.125f, 0), V(1.4f, 0.85f, 1f));
        var black = Mat(Black);
        Part(block, "stripes", PrimitiveMesh.Box, V(0, 0, 0.501f), V(1.4f, 0.24f, 0.005f), Mat(Yellow));
        for (int i = 0; i < 6; i++)
            Part(block, "stripe", PrimitiveMesh.Box, V(-0.6f + i * 0.24f, 0, 0.505f), V(0.08f, 0.3f, 0.005f), black, V(0, 0, 40));
        var spike = Mat(Chrome);
        foreach (float x in new[] { -0.45f, 0f, 0.45f })
            foreach (float z in new[] { -0.25f, 0.25f })
                Part(block, "spike", PrimitiveMesh.Cone, V(x, -0.425f, z), V(0.22f, 0.25f, 0.22f), spike, V(180, 0, 0));
        Part(block, "piston", PrimitiveMesh.Cylinder, V(0, 0.55f, 0), V(0.18f, 0.5f, 0.18f), spike);
        return t;
    }
}
