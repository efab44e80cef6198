/*
 * Creates the MainUi component, builds each menu window as a tree of widgets, and ties the two
 * together: handlers on the buttons point at MainUi, and MainUi's fields point at the windows and
 * controls. BuildScreens drives it all, and the order of its calls counts, because the layouts
 * window borrows MainUi's click sound and a button of the pause window, and the back key's list
 * looks up buttons that must already exist. Those lookups go by object name, so the name strings
 * in the builders are part of the wiring. The context carries MainUi, the pause button, the
 * screens' root and the settings card on to later building steps.
 */
using System.Numerics;
using Knockabout.Platform.Rendering;
using Knockabout.Platform.SceneGraph;
using Knockabout.Platform.UI;
using Knockabout.Game.Flow;
using Knockabout.Game.Layout;
using Knockabout.Game.State;

namespace Knockabout.Game.Content;

// The menus around the game: the main menu over the running arena, the start screen for returning players,
// the pause window, the restart confirmation and the settings window, plus the pause button of the HUD.
public static partial class ArenaScene
{
    /// <summary>
    /// Needs the in-game panel, the controls panel, the light and the editor's two windows in the
    /// context already; it reads them all while wiring.
    /// </summary>
    static partial void BuildScreens(ArenaContext ctx)
    {
        var scene = ctx.Scene;

        var host = scene.CreateObject("MainUi");
        var ui = host.AddComponent<MainUi>();
        ctx.MainUi = ui;
        ui.RateusLink = GameLinks.Rate;
        ui.MoreGameslink = GameLinks.MoreGames;
        ui.light = ctx.Light;
        ui.playerPanal = ctx.PlayerPanal;
        // Not the same member as ControlsPanal with a capital C, which BuildSettingsWindow sets to
        // the window listing the keys. Only the case of the first letter tells them apart.
        ui.controlsPanal = ctx.ControlsPanal;

        // Set before the windows are built, because BuildLayoutsWindow copies ui.Click into the
        // layout library at that moment.
        ui.Click = CatalogueParts.Sound(host.CreateChild("uiClick"), SoundBank.Click);
        ui.musicAudio = CatalogueParts.Sound(host.CreateChild("musicAudio"), SoundBank.Music, loop: true);

        ctx.PauseButton = ScreenKit.Button(ctx.PlayerPanal, "pauseBtn", "II", Anchor.TopLeft, new Vector2(52, 52), new Vector2(72, 72),
            ScreenKit.Glass, ui.onclickPause, fontSize: 34);

        var root = scene.CreateObject("Screens");
        ctx.Screens = root;
        ui.MainPanal = BuildMainMenu(root, ui);
        ui.StartGamePanal = BuildStartScreen(root, ui);
        // Hangs under the in-game panel and not under the screens' root like the windows around
        // it.
        ui.TipsPanal = BuildFirstTips(ctx.PlayerPanal);
        ui.pausePanal = BuildPauseWindow(root, ui);
        ui.ConformationPanal = BuildConfirmation(root, ui);
        ui.SoundPanal = BuildSettingsWindow(ctx, root, ui);
        // Comes after the pause window, whose Layouts button it connects.
        BuildLayoutsWindow(root, ui, ui.pausePanal);

        // The back key closes the topmost window; in the game it is the pause button.
        foreach (var name in new[] { "controlsCloseBtn", "displayCloseBtn", "soundCloseBtn", "noBtn", "layoutsBackBtn", "resumeBtn", "backStartScreenBtn" })
            ui.backButtons.Add(root.Find(name)!.GetComponent<Button>()!);
        // The editor's windows close the same way: the properties window back to the catalogue, the catalogue back to the game.
        ui.backButtons.Add(ctx.PropertiesWindow.Find("propertiesBackBtn")!.GetComponent<Button>()!);
        // The list runs from the window in front to the one behind: controls opens from display,
        // display from settings, settings from the pause window. A new window's closing button
        // belongs ahead of those of the windows it can cover.
        ui.backButtons.Add(ctx.SelectionPanal.Find("catalogueBackBtn")!.GetComponent<Button>()!);
        // Last on purpose, as the choice left when no window is there to close. BuildRewards later
        // puts its skip button at the front of the list, which leaves this order as it is.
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
        // The shadow is the title's text 5 units right and 5 down, added before the title so that
        // the yellow letters come after it.
        ScreenKit.Label(menu, "TitleShadow", "Knockabout", Anchor.Top, new Vector2(5, 175), new Vector2(1000, 150), 124, new Color(0.1f, 0.05f, 0f, 0.55f));
        ScreenKit.Label(menu, "Title", "Knockabout", Anchor.Top, new Vector2(0, 170), new Vector2(1000, 150), 124, Palette.Yellow);
        // The band reaches from 200 - 125 = 75 to 325 below the top. Title (95 to 245) and tagline
        // (250 to 294) both fit inside, so move or resize the three together.
        ScreenKit.Label(menu, "Tagline", "Build it.  Set it loose.  Get knocked about.", Anchor.Top, new Vector2(0, 272), new Vector2(900, 44), 30, Palette.Cream);

        ScreenKit.Button(menu, "playMainBtn", "PLAY", Anchor.Center, new Vector2(0, 60), new Vector2(380, 118), Palette.Green, ui.OnClickPlayMain, fontSize: 58);
        // The row under PLAY; the menu shows the link buttons only where their page is set (see MainUi.LayOutMenuRow).
        ui.settingsBtn = ScreenKit.Button(menu, "settingsBtn", "Settings", Anchor.Center, new Vector2(-260, 210), new Vector2(230, 68), Palette.Blue, ui.onclickSettings);
        ui.rateusBtn = ScreenKit.Button(menu, "rateusBtn", "Rate us", Anchor.Center, new Vector2(0, 210), new Vector2(230, 68), Palette.Orange, ui.OnClickRateus);
        ui.moreGamesBtn = ScreenKit.Button(menu, "moreGamesBtn", "More games", Anchor.Center, new Vector2(260, 210), new Vector2(230, 68), Palette.Purple, ui.OnClickMoreGames);
        ui.linkMessage = ScreenKit.Label(menu, "linkMessage", "", Anchor.Center, new Vector2(0, 254), new Vector2(1000, 32), 22, Palette.Cream);
        // Has no text yet, so it stays switched off until there is a message to show.
        ui.linkMessage.Owner.SetActive(false);
        ScreenKit.Button(menu, "quitMainBtn", "Quit", Anchor.Center, new Vector2(0, 300), new Vector2(180, 54), Palette.DarkGrey, ui.OnClickQuit, fontSize: 24);
        return menu;
    }

