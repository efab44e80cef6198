using Knockabout.Platform.SceneGraph;
using Knockabout.Platform.UI;

namespace Knockabout.Game.Content;

public sealed partial class ArenaContext
{
    /// <summary>The root of every on-screen widget (a plain object: its children lay out against the whole screen).
    /// Later parts add their panels under it, in front of the HUD.</summary>
    public SceneObject Canvas = null!;

    /// <summary>The red dot at the centre of the screen (where the camera ray points), shown in build mode.</summary>
    public SceneObject RedDot = null!;

    /// <summary>The touch-controls overlay: the joystick and the jump button. It lies inside <see cref="PlayerPanal"/>, so it
    /// shows (and the player walks) only while both are up.</summary>
    public SceneObject ControlsPanal = null!;

    /// <summary>The jump button object and its widget.</summary>
    public SceneObject JumpBtn = null!;
    public Button JumpButton = null!;

    /// <summary>The walking stick of the touch controls.</summary>
    public TouchJoystick Joystick = null!;

    /// <summary>The in-game panel: an empty full-screen container that lets touches through, for the mode buttons.</summary>
    public SceneObject PlayerPanal = null!;
}
