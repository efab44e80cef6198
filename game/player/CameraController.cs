using Knockabout.Platform.SceneGraph;

namespace Knockabout.Game.Player;

/// <summary>Keeps its object at a fixed offset from <see cref="player"/>, without turning it.</summary>
public class CameraController : Component
{
    public SceneObject? player;
    private System.Numerics.Vector3 offset;

    protected override void Start()
    {
        if (player is null) return;
        offset = Owner.Position - player.Position;
    }

    // The followed object's position stays readable while it is hidden, so following goes on.
    protected override void LateUpdate()
    {
        if (player is null) return;
        Owner.Position = player.Position + offset;
    }
}
