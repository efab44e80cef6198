using System.Diagnostics;
using System.Numerics;
using Knockabout.Platform.Diagnostics;
using Knockabout.Platform.Hosting;
using Knockabout.Platform.Storage;
using Knockabout.Game.Content;
using Knockabout.Game.Editor;
using Knockabout.Game.Hazards;
using Knockabout.Game.Layout;

namespace Knockabout.Bench;

/// <summary>
/// A barrel going off among 500 props: 250 stacks of two crates (physics on) in a square round one barrel, in play,
/// settled for 3 s. The blast run sets the barrel off before its first timed frame; the anchor run is the same arena
/// and the same frames without it. The pairs alternate in one process.
/// blast-500: the game's frame time (game code and simulation, no drawing) over the second after the blast, against
/// the anchor's over the same second, as a ratio (median of the pairs); blast-500-ms and blast-500-anchor-ms: the mean
/// frame of each; blast-500-peak-ms: the slowest frame after the blast.
/// </summary>
internal static class BlastBench
{
    private const int Stacks = 250, Runs = 5;
    private const float Frame = 1f / 60f, Pitch = 1.2f;
    private const int WarmupFrames = 180, TimedFrames = 60;
    private static readonly Vector3 BarrelAt = new(5f, 0f, 5f);

    public static void Run()
    {
        // Warm-up pair: the JIT settles before anything is timed.
        Measure(blast: true, out _);
        Measure(blast: false, out _);
        var ratios = new List<double>();
        var blasts = new List<double>();
        var anchors = new List<double>();
        var peaks = new List<double>();
        int moved = 0;
        for (int r = 0; r < Runs; r++)
        {
            double b, a, peak;
            if (r % 2 == 0) { b = Measure(true, out peak, out moved); a = Measure(false, out _); }
            else { a = Measure(false, out _); b = Measure(true, out peak, out moved); }
            ratios.Add(b / a);
            blasts.Add(b);
            anchors.Add(a);
            peaks.Add(peak);
        }
        Bench.Report("blast-500", Bench.Median(ratios), "x");
        Bench.Report("blast-500-ms", Bench.Median(blasts), "ms");
        Bench.Report("blast-500-anchor-ms", Bench.Median(anchors), "ms");
        Bench.Report("blast-500-peak-ms", Bench.Median(peaks), "ms");
        Console.Error.WriteLine($"blast-500: in the last blast run {moved} of {2 * Stacks} crates moved more than 0.5 m");
    }

    private static double Measure(bool blast, out double peak) => Measure(blast, out peak, out _);

    /// <summary>One run: the arena in play with the layout, settled, then the timed frames (the barrel set off before the
    /// first when <paramref name="blast"/>). Returns the mean frame in ms.</summary>
    private static double Measure(bool blast, out double peak, out int moved)
    {
        var store = PreferenceStore.InMemory();
        WriteLayout(store);
        using var host = new HeadlessHost(store, new DebugLog { KeepLines = false }, autoMultithreadedPhysics: true);
        KnockaboutGame.Start(host.Engine);
        host.Step();
        host.Tap("playMainBtn");
        host.Tap("playBtn");
        var placed = ObjectPlacement.Instance!.objectsInEnviroment;
        var barrel = placed.Select(o => o.GetComponent<exploderScript>()).Single(e => e is not null)!;
        var crates = placed.Where(o => o.GetComponent<exploderScript>() is null).ToList();
        for (int i = 0; i < WarmupFrames; i++) host.Engine.Tick(Frame);
        var before = crates.Select(c => c.Position).ToList();
        Bench.Quiesce();

        if (blast) barrel.Blast();
        double total = 0;
        peak = 0;
        for (int i = 0; i < TimedFrames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Engine.Tick(Frame);
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            total += ms;
            peak = Math.Max(peak, ms);
        }
        moved = crates.Where((c, i) => Vector3.Distance(c.Position, before[i]) > 0.5f).Count();
        return total / TimedFrames;
    }

    /// <summary>The saved layout: the barrel (physics off) in the middle of a square of two-crate stacks, 1.2 m apart.</summary>
    private static void WriteLayout(PreferenceStore store)
    {
        void Record(int entry, int n, Vector3 at, bool physics)
        {
            var record = new RecordWriter(store, entry, n);
            record.Float(LayoutRecord.PositionInX, at.X);
            record.Float(LayoutRecord.PositionInY, at.Y);
            record.Float(LayoutRecord.PositionInZ, at.Z);
            record.Float(LayoutRecord.RotationInX, 0f);
            record.Float(LayoutRecord.RotationInY, 0f);
            record.Float(LayoutRecord.RotationInZ, 0f);
            record.Flag(LayoutRecord.Touchable, true);
            record.Flag(LayoutRecord.ApplyPhysic, physics);
        }

        int crates = 0;
        const int side = 16;
        for (int row = 0; row < side && crates < 2 * Stacks; row++)
            for (int col = 0; col < side && crates < 2 * Stacks; col++)
            {
                var at = BarrelAt + new Vector3((col - side / 2) * Pitch, 0f, (row - side / 2) * Pitch);
                // The barrel's own spot, between the stacks round it.
                if (col == side / 2 && row == side / 2) continue;
                Record(CatalogueIndex.Crate, ++crates, at, physics: true);
                Record(CatalogueIndex.Crate, ++crates, at + new Vector3(0f, 1.001f, 0f), physics: true);
            }
        store.SetInt(LayoutRecord.CountKey(CatalogueIndex.Crate), crates);
        Record(CatalogueIndex.Barrel, 1, BarrelAt, physics: false);
        store.SetInt(LayoutRecord.CountKey(CatalogueIndex.Barrel), 1);
    }
}
