/*
 * Puts a broken file, a folder or an unwritable location where the preference store expects its
 * database, then opens the store and checks three things: what it answers, what it logs and what
 * is left on disk. A helper makes each kind of damage and returns the bytes that must turn up
 * unchanged in the file moved aside. The tests separate two outcomes: damage leads to a fresh file
 * at the usual path, while a folder that refuses writes leaves FilePath null and the settings in
 * memory. Stores are closed before their files are read or replaced.
 */
using Knockabout.Platform.Diagnostics;
using Knockabout.Platform.Storage;
namespace Knockabout.Platform.Tests.Storage;

/// <summary>Damaged files and unwritable folders: the game carries on, the player's file is kept.</summary>
public class PreferenceStoreDamageTests
{
    /// <summary>
    /// The kinds differ in how far a reader gets: from bytes that are no database at all, through a
    /// database broken further in, to an intact one with the wrong columns. Each needs a case in
    /// MakeDamage.
    /// </summary>
    public enum Damage { GarbageBytes, PlainText, TruncatedDatabase, ScribbledPage, ForeignTableLayout, FolderInItsPlace }

    [Theory]
    [InlineData(Damage.GarbageBytes)]
    [InlineData(Damage.PlainText)]
    [InlineData(Damage.TruncatedDatabase)]
    [InlineData(Damage.ScribbledPage)]
    [InlineData(Damage.ForeignTableLayout)]
    [InlineData(Damage.FolderInItsPlace)]
    public void DamagedFile_IsMovedAsideWithOneLogLine_AndTheStoreStartsFresh(Damage damage)
    {
        using var folder = new StoreFolder();
        // Null stands for the folder case, where there are no file bytes to compare.
        byte[]? original = MakeDamage(folder, damage);

        var log = new DebugLog();
        using (var store = PreferenceStore.Open(folder.Path, log))
        {
            Assert.Equal(folder.DbPath, store.FilePath);
            Assert.Empty(store.Keys);
            Assert.Equal(1f, store.GetFloat("sound", 1f));

            string moved = Assert.Single(folder.DamagedFiles());
            string line = Assert.Single(log.Lines);
            Assert.StartsWith("Preferences: " + folder.DbPath + " could not be read (", line);
            Assert.EndsWith("and was moved aside to " + moved + "; starting with default settings in a fresh file.", line);
            Assert.Matches(@"preferences\.db\.damaged-\d{8}T\d{6}Z$", moved);
            if (original is not null) Assert.Equal(original, File.ReadAllBytes(moved)); // the player's bytes, untouched

            // Writing and reopening shows that the replacement is a working database, and that the
            // damage is reported once and not again at the next start.
            store.SetInt("prefeb0", 2);
        }

        var quiet = new DebugLog();
        using var again = PreferenceStore.Open(folder.Path, quiet);
        Assert.Equal(2, again.GetInt("prefeb0"));
        Assert.Empty(quiet.Lines);
    }

    [Fact]
    public void DamagedAgain_GetsItsOwnName_NextToTheFirst()
    {
        using var folder = new StoreFolder();
        for (int i = 0; i < 2; i++)
        {
            // Both rounds can fall within the same second, the finest unit in the name of the
            // moved file, so the second move must find a different name instead of replacing the
            // first.
            File.WriteAllText(folder.DbPath, "not a database " + i);
            using var store = PreferenceStore.Open(folder.Path, new DebugLog());
        }
        // Sorted by content, because the order in which the two files are listed does not matter
        // here.
        var moved = folder.DamagedFiles().Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(["not a database 0", "not a database 1"], moved);
    }

    [Fact]
    public void EmptyFile_IsAnEmptyStore_NotDamage()
    {
        using var folder = new StoreFolder();
        // SQLite treats a file of zero bytes as a valid empty database, so nothing may be moved
        // aside or logged.
        File.WriteAllBytes(folder.DbPath, []);
        var log = new DebugLog();
        using var store = PreferenceStore.Open(folder.Path, log);
        Assert.Empty(log.Lines);
        Assert.Empty(folder.DamagedFiles());
        Assert.Equal(folder.DbPath, store.FilePath);
    }

    [Fact]
    public void FolderThatCannotBeMade_LeavesTheStoreInMemory_WithOneLogLine()
    {
        using var folder = new StoreFolder();
        string blocker = Path.Combine(folder.Path, "a-file");
        // A file stands where a parent folder is needed, so creating the folder fails whatever
        // rights the user running the test has.
        File.WriteAllText(blocker, "");
        string wanted = Path.Combine(blocker, "Knockabout");

        var log = new DebugLog();
        using var store = PreferenceStore.Open(wanted, log);
        Assert.Null(store.FilePath);
        string line = Assert.Single(log.Lines);
        Assert.StartsWith("Preferences: cannot write to the folder " + wanted + " (", line);
        Assert.EndsWith("0 saved settings were read and changes are kept in memory only this session.", line);

        store.SetInt("played", 1);
        // With no file to write to, a flush still clears the dirty state and adds no second log
        // line.
        store.Flush();
        Assert.Equal(1, store.GetInt("played"));
        Assert.False(store.IsDirty);
        Assert.Single(log.Lines);
    }

