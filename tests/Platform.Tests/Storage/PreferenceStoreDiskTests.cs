/*
 * Checks the store against its real SQLite file: which values and rows are written, at which
 * moment, and what happens when the file is locked, removed or replaced under a running store. The
 * usual path is to set values, flush or dispose, then look again through a second store or a
 * direct connection, because the first store's own answers could come from memory. The two SQL
 * helpers at the end serve that direct access, and the damage tests use one of them too. Locks
 * taken by a test have to be released before the flush that is expected to succeed.
 */
using Microsoft.Data.Sqlite;
using Knockabout.Platform.Diagnostics;
using Knockabout.Platform.Storage;

namespace Knockabout.Platform.Tests.Storage;

/// <summary>What reaches the file, and when.</summary>
public class PreferenceStoreDiskTests
{
    /// <summary>
    /// Far larger than a database page, so the value has to be spread over several.
    /// </summary>
    private static readonly string LongText = new('x', 100_000);

    [Fact]
    public void Values_SurviveReopen_Exactly()
    {
        using var folder = new StoreFolder();
        // Includes values that a conversion through text or a plain equality check could lose:
        // negative zero, NaN, infinity and the smallest subnormal.
        var floats = new[] { 0.1f, -0f, float.NaN, float.PositiveInfinity, float.Epsilon, -123456.78f };
        // The embedded NUL would cut the string short if it were handled as a C string, and the
        // accented letters and emoji need several bytes each in UTF-8.
        var strings = new[] { "", "True", "grüße ✓ 💥", "a\0b", LongText };
        using (var store = PreferenceStore.Open(folder.Path))
        {
            Assert.Equal(folder.DbPath, store.FilePath);
            store.SetInt("min", int.MinValue);
            store.SetInt("max", int.MaxValue);
            for (int i = 0; i < floats.Length; i++) store.SetFloat("f" + i, floats[i]);
            for (int i = 0; i < strings.Length; i++) store.SetString("s" + i, strings[i]);
            store.SetString("", "empty key");
            store.SetFloat("retyped", 2f);
            store.SetString("retyped", "now text");
            store.SetInt("gone", 1);
            store.Flush();
            // The key is already on disk when it is deleted, so the deletion itself has to be
            // written. No flush follows, which leaves that to Dispose.
            store.DeleteKey("gone");
        }

        using var again = PreferenceStore.Open(folder.Path);
        Assert.Equal(int.MinValue, again.GetInt("min"));
        Assert.Equal(int.MaxValue, again.GetInt("max"));
        // Compared by bits, since == calls -0 and 0 equal and NaN different from itself.
        for (int i = 0; i < floats.Length; i++)
            Assert.True(BitConverter.SingleToInt32Bits(floats[i]) == BitConverter.SingleToInt32Bits(again.GetFloat("f" + i)),
                $"float {floats[i]} came back as {again.GetFloat("f" + i)}");
        for (int i = 0; i < strings.Length; i++) Assert.Equal(strings[i], again.GetString("s" + i));
        Assert.Equal("empty key", again.GetString(""));
        Assert.Equal("now text", again.GetString("retyped"));
        // The last type set wins: the key now holds text, so asking for a float gives the default
        // 0.
        Assert.Equal(0f, again.GetFloat("retyped"));
        Assert.False(again.HasKey("gone"));
        // The four others are "min", "max", the empty key and "retyped", making 6 + 5 + 4 = 15;
        // "gone" must not count.
        Assert.Equal(floats.Length + strings.Length + 4, again.Keys.Count());
        Assert.False(again.IsDirty);
    }

