using static Knockabout.Game.Content.CatalogueParts;
using Knockabout.Platform.Animation;
using Knockabout.Platform.Navigation;
using Knockabout.Platform.Physics;
using Knockabout.Platform.Rendering;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Characters;
using Knockabout.Game.Player;

namespace Knockabout.Game.Content;

/// <summary>
/// The non-player characters, one shirt colour and one piece of headgear per kind. Each is the player's jointed
/// body (<see cref="PlayerFigure.BuildRagdoll"/>) standing on a root that carries the kind's component, a
/// navigation agent, an animation controller, the <see cref="CharacterRig"/> that poses the body, and a kinematic
/// standing capsule; the hip ("Hips") is the part that gets pushed.
/// </summary>
internal static class CharacterStandIns
{
    internal const uint AttackerRgb = 0xD63A2F, DefenderRgb = 0x2E7BD6, FollowerRgb = 0x2FAE5A, IdleRgb = 0xC9B458;

    public static ObjectTemplate Attacker()
    {
        var t = Figure("Attacker", CatalogueIndex.Attacker, AttackerRgb, 0x8E1F18, out var root, out var parts, out var agent);
        agent.Speed = 5f;
        agent.Acceleration = 12f;
        // It runs into the player rather than up to it: the mesh ends 0.4 m short of a wall, so by a wall or in a
        // corner any stopping distance would leave it standing just out of reach, and its hit would never land.
        agent.StoppingDistance = 0f;
        var kind = root.AddComponent<attackerScript>();
        kind.agent = agent;
        kind.hip = parts.Pelvis;
        // Angry brows and horns.
        var head = parts.Head;
        Part(head, "brow", PrimitiveMesh.Box, V(-0.05f, 0.055f, 0.108f), V(0.08f, 0.022f, 0.02f), Mat(0x111111), V(0, 0, -20));
        Part(head, "brow", PrimitiveMesh.Box, V(0.05f, 0.055f, 0.108f), V(0.08f, 0.022f, 0.02f), Mat(0x111111), V(0, 0, 20));
        Part(head, "horn", PrimitiveMesh.Cone, V(-0.08f, 0.13f, 0), V(0.06f, 0.13f, 0.06f), Mat(0x222222), V(0, 0, 20));
        Part(head, "horn", PrimitiveMesh.Cone, V(0.08f, 0.13f, 0), V(0.06f, 0.13f, 0.06f), Mat(0x222222), V(0, 0, -20));
        return t;
    }

    public static ObjectTemplate Defender()
    {
        var t = Figure("Defender", CatalogueIndex.Defender, DefenderRgb, 0x1B4F8E, out var root, out var parts, out var agent);
        agent.Speed = 4.5f;
        agent.Acceleration = 10f;
        var kind = root.AddComponent<DefenderScript>();
        kind.agent = agent;
        kind.hip = parts.Pelvis;
        // Helmet and a round shield on the left forearm.
        Part(parts.Head, "helmet", PrimitiveMesh.Sphere, V(0, 0.04f, -0.01f), V(0.27f, 0.2f, 0.27f), Mat(0xB8C2CC));
        var arm = parts.LowerArm[0];
        Part(arm, "shield", PrimitiveMesh.Cylinder, V(-0.07f, 0, 0), V(0.4f, 0.035f, 0.4f), Mat(0xF2C12E), V(0, 0, 90));
        Part(arm, "boss", PrimitiveMesh.Sphere, V(-0.095f, 0, 0), V(0.09f, 0.09f, 0.09f), Mat(0xB8C2CC));
        return t;
    }

