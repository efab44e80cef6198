using static Knockabout.Game.Content.CatalogueParts;
using Knockabout.Platform.Character;
using Knockabout.Platform.Rendering;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Characters;
using Knockabout.Game.Player;

namespace Knockabout.Game.Content;

// The spawner, the flag and the car.
public static partial class CatalogueContent
{
    /// <summary>
    /// The four character templates are read from the context during this call, so they must be set
    /// beforehand.
    /// </summary>
    private static ObjectTemplate Spawner(ArenaContext ctx)
    {
        // A stone arch around a glowing portal; characters step out in front of it.
        var t = Template("Ragdoll spawner", CatalogueIndex.Spawner, 300f, out var root);
        var stone = Mat(0x5B5F6E);
        SolidShape(root, V(0, 0.05f, 0), V(2.4f, 0.1f, 0.8f), stone);
        // The pillars' inner faces are at x ±0.85, which leaves exactly the portal's width of 1.7,
        // and their tops at 2.5 carry the lintel.
        foreach (float x in new[] { -1f, 1f })
        {
            SolidPart(root, "pillar", V(x, 1.3f, 0), V(0.3f, 2.4f, 0.3f), stone);
            Part(root, "rune", PrimitiveMesh.Box, V(x, 1.3f, 0.152f), V(0.1f, 1.6f, 0.005f), Glow(PortalPurple));
        }
        SolidPart(root, "lintel", V(0, 2.65f, 0), V(2.5f, 0.3f, 0.4f), stone);
        Part(root, "keystone", PrimitiveMesh.Sphere, V(0, 2.85f, 0), V(0.35f, 0.35f, 0.2f), Glow(PortalPurple));
        var portal = new Material(Color.FromHex(0x6A1FD0, 0.65f)) { Emissive = Color.FromHex(0x3A0F80) };
        var swirl = new Material(Color.FromHex(0xB27CFF, 0.7f)) { Emissive = Color.FromHex(0x5A2FA0) };
        // AlongZ lays the cylinder's axis along z, so the size reads as width 1.7, depth 0.04 and
        // height 2.3.
        Part(root, "portal", PrimitiveMesh.Cylinder, V(0, 1.3f, 0), V(1.7f, 0.04f, 2.3f), portal, AlongZ);
        // Each disc starts in front of the one before (the portal's front is at 0.02, the swirl's
        // at 0.035, the eye's at 0.045), so the layers don't fight for the same surface.
        Part(root, "swirl", PrimitiveMesh.Cylinder, V(0, 1.3f, 0.03f), V(1.1f, 0.01f, 1.5f), swirl, AlongZ);
        Part(root, "eye", PrimitiveMesh.Cylinder, V(0, 1.3f, 0.04f), V(0.5f, 0.01f, 0.7f), portal, AlongZ);

        var spawner = Models.Group(root, "spawner", V(0, 0, 0));
        var gen = spawner.AddComponent<gererateRagDollsScript>();
        gen.attackerPrefeb = ctx.AttackerTemplate;
        gen.defenderPrefab = ctx.DefenderTemplate;
        gen.followerPrefab = ctx.FollowerTemplate;
        gen.idlePrefab = ctx.IdleTemplate;
        // 1.1 m ahead of the arch's centre and 0.7 m past the edge of its base. As a child of the
        // spawner it turns and moves along with the arch.
        var spot = Models.Group(spawner, "spawnPoint", V(0, 0, 1.1f));
        gen.position = spot;
        return t;
    }

    private static ObjectTemplate Flag()
    {
        var t = Template<flagScript>("Flag", CatalogueIndex.Flag, 10f, out var root);
        Shape(root, PrimitiveMesh.Cylinder, V(0, 1.3f, 0), V(0.06f, 2.5f, 0.06f), Mat(0xE0E0E0));
        // Wider than the 0.06 pole so the flag is easier to hit. It matches the base's width, and
        // most of the cloth hangs outside it.
        Box(root, V(0, 1.3f, 0), V(0.4f, 2.6f, 0.4f));
        Part(root, "base", PrimitiveMesh.Cylinder, V(0, 0.04f, 0), V(0.4f, 0.08f, 0.4f), Mat(0x555555));
        Part(root, "top", PrimitiveMesh.Sphere, V(0, 2.58f, 0), V(0.1f, 0.1f, 0.1f), Mat(0xFFD700));
        // Its near edge is at x 0.03, the pole's surface. The trim below is parented to the cloth
        // and placed from the cloth's centre.
        var cloth = Part(root, "cloth", PrimitiveMesh.Box, V(0.47f, 2.2f, 0), V(0.88f, 0.56f, 0.02f), Mat(FlagRed));
        // 4 mm thicker than the cloth, so the stripe shows on both sides.
        Part(cloth, "stripe", PrimitiveMesh.Box, V(0, 0, 0), V(0.88f, 0.12f, 0.024f), Mat(White));
        Part(cloth, "star", PrimitiveMesh.Sphere, V(-0.22f, 0.14f, 0), V(0.1f, 0.1f, 0.03f), Mat(Yellow));
        return t;
    }

    /// <summary>The car's mass, kg.</summary>
    internal const float CarMass = 1000f;

