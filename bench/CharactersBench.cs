using System.Diagnostics;
using System.Numerics;
using Knockabout.Platform.Hosting;
using Knockabout.Game.Characters;
using Knockabout.Game.Content;
using Knockabout.Game.Editor;
using Knockabout.Game.Player;
using Knockabout.Game.State;

namespace Knockabout.Bench;

/// <summary>
/// 100 living attackers chasing the player across the arena in play mode: navigation, the bodies' poses moved by
/// velocity, and the physics of their 1,200 bodies (kinematic, the standing capsules colliding), per 60 Hz frame of the whole game loop, with the physics
/// step single-threaded and multithreaded. They start 18 to 26 m away and are timed before any reaches the player.
/// </summary>
internal static class CharactersBench
{
    private const int Count = 100, Warmup = 30, Timed = 120, Runs = 5;

    public static void Run()
    {
        Measure(false);
        Measure(true);
        var single = new List<double>();
        var multi = new List<double>();
        for (int i = 0; i < Runs; i++)
        {
            single.Add(Measure(false));
            multi.Add(Measure(true));
        }
        Bench.Report("characters-100", Bench.Median(single), "ms");
        Bench.Report("characters-100-mt", Bench.Median(multi), "ms");
    }

    /// <summary>Mean milliseconds per frame over the timed frames.</summary>
    private static double Measure(bool multithreaded)
    {
        Bench.Quiesce();
        using var host = new HeadlessHost();
        KnockaboutGame.Start(host.Engine);
        host.Step();
        var scene = host.Scene;
        scene.Physics.Multithreaded = multithreaded;
        var template = ObjectPlacement.Instance!.objectsToPlace[CatalogueIndex.Attacker];
        var player = playerScript.Instance.Owner.Position;
        var rng = new Random(7);
        for (int i = 0; i < Count; i++)
        {
            float angle = i * MathF.Tau / Count;
            float r = 18f + 8f * rng.NextSingle();
            var at = new Vector3(player.X + r * MathF.Sin(angle), 0f, player.Z + r * MathF.Cos(angle));
            var attacker = scene.Instantiate(template, at, Quaternion.Identity);
            RagDollHandler.Instance!.attackerList.Add(attacker);
        }
        staticVAriables.play = true;
        try
        {
            host.Step(Warmup);
            var watch = Stopwatch.StartNew();
            host.Step(Timed);
            watch.Stop();
            int dead = RagDollHandler.Instance!.attackerList.Count;
            if (dead != Count) throw new InvalidOperationException($"{Count - dead} attackers fell during the run");
            return watch.Elapsed.TotalMilliseconds / Timed;
        }
        finally
        {
            staticVAriables.play = false;
        }
    }
}