    [Fact]
    public void Flush_WritesOnlyTheKeysSetOrDeletedSinceTheLastFlush()
    {
        using var folder = new StoreFolder();
        using var store = PreferenceStore.Open(folder.Path);
        for (int i = 0; i < 100; i++) store.SetInt("prefeb" + i, i);
        // Puts all 100 rows on disk first, so the later changes to them are updates, not inserts.
        store.Flush();

        // Another connection records every row the store writes from now on.
        using (var side = folder.Connect())
        {
            // Triggers are stored in the database file, so they also fire for writes made through
            // the store's own connection. An INSERT OR REPLACE would be recorded as "insert", so
            // the expected "update" entries also pin how existing rows are changed.
            Exec(side, "CREATE TABLE writes (op TEXT, key TEXT)");
            Exec(side, "CREATE TRIGGER wi AFTER INSERT ON preferences BEGIN INSERT INTO writes VALUES ('insert', new.key); END");
            Exec(side, "CREATE TRIGGER wu AFTER UPDATE ON preferences BEGIN INSERT INTO writes VALUES ('update', new.key); END");
            Exec(side, "CREATE TRIGGER wd AFTER DELETE ON preferences BEGIN INSERT INTO writes VALUES ('delete', old.key); END");
        }

        store.SetInt("prefeb1", 1001);
        store.SetInt("prefeb2", 2);      // same value as on disk: not a change
        store.DeleteKey("prefeb3");
        store.SetString("played", "true");
        store.SetInt("prefeb4", 77);     // changed twice: written once, last value
        store.SetInt("prefeb4", 78);
        store.Flush();
        store.Flush();                   // nothing new: writes nothing

        using var check = folder.Connect();
        var writes = Rows(check, "SELECT op || ' ' || key FROM writes ORDER BY key");
        // Sorted by key, not by time of writing. The untouched keys and prefeb2, set to the value
        // it already had, must be missing.
        Assert.Equal(["insert played", "update prefeb1", "delete prefeb3", "update prefeb4"], writes);
        Assert.Equal(["78"], Rows(check, "SELECT value FROM preferences WHERE key = 'prefeb4'"));
    }

    [Fact]
    public void RequestFlush_BatchesLandInOrder_AndFlushWaitsForThemAll()
    {
        using var folder = new StoreFolder();
        using (var store = PreferenceStore.Open(folder.Path))
        {
            // Each round overwrites the same keys, so a batch written out of order would leave an
            // older number behind. "odd" is set in odd rounds and deleted in even ones; round 20
            // is even, so it must be gone at the end.
            for (int round = 1; round <= 20; round++)
            {
                for (int i = 0; i < 500; i++) store.SetInt("k" + i, round);
                store.SetInt("round", round);
                if (round % 2 == 0) store.DeleteKey("odd");
                else store.SetInt("odd", round);
                store.RequestFlush();
            }
            // Returns once the batches requested above are written, which is why the store is
            // expected to be clean right after it.
            store.Flush();
            Assert.False(store.IsDirty);
        }

        using var again = PreferenceStore.Open(folder.Path);
        Assert.Equal(20, again.GetInt("round"));
        Assert.All(Enumerable.Range(0, 500), i => Assert.Equal(20, again.GetInt("k" + i)));
        Assert.False(again.HasKey("odd"));
    }

    [Fact]
    public void Dispose_FlushesWhatWasNotFlushed()
    {
        using var folder = new StoreFolder();
        using (var store = PreferenceStore.Open(folder.Path))
        {
            store.SetInt("Shadow", 1);
        }
        using var again = PreferenceStore.Open(folder.Path);
        Assert.Equal(1, again.GetInt("Shadow"));
    }

    [Fact]
    public void FileRemovedWhileRunning_NextFlushWritesEverythingToANewFile()
    {
        using var folder = new StoreFolder();
        using (var store = PreferenceStore.Open(folder.Path))
        {
            store.SetInt("prefeb0", 3);
            store.SetString("played", "true");
            store.Flush();
            // The two settings saved before this are no longer pending changes. Writing just
            // "music" would lose them, so the next flush has to recreate the folder and write the
            // complete contents.
            Directory.Delete(folder.Path, recursive: true);

            store.SetFloat("music", 0.5f);
            store.Flush();
            Assert.False(store.IsDirty);
        }

        using var again = PreferenceStore.Open(folder.Path);
        Assert.Equal(3, again.GetInt("prefeb0"));
        Assert.Equal("true", again.GetString("played"));
        Assert.Equal(0.5f, again.GetFloat("music"));
    }

