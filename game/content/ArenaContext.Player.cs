using Knockabout.Platform.Character;
using Knockabout.Platform.SceneGraph;

namespace Knockabout.Game.Content;

public sealed partial class ArenaContext
{
    /// <summary>The player's character, tagged "Player": capsule body, <see cref="CharacterMotor"/> and <see cref="MotorInput"/>,
    /// its figure in the child "Model". Its origin is at its feet.</summary>
    public SceneObject Player = null!;

    /// <summary>The player's figure (child of <see cref="Player"/>); the animated figure replaces what is inside it.</summary>
    public SceneObject PlayerModel = null!;

    /// <summary>The object that carries the <see cref="FollowCameraRig"/>.</summary>
    public SceneObject CameraRig = null!;

    /// <summary>The camera object (carries the view); its local position is the view offset.</summary>
    public SceneObject Camera = null!;

    /// <summary>The revive point marker, at the player's start.</summary>
    public SceneObject PlayerPositionObject = null!;
}
