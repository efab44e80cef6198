using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>The attacker: runs at the player's character on the ground and knocks itself and what it reaches over.</summary>
public class attackerScript : Component
{
    /// <summary>The attacker created last.</summary>
    public static attackerScript? Instance;

    public static attackerScript? GetInstance() => Instance;

    /// <summary>The agent that is steered.</summary>
    public NavAgent? agent;
    /// <summary>The chase target.</summary>
    public SceneObject? player;
    /// <summary>The body part whose body receives the pushes.</summary>
    public SceneObject? hip;
    public bool dead;
    /// <summary>A defender has claimed this attacker.</summary>
    public bool allocated;
    public bool generateBySpawner;
    /// <summary>A push has been applied since the last reset.</summary>
    public bool AppliedForce;
    /// <summary>The death handling has run since the last reset.</summary>
    public bool AttackedOnce;
    /// <summary>The defender that claimed this attacker.</summary>
    public SceneObject? defender;

    protected override void Awake() => Instance = this;
}
