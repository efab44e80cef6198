using System.Diagnostics;
using System.Numerics;
using Knockabout.Platform.Diagnostics;
using Knockabout.Platform.Hosting;
using Knockabout.Platform.Physics;
using Knockabout.Platform.SceneGraph;
using Knockabout.Platform.Storage;
using Knockabout.Game.Characters;
using Knockabout.Game.Content;
using Knockabout.Game.Editor;
using Knockabout.Game.Editor.Kinds;
using Knockabout.Game.Flow;
using Knockabout.Game.Layout;

namespace Knockabout.Bench;

/// <summary>
/// The arena under load, in play mode: 1,000 props with physics on (catalogue entries 0 to 14 in turn) spread over the
/// floor and the decks, 50 characters (attackers, defenders and followers), 4 cannons firing balls and ragdolls at the
/// player every 1 to 2 s, and 2 ragdoll spawners. The layout is written into the store as a saved layout and rebuilt by
/// the arena's own start-up, so every object gets the play set-up a player's would. When a shot knocks the player
/// over, the player taps revive at once, so time runs at its normal speed.
/// stress-sim / stress-sim-st: game code and simulation per 60 Hz frame (no drawing), median over the timed frames,
/// with the arena's own physics threading and with single-threaded steps.
/// soak-10min: ten minutes of game time with the spawners running; growth of the managed heap after warm-up, and the
/// 99th percentile of the frame time.
/// perf-overlay-1000: the F3 overlay's figures kept up to date in that arena, per frame (mean over 10 s, the frames
/// that rewrite the text included) and the bytes allocated per frame; beside it, as the anchor, one walk over the
/// whole scene asking each object for its character scripts, which the overlay used to do every frame.
/// </summary>
internal static class StressBench
{
    private const int Props = 1000, Attackers = 20, Defenders = 15, Followers = 15, Cannons = 4, Spawners = 2;
    private const float Frame = 1f / 60f;
    /// <summary>Frames of play before timing (3 s: the props have settled, the first attackers reach the player), then timed (5 s), per run.</summary>
    private const int WarmupFrames = 180, TimedFrames = 300, Runs = 3;

    /// <summary>A free disc around the player's start: the cannons stand on its edge with a clear line of fire.</summary>
    private const float ClearRadius = 9f, CannonDistance = 8f, SpawnerDistance = 12f;
    /// <summary>Space left between neighbours, metres.</summary>
    private const float Gap = 0.25f;

    public static void RunSim()
    {
        // Warm-up run: the JIT settles before anything is timed.
        Measure(singleThreaded: false, new List<double>(), 60);
        var mt = new List<double>();
        var st = new List<double>();
        Info info = default;
        for (int r = 0; r < Runs; r++)
        {
            info = Measure(singleThreaded: false, mt, TimedFrames);
            Measure(singleThreaded: true, st, TimedFrames);
        }
        Bench.Report("stress-sim", Bench.Median(mt), "ms");
        Bench.Report("stress-sim-st", Bench.Median(st), "ms");
        Console.Error.WriteLine($"stress-sim: after the last multithreaded run {info}");
    }