    private static ObjectTemplate Car(ArenaContext ctx)
    {
        // Body, cabin, four wheels; the zone round it offers the driver's seat. The player's own controls drive
        // it (through its input, switched on only while someone sits inside): forward and back, steering left and
        // right. Driven, the speed multiplier doubles its top speed to 11 m/s.
        var t = Template<carCharacter>("Car", CatalogueIndex.Car, CarMass, out var root);
        var motor = root.AddComponent<CharacterMotor>();
        motor.Vehicle = true;
        motor.RunSpeed = 5.5f;
        motor.StepHeight = 0.25f;
        // A small car's pull: it shoves a few crates aside, and a crowd of them or a wall slows it down.
        motor.PushForce = 4000f;
        // Let go, it rolls to a stop within a few metres (4 m from 10 m/s), as if the engine held it back.
        motor.CoastDeceleration = 12f;
        var input = root.AddComponent<MotorInput>();
        input.Motor = motor;
        input.Joystick = ctx.Joystick;
        input.RequireVisible = ctx.ControlsPanal;
        input.Enabled = false;
        var paint = Mat(CarOrange);
        Shape(root, PrimitiveMesh.Box, V(0, 0.6f, 0), V(1.8f, 0.5f, 3.8f), paint);
        // No friction of its own: the motor decides how the car slides along walls.
        Box(root, V(0, 0.65f, 0), V(1.8f, 1.3f, 3.8f)).Friction = 0f;
        Part(root, "cabin", PrimitiveMesh.Box, V(0, 1.08f, -0.25f), V(1.56f, 0.46f, 1.9f), paint);
        var tint = Glass(0x1F3A5A, 0.7f);
        Part(root, "windscreen", PrimitiveMesh.Box, V(0, 1.08f, 0.71f), V(1.46f, 0.38f, 0.02f), tint);
        Part(root, "rear window", PrimitiveMesh.Box, V(0, 1.08f, -1.21f), V(1.46f, 0.38f, 0.02f), tint);
        foreach (float x in new[] { -0.79f, 0.79f })
            Part(root, "side window", PrimitiveMesh.Box, V(x, 1.1f, -0.25f), V(0.02f, 0.34f, 1.7f), tint);
        Part(root, "bumper", PrimitiveMesh.Box, V(0, 0.4f, 1.92f), V(1.84f, 0.14f, 0.08f), Mat(0x333333));
        Part(root, "bumper", PrimitiveMesh.Box, V(0, 0.4f, -1.92f), V(1.84f, 0.14f, 0.08f), Mat(0x333333));
        Part(root, "stripe", PrimitiveMesh.Box, V(0, 0.852f, 0.9f), V(0.3f, 0.004f, 1.9f), Mat(White));
        foreach (float x in new[] { -0.6f, 0.6f })
        {
            Part(root, "headlight", PrimitiveMesh.Box, V(x, 0.65f, 1.905f), V(0.3f, 0.14f, 0.02f), Glow(0xFFF6C2));
            Part(root, "taillight", PrimitiveMesh.Box, V(x, 0.65f, -1.905f), V(0.3f, 0.12f, 0.02f), Glow(0xE02020));
        }
        foreach (float x in new[] { -0.85f, 0.85f })
            foreach (float z in new[] { -1.25f, 1.25f })
            {
                var wheel = Part(root, "wheel", PrimitiveMesh.Cylinder, V(x, 0.3f, z), V(0.6f, 0.3f, 0.6f), Mat(Rubber));
                wheel.GetComponent<MeshRenderer>()!.LocalRotation = MathUtil.FromEuler(AlongX);
                Part(wheel, "hubcap", PrimitiveMesh.Cylinder, V(MathF.Sign(x) * 0.152f, 0, 0), V(0.32f, 0.01f, 0.32f), Mat(Chrome), AlongX);
                Part(wheel, "spoke", PrimitiveMesh.Box, V(MathF.Sign(x) * 0.158f, 0, 0), V(0.01f, 0.3f, 0.05f), Mat(0x777777));
                wheel.AddComponent<WheelRotation>();
            }

        // The driver, shown only while someone drives.
        // Sitting low enough that the head stays under the roof, seen through the windows.
        var seat = Models.Group(root, "driver", V(-0.35f, 0.68f, -0.2f));
        var driver = seat.AddComponent<SkinnedMeshRenderer>();
        driver.Parts.Add(new SkinnedMeshRenderer.Part { Bone = seat, Mesh = PrimitiveMesh.Capsule, Size = V(0.4f, 0.3f, 0.3f), Center = V(0, 0.1f, 0), Material = Mat(0x2D6CDF) });
        driver.Parts.Add(new SkinnedMeshRenderer.Part { Bone = seat, Mesh = PrimitiveMesh.Sphere, Size = V(0.24f, 0.24f, 0.24f), Center = V(0, 0.5f, 0), Material = Mat(0xF1C27D) });
        driver.Enabled = false;

        var zone = root.CreateChild("carZone");
        Trigger(zone, V(0, 1f, 0), V(3.4f, 2f, 5.2f));
        var car = zone.AddComponent<carScript>();
        car.parentCar = root;
        car.EngineSound = Sound(zone, SoundBank.EngineDrive, loop: true, playOnEnable: true);
        car.EngineSound.Enabled = false;
        var idle = root.CreateChild("idleEngine");
        car.IdleEngine = Sound(idle, SoundBank.EngineIdle, loop: true, playOnEnable: true);
        car.IdleEngine.Enabled = false;
        return t;
    }
}
