using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Characters;

namespace Knockabout.Game.Content;

public sealed partial class ArenaContext
{
    /// <summary>The arena's character registry.</summary>
    public RagDollHandler? RagDollHandler;

    /// <summary>Character templates; the first three are also catalogue entries, the idle one only spawners make.</summary>
    public ObjectTemplate? AttackerTemplate;
    public ObjectTemplate? DefenderTemplate;
    public ObjectTemplate? FollowerTemplate;
    public ObjectTemplate? IdleTemplate;
}
