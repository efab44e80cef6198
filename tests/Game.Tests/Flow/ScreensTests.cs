/*
 * Walks through the arena's screens as a player would and checks which panels are active, what is
 * drawn, whether the clock runs and how many clicks sound. Launch starts an arena over a store,
 * TapAll reaches a state by a list of buttons, and Panel and Clicks read the result. The stored
 * "played" count decides whether the play button enters the game directly or offers the start
 * screen first. MainUi.Instance, ObjectPlacement.Instance and staticVAriables are static, so after
 * a restart the tests read the instances again and see what the flags carried over. A restart
 * reloads the scene, which needs one more step before it has started.
 */
using System.Reflection;
using Knockabout.Platform.SceneGraph;
using Knockabout.Platform.Storage;
using Knockabout.Platform.UI;
using Knockabout.Game.Content;
using Knockabout.Game.Editor;
using Knockabout.Game.Flow;
using Knockabout.Game.Layout;
using Knockabout.Game.State;

namespace Knockabout.Game.Tests;

public class ScreensTests
{
    /// <summary>
    /// Finds the panel by the name of a public field of MainUi, so the cases can list panels as
    /// plain text. The instance is looked up on each call, so after a restart the panel comes from
    /// the reloaded scene. A name that matches no public field throws instead of passing.
    /// </summary>
    private static SceneObject Panel(string field) =>
        (SceneObject)typeof(MainUi).GetField(field, BindingFlags.Public | BindingFlags.Instance)!.GetValue(MainUi.Instance)!;

    /// <summary>
    /// Counts since the harness began, so a test that wants the clicks of one press takes the
    /// difference of two calls.
    /// </summary>
    private static int Clicks(GameHarness h) => h.Plays.Count(p => p.Clip == "click" && p.Source == "uiClick");

    /// <summary>
    /// Taps the named buttons from left to right. An empty text taps nothing, which leaves the
    /// state at launch.
    /// </summary>
    private static void TapAll(GameHarness h, string taps)
    {
        foreach (var t in taps.Split(' ', StringSplitOptions.RemoveEmptyEntries)) h.Tap(t);
    }

    private static GameHarness Launch(int played, PreferenceStore? store = null)
    {
        store ??= PreferenceStore.InMemory();
        // With 0 the key is left unwritten, as for a player who has never played, or as the given
        // store already has it.
        if (played > 0) store.SetInt("played", played);
        var h = GameHarness.Arena(store);
        h.Step();
        return h;
    }

    // Every transition of the screens: reach the state, press the button, check what shows, the clock and the clicks.
    [Theory]
    [InlineData(0, "", "playMainBtn", "controlsPanal playerPanal", "MainPanal StartGamePanal", 1f, 2)]
    [InlineData(1, "", "playMainBtn", "StartGamePanal MainPanal", "controlsPanal", 1f, 1)]
    [InlineData(1, "playMainBtn", "startGameBtn", "controlsPanal playerPanal", "MainPanal StartGamePanal", 1f, 1)]
    [InlineData(1, "playMainBtn", "backStartScreenBtn", "MainPanal", "StartGamePanal controlsPanal", 1f, 1)]
    [InlineData(0, "playMainBtn", "pauseBtn", "pausePanal", "playerPanal", 0f, 1)]
    [InlineData(0, "playMainBtn pauseBtn", "resumeBtn", "playerPanal", "pausePanal ConformationPanal", 1f, 1)]
    [InlineData(0, "playMainBtn pauseBtn", "mainMenuBtn", "MainPanal", "pausePanal playerPanal", 0f, 1)]
    [InlineData(0, "playMainBtn pauseBtn", "restartBtn", "ConformationPanal", "pausePanal", 0f, 1)]
    [InlineData(0, "playMainBtn pauseBtn restartBtn", "noBtn", "pausePanal", "ConformationPanal", 0f, 1)]
    [InlineData(0, "playMainBtn pauseBtn restartBtn", "yesBtn", "controlsPanal", "MainPanal StartGamePanal pausePanal ConformationPanal", 1f, 1)]
    [InlineData(0, "", "settingsBtn", "SoundPanal MainPanal", "controlsPanal", 1f, 1)]
    [InlineData(0, "settingsBtn", "soundCloseBtn", "MainPanal", "SoundPanal", 1f, 1)]
    [InlineData(0, "playMainBtn pauseBtn", "pauseSettingsBtn", "SoundPanal pausePanal", "playerPanal", 0f, 1)]
    public void Transition_ShowsTheRightScreens(int played, string reach, string press, string shown, string hidden, float timeScale, int clicks)
    {
        using var h = Launch(played);
        TapAll(h, reach);
        // Taken after the way there, so the clicks of those taps do not count. On a first play
        // playMainBtn gives 2 clicks, and with "played" at 1 it gives 1.
        int before = Clicks(h);

        h.Tap(press);
        h.Step(); // a restart's reloaded scene starts in the frame after the press

        foreach (var f in shown.Split(' ')) Assert.True(Panel(f).ActiveSelf, $"{f} should show after {press}");
        foreach (var f in hidden.Split(' ')) Assert.False(Panel(f).ActiveSelf, $"{f} should be hidden after {press}");
        Assert.Equal(timeScale, h.Engine.Time.TimeScale);
        Assert.Equal(clicks, Clicks(h) - before);
    }

