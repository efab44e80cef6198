using Knockabout.Platform.Audio;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Flow;

namespace Knockabout.Game.Content;

public sealed partial class ArenaContext
{
    /// <summary>The build/play switch (its catalogue panel is wired by the editor's step).</summary>
    public playWindow PlayWindow = null!;

    /// <summary>Top-right: start play, open the catalogue, and (in play, after 5 s) back to build mode.</summary>
    public SceneObject PlayBtn = null!;
    public SceneObject BuildBtn = null!;
    public SceneObject InventoryBtn = null!;

    /// <summary>Left-middle, build mode only: sets the revive point (its handler belongs to the player's death step).</summary>
    public SceneObject PositionBtn = null!;

    /// <summary>Top-left under the pause button: which mode the arena is in.</summary>
    public SceneObject PlayModeText = null!;
    public SceneObject BuildModeText = null!;

    /// <summary>Right side, play mode: get into and out of the car the player stands by.</summary>
    public SceneObject CarEnterBtn = null!;
    public SceneObject CarExitBtn = null!;

    /// <summary>The engine-start sound the car's entry plays.</summary>
    public SoundSource CarStartingSound = null!;
}
