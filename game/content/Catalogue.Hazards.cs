using System.Numerics;
using Knockabout.Platform;
using static Knockabout.Game.CatalogueParts;

namespace Knockabout.Game;

// Things that knock the player and the characters over: barrel, fans, pads, hammer, laser, crusher.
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
        Shape(blast, PrimitiveMesh.Sphere, Vector3.Zero, new Vector3(BlastRadius * 2f), Glow(0xFFD9A0, 0.35f)).CastShadows = false;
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
        void Puff(string kind, Vector3 at, float size, Material look) =>
            Part(root, kind, PrimitiveMesh.Sphere, at, new Vector3(size), look).NoShadows();
        Puff("flash", V(0, 0.5f, 0), 3.4f, Glow(0xFFF8E0, 0.9f));
        Puff("fireball", V(0, 0.7f, 0), 2.8f, Glow(0xFF7A1A, 0.85f));
        Puff("core", V(0, 0.6f, 0), 1.7f, Glow(0xFFE066, 0.95f));
        // The dust thrown out along the ground, all round.
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.Tau / 8f;
            Puff("dust", V(2.6f * MathF.Sin(a), 0.35f, 2.6f * MathF.Cos(a)), 1.3f, Glass(0xB8A58C, 0.6f));
        }
        foreach (var at in new[] { V(0.3f, 1.6f, -0.2f), V(-0.4f, 1.9f, 0.3f), V(0.1f, 2.4f, 0.1f) })
            Puff("smoke", at, 1.8f, Glass(0x4A4642, 0.5f));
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

    private static ObjectTemplate Fan(int index)
    {
        var (kind, colour, blades) = index switch
        {
            CatalogueIndex.FanBlue => (1, FanBlueRgb, 3),
            CatalogueIndex.FanGreen => (2, FanGreenRgb, 4),
            _ => (3, FanRedRgb, 5),
        };
        var t = Template(kind switch { 1 => "Blue fan", 2 => "Green fan", _ => "Red fan" }, index, 80f, out var root);
        const float hubY = 1.2f;
        Shape(root, PrimitiveMesh.Cylinder, V(0, hubY, -0.05f), V(1.4f, 0.3f, 1.4f), Mat(colour), AlongZ);
        Box(root, V(0, 0.95f, 0), V(1.4f, 1.9f, 0.9f));
        var dark = Mat(0x2A2D31);
        var metal = Mat(Chrome);
        Part(root, "grille", PrimitiveMesh.Cylinder, V(0, hubY, 0.11f), V(1.26f, 0.01f, 1.26f), dark, AlongZ);
        Part(root, "motor", PrimitiveMesh.Cylinder, V(0, hubY, -0.32f), V(0.42f, 0.3f, 0.42f), dark, AlongZ);
        Part(root, "post", PrimitiveMesh.Cylinder, V(0, 0.3f, -0.1f), V(0.12f, 0.54f, 0.12f), metal);
        Part(root, "base", PrimitiveMesh.Box, V(0, 0.03f, -0.1f), V(0.9f, 0.06f, 0.7f), Mat(colour));
        // The guard in front of the blades: crossing bars.
        for (int i = 0; i < 4; i++)
            Part(root, "guard", PrimitiveMesh.Box, V(0, hubY, 0.24f), V(1.32f, 0.025f, 0.025f), metal, V(0, 0, i * 45f));
        Part(root, "badge", PrimitiveMesh.Cylinder, V(0, hubY, 0.25f), V(0.2f, 0.02f, 0.2f), Mat(colour), AlongZ);

        // The blades turn (their animation runs only in play).
        var rotor = Models.Group(root, "blades", V(0, hubY, 0.17f));
        rotor.AddComponent<AnimationController>();
        rotor.AddComponent<fanRotationScript>();
        Shape(rotor, PrimitiveMesh.Sphere, Vector3.Zero, V(0.2f, 0.2f, 0.12f), Mat(0xDADADA));
        var bladeLook = Mat(0xE9ECEF);
        for (int i = 0; i < blades; i++)
        {
            var arm = rotor.CreateChild("arm");
            arm.LocalEulerAngles = V(0, 0, i * 360f / blades);
            Part(arm, "blade", PrimitiveMesh.Box, V(0, 0.34f, 0), V(0.22f, 0.5f, 0.02f), bladeLook, V(0, 25, 0));
        }

        // The blow zone: a box of air in front of the fan, blowing along +Z.
        var zone = Models.Group(root, "blowZone", V(0, hubY, 0));
        Trigger(zone, V(0, 0, 3.3f), V(1.5f, 1.5f, 6f));
        var sound = Sound(zone, CatalogueSounds.FanWhoosh);
        switch (kind)
        {
            case 1: zone.AddComponent<fanpresssure1Script>().FanSound = sound; break;
            case 2: zone.AddComponent<fanpresssure2Script>().FanSound = sound; break;
            default: zone.AddComponent<fanpresssure3Script>().FanSound = sound; break;
        }
        return t;
    }

    /// <summary>Pad base with its spring (which animates) and top plate; returns the spring.</summary>
    private static SceneObject Pad(SceneObject root, uint plateRgb, uint ringRgb)
    {
        Body(root, 40f);
        Shape(root, PrimitiveMesh.Cylinder, V(0, 0.05f, 0), V(1.4f, 0.1f, 1.4f), Mat(0x3B3F45));
        Box(root, V(0, 0.22f, 0), V(1.3f, 0.44f, 1.3f));
        var spring = Models.Group(root, "Spring", V(0, 0.1f, 0));
        spring.AddComponent<AnimationController>();
        var chrome = Mat(Chrome);
        Part(spring, "column", PrimitiveMesh.Cylinder, V(0, 0.12f, 0), V(0.3f, 0.24f, 0.3f), Mat(0x555A60));
        foreach (float y in new[] { 0.04f, 0.12f, 0.2f })
            Part(spring, "coil", PrimitiveMesh.Cylinder, V(0, y, 0), V(0.95f, 0.03f, 0.95f), chrome);
        var plate = Part(spring, "plate", PrimitiveMesh.Cylinder, V(0, 0.3f, 0), V(1.2f, 0.08f, 1.2f), Mat(plateRgb));
        Part(plate, "ring", PrimitiveMesh.Cylinder, V(0, 0.042f, 0), V(0.8f, 0.004f, 0.8f), Mat(ringRgb));
        Part(plate, "centre", PrimitiveMesh.Cylinder, V(0, 0.044f, 0), V(0.55f, 0.004f, 0.55f), Mat(plateRgb));
        return spring;
    }

    private static ObjectTemplate JumpPad()
    {
        var t = Template("Jump pad", CatalogueIndex.JumpPad);
        var root = t.Prototype;
        var spring = Pad(root, PadOrange, Yellow);
        var pad = root.AddComponent<JumpPadScript>();
        pad.jumpPad = root;
        pad.Spring = spring;
        // An arrow on the plate shows the forward shove.
        var plate = spring.Find("plate")!;
        Part(plate, "arrow", PrimitiveMesh.Box, V(0, 0.047f, -0.05f), V(0.1f, 0.004f, 0.3f), Mat(White));
        Part(plate, "arrow", PrimitiveMesh.Box, V(-0.07f, 0.047f, 0.1f), V(0.08f, 0.004f, 0.22f), Mat(White), V(0, -40, 0));
        Part(plate, "arrow", PrimitiveMesh.Box, V(0.07f, 0.047f, 0.1f), V(0.08f, 0.004f, 0.22f), Mat(White), V(0, 40, 0));
        return t;
    }

    private static ObjectTemplate TrapPad()
    {
        var t = Template("Trap pad", CatalogueIndex.TrapPad);
        var root = t.Prototype;
        var spring = Pad(root, PadPurple, 0xFF4D4D);
        var zone = Models.Group(root, "launchZone", V(0, 0.44f, 0));
        Trigger(zone, V(0, 0.3f, 0), V(1.2f, 0.6f, 1.2f));
        zone.AddComponent<jumppadScript>().Spring = spring;
        // Warning teeth round the rim.
        var teeth = Mat(Yellow);
        for (int i = 0; i < 8; i++)
        {
            float a = i * 45f * MathUtil.Deg2Rad;
            Part(root, "tooth", PrimitiveMesh.Box, V(0.66f * MathF.Sin(a), 0.1f, 0.66f * MathF.Cos(a)), V(0.12f, 0.04f, 0.06f), teeth, V(0, i * 45f, 0));
        }
        return t;
    }

    private static ObjectTemplate Hammer()
    {
        var t = Template("Swinging hammer", CatalogueIndex.Hammer, 120f, out var root);
        var wood = Mat(0x8B5A2B);
        SolidShape(root, V(0, 3.4f, 0), V(2.6f, 0.2f, 0.2f), wood);
        foreach (float x in new[] { -1.2f, 1.2f })
        {
            SolidPart(root, "post", V(x, 1.68f, 0), V(0.2f, 3.24f, 0.2f), wood);
            SolidPart(root, "foot", V(x, 0.03f, 0), V(0.3f, 0.06f, 1.4f), Mat(0x5A3A1A));
            Part(root, "brace", PrimitiveMesh.Box, V(x, 0.45f, 0.35f), V(0.1f, 0.9f, 0.1f), wood, V(-35, 0, 0));
            Part(root, "brace", PrimitiveMesh.Box, V(x, 0.45f, -0.35f), V(0.1f, 0.9f, 0.1f), wood, V(35, 0, 0));
        }

        // The arm swings about its pivot's x axis; at 90 degrees it hangs straight down.
        var arm = Models.Group(root, "hammer", V(0, 3.3f, 0), V(90, 0, 0));
        Body(arm, 50f);
        arm.AddComponent<hammerScript>()._speed = 130f;
        var steel = Mat(HammerHead);
        Part(arm, "pivot", PrimitiveMesh.Cylinder, Vector3.Zero, V(0.2f, 0.3f, 0.2f), Mat(Iron), AlongX);
        Part(arm, "handle", PrimitiveMesh.Cylinder, V(0, 0, 1.05f), V(0.09f, 2.1f, 0.09f), Mat(0x6B4A2A), AlongZ);
        var head = Part(arm, "head", PrimitiveMesh.Cylinder, V(0, 0, 2.25f), V(0.7f, 1f, 0.7f), steel, AlongX);
        Box(head, Vector3.Zero, V(0.7f, 1f, 0.7f));
        Part(head, "face", PrimitiveMesh.Cylinder, V(0, 0.51f, 0), V(0.6f, 0.03f, 0.6f), Mat(Chrome));
        Part(head, "face", PrimitiveMesh.Cylinder, V(0, -0.51f, 0), V(0.6f, 0.03f, 0.6f), Mat(Chrome));
        Part(head, "band", PrimitiveMesh.Cylinder, V(0, 0, 0), V(0.72f, 0.12f, 0.72f), Mat(Yellow));
        return t;
    }

    private static ObjectTemplate Laser()
    {
        var t = Template("Laser", CatalogueIndex.Laser, 20f, out var root);
        const float postX = 1.5f, postW = 0.15f, beamY = 1f;
        var post = Mat(0x3A3F47);
        SolidShape(root, V(-postX, 0.7f, 0), V(postW, 1.4f, postW), post);
        SolidPart(root, "post", V(postX, 0.7f, 0), V(postW, 1.4f, postW), post);
        foreach (float x in new[] { -postX, postX })
        {
            Part(root, "head", PrimitiveMesh.Box, V(x, beamY, 0), V(0.22f, 0.22f, 0.22f), Mat(0x23262B));
            Part(root, "lens", PrimitiveMesh.Cylinder, V(x - MathF.Sign(x) * 0.115f, beamY, 0), V(0.1f, 0.01f, 0.1f), Glow(LaserRed), AlongX);
            Part(root, "foot", PrimitiveMesh.Box, V(x, 0.02f, 0), V(0.4f, 0.04f, 0.4f), Mat(Yellow));
            Part(root, "lamp", PrimitiveMesh.Sphere, V(x, 1.45f, 0), V(0.1f, 0.1f, 0.1f), Glow(0xFF5050));
        }

        // The emitter sits on the inner face of the left post, looking across at the right one.
        var emitter = Models.Group(root, "emitter", V(-postX + postW / 2f + 0.005f, beamY, 0), V(0, 90, 0));
        var beam = Models.Group(root, "beam", emitter.LocalPosition, emitter.LocalEulerAngles);
        // Local scale (0.2, 0.37, length) makes a beam of that length from the emitter along its forward axis.
        beam.LocalScale = V(0.2f, 0.37f, 2f * postX - postW - 0.005f);
        Shape(beam, PrimitiveMesh.Box, V(0, 0, 0.5f), V(0.25f, 0.25f, 1f), Glow(LaserRed, 0.85f));
        Trigger(beam, V(0, 0, 0.5f), V(1, 1, 1));
        beam.AddComponent<laserScript>().line = emitter;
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
