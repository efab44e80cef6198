using Knockabout.Platform;
using static Knockabout.Game.CatalogueParts;

namespace Knockabout.Game;

/// <summary>
/// The non-player characters as simple figures, one colour per kind: a root that carries the kind's component,
/// a navigation agent, an animation controller and a capsule, and a hip body part with its own body (the part
/// that gets pushed). The hip has no collider of its own, so a figure never touches itself.
/// </summary>
internal static class CharacterStandIns
{
    internal const uint AttackerRgb = 0xD63A2F, DefenderRgb = 0x2E7BD6, FollowerRgb = 0x2FAE5A, IdleRgb = 0xC9B458;

    public static ObjectTemplate Attacker()
    {
        var t = Figure("Attacker", CatalogueIndex.Attacker, AttackerRgb, out var root, out var hip, out var agent);
        agent.Speed = 5f;
        agent.Acceleration = 12f;
        agent.StoppingDistance = 0.5f;
        var kind = root.AddComponent<attackerScript>();
        kind.agent = agent;
        kind.hip = hip;
        // Angry brows and horns.
        var head = root.Find("head")!;
        Part(head, "brow", PrimitiveMesh.Box, V(-0.06f, 0.06f, 0.13f), V(0.1f, 0.025f, 0.02f), Mat(0x111111), V(0, 0, -20));
        Part(head, "brow", PrimitiveMesh.Box, V(0.06f, 0.06f, 0.13f), V(0.1f, 0.025f, 0.02f), Mat(0x111111), V(0, 0, 20));
        Part(head, "horn", PrimitiveMesh.Cone, V(-0.1f, 0.16f, 0), V(0.07f, 0.14f, 0.07f), Mat(0x222222), V(0, 0, 20));
        Part(head, "horn", PrimitiveMesh.Cone, V(0.1f, 0.16f, 0), V(0.07f, 0.14f, 0.07f), Mat(0x222222), V(0, 0, -20));
        return t;
    }

    public static ObjectTemplate Defender()
    {
        var t = Figure("Defender", CatalogueIndex.Defender, DefenderRgb, out var root, out var hip, out var agent);
        agent.Speed = 4.5f;
        agent.Acceleration = 10f;
        var kind = root.AddComponent<DefenderScript>();
        kind.agent = agent;
        kind.hip = hip;
        // Helmet and a round shield on the left arm.
        var head = root.Find("head")!;
        Part(head, "helmet", PrimitiveMesh.Sphere, V(0, 0.05f, -0.01f), V(0.31f, 0.22f, 0.31f), Mat(0xB8C2CC));
        var arm = root.Find("left arm")!;
        Part(arm, "shield", PrimitiveMesh.Cylinder, V(-0.08f, 0, 0.08f), V(0.42f, 0.04f, 0.42f), Mat(0xF2C12E), V(0, 0, 90));
        Part(arm, "boss", PrimitiveMesh.Sphere, V(-0.11f, 0, 0.08f), V(0.1f, 0.1f, 0.1f), Mat(0xB8C2CC));
        return t;
    }

    public static ObjectTemplate Follower()
    {
        var t = Figure("Follower", CatalogueIndex.Follower, FollowerRgb, out var root, out var hip, out var agent);
        agent.Speed = 3f;
        agent.Acceleration = 8f;
        agent.StoppingDistance = 1.5f;
        var kind = root.AddComponent<followerScript>();
        kind.agent = agent;
        kind.hip = hip;
        // A cap and a backpack with a little pennant: off on a trip to the flag.
        var head = root.Find("head")!;
        Part(head, "cap", PrimitiveMesh.Cylinder, V(0, 0.1f, 0), V(0.3f, 0.08f, 0.3f), Mat(0xF5C400));
        Part(head, "peak", PrimitiveMesh.Box, V(0, 0.07f, 0.17f), V(0.24f, 0.02f, 0.12f), Mat(0xF5C400));
        Part(root, "backpack", PrimitiveMesh.Box, V(0, 1.2f, -0.22f), V(0.36f, 0.42f, 0.16f), Mat(0x8D6E4A));
        Part(root, "pole", PrimitiveMesh.Cylinder, V(0.14f, 1.62f, -0.26f), V(0.02f, 0.5f, 0.02f), Mat(0xDDDDDD));
        Part(root, "pennant", PrimitiveMesh.Box, V(0.26f, 1.78f, -0.26f), V(0.22f, 0.14f, 0.01f), Mat(0xE53935));
        return t;
    }