    /// <summary>Each screen stands alone over the game: the windows it opened over (the main menu, the pause window)
    /// and the HUD draw nothing and take no press, though the screens' own states stay as the menus set them.</summary>
    [Theory]
    [InlineData(0, "", "MainPanal")]
    [InlineData(0, "settingsBtn", "SoundPanal")]
    [InlineData(1, "playMainBtn", "StartGamePanal")]
    [InlineData(0, "playMainBtn pauseBtn", "pausePanal")]
    [InlineData(0, "playMainBtn pauseBtn pauseSettingsBtn", "SoundPanal")]
    [InlineData(0, "playMainBtn pauseBtn restartBtn", "ConformationPanal")]
    [InlineData(0, "playMainBtn pauseBtn layoutsBtn", "LayoutsPanal")]
    [InlineData(0, "playMainBtn buildBtn", "SelectionPanal")]
    [InlineData(0, "settingsBtn lockBtn0", "AdOverlay")]
    public void EachScreen_IsTheOnlyOneDrawn_OverTheGame(int played, string reach, string top)
    {
        using var h = Launch(played);
        TapAll(h, reach);
        var screen = h.Find(top);
        var drawn = h.Ui.VisibleWidgets();
        // Without this an empty screen would pass, since it has no strays either.
        Assert.NotEmpty(drawn);
        // A stray is a drawn widget whose owner is neither the expected screen nor anything below
        // it.
        var strays = drawn.Where(w => !Within(w.Owner, screen)).Select(w => w.Owner.Name).ToList();
        Assert.True(strays.Count == 0, $"over {top} also drawn: {string.Join(", ", strays)}");
    }

    private static bool Within(SceneObject o, SceneObject root)
    {
        // Climbs from the object itself through its parents, so the root counts as being within
        // itself; past the topmost parent the answer is false.
        for (var p = o; p is not null; p = p.Parent) if (p == root) return true;
        return false;
    }

    [Fact]
    public void TheFirstPlaysTips_GoAway_WhenThePlayerIsKnockedOver_SoREVIVEIsClear()
    {
        using var h = GameHarness.Arena();
        h.Step();
        h.Tap("playMainBtn");
        Assert.True(h.Find("TipsPanal").ActiveInHierarchy);
        // Calls the knock-over handler directly, so the tips can be checked without staging a
        // collision.
        MainUi.Instance.playerDeadthMotionCapture();
        h.Step();
        Assert.False(h.Find("TipsPanal").ActiveSelf);
    }

    [Fact]
    public void TheFirstPlay_ShowsTheTipsOverTheGame_ForAWhile_AndLaterPlaysDoNot()
    {
        var store = PreferenceStore.InMemory();
        using (var h = GameHarness.Arena(store))
        {
            h.Step();
            h.Tap("playMainBtn");
            var tips = h.Find("TipsPanal");
            Assert.True(tips.ActiveInHierarchy);
            // They take no press: the game's buttons under them stay in reach.
            h.Tap("buildBtn");
            // Going into the catalogue and back proves that both buttons could be pressed while
            // the tips were up.
            h.Tap("catalogueBackBtn");
            // At 60 frames a second this is the full time of the tips and 10 frames more.
            h.Step(60 * (int)MainUi.TipsSeconds + 10);
            Assert.False(tips.ActiveSelf);
        }
        // The first session has written "played", so this one goes by the start screen. The tips
        // stand there instead, and TipsPanal stays away once the game begins.
        using (var again = GameHarness.Arena(store))
        {
            again.Step();
            again.Tap("playMainBtn");
            Assert.True(again.Find("StartTip0").ActiveInHierarchy);
            again.Tap("startGameBtn");
            Assert.False(again.Find("TipsPanal").ActiveSelf);
        }
    }

