/*
 * Launches the arena headless on an in-memory preference store and checks how the volume sliders
 * and the shadow switch are loaded, applied and saved. Tests that need saved values write them
 * before Launch, which starts the arena and runs one frame; they then read MainUi.Instance, the
 * log, the recorded plays and the store. Handing the same store to a second Launch plays the part
 * of a restart.
 */
using Knockabout.Platform.Rendering;
using Knockabout.Platform.Storage;
using Knockabout.Game.Flow;

namespace Knockabout.Game.Tests;

public class SettingsTests
{
    /// <summary>
    /// The caller must dispose the harness. Building one resets the game's static fields, so
    /// between two launches only the store carries settings over.
    /// </summary>
    private static GameHarness Launch(PreferenceStore store)
    {
        var h = GameHarness.Arena(store);
        h.Step();
        return h;
    }

    [Fact]
    public void FreshInstall_QuietMusic_FullEffects_SoftShadows()
    {
        using var h = Launch(PreferenceStore.InMemory());
        var ui = MainUi.Instance;
        Assert.Equal(0.25f, ui.musicAudio.Volume);
        Assert.Equal(0.25f, ui.music.Value);
        Assert.Equal(1f, ui.sound.Value);
        Assert.Equal(ShadowMode.Soft, ui.light.Shadows);
        Assert.True(ui.lightOnBtn.ActiveSelf);
        Assert.False(ui.lightOffBtn.ActiveSelf);

        // Assert.Single also fails on a second play, so applying the volume must not start the
        // clip again.
        var music = Assert.Single(h.Plays, p => p.Clip == "music");
        Assert.True(music.Loop);
        Assert.Equal(0.25f, music.Volume);
        Assert.True(ui.musicAudio.IsPlaying);
    }

    [Fact]
    public void StoredVolumes_AreRestoredIntoTheSlidersAndTheMusic()
    {
        var store = PreferenceStore.InMemory();
        store.SetFloat("music", 0.6f);
        store.SetFloat("sound", 0.4f);
        using var h = Launch(store);
        var ui = MainUi.Instance;
        Assert.Equal(0.6f, ui.musicAudio.Volume);
        Assert.Equal(0.6f, ui.music.Value);
        Assert.Equal(0.4f, ui.sound.Value);
        Assert.Equal(0.6f, h.Plays.Single(p => p.Clip == "music").Volume);
    }

    [Theory]
    [InlineData("on", true)]
    [InlineData("On", false)]
    [InlineData("off", false)]
    [InlineData("", false)]
    [InlineData(" on", false)]
    public void StoredShadow_OnlyExactlyOnMeansShadows(string stored, bool on)
    {
        // The match is exact in case and spacing. A missing key differs from the unmatched texts
        // here: a fresh install gets soft shadows, while "On" or " on" gives none.
        var store = PreferenceStore.InMemory();
        store.SetString("Shadow", stored);
        using var h = Launch(store);
        var ui = MainUi.Instance;
        Assert.Equal(on ? ShadowMode.Soft : ShadowMode.None, ui.light.Shadows);
        Assert.Equal(on, ui.lightOnBtn.ActiveSelf);
        Assert.Equal(!on, ui.lightOffBtn.ActiveSelf);
    }

    [Fact]
    public void ShadowButtons_SwitchAndStore_AndTheChoiceSurvivesARelaunch()
    {
        var store = PreferenceStore.InMemory();
        // The block disposes the first harness before the second one starts on the same store.
        using (var h = Launch(store))
        {
            h.Tap("settingsBtn");
            // The button's name tells the current state, not the result: lightOnBtn shows while
            // shadows are on, and tapping it turns them off.
            h.Tap("lightOnBtn");
            Assert.Equal(ShadowMode.None, MainUi.Instance.light.Shadows);
            Assert.Equal("off", store.GetString("Shadow"));
            Assert.True(h.Ui.IsVisible("lightOffBtn"));
            Assert.False(h.Ui.IsVisible("lightOnBtn"));
            // One click each for settingsBtn and lightOnBtn.
            Assert.Equal(2, h.Plays.Count(p => p.Source == "uiClick"));
        }
        using (var h = Launch(store))
        {
            Assert.Equal(ShadowMode.None, MainUi.Instance.light.Shadows);
            h.Tap("settingsBtn");
            h.Tap("lightOffBtn");
            Assert.Equal(ShadowMode.Soft, MainUi.Instance.light.Shadows);
            Assert.Equal("on", store.GetString("Shadow"));
            Assert.True(h.Ui.IsVisible("lightOnBtn"));
        }
    }

    [Theory]
    [InlineData(0.25f, "0.25")]
    [InlineData(1f, "1")]
    [InlineData(0f, "0")]
    [InlineData(0.1f, "0.1")]
    public void Sliders_LogStoreAndApply(float value, string text)
    {
        var store = PreferenceStore.InMemory();
        // No case uses 0.5, so each assignment below really changes its slider.
        store.SetFloat("music", 0.5f);
        store.SetFloat("sound", 0.5f);
        using var h = Launch(store);
        var ui = MainUi.Instance;

        ui.music.Value = value;
        ui.sound.Value = value;

        // Contains compares whole log lines here, so the leading space counts, and 1f must be
        // written "1", not "1.0".
        Assert.Contains(" music volume " + text, h.Log);
        Assert.Contains(" sound volume " + text, h.Log);
        Assert.Equal(value, store.GetFloat("music"));
        Assert.Equal(value, store.GetFloat("sound"));
        Assert.Equal(value, ui.musicAudio.Volume);
    }

    [Fact]
    public void DraggingTheSoundSlider_ReachesTheNextClick()
    {
        var store = PreferenceStore.InMemory();
        using var h = Launch(store);
        h.Tap("settingsBtn");
        h.Ui.Drag("sound", 0.25f);
        h.Ui.Drag("music", 0.75f);
        h.Step();
        Assert.Contains(" sound volume 0.25", h.Log);
        Assert.Contains(" music volume 0.75", h.Log);
        Assert.Equal(0.75f, MainUi.Instance.musicAudio.Volume);

        // The closing tap is itself the probe: its click comes after the drag, so Last finds it
        // rather than the settingsBtn click, which played before the sound slider moved to 0.25.
        h.Tap("soundCloseBtn");
        Assert.Equal(0.25f, h.Plays.Last(p => p.Source == "uiClick").Volume);
    }

    [Fact]
    public void SceneStart_DoesNotRewriteTheStoredVolumes()
    {
        using var h = Launch(PreferenceStore.InMemory());
        // Assigning a slider's Value logs and stores it, so start-up has to fill the sliders
        // without that path, or defaults would become saved choices.
        Assert.DoesNotContain(h.Log, l => l.StartsWith(" music volume", StringComparison.Ordinal) || l.StartsWith(" sound volume", StringComparison.Ordinal));
        Assert.False(h.Store.HasKey("music"));
        Assert.False(h.Store.HasKey("sound"));
    }
}
