using System.Numerics;
using Knockabout.Platform.Physics;
using Knockabout.Platform.SceneGraph;

namespace Knockabout.Platform.Tests.Physics;

/// <summary>
/// How a scale stretches each kind of volume has one home; everything that measures a volume (the navigation bake,
/// the character motor) reads it. Rays cast at the simulated shape are the independent measure it must agree with.
/// </summary>
public class ScaledVolumeTests
{
    /// <summary>Kind, its size (box: x y z; sphere: radius; capsule: radius, height), the object's scale.</summary>
    public static TheoryData<string, Vector3, Vector3> Volumes => new()
    {
        { "box", new Vector3(2f, 1f, 3f), new Vector3(1f, 2f, 0.5f) },
        { "box mirrored", new Vector3(1f, 1f, 1f), new Vector3(-2f, 1f, 1.5f) },
        { "sphere stretched tall", new Vector3(0.5f, 0f, 0f), new Vector3(1f, 3f, 1f) },
        { "sphere squashed", new Vector3(0.5f, 0f, 0f), new Vector3(2f, 0.5f, 1f) },
        { "capsule wide", new Vector3(0.5f, 2f, 0f), new Vector3(2f, 1f, 1f) },
        { "capsule tall", new Vector3(0.3f, 1.8f, 0f), new Vector3(1f, 2f, 1f) },
        { "capsule shorter than its caps", new Vector3(0.5f, 0.6f, 0f), new Vector3(1f, 1f, 1f) },
    };

    [Theory]
    [MemberData(nameof(Volumes))]
    public void TheScaledExtent_IsWhereRaysMeetTheSimulatedShape(string kind, Vector3 size, Vector3 scale)
    {
        using var f = new PhysicsFixture();
        var o = f.Scene.CreateObject(kind);
        o.LocalScale = scale;
        Collider c = kind.Split(' ')[0] switch
        {
            "box" => Box(o, size),
            "sphere" => Sphere(o, size.X),
            _ => Capsule(o, size.X, size.Y),
        };
        var half = c.ScaledHalfExtent(Vector3.Abs(o.LossyScale));

        const float from = 20f;
        foreach (var axis in (ReadOnlySpan<Vector3>)[Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitX, -Vector3.UnitY])
        {
            Assert.True(f.Physics.Raycast(axis * from, -axis, out var hit, 2f * from), $"{kind}: no hit coming in along {axis}");
            float expected = Vector3.Dot(Vector3.Abs(axis), half);
            Assert.True(MathF.Abs(from - hit.Distance - expected) < 0.01f,
                $"{kind}: the shape ends {from - hit.Distance:F3} m out along {axis}, the scaled extent says {expected:F3} m");
        }
    }

    private static BoxCollider Box(SceneObject o, Vector3 size)
    {
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    private static SphereCollider Sphere(SceneObject o, float radius)
    {
        var sphere = o.AddComponent<SphereCollider>();
        sphere.Radius = radius;
        return sphere;
    }

    private static CapsuleCollider Capsule(SceneObject o, float radius, float height)
    {
        var capsule = o.AddComponent<CapsuleCollider>();
        capsule.Radius = radius;
        capsule.Height = height;
        return capsule;
    }
}
