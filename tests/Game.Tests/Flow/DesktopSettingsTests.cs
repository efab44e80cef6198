/*
 * Drives the arena's settings, display and controls windows through the harness and checks both
 * what is written to the preference store and what the engine or the widgets then show. Launch
 * starts an arena over a given store and steps one frame, so two launches over one in-memory store
 * stand for two sessions of the same player. Windows have to be opened in order before their
 * widgets can be tapped or dragged.
 */
using Knockabout.Platform.Audio;
using Knockabout.Platform.Storage;
using Knockabout.Platform.UI;
using Knockabout.Game.Flow;

namespace Knockabout.Game.Tests;

/// <summary>The settings a desktop player expects: each stored under its own key the moment it changes, restored at
/// the next start, and the list of controls on F1.</summary>
public class DesktopSettingsTests
{
    private static GameHarness Launch(PreferenceStore store)
    {
        var h = GameHarness.Arena(store);
        h.Step();
        return h;
    }

    [Theory]
    [InlineData("effectsLevel", PrefKeys.EffectsLevel, SoundKind.Effect)]
    [InlineData("engineLevel", PrefKeys.EngineLevel, SoundKind.Engine)]
    [InlineData("ambienceLevel", PrefKeys.AmbienceLevel, SoundKind.Ambience)]
    public void ASoundLevel_IsStoredAndApplied_AndComesBackAtTheNextStart(string slider, string key, SoundKind kind)
    {
        var store = PreferenceStore.InMemory();
        using (var h = Launch(store))
        {
            h.Tap("settingsBtn");
            h.Ui.Drag(slider, 0.25f);
            Assert.Equal(0.25f, store.GetFloat(key, 1f), 3);
            Assert.Equal(0.25f, h.Engine.Audio.Level(kind), 3);
            // The effects' volume of the settings keeps its own key and meaning.
            Assert.Equal(1f, store.GetFloat(PrefKeys.Sound, 1f));
        }
        // The first harness is disposed by now, so the level can only come from the store. It is
        // checked before the settings window opens, which shows that the start itself applies it.
        using (var again = Launch(store))
        {
            Assert.Equal(0.25f, again.Engine.Audio.Level(kind), 3);
            again.Tap("settingsBtn");
            Assert.Equal(0.25f, ((Slider)again.Ui.FindVisible(slider)).Value, 3);
        }
    }

    [Fact]
    public void TheDisplayWindow_StoresQualityFullScreenMouseSpeedAndInvert()
    {
        var store = PreferenceStore.InMemory();
        using var h = Launch(store);
        foreach (var t in new[] { "settingsBtn", "displayBtn", "qualityBtn0", "fullScreenBtn", "invertLookBtn" }) h.Tap(t);
        h.Ui.Drag("mouseSpeed", 2f);

        // The fallback of 2 differs from the expected 0, so a key that was never written would
        // fail here.
        Assert.Equal(0, store.GetInt(PrefKeys.Quality, 2));
        Assert.Equal(1, store.GetInt(PrefKeys.FullScreen));
        Assert.Equal(1, store.GetInt(PrefKeys.InvertLook));
        Assert.Equal(2f, store.GetFloat(PrefKeys.MouseSpeed, 1f), 2);
        Assert.Equal("On", ((Button)h.Ui.FindVisible("fullScreenBtn")).Text);

        // The window switches full screen by itself too (F11): the button follows the stored state.
        store.SetInt(PrefKeys.FullScreen, 0);
        h.Step();
        Assert.Equal("Off", ((Button)h.Ui.FindVisible("fullScreenBtn")).Text);
    }

    [Fact]
    public void F1_OpensTheControlsOverAnyScreen_AndClosesThem_AndTheBackKeyClosesThemToo()
    {
        using var h = Launch(PreferenceStore.InMemory());
        var controls = h.Find("ControlsPanal");
        h.Engine.Input.SetKey("F1", true);
        h.Step();
        // The key is let go after one frame, so that the next SetKey counts as a fresh press and
        // toggles the window again.
        h.Engine.Input.SetKey("F1", false);
        Assert.True(controls.ActiveSelf);
        Assert.True(h.Find("controlKeys0").ActiveInHierarchy);

        h.Engine.Input.SetKey("F1", true);
        h.Step();
        h.Engine.Input.SetKey("F1", false);
        Assert.False(controls.ActiveSelf);

        h.Tap("settingsBtn");
        h.Tap("displayBtn");
        h.Tap("controlsBtn");
        h.Engine.Input.BackPressed = true;
        h.Step();
        // The controls were opened from the display window, so one back press has to close them
        // and leave that window standing.
        Assert.False(controls.ActiveSelf);
        Assert.True(h.Find("DisplayPanal").ActiveSelf);
    }
}