    /// <summary>Nothing changed since the last save, and the file (or its whole folder) is gone: closing the store, as
    /// a quit does, still leaves every setting on disk.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FileRemovedWhileRunning_WithNothingChanged_IsWrittenAgainAtClose(bool wholeFolder)
    {
        using var folder = new StoreFolder();
        using (var store = PreferenceStore.Open(folder.Path))
        {
            store.SetInt("prefeb0", 3);
            store.Flush();
            if (wholeFolder) Directory.Delete(folder.Path, recursive: true);
            else File.Delete(store.FilePath!);
            // A missing file does not count as an unsaved change, so Dispose cannot rely on the
            // dirty state alone when deciding whether to write.
            Assert.False(store.IsDirty);
        }

        using var again = PreferenceStore.Open(folder.Path);
        Assert.Equal(3, again.GetInt("prefeb0"));
    }

    /// <summary>A file put in the store's place while the game runs used to be overwritten with the game's settings at
    /// the next flush; it is now kept, and the game's settings go whole to a file beside it.</summary>
    [Fact]
    public void FileReplacedWhileRunning_IsKept_AndTheGamesSettingsAreSavedBesideIt_WithOneLine()
    {
        using var folder = new StoreFolder();
        var log = new DebugLog();
        string? beside;
        using (var store = PreferenceStore.Open(folder.Path, log))
        {
            store.SetInt("prefeb0", 3);
            store.SetString("played", "true");
            store.Flush();

            // Another store's file moved over ours, as a restore from a backup would.
            using var other = new StoreFolder();
            // The other store is disposed at the end of this statement, so its row is in the file
            // before the move.
            using (var stranger = PreferenceStore.Open(other.Path)) stranger.SetInt("stranger", 1);
            File.Move(Path.Combine(other.Path, "preferences.db"), Path.Combine(folder.Path, "preferences.db"), overwrite: true);

            store.SetFloat("music", 0.5f);
            store.Flush();
            // Read after the flush, since that flush is what switches the store to the new path.
            beside = store.FilePath;
        }

        Assert.NotEqual(folder.DbPath, beside);
        Assert.Equal(folder.Path, Path.GetDirectoryName(beside));
        var line = Assert.Single(log.Lines);
        Assert.Equal($"Preferences: {folder.DbPath} was replaced while the game ran and is kept as it is; this game's settings and layout are saved to {beside}.", line);

        using (var kept = PreferenceStore.Open(folder.Path))
        {
            Assert.Equal(1, kept.GetInt("stranger"));
            Assert.False(kept.HasKey("prefeb0"));
        }
        // Open takes a folder and uses the fixed name preferences.db in it. To read the file saved
        // beside the original, the test copies it under that name into a folder of its own.
        var ours = Path.Combine(Path.GetTempPath(), "knockabout-ours-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(ours);
        File.Copy(beside!, Path.Combine(ours, "preferences.db"));
        using var again = PreferenceStore.Open(ours);
        Assert.Equal(3, again.GetInt("prefeb0"));
        Assert.Equal("true", again.GetString("played"));
        Assert.Equal(0.5f, again.GetFloat("music"));
        Assert.False(again.HasKey("stranger"));
        // Closed early so that the folder can be deleted. The using declaration disposes the store
        // once more at the end of the method, so Dispose has to tolerate a second call.
        again.Dispose();
        // Pooled connections keep the database file open after they are closed, which would make
        // the delete fail on Windows.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(ours, recursive: true);
    }

    public enum WriteBlock { LockedByAnotherProgram, FolderMadeReadOnly }

    [SkippableTheory]
    [InlineData(WriteBlock.LockedByAnotherProgram)]
    [InlineData(WriteBlock.FolderMadeReadOnly)]
    public void FailedFlush_LogsOnce_KeepsChangesDirty_AndSucceedsLater(WriteBlock block)
    {
        using var folder = new StoreFolder();
        var log = new DebugLog();
        // A short busy time, since two flushes below run against a lock that is not released until
        // later.
        using var store = PreferenceStore.Open(folder.Path, log, busySeconds: 1);
        store.SetInt("prefeb0", 1);
        store.Flush();

        SqliteConnection? locker = null;
        if (block == WriteBlock.LockedByAnotherProgram)
        {
            locker = folder.Connect();
            // Holds the lock until the ROLLBACK below, so the store cannot write in between.
            Exec(locker, "BEGIN EXCLUSIVE");
        }
        else
        {
            Skip.IfNot(folder.TryMakeReadOnly(), StoreFolder.CannotRefuseWrites);
        }

        store.SetInt("prefeb0", 2);
        // Deleting a key that was never stored must neither cause trouble nor leave a trace in the
        // final rows.
        store.DeleteKey("never-written");
        store.SetString("played", "true");
        store.Flush();
        Assert.True(store.IsDirty);
        // A new change between the two failures has to join those still waiting, and the second
        // failure must not add another log line.
        store.SetInt("prefeb1", 5);
        store.Flush();
        Assert.True(store.IsDirty);
        string failure = Assert.Single(log.Lines);
        Assert.Contains("could not save to " + folder.DbPath, failure);
        Assert.Equal(2, store.GetInt("prefeb0"));

        if (locker is not null)
        {
            Exec(locker, "ROLLBACK");
            locker.Dispose();
        }
        // Runs in both cases. Whatever blocked the writes must be gone before the next flush,
        // which is expected to succeed.
        folder.MakeWritable();
        store.Flush();
        Assert.False(store.IsDirty);
        Assert.Equal("Preferences: saved to " + folder.DbPath + " again.", log.Lines[^1]);

        using var check = folder.Connect();
        // The rows show that the changes from before and between the failed flushes arrive
        // together, with prefeb0 at 2 and not the 1 saved first.
        Assert.Equal(["played true", "prefeb0 2", "prefeb1 5"], Rows(check, "SELECT key || ' ' || value FROM preferences ORDER BY key"));
    }

    [Fact]
    public void AStoreLockedByAnotherProgramAtStart_RunsOnWhatWasRead_InMemory_WithOneLineSayingSo()
    {
        using var folder = new StoreFolder();
        using (var first = PreferenceStore.Open(folder.Path))
        {
            first.SetInt("prefeb0", 3);
            first.SetFloat("0PositionInX1", 1.5f);
        }
        // The first store is already closed here, so its values are on disk and it does not
        // compete for the lock.
        using var locker = folder.Connect();
        Exec(locker, "BEGIN EXCLUSIVE");

        var log = new DebugLog();
        using var store = PreferenceStore.Open(folder.Path, log, busySeconds: 1);

        Assert.Null(store.FilePath);
        // The saved values have to be available although the other connection holds its exclusive
        // lock throughout.
        Assert.Equal(3, store.GetInt("prefeb0"));
        Assert.Equal(1.5f, store.GetFloat("0PositionInX1"));
        var line = Assert.Single(log.Lines);
        Assert.Equal(line, store.MemoryOnlyReason);
        Assert.Contains("kept in memory only", line);
        // Released before the using declarations dispose the store and then the locker, in reverse
        // order of declaration.
        Exec(locker, "ROLLBACK");
    }

    internal static void Exec(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Returns the first column as text, so queries that need two columns join them with || in SQL.
    /// Numbers are formatted the same under any culture, so 78 gives "78", and a NULL becomes an
    /// empty string.
    /// </summary>
    internal static List<string> Rows(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        var rows = new List<string>();
        while (reader.Read()) rows.Add(Convert.ToString(reader.GetValue(0), System.Globalization.CultureInfo.InvariantCulture) ?? "");
        return rows;
    }
}
