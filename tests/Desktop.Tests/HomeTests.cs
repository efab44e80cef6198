namespace Knockabout.Desktop.Tests;

/// <summary>HOME names a folder that is not there: the data goes to the temporary folder the README names, not where the game was started.</summary>
public sealed class HomeTests
{
    [Fact]
    public void AMissingHome_KeepsTheDataInTheNamedTemporaryFolder_NotTheWorkingDirectory()
    {
        string root = Path.Combine(Path.GetTempPath(), "knockabout-home-" + Guid.NewGuid().ToString("N"));
        string temp = Path.Combine(root, "tmp"), cwd = Path.Combine(root, "cwd");
        Directory.CreateDirectory(temp);
        Directory.CreateDirectory(cwd);
        try
        {
            var env = new Dictionary<string, string?>
            {
                ["HOME"] = Path.Combine(root, "no-such-home"), ["TMPDIR"] = temp,
                ["KNOCKABOUT_DATA_DIR"] = null, ["XDG_DATA_HOME"] = null,
            };
            // No display: the game takes its data folder, then stops for want of a window.
            using var game = GameProcess.Start(null, env, cwd);
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)), "the game kept running");
            Assert.Empty(Directory.EnumerateFileSystemEntries(cwd));
            Assert.False(Directory.Exists(Path.Combine(root, "no-such-home")), "a home folder was made");
            Assert.Single(Directory.GetDirectories(temp), d => Path.GetFileName(d).StartsWith("Knockabout-", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
