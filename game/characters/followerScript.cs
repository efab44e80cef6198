using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>The follower: walks to the level's flag during play.</summary>
public class followerScript : Component
{
    /// <summary>The agent that is steered.</summary>
    public NavAgent? agent;
    /// <summary>The body part whose body receives the pushes.</summary>
    public SceneObject? hip;
    public bool dead;
    /// <summary>A push has been applied since the last reset.</summary>
    public bool AppliedForce;
    /// <summary>The death handling has run since the last reset.</summary>
    public bool AttackedOnce;
}
