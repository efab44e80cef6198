using System.Numerics;
using Knockabout.Platform.SceneGraph;

namespace Knockabout.Game.Player;

/// <summary>Moves its object at a constant world velocity (metres per game second), forever.</summary>
public class Movement : Component
{
    public Vector3 movementVector;

    protected override void Update() => Owner.Position += movementVector * Time.DeltaTime;
}