    [SkippableFact]
    public void ReadOnlyFolder_KeepsSavedSettingsReadable_ButWritesNothing()
    {
        using var folder = new StoreFolder();
        using (var store = PreferenceStore.Open(folder.Path))
        {
            store.SetFloat("music", 0.3f);
            store.SetInt("prefeb0", 4);
        }
        // Taken after the first store has closed, so its two settings are already in these bytes.
        var before = File.ReadAllBytes(folder.DbPath);
        // Where the folder cannot be made to refuse writes the test proves nothing, so it is
        // skipped, not failed.
        Skip.IfNot(folder.TryMakeReadOnly(), StoreFolder.CannotRefuseWrites);

        var log = new DebugLog();
        using (var store = PreferenceStore.Open(folder.Path, log))
        {
            Assert.Null(store.FilePath);
            Assert.Equal(0.3f, store.GetFloat("music"));
            string line = Assert.Single(log.Lines);
            Assert.StartsWith("Preferences: cannot write to the folder " + folder.Path + " (", line);
            Assert.EndsWith("2 saved settings were read and changes are kept in memory only this session.", line);
            // This change must stay in memory: the file is compared byte for byte with the earlier
            // copy below.
            store.SetFloat("music", 0.9f);
            store.Flush();
        }

        folder.MakeWritable();
        Assert.Equal(before, File.ReadAllBytes(folder.DbPath));
        Assert.Empty(folder.DamagedFiles());
    }

    /// <summary>Damages the store's file; returns its bytes when it is a file, to compare with what was moved aside.</summary>
    private static byte[]? MakeDamage(StoreFolder folder, Damage damage)
    {
        switch (damage)
        {
            case Damage.GarbageBytes:
                var garbage = new byte[10_000];
                // The fixed seed gives the same bytes on each run, so a failure can be repeated.
                new Random(7).NextBytes(garbage);
                File.WriteAllBytes(folder.DbPath, garbage);
                break;
            case Damage.PlainText:
                File.WriteAllText(folder.DbPath, "prefeb0=3\nmusic=0.5\n");
                break;
            case Damage.TruncatedDatabase:
                WriteRealStore(folder);
                var whole = File.ReadAllBytes(folder.DbPath);
                // The header in the first page survives, but the file is now shorter than the page
                // count recorded there.
                File.WriteAllBytes(folder.DbPath, whole[..(whole.Length / 2)]);
                break;
            case Damage.ScribbledPage:
                WriteRealStore(folder);
                // Offset 4096 is the start of the second page only while the database uses
                // 4096-byte pages; with another page size the damage would land elsewhere. The
                // schema page stays readable, so the fault shows up in the table, not in the
                // header.
                var bytes = File.ReadAllBytes(folder.DbPath);
                // The first page after the schema page: the table's root, pointing at every leaf.
                Array.Fill(bytes, (byte)0xA5, 4096, 200);
                File.WriteAllBytes(folder.DbPath, bytes);
                break;
            case Damage.ForeignTableLayout:
                // A sound SQLite file whose preferences table lacks the key and value columns. The
                // connection is closed before the bytes are read below.
                using (var side = folder.Connect())
                {
                    PreferenceStoreDiskTests.Exec(side, "CREATE TABLE preferences (name TEXT, setting BLOB)");
                    PreferenceStoreDiskTests.Exec(side, "INSERT INTO preferences VALUES ('music', x'00')");
                }
                break;
            case Damage.FolderInItsPlace:
                Directory.CreateDirectory(folder.DbPath);
                File.WriteAllText(Path.Combine(folder.DbPath, "inside.txt"), "kept");
                return null;
        }
        return File.ReadAllBytes(folder.DbPath);
    }

    /// <summary>
    /// Writes 6,000 rows so that the table spans many pages, which the truncated and scribbled
    /// cases need. There is no explicit flush: disposing the store writes the rows, and callers
    /// read the file straight afterwards.
    /// </summary>
    private static void WriteRealStore(StoreFolder folder)
    {
        using var store = PreferenceStore.Open(folder.Path);
        for (int i = 0; i < 3000; i++)
        {
            store.SetInt("prefeb" + i, i);
            store.SetString(i + "position" + i, "1.5,2,3");
        }
    }
}
