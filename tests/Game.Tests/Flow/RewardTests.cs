/*
 * Checks the locks on the arena's skies from both ends: the rewardAddScript component alone in a
 * tiny scene, and the whole path through the settings window and the advertisement break. A press
 * on a lock records its index as pending, and a finished break calls for the reward, which stores
 * "true" under that index and hides the button. Later starts read those keys to decide which locks
 * to show, so tests seed or reuse a PreferenceStore to stand for earlier sessions. A sky's theme
 * number is one above its lock's index, because theme 0 is free.
 */
using Knockabout.Platform.Rendering;
using Knockabout.Platform.SceneGraph;
using Knockabout.Platform.Storage;
using Knockabout.Platform.UI;
using Knockabout.Game.Flow;

namespace Knockabout.Game.Tests;

public class RewardTests
{
    // Three lock buttons and the unlock component, nothing else.
    private static (GameHarness h, rewardAddScript rewards, SceneObject[] locks) Locks(PreferenceStore? store = null)
    {
        rewardAddScript? rewards = null;
        var locks = new SceneObject[3];
        // The callback runs while the scene is built, so allbuttons is filled before the first
        // step. That step lets the component compare the stored keys with its buttons, so callers
        // get locks already shown or hidden.
        var h = GameHarness.Tiny(s =>
        {
            rewards = s.CreateObject("rewards").AddComponent<rewardAddScript>();
            for (int i = 0; i < locks.Length; i++) locks[i] = s.CreateObject($"lock{i}");
            rewards.allbuttons = locks;
        }, store);
        h.Step();
        return (h, rewards!, locks);
    }

    private static bool[] Shown(SceneObject[] locks) => locks.Select(l => l.ActiveSelf).ToArray();

