using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>The pad that launches walking characters that enter its trigger volume.</summary>
public class jumppadScript : Component
{
    /// <summary>The spring; its <see cref="AnimationController"/> has the trigger "jump".</summary>
    public SceneObject? Spring;
}