    [Fact]
    public void Launch_ShowsOnlyTheMainMenu_OverTheRunningArena()
    {
        using var h = Launch(0);
        Assert.True(Panel("MainPanal").ActiveSelf);
        foreach (var f in new[] { "StartGamePanal", "pausePanal", "ConformationPanal", "SoundPanal", "controlsPanal" })
            Assert.False(Panel(f).ActiveSelf, f);
        // The menu does not stop the clock at launch, unlike when it is reached from the pause
        // window.
        Assert.Equal(1f, h.Engine.Time.TimeScale);
        Assert.False(staticVAriables.play);
        Assert.True(h.Ui.IsVisible("playMainBtn"));
    }

    [Fact]
    public void FirstPlay_WritesPlayed_AndLaterLaunchesOfferTheStartScreen()
    {
        var store = PreferenceStore.InMemory();
        using (var h = GameHarness.Arena(store))
        {
            h.Step();
            // The launch alone must not count as having played; the value changes with the press
            // that enters the game.
            Assert.Equal(0, store.GetInt("played"));
            h.Tap("playMainBtn");
            Assert.Equal(1, store.GetInt("played"));
        }
        using (var again = GameHarness.Arena(store))
        {
            again.Step();
            again.Tap("playMainBtn");
            Assert.True(Panel("StartGamePanal").ActiveSelf);
            Assert.False(Panel("controlsPanal").ActiveSelf);
        }
    }

    [Fact]
    public void Resume_LeavesPlayFalse()
    {
        using var h = Launch(0);
        h.Tap("playMainBtn");
        // Set by hand so that the pause has something to clear; resuming restores the clock but
        // does not put the flag back.
        staticVAriables.play = true;
        h.Tap("pauseBtn");
        Assert.False(staticVAriables.play);
        h.Tap("resumeBtn");
        Assert.False(staticVAriables.play);
        Assert.Equal(1f, h.Engine.Time.TimeScale);
    }

    [Fact]
    public void PauseThenMainMenu_KeepsTimeStill_UntilTheGameIsEnteredAgain_WithItsInGamePanel()
    {
        using var h = Launch(0);
        TapAll(h, "playMainBtn pauseBtn mainMenuBtn");
        // Half a second of frames, to show that nothing under the menu sets the clock going again
        // by itself.
        h.Step(30);
        Assert.Equal(0f, h.Engine.Time.TimeScale);

        // The second entry takes two taps, because the first one stored "played" and so brings up
        // the start screen.
        TapAll(h, "playMainBtn startGameBtn");

        Assert.Equal(1f, h.Engine.Time.TimeScale);
        Assert.False(Panel("pausePanal").ActiveSelf);
        Assert.True(Panel("controlsPanal").ActiveSelf);
        // Without the in-game panel there would be no pause button and no way to build or play again.
        Assert.True(h.Ui.IsVisible("pauseBtn"));
    }

    [Fact]
    public void Restart_TwiceInOneProcess_EachTimeSkipsTheMainMenu()
    {
        using var h = Launch(0);
        // The launch has loaded the scene already, so the rounds are counted from this number.
        int loads = h.Engine.Scenes.LoadCount;
        h.Tap("playMainBtn");
        // The Restart flag is static and outlives the reload, so a second round checks that the
        // skip of the menu works with the flag already set.
        for (int round = 1; round <= 2; round++)
        {
            TapAll(h, "pauseBtn restartBtn yesBtn");
            h.Step();
            Assert.Equal(loads + round, h.Engine.Scenes.LoadCount);
            Assert.True(staticVAriables.Restart);
            Assert.Equal(1f, h.Engine.Time.TimeScale);
            Assert.False(Panel("MainPanal").ActiveSelf, $"round {round}");
            Assert.True(Panel("controlsPanal").ActiveSelf, $"round {round}");
            Assert.True(h.Ui.IsVisible("pauseBtn"), $"round {round}");
        }
    }

