using Knockabout.Platform.Audio;
using Knockabout.Platform.Rendering;
using Knockabout.Platform.SceneGraph;
using Knockabout.Platform.UI;
using Knockabout.Game.Content;

namespace Knockabout.Game.Flow;

// What a desktop player expects to set besides the sound: a level per kind of sound, graphics quality, full screen,
// mouse speed and invert look, and the list of controls (also on F1). Each is stored under its own key the moment it
// changes; the window reads the display and mouse keys itself.
public partial class MainUi
{
    public const float MinMouseSpeed = 0.25f;
    public const float MaxMouseSpeed = 3f;

    /// <summary>Level sliders per kind of sound, on top of the "sound" volume.</summary>
    public Slider? effectsLevel, engineLevel, ambienceLevel;
    public Slider? mouseSpeed;
    /// <summary>Buttons that name their setting's current state; pressing one switches it.</summary>
    public Button? invertLookBtn, fullScreenBtn;
    /// <summary>Low, medium, high; the chosen one is lit.</summary>
    public Button[] qualityButtons = [];
    /// <summary>The display and mouse window, and the list of controls.</summary>
    public SceneObject? DisplayPanal, ControlsPanal;

    public static readonly string[] QualityNames = ["Low", "Medium", "High"];

    private static readonly Color ChosenColor = new(0.97f, 0.79f, 0.28f);
    private static readonly Color ChoiceColor = new(0.24f, 0.27f, 0.35f);

    private void RestoreDisplaySettings()
    {
        RestoreLevel(effectsLevel, PrefKeys.EffectsLevel, SoundKind.Effect);
        RestoreLevel(engineLevel, PrefKeys.EngineLevel, SoundKind.Engine);
        RestoreLevel(ambienceLevel, PrefKeys.AmbienceLevel, SoundKind.Ambience);
        mouseSpeed?.SetValueWithoutNotify(Prefs.GetFloat(PrefKeys.MouseSpeed, 1f));
        ShowDisplayState();
    }

    private void RestoreLevel(Slider? slider, string key, SoundKind kind)
    {
        float level = Prefs.GetFloat(key, 1f);
        Engine.Audio.SetLevel(kind, level);
        slider?.SetValueWithoutNotify(Engine.Audio.Level(kind));
    }

    public void onChangeEffectsLevel() => ChangeLevel(effectsLevel, PrefKeys.EffectsLevel, SoundKind.Effect);
    public void onChangeEngineLevel() => ChangeLevel(engineLevel, PrefKeys.EngineLevel, SoundKind.Engine);
    public void onChangeAmbienceLevel() => ChangeLevel(ambienceLevel, PrefKeys.AmbienceLevel, SoundKind.Ambience);

    private void ChangeLevel(Slider? slider, string key, SoundKind kind)
    {
        if (slider is null) return;
        Engine.Audio.SetLevel(kind, slider.Value);
        Prefs.SetFloat(key, slider.Value);
    }

    public void onChangeMouseSpeed()
    {
        if (mouseSpeed is not null) Prefs.SetFloat(PrefKeys.MouseSpeed, mouseSpeed.Value);
    }

    public void onClickInvertLook()
    {
        ClikSound();
        Prefs.SetInt(PrefKeys.InvertLook, Prefs.GetInt(PrefKeys.InvertLook, 0) == 1 ? 0 : 1);
        ShowDisplayState();
    }

    public void onClickFullScreen()
    {
        ClikSound();
        Prefs.SetInt(PrefKeys.FullScreen, Prefs.GetInt(PrefKeys.FullScreen, 0) == 1 ? 0 : 1);
        ShowDisplayState();
    }

    public void onClickQuality(int level)
    {
        ClikSound();
        Prefs.SetInt(PrefKeys.Quality, Math.Clamp(level, 0, QualityNames.Length - 1));
        ShowDisplayState();
    }

    /// <summary>The buttons name the stored states; the window may change full screen itself (F11), so this runs each frame the window shows.</summary>
    private void ShowDisplayState()
    {
        if (invertLookBtn is not null) SetSwitch(invertLookBtn, Prefs.GetInt(PrefKeys.InvertLook, 0) == 1);
        if (fullScreenBtn is not null) SetSwitch(fullScreenBtn, Prefs.GetInt(PrefKeys.FullScreen, 0) == 1);
        int quality = Prefs.GetInt(PrefKeys.Quality, QualityNames.Length - 1);
        for (int i = 0; i < qualityButtons.Length; i++)
        {
            qualityButtons[i].Background = i == quality ? ChosenColor : ChoiceColor;
            qualityButtons[i].TextColor = i == quality ? new Color(0.1f, 0.1f, 0.12f) : Palette.White;
        }
    }

    private static void SetSwitch(Button b, bool on)
    {
        b.Text = on ? "On" : "Off";
        b.Background = on ? Palette.Green : Palette.DarkGrey;
    }

    public void onclickDisplay()
    {
        ClikSound();
        ShowDisplayState();
        DisplayPanal?.SetActive(true);
    }

    public void offDisplayWindow()
    {
        ClikSound();
        DisplayPanal?.SetActive(false);
    }

    public void onclickControls()
    {
        ClikSound();
        ControlsPanal?.SetActive(true);
    }

    public void offControlsWindow()
    {
        ClikSound();
        ControlsPanal?.SetActive(false);
    }

    /// <summary>F1 opens the list of controls from anywhere, and closes it again.</summary>
    private void ToggleControlsOnF1()
    {
        if (ControlsPanal is null || !Input.KeyPressed("F1")) return;
        if (ControlsPanal.ActiveSelf) offControlsWindow();
        else onclickControls();
    }

    private void KeepDisplayStateShown()
    {
        if (DisplayPanal is { ActiveInHierarchy: true }) ShowDisplayState();
    }
}
