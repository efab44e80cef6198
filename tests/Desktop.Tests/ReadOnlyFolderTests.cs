/*
 * Starts the game on a data folder it cannot write to and checks that it still plays on the
 * settings it could read. Each test first fills a PreferenceStore and closes it, then takes
 * writing away: one remounts a SmallDisk read-only, the other holds an exclusive SQLite
 * transaction on preferences.db. The game then runs as a separate process, taps a button and quits
 * by itself, and the tests judge it by its printed lines and exit code.
 */
using Knockabout.Platform.Storage;

namespace Knockabout.Desktop.Tests;

/// <summary>
/// A data folder on a disk that may only be read (a read-only file system): the game starts on what it reads there,
/// says on screen that nothing is saved, and does not take it for a second copy.
/// </summary>
public sealed class ReadOnlyFolderTests
{
    [SkippableFact]
    public void AReadOnlyDataFolder_StartsOnTheSavedLayout_SavingNothing_AndIsNoSecondCopy()
    {
        using var display = TestDisplay.Start(out var why);
        if (display is null) throw Needs.Missing(why);
        using var disk = SmallDisk.Mount(out string? noMount);
        // Skip.If ends the test here when the mount was refused, so the disk! below is never null.
        Skip.If(disk is null, noMount);
        string data = Path.Combine(disk!.Path, "data");
        Directory.CreateDirectory(data);
        // The lock file has to be there before the remount, because nothing can be created on the
        // disk afterwards.
        File.WriteAllText(Path.Combine(data, DataFolder.LockFileName), "");
        // The store is closed before the remount: Linux refuses to make a file system read-only
        // while a file on it is open for writing.
        using (var store = PreferenceStore.Open(data))
        {
            store.SetInt("prefeb0", 1);
            store.SetFloat("0PositionInX1", 2f);
        }
        disk.Remount(readOnly: true);

        using var game = GameProcess.Start(display.Name, "--data-dir", data, "--tap", "playMainBtn", "--quit-after", "2");
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(40)), "the game did not quit by itself");
        Assert.DoesNotContain(game.Errors.Concat(game.Lines), l => l.Contains("another copy", StringComparison.Ordinal));
        Assert.Contains(game.Lines, l => l.StartsWith("Knockabout saves nothing in this run", StringComparison.Ordinal));
        Assert.Contains("tapped playMainBtn", game.Lines);
        Assert.Equal(DesktopApp.UnsavedExitCode, game.ExitCode);
    }

    [SkippableFact]
    public void AStoreLockedByAnotherProgram_StartsOnWhatWasRead_SaysSoOnScreen_AndInTheExitCode()
    {
        using var display = TestDisplay.Start(out var why);
        if (display is null) throw Needs.Missing(why);
        string data = Path.Combine(Path.GetTempPath(), "knockabout-locked-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var store = PreferenceStore.Open(data))
                store.SetInt("prefeb0", 1);
            // Without pooling, disposing this connection really closes it, which ends its open
            // transaction and with it the lock.
            using var locker = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(data, "preferences.db")};Pooling=False");
            locker.Open();
            using (var begin = locker.CreateCommand())
            {
                // The transaction belongs to the connection, not the command, so the lock outlasts
                // this block and holds for the whole run of the game.
                begin.CommandText = "BEGIN EXCLUSIVE";
                begin.ExecuteNonQuery();
            }

            using var game = GameProcess.Start(display.Name, "--data-dir", data, "--tap", "playMainBtn", "--quit-after", "2");
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(40)), "the game did not quit by itself");
            var line = Assert.Single(game.Lines, l => l.StartsWith("Knockabout saves nothing in this run", StringComparison.Ordinal));
            Assert.Contains("cannot open", line);
            // The count matches the single SetInt above.
            Assert.Contains("1 saved settings were read", line);
            Assert.Equal(DesktopApp.UnsavedExitCode, game.ExitCode);
        }
        finally
        {
            // Pooled connections keep database files open after they are disposed, so they are
            // dropped before the folder is deleted.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }
}
