/*
 * Fakes a start that died by leaving a marker file beside a saved layout, then runs the game once
 * and checks what it makes of it. The game has to mention the unfinished start, end with code 0
 * and remove the marker. The store is then opened again to show that the layout came through
 * unchanged.
 */
using Knockabout.Platform.Storage;

namespace Knockabout.Desktop.Tests;

/// <summary>The last start with the saved layout died before it got going: this one says so, and offers to set the layout aside.</summary>
public sealed class StartMarkerTests
{
    [SkippableFact]
    public void AStartThatDidNotFinish_IsNamedAtTheNext_WhichOffersToSetTheLayoutAside_AndKeepsIt()
    {
        using var display = TestDisplay.Start(out var why);
        if (display is null) throw Needs.Missing(why);
        string data = Path.Combine(Path.GetTempPath(), "knockabout-marker-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The store is closed before the game starts, so the game opens a finished database
            // that nobody else holds.
            using (var store = PreferenceStore.Open(data))
            {
                store.SetInt("prefeb0", 1);
                store.SetFloat("0PositionInX1", 2f);
            }
            // What a start killed in its first seconds leaves behind.
            File.WriteAllText(Path.Combine(data, StartMarker.FileName), "");

            // No tap is passed, so nothing presses a button to answer the offer and the layout has
            // to stay.
            using var game = GameProcess.Start(display.Name, "--data-dir", data, "--quit-after", "2");
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(40)), "the game did not quit by itself");
            Assert.Equal(0, game.ExitCode);
            Assert.Contains(game.Lines, l => l.StartsWith("The last start with the saved layout did not finish", StringComparison.Ordinal));
            Assert.False(File.Exists(Path.Combine(data, StartMarker.FileName)), "a start that ended well left its marker");
            // Opened only after the game has exited, so the values come from what it left on disk;
            // it is disposed before the cleanup below.
            using var after = PreferenceStore.Open(data);
            Assert.Equal(1, after.GetInt("prefeb0"));
            Assert.Equal(2f, after.GetFloat("0PositionInX1"));
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }
}
