using Knockabout.Platform;
using System.Globalization;
using System.Numerics;

namespace Knockabout.Game;

/// <summary>
/// The arena's sky: daylight, and three skies that each need their lock earned first (sunset, night, candy).
/// The choice is kept under "theme" and put back when the arena starts.
/// </summary>
public class ArenaTheme : Component
{
    /// <summary>A sky: background colour, sunlight, ambient light, the sun's height in degrees, and the backing of the
    /// HUD's small glass chips (the pause button, the mode badge) and of their text, which must stand out from the arena
    /// under that sky (transparent: as built).</summary>
    public readonly record struct Look(string Name, Color Sky, Color Sun, float Intensity, Color Ambient, float SunPitch,
        Color Hud = default, Color HudText = default);

    // By night a moonlit arena, not a black one: the player and the floor stay readable. The chips turn pale with dark
    // text, since the dark glass of daytime vanishes into the night, over the sky and over the floor alike.
    public static readonly Look[] Unlockables =
    [
        new("Sunset", new Color(0.98f, 0.63f, 0.45f), new Color(1f, 0.7f, 0.48f), 0.95f, new Color(0.52f, 0.4f, 0.42f), 24f),
        new("Night", new Color(0.04f, 0.05f, 0.13f), new Color(0.62f, 0.7f, 1f), 0.55f, new Color(0.24f, 0.27f, 0.4f), 62f,
            new Color(0.86f, 0.89f, 0.97f, 0.92f), new Color(0.08f, 0.1f, 0.18f)),
        new("Candy", new Color(0.97f, 0.74f, 0.9f), new Color(1f, 0.88f, 0.95f), 0.82f, new Color(0.45f, 0.36f, 0.48f), 52f),
    ];

    public CameraView sky = null!;
    public DirectionalLight light = null!;
    /// <summary>One button per look; index 0 is daylight.</summary>
    public Button[] themeButtons = [];
    public SoundSource Click = null!;
    /// <summary>The HUD's glass chips, recoloured with the sky.</summary>
    public List<Widget> hudChips = new();

    private Look[] looks = [];
    private Color builtHud, builtHudText;
    private int current = -1;
    private Vector3 dayEuler;

    public int Current => current;

    protected override void Awake()
    {
        // Daylight is the arena as it was built.
        dayEuler = light.Owner.EulerAngles;
        builtHud = hudChips.Count > 0 ? BackingOf(hudChips[0]) : Color.Clear;
        builtHudText = hudChips.Count > 0 && hudChips[0] is Button first ? first.TextColor : Color.White;
        var day = new Look("Day", sky.Background, light.Color, light.Intensity, light.Ambient, dayEuler.X);
        looks = [day, .. Unlockables];
    }

    protected override void Start()
    {
        int stored = Prefs.GetInt("theme", 0);
        Apply(IsEarned(stored) ? stored : 0);
    }

    /// <summary>Whether look <paramref name="index"/> may be worn: daylight always, the others once their lock is earned.</summary>
    public bool IsEarned(int index)
    {
        if (index == 0) return true;
        if (index < 0 || index >= looks.Length) return false;
        return Prefs.GetString((index - 1).ToString(CultureInfo.InvariantCulture), "") == "true";
    }

    public void OnClickTheme(int index)
    {
        Click.PlayAtEffectVolume();
        if (!IsEarned(index)) return;
        Apply(index);
        Prefs.SetInt("theme", index);
    }

    /// <summary>The look worn now.</summary>
    public Look CurrentLook => looks[Math.Max(0, current)];

    private static Color BackingOf(Widget w) => w switch { Panel p => p.Background, Button b => b.Background, _ => Color.Clear };

    private void Apply(int index)
    {
        var look = looks[index];
        bool own = look.Hud.A > 0f;
        var hud = own ? look.Hud : builtHud;
        var text = own ? look.HudText : builtHudText;
        foreach (var chip in hudChips)
        {
            if (chip is Panel p) p.Background = hud;
            else if (chip is Button b) (b.Background, b.TextColor) = (hud, text);
            foreach (var label in chip.Owner.GetComponentsInChildren<Label>()) label.TextColor = text;
        }
        current = index;
        sky.Background = look.Sky;
        light.Color = look.Sun;
        light.Intensity = look.Intensity;
        light.Ambient = look.Ambient;
        light.Owner.EulerAngles = new Vector3(look.SunPitch, dayEuler.Y, dayEuler.Z);
        for (int i = 0; i < themeButtons.Length; i++)
        {
            bool on = i == index;
            themeButtons[i].Background = on ? Palette.Yellow : new Color(0.24f, 0.27f, 0.35f);
            themeButtons[i].TextColor = on ? Palette.Charcoal : Palette.White;
        }
    }
}
