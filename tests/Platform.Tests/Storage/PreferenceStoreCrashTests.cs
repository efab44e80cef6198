using System.Diagnostics;
using System.Globalization;
using Xunit.Abstractions;
using Knockabout.Platform.Diagnostics;
using Knockabout.Platform.Storage;

namespace Knockabout.Platform.Tests.Storage;

/// <summary>
/// The game killed in the middle of saving a large layout: the next launch must find the whole
/// old layout or the whole new one. A child process (StoreCrashProbe) fills 50,000 keys with one
/// generation number and flushes; it is killed a few milliseconds into the flush.
/// </summary>
public class PreferenceStoreCrashTests(ITestOutputHelper output)
{
    private const int KeyCount = 50_000;

    [Fact]
    public void KilledMidFlush_NextOpenFindsAllOldOrAllNew()
    {
        using var folder = new StoreFolder();
        RunProbe(folder, generation: 1, killAfterMs: null);
        int onDisk = ReadGeneration(folder);
        Assert.Equal(1, onDisk);

        // Early kills land among the row writes; the later ones around the commit, whose length
        // depends on the machine.
        int[] delays = [0, 5, 20, 60, 0, 5, 20, 60, 90, 110, 130, 150, 200, 300];
        var random = new Random(20261222);
        int killedInsideTransaction = 0;
        for (int run = 0; run < delays.Length; run++)
        {
            int generation = run + 2;
            int delay = delays[run] + random.Next(10);
            bool hotJournal = RunProbe(folder, generation, delay);
            if (hotJournal) killedInsideTransaction++;

            int found = ReadGeneration(folder);
            Assert.True(found == onDisk || found == generation,
                $"after a kill at {delay} ms the file holds generation {found}, neither the old {onDisk} nor the new {generation}");
            output.WriteLine($"kill after {delay} ms: {(found == generation ? "new" : "old")} content{(hotJournal ? ", killed inside the transaction" : "")}");
            onDisk = found;
        }

        Assert.Empty(folder.DamagedFiles());
        // Otherwise every kill came before or after the write and the test showed nothing.
        Assert.True(killedInsideTransaction > 0, "no kill landed inside a flush's transaction");
    }

    /// <summary>Runs the probe; kills it <paramref name="killAfterMs"/> after it says "flushing". True when a hot journal was left.</summary>
    private static bool RunProbe(StoreFolder folder, int generation, int? killAfterMs)
    {
        string probe = Path.Combine(AppContext.BaseDirectory, "StoreCrashProbe.dll");
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (string arg in new[] { probe, folder.Path, generation.ToString(CultureInfo.InvariantCulture), KeyCount.ToString(CultureInfo.InvariantCulture) })
            info.ArgumentList.Add(arg);

        using var process = Process.Start(info)!;
        process.StandardInput.Close();
        var errors = process.StandardError.ReadToEndAsync();
        // Its own thread, not the pool's: with tests running side by side a pool thread can be
        // slow to come, and the kill would come after the flush.
        using var saidFlushing = new ManualResetEventSlim();
        bool started = false;
        // The reader holds the stream itself and is waited for below: the process object is disposed on return,
        // and a read through it after that would take the whole test run down.
        var output = process.StandardOutput;
        var reader = new Thread(() =>
        {
            try
            {
                string? line;
                while ((line = output.ReadLine()) is not null)
                {
                    if (line != "flushing") continue;
                    started = true;
                    saidFlushing.Set();
                }
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException) { }
            saidFlushing.Set();
        }) { IsBackground = true };
        reader.Start();
        try
        {
            // (Its error output is read only on failure: waiting for it waits for the probe to end.)
            if (!saidFlushing.Wait(TimeSpan.FromSeconds(30)) || !started)
                Assert.Fail("the probe never started its flush: " + errors.Result);
            if (killAfterMs is { } delay)
            {
                if (delay > 0) Thread.Sleep(delay);
                // SIGKILL to the probe itself; walking a process tree first would take tens of milliseconds.
                process.Kill();
            }
            Assert.True(process.WaitForExit(TimeSpan.FromSeconds(30)), "the probe did not end");
            if (killAfterMs is null) Assert.True(process.ExitCode == 0, "the probe failed: " + errors.Result);
        }
        finally
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            reader.Join(TimeSpan.FromSeconds(10));
        }

        var journal = new FileInfo(folder.DbPath + "-journal");
        return journal.Exists && journal.Length > 0;
    }

    /// <summary>Opens the store as the next launch would; all keys must hold one generation.</summary>
    private static int ReadGeneration(StoreFolder folder)
    {
        var log = new DebugLog();
        using var store = PreferenceStore.Open(folder.Path, log);
        Assert.Empty(log.Lines);
        Assert.Equal(KeyCount, store.Keys.Count());
        var generations = Enumerable.Range(0, KeyCount).Select(i => store.GetInt("k" + i.ToString(CultureInfo.InvariantCulture), -1)).Distinct().ToArray();
        return Assert.Single(generations);
    }
}
