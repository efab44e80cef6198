using System.Diagnostics;
using System.Numerics;
using Microsoft.Data.Sqlite;
using Knockabout.Platform.Hosting;
using Knockabout.Platform.Storage;
using Knockabout.Game.Characters;
using Knockabout.Game.Content;
using Knockabout.Game.Editor;
using Knockabout.Game.Hazards;
using Knockabout.Game.Layout;
using Knockabout.Game.State;

namespace Knockabout.Bench;

/// <summary>
/// The saved layout with 1,000 placed objects of mixed kinds in the arena (every catalogue entry in turn but the flag,
/// of which there is only ever one):
/// save: the editor's save into an empty file store plus its flush to disk;
/// overhead: that save against writing the very same rows straight into SQLite (the same table, journal and sync
/// settings) in one transaction with Microsoft.Data.Sqlite, the pairs alternating in one process, median of ratios;
/// resave: a second save and flush of the unchanged layout;
/// load: the editor's rebuild of the stored layout, creating the objects from their templates, at 1,000 objects and at
/// 5,000 and 10,000 (the most a layout may hold), over the same 40 m square: the time should grow with the count, not
/// with its square.
/// </summary>
internal static class LayoutBench
{
    private const int Objects = 1000;
    private const int Runs = 7;
    /// <summary>Larger layouts take seconds each when something walks the whole world per object: fewer runs.</summary>
    private const int LargeRuns = 3;

    public static void Run()
    {
        // Warm-up: the JIT and SQLite's first open settle before anything is timed.
        var rows = SaveRun(out _, out _);
        RawRun(rows);

        var saves = new List<double>();
        var raws = new List<double>();
        var resaves = new List<double>();
        var ratios = new List<double>();
        for (int i = 0; i < Runs; i++)
        {
            double ours, raw, resave;
            if (i % 2 == 0) { SaveRun(out ours, out resave); raw = RawRun(rows); }
            else { raw = RawRun(rows); SaveRun(out ours, out resave); }
            saves.Add(ours);
            raws.Add(raw);
            resaves.Add(resave);
            ratios.Add(ours / raw);
        }

        var loads = LoadRuns(Objects, Runs);
        var loads5000 = LoadRuns(5000, LargeRuns);
        var loads10000 = LoadRuns(LayoutRecord.MaxRestoredObjects, LargeRuns);

        Bench.Report("layout-save-1000", Bench.Median(saves), "ms");
        Bench.Report("layout-load-1000", Bench.Median(loads), "ms");
        Bench.Report("layout-load-5000", Bench.Median(loads5000), "ms");
        Bench.Report("layout-load-10000", Bench.Median(loads10000), "ms");
        Bench.Report("layout-save-overhead", Bench.Median(ratios), "ratio");
        Bench.Report("layout-resave-1000", Bench.Median(resaves), "ms");
        Bench.Report("layout-save-raw-sqlite-1000", Bench.Median(raws), "ms");
        Bench.Report("layout-keys-1000", rows.Count, "keys");
    }

    // ------------------------------------------------------------------ our side

    /// <summary>Times one save and flush into a fresh store, then a second one of the unchanged layout. Returns the rows written.</summary>
    private static List<(string Key, long Kind, object Value)> SaveRun(out double saveMs, out double resaveMs)
    {
        var dir = TempDir();
        try
        {
            using var host = new HeadlessHost(PreferenceStore.Open(dir));
            KnockaboutGame.Start(host.Engine);
            host.Step();
            var editor = ObjectPlacement.Instance!;
            PlaceMixed(editor, Objects);
            // Settings the arena wrote while starting are not part of the save.
            host.Store.Flush();
            host.Log.Clear();
            Bench.Quiesce();

            var watch = Stopwatch.StartNew();
            editor.SaveObjects();
            host.Store.Flush();
            saveMs = watch.Elapsed.TotalMilliseconds;
            host.Log.Clear();
            Bench.Quiesce();

            watch.Restart();
            editor.SaveObjects();
            // Nothing changed, so nothing may be waiting for the disk.
            bool dirty = host.Store.IsDirty;
            host.Store.Flush();
            resaveMs = watch.Elapsed.TotalMilliseconds;
            if (dirty) throw new InvalidOperationException("saving an unchanged layout left changes to write");

            return Rows(host.Store);
        }
        finally
        {
            Delete(dir);
        }
    }

    /// <summary>Times rebuilding a stored layout of <paramref name="objects"/> in a running arena, <paramref name="runs"/> times over
    /// (the arena is cleared between runs).</summary>
    private static List<double> LoadRuns(int objects, int runs)
    {
        var store = PreferenceStore.InMemory();
        using (var host = new HeadlessHost(store))
        {
            KnockaboutGame.Start(host.Engine);
            host.Step();
            PlaceMixed(ObjectPlacement.Instance!, objects);
            ObjectPlacement.Instance!.SaveObjects();
        }

        var times = new List<double>();
        using (var host = new HeadlessHost(store))
        {
            KnockaboutGame.Start(host.Engine);
            host.Step(); // the start-up rebuilds the layout once: the warm-up
            var editor = ObjectPlacement.Instance!;
            if (editor.objectsInEnviroment.Count != objects)
                throw new InvalidOperationException($"restored {editor.objectsInEnviroment.Count} objects, not {objects}");
            for (int i = 0; i < runs; i++)
            {
                editor.ClearEnviroment();
                if (RagDollHandler.Instance is { } registry)
                {
                    registry.attackerList.Clear();
                    registry.defenderList.Clear();
                    registry.followerList.Clear();
                }
                // The cleared objects go at the end of this frame, their bodies at the next physics step.
                host.Step(2);
                Bench.Quiesce();
                var watch = Stopwatch.StartNew();
                editor.ResetObjects();
                times.Add(watch.Elapsed.TotalMilliseconds);
                if (editor.objectsInEnviroment.Count != objects) throw new InvalidOperationException("the layout did not come back whole");
            }
        }
        return times;
    }