    public static void RunOverlay()
    {
        const int frames = 600;
        using var host = StartArena(singleThreaded: false, new DebugLog { KeepLines = false });
        Frames(host, WarmupFrames, null);
        var figures = new Knockabout.Desktop.Ui.PerfFigures();
        // Warm-up: the JIT, and a first full count.
        for (int i = 0; i < 60; i++) figures.Update(host.Scene, host.Store, 0, i * (double)Frame);
        Bench.Quiesce();
        var ours = new List<double>();
        var walks = new List<double>();
        long bytes = 0, walkBytes = 0;
        int walked = 0;
        for (int i = 0; i < frames; i++)
        {
            host.Engine.Tick(Frame);
            figures.AddFrame(Frame);
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            figures.Update(host.Scene, host.Store, 0, host.Engine.Time.Time);
            ours.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            bytes += GC.GetAllocatedBytesForCurrentThread() - b0;

            b0 = GC.GetAllocatedBytesForCurrentThread();
            t0 = Stopwatch.GetTimestamp();
            walked = WalkForCharacters(host.Scene);
            walks.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            walkBytes += GC.GetAllocatedBytesForCurrentThread() - b0;
        }
        Bench.Report("perf-overlay-1000", ours.Average(), "ms");
        Bench.Report("perf-overlay-1000-alloc", bytes / (double)frames, "bytes");
        Bench.Report("perf-overlay-1000-walk", walks.Average(), "ms");
        Bench.Report("perf-overlay-1000-walk-alloc", walkBytes / (double)frames, "bytes");
        Console.Error.WriteLine($"perf-overlay: longest frame {ours.Max():0.000} ms; {figures.CharactersAlive} characters alive counted, {walked} by the walk; " +
                                $"{host.Scene.AllObjects().Count()} objects");
    }

    /// <summary>Every object of the scene asked for each character script, as the overlay once did every frame.</summary>
    private static int WalkForCharacters(Scene scene)
    {
        int alive = 0;
        foreach (var o in scene.AllObjects())
        {
            if (!o.ActiveInHierarchy) continue;
            if (o.GetComponent<attackerScript>() is { dead: false } || o.GetComponent<DefenderScript>() is { dead: false }
                || o.GetComponent<followerScript>() is { dead: false } || o.GetComponent<idleScript>() is { dead: false })
                alive++;
        }
        return alive;
    }

    public static void RunSoak()
    {
        const int gameSeconds = 600;
        int shots = 0, spawns = 0;
        var log = new DebugLog { KeepLines = false };
        log.AddSink(line =>
        {
            if (line.StartsWith("initalized Ammo with attacker", StringComparison.Ordinal)) spawns++;
            else if (line.StartsWith("initalized Ammo with", StringComparison.Ordinal)) shots++;
        });
        using var host = StartArena(singleThreaded: false, log);
        var watch = Stopwatch.StartNew();
        Frames(host, WarmupFrames, null);
        Bench.Quiesce();
        long before = GC.GetTotalMemory(true);
        var times = new List<double>(gameSeconds * 60);
        double start = host.Engine.Time.Time;
        int deaths = 0;
        while (host.Engine.Time.Time - start < gameSeconds)
            deaths += Frames(host, 60, times);
        long after = GC.GetTotalMemory(true);
        watch.Stop();
        var firstMinute = Bench.Median(times.Take(3600));
        var lastMinute = Bench.Median(times.Skip(times.Count - 3600));
        times.Sort();
        double p99 = times[(int)Math.Ceiling(times.Count * 0.99) - 1];
        Bench.Report("soak-10min", (after - before) / (1024.0 * 1024.0), "MB");
        Bench.Report("soak-10min-p99", p99, "ms");
        Bench.Report("soak-10min-median", Bench.Median(times), "ms");
        Bench.Report("soak-10min-first-minute", firstMinute, "ms");
        Bench.Report("soak-10min-last-minute", lastMinute, "ms");
        Bench.Report("soak-10min-wall", watch.Elapsed.TotalSeconds, "s");
        Console.Error.WriteLine($"soak: {Info.Of(host)}; {spawns} characters spawned, {shots} cannon shots, the player knocked over {deaths} times; " +
                                $"managed heap {before / 1048576.0:0.0} -> {after / 1048576.0:0.0} MB");
    }

    /// <summary>
    /// Where the worker threads start to pay: the physics step of N awake bodies (boxes tumbling onto each other in
    /// small heaps), single-threaded against multithreaded, median of alternating runs. Prints both for each N, and as
    /// the figure the smallest N from which the threads won at every larger N.
    /// </summary>
    public static void RunCrossover()
    {
        int[] counts = [50, 100, 150, 200, 300, 400, 600, 800];
        StepTime(200, true);
        StepTime(200, false);
        int? from = null;
        foreach (int n in counts)
        {
            var st = new List<double>();
            var mt = new List<double>();
            for (int r = 0; r < 5; r++)
            {
                st.Add(StepTime(n, false));
                mt.Add(StepTime(n, true));
            }
            double s = Bench.Median(st), m = Bench.Median(mt);
            Bench.Report($"physics-step-{n}-st", s, "ms");
            Bench.Report($"physics-step-{n}-mt", m, "ms");
            if (m < s) from ??= n;
            else from = null;
        }
        Bench.Report("physics-mt-crossover", from ?? double.NaN, "bodies");
    }

