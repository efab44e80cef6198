using Knockabout.Platform.SceneGraph;

namespace Knockabout.Game.Editor;

/// <summary>The panel of one on/off property in the properties window, and the two buttons of which one at a time shows its state.</summary>
public sealed class SwitchRow
{
    public SceneObject? Panel;
    /// <summary>Shown while the property is on.</summary>
    public SceneObject? OnButton;
    /// <summary>Shown while the property is off.</summary>
    public SceneObject? OffButton;

    /// <summary>Shows the button that names the state <paramref name="on"/>.</summary>
    public void Show(bool on)
    {
        OnButton?.SetActive(on);
        OffButton?.SetActive(!on);
    }
}
