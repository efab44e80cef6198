using System.Diagnostics;
using System.Numerics;
using Knockabout.Platform.Hosting;
using Knockabout.Platform.Navigation;
using Knockabout.Platform.SceneGraph;
using Knockabout.Platform.Storage;
using Knockabout.Game.Content;
using Knockabout.Game.Editor;
using Knockabout.Game.Layout;
using Knockabout.Game.State;

namespace Knockabout.Bench;

/// <summary>
/// Navigation in the real arena with 100 props placed over it (every still-standing prop of the catalogue in turn, each
/// at its own spot and heading, as the editor leaves them):
/// bake: baking the mesh from the scene (gathering its colliders included), median of runs, and the look for a change
/// that play makes once a second when nothing has changed;
/// path query: one path search (A*, funnel, straightening) between seeded random points of the mesh, median;
/// crowd: 100 agents chasing a target that runs round the arena, each setting its destination every frame as a chaser
/// does, mean cost of their frame at 60 Hz (planning, following, keeping apart, moving), with the 99th percentile and the
/// worst frame too.
/// </summary>
internal static class NavBench
{
    private const int Props = 100;
    private const int BakeRuns = 21;
    private const int Queries = 2000;
    private const int Agents = 100;
    private const int CrowdWarmFrames = 120, CrowdFrames = 1200;

    private static readonly int[] PropEntries =
    [
        CatalogueIndex.Crate, CatalogueIndex.SmallBox, CatalogueIndex.Plank, CatalogueIndex.Ramp, CatalogueIndex.Stairs,
        CatalogueIndex.Pillar, CatalogueIndex.TrafficCone, CatalogueIndex.Tyre, CatalogueIndex.Bench, CatalogueIndex.Table,
        CatalogueIndex.Chair, CatalogueIndex.Shelf, CatalogueIndex.BigBlock, CatalogueIndex.LowWall, CatalogueIndex.Pallet,
    ];

    public static void Bake()
    {
        using var host = Arena();
        var settings = ArenaScene.NavigationSettings();
        NavMesh mesh = null!;
        for (int i = 0; i < 3; i++) mesh = NavMesh.Bake(host.Scene, settings);
        var times = new List<double>();
        for (int i = 0; i < BakeRuns; i++)
        {
            Bench.Quiesce();
            var watch = Stopwatch.StartNew();
            mesh = NavMesh.Bake(host.Scene, settings);
            times.Add(watch.Elapsed.TotalMilliseconds);
        }
        Bench.Report("nav-bake-arena", Bench.Median(times), "ms");
        Bench.Report("nav-arena-cells", mesh.CellCount, "cells");
        Bench.Report("nav-arena-regions", mesh.RegionCount, "regions");

        // What the game thread pays for the look once a second in play when nothing has moved: gathering and
        // fingerprinting the colliders, no bake.
        host.Scene.Navigation.Bake(settings);
        var looks = new List<double>();
        for (int i = 0; i < BakeRuns; i++)
        {
            var watch = Stopwatch.StartNew();
            if (host.Scene.Navigation.Rebake()) throw new InvalidOperationException("the arena changed between two looks");
            looks.Add(watch.Elapsed.TotalMilliseconds);
        }
        Bench.Report("nav-refresh-unchanged", Bench.Median(looks), "ms");
    }

    public static void PathQuery()
    {
        using var host = Arena();
        var mesh = host.Scene.Navigation.Bake(ArenaScene.NavigationSettings());
        var rng = new Random(4242);
        var pairs = new (Vector3 From, Vector3 To)[Queries];
        for (int i = 0; i < Queries; i++) pairs[i] = (RandomPoint(mesh, rng), RandomPoint(mesh, rng));
        var corners = new List<Vector3>();
        // Warm-up: enough searches, and time, for the JIT to settle on its optimised code.
        for (int round = 0; round < 3; round++)
        {
            foreach (var (from, to) in pairs) mesh.CalculatePath(from, to, corners);
            Thread.Sleep(200);
        }
        Bench.Quiesce();

        var times = new double[Queries];
        double length = 0, straight = 0;
        for (int i = 0; i < Queries; i++)
        {
            long start = Stopwatch.GetTimestamp();
            mesh.CalculatePath(pairs[i].From, pairs[i].To, corners);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            length += NavMesh.PathLength(corners);
            straight += Vector3.Distance(pairs[i].From, pairs[i].To);
        }
        Array.Sort(times);
        Bench.Report("nav-path-query", Bench.Median(times), "us");
        Bench.Report("nav-path-query-p95", times[(int)(Queries * 0.95)], "us");
        Bench.Report("nav-path-detour", length / straight, "ratio");
    }

