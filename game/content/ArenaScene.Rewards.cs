/*
 * Builds the row of sky buttons and the timed break that a locked sky sends the player through.
 * BuildRewards reads MainUi, the pause button and the settings card from the context, so
 * BuildScreens has to run before it. Each sky button passes its own index to ArenaTheme, but a
 * locked one is covered by a lock button that first gives its number to rewardAddScript and then
 * shows the overlay made by BuildAdBreak. The theme receives the sky buttons and rewardAddScript
 * the locks, in two arrays whose numbering differs by one.
 */
using System.Numerics;
using Knockabout.Platform.Audio;
using Knockabout.Platform.Rendering;
using Knockabout.Platform.SceneGraph;
using Knockabout.Platform.UI;
using Knockabout.Game.Flow;

namespace Knockabout.Game.Content;

// The skies row of the settings window, whose three extra skies sit under lock buttons, the unlock component,
// and the advertisement break that earns a lock.
public static partial class ArenaScene
{
    static partial void BuildRewards(ArenaContext ctx)
    {
        var scene = ctx.Scene;
        var ui = ctx.MainUi;

        var host = scene.CreateObject("Rewards");
        var rewards = host.AddComponent<rewardAddScript>();
        var theme = host.AddComponent<ArenaTheme>();
        theme.sky = ctx.Camera.GetComponentInChildren<CameraView>()!;
        theme.light = ctx.Light;
        theme.hudChips.Add(ctx.PauseButton);
        // A badge that is missing or carries no Panel is skipped, so the theme's list takes in
        // only panels that exist.
        foreach (var badge in new[] { ctx.BuildModeText, ctx.PlayModeText, ctx.PlayerPanal.Find("playSpeedStrip") })
            if (badge?.GetComponent<Panel>() is { } chip) theme.hudChips.Add(chip);
        var click = CatalogueParts.Sound(host.CreateChild("rewardClick"), SoundBank.Click);
        theme.Click = click;
        var unlock = CatalogueParts.Sound(host.CreateChild("unlockSound"), SoundBank.Unlock);

        var ad = BuildAdBreak(scene, rewards, click, unlock);

        // The skies row: daylight is free, each of the others starts under a lock.
        var card = ctx.SoundCard;
        ScreenKit.RowLabel(card, "SkyLabel", "Sky", SettingsSkyRow);
        // Day holds index 0, which moves the unlockable skies up by one: the first of them is
        // names[1] and buttons[1], but locks[0].
        string[] names = ["Day", .. ArenaTheme.Unlockables.Select(l => l.Name)];
        var buttons = new Button[names.Length];
        var locks = new SceneObject[names.Length - 1];
        for (int i = 0; i < names.Length; i++)
        {
            // A for loop has a single i for all its passes, so the handlers capture this copy;
            // with i itself, each button would ask for names.Length once the loop is over.
            int index = i;
            // Buttons 106 wide at steps of 114 leave gaps of 8. The fourth is centred at -50 + 3 *
            // 114 = 292 and ends at 345, inside the card's half width of 360; a fifth would run
            // over the edge.
            buttons[i] = ScreenKit.Button(card, $"themeBtn{i}", names[i], Anchor.Top, new Vector2(-50 + i * 114, SettingsSkyRow), new Vector2(106, 58),
                new Color(0.24f, 0.27f, 0.35f), () => theme.OnClickTheme(index), fontSize: 24);
            if (i == 0) continue;

            int lockNo = i - 1;
            var lockBtn = ScreenKit.Button(buttons[i].Owner, $"lockBtn{lockNo}", "", Anchor.Stretch, Vector2.Zero, Vector2.Zero,
                new Color(0.55f, 0.42f, 0.12f), () =>
                {
                    // The two calls count differently: for the first locked sky lockNo is 0 and
                    // index is 1. The lock is named before the overlay opens.
                    rewards.OnClickRewardAddBtn(lockNo);
                    ad.Show(names[index]);
                });
            // The sky's name, what it takes, and a little padlock across the top edge.
            ScreenKit.Label(lockBtn.Owner, "lockName", names[i], Anchor.Top, new Vector2(0, 21), new Vector2(96, 26), 22, Palette.Cream);
            // Plain text: this method does not tie the five seconds to the overlay's running time.
            ScreenKit.Label(lockBtn.Owner, "lockHint", "5 s unlock", Anchor.Bottom, new Vector2(0, -12), new Vector2(96, 18), 15, Palette.Yellow);
            ScreenKit.Panel(lockBtn.Owner, "Shackle", Anchor.Top, new Vector2(0, -2), new Vector2(22, 14), Palette.Yellow, 7f);
            locks[lockNo] = lockBtn.Owner;
        }
        theme.themeButtons = buttons;
        rewards.allbuttons = locks;

        // Skipping the break is what the back key does while it is up.
        ui.backButtons.Insert(0, ad.Owner.Find("adSkipBtn")!.GetComponent<Button>()!);
    }

