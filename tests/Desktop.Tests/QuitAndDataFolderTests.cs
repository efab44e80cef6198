using Knockabout.Platform.Storage;

namespace Knockabout.Desktop.Tests;

/// <summary>
/// Nothing is lost however the game ends, and a data folder is used by one game at a time: the real executable,
/// its store read back afterwards.
/// </summary>
public sealed class QuitAndDataFolderTests
{
    /// <summary>Past the menus, then take the first catalogue entry and drop it: the layout has changed.</summary>
    private const string PlaceACrate = "playMainBtn,x,x,x,buildBtn,x,x,x,catalogueBtn0,x,x,x,selectBtn,x,x,x,DropBtn";

    [SkippableTheory]
    [InlineData("TERM")]
    [InlineData("INT")]
    [InlineData("HUP")]
    public void AQuitSignal_EndsTheGameAsClosingTheWindowDoes_AndTheLayoutIsSaved(string signal)
    {
        using var display = TestDisplay.Start(out var why);
        if (display is null) throw Needs.Missing(why);
        Skip.If(signal == "INT" && GameProcess.GameWouldIgnoreInterrupt(),
            "this test run ignores SIGINT (it was started in the background) and env cannot start the game with it reset");
        using var data = new DataDir();
        using var game = GameProcess.Start(display.Name, "--data-dir", data.Path, "--tap", PlaceACrate);
        Assert.True(game.WaitForLine("tapped DropBtn", TimeSpan.FromSeconds(40)), "the crate was not dropped:\n" + Dump(game));

        game.Signal(signal);
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(20)), $"the game kept running after SIG{signal}");
        Assert.Equal(0, game.ExitCode);
        // The quit handlers ran: the last save of the layout is in the log, after the drop.
        string log = File.ReadAllText(System.IO.Path.Combine(data.Path, "knockabout.log"));
        Assert.Contains("saving value of prefeb _0 and its count:1", log[log.IndexOf("tapped DropBtn", StringComparison.Ordinal)..]);
        using var store = PreferenceStore.Open(data.Path);
        Assert.Equal(1, store.GetInt("prefeb0"));
    }

    [SkippableFact]
    public void AKilledGame_KeepsItsLastEdit_AndDoesNotBlockTheNextStart()
    {
        using var display = TestDisplay.Start(out var why);
        if (display is null) throw Needs.Missing(why);
        using var data = new DataDir();
        using (var game = GameProcess.Start(display.Name, "--data-dir", data.Path, "--tap", PlaceACrate))
        {
            Assert.True(game.WaitForLine("tapped DropBtn", TimeSpan.FromSeconds(40)), "the crate was not dropped:\n" + Dump(game));
            // The drop is saved in the background, without any quit: wait until it is on disk, then kill.
            var until = DateTime.UtcNow.AddSeconds(15);
            while (DateTime.UtcNow < until && StoredCount(data.Path) != 1) Thread.Sleep(100);
            game.Signal("KILL");
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(10)));
        }
        using (var store = PreferenceStore.Open(data.Path))
            Assert.Equal(1, store.GetInt("prefeb0"));

        using var again = GameProcess.Start(display.Name, "--data-dir", data.Path, "--quit-after", "1");
        Assert.True(again.WaitForExit(TimeSpan.FromSeconds(40)), "the next start did not end by itself");
        Assert.Equal(0, again.ExitCode);
    }

    /// <summary>A player's start, with no scripting options: the console says where the data folder is and nothing of
    /// the game's start-up notes, which go to the log file.</summary>
    [SkippableFact]
    public void APlayersConsole_NamesTheDataFolder_AndLeavesTheNotesToTheLogFile()
    {
        using var display = TestDisplay.Start(out var why);
        if (display is null) throw Needs.Missing(why);
        using var data = new DataDir();
        string logPath = System.IO.Path.Combine(data.Path, "knockabout.log");
        using var game = GameProcess.Start(display.Name, "--data-dir", data.Path);
        var until = DateTime.UtcNow.AddSeconds(40);
        while (DateTime.UtcNow < until && !(File.Exists(logPath) && ReadShared(logPath).Contains("catalogue pictures made", StringComparison.Ordinal)))
            Thread.Sleep(200);
        game.Signal("TERM");
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(20)), "the game kept running after SIGTERM");
        Assert.Equal(0, game.ExitCode);

        string log = ReadShared(logPath);
        Assert.Contains("catalogue pictures made", log);
        Assert.Contains("meshes drawn", log);
        Assert.Equal("Knockabout keeps its layout, settings and log in " + System.IO.Path.GetFullPath(data.Path), game.Lines[0]);
        // Past that line, only trouble (a missing sound device, say): none of the notes the log file has.
        Assert.DoesNotContain(game.Lines, l => l.StartsWith("meshes drawn", StringComparison.Ordinal) || l.Contains("catalogue pictures", StringComparison.Ordinal));
        Assert.True(game.Lines.Count <= 2, "the console says more than it needs:\n" + string.Join('\n', game.Lines));
    }

    private static string ReadShared(string path)
    {
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(f).ReadToEnd();
    }

    [Fact]
    public void ASecondCopy_OnTheSameFolder_SaysSoAndLeavesTheStoreAlone()
    {
        using var data = new DataDir();
        Directory.CreateDirectory(data.Path);
        // The first copy's hold on the folder, as a running game has it.
        using var held = new FileStream(System.IO.Path.Combine(data.Path, DataFolder.LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);

        using var game = GameProcess.Start(null, "--data-dir", data.Path);
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(20)), "the second copy kept running");
        Assert.NotEqual(0, game.ExitCode);
        var line = Assert.Single(game.Errors);
        Assert.Contains("another copy of Knockabout is already using the data folder " + System.IO.Path.GetFullPath(data.Path), line);
        Assert.False(File.Exists(System.IO.Path.Combine(data.Path, "preferences.db")), "the second copy touched the store");
    }

    /// <summary>A lock file the game cannot open (here a folder in its place, which no user can open as a file): the
    /// game starts all the same, saves nothing, and says so, naming the file and what to do.</summary>
    [SkippableFact]
    public void ALockFileThatCannotBeOpened_StillStartsTheGame_SavingNothing_AndSaysWhy()
    {
        using var display = TestDisplay.Start(out var why);
        if (display is null) throw Needs.Missing(why);
        using var data = new DataDir();
        string lockPath = System.IO.Path.Combine(data.Path, DataFolder.LockFileName);
        Directory.CreateDirectory(lockPath);

        using var game = GameProcess.Start(display.Name, "--data-dir", data.Path, "--tap", "playMainBtn", "--quit-after", "2");
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(40)), "the game did not quit by itself:\n" + Dump(game));
        Assert.Equal(0, game.ExitCode);
        var line = Assert.Single(game.Lines, l => l.StartsWith("Knockabout saves nothing in this run", StringComparison.Ordinal));
        Assert.Contains(lockPath, line);
        Assert.Contains("--data-dir", line);
        Assert.Contains("tapped playMainBtn", game.Lines);
        Assert.False(File.Exists(System.IO.Path.Combine(data.Path, "preferences.db")), "a game without the folder's hold saved in it");
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("under a file")]
    public void AFolderThatCannotBeMade_GivesOneLine_AndAFailingExit(string kind)
    {
        using var data = new DataDir();
        string folder = "";
        if (kind == "under a file")
        {
            Directory.CreateDirectory(data.Path);
            string file = System.IO.Path.Combine(data.Path, "plain-file");
            File.WriteAllText(file, "not a folder");
            folder = System.IO.Path.Combine(file, "data");
        }

        using var game = GameProcess.Start(null, "--data-dir", folder);
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(20)), "the game kept running");
        Assert.Equal(1, game.ExitCode);
        var line = Assert.Single(game.Errors);
        Assert.StartsWith("Knockabout cannot start: the data folder", line);
    }

    private static string Dump(GameProcess game) =>
        string.Join('\n', game.Lines.TakeLast(20)) + (game.Errors.Count > 0 ? "\nstderr:\n" + string.Join('\n', game.Errors.TakeLast(10)) : "")
        + (game.HasExited ? $"\nexit code {game.ExitCode}" : "");

    /// <summary>The first entry's count as the store file holds it now (read beside the running game), or -1.</summary>
    private static int StoredCount(string folder)
    {
        string db = System.IO.Path.Combine(folder, "preferences.db");
        if (!File.Exists(db)) return -1;
        try
        {
            using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={db};Mode=ReadOnly");
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT value FROM preferences WHERE key = 'prefeb0'";
            return cmd.ExecuteScalar() is long v ? (int)v : -1;
        }
        catch (Microsoft.Data.Sqlite.SqliteException)
        {
            return -1;
        }
    }

    private sealed class DataDir : IDisposable
    {
        public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "knockabout-quit-" + Guid.NewGuid().ToString("N"));

        public void Dispose()
        {
            try { if (Directory.Exists(Path)) Directory.Delete(Path, true); } catch (IOException) { }
        }
    }
}