    /// <summary>
    /// The Back button made here is looked up by name in BuildScreens for the back key. The start
    /// button has no part in that list, so the back key returns to the menu and does not start the
    /// game.
    /// </summary>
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

    /// <summary>
    /// Shared by the start screen and the first-play card, and each tip gets one line in both. The
    /// first-play card is the tighter one: its third line is centred at 156 and ends at 174 of 196,
    /// so a fourth, centred at 196, would hang over the lower edge unless the card grows.
    /// </summary>
    static readonly string[] Tips =
    [
        "Build: open the catalogue, pick an object and drop it anywhere.",
        "Play: press Play and watch your contraption come alive.",
        "Knocked over? Press Revive to get back on your feet.",
    ];

    /// <summary>
    /// Writes one label per tip, 46 apart from 140 down. The prefix keeps the object names
    /// distinct, such as StartTip0 and StartTip1.
    /// </summary>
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
        // The offset goes to the card's centre: 118 up with a height of 196 leaves 20 units
        // between the card and the bottom of the screen.
        var card = ScreenKit.Panel(playerPanal, "TipsPanal", Anchor.Bottom, new Vector2(0, -118), new Vector2(760, 196), ScreenKit.Glass, 20f);
        ScreenKit.Label(card, "TipsTitle", "Welcome to Knockabout!", Anchor.Top, new Vector2(0, 30), new Vector2(680, 40), 30, Palette.Yellow);
        for (int i = 0; i < Tips.Length; i++)
            ScreenKit.Label(card, $"FirstTip{i}", Tips[i], Anchor.Top, new Vector2(0, 76 + i * 40), new Vector2(700, 36), 23, Palette.Cream);
        // Built hidden; MainUi receives it as TipsPanal and decides when it shows.
        card.SetActive(false);
        return card;
    }

    static SceneObject BuildPauseWindow(SceneObject root, MainUi ui)
    {
        var screen = ScreenKit.Screen(root, "pausePanal", ScreenKit.Dim);
        var card = ScreenKit.Card(screen, "PauseCard", new Vector2(500, 640));
        ScreenKit.Label(card, "PauseTitle", "Paused", Anchor.Top, new Vector2(0, 56), new Vector2(420, 70), 56, Palette.White);
        // One size for the whole column. Six buttons 64 high at steps of 80 run from 146 to 546
        // and end at 578 of the card's 640; a seventh would end at 658, so it needs a taller card
        // or closer steps.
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
        // The library sits on an object of its own beside the window, so hiding the window does
        // not switch off the component that has to open it again.
        var library = root.CreateChild("LayoutLibrary").AddComponent<LayoutLibrary>();
        library.click = ui.Click;
        var screen = ScreenKit.Screen(root, "LayoutsPanal", ScreenKit.Dim);
        var card = ScreenKit.Card(screen, "LayoutsCard", new Vector2(640, 640));
        ScreenKit.Label(card, "LayoutsTitle", "Layouts", Anchor.Top, new Vector2(0, 56), new Vector2(560, 64), 50, Palette.White);
        library.status = ScreenKit.Label(card, "layoutsStatus", "", Anchor.Top, new Vector2(0, 112), new Vector2(600, 56), 21, Palette.LightGrey);
        // Wrapping lets a long message use the label's height of 56, enough for two lines of size
        // 21 type.
        library.status.Wrap = true;
        ScreenKit.Button(card, "saveLayoutBtn", "Save this layout", Anchor.Top, new Vector2(0, 174), new Vector2(420, 64), Palette.Green, library.OnClickSaveLayout);
        // Rows 54 high at steps of 62 start at 254. The fifth ends at 254 + 4 * 62 + 27 = 529,
        // above the Back button, whose top is at 640 - 50 - 32 = 558; a sixth would run into it,
        // so check this when LayoutLibrary.Shown changes.
        for (int i = 0; i < LayoutLibrary.Shown; i++)
        {
            // A copy for the handler to capture, since i is shared by all passes and would stand
            // at LayoutLibrary.Shown by the time of a press.
            int row = i;
            var b = ScreenKit.Button(card, "loadLayoutBtn" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), "", Anchor.Top,
                new Vector2(0, 254 + i * 62), new Vector2(420, 54), Palette.Blue, () => library.OnClickLoadRow(row), fontSize: 24);
            b.Owner.SetActive(false);
            // Added in order, so a button's place in the list equals the row number its handler
            // passes to OnClickLoadRow.
            library.rows.Add(b);
        }
        // Asked before a load takes away objects placed now; shown in the rows' place.
        library.confirmLoad = ScreenKit.Button(card, "confirmLoadBtn", "Load", Anchor.Top, new Vector2(0, 254), new Vector2(420, 54), Palette.Green,
            library.OnClickConfirmLoad, fontSize: 24);
        // The question's two buttons lie exactly on rows 0 and 1, at 254 and 254 + 62 = 316, so
        // the rows have to be hidden while they show.
        library.cancelLoad = ScreenKit.Button(card, "cancelLoadBtn", "Keep this layout", Anchor.Top, new Vector2(0, 316), new Vector2(420, 54), Palette.DarkGrey,
            library.OnClickCancelLoad, fontSize: 24);
        library.confirmLoad.Owner.SetActive(false);
        library.cancelLoad.Owner.SetActive(false);
        ScreenKit.Button(card, "layoutsBackBtn", "Back", Anchor.Bottom, new Vector2(0, -50), new Vector2(240, 64), Palette.DarkGrey, library.OnClickLayoutsBack);
        // Handed over once the window's contents are complete; from here on the library has what
        // it needs to show and hide it.
        library.window = screen;
        // Fills in the handler that BuildPauseWindow left null, as the library did not exist then.
        // The name must match the one given there.
        pause.Find("layoutsBtn")!.GetComponent<Button>()!.OnClick = library.OnClickLayouts;
    }

    /// <summary>
    /// Only noBtn is on the back key's list, so backing out of this question cancels it and the
    /// placed objects stay.
    /// </summary>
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

    /// <summary>
    /// Builds three windows, not one: display and controls are made here too and stored in MainUi,
    /// but they hang from the same root as siblings, so hiding the settings screen does not hide
    /// them with it.
    /// </summary>
    static SceneObject BuildSettingsWindow(ArenaContext ctx, SceneObject root, MainUi ui)
    {
        var screen = ScreenKit.Screen(root, "SoundPanal", ScreenKit.Dim);
        var card = ScreenKit.Card(screen, "SoundCard", new Vector2(720, 680));
        // The card is shared because its sky row is left empty here; BuildRewards fills it at
        // SettingsSkyRow. That row's buttons end at 510 + 29 = 539, clear of the bottom buttons,
        // which start at 680 - 56 - 34 = 590.
        ctx.SoundCard = card;
        ScreenKit.Label(card, "SoundTitle", "Settings", Anchor.Top, new Vector2(0, 52), new Vector2(600, 64), 50, Palette.White);

        ui.music = ScreenKit.SliderRow(card, "music", "Music", 124, Palette.Teal);
        // The new value is dropped and MainUi is called without it, so the slider has to be in its
        // field for the level to be read there. The other sliders follow the same pattern.
        ui.music.OnValueChanged = _ => ui.onChangeMusicLevel();
        ui.sound = ScreenKit.SliderRow(card, "sound", "Sounds", 186, Palette.Blue);
        ui.sound.OnValueChanged = _ => ui.onChangeSoundLevel();
        // Each kind of sound at its own level, on top of the sounds' volume above.
        ui.effectsLevel = ScreenKit.SliderRow(card, "effectsLevel", "  Effects", 248, Palette.Sky);
        ui.effectsLevel.OnValueChanged = _ => ui.onChangeEffectsLevel();
        ui.engineLevel = ScreenKit.SliderRow(card, "engineLevel", "  Engine", 310, Palette.Sky);
        ui.engineLevel.OnValueChanged = _ => ui.onChangeEngineLevel();
        ui.ambienceLevel = ScreenKit.SliderRow(card, "ambienceLevel", "  Ambience", 372, Palette.Sky);
        ui.ambienceLevel.OnValueChanged = _ => ui.onChangeAmbienceLevel();

        ScreenKit.RowLabel(card, "ShadowsLabel", "Shadows", SettingsShadowRow);
        // One button at a time, naming the current state; pressing it switches to the other.
        ui.lightOnBtn = ScreenKit.Button(card, "lightOnBtn", "On", Anchor.Top, new Vector2(110, SettingsShadowRow), new Vector2(220, 58), Palette.Green, ui.onClickShadowOn).Owner;
        // Has the same place and size as the On button, so only one of the two may be active at a
        // time. MainUi gets their objects, not the Button components, since it is the objects that
        // are switched.
        ui.lightOffBtn = ScreenKit.Button(card, "lightOffBtn", "Off", Anchor.Top, new Vector2(110, SettingsShadowRow), new Vector2(220, 58), Palette.DarkGrey, ui.onClickShadowOff).Owner;
        // On is the state shown first, so its twin starts hidden.
        ui.lightOffBtn.SetActive(false);

        ScreenKit.Button(card, "displayBtn", "Display and mouse", Anchor.Bottom, new Vector2(-150, -56), new Vector2(270, 68), Palette.Blue, ui.onclickDisplay, fontSize: 24);
        ScreenKit.Button(card, "soundCloseBtn", "Done", Anchor.Bottom, new Vector2(150, -56), new Vector2(240, 68), Palette.Green, ui.offSoundWindow, fontSize: 30);
        ui.DisplayPanal = BuildDisplayWindow(root, ui);
        // The window that lists the keys; controlsPanal with a small c is the panel taken from the
        // context.
        ui.ControlsPanal = BuildControlsWindow(root, ui);
        return screen;
    }

    /// <summary>Where the settings window's shadow row and sky row sit, from the card's top.</summary>
    public const float SettingsShadowRow = 440f, SettingsSkyRow = 510f;

    static SceneObject BuildDisplayWindow(SceneObject root, MainUi ui)
    {
        var screen = ScreenKit.Screen(root, "DisplayPanal", ScreenKit.Dim);
        var card = ScreenKit.Card(screen, "DisplayCard", new Vector2(720, 600));
        ScreenKit.Label(card, "DisplayTitle", "Display and mouse", Anchor.Top, new Vector2(0, 52), new Vector2(640, 64), 46, Palette.White);

        ScreenKit.RowLabel(card, "QualityLabel", "Graphics", 130);
        // The number of buttons follows MainUi.QualityNames, and a name's index is the level
        // passed on a press. Three names fit: the third button ends at -10 + 240 + 56 = 286 of the
        // card's half width of 360, while a fourth would end at 406.
        var quality = new Button[MainUi.QualityNames.Length];
        for (int i = 0; i < quality.Length; i++)
        {
            // Captured in place of i, so that each button keeps its own level.
            int level = i;
            quality[i] = ScreenKit.Button(card, "qualityBtn" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), MainUi.QualityNames[i], Anchor.Top,
                new Vector2(-10 + i * 120, 130), new Vector2(112, 56), Palette.DarkGrey, () => ui.onClickQuality(level), fontSize: 24);
        }
        ui.qualityButtons = quality;
        ScreenKit.Label(card, "QualityNote", "Shadow detail, edge smoothing and frame rate change at the next start.", Anchor.Top,
            new Vector2(0, 180), new Vector2(640, 30), 19, Palette.LightGrey);

        ScreenKit.RowLabel(card, "FullScreenLabel", "Full screen", 240);
        // A single button here, unlike the shadows' pair: MainUi keeps the Button itself, and Off
        // is just its first text. Invert look below works the same way.
        ui.fullScreenBtn = ScreenKit.Button(card, "fullScreenBtn", "Off", Anchor.Top, new Vector2(110, 240), new Vector2(220, 56), Palette.DarkGrey, ui.onClickFullScreen);
        ScreenKit.Label(card, "FullScreenNote", "also F11 or Alt+Enter", Anchor.Top, new Vector2(110, 282), new Vector2(300, 26), 18, Palette.LightGrey);

        // The range comes from MainUi's constants, so the slider's ends and the limits used there
        // cannot drift apart.
        ui.mouseSpeed = ScreenKit.Slider(card, "mouseSpeed", Anchor.Top, new Vector2(110, 340), new Vector2(400, 44), MainUi.MinMouseSpeed, MainUi.MaxMouseSpeed, Palette.Teal);
        ScreenKit.RowLabel(card, "mouseSpeedLabel", "Mouse speed", 340);
        ui.mouseSpeed.OnValueChanged = _ => ui.onChangeMouseSpeed();

        ScreenKit.RowLabel(card, "InvertLabel", "Invert look", 410);
        ui.invertLookBtn = ScreenKit.Button(card, "invertLookBtn", "Off", Anchor.Top, new Vector2(110, 410), new Vector2(220, 56), Palette.DarkGrey, ui.onClickInvertLook);

        ScreenKit.Button(card, "controlsBtn", "Controls  [F1]", Anchor.Bottom, new Vector2(-150, -56), new Vector2(270, 68), Palette.Blue, ui.onclickControls, fontSize: 24);
        ScreenKit.Button(card, "displayCloseBtn", "Done", Anchor.Bottom, new Vector2(150, -56), new Vector2(240, 68), Palette.Green, ui.offDisplayWindow, fontSize: 30);
        return screen;
    }

    /// <summary>Every key and button of the game, as the controls window lists them.</summary>
    public static readonly (string Action, string Keys)[] Controls =
    [
        ("Walk", "W A S D or the arrow keys"),
        ("Jump", "Space"),
        ("Look around", "drag with the left or right button on open screen"),
        ("Zoom", "mouse wheel"),
        ("Open the catalogue", "B"),
        ("Drop the carried object", "E"),
        ("Turn it (hold)", "R"),
        ("Take an object back", "F"),
        ("Delete it", "Delete"),
        ("Duplicate the one under the dot", "Ctrl+D"),
        ("Undo, redo", "Ctrl+Z; Ctrl+Shift+Z or Ctrl+Y"),
        ("Placement grid on/off", "G; hold Shift to place freely"),
        ("Play speed during play", "1 2 3 4 5"),
        ("Grab (hold) what the view's ring is on; flick, let go: throw", "press on open screen (play); pad R1"),
        ("Freeze what you hold or the view is on; again: let go", "Q (play)"),
        ("Free camera on/off (play)", "V; fly W A S D, Space up, Ctrl down, Shift faster"),
        ("Drive a car", "W S throttle, A D steer"),
        ("Back, pause", "Escape"),
        ("Full screen", "F11 or Alt+Enter"),
        ("Performance overlay", "F3"),
        ("This list", "F1"),
        ("Weld or hinge two placed objects", "J (weld) or H (hinge) on one, then on the other"),
        ("Strength of the joints made next", "K: 1500 N, 5000 N, 20000 N, unbreakable"),
        ("Take a joint away", "Delete with the dot on a jointed object"),
        ("Instant replay of the last 20 s (play)", "P; again to go on; wheel or Left/Right scrubs"),
        ("Select a group: a box on the floor", "X at one corner, X at the other; X lets go"),
        ("Group: move to the dot, turn, copy, delete", "M, T, Ctrl+D, Delete"),
    ];

    /// <summary>
    /// Lays out the Controls table, one line per entry. The entries are only text here, so a key
    /// that changes in the game must be changed in the table as well.
    /// </summary>
    static SceneObject BuildControlsWindow(SceneObject root, MainUi ui)
    {
        var screen = ScreenKit.Screen(root, "ControlsPanal", ScreenKit.Dim);
        var card = ScreenKit.Card(screen, "ControlsCard", new Vector2(1000, 680));
        ScreenKit.Label(card, "ControlsTitle", "Controls", Anchor.Top, new Vector2(0, 46), new Vector2(600, 56), 44, Palette.White);
        // The rows share the card's height: a longer list gets closer lines in smaller type.
        float step = MathF.Min(26f, 480f / Controls.Length);
        // Type is four fifths of the line step, cut to a whole number and at most 20. With the 27
        // entries above, the step is 480 / 27 = 17.8 and the size 14; up to 18 entries keep the
        // full step of 26 and size 20.
        int size = (int)MathF.Min(20f, step * 0.8f);
        for (int i = 0; i < Controls.Length; i++)
        {
            string row = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // The lines take up at most 480 units from 96 down. With 27 entries the last is
            // centred at 558 and ends near 567, just above the touch note, which starts at 680 -
            // 92 - 14 = 574.
            float y = 96 + i * step;
            // Offsets go to the label's centre, so the action text starts at 230 - 210 = 20 and
            // the keys at 680 - 280 = 400. An action wider than 380 units would run into the keys
            // beside it.
            ScreenKit.Label(card, "controlAction" + row, Controls[i].Action, Anchor.TopLeft, new Vector2(230, y), new Vector2(420, step), size, Palette.Cream, TextAlign.Left);
            ScreenKit.Label(card, "controlKeys" + row, Controls[i].Keys, Anchor.TopLeft, new Vector2(680, y), new Vector2(560, step), size, Palette.Yellow, TextAlign.Left);
        }
        ScreenKit.Label(card, "ControlsTouch", "On a touch screen: the stick, JUMP and the buttons on screen; a gamepad walks, looks, zooms and jumps too.",
            Anchor.Bottom, new Vector2(0, -92), new Vector2(920, 28), 18, Palette.LightGrey);
        ScreenKit.Button(card, "controlsCloseBtn", "Done", Anchor.Bottom, new Vector2(0, -44), new Vector2(240, 64), Palette.Green, ui.offControlsWindow, fontSize: 30);
        return screen;
    }
}
