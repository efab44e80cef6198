using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>The cannon's barrel: turns toward the target in yaw and pitch.</summary>
public class faceTowardsPlayerInX : Component
{
    public SceneObject? player;
}
