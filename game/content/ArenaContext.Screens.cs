using Knockabout.Platform.SceneGraph;
using Knockabout.Platform.UI;
using Knockabout.Game.Flow;

namespace Knockabout.Game.Content;

public sealed partial class ArenaContext
{
    /// <summary>The screen component: menus, settings, and the player's death and revive (wired by its own step).</summary>
    public MainUi MainUi = null!;

    /// <summary>Root of the full-screen menus; it comes after the HUD's canvas, so the menus cover the HUD.</summary>
    public SceneObject Screens = null!;

    /// <summary>The settings window's card; further rows of settings go into it.</summary>
    public SceneObject SoundCard = null!;

    /// <summary>The pause button, top-left in the in-game panel.</summary>
    public Button PauseButton = null!;
}
