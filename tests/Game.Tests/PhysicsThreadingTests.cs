using System.Numerics;
using Knockabout.Platform.Hosting;
using Knockabout.Platform.Physics;
using Knockabout.Platform.SceneGraph;

namespace Knockabout.Game.Tests;

/// <summary>
/// The physics steps on worker threads by itself once many bodies are awake, as in the game's window; the headless
/// harness keeps every step single-threaded, so a replay inside one test repeats exactly.
/// </summary>
public class PhysicsThreadingTests
{
    private const int Threshold = PhysicsWorld.DefaultAutoMultithreadAwakeBodies;

    /// <summary>Boxes in a wide grid high in the air: each falls alone, awake, touching nothing.</summary>
    private static void FallingBoxes(Scene scene, int count)
    {
        for (int i = 0; i < count; i++)
        {
            var box = scene.CreateObject("box" + i);
            box.Position = new Vector3(i % 25 * 2f, 50f, i / 25 * 2f);
            box.AddComponent<BoxCollider>();
            box.AddComponent<RigidBody>();
        }
    }

    /// <summary>Runs a few frames and tells whether any step went to the worker threads, and how many bodies were awake.</summary>
    private static (bool Threaded, int Awake) Run(HeadlessHost host)
    {
        bool threaded = false;
        for (int i = 0; i < 5; i++)
        {
            host.Step();
            threaded |= host.Scene.Physics.SteppedMultithreaded;
        }
        return (threaded, host.Scene.Physics.AwakeBodyCount);
    }

    [Theory]
    [InlineData(Threshold + 20, true)]
    [InlineData(Threshold - 20, false)]
    public void WithTheSwitchOn_StepsOnWorkerThreads_OnlyFromTheThresholdOfAwakeBodies(int bodies, bool threaded)
    {
        using var host = new HeadlessHost(autoMultithreadedPhysics: true);
        host.Load("boxes", s => FallingBoxes(s, bodies));

        var (ran, awake) = Run(host);

        Assert.Equal(bodies, awake);
        Assert.Equal(threaded, ran);
        Assert.Equal(threaded, host.Scene.Physics.SteppedMultithreaded);
    }

    [Fact]
    public void TheHarness_StaysSingleThreaded_WithManyBodiesAwake_WhileTheWindowsEngineHasTheSwitchOn()
    {
        using var h = GameHarness.Tiny(s => FallingBoxes(s, Threshold + 20));

        var (ran, awake) = Run(h.Host);

        Assert.True(awake > Threshold, $"only {awake} bodies awake");
        Assert.False(ran);
        Assert.Equal(0, h.Scene.Physics.AutoMultithreadAwakeBodies);
        // The game's window builds its engine with the default options.
        Assert.Equal(Threshold, new EngineOptions().AutoMultithreadAwakeBodies);
    }
}