    /// <summary>Median step time (the engine's whole physics step) of <paramref name="n"/> boxes dropped in heaps of five.</summary>
    private static double StepTime(int n, bool threaded)
    {
        using var host = new HeadlessHost();
        host.Load("heaps", scene =>
        {
            var floor = scene.CreateObject("floor");
            floor.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
            for (int i = 0; i < n; i++)
            {
                int heap = i / 5, level = i % 5;
                var box = scene.CreateObject("box");
                box.Position = new Vector3(heap % 20 * 3f, 0.6f + level * 1.3f, heap / 20 * 3f);
                box.EulerAngles = new Vector3(level * 7f, heap * 13f, level * 5f);
                box.AddComponent<BoxCollider>();
                box.AddComponent<RigidBody>();
            }
        });
        host.Scene.Physics.Multithreaded = threaded;
        host.Step(10);
        var times = new List<double>();
        for (int i = 0; i < 60; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        return Bench.Median(times);
    }

    // ------------------------------------------------------------------ running

    /// <summary>What the arena holds at the end of a run (diagnostics on the error stream).</summary>
    private readonly record struct Info(int Bodies, int Awake, bool LastStepThreaded, int Objects, int ActiveObjects, int LivingAttackers)
    {
        public static Info Of(HeadlessHost host) =>
            new(host.Scene.Physics.BodyCount, host.Scene.Physics.AwakeBodyCount, host.Scene.Physics.SteppedMultithreaded,
                host.Scene.AllObjects().Count(), host.Scene.AllObjects().Count(o => o.ActiveInHierarchy),
                RagDollHandler.Instance?.attackerList.Count(o => o.Exists() && o.ActiveInHierarchy) ?? 0);
    }

    /// <summary>One run: the arena in play, warmed up, then <paramref name="frames"/> frames timed into <paramref name="times"/>.</summary>
    private static Info Measure(bool singleThreaded, List<double> times, int frames)
    {
        using var host = StartArena(singleThreaded, new DebugLog { KeepLines = false });
        Frames(host, WarmupFrames, null);
        Bench.Quiesce();
        Frames(host, frames, times);
        return Info.Of(host);
    }

    /// <summary>The arena started on the stored layout, its game begun and play running; the log keeps no lines, as the app's does not.</summary>
    private static HeadlessHost StartArena(bool singleThreaded, DebugLog log)
    {
        var store = PreferenceStore.InMemory();
        WriteLayout(store);
        Bench.Quiesce();
        var host = new HeadlessHost(store, log, autoMultithreadedPhysics: !singleThreaded);
        KnockaboutGame.Start(host.Engine);
        host.Step();
        host.Tap("playMainBtn");
        host.Tap("playBtn");
        int placed = ObjectPlacement.Instance!.objectsInEnviroment.Count;
        if (placed != Props + Attackers + Defenders + Followers + Cannons + Spawners)
            throw new InvalidOperationException($"the arena restored {placed} objects");
        return host;
    }

    /// <summary>Runs frames, timing each into <paramref name="times"/>; taps revive whenever the player is down. Returns the knock-overs seen.</summary>
    private static int Frames(HeadlessHost host, int count, List<double>? times)
    {
        int deaths = 0;
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < count; i++)
        {
            host.Engine.Tick(Frame);
            long t1 = Stopwatch.GetTimestamp();
            times?.Add(Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds);
            if (MainUi.Instance.revive.ActiveInHierarchy)
            {
                deaths++;
                host.Ui.Tap("revive");
            }
            t0 = Stopwatch.GetTimestamp();
        }
        return deaths;
    }