    [Fact]
    public void Restart_TheReloadedArenasFirstFrame_ShowsNoMainMenu()
    {
        using var h = Launch(0);
        TapAll(h, "playMainBtn pauseBtn restartBtn");
        int loads = h.Engine.Scenes.LoadCount;
        // No step follows on purpose: the menu has to be hidden as soon as the scene is built, not
        // from its first frame on.
        h.Tap("yesBtn");
        // The reloaded arena exists but has not run a frame yet: this is what the window draws next.
        Assert.Equal(loads + 1, h.Engine.Scenes.LoadCount);
        Assert.False(Panel("MainPanal").ActiveSelf);
        // A hit test at the button's centre gives the topmost widget there, so getting the button
        // back shows that no menu covers it.
        Assert.Same(h.Ui.FindVisible("jumpBtn"), h.Ui.HitTest(h.Ui.FindVisible("jumpBtn").Rect.Center));
    }

    [Fact]
    public void Restart_WipesTheLevel_AndTheReloadedArenaStartsEmpty()
    {
        var store = PreferenceStore.InMemory();
        // Two objects of the first catalogue entry, saved by an earlier session.
        store.SetInt(LayoutRecord.CountKey(0), 2);
        // Both objects need every pose field. They stand at x = 3 and x = 6, with the other fields
        // at 0.
        for (int n = 1; n <= 2; n++)
            foreach (var field in LayoutRecord.PoseFields) store.SetFloat(LayoutRecord.Key(0, field, n), field == LayoutRecord.PositionInX ? 3f * n : 0f);
        using var h = Launch(0, store);
        // Shows that the saved pair really was placed, so the empty list after the restart means
        // something.
        Assert.Equal(2, ObjectPlacement.Instance!.objectsInEnviroment.Count);

        TapAll(h, "playMainBtn pauseBtn restartBtn yesBtn");
        h.Step();

        // The instance is read again because the reload has made a new one; the stored count and
        // the counters in memory must be cleared as well, or the objects could return.
        Assert.Empty(ObjectPlacement.Instance!.objectsInEnviroment);
        Assert.Equal(0, store.GetInt(LayoutRecord.CountKey(0)));
        Assert.All(staticVAriables.prfebCount!, c => Assert.Equal(0, c));
    }

    [Fact]
    public void Restart_LeavesPlayAsTheyWere()
    {
        using var h = Launch(0);
        h.Tap("playMainBtn");
        h.Tap("pauseBtn");
        staticVAriables.play = true; // nothing in the game does this while paused; the restart must not touch it
        TapAll(h, "restartBtn yesBtn");
        h.Step();
        Assert.True(staticVAriables.play);
    }

    private const string Page = "https://knockabout.test/page", Rate = "https://knockabout.test/rate";

    /// <summary>The arena with the link pages set as given, as the game's content would set them.</summary>
    private static GameHarness WithLinks(string project, string rate)
    {
        // The arena comes first because MainUi.Instance is made with it, and the step comes last
        // so that the menu's first frame already sees the links. GameLinks works out the address
        // of each button from the two pages.
        var h = GameHarness.Arena(PreferenceStore.InMemory());
        GameLinks.ProjectPage = project;
        GameLinks.RatePage = rate;
        MainUi.Instance.RateusLink = GameLinks.Rate;
        MainUi.Instance.MoreGameslink = GameLinks.MoreGames;
        h.Step();
        return h;
    }

    // The project's own page is the default for both; a page set for one button is its own.
    [Theory]
    [InlineData("rateusBtn", Page, "", Page)]
    [InlineData("moreGamesBtn", Page, "", Page)]
    [InlineData("rateusBtn", Page, Rate, Rate)]
    [InlineData("moreGamesBtn", Page, Rate, Page)]
    public void LinkButtons_OpenTheirPage(string button, string project, string rate, string address)
    {
        using var h = WithLinks(project, rate);
        h.Tap(button);
        // The whole list is compared, so a second opening or a wrong page would fail as well.
        Assert.Equal([address], h.Host.Links.Opened);
        Assert.Equal(1, Clicks(h));
    }

