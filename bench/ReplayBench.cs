using System.Diagnostics;
using System.Numerics;
using Knockabout.Game.Flow;

namespace Knockabout.Bench;

/// <summary>
/// The instant replay's ring at 1,000 bodies over its full 20 s: replay-1000-memory, the managed heap it holds once
/// full, MB; replay-1000-record, the cost of recording one frame of 1,000 poses, µs; replay-1000-show, the cost of
/// finding a moment and reading its 1,000 poses back, µs.
/// </summary>
internal static class ReplayBench
{
    public static void Run()
    {
        const int bodies = 1000;
        var things = Enumerable.Range(0, bodies).Select(_ => new object()).ToArray();
        GC.Collect();
        long before = GC.GetTotalMemory(true);
        var ring = new ReplayBuffer<object>(InstantReplay.Frames);
        var random = new Random(1);
        var poses = Enumerable.Range(0, bodies).Select(_ => new Vector3(random.NextSingle(), random.NextSingle(), random.NextSingle())).ToArray();
        void Record(int frame)
        {
            var f = ring.Begin(frame / 60.0, bodies);
            for (int i = 0; i < bodies; i++) ReplayBuffer<object>.Add(f, ring.Track(things[i]), poses[i] + new Vector3(frame * 0.01f), Quaternion.Identity);
        }
        for (int frame = 0; frame < InstantReplay.Frames; frame++) Record(frame);
        long held = GC.GetTotalMemory(true) - before;
        Bench.Report("replay-1000-memory", held / (1024.0 * 1024.0), "MB");

        const int rounds = 3000;
        var clock = Stopwatch.StartNew();
        for (int frame = 0; frame < rounds; frame++) Record(InstantReplay.Frames + frame);
        Bench.Report("replay-1000-record", clock.Elapsed.TotalMilliseconds * 1000.0 / rounds, "us");

        float sum = 0;
        clock.Restart();
        for (int r = 0; r < rounds; r++)
        {
            var f = ring[ring.IndexAt(ring.Oldest + (r % 1000) * 0.02)];
            for (int i = 0; i < f.Count; i++) sum += f.Positions[i].X + f.Rotations[i].W;
        }
        Bench.Report("replay-1000-show", clock.Elapsed.TotalMilliseconds * 1000.0 / rounds, "us");
        GC.KeepAlive(sum);
    }
}
