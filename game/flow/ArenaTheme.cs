using System.Globalization;
using System.Numerics;
using Knockabout.Platform.Audio;
using Knockabout.Platform.Rendering;
using Knockabout.Platform.SceneGraph;
using Knockabout.Platform.UI;
using Knockabout.Game.Content;

namespace Knockabout.Game.Flow;

/// <summary>
/// The arena's sky: daylight, and three skies that each need their lock earned first (sunset, night, candy).
/// The choice is kept under "theme" and put back when the arena starts.
/// </summary>
public class ArenaTheme : Component
{
    /// <summary>A sky: background colour, sunlight, ambient light (the tone of every shadow), the sun's height in degrees,
    /// the backing of the HUD's small glass chips (the pause button, the mode badge) and of their text, which must stand
    /// out from the arena under that sky (transparent: as built), and the air: the distance at which its haze hides
    /// everything (0: as built) and the haze's colour (transparent: the sky's own).</summary>
    public readonly record struct Look(string Name, Color Sky, Color Sun, float Intensity, Color Ambient, float SunPitch,
        Color Hud = default, Color HudText = default, float Fog = 0f, Color FogTint = default);

    // A low warm sun with long shadows in plum, and a golden haze. By night a moonlit arena, not a black one: a cold
    // dim moon, deep blue shadows and a dark blue haze that swallows the far side, while the player and the floor near
    // the camera stay readable. The chips turn pale with dark text, since the dark glass of daytime vanishes into the
    // night, over the sky and over the floor alike. Candy: soft pink light, lilac shadows, a pink haze.
    public static readonly Look[] Unlockables =
    [
        new("Sunset", new Color(0.98f, 0.6f, 0.42f), new Color(1f, 0.66f, 0.4f), 1.05f, new Color(0.46f, 0.32f, 0.4f), 18f,
            Fog: 120f, FogTint: new Color(0.96f, 0.66f, 0.5f)),
        new("Night", new Color(0.03f, 0.04f, 0.1f), new Color(0.6f, 0.7f, 1f), 0.5f, new Color(0.09f, 0.11f, 0.21f), 55f,
            new Color(0.86f, 0.89f, 0.97f, 0.92f), new Color(0.08f, 0.1f, 0.18f), Fog: 75f, FogTint: new Color(0.04f, 0.06f, 0.14f)),
        new("Candy", new Color(0.97f, 0.74f, 0.9f), new Color(1f, 0.86f, 0.95f), 0.85f, new Color(0.5f, 0.38f, 0.55f), 50f,
            Fog: 150f, FogTint: new Color(0.98f, 0.8f, 0.92f)),
    ];

    public CameraView sky = null!;
    public DirectionalLight light = null!;
    /// <summary>One button per look; index 0 is daylight.</summary>
    public Button[] themeButtons = [];
    public SoundSource Click = null!;
    /// <summary>The HUD's glass chips, recoloured with the sky.</summary>
    public List<Widget> hudChips = new();

    private Look[] _looks = [];
    private Color _builtHud, _builtHudText;
    private int _current = -1;
    private Vector3 _dayEuler;

    public int Current => _current;

    protected override void Awake()
    {
        // Daylight is the arena as it was built.
        _dayEuler = light.Owner.EulerAngles;
        _builtHud = hudChips.Count > 0 ? BackingOf(hudChips[0]) : Color.Clear;
        _builtHudText = hudChips.Count > 0 && hudChips[0] is Button first ? first.TextColor : Color.White;
        var day = new Look("Day", sky.Background, light.Color, light.Intensity, light.Ambient, _dayEuler.X,
            Fog: sky.FogDistance, FogTint: sky.FogColor);
        _looks = [day, .. Unlockables];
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
        if (index < 0 || index >= _looks.Length) return false;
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
    public Look CurrentLook => _looks[Math.Max(0, _current)];

    private static Color BackingOf(Widget w) => w switch { Panel p => p.Background, Button b => b.Background, _ => Color.Clear };

    private void Apply(int index)
    {
        var look = _looks[index];
        bool own = look.Hud.A > 0f;
        var hud = own ? look.Hud : _builtHud;
        var text = own ? look.HudText : _builtHudText;
        foreach (var chip in hudChips)
        {
            if (chip is Panel p) p.Background = hud;
            else if (chip is Button b) (b.Background, b.TextColor) = (hud, text);
            foreach (var label in chip.Owner.GetComponentsInChildren<Label>()) label.TextColor = text;
        }
        _current = index;
        sky.Background = look.Sky;
        light.Color = look.Sun;
        light.Intensity = look.Intensity;
        light.Ambient = look.Ambient;
        sky.FogDistance = look.Fog;
        sky.FogColor = look.FogTint;
        light.Owner.EulerAngles = new Vector3(look.SunPitch, _dayEuler.Y, _dayEuler.Z);
        for (int i = 0; i < themeButtons.Length; i++)
        {
            bool on = i == index;
            themeButtons[i].Background = on ? Palette.Yellow : new Color(0.24f, 0.27f, 0.35f);
            themeButtons[i].TextColor = on ? Palette.Charcoal : Palette.White;
        }
    }
}
