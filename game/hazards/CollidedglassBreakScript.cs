using Knockabout.Platform.Physics;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.State;

namespace Knockabout.Game.Hazards;

/// <summary>Lets the object that carries it break breakable objects it runs into (in play, silently: the
/// breakable's own contact makes the sound).</summary>
public class CollidedglassBreakScript : Component
{
    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.Object.GetComponent<smashObjects>() is { } breakable && staticVAriables.play && breakable.isBreakable)
            breakable.Smash();
    }
}
