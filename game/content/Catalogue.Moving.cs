using System.Numerics;
using static Knockabout.Game.Content.CatalogueParts;
using Knockabout.Platform.Animation;
using Knockabout.Platform.Rendering;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Hazards;

namespace Knockabout.Game.Content;

// The hazards that move: fans, jump pads, the swinging hammer, the laser.
public static partial class CatalogueContent
{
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
        var dark = Mat(0x2A2D31);
        var metal = Mat(Chrome);
        // The motor behind the blades is the fan's own mesh; the housing is an open ring, so the blades show from
        // behind as well as from the front.
        Shape(root, PrimitiveMesh.Cylinder, V(0, hubY, -0.32f), V(0.42f, 0.3f, 0.42f), dark, AlongZ);
        Box(root, V(0, 0.95f, 0), V(1.4f, 1.9f, 0.9f));
        const int segments = 18;
        const float ringRadius = 0.66f;
        float chord = 2f * ringRadius * MathF.Tan(MathF.PI / segments) + 0.02f;
        var housing = Mat(colour);
        for (int i = 0; i < segments; i++)
        {
            float a = i * 360f / segments, r = a * MathUtil.Deg2Rad;
            Part(root, "housing", PrimitiveMesh.Box, V(MathF.Sin(r) * ringRadius, hubY + MathF.Cos(r) * ringRadius, -0.05f), V(chord, 0.08f, 0.3f), housing, V(0, 0, -a));
        }
        // The rear guard: spokes holding the motor.
        for (int i = 0; i < 3; i++)
            Part(root, "rearGuard", PrimitiveMesh.Box, V(0, hubY, -0.2f), V(1.32f, 0.03f, 0.03f), metal, V(0, 0, 30f + i * 60f));
        Part(root, "post", PrimitiveMesh.Cylinder, V(0, 0.3f, -0.1f), V(0.12f, 0.54f, 0.12f), metal);
        Part(root, "base", PrimitiveMesh.Box, V(0, 0.03f, -0.1f), V(0.9f, 0.06f, 0.7f), Mat(colour));
        // The guard in front of the blades: crossing bars.
        for (int i = 0; i < 4; i++)
            Part(root, "guard", PrimitiveMesh.Box, V(0, hubY, 0.24f), V(1.32f, 0.025f, 0.025f), metal, V(0, 0, i * 45f));
        Part(root, "badge", PrimitiveMesh.Cylinder, V(0, hubY, 0.25f), V(0.2f, 0.02f, 0.2f), Mat(colour), AlongZ);

        // The blades turn (their animation runs only in play).
        var rotor = Models.Group(root, "blades", V(0, hubY, 0.17f));
        var spin = rotor.AddComponent<AnimationController>();
        spin.AddClip(new SpinClip { PlayWhile = "play", DegreesPerSecond = 900f, SpinUpTime = 0.6f, SpinDownTime = 1.5f });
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
        Airflow(zone, spin, V(0, 0, 0.3f), 6f);
        var sound = Sound(zone, SoundBank.FanGust);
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
        // A launch squashes the spring and throws it past its rest height before it settles.
        spring.AddComponent<AnimationController>().AddClip(new KeyframeClip { PlayOnTrigger = "jump", Interpolation = AnimationInterpolation.Smooth }
            .AddScale(0f, V(1, 1, 1)).AddScale(0.05f, V(1, 0.45f, 1)).AddScale(0.16f, V(1, 1.6f, 1))
            .AddScale(0.3f, V(1, 0.85f, 1)).AddScale(0.42f, V(1, 1.08f, 1)).AddScale(0.55f, V(1, 1, 1)));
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
        BeamLook(beam, 0.035f, Glow(0xFFD0D0));
        BeamLook(beam, 0.07f, Glow(LaserRed, 0.7f));
        BeamLook(beam, 0.16f, Glow(LaserRed, 0.22f));
        Trigger(beam, V(0, 0, 0.5f), V(1, 1, 1));
        beam.AddComponent<laserScript>().line = emitter;
        return t;
    }

    /// <summary>
    /// Streaks of air in the blow zone, shown while the blades run: thin glowing slivers spread over the zone's
    /// cross-section and along its length from <paramref name="start"/> (seeded, so every fan looks the same).
    /// </summary>
    private static void Airflow(SceneObject zone, AnimationController blades, Vector3 start, float length)
    {
        var air = Models.Group(zone, "airflow", start);
        var flow = air.AddComponent<FanAirflow>();
        flow.Blades = blades;
        flow.Length = length;
        var look = Glow(0xE8F6FF, 0.4f);
        var random = new Random(24);
        const int streaks = 16;
        for (int i = 0; i < streaks; i++)
        {
            float x = (float)(random.NextDouble() - 0.5) * 1.2f;
            float y = (float)(random.NextDouble() - 0.5) * 1.2f;
            float z = length * (i + (float)random.NextDouble()) / streaks;
            Part(air, "streak", PrimitiveMesh.Box, V(x, y, z), V(0.03f, 0.03f, 0.8f), look).NoShadows();
        }
    }

    /// <summary>
    /// One glowing layer of the laser beam: a round rod of <paramref name="diameter"/> metres along the beam's
    /// z, drawn in the beam's frame, whose local scale (0.2, 0.37, length) would otherwise flatten it.
    /// </summary>
    private static void BeamLook(SceneObject beam, float diameter, Material look)
    {
        var rod = Shape(beam, PrimitiveMesh.Cylinder, V(0, 0, 0.5f), V(diameter / 0.2f, 1f, diameter / 0.37f), look, AlongZ);
        rod.CastShadows = false;
    }
}
