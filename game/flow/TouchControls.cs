using Knockabout.Platform.SceneGraph;

namespace Knockabout.Game.Flow;

/// <summary>
/// Shows the on-screen stick and jump button only where fingers play: on a touch screen, or once a finger has
/// touched the screen. At a keyboard and mouse they would only cover the arena.
/// </summary>
public class TouchControls : Component
{
    /// <summary>The group holding the stick and the jump button.</summary>
    public SceneObject? group;

    protected override void Update()
    {
        if (group.Exists() && group.ActiveSelf != Input.TouchScreen) group.SetActive(Input.TouchScreen);
    }
}