    public static void Crowd()
    {
        using var host = Arena();
        var scene = host.Scene;
        var mesh = scene.Navigation.Bake(ArenaScene.NavigationSettings());
        var rng = new Random(99);

        var target = scene.CreateObject("target");
        var clock = scene.CreateObject("crowd clock").AddComponent<CrowdStart>();
        clock.Target = target;
        for (int i = 0; i < Agents; i++)
        {
            var o = scene.CreateObject("agent" + i);
            o.Position = RandomPoint(mesh, rng);
            var agent = o.AddComponent<NavAgent>();
            agent.Speed = 5f;
            agent.Acceleration = 12f;
            agent.StoppingDistance = 0.5f;
            clock.Agents.Add(agent);
        }
        var stop = scene.CreateObject("crowd clock stop").AddComponent<CrowdStop>();
        stop.Clock = clock;

        host.Step(CrowdWarmFrames);
        Bench.Quiesce();
        stop.Frames.Clear();
        host.Step(CrowdFrames);
        var frames = stop.Frames.OrderBy(f => f).ToArray();
        Bench.Report("nav-crowd-100", frames.Average(), "ms");
        Bench.Report("nav-crowd-100-p99", frames[(int)(frames.Length * 0.99)], "ms");
        Bench.Report("nav-crowd-100-max", frames[^1], "ms");
    }

    /// <summary>Runs first among the crowd's components each frame: starts the clock, moves the target, sets every destination.</summary>
    private sealed class CrowdStart : Component
    {
        public SceneObject Target = null!;
        public readonly List<NavAgent> Agents = new();
        public long StartedAt;
        private float _angle;

        protected internal override void Update()
        {
            StartedAt = Stopwatch.GetTimestamp();
            // Round the middle of the arena at a run (5 m/s on a 14 m circle), now and then by the decks.
            _angle += Time.DeltaTime * 5f / 14f;
            Target.Position = new Vector3(MathF.Cos(_angle) * 14f, 0f, MathF.Sin(_angle) * 14f);
            foreach (var agent in Agents) agent.SetDestination(Target.Position);
        }
    }

    /// <summary>Runs last among them: stops the clock.</summary>
    private sealed class CrowdStop : Component
    {
        public CrowdStart Clock = null!;
        public readonly List<double> Frames = new();

        protected internal override void Update() => Frames.Add(Stopwatch.GetElapsedTime(Clock.StartedAt).TotalMilliseconds);
    }

    private static Vector3 RandomPoint(NavMesh mesh, Random rng)
    {
        float half = ArenaScene.FloorSize / 2f;
        var p = new Vector3(rng.NextSingle() * 2f * half - half, 0f, rng.NextSingle() * 2f * half - half);
        mesh.SamplePosition(p, out var onMesh);
        return onMesh;
    }

    /// <summary>The arena after its first frame, with the props placed and settled into the physics world.</summary>
    private static HeadlessHost Arena()
    {
        var host = new HeadlessHost(PreferenceStore.InMemory());
        KnockaboutGame.Start(host.Engine);
        host.Step();
        var editor = ObjectPlacement.Instance!;
        var rng = new Random(2024);
        for (int i = 0; i < Props; i++)
        {
            int index = PropEntries[i % PropEntries.Length];
            var placed = editor.Scene!.Instantiate(editor.objectsToPlace[index]);
            var position = new Vector3(rng.NextSingle() * 52f - 26f, 0f, rng.NextSingle() * 52f - 26f);
            var rotation = new Vector3(0f, rng.NextSingle() * 360f, 0f);
            placed.Position = position;
            placed.EulerAngles = rotation;
            placed.Tag = "Pick";
            var marker = placed.GetComponent<prefebScript>()!;
            (marker.prefebIndex, marker.position, marker.rotation) = (index, position, rotation);
            editor.objectsInEnviroment.Add(placed);
            staticVAriables.prfebCount![index]++;
        }
        host.Step();
        return host;
    }
}
