using System.Numerics;
using Knockabout.Platform.Physics;

namespace Knockabout.Platform.Tests.Physics;

/// <summary>Free bodies come to rest believably: balls stop rolling, slow bodies are not frozen mid-slide, fast ones do not sink in.</summary>
public class SettlingTests
{
    [Fact]
    public void ABallRolledAcrossTheFloor_ComesToRestWithinAFewMetresAndSeconds()
    {
        using var f = new PhysicsFixture();
        f.Floor(80f);
        var ball = f.Ball("ball", new Vector3(0, 0.3f, 0), 0.3f);
        var body = ball.GetComponent<RigidBody>()!;
        f.Step(5);
        body.Velocity = new Vector3(3, 0, 0);
        body.AngularVelocity = new Vector3(0, 0, -10);
        int frames = 0;
        while (!body.IsSleeping && frames < 600) { f.Step(); frames++; }
        Assert.True(body.IsSleeping, "the ball still rolls after 10 s");
        // Asleep a second after it stopped.
        Assert.InRange(frames / 60f, 0.5f, 5f);
        Assert.InRange(ball.Position.X, 0.5f, 4f);
    }

    [Theory]
    [InlineData(3f)]
    [InlineData(8f)]
    public void ABallStandingOnItsFoot_KnockedIntoATumble_RocksStillWithinAFewSeconds(float spin)
    {
        // The catalogue's ball: its origin (where it turns) at the foot of the sphere, so it rocks like a roly-poly toy.
        using var f = new PhysicsFixture();
        f.Floor();
        var ball = f.Scene.CreateObject("ball");
        var sphere = ball.AddComponent<SphereCollider>();
        sphere.Radius = 0.3f;
        sphere.Center = new Vector3(0, 0.3f, 0);
        var body = ball.AddComponent<RigidBody>();
        body.Mass = 0.6f;
        f.Step(5);
        body.AngularVelocity = new Vector3(0, 0, spin);
        body.Velocity = new Vector3(1, 1, 0);
        int frames = 0;
        do { f.Step(); frames++; } while (!body.IsSleeping && frames < 600);
        // It rocked on for 16 to 22 s before it had rolling resistance.
        Assert.True(body.IsSleeping && frames / 60f < 4f, $"still rocking after {frames / 60f:F1} s");
    }

    [Fact]
    public void ACrateSlidingSlowlyOnIce_KeepsSliding_RatherThanFreezing()
    {
        using var f = new PhysicsFixture();
        f.Floor(80f);
        var crate = f.Box("crate", new Vector3(0, 0.5f, 0), mass: 20f);
        crate.GetComponent<BoxCollider>()!.Friction = 0f;
        var body = crate.GetComponent<RigidBody>()!;
        f.Step(5);
        body.Velocity = new Vector3(0.15f, 0, 0);
        f.Step(180);
        Assert.False(body.IsSleeping, "asleep while sliding at 0.15 m/s");
        Assert.InRange(crate.Position.X, 0.4f, 0.5f);
    }

    [Theory]
    [InlineData("ball", 0.3f)]
    [InlineData("small box", 0.2f)]
    [InlineData("plank", 0.05f)]
    public void AFastFall_DoesNotSinkIntoTheFloor(string kind, float size)
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var body = kind == "ball"
            ? f.Ball(kind, new Vector3(0, 20, 0), size)
            : f.Box(kind, new Vector3(0, 20, 0), new Vector3(1f, size, 0.6f), mass: 2f);
        float half = kind == "ball" ? size : size / 2f;
        float deepest = 0f;
        for (int i = 0; i < 180; i++)
        {
            f.Step();
            deepest = MathF.Max(deepest, half - body.Position.Y);
        }
        // It rests about a centimetre deep (the contact slop); a step at 20 m/s covers 33 cm.
        Assert.True(deepest < 0.025f, $"{kind} sank {deepest:F3} m into the floor");
    }
}
