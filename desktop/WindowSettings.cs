using Knockabout.Desktop.Input;
using Raylib_cs;
using Knockabout.Platform.Diagnostics;
using Knockabout.Platform.Storage;
using Knockabout.Game.Flow;

namespace Knockabout.Desktop;

/// <summary>What each graphics quality the player picks means on the desktop.</summary>
public readonly record struct GraphicsQuality(string Name, int ShadowMapSize, Antialiasing Antialiasing, int FrameCap, bool VSync)
{
    /// <summary>Low, medium, high, as the settings window numbers them; high is the game as it comes.</summary>
    public static readonly GraphicsQuality[] Levels =
    [
        new("low", 512, Antialiasing.None, 30, false),
        new("medium", 1024, Antialiasing.Fxaa, 60, true),
        new("high", Rendering.SceneRenderer.DefaultShadowMapSize, Antialiasing.Auto, 60, true),
    ];

    /// <summary>The stored choice (high when unset or out of range).</summary>
    public static GraphicsQuality Stored(PreferenceStore store)
    {
        int i = store.GetInt(PrefKeys.Quality, Levels.Length - 1);
        return Levels[i >= 0 && i < Levels.Length ? i : Levels.Length - 1];
    }
}

/// <summary>
/// The player's window and mouse settings from the store: the window's size and graphics quality at start, then each
/// frame full screen (the settings window's switch, F11 or Alt+Enter), the size the window is dragged to, mouse speed
/// and invert look. The command line wins over the stored quality where it says something.
/// </summary>
public sealed class WindowSettings(PreferenceStore store, DebugLog log)
{
    /// <summary>Fills in from the store what the command line left at its defaults: window size, edge smoothing, frame cap.</summary>
    public static GraphicsQuality ApplyAtStart(PreferenceStore store, DesktopOptions options)
    {
        int w = store.GetInt(PrefKeys.WindowWidth, 0), h = store.GetInt(PrefKeys.WindowHeight, 0);
        if (w >= 320 && h >= 180 && w <= 16384 && h <= 16384) (options.Width, options.Height) = (w, h);
        var quality = GraphicsQuality.Stored(store);
        if (options.Antialiasing == Antialiasing.Auto) options.Antialiasing = quality.Antialiasing;
        options.FrameCap = quality.FrameCap;
        options.VSync = quality.VSync;
        options.ShadowMapSize = quality.ShadowMapSize;
        return quality;
    }

    private bool _borderless;

    /// <summary>Once a frame, after the input is read.</summary>
    public void Update(DesktopInput input)
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (input.Pressed(KeyboardKey.F11) || (alt && (input.Pressed(KeyboardKey.Enter) || input.Pressed(KeyboardKey.KpEnter))))
            store.SetInt(PrefKeys.FullScreen, store.GetInt(PrefKeys.FullScreen, 0) == 1 ? 0 : 1);

        bool wanted = store.GetInt(PrefKeys.FullScreen, 0) == 1;
        if (wanted != _borderless)
        {
            // Full screen without changing the monitor's mode: the window covers the screen, borderless, and comes
            // back to its size and place.
            Raylib.ToggleBorderlessWindowed();
            _borderless = wanted;
            log.Log(wanted ? "full screen" : "windowed");
        }
        else if (!_borderless && !Raylib.IsWindowMaximized())
        {
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            if (w >= 320 && h >= 180)
            {
                store.SetInt(PrefKeys.WindowWidth, w);
                store.SetInt(PrefKeys.WindowHeight, h);
            }
        }

        input.LookSensitivity = Math.Clamp(store.GetFloat(PrefKeys.MouseSpeed, 1f), MainUi.MinMouseSpeed, MainUi.MaxMouseSpeed);
        input.InvertLook = store.GetInt(PrefKeys.InvertLook, 0) == 1;
    }
}
