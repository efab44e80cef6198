using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Player;

namespace Knockabout.Game.Content;

public sealed partial class ArenaContext
{
    /// <summary>The component that passes the hazards' pushes on to the limp copy.</summary>
    public ragdoll Ragdoll = null!;

    /// <summary>The limp copy of the player's character that a death capture creates.</summary>
    public ObjectTemplate DeadPlayer = null!;

    /// <summary>The revive button (bottom centre, shown while the player is dead).</summary>
    public SceneObject Revive = null!;

    /// <summary>The player's movement sounds.</summary>
    public playerScript PlayerScript = null!;
}
