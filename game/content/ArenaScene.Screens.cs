using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Game;

// The menus around the game: the main menu over the running arena, the start screen for returning players,
// the pause window, the restart confirmation and the settings window, plus the pause button of the HUD.
public static partial class ArenaScene
{
    /// <summary>Placeholder addresses for the rate and more-games buttons: the game's own home page.</summary>
    public const string HomePage = "https://example.com/knockabout";
    public const string MoreGamesPage = "https://example.com/knockabout/games";

    static partial void BuildScreens(ArenaContext ctx)
    {
        var scene = ctx.Scene;

        var host = scene.CreateObject("MainUi");
        var ui = host.AddComponent<MainUi>();
        ctx.MainUi = ui;
        ui.RateusLink = HomePage;
        ui.MoreGameslink = MoreGamesPage;
        ui.light = ctx.Light;
        ui.playerPanal = ctx.PlayerPanal;
        ui.controlsPanal = ctx.ControlsPanal;

        ui.Click = CatalogueParts.Sound(host.CreateChild("uiClick"), SoundBank.Click);
        ui.musicAudio = CatalogueParts.Sound(host.CreateChild("musicAudio"), SoundBank.Music, loop: true);

        ctx.PauseButton = ScreenKit.Button(ctx.PlayerPanal, "pauseBtn", "II", Anchor.TopLeft, new Vector2(52, 52), new Vector2(72, 72),
            ScreenKit.Glass, ui.onclickPause, fontSize: 34);

        var root = scene.CreateObject("Screens");
        ctx.Screens = root;
        ui.MainPanal = BuildMainMenu(root, ui);
        ui.StartGamePanal = BuildStartScreen(root, ui);
        ui.TipsPanal = BuildFirstTips(ctx.PlayerPanal);
        ui.pausePanal = BuildPauseWindow(root, ui);
        ui.ConformationPanal = BuildConfirmation(root, ui);
        ui.SoundPanal = BuildSettingsWindow(ctx, root, ui);
        BuildLayoutsWindow(root, ui, ui.pausePanal);

        // The back key closes the topmost window; in the game it is the pause button.
        foreach (var name in new[] { "soundCloseBtn", "noBtn", "layoutsBackBtn", "resumeBtn", "backStartScreenBtn" })
            ui.backButtons.Add(root.Find(name)!.GetComponent<Button>()!);
        // The editor's windows close the same way: the properties window back to the catalogue, the catalogue back to the game.
        ui.backButtons.Add(ctx.PropertiesWindow.Find("propertiesBackBtn")!.GetComponent<Button>()!);
        ui.backButtons.Add(ctx.SelectionPanal.Find("catalogueBackBtn")!.GetComponent<Button>()!);
        ui.backButtons.Add(ctx.PauseButton);
    }

    static SceneObject BuildMainMenu(SceneObject root, MainUi ui)
    {
        var menu = ScreenKit.Screen(root, "MainPanal", new Color(0.04f, 0.06f, 0.11f, 0.64f));
        // A restart reloads straight into the game: the reloaded arena is drawn once before the screens set
        // themselves up, and the menu must not flash up in that frame.
        menu.SetActive(!staticVAriables.Restart);

        // A band behind the title so it reads over any part of the arena.
        ScreenKit.Panel(menu, "TitleBand", Anchor.Top, new Vector2(0, 200), new Vector2(1400, 250), new Color(0.05f, 0.07f, 0.13f, 0.55f), 0f);
        ScreenKit.Label(menu, "TitleShadow", "Knockabout", Anchor.Top, new Vector2(5, 175), new Vector2(1000, 150), 124, new Color(0.1f, 0.05f, 0f, 0.55f));
        ScreenKit.Label(menu, "Title", "Knockabout", Anchor.Top, new Vector2(0, 170), new Vector2(1000, 150), 124, Palette.Yellow);
        ScreenKit.Label(menu, "Tagline", "Build it.  Set it loose.  Get knocked about.", Anchor.Top, new Vector2(0, 272), new Vector2(900, 44), 30, Palette.Cream);

        ScreenKit.Button(menu, "playMainBtn", "PLAY", Anchor.Center, new Vector2(0, 60), new Vector2(380, 118), Palette.Green, ui.OnClickPlayMain, fontSize: 58);
        ScreenKit.Button(menu, "settingsBtn", "Settings", Anchor.Center, new Vector2(-260, 210), new Vector2(230, 68), Palette.Blue, ui.onclickSettings);
        ScreenKit.Button(menu, "rateusBtn", "Rate us", Anchor.Center, new Vector2(0, 210), new Vector2(230, 68), Palette.Orange, ui.OnClickRateus);
        ScreenKit.Button(menu, "moreGamesBtn", "More games", Anchor.Center, new Vector2(260, 210), new Vector2(230, 68), Palette.Purple, ui.OnClickMoreGames);
        ui.linkMessage = ScreenKit.Label(menu, "linkMessage", "", Anchor.Center, new Vector2(0, 254), new Vector2(1000, 32), 22, Palette.Cream);
        ui.linkMessage.Owner.SetActive(false);
        ScreenKit.Button(menu, "quitMainBtn", "Quit", Anchor.Center, new Vector2(0, 300), new Vector2(180, 54), Palette.DarkGrey, ui.OnClickQuit, fontSize: 24);
        return menu;
    }

