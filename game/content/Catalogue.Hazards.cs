/*
 * Builds the explosive barrel, its fireball, the cannon's ball and the crusher. The barrel and the
 * crusher are catalogue entries with an index, while the fireball and the ball are bare templates
 * made without one. The barrel's script holds the fireball template from the context and a hidden
 * blast child, whose glowing sphere and trigger share one radius. The crusher keeps its moving
 * block in a child with its own body, so the frame can stay still.
 */
using System.Numerics;
using Knockabout.Platform;
using static Knockabout.Game.CatalogueParts;

namespace Knockabout.Game;

// Things that knock the player and the characters over: barrel, cannon ball, crusher.
public static partial class CatalogueContent
{
    /// <summary>Blast radius of a barrel in metres.</summary>
    internal const float BlastRadius = 2.5f;

    /// <summary>
    /// The context's ExplosionTemplate is read here, while the barrel is being built, so it must be
    /// set before this call.
    /// </summary>
    private static ObjectTemplate Barrel(ArenaContext ctx)
    {
        var t = Template("Explosive barrel", CatalogueIndex.Barrel, 30f, out var root);
        var exploder = root.AddComponent<exploderScript>();
        exploder.explodeerSound = Sound(root, CatalogueSounds.Explosion);
        exploder.Explosion = ctx.ExplosionTemplate;

        Shape(root, PrimitiveMesh.Cylinder, V(0, 0.45f, 0), V(0.6f, 0.9f, 0.6f), Mat(BarrelRed));
        // A square box round a cylinder: it matches the ribs' 0.62 diameter, but its corners stick
        // out beyond the drum.
        Box(root, V(0, 0.45f, 0), V(0.62f, 0.9f, 0.62f));
        var rim = Mat(0x7A1515);
        foreach (float y in new[] { 0.02f, 0.25f, 0.65f, 0.88f })
            Part(root, "rib", PrimitiveMesh.Cylinder, V(0, y, 0), V(0.62f, 0.035f, 0.62f), rim);
        // Hazard band: yellow with black diagonal stripes all round.
        Part(root, "band", PrimitiveMesh.Cylinder, V(0, 0.45f, 0), V(0.606f, 0.2f, 0.606f), Mat(Yellow));
        var black = Mat(Black);
        // Ten stripes, 36 degrees apart. The same angle places a stripe and turns it, so its thin
        // side faces outward: at 90 degrees it sits at x 0.305, z 0, turned by 90. The sine and
        // cosine take radians, the rotation takes degrees.
        for (int i = 0; i < 10; i++)
        {
            float a = i * 36f;
            float rad = a * MathUtil.Deg2Rad;
            Part(root, "stripe", PrimitiveMesh.Box, V(0.305f * MathF.Sin(rad), 0.45f, 0.305f * MathF.Cos(rad)), V(0.06f, 0.2f, 0.008f), black, V(0, a, 40));
        }
        Part(root, "bung", PrimitiveMesh.Cylinder, V(0.15f, 0.905f, 0.05f), V(0.08f, 0.02f, 0.08f), Mat(0x444444));
        Part(root, "bung", PrimitiveMesh.Cylinder, V(-0.16f, 0.905f, -0.04f), V(0.05f, 0.02f, 0.05f), Mat(0x444444));

        // The blast: shown only while the barrel blasts; its volume catches whatever is near.
        var blast = Models.Group(root, "blast", V(0, 0.45f, 0));
        // Switched off in the template, so a placed barrel starts with neither the glow nor the
        // trigger active.
        blast.SetActive(false);
        // Mesh sizes are full widths, so the radius is doubled: 5 m across, matching the
        // collider's 2.5 m radius. Both use BlastRadius, so what is seen and what is caught change
        // together.
        Shape(blast, PrimitiveMesh.Sphere, Vector3.Zero, new Vector3(BlastRadius * 2f), Glow(0xFF8C1A, 0.3f));
        var volume = blast.AddComponent<SphereCollider>();
        volume.Radius = BlastRadius;
        volume.IsTrigger = true;
        blast.AddComponent<ExploderEffectscript>();
        // Hands the hidden child to the barrel's script, which otherwise has no reference to it.
        exploder.BOX = blast;
        return t;
    }