    // ------------------------------------------------------------------ the layout

    /// <summary>A thing to place: its catalogue entry, its footprint's size and middle in its own frame, its turn.</summary>
    private readonly record struct Item(int Entry, Vector2 Size, Vector2 Offset, float Yaw, float Power = 0, float Rate = 0, int Ammo = 0);

    private static List<(Item Item, Vector3 At)>? _plan;

    /// <summary>The saved layout of the stress arena, written key by key as the editor's save writes it.</summary>
    private static void WriteLayout(PreferenceStore store)
    {
        var counts = new int[CatalogueIndex.Count];
        foreach (var (item, at) in _plan ??= Plan())
        {
            int n = ++counts[item.Entry];
            var record = new RecordWriter(store, item.Entry, n);
            record.Float(LayoutRecord.PositionInX, at.X);
            record.Float(LayoutRecord.PositionInY, at.Y);
            record.Float(LayoutRecord.PositionInZ, at.Z);
            record.Float(LayoutRecord.RotationInX, 0f);
            record.Float(LayoutRecord.RotationInY, item.Yaw);
            record.Float(LayoutRecord.RotationInZ, 0f);
            switch (CatalogueSlots.KindOf(item.Entry))
            {
                case KinematicPropKind:
                    record.Flag(LayoutRecord.Touchable, true);
                    record.Flag(LayoutRecord.ApplyPhysic, true);
                    break;
                case CannonKind:
                    record.Float(LayoutRecord.Rate, item.Rate);
                    record.Int(LayoutRecord.Target, 0);
                    record.Int(LayoutRecord.Ammo, item.Ammo);
                    record.Float(LayoutRecord.Power, item.Power);
                    break;
            }
        }
        for (int j = 0; j < CatalogueIndex.Count; j++) store.SetInt(LayoutRecord.CountKey(j), counts[j]);
    }

    /// <summary>Where everything stands: fixed pieces round the player, the rest at random free spots.</summary>
    private static List<(Item Item, Vector3 At)> Plan()
    {
        var templates = Catalogue();
        var rng = new Random(2024);
        var player = ArenaScene.PlayerStart;

        // Fixed pieces first: the cannons on the edge of the clear disc, the spawners a little further out, all facing the player.
        var fixedItems = new List<(Item Item, Vector3 At)>();
        float[] rates = [1f, 1.5f, 2f, 1.25f];
        for (int c = 0; c < Cannons; c++)
        {
            float angle = c * MathF.PI / 2 + MathF.PI / 4;
            var at = player + new Vector3(MathF.Sin(angle), 0, MathF.Cos(angle)) * CannonDistance;
            fixedItems.Add((new Item(CatalogueIndex.Cannon, Vector2.One, Vector2.Zero, YawToward(at, player), Power: 6000f, Rate: rates[c], Ammo: c % 2), at));
        }
        for (int s = 0; s < Spawners; s++)
        {
            float angle = s * MathF.PI;
            var at = player + new Vector3(MathF.Sin(angle), 0, MathF.Cos(angle)) * SpawnerDistance;
            fixedItems.Add((new Item(CatalogueIndex.Spawner, Vector2.One, Vector2.Zero, YawToward(at, player)), at));
        }

        // The rest go where they fit: biggest first, each at a random free spot on a deck or the floor.
        var loose = new List<Item>();
        for (int i = 0; i < Props; i++) loose.Add(Footprint(templates[i % 15]) is var (size, middle) ? new Item(i % 15, size, middle, 0f) : default);
        foreach (var (entry, n) in new[] { (CatalogueIndex.Attacker, Attackers), (CatalogueIndex.Defender, Defenders), (CatalogueIndex.Follower, Followers) })
            for (int i = 0; i < n; i++) loose.Add(new Item(entry, new Vector2(0.8f, 0.8f), Vector2.Zero, rng.NextSingle() * 360f));
        // Shuffled, so that neighbours differ.
        for (int i = loose.Count - 1; i > 0; i--)
        {
            int k = rng.Next(i + 1);
            (loose[i], loose[k]) = (loose[k], loose[i]);
        }

        var rows = new Rows();
        foreach (var (item, at) in fixedItems) rows.Claim(at, new Vector2(3f, 3f));
        var placed = new List<(Item, Vector3)>(fixedItems);
        placed.AddRange(rows.Place(loose, shallow: 1.2f));

        return placed;
    }

