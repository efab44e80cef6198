using Knockabout.Platform.Audio;
using Knockabout.Platform.SceneGraph;
using Knockabout.Platform.UI;
using Knockabout.Game.Editor;
using Knockabout.Game.State;

namespace Knockabout.Game.Flow;

/// <summary>
/// The arena's screens: the main menu over the running arena, the second start screen, the pause window, the
/// restart confirmation that wipes the level, the sound window and the two outbound links. The sound and shadow
/// settings and the player's death and revive live in their own files of this class.
/// </summary>
public partial class MainUi : Component
{
    public static MainUi Instance = null!;

    public static MainUi GetInstance() => Instance;

    /// <summary>The game's store page, opened by the rate button.</summary>
    public string RateusLink = "";

    /// <summary>The maker's listing of other games, opened by the more-games button.</summary>
    public string MoreGameslink = "";

    public SceneObject MainPanal = null!;
    /// <summary>The second start screen, shown by the main menu's play button once the game has been played.</summary>
    public SceneObject StartGamePanal = null!;
    public SceneObject pausePanal = null!;
    public SceneObject ConformationPanal = null!;
    /// <summary>The in-game panel (pause button, mode buttons); hidden while paused.</summary>
    public SceneObject playerPanal = null!;
    /// <summary>The touch controls: joystick and jump button.</summary>
    public SceneObject controlsPanal = null!;
    public SceneObject SoundPanal = null!;
    public SoundSource Click = null!;

    /// <summary>
    /// What the back key does, in order of preference: the first of these buttons that is visible and not covered
    /// is pressed. So the key closes the topmost window, and pauses only when the pause button itself is reachable.
    /// </summary>
    public List<Button> backButtons = new();

    protected override void Awake()
    {
        Instance = this;
        RestoreVolumes();
        RestoreDisplaySettings();
    }

    protected override void Start()
    {
        if (staticVAriables.Restart)
        {
            MainPanal.SetActive(false);
            controlsPanal.SetActive(true);
        }
        else
        {
            MainPanal.SetActive(true);
            controlsPanal.SetActive(false);
        }
        ApplyStoredShadow();
        LayOutMenuRow();
    }

    /// <summary>The main menu's row under PLAY.</summary>
    public Button? settingsBtn, rateusBtn, moreGamesBtn;

    /// <summary>A link button shows only when its page is set; the row is centred on the buttons it shows.</summary>
    private void LayOutMenuRow()
    {
        rateusBtn?.Owner.SetActive(!string.IsNullOrWhiteSpace(RateusLink));
        moreGamesBtn?.Owner.SetActive(!string.IsNullOrWhiteSpace(MoreGameslink));
        var row = new[] { settingsBtn, rateusBtn, moreGamesBtn }.Where(b => b is not null && b.Owner.ActiveSelf).ToList();
        for (int i = 0; i < row.Count; i++) row[i]!.Offset = new System.Numerics.Vector2((i - (row.Count - 1) / 2f) * 260f, row[i]!.Offset.Y);
    }

    protected override void Update()
    {
        ToggleControlsOnF1();
        KeepDisplayStateShown();
        if (!Input.BackPressed) return;
        var ui = Scene!.Ui;
        foreach (var b in backButtons)
        {
            if (!b.Exists() || !b.IsVisible || !b.Interactable) continue;
            if (ui.HitTest(b.Rect.Center) != b) continue;
            b.OnClick?.Invoke();
            // One window per press, and nobody else acts on the same press.
            Input.BackPressed = false;
            return;
        }
    }

    private void ClikSound()
    {
        Click.PlayAtEffectVolume();
    }

    public void OnClickPlayMain()
    {
        ClikSound();
        if (Prefs.GetInt("played", 0) >= 1)
        {
            StartGamePanal.SetActive(true);
            return;
        }
        OnClickMainResume();
        Prefs.SetInt("played", 1);
        // A first-time player gets the same tips a returning one sees on the start screen, over the game for a while.
        if (TipsPanal is null) return;
        TipsPanal.SetActive(true);
        CancelInvoke(nameof(HideTips));
        Invoke(nameof(HideTips), TipsSeconds);
    }

    /// <summary>The tips shown over the game on the very first PLAY (the start screen has them on every later one).</summary>
    public SceneObject? TipsPanal;

    /// <summary>How long the first PLAY's tips stay up, in seconds of game time.</summary>
    public const float TipsSeconds = 12f;

    private void HideTips() => TipsPanal?.SetActive(false);

    public void OnClickMainResume()
    {
        ClikSound();
        Time.TimeScale = 1f;
        MainPanal.SetActive(false);
        StartGamePanal.SetActive(false);
        controlsPanal.SetActive(true);
        // Coming back from the pause window through the main menu: the pause hid the in-game panel, and without
        // it there would be no pause button and no way to build or play for the rest of the session.
        playerPanal.SetActive(true);
    }

    public void OnClickBackStartScreen()
    {
        ClikSound();
        StartGamePanal.SetActive(false);
        MainPanal.SetActive(true);
    }

    public void onclickPause()
    {
        ClikSound();
        staticVAriables.play = false;
        Time.TimeScale = 0f;
        playerPanal.SetActive(false);
        pausePanal.SetActive(true);
    }

    public void OnclickResume()
    {
        Time.TimeScale = 1f;
        ClikSound();
        pausePanal.SetActive(false);
        ConformationPanal.SetActive(false);
        playerPanal.SetActive(true);
    }

    /// <summary>The quit button: the game ends as when its window is closed, saving first.</summary>
    public void OnClickQuit()
    {
        ClikSound();
        Engine.RequestQuit();
    }

    public void OnClickMainMenu()
    {
        ClikSound();
        pausePanal.SetActive(false);
        MainPanal.SetActive(true);
    }

    public void OnClickRestart()
    {
        ClikSound();
        pausePanal.SetActive(false);
        ConformationPanal.SetActive(true);
    }

    public void OnclickNo()
    {
        ClikSound();
        pausePanal.SetActive(true);
        ConformationPanal.SetActive(false);
    }

    /// <summary>The restart: the level is wiped and saved empty, and the arena reloads straight into the game.</summary>
    public void OnClickYes()
    {
        ClikSound();
        Time.TimeScale = 1f;
        staticVAriables.Restart = true;
        var editor = ObjectPlacement.Instance;
        editor?.ClearEnviroment();
        editor?.SaveObjects();
        SceneManager.LoadScene("Ragdoll");
    }

    public void onclickSettings()
    {
        ClikSound();
        SoundPanal.SetActive(true);
    }

    public void offSoundWindow()
    {
        ClikSound();
        SoundPanal.SetActive(false);
    }

    public void OnClickRateus()
    {
        ClikSound();
        OpenLink(RateusLink);
    }

    public void OnClickMoreGames()
    {
        ClikSound();
        OpenLink(MoreGameslink);
    }

    /// <summary>A short line under the menu's buttons saying what became of a link, shown for a few seconds.</summary>
    public Label? linkMessage;

    private void OpenLink(string address)
    {
        bool opened = Engine.Links.Open(address);
        if (linkMessage is null) return;
        linkMessage.Text = opened ? "Opening your browser..." : "No browser could be opened. The page is " + address;
        linkMessage.Owner.SetActive(true);
        CancelInvoke(nameof(HideLinkMessage));
        Invoke(nameof(HideLinkMessage), 5f);
    }

    private void HideLinkMessage() => linkMessage?.Owner.SetActive(false);
}
