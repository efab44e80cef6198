using System.Numerics;
using static Knockabout.Game.Content.CatalogueParts;
using Knockabout.Platform.Physics;
using Knockabout.Platform.Rendering;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Characters;
using Knockabout.Game.Player;

namespace Knockabout.Game.Content;

// The cannon and what it fires as ragdolls (its ball lives with the hazards that knock things over).
public static partial class CatalogueContent
{
    /// <summary>The ragdoll shot's shirt: not the player's, so a flying dummy never reads as the player thrown.</summary>
    internal static readonly Color RagdollShotShirt = Color.FromHex(0x8E44AD);

    /// <summary>
    /// The ragdoll shot's weight against the player's own limp copy. A stuffed dummy: at a full body's weight the
    /// cannon's push would barely lift it out of the barrel; this light it flies about as far as a ball.
    /// </summary>
    internal const float RagdollShotMassScale = 0.2f;

    /// <summary>Friction in the ragdoll shot's joints, 1/s: a tenth of a fallen body's.</summary>
    internal const float RagdollShotJointFriction = 0.5f;

    /// <summary>Friction of the ragdoll shot's parts against what they land on.</summary>
    internal const float RagdollShotFriction = 1.2f;

    private static ObjectTemplate Cannon(ArenaContext ctx)
    {
        // Pedestal (root) > turning base > barrel (pitches at its trunnions) > muzzle > ball spawn point.
        var t = Template<cannonScript>("Cannon", CatalogueIndex.Cannon, 400f, out var root);
        var stone = Mat(0x6D6A66);
        Shape(root, PrimitiveMesh.Box, V(0, 0.25f, 0), V(1f, 0.5f, 1f), stone);
        Box(root, V(0, 0.625f, 0), V(1f, 1.25f, 1f));
        Part(root, "plinth", PrimitiveMesh.Box, V(0, 0.52f, 0), V(1.06f, 0.04f, 1.06f), Mat(0x8A8781));

        var turn = Models.Group(root, "base", V(0, 0.54f, 0));
        turn.AddComponent<faceTowardsPlayerScript>();
        var iron = Mat(0x4A4F57);
        Shape(turn, PrimitiveMesh.Cylinder, V(0, 0.05f, 0), V(0.9f, 0.1f, 0.9f), iron);
        foreach (float x in new[] { -0.28f, 0.28f })
        {
            Part(turn, "cheek", PrimitiveMesh.Box, V(x, 0.32f, 0), V(0.08f, 0.45f, 0.55f), iron);
            Part(turn, "bolt", PrimitiveMesh.Cylinder, V(x * 1.18f, 0.45f, 0), V(0.12f, 0.05f, 0.12f), Mat(Chrome), AlongX);
        }

        var barrel = Models.Group(turn, "barrel", V(0, 0.45f, 0));
        barrel.AddComponent<faceTowardsPlayerInX>();
        var black = Mat(CannonBlack);
        Shape(barrel, PrimitiveMesh.Cylinder, V(0, 0, 0.3f), V(0.34f, 1.4f, 0.34f), black, AlongZ);
        Part(barrel, "breech", PrimitiveMesh.Sphere, V(0, 0, -0.4f), V(0.4f, 0.4f, 0.4f), black);
        Part(barrel, "knob", PrimitiveMesh.Sphere, V(0, 0, -0.62f), V(0.12f, 0.12f, 0.12f), black);
        Part(barrel, "trunnion", PrimitiveMesh.Cylinder, Vector3.Zero, V(0.1f, 0.5f, 0.1f), black, AlongX);
        foreach (float z in new[] { -0.1f, 0.4f })
            Part(barrel, "band", PrimitiveMesh.Cylinder, V(0, 0, z), V(0.37f, 0.05f, 0.37f), Mat(0xB08D57), AlongZ);
        Part(barrel, "lip", PrimitiveMesh.Cylinder, V(0, 0, 0.98f), V(0.42f, 0.08f, 0.42f), black, AlongZ);
        Part(barrel, "bore", PrimitiveMesh.Cylinder, V(0, 0, 1.0f), V(0.22f, 0.05f, 0.22f), Mat(0x0A0A0A), AlongZ);

        var muzzle = Models.Group(barrel, "muzzle", V(0, 0, 1.05f));
        var gun = muzzle.AddComponent<gererateScript>();
        gun.spharePrefab = ctx.CannonBallTemplate;
        gun.ragdollPrefeb = ctx.RagdollShotTemplate;
        var spawn = Models.Group(muzzle, "spawnPoint", V(0, 0, 0.35f));
        gun.position = spawn;

        // The bang: a hot burst flaring out of the mouth, and the thump.
        var bang = muzzle.AddComponent<MuzzleFlash>();
        var flash = Models.Group(muzzle, "flash", V(0, 0, 0.35f));
        Part(flash, "burst", PrimitiveMesh.Sphere, Vector3.Zero, V(0.8f, 0.8f, 0.8f), Glow(0xFF9A2E, 0.8f));
        Part(flash, "core", PrimitiveMesh.Sphere, V(0, 0, -0.1f), V(0.45f, 0.45f, 0.45f), Glow(0xFFF3B0));
        // A cone flaring forward: its point sits in the mouth.
        Part(flash, "flare", PrimitiveMesh.Cone, V(0, 0, 0.45f), V(0.9f, 1.2f, 0.9f), Glow(0xFF6A10, 0.55f), V(-90, 0, 0));
        foreach (var r in flash.GetComponentsInChildren<MeshRenderer>()) r.CastShadows = false;
        flash.SetActive(false);
        bang.flash = flash;
        bang.thump = Sound(muzzle, SoundBank.CannonThump);
        return t;
    }

    /// <summary>
    /// What a cannon fires as ragdoll ammunition: the player's limp body, jointed, in a shirt of its own and
    /// stuffed light. Its first body below the root is the hip, which the cannon pushes.
    /// </summary>
    private static ObjectTemplate RagdollShot()
    {
        var t = new ObjectTemplate("Ragdoll shot");
        PlayerFigure.BuildLimpCopy(t.Prototype, shirt: RagdollShotShirt);
        foreach (var body in t.Prototype.GetComponentsInChildren<RigidBody>()) body.Mass *= RagdollShotMassScale;
        // Loose in its joints: with the friction of a body that should come to rest, the limbs' flail would die away
        // before the shot was out of the barrel's shadow, and it would fly as a plank.
        foreach (var joint in t.Prototype.GetComponentsInChildren<LimbJoint>()) joint.friction = RagdollShotJointFriction;
        // Cloth and rubber soles on a tiled floor: a body that lands at speed catches and tumbles instead of sliding on.
        foreach (var collider in t.Prototype.GetComponentsInChildren<Collider>()) collider.Friction = RagdollShotFriction;
        return t;
    }
}
