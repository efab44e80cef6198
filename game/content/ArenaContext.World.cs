using Knockabout.Platform.Rendering;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Player;

namespace Knockabout.Game.Content;

public sealed partial class ArenaContext
{
    /// <summary>The floor, tagged "Ground": a 60 m box collider whose top is at y = 0.</summary>
    public SceneObject Floor = null!;

    /// <summary>The sun (its shadow mode is the shadow setting).</summary>
    public DirectionalLight Light = null!;

    /// <summary>Raised decks and ramps, all tagged "Ground".</summary>
    public List<SceneObject> Platforms = new();

    /// <summary>The scene's flag, carrying <see cref="flagScript"/>.</summary>
    public SceneObject Flag = null!;
}
