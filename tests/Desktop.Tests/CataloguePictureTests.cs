using Xunit.Abstractions;

namespace Knockabout.Desktop.Tests;

/// <summary>
/// The catalogue in the real window: once its pictures are in, every tile shows a drawn model (many shades),
/// not the flat swatch that stands in for it. Runs on a private Xvfb; skips, saying why, without a display.
/// </summary>
public sealed class CataloguePictureTests(ITestOutputHelper output)
{
    // Where the tiles' pictures sit on the 1280x720 canvas: the grid is 9 tiles of 134 x 107 to a row, centred,
    // its top 132 below the screen's; a picture's area is 120 x 72, 11 above its tile's centre.
    private const int Columns = 9, Entries = 45;
    private const float CellW = 134f, CellH = 107f, GridLeft = (1280f - Columns * CellW) / 2f, GridTop = 132f;

    [SkippableFact]
    public void TheCatalogueTiles_ShowPicturesOfTheirModels()
    {
        using var display = TestDisplay.Start(out var why);
        if (display is null) throw Needs.Missing(why);

        string data = Path.Combine(Path.GetTempPath(), "knockabout-pictures-" + Guid.NewGuid().ToString("N"));
        string shot = Path.Combine(data, "catalogue.png");
        try
        {
            using var game = GameProcess.Start(display.Name,
                "--data-dir", data, "--tap", "playMainBtn,startGameBtn,buildBtn", "--quit-after", "6", "--screenshot", shot);
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), "the game did not quit by itself");
            output.WriteLine(string.Join('\n', game.Lines.TakeLast(20)));
            Assert.Equal(0, game.ExitCode);

            var lines = game.Lines.ToList();
            int made = lines.FindIndex(l => l.StartsWith(Entries + " catalogue pictures made", StringComparison.Ordinal));
            int saved = lines.IndexOf("screenshot saved to " + shot);
            Assert.True(made >= 0, "the pictures were never all made");
            Assert.True(saved > made, "the screenshot was taken before the pictures were in");
            Assert.Contains("tapped buildBtn", lines);

            var img = PngImage.Load(shot);
            var shades = new int[Entries];
            for (int i = 0; i < Entries; i++) shades[i] = Shades(img, i);
            output.WriteLine("shades per tile: " + string.Join(' ', shades));
            // A stand-in swatch shows a handful (tile, shade, swatch, shine, and the arena faintly through the
            // tile: 5 to 7 as measured); a lit model shows dozens at least.
            for (int i = 0; i < Entries; i++) Assert.True(shades[i] >= 24, $"tile {i} shows only {shades[i]} shades: {string.Join(' ', shades)}");
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>Distinct colours (in steps of 8 per channel) inside tile <paramref name="index"/>'s picture area.</summary>
    private static int Shades(PngImage img, int index)
    {
        float cx = GridLeft + (index % Columns + 0.5f) * CellW, cy = GridTop + (index / Columns + 0.5f) * CellH - 11f;
        var seen = new HashSet<(int, int, int)>();
        for (int y = (int)(cy - 34); y <= (int)(cy + 34); y++)
            for (int x = (int)(cx - 58); x <= (int)(cx + 58); x++)
            {
                var (r, g, b) = img[x, y];
                seen.Add((r / 8, g / 8, b / 8));
            }
        return seen.Count;
    }
}