    public static ObjectTemplate Follower()
    {
        var t = Figure("Follower", CatalogueIndex.Follower, FollowerRgb, 0x1E7A3E, out var root, out var parts, out var agent);
        agent.Speed = 3f;
        agent.Acceleration = 8f;
        agent.StoppingDistance = 1.5f;
        var kind = root.AddComponent<followerScript>();
        kind.agent = agent;
        kind.hip = parts.Pelvis;
        // A cap and a backpack with a little pennant: off on a trip to the flag.
        Part(parts.Head, "cap", PrimitiveMesh.Cylinder, V(0, 0.09f, 0), V(0.26f, 0.07f, 0.26f), Mat(0xF5C400));
        Part(parts.Head, "peak", PrimitiveMesh.Box, V(0, 0.065f, 0.15f), V(0.2f, 0.02f, 0.11f), Mat(0xF5C400));
        var back = parts.Torso;
        Part(back, "backpack", PrimitiveMesh.Box, V(0, -0.06f, -0.19f), V(0.32f, 0.38f, 0.16f), Mat(0x8D6E4A));
        Part(back, "pole", PrimitiveMesh.Cylinder, V(0.13f, 0.32f, -0.22f), V(0.02f, 0.5f, 0.02f), Mat(0xDDDDDD));
        Part(back, "pennant", PrimitiveMesh.Box, V(0.25f, 0.48f, -0.22f), V(0.22f, 0.14f, 0.01f), Mat(0xE53935));
        return t;
    }

    public static ObjectTemplate Idle()
    {
        // Not in the catalogue: only spawners make idle characters, so it carries no placed-object marker.
        var t = Figure("Idle", -1, IdleRgb, 0x9A8A3C, out var root, out var parts, out var agent);
        agent.Speed = 0f;
        var kind = root.AddComponent<idleScript>();
        kind.hip = parts.Pelvis;
        return t;
    }

    /// <summary>How far the soles stand above the floor: close enough to look planted, far enough not to touch it, so a
    /// standing character costs no contacts.</summary>
    private const float FootClearance = 0.008f;

    /// <summary>The shared figure, facing +Z, standing at its root's origin.</summary>
    private static ObjectTemplate Figure(string name, int index, uint shirtRgb, uint trimRgb, out SceneObject root, out RagdollParts parts, out NavAgent agent)
    {
        var t = index >= 0 ? Template(name, index) : new ObjectTemplate(name);
        root = t.Prototype;
        // Moved by the rig toward where the agent goes; kinematic, so nothing knocks the standing body over but a push.
        Body(root, 60f);
        agent = root.AddComponent<NavAgent>();
        // Waiting for play: the character's own step switches the agent on.
        agent.Enabled = false;
        root.AddComponent<AnimationController>();
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.3f;
        capsule.Height = 1.84f;
        capsule.Center = V(0, 0.94f, 0);
        var rig = root.AddComponent<CharacterRig>();
        // A ring in the kind's colour round the feet: which kind stands where reads at a glance, also in a crowd.
        Shape(root, PrimitiveMesh.Cylinder, V(0, 0.003f, 0), V(0.75f, 0.004f, 0.75f), Glass(shirtRgb, 0.45f)).CastShadows = false;

        var look = new FigureLook(Color.FromHex(shirtRgb), Color.FromHex(trimRgb), Color.FromHex(0x3B3F4A), Color.FromHex(0x222222),
            Color.FromHex(0xF1C27D), Color.FromHex(0x3A2A1E));
        var armature = Models.Group(root, "Armature", V(0, FootClearance, 0));
        parts = PlayerFigure.BuildRagdoll(armature, look);
        SceneObject[] order =
        [
            parts.Pelvis, parts.Torso, parts.Head, parts.UpperArm[0], parts.UpperArm[1], parts.LowerArm[0], parts.LowerArm[1],
            parts.UpperLeg[0], parts.UpperLeg[1], parts.LowerLeg[0], parts.LowerLeg[1],
        ];
        // Standing, the parts are posed kinematic bodies without colliders; the rig switches all on when the body falls.
        foreach (var part in order)
        {
            var body = part.GetComponent<RigidBody>()!;
            body.IsKinematic = true;
            body.ContinuousCollision = false;
            foreach (var c in part.GetComponentsInChildren<Collider>()) c.Enabled = false;
        }
        rig.CaptureStandingPose(order);
        return t;
    }
}
