/*
 * Drives the real game in a child process with mouse and key events from xdotool, then judges it
 * from outside by its log lines, its stored preferences and the size of its screenshots. Each test
 * gets a display, skips unless xdotool exists and the display is private, and runs the game on a
 * fresh data folder. The store is opened only before a game starts or after it has exited, so test
 * and game do not hold it at once.
 */
using System.Globalization;
using System.Numerics;
using Xunit.Abstractions;
using Knockabout.Platform.Storage;

namespace Knockabout.Desktop.Tests;

/// <summary>
/// Presses as a quick hand makes them: a click whose press and release reach the window before the next frame
/// still clicks, and a walk key held as part of a Ctrl shortcut does not walk.
/// </summary>
public sealed class InputTests(ITestOutputHelper output)
{
    [SkippableFact]
    public void AClickShorterThanAFrame_Clicks_AndCtrlD_DoesNotWalk()
    {
        using var display = TestDisplay.Start(out var why);
        if (display is null) throw Needs.Missing(why);
        if (!Tools.Exists("xdotool")) throw Needs.Missing("xdotool is not installed, so nothing can be clicked");
        if (!display.IsPrivate) throw Needs.Missing("a shared desktop: the click could land in another window");

        string data = Path.Combine(Path.GetTempPath(), "knockabout-input-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Declared inside the outer try, so the process is disposed, and killed if still
            // running, before the finally below deletes its data folder.
            using var game = GameProcess.Start(display.Name, "--data-dir", data, "--log-player", "--quit-after", "7");
            try
            {
                Assert.True(game.WaitForLine("first frame drawn", TimeSpan.FromSeconds(25)), "no first frame");
                Thread.Sleep(800);
                // PLAY sits below the middle of the 1280x720 window. xdotool sends the press and the release at once.
                Tools.Run(display.Name, "xdotool", "mousemove", "640", "420", "click", "1");
                Thread.Sleep(800);
                // Ctrl goes down before D and comes up after it, so D is never held alone; that
                // would be an ordinary walk and fail the test.
                Tools.Run(display.Name, "xdotool", "keydown", "ctrl", "keydown", "d");
                Thread.Sleep(1500);
                Tools.Run(display.Name, "xdotool", "keyup", "d", "keyup", "ctrl");
                Assert.True(game.WaitForExit(TimeSpan.FromSeconds(25)), "the game did not quit by itself");
            }
            finally
            {
                // Printed from a finally so the log also shows when a wait above fails.
                output.WriteLine(string.Join('\n', game.Lines.TakeLast(30)));
            }

            using (var store = PreferenceStore.Open(data))
                Assert.Equal(1, store.GetInt("played"));
            // Keeps the first and third numbers and skips the second: "player at 1.5 0 -2" becomes
            // (1.5, -2).
            var xz = game.Lines.Where(l => l.StartsWith("player at ", StringComparison.Ordinal))
                .Select(l => l["player at ".Length..].Split(' '))
                .Select(p => new Vector2(float.Parse(p[0], CultureInfo.InvariantCulture), float.Parse(p[2], CultureInfo.InvariantCulture)))
                .ToList();
            // A player standing still logs one line, the repeats folded into it.
            Assert.NotEmpty(xz);
            // Measures the furthest point from the first position, not the last, so walking 0.4 m
            // out and back still counts as 0.4 and fails.
            float moved = xz.Max(p => Vector2.Distance(p, xz[0]));
            Assert.True(moved < 0.3f, $"the player walked {moved:F2} m while Ctrl+D was held");
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
        }

    /// <summary>The window opens at the size it was left at; F11 fills the screen and is remembered, the size kept for
    /// the way back.</summary>
    [SkippableFact]
    public void TheWindow_OpensAtItsStoredSize_AndF11FillsTheScreen()
    {
        using var display = TestDisplay.Start(out var why);
        if (display is null) throw Needs.Missing(why);
        if (!Tools.Exists("xdotool")) throw Needs.Missing("xdotool is not installed, so no key can be pressed");
        if (!display.IsPrivate) throw Needs.Missing("a shared desktop: F11 could land in another window");

        string data = Path.Combine(Path.GetTempPath(), "knockabout-window-" + Guid.NewGuid().ToString("N"));
        string small = Path.Combine(data, "small.png"), full = Path.Combine(data, "full.png");
        try
        {
            Directory.CreateDirectory(data);
            // Plays the part of an earlier run that left the window at 960x540; the store is
            // closed before the game starts.
            using (var store = PreferenceStore.Open(data))
            {
                store.SetInt("windowWidth", 960);
                store.SetInt("windowHeight", 540);
            }
            using (var game = GameProcess.Start(display.Name, "--data-dir", data, "--quit-after", "1", "--screenshot", small))
                Assert.True(game.WaitForExit(TimeSpan.FromSeconds(40)), "the game did not quit by itself");
            Assert.Equal((960, 540), (PngImage.Load(small).Width, PngImage.Load(small).Height));

            // Same data folder, so this run also starts from the stored 960x540, and a missed F11
            // would show as that size in the screenshot.
            using (var game = GameProcess.Start(display.Name, "--data-dir", data, "--quit-after", "4", "--screenshot", full))
            {
                Assert.True(game.WaitForLine("first frame drawn", TimeSpan.FromSeconds(25)), "no first frame");
                Thread.Sleep(800);
                Tools.Run(display.Name, "xdotool", "key", "F11");
                Assert.True(game.WaitForExit(TimeSpan.FromSeconds(25)), "the game did not quit by itself");
            }
            var img = PngImage.Load(full);
            Assert.Equal((1280, 720), (img.Width, img.Height));
            using (var store = PreferenceStore.Open(data))
            {
                Assert.Equal(1, store.GetInt("fullScreen"));
                // Had going full screen overwritten the stored width with the screen's, this would
                // read 1280 and the way back would be lost.
                Assert.Equal(960, store.GetInt("windowWidth"));
            }
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