    static SceneObject BuildStartScreen(SceneObject root, MainUi ui)
    {
        // It opens over the main menu: a screen of its own, so the menu's title and buttons do not show through around the card.
        var screen = ScreenKit.Screen(root, "StartGamePanal", ScreenKit.Dim);
        var card = ScreenKit.Card(screen, "StartCard", new Vector2(760, 420));
        ScreenKit.Label(card, "StartTitle", "Welcome back!", Anchor.Top, new Vector2(0, 62), new Vector2(640, 64), 50, Palette.Yellow);
        AddTips(card, "StartTip");
        ScreenKit.Button(card, "startGameBtn", "Let's go!", Anchor.Bottom, new Vector2(110, -72), new Vector2(300, 86), Palette.Green, ui.OnClickMainResume, fontSize: 36);
        ScreenKit.Button(card, "backStartScreenBtn", "Back", Anchor.Bottom, new Vector2(-175, -72), new Vector2(190, 86), Palette.DarkGrey, ui.OnClickBackStartScreen);
        return screen;
    }

    static readonly string[] Tips =
    [
        "Build: open the catalogue, pick an object and drop it anywhere.",
        "Play: press Play and watch your contraption come alive.",
        "Knocked over? Press Revive to get back on your feet.",
    ];

    static void AddTips(SceneObject card, string prefix)
    {
        for (int i = 0; i < Tips.Length; i++)
            ScreenKit.Label(card, $"{prefix}{i}", Tips[i], Anchor.Top, new Vector2(0, 140 + i * 46), new Vector2(660, 40), 25, Palette.LightGrey);
    }

    /// <summary>The first PLAY goes straight into the game; these tips come up over it once, along the bottom, for a
    /// few seconds. They take no presses, so nothing of the game is out of reach meanwhile, and they live in the in-game
    /// panel, so whatever takes the panel away (the catalogue, the pause window) takes them too.</summary>
    static SceneObject BuildFirstTips(SceneObject playerPanal)
    {
        var card = ScreenKit.Panel(playerPanal, "TipsPanal", Anchor.Bottom, new Vector2(0, -118), new Vector2(760, 196), ScreenKit.Glass, 20f);
        ScreenKit.Label(card, "TipsTitle", "Welcome to Knockabout!", Anchor.Top, new Vector2(0, 30), new Vector2(680, 40), 30, Palette.Yellow);
        for (int i = 0; i < Tips.Length; i++)
            ScreenKit.Label(card, $"FirstTip{i}", Tips[i], Anchor.Top, new Vector2(0, 76 + i * 40), new Vector2(700, 36), 23, Palette.Cream);
        card.SetActive(false);
        return card;
    }

    static SceneObject BuildPauseWindow(SceneObject root, MainUi ui)
    {
        var screen = ScreenKit.Screen(root, "pausePanal", ScreenKit.Dim);
        var card = ScreenKit.Card(screen, "PauseCard", new Vector2(500, 640));
        ScreenKit.Label(card, "PauseTitle", "Paused", Anchor.Top, new Vector2(0, 56), new Vector2(420, 70), 56, Palette.White);
        var size = new Vector2(380, 64);
        ScreenKit.Button(card, "resumeBtn", "Resume", Anchor.Top, new Vector2(0, 146), size, Palette.Green, ui.OnclickResume, fontSize: 32);
        ScreenKit.Button(card, "restartBtn", "Restart level", Anchor.Top, new Vector2(0, 226), size, Palette.Orange, ui.OnClickRestart);
        ScreenKit.Button(card, "pauseSettingsBtn", "Settings", Anchor.Top, new Vector2(0, 306), size, Palette.Blue, ui.onclickSettings);
        // Wired to the layouts window when it is built.
        ScreenKit.Button(card, "layoutsBtn", "Layouts", Anchor.Top, new Vector2(0, 386), size, Palette.Teal, null);
        ScreenKit.Button(card, "mainMenuBtn", "Main menu", Anchor.Top, new Vector2(0, 466), size, Palette.DarkGrey, ui.OnClickMainMenu);
        ScreenKit.Button(card, "quitPauseBtn", "Quit", Anchor.Top, new Vector2(0, 546), size, Palette.Red, ui.OnClickQuit);
        return screen;
    }