    private static float YawToward(Vector3 from, Vector3 to) => MathF.Atan2(to.X - from.X, to.Z - from.Z) * MathUtil.Rad2Deg;

    /// <summary>The catalogue's templates, from an arena of their own.</summary>
    private static ObjectTemplate[] Catalogue()
    {
        using var host = new HeadlessHost();
        KnockaboutGame.Start(host.Engine);
        return ObjectPlacement.Instance!.objectsToPlace;
    }

    /// <summary>The extent on the floor (x, z) of a template's colliders, standing unturned.</summary>
    private static (Vector2 Size, Vector2 Middle) Footprint(ObjectTemplate template)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var o in template.Prototype.SelfAndDescendants())
            foreach (var c in o.GetComponents<Collider>())
            {
                if (c.IsTrigger) continue;
                var half = c switch
                {
                    BoxCollider b => b.Size / 2,
                    SphereCollider s => new Vector3(s.Radius),
                    CapsuleCollider k => new Vector3(k.Radius, k.Height / 2, k.Radius),
                    _ => new Vector3(0.5f),
                } * o.LossyScale;
                for (int corner = 0; corner < 8; corner++)
                {
                    var local = c.Center * o.LossyScale + new Vector3((corner & 1) == 0 ? -half.X : half.X, (corner & 2) == 0 ? -half.Y : half.Y, (corner & 4) == 0 ? -half.Z : half.Z);
                    var world = o.Position + Vector3.Transform(local, o.Rotation);
                    min = Vector2.Min(min, new Vector2(world.X, world.Z));
                    max = Vector2.Max(max, new Vector2(world.X, world.Z));
                }
            }
        return (max - min, (max + min) / 2);
    }

    /// <summary>
    /// Rows of things on the decks, then on the floor, each thing turned with its long side along the row: deep rows for
    /// the big props, shallow ones for the rest, taken in turn so that both kinds spread over the whole arena. A row
    /// skips the ramps, the flag, the clear disc round the player and whatever was claimed before.
    /// </summary>
    private sealed class Rows
    {
        private const float Half = ArenaScene.FloorSize / 2 - 0.8f, Margin = 0.4f;
        private readonly List<(Vector2 Min, Vector2 Max)> _blocked = new()
        {
            // The ramps up to the decks, and the flag.
            (new Vector2(-15.5f, 8.2f), new Vector2(-9f, 11.8f)),
            (new Vector2(21.2f, 3.5f), new Vector2(24.8f, 15.5f)),
            (new Vector2(-1.5f, 20.5f), new Vector2(1.5f, 23.5f)),
        };
        private static readonly Vector2 Player = new(ArenaScene.PlayerStart.X, ArenaScene.PlayerStart.Z);

        /// <summary>The decks' tops (min, max, height), then the floor.</summary>
        private static readonly (Vector2 Min, Vector2 Max, float Y)[] Regions =
        [
            (new Vector2(-23f, 6f) + new Vector2(Margin), new Vector2(-15f, 14f) - new Vector2(Margin), 1.2f),
            (new Vector2(17f, 15f) + new Vector2(Margin), new Vector2(25f, 21f) - new Vector2(Margin), 2.4f),
            (new Vector2(-20.5f, -19f) + new Vector2(Margin), new Vector2(-11.5f, -13f) - new Vector2(Margin), 0.25f),
            (new Vector2(-Half), new Vector2(Half), 0f),
        ];

        public void Claim(Vector3 at, Vector2 size) =>
            _blocked.Add((new Vector2(at.X, at.Z) - size / 2, new Vector2(at.X, at.Z) + size / 2));

        /// <summary>Places every thing; a thing whose depth is above <paramref name="shallow"/> goes in a deep row.</summary>
        public List<(Item, Vector3)> Place(List<Item> things, float shallow)
        {
            var turned = things.Select(t => t with { Size = t.Size.X >= t.Size.Y ? t.Size : new Vector2(t.Size.Y, t.Size.X), Yaw = t.Size.X >= t.Size.Y ? t.Yaw : t.Yaw + 90f }).ToList();
            var deep = new Queue<Item>(turned.Where(t => t.Size.Y > shallow));
            var flat = new Queue<Item>(turned.Where(t => t.Size.Y <= shallow));
            int deepTotal = Math.Max(1, deep.Count), flatTotal = Math.Max(1, flat.Count);
            float deepRow = deep.Count > 0 ? deep.Max(t => t.Size.Y) : 0f;
            var placed = new List<(Item, Vector3)>();
            foreach (var (min, max, y) in Regions)
            {
                float z = min.Y;
                // Each deck fills up before the floor; so does each row before the next.
                while (deep.Count + flat.Count > 0)
                {
                    bool takeDeep = deep.Count > 0 && (flat.Count == 0 || (float)deep.Count / deepTotal >= (float)flat.Count / flatTotal);
                    var queue = takeDeep ? deep : flat;
                    float depth = takeDeep ? deepRow : shallow;
                    if (z + depth > max.Y)
                    {
                        // A deck too shallow for a deep row may still take shallow ones.
                        if (takeDeep && flat.Count > 0 && z + shallow <= max.Y) { queue = flat; depth = shallow; }
                        else break;
                    }
                    float x = min.X;
                    while (queue.Count > 0)
                    {
                        var thing = queue.Peek();
                        var lo = new Vector2(x, z);
                        var hi = lo + new Vector2(thing.Size.X, depth);
                        if (hi.X > max.X) break;
                        if (Blocker(lo, hi, onFloor: y == 0f) is { } skipTo) { x = skipTo + Gap; continue; }
                        queue.Dequeue();
                        // The root stands where the middle of its footprint comes out in the middle of the spot.
                        var middle = new Vector2(x + thing.Size.X / 2, z + depth / 2);
                        var offset = Vector3.Transform(new Vector3(thing.Offset.X, 0f, thing.Offset.Y), MathUtil.FromEuler(0f, thing.Yaw, 0f));
                        placed.Add((thing, new Vector3(middle.X - offset.X, y, middle.Y - offset.Z)));
                        x = hi.X + Gap;
                    }
                    z += depth + Gap;
                }
            }
            if (deep.Count + flat.Count > 0) throw new InvalidOperationException($"no room left for {deep.Count + flat.Count} things");
            return placed;
        }

        /// <summary>The right edge of what blocks the rectangle, or null when it is free.</summary>
        private float? Blocker(Vector2 lo, Vector2 hi, bool onFloor)
        {
            foreach (var (bmin, bmax) in _blocked)
                if (lo.X < bmax.X + Gap && hi.X > bmin.X - Gap && lo.Y < bmax.Y + Gap && hi.Y > bmin.Y - Gap) return bmax.X;
            var nearest = Vector2.Clamp(Player, lo, hi);
            if (Vector2.Distance(nearest, Player) < ClearRadius) return Player.X + MathF.Sqrt(MathF.Max(0f, ClearRadius * ClearRadius - MathF.Pow(MathF.Max(0f, MathF.Max(lo.Y - Player.Y, Player.Y - hi.Y)), 2)));
            // The decks stand on the floor: a floor row goes round them.
            if (onFloor)
                foreach (var (min, max, y) in Regions)
                    if (y > 0f && lo.X < max.X + Margin + Gap && hi.X > min.X - Margin - Gap && lo.Y < max.Y + Margin + Gap && hi.Y > min.Y - Margin - Gap)
                        return max.X + Margin;
            return null;
        }
    }
}
