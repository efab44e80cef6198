/*
 * Runs the built game as a separate process and judges it from outside, by its output lines, exit
 * code, log file and screenshot. Two tests play into the arena, one with a key held through
 * xdotool and one with instancing turned off, and both pass their screenshot to AssertLooksDrawn.
 * The third starts it without a usable display and expects one explained error. Each run has its
 * own temporary data folder, deleted at the end.
 */
using System.Globalization;
using System.Numerics;
using Xunit.Abstractions;

namespace Knockabout.Desktop.Tests;

/// <summary>
/// The real game in a real window: it starts, draws, walks when W is held, saves a screenshot and quits
/// cleanly. Runs on a private Xvfb; skips (saying why) when there is no display to be had, and fails then in CI.
/// </summary>
public sealed class WindowTests(ITestOutputHelper output)
{
    [SkippableFact]
    public void Game_DrawsTheArena_AndThePlayerWalks_WhenWIsHeld()
    {
        using var display = TestDisplay.Start(out var why);
        if (display is null) throw Needs.Missing(why);
        if (!Tools.Exists("xdotool")) throw Needs.Missing("xdotool is not installed, so no key can be held");

        string data = Path.Combine(Path.GetTempPath(), "knockabout-e2e-" + Guid.NewGuid().ToString("N"));
        // The screenshot lies inside the data folder, so deleting that folder removes it too.
        string shot = Path.Combine(data, "shot.png");
        try
        {
            // The menus come first: PLAY, then the start card when it shows (skipped when it does not).
            using var game = GameProcess.Start(display.Name,
                "--data-dir", data, "--tap", "playMainBtn,startGameBtn", "--log-player",
                "--quit-after", "7", "--screenshot", shot);
            try
            {
                // Keys sent before the arena is up would be lost, so the test waits for the first
                // frame and then for the first logged position.
                Assert.True(game.WaitForLine("first frame drawn", TimeSpan.FromSeconds(25)), "no first frame:\n" + Dump(game));
                Assert.True(game.WaitForLine("player at", TimeSpan.FromSeconds(5)), "no player position:\n" + Dump(game));
                Thread.Sleep(700); // the taps run one per frame after the first

                if (!display.IsPrivate)
                {
                    // On a shared desktop, make sure the keys land in the game and nowhere else.
                    var id = Tools.Run(display.Name, "xdotool", "search", "--sync", "--name", "^Knockabout$").Split('\n')[0].Trim();
                    // The search prints one window id per line and the first is taken; with no
                    // match the id is empty and no window is activated.
                    if (id.Length > 0) Tools.Run(display.Name, "xdotool", "windowactivate", "--sync", id);
                }
                // Press and release are spaced out: a press and release within one frame would go unseen.
                Tools.Run(display.Name, "xdotool", "keydown", "w");
                // The key stays down for a second and a half, long enough for the player to cover
                // the metre checked below.
                Thread.Sleep(1500);
                Tools.Run(display.Name, "xdotool", "keyup", "w");

                Assert.True(game.WaitForExit(TimeSpan.FromSeconds(25)), "the game did not quit by itself:\n" + Dump(game));
            }
            finally
            {
                // Written in a finally block, so the game's output reaches the test report whether
                // the checks above pass or fail.
                output.WriteLine(Dump(game));
            }

            Assert.Equal(0, game.ExitCode);
            Assert.Contains(game.Lines, l => l.StartsWith("tapped playMainBtn", StringComparison.Ordinal));
            Assert.Contains(game.Lines, l => l == "screenshot saved to " + shot);

            // Three positions or more are needed, since a distance from the first one means little
            // with fewer samples.
            var positions = game.Lines.Where(l => l.StartsWith("player at ", StringComparison.Ordinal)).Select(ParsePosition).ToList();
            Assert.True(positions.Count >= 3, $"only {positions.Count} player positions logged");
            // The farthest distance from the first position counts, so being pushed back later
            // does not hide the walk. Height is left out: from (0, 0, 0) to (3, 9, 4) is 5 m.
            float walked = positions.Max(p => Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(positions[0].X, positions[0].Z)));
            Assert.True(walked > 1f, $"the player moved only {walked:F2} m across the floor while W was held");

            // Read only after the game has exited, when the picture is completely written.
            AssertLooksDrawn(PngImage.Load(shot));
            Assert.Contains("first frame drawn", File.ReadAllText(Path.Combine(data, "knockabout.log")));
            // The game has to report its way of drawing meshes exactly once; which way it is
            // depends on the GL, so the rest of the line is not checked.
            Assert.Single(game.Lines, l => l.StartsWith("meshes drawn ", StringComparison.Ordinal));
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Turns instanced drawing off and checks both that the game says so and that the picture still
    /// passes as a drawn arena. No key is sent, so xdotool is not needed here.
    /// </summary>
    [SkippableFact]
    public void Game_DrawsTheArenaOneMeshAtATime_WithNoInstancing()
    {
        using var display = TestDisplay.Start(out var why);
        if (display is null) throw Needs.Missing(why);

        string data = Path.Combine(Path.GetTempPath(), "knockabout-plain-" + Guid.NewGuid().ToString("N"));
        string shot = Path.Combine(data, "shot.png");
        try
        {
            using var game = GameProcess.Start(display.Name,
                "--data-dir", data, "--no-instancing", "--tap", "playMainBtn,startGameBtn", "--quit-after", "3", "--screenshot", shot);
            try
            {
                Assert.True(game.WaitForExit(TimeSpan.FromSeconds(40)), "the game did not quit by itself:\n" + Dump(game));
            }
            finally
            {
                output.WriteLine(Dump(game));
            }

            Assert.Equal(0, game.ExitCode);
            var path = Assert.Single(game.Lines, l => l.StartsWith("meshes drawn ", StringComparison.Ordinal));
            // The whole line is compared, so the reason must be the command-line switch and not
            // some lack in the GL.
            Assert.Equal("meshes drawn one by one: instanced drawing turned off (--no-instancing)", path);
            Assert.Contains(game.Lines, l => l == "screenshot saved to " + shot);
            AssertLooksDrawn(PngImage.Load(shot));
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// A plain Theory, as it needs no display and so has nothing to skip for. The null case expects
    /// the message about unset variables, the other a display number at which no server is expected
    /// to answer.
    /// </summary>
    [Theory]
    [InlineData(null, "neither DISPLAY nor WAYLAND_DISPLAY is set")]
    [InlineData(":1999", "does not answer")]
    public void Game_ExitsWithOneClearLine_WhenNoDisplayAnswers(string? display, string reason)
    {
        string data = Path.Combine(Path.GetTempPath(), "knockabout-nodisplay-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var game = GameProcess.Start(display, "--data-dir", data, "--quit-after", "1");
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(20)), "the game kept running without a display");
            Assert.NotEqual(0, game.ExitCode);
            // Assert.Single also fails on a repeated message, and returns the matching line so
            // that its reason can be checked.
            var line = Assert.Single(game.Errors, l => l.Contains("Knockabout needs a graphical display", StringComparison.Ordinal));
            Assert.Contains(reason, line);
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>A drawn arena has sky, floor, characters and widgets: many colours, none of them covering nearly everything.</summary>
    internal static void AssertLooksDrawn(PngImage img)
    {
        // No size is passed to the game, so the picture must have the default window's 1280 x 720.
        Assert.Equal(1280, img.Width);
        Assert.Equal(720, img.Height);
        var counts = new Dictionary<(int, int, int), int>();
        int samples = 0;
        // Samples the middle of each 8 x 8 block: 160 across and 90 down, 14400 in all.
        for (int y = 4; y < img.Height; y += 8)
            for (int x = 4; x < img.Width; x += 8)
            {
                var (r, g, b) = img[x, y];
                // Coarse buckets, so smooth gradients don't count as many colours on their own.
                var key = (r / 32, g / 32, b / 32);
                // Each channel is cut to steps of 32, so (200, 100, 40) and (210, 110, 50) both
                // count under (6, 3, 1).
                counts[key] = counts.GetValueOrDefault(key) + 1;
                samples++;
            }
        Assert.True(counts.Count >= 6, $"only {counts.Count} distinct colours in the screenshot");
        int top = counts.Values.Max();
        // With 14400 samples, the commonest bucket must stay below 12960; a blank or nearly blank
        // window goes over that.
        Assert.True(top < samples * 0.9, $"one colour covers {100.0 * top / samples:F0}% of the screenshot");
    }

    /// <summary>
    /// Reads the three numbers after the prefix, so "player at 1.5 0 -2" gives (1.5, 0, -2).
    /// Further words are ignored, and fewer than three numbers throw. The invariant culture keeps
    /// the point a decimal point on any machine.
    /// </summary>
    private static Vector3 ParsePosition(string line)
    {
        var parts = line["player at ".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return new Vector3(
            float.Parse(parts[0], CultureInfo.InvariantCulture),
            float.Parse(parts[1], CultureInfo.InvariantCulture),
            float.Parse(parts[2], CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Keeps failure messages short: the last 40 output lines once the "count of prefeb" ones are
    /// dropped, then up to 10 error lines if there are any.
    /// </summary>
    private static string Dump(GameProcess game) =>
        string.Join('\n', game.Lines.Where(l => !l.StartsWith("count of prefeb", StringComparison.Ordinal)).TakeLast(40))
        + (game.Errors.Count > 0 ? "\nstderr:\n" + string.Join('\n', game.Errors.TakeLast(10)) : "");
}