    /// <summary>The fireball made at a blast (looks only; the barrel removes it when it switches off).</summary>
    private static ObjectTemplate ExplosionEffect()
    {
        // Gets no body and no collider, so it can't push or catch anything.
        var t = new ObjectTemplate("Explosion");
        var root = t.Prototype;
        Shape(root, PrimitiveMesh.Sphere, V(0, 0.3f, 0), V(2.2f, 2.2f, 2.2f), Glow(0xFF6F00, 0.75f));
        Part(root, "core", PrimitiveMesh.Sphere, V(0, 0.3f, 0), V(1.3f, 1.3f, 1.3f), Glow(0xFFE45C, 0.9f));
        Part(root, "smoke", PrimitiveMesh.Sphere, V(0.2f, 1.5f, -0.1f), V(1.6f, 1.2f, 1.6f), Glass(0x3A3A3A, 0.55f));
        Part(root, "smoke", PrimitiveMesh.Sphere, V(-0.4f, 1.2f, 0.3f), V(1.1f, 0.9f, 1.1f), Glass(0x505050, 0.5f));
        return t;
    }

    /// <summary>The cannon's ball: a fast free body that knocks over what it hits.</summary>
    private static ObjectTemplate CannonBall()
    {
        var t = new ObjectTemplate("Cannon ball");
        var root = t.Prototype;
        // Not kinematic, so physics moves the ball and it can be thrown.
        var body = Body(root, 5f, kinematic: false);
        // A ball 0.3 m wide can travel further than its own width in one physics step and skip a
        // thin wall; continuous checking tests the path between steps.
        body.ContinuousCollision = true;
        Shape(root, PrimitiveMesh.Sphere, Vector3.Zero, V(0.3f, 0.3f, 0.3f), Mat(0x1E1E22));
        // Half the mesh's 0.3 width, so the ball collides where it is seen.
        root.AddComponent<SphereCollider>().Radius = 0.15f;
        root.AddComponent<CannanBallScript>();
        return t;
    }

    private static ObjectTemplate Crusher()
    {
        // A spiked block on a frame; its animation (bobbing up and down) stops at its first contact.
        var t = Template("Crusher", CatalogueIndex.Crusher, 200f, out var root);
        var frame = Mat(0x4A5561);
        SolidShape(root, V(0, 2.7f, 0), V(2f, 0.2f, 0.3f), frame);
        foreach (float x in new[] { -0.9f, 0.9f })
        {
            SolidPart(root, "post", V(x, 1.3f, 0), V(0.2f, 2.6f, 0.2f), frame);
            SolidPart(root, "foot", V(x, 0.03f, 0), V(0.3f, 0.06f, 1f), Mat(Yellow));
        }

        var block = Models.Group(root, "crusher", V(0, 1.75f, 0));
        // The block has a body apart from the frame's. At 1.4 wide it passes between the posts
        // with 10 cm to spare on each side.
        Body(block, 150f);
        block.AddComponent<AnimationController>();
        block.AddComponent<OnCollision>();
        Shape(block, PrimitiveMesh.Box, Vector3.Zero, V(1.4f, 0.6f, 1f), Mat(Steel));
        // Covers the spikes too: y -0.55 at their tips to 0.3 at the block's top. The centre is
        // lowered by 0.125 to do this.
        Box(block, V(0, -0.125f, 0), V(1.4f, 0.85f, 1f));
        var black = Mat(Black);
        Part(block, "stripes", PrimitiveMesh.Box, V(0, 0, 0.501f), V(1.4f, 0.24f, 0.005f), Mat(Yellow));
        for (int i = 0; i < 6; i++)
            Part(block, "stripe", PrimitiveMesh.Box, V(-0.6f + i * 0.24f, 0, 0.505f), V(0.08f, 0.3f, 0.005f), black, V(0, 0, 40));
        var spike = Mat(Chrome);
        // Six cones turned over to point down, with their bases on the block's underside at y
        // -0.3.
        foreach (float x in new[] { -0.45f, 0f, 0.45f })
            foreach (float z in new[] { -0.25f, 0.25f })
                Part(block, "spike", PrimitiveMesh.Cone, V(x, -0.425f, z), V(0.22f, 0.25f, 0.22f), spike, V(180, 0, 0));
        // Belongs to the block and moves with it. At the starting height its top is at 2.55, just
        // under the beam at 2.6.
        Part(block, "piston", PrimitiveMesh.Cylinder, V(0, 0.55f, 0), V(0.18f, 0.5f, 0.18f), spike);
        return t;
    }
}
