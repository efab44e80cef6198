/*
 * Measures colour contrast in a running arena, once for each of four stored theme indices. Over
 * flattens a translucent backing onto the sky, and Contrast compares the result with sky and text
 * through Luminance.
 */
using Knockabout.Platform.Rendering;
using Knockabout.Platform.Storage;
using Knockabout.Platform.UI;
using Knockabout.Game.Flow;

namespace Knockabout.Game.Tests.Flow;

/// <summary>Every sky keeps the HUD's glass chips readable: they stand out from the sky and carry text that reads on them.</summary>
public class ThemeHudTests
{
    /// <summary>
    /// Channels run from 0 to 1 and are linearised before weighting; the weights sum to 1, so white
    /// gives 1 and black 0.
    /// </summary>
    private static float Luminance(Color c)
    {
        static float Lin(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return 0.2126f * Lin(c.R) + 0.7152f * Lin(c.G) + 0.0722f * Lin(c.B);
    }

    /// <summary>
    /// Argument order doesn't matter: equal colours give 1, black and white 1.05 / 0.05 = 21.
    /// </summary>
    private static float Contrast(Color a, Color b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    /// <summary>
    /// Luminance ignores alpha, so blending must come first. White at alpha 0.25 over black becomes
    /// 0.25 grey.
    /// </summary>
    private static Color Over(Color top, Color under) => new(
        top.R * top.A + under.R * (1 - top.A), top.G * top.A + under.G * (1 - top.A), top.B * top.A + under.B * (1 - top.A));

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void TheHudChips_StandOutFromTheSky_AndTheirTextReads(int look)
    {
        var store = PreferenceStore.InMemory();
        foreach (var key in new[] { "0", "1", "2" }) store.SetString(key, "true");
        store.SetInt("theme", look);
        using var h = GameHarness.Arena(store);
        h.Step();
        var theme = h.Find("Rewards").GetComponent<ArenaTheme>()!;
        // Without this check, a refused index would measure another look's colours.
        Assert.Equal(look, theme.Current);
        var sky = theme.sky.Background;
        var pause = h.Find("pauseBtn").GetComponent<Button>()!;
        var badge = h.Find("BuildModeText").GetComponent<Panel>()!;
        var badgeText = badge.Owner.GetComponentInChildren<Label>()!.TextColor;
        foreach (var (backing, text) in new[] { (pause.Background, pause.TextColor), (badge.Background, badgeText) })
        {
            var chip = Over(backing, sky);
            Assert.True(Contrast(chip, sky) >= 1.6f, $"{theme.CurrentLook.Name}: chip {chip} against sky {sky}: {Contrast(chip, sky):0.00}");
            Assert.True(Contrast(text, chip) >= 3f, $"{theme.CurrentLook.Name}: {text} on {chip}: {Contrast(text, chip):0.00}");
        }
    }
}