    /// <summary>
    /// Builds the overlay switched off and hands its component the widgets it works with. The
    /// caller finds the skip button by the name adSkipBtn, so the two must be renamed together.
    /// </summary>
    static RewardedAdOverlay BuildAdBreak(Scene scene, rewardAddScript rewards, SoundSource click, SoundSource unlock)
    {
        // Its own root, after every other widget: it covers everything while it runs.
        var overlay = ScreenKit.Cover(scene.CreateObject("AdOverlay"), new Color(0.01f, 0.01f, 0.03f, 0.94f));
        overlay.GetComponent<Panel>()!.HidesBelow = true;
        overlay.SetActive(false);

        // The game's own stand-in for an advertisement: it says so, and says what sitting it out earns.
        ScreenKit.Label(overlay, "adTag", "Unlock break", Anchor.TopLeft, new Vector2(130, 44), new Vector2(220, 36), 22, Palette.Grey, TextAlign.Left);
        var ad = overlay.AddComponent<RewardedAdOverlay>();
        ad.rewards = rewards;
        ad.Click = click;
        ad.unlockSound = unlock;
        ScreenKit.Button(overlay, "adSkipBtn", "Skip (no reward)", Anchor.TopRight, new Vector2(-150, 48), new Vector2(250, 58),
            new Color(0.3f, 0.32f, 0.38f), ad.OnClickSkip, fontSize: 22);

        var card = ScreenKit.Panel(overlay, "adCard", Anchor.Center, new Vector2(0, -10), new Vector2(820, 440), Palette.Indigo, 28f);
        ScreenKit.Panel(card, "adGlow", Anchor.Top, new Vector2(0, 70), new Vector2(760, 110), new Color(1f, 1f, 1f, 0.08f), 22f);
        ad.headline = ScreenKit.Label(card, "adHeadline", "", Anchor.Top, new Vector2(0, 70), new Vector2(720, 80), 54, Palette.Yellow);
        ad.text = ScreenKit.Label(card, "adText", "", Anchor.Top, new Vector2(0, 150), new Vector2(740, 40), 24, Palette.White);
        ScreenKit.Label(overlay, "adNote", "This break stands in for an advertisement: none is shown, and nothing leaves your computer.",
            Anchor.Bottom, new Vector2(0, -60), new Vector2(1000, 30), 20, Palette.Grey);
        ScreenKit.Panel(card, "adFloor", Anchor.Center, new Vector2(0, 80), new Vector2(640, 6), new Color(1f, 1f, 1f, 0.3f), 3f);
        // The ball rests on the floor line: its lower edge is at 45 + 32 = 77, and so is the
        // line's upper edge, 80 - 3.
        ad.ball = ScreenKit.Panel(card, "adBall", Anchor.Center, new Vector2(0, 45), new Vector2(64, 64), Palette.Orange, 32f).GetComponent<Panel>()!;

        var track = ScreenKit.Panel(card, "adTrack", Anchor.Bottom, new Vector2(0, -56), new Vector2(600, 14), new Color(1f, 1f, 1f, 0.18f), 7f);
        // Must equal the width of adTrack above, or a full bar would not match its track.
        ad.progressWidth = 600f;
        // Offsets go to a widget's centre, so a fill 14 wide at 7 starts flush with the track's
        // left end. A wider fill needs its centre moved to half its new width to stay there.
        ad.progressFill = ScreenKit.Panel(track, "adFill", Anchor.Left, new Vector2(7, 0), new Vector2(14, 14), Palette.Yellow, 7f).GetComponent<Panel>()!;
        ad.countdownText = ScreenKit.Label(card, "adCountdown", "", Anchor.Bottom, new Vector2(0, -100), new Vector2(400, 40), 28, Palette.Cream);
        return ad;
    }
}
