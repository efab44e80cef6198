using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>The idle character: stands where it is.</summary>
public class idleScript : Component
{
    /// <summary>The idle character created last.</summary>
    public static idleScript? Instance;

    public bool dead;
    /// <summary>The body part whose body receives the pushes.</summary>
    public SceneObject? hip;
    /// <summary>A push has been applied since the last reset.</summary>
    public bool AppliedForce;
    /// <summary>The death handling has run since the last reset.</summary>
    public bool AttackedOnce;

    protected override void Awake() => Instance = this;
}
