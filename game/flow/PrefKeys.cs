namespace Knockabout.Game.Flow;

/// <summary>The preference keys that more than one part of the game reads or writes.</summary>
public static class PrefKeys
{
    /// <summary>Float: the effects' volume, 0 to 1 (default 1).</summary>
    public const string Sound = "sound";

    // The desktop's own settings, each under a key of its own. The levels scale a kind of sound on top of "sound".
    /// <summary>Float 0..1 (default 1): clicks, knocks, blasts, steps.</summary>
    public const string EffectsLevel = "effectsLevel";
    /// <summary>Float 0..1 (default 1): the car's engine.</summary>
    public const string EngineLevel = "engineLevel";
    /// <summary>Float 0..1 (default 1): the fans' hum.</summary>
    public const string AmbienceLevel = "ambienceLevel";
    /// <summary>Float (default 1, <see cref="MainUi.MinMouseSpeed"/>..<see cref="MainUi.MaxMouseSpeed"/>): how far a mouse drag turns the view.</summary>
    public const string MouseSpeed = "mouseSpeed";
    /// <summary>Int 0/1 (default 0): dragging up tilts the view down.</summary>
    public const string InvertLook = "invertLook";
    /// <summary>Int 0/1 (default 0): the window fills the screen (also F11 and Alt+Enter).</summary>
    public const string FullScreen = "fullScreen";
    /// <summary>Ints: the window's size in pixels when it last was not full screen (absent: 1280 x 720).</summary>
    public const string WindowWidth = "windowWidth";
    public const string WindowHeight = "windowHeight";
    /// <summary>Int 0 low, 1 medium, 2 high (default 2): shadow detail, edge smoothing and frame pacing, from the next start.</summary>
    public const string Quality = "graphicsQuality";

    // The properties window's remembered switches, each followed by the catalogue index: "isTouchable5".
    public const string IsTouchable = "isTouchable";
    public const string ApplyPhysic = "applyPhysic";
    public const string IsBreakable = "isBreakable";

    // The cannon's remembered settings, one set for every cannon.
    public const string Power = "power";
    public const string Rate = "rate";
    public const string Ammo = "ammo";
    public const string Target = "target";
}
