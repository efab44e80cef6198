using System.Diagnostics;
using Knockabout.Platform.Diagnostics;
using Knockabout.Platform.Hosting;
using Knockabout.Platform.Storage;
using Knockabout.Game.Content;
using Knockabout.Game.Layout;

namespace Knockabout.Bench;

/// <summary>
/// A crowded saved layout: 10,000 crates (the most an arena holds) all stored at one spot, rebuilt by the arena's own
/// start-up, then 2 s of build mode and 5 s of play. crowd-10000-peak: the process's peak working set over the run, MB;
/// crowd-10000-first-frame: start-up to the end of the first frame, ms; crowd-10000-play-frame: median frame in play, ms.
/// </summary>
internal static class CrowdBench
{
    private static readonly int Crates = int.TryParse(Environment.GetEnvironmentVariable("CROWD_CRATES"), out int c) ? c : LayoutRecord.MaxRestoredObjects;

    private static readonly bool Physics = Environment.GetEnvironmentVariable("CROWD_PHYSICS") == "1";

    public static void Run()
    {
        var dir = Path.Combine(Path.GetTempPath(), "knockabout-crowd-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var store = PreferenceStore.Open(dir))
            {
                store.SetInt(LayoutRecord.CountKey(CatalogueIndex.Crate), Crates);
                for (int n = 1; n <= Crates; n++)
                {
                    var record = new RecordWriter(store, CatalogueIndex.Crate, n);
                    record.Float(LayoutRecord.PositionInX, 3f);
                    record.Float(LayoutRecord.PositionInY, 0f);
                    record.Float(LayoutRecord.PositionInZ, 3f);
                    // CROWD_PHYSICS=1: every crate falls and tumbles in play.
                    if (Physics) record.Flag(LayoutRecord.ApplyPhysic, true);
                }
                store.Flush();
            }
            Bench.Quiesce();
            using var host = new HeadlessHost(PreferenceStore.Open(dir), new DebugLog { KeepLines = false }, autoMultithreadedPhysics: true);
            var watch = Stopwatch.StartNew();
            KnockaboutGame.Start(host.Engine);
            host.Step();
            host.Tap("playMainBtn");
            double firstFrame = watch.Elapsed.TotalMilliseconds;
            long peak = Peak();
            for (int i = 0; i < 120; i++) { host.Step(); peak = Math.Max(peak, Peak()); }
            host.Tap("playBtn");
            var frames = new List<double>();
            for (int i = 0; i < 300; i++)
            {
                watch.Restart();
                host.Step();
                frames.Add(watch.Elapsed.TotalMilliseconds);
                peak = Math.Max(peak, Peak());
            }
            Bench.Report("crowd-10000-peak", peak / (1024.0 * 1024.0), "MB");
            Bench.Report("crowd-10000-first-frame", firstFrame, "ms");
            Bench.Report("crowd-10000-play-frame", Bench.Median(frames), "ms");
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    private static long Peak()
    {
        using var p = Process.GetCurrentProcess();
        return p.PeakWorkingSet64;
    }
}