    [Fact]
    public void Reward_BeforeAnyLockWasPressed_OnlyLogsAndChecks()
    {
        var (h, rewards, locks) = Locks();
        using var _ = h;
        rewards.Reward();
        // Before any press the pending index is 3, one past the last of the three locks, so it
        // names no button and nothing is stored.
        Assert.Equal(["_____called : 3"], h.Log);
        Assert.Empty(h.Store.Keys);
        Assert.Equal([true, true, true], Shown(locks));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void Reward_ForAnIndexNamingNoButton_StoresNothing(int index)
    {
        var (h, rewards, locks) = Locks();
        using var _ = h;
        rewards.OnClickRewardAddBtn(index);
        rewards.Reward();
        // The number is formatted with the invariant culture so that the minus sign of the
        // negative cases does not depend on the machine's language.
        Assert.Equal(["_____called : " + index.ToString(System.Globalization.CultureInfo.InvariantCulture)], h.Log);
        Assert.Empty(h.Store.Keys);
        Assert.Equal([true, true, true], Shown(locks));
    }

    [Fact]
    public void Reward_EarnsThePendingLock_AndASecondRewardChangesNothing()
    {
        var (h, rewards, locks) = Locks();
        using var _ = h;
        rewards.OnClickRewardAddBtn(1);
        rewards.Reward();
        Assert.Equal("true", h.Store.GetString("1"));
        Assert.Equal([true, false, true], Shown(locks));

        // The pending index stays at 1 after the reward, so the second call logs the same number
        // and writes the same key again.
        rewards.Reward();
        Assert.Equal(["_____called : 1", "_____called : 1"], h.Log);
        Assert.Equal(["1"], h.Store.Keys);
        Assert.Equal([true, false, true], Shown(locks));
    }

    [Theory]
    [InlineData("true", false)]
    [InlineData("True", true)]
    [InlineData("1", true)]
    [InlineData("", true)]
    public void SceneStart_HidesOnlyLocksStoredAsExactlyTrue(string stored, bool stillShown)
    {
        var store = PreferenceStore.InMemory();
        store.SetString("2", stored);
        var (h, _, locks) = Locks(store);
        using var __ = h;
        // The stored key is "2", so the last button alone can change; the match is case-sensitive,
        // and "True" leaves the lock showing.
        Assert.Equal([true, true, stillShown], Shown(locks));
    }

    // ---------------------------------------------------------------- the arena's skies and the advertisement break

    private static GameHarness Settings(PreferenceStore store)
    {
        var h = GameHarness.Arena(store);
        h.Step();
        h.Tap("settingsBtn");
        return h;
    }

    [Fact]
    public void Skies_StartLocked_AndTheLockCoversTheSkyButton()
    {
        using var h = Settings(PreferenceStore.InMemory());
        for (int i = 0; i < 3; i++) Assert.True(h.Ui.IsVisible($"lockBtn{i}"), $"lock {i}");
        // themeBtn2 lies under lockBtn1, and the harness refuses to tap a widget that is covered.
        Assert.Throws<InvalidOperationException>(() => h.Ui.Tap("themeBtn2"));
        h.Tap("themeBtn0"); // daylight is free
        Assert.Equal(0, h.Get<ArenaTheme>().Current);
    }

    [Fact]
    public void WatchingTheWholeBreak_UnlocksTheSky_ForGood()
    {
        var store = PreferenceStore.InMemory();
        Color daySky;
        using (var h = Settings(store))
        {
            // The daylight background is kept to compare with the one shown after the unlocked sky
            // is chosen.
            daySky = h.Get<ArenaTheme>().sky.Background;
            h.Tap("lockBtn1");
            Assert.True(h.Ui.IsVisible("adSkipBtn"));
            // The break says what it unlocks: the one sky under that lock, which the theme button below then shows.
            Assert.Equal("Unlock the Night sky", h.Find("adHeadline").GetComponent<Label>()!.Text);
            Assert.Contains("Night sky is yours", h.Find("adText").GetComponent<Label>()!.Text);
            Assert.Equal("Night", ArenaTheme.Unlockables[1].Name);
            h.Run(4.5f);
            Assert.True(h.Ui.IsVisible("adSkipBtn"), "the break lasts five seconds");
            // The two runs make 5.1 s, just past the five-second break.
            h.Run(0.6f);

            Assert.False(h.Ui.IsVisible("adSkipBtn"));
            Assert.Contains("_____called : 1", h.Log);
            Assert.Equal("true", store.GetString("1"));
            Assert.False(h.Ui.IsVisible("lockBtn1"));
            Assert.True(h.Ui.IsVisible("lockBtn0"));
            Assert.Contains(h.Plays, p => p.Clip == "unlock");

            // Lock index 1 belongs to theme 2, so this is the button the earned lock was covering.
            h.Tap("themeBtn2");
            Assert.Equal(2, h.Get<ArenaTheme>().Current);
            Assert.NotEqual(daySky, h.Get<ArenaTheme>().sky.Background);
        }
        // A new session over the same store: both the earned lock and the chosen sky have to come
        // back from it.
        using (var h = Settings(store))
        {
            Assert.False(h.Ui.IsVisible("lockBtn1"));
            Assert.Equal(2, h.Get<ArenaTheme>().Current);
        }
    }

    [Fact]
    public void SkippingTheBreak_GrantsNothing()
    {
        var store = PreferenceStore.InMemory();
        using var h = Settings(store);
        h.Tap("lockBtn0");
        h.Run(2f);
        h.Tap("adSkipBtn");
        // Runs longer than a whole break, so a countdown that went on after the skip would grant
        // its reward by now.
        h.Run(6f);
        Assert.DoesNotContain(h.Log, l => l.StartsWith("_____called", StringComparison.Ordinal));
        Assert.False(store.HasKey("0"));
        Assert.True(h.Ui.IsVisible("lockBtn0"));
        Assert.True(h.Ui.IsVisible("soundCloseBtn"));
    }

    [Fact]
    public void BackKey_DuringTheBreak_SkipsItAndNothingElse()
    {
        using var h = Settings(PreferenceStore.InMemory());
        h.Tap("lockBtn2");
        h.Engine.Input.BackPressed = true;
        h.Step();
        Assert.False(h.Ui.IsVisible("adSkipBtn"));
        Assert.True(h.Ui.IsVisible("soundCloseBtn"), "the settings window stays open");
        // Again longer than the break, to show that a late reward does not follow the back key
        // either.
        h.Run(6f);
        Assert.True(h.Ui.IsVisible("lockBtn2"));
    }

    [Fact]
    public void TheBreak_CountsDown_EvenWhileTheGameIsPaused()
    {
        var store = PreferenceStore.InMemory();
        using var h = GameHarness.Arena(store);
        h.Step();
        // The settings are reached through the pause window here, which is what holds the time
        // scale at 0.
        foreach (var t in new[] { "playMainBtn", "pauseBtn", "pauseSettingsBtn", "lockBtn0" }) h.Tap(t);
        Assert.Equal(0f, h.Engine.Time.TimeScale);
        h.Run(5.5f);
        // Game time stands still during the 5.5 s, so the countdown must follow real time to
        // finish.
        Assert.Equal("true", store.GetString("0"));
        Assert.True(h.Ui.IsVisible("themeBtn1"));
    }

    [Fact]
    public void AStoredSkyWhoseLockWasNeverEarned_FallsBackToDaylight()
    {
        var store = PreferenceStore.InMemory();
        // Theme 3 needs the key "2" to be "true"; without it the stored choice is not honoured at
        // the start.
        store.SetInt("theme", 3);
        using var h = Settings(store);
        Assert.Equal(0, h.Get<ArenaTheme>().Current);
    }
}
