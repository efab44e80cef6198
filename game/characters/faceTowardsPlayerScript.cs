using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>The cannon's turning base: chooses the target and turns toward it about the vertical axis.</summary>
public class faceTowardsPlayerScript : Component
{
    /// <summary>The current aim target, or none.</summary>
    public SceneObject? player;
    public int target;
    /// <summary>A target is held; no new choice is made.</summary>
    public bool hasAttacker;
    /// <summary>The muzzle may fire.</summary>
    public bool fire;

#pragma warning disable CS0169 // size of the list at the last choice; used once the base chooses
    private int count;
#pragma warning restore CS0169
}
