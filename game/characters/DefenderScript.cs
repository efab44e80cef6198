using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>The defender: claims a free attacker and runs into it, or escorts the player.</summary>
public class DefenderScript : Component
{
    /// <summary>The agent that is steered.</summary>
    public NavAgent? agent;
    /// <summary>The chase target: the claimed attacker, or the player's character.</summary>
    public SceneObject? player;
    /// <summary>The body part whose body receives the pushes.</summary>
    public SceneObject? hip;
    public bool dead;
    /// <summary>The death handling has run since the last reset.</summary>
    public bool AttackedOnce;
    /// <summary>A push has been applied since the last reset.</summary>
    public bool AppliedForce;
    /// <summary>A target is held; no new choice is made.</summary>
    public bool hasAttacker;
}