    /// <summary>Places <paramref name="objects"/> objects as the editor's drop leaves them, each with its own pose and properties.</summary>
    private static void PlaceMixed(ObjectPlacement editor, int objects)
    {
        var counts = staticVAriables.prfebCount!;
        var rng = new Random(77);
        int entry = 0;
        for (int i = 0; i < objects; i++)
        {
            if (entry == CatalogueIndex.Flag) entry++;
            int index = entry;
            entry = (entry + 1) % editor.objectsToPlace.Length;

            var placed = editor.Scene!.Instantiate(editor.objectsToPlace[index]);
            var position = new Vector3(rng.NextSingle() * 40f - 20f, rng.NextSingle() * 3f, rng.NextSingle() * 40f - 20f);
            var rotation = new Vector3(0f, rng.NextSingle() * 360f, 0f);
            placed.Position = position;
            placed.EulerAngles = rotation;
            placed.Tag = "Pick";
            var marker = placed.GetComponent<prefebScript>()!;
            (marker.prefebIndex, marker.position, marker.rotation) = (index, position, rotation);
            bool a = rng.Next(2) == 0, b = rng.Next(2) == 0;
            switch (LayoutRecord.KindOf(placed)?.Marker)
            {
                case settingUpKinematicScript prop: (prop.isTouchable, prop.applyPhysic) = (a, b); break;
                case exploderScript barrel: barrel.applyPhysic = a; break;
                case mechinacalDoorScript door: door.isTouchable = a; break;
                case mechinacalWallscript wall: (wall.isTouchable, wall.applyPhysic) = (a, b); break;
                case smashObjects smash: (smash.isTouchable, smash.isBreakable) = (a, b); break;
                case cannonScript cannon: (cannon.Rate, cannon.power, cannon.ammo, cannon.target) = (1f + rng.Next(9), 500f + rng.Next(5500), rng.Next(2), rng.Next(4)); break;
            }
            editor.objectsInEnviroment.Add(placed);
            counts[index]++;
        }
    }

    /// <summary>The layout's rows as the store keeps them: key, type code, value (int, float bits or text).</summary>
    private static List<(string Key, long Kind, object Value)> Rows(PreferenceStore store)
    {
        var rows = new List<(string, long, object)>();
        foreach (var key in store.Keys)
        {
            if (!(key.StartsWith("prefeb", StringComparison.Ordinal) || char.IsAsciiDigit(key[0]))) continue;
            const int none = int.MinValue + 7;
            const string noText = "\u0001";
            if (store.GetInt(key, none) is var n && n != none) rows.Add((key, 0L, (long)n));
            else if (store.GetString(key, noText) is var s && s != noText) rows.Add((key, 2L, s));
            else rows.Add((key, 1L, (long)BitConverter.SingleToInt32Bits(store.GetFloat(key))));
        }
        return rows;
    }

    // ------------------------------------------------------------------ straight into SQLite

    /// <summary>Writes the rows into a fresh file in one transaction, through one prepared statement; times the transaction.</summary>
    private static double RawRun(List<(string Key, long Kind, object Value)> rows)
    {
        var dir = TempDir();
        try
        {
            var cs = new SqliteConnectionStringBuilder { DataSource = Path.Combine(dir, "raw.db"), Pooling = false }.ToString();
            using var connection = new SqliteConnection(cs);
            connection.Open();
            Exec(connection, "PRAGMA journal_mode = DELETE");
            Exec(connection, "PRAGMA synchronous = FULL");
            Exec(connection, "CREATE TABLE preferences (key TEXT NOT NULL PRIMARY KEY, kind INTEGER NOT NULL, value) WITHOUT ROWID");
            Bench.Quiesce();

            var watch = Stopwatch.StartNew();
            using (var tx = connection.BeginTransaction())
            using (var insert = connection.CreateCommand())
            {
                insert.Transaction = tx;
                insert.CommandText = "INSERT INTO preferences (key, kind, value) VALUES ($k, $t, $v) " +
                                     "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
                var k = insert.Parameters.Add("$k", SqliteType.Text);
                var t = insert.Parameters.Add("$t", SqliteType.Integer);
                var v = insert.Parameters.Add(new SqliteParameter { ParameterName = "$v" });
                insert.Prepare();
                foreach (var (key, kind, value) in rows)
                {
                    k.Value = key;
                    t.Value = kind;
                    v.Value = value;
                    insert.ExecuteNonQuery();
                }
                tx.Commit();
            }
            return watch.Elapsed.TotalMilliseconds;
        }
        finally
        {
            Delete(dir);
        }
    }

    private static void Exec(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static string TempDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "knockabout-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    private static void Delete(string dir)
    {
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder harms nothing.
        }
    }
}