    public static ObjectTemplate Idle()
    {
        // Not in the catalogue: only spawners make idle characters, so it carries no placed-object marker.
        var t = Figure("Idle", -1, IdleRgb, out var root, out var hip, out var agent);
        agent.Speed = 0f;
        var kind = root.AddComponent<idleScript>();
        kind.hip = hip;
        return t;
    }

    /// <summary>A limp figure on one free body: what a cannon fires as ragdoll ammunition.</summary>
    public static ObjectTemplate RagdollShot()
    {
        var t = new ObjectTemplate("Ragdoll shot");
        var root = t.Prototype;
        Body(root, 15f, kinematic: false);
        var cloth = Mat(0x8C8C8C);
        Shape(root, PrimitiveMesh.Box, V(0, 0.25f, 0), V(0.45f, 0.55f, 0.26f), cloth);
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.28f;
        capsule.Height = 1.6f;
        Part(root, "head", PrimitiveMesh.Sphere, V(0, 0.68f, 0), V(0.26f, 0.26f, 0.26f), Mat(0xF1C27D));
        foreach (float s in new[] { -1f, 1f })
        {
            Part(root, "arm", PrimitiveMesh.Box, V(0.32f * s, 0.3f, 0), V(0.12f, 0.55f, 0.12f), cloth, V(0, 0, 25 * s));
            Part(root, "leg", PrimitiveMesh.Box, V(0.12f * s, -0.4f, 0), V(0.16f, 0.75f, 0.16f), Mat(0x4A4A4A), V(0, 0, 8 * s));
        }
        return t;
    }

    /// <summary>The shared figure, 1.8 m tall, facing +Z, standing at its root's origin.</summary>
    private static ObjectTemplate Figure(string name, int index, uint shirtRgb, out SceneObject root, out SceneObject hip, out NavAgent agent)
    {
        var t = index >= 0 ? Template(name, index) : new ObjectTemplate(name);
        root = t.Prototype;
        var body = Body(root, 60f);
        body.FreezeRotation = true;
        agent = root.AddComponent<NavAgent>();
        // Waiting for play: the character's own step switches the agent on.
        agent.Enabled = false;
        root.AddComponent<AnimationController>();
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.3f;
        capsule.Height = 1.8f;
        capsule.Center = V(0, 0.9f, 0);

        var shirt = Mat(shirtRgb);
        var skin = Mat(0xF1C27D);
        var trousers = Mat(0x3B3F4A);
        Shape(root, PrimitiveMesh.Box, V(0, 1.22f, 0), V(0.48f, 0.58f, 0.27f), shirt);
        var head = Part(root, "head", PrimitiveMesh.Sphere, V(0, 1.66f, 0), V(0.27f, 0.29f, 0.27f), skin);
        foreach (float x in new[] { -0.06f, 0.06f })
            Part(head, "eye", PrimitiveMesh.Sphere, V(x, 0.02f, 0.125f), V(0.045f, 0.045f, 0.02f), Mat(0x1A1A1A));
        Part(root, "neck", PrimitiveMesh.Cylinder, V(0, 1.53f, 0), V(0.1f, 0.06f, 0.1f), skin);
        foreach (var (side, label) in new[] { (-1f, "left arm"), (1f, "right arm") })
        {
            var arm = Part(root, label, PrimitiveMesh.Box, V(0.32f * side, 1.2f, 0), V(0.13f, 0.56f, 0.13f), shirt);
            Part(arm, "hand", PrimitiveMesh.Sphere, V(0, -0.32f, 0), V(0.11f, 0.11f, 0.11f), skin);
        }

        hip = Models.Group(root, "hip", V(0, 0.9f, 0));
        Body(hip, 12f);
        Shape(hip, PrimitiveMesh.Box, V(0, 0.02f, 0), V(0.46f, 0.18f, 0.26f), trousers);
        foreach (float x in new[] { -0.12f, 0.12f })
        {
            var leg = Part(hip, "leg", PrimitiveMesh.Box, V(x, -0.46f, 0), V(0.17f, 0.82f, 0.18f), trousers);
            Part(leg, "shoe", PrimitiveMesh.Box, V(0, -0.4f, 0.04f), V(0.18f, 0.08f, 0.27f), Mat(0x222222));
        }
        return t;
    }
}