    [Fact]
    public void WithNoPageSet_TheLinkButtonsAreHidden_AndSettingsStandsCentred()
    {
        using var h = WithLinks("", "");
        Assert.False(h.Ui.IsVisible("rateusBtn"));
        Assert.False(h.Ui.IsVisible("moreGamesBtn"));
        // The play button serves as the centre line; the horizontal centres have to agree to one
        // decimal.
        Assert.Equal(h.Ui.FindVisible("playMainBtn").Rect.Center.X, h.Ui.FindVisible("settingsBtn").Rect.Center.X, 1);
    }

    [Theory]
    [InlineData(true, "Opening your browser...")]
    [InlineData(false, "No browser could be opened. The page is " + Page)]
    public void ALinkButton_SaysWhatBecameOfTheLink_ForAFewSeconds(bool browserOpens, string message)
    {
        using var h = WithLinks(Page, "");
        // The host stands in for the browser, and this sets the result it reports for the press.
        h.Host.Links.Succeeds = browserOpens;
        h.Tap("rateusBtn");
        Assert.True(h.Find("linkMessage").ActiveInHierarchy);
        Assert.Equal(message, h.Find("linkMessage").GetComponent<Label>()!.Text);
        // Just over five seconds, after which the message has to be gone.
        h.Run(5.1f);
        Assert.False(h.Find("linkMessage").ActiveInHierarchy);
    }

    [Fact]
    public void BackKey_PausesInGame_ButNotUnderAMenu()
    {
        using var h = Launch(0);
        // The first press comes while the main menu is up, the second after the game is entered;
        // the same key has to do nothing in one case and pause in the other.
        h.Engine.Input.BackPressed = true;
        h.Step();
        Assert.False(Panel("pausePanal").ActiveSelf, "the main menu covers the pause button");
        Assert.True(Panel("MainPanal").ActiveSelf);

        h.Tap("playMainBtn");
        h.Engine.Input.BackPressed = true;
        h.Step();
        Assert.True(Panel("pausePanal").ActiveSelf);
        Assert.Equal(0f, h.Engine.Time.TimeScale);
    }

    // The key closes the topmost window only, one per press, back to the game.
    [Fact]
    public void BackKey_StepsBackOneWindowAtATime()
    {
        using var h = Launch(0);
        TapAll(h, "playMainBtn pauseBtn pauseSettingsBtn");

        // The flag is set again before each step, so each step handles one press.
        h.Engine.Input.BackPressed = true;
        h.Step();
        Assert.False(Panel("SoundPanal").ActiveSelf);
        Assert.True(Panel("pausePanal").ActiveSelf);

        h.Engine.Input.BackPressed = true;
        h.Step();
        Assert.False(Panel("pausePanal").ActiveSelf);
        Assert.True(Panel("playerPanal").ActiveSelf);
        // Closing the pause window by the key must also restart the clock, just as the resume
        // button does.
        Assert.Equal(1f, h.Engine.Time.TimeScale);
    }

    [Fact]
    public void BackKey_ClosesThePropertiesWindow_ThenTheCatalogue_ThenPauses()
    {
        using var h = Launch(0);
        // Opens two layers over the game: the catalogue, then the properties window of its first
        // entry.
        TapAll(h, "playMainBtn buildBtn catalogueBtn0");
        void Back()
        {
            h.Engine.Input.BackPressed = true;
            h.Step();
        }

        Back();
        Assert.False(h.Find("propertiesWindow").ActiveSelf);
        Assert.True(h.Find("SelectionPanal").ActiveSelf);
        Back();
        Assert.False(h.Find("SelectionPanal").ActiveSelf);
        Assert.True(Panel("playerPanal").ActiveSelf);
        // The press that closes the catalogue must not pause as well; that takes another one, with
        // no window left open.
        Assert.False(Panel("pausePanal").ActiveSelf);
        Back();
        Assert.True(Panel("pausePanal").ActiveSelf);
    }

    [Fact]
    public void Click_TakesTheStoredSoundVolume()
    {
        var store = PreferenceStore.InMemory();
        store.SetFloat("sound", 0.3f);
        using var h = GameHarness.Arena(store);
        h.Step();
        h.Tap("settingsBtn");
        // The last click is the one that opened the settings. Its volume is the stored 0.3, not
        // the full level used when nothing is stored.
        Assert.Equal(0.3f, h.Plays.Last(p => p.Source == "uiClick").Volume, 4);
    }
}