    /// <summary>The layouts window: save the current layout as a file, or load one of the newest saved ones.</summary>
    static void BuildLayoutsWindow(SceneObject root, MainUi ui, SceneObject pause)
    {
        var library = root.CreateChild("LayoutLibrary").AddComponent<LayoutLibrary>();
        library.click = ui.Click;
        var screen = ScreenKit.Screen(root, "LayoutsPanal", ScreenKit.Dim);
        var card = ScreenKit.Card(screen, "LayoutsCard", new Vector2(640, 640));
        ScreenKit.Label(card, "LayoutsTitle", "Layouts", Anchor.Top, new Vector2(0, 56), new Vector2(560, 64), 50, Palette.White);
        library.status = ScreenKit.Label(card, "layoutsStatus", "", Anchor.Top, new Vector2(0, 112), new Vector2(600, 36), 21, Palette.LightGrey);
        ScreenKit.Button(card, "saveLayoutBtn", "Save this layout", Anchor.Top, new Vector2(0, 174), new Vector2(420, 64), Palette.Green, library.OnClickSaveLayout);
        for (int i = 0; i < LayoutLibrary.Shown; i++)
        {
            int row = i;
            var b = ScreenKit.Button(card, "loadLayoutBtn" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), "", Anchor.Top,
                new Vector2(0, 254 + i * 62), new Vector2(420, 54), Palette.Blue, () => library.OnClickLoadRow(row), fontSize: 24);
            b.Owner.SetActive(false);
            library.rows.Add(b);
        }
        ScreenKit.Button(card, "layoutsBackBtn", "Back", Anchor.Bottom, new Vector2(0, -50), new Vector2(240, 64), Palette.DarkGrey, library.OnClickLayoutsBack);
        library.window = screen;
        pause.Find("layoutsBtn")!.GetComponent<Button>()!.OnClick = library.OnClickLayouts;
    }

    static SceneObject BuildConfirmation(SceneObject root, MainUi ui)
    {
        var screen = ScreenKit.Screen(root, "ConformationPanal", ScreenKit.Dim);
        var card = ScreenKit.Card(screen, "ConfirmCard", new Vector2(640, 350));
        ScreenKit.Label(card, "ConfirmTitle", "Restart the level?", Anchor.Top, new Vector2(0, 64), new Vector2(560, 64), 46, Palette.White);
        ScreenKit.Label(card, "ConfirmText", "Everything you have placed will be removed.", Anchor.Top, new Vector2(0, 134), new Vector2(560, 40), 26, Palette.LightGrey);
        ScreenKit.Button(card, "noBtn", "Cancel", Anchor.Bottom, new Vector2(-140, -70), new Vector2(240, 80), Palette.DarkGrey, ui.OnclickNo);
        ScreenKit.Button(card, "yesBtn", "Restart", Anchor.Bottom, new Vector2(140, -70), new Vector2(240, 80), Palette.Red, ui.OnClickYes, fontSize: 30);
        return screen;
    }

    static SceneObject BuildSettingsWindow(ArenaContext ctx, SceneObject root, MainUi ui)
    {
        var screen = ScreenKit.Screen(root, "SoundPanal", ScreenKit.Dim);
        var card = ScreenKit.Card(screen, "SoundCard", new Vector2(720, 580));
        ctx.SoundCard = card;
        ScreenKit.Label(card, "SoundTitle", "Settings", Anchor.Top, new Vector2(0, 56), new Vector2(600, 64), 50, Palette.White);

        ui.music = ScreenKit.SliderRow(card, "music", "Music", 150, Palette.Teal);
        ui.music.OnValueChanged = _ => ui.onChangeMusicLevel();
        ui.sound = ScreenKit.SliderRow(card, "sound", "Sounds", 235, Palette.Blue);
        ui.sound.OnValueChanged = _ => ui.onChangeSoundLevel();

        ScreenKit.RowLabel(card, "ShadowsLabel", "Shadows", 320);
        // One button at a time, naming the current state; pressing it switches to the other.
        ui.lightOnBtn = ScreenKit.Button(card, "lightOnBtn", "On", Anchor.Top, new Vector2(110, 320), new Vector2(220, 60), Palette.Green, ui.onClickShadowOn).Owner;
        ui.lightOffBtn = ScreenKit.Button(card, "lightOffBtn", "Off", Anchor.Top, new Vector2(110, 320), new Vector2(220, 60), Palette.DarkGrey, ui.onClickShadowOff).Owner;
        ui.lightOffBtn.SetActive(false);

        ScreenKit.Button(card, "soundCloseBtn", "Done", Anchor.Bottom, new Vector2(0, -58), new Vector2(260, 72), Palette.Green, ui.offSoundWindow, fontSize: 30);
        return screen;
    }
}
