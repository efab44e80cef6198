using Knockabout.Platform.Physics;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.State;

namespace Knockabout.Game.Hazards;

/// <summary>A mechanical door that knocks the player down on touch unless touchable.</summary>
public class mechinacalDoorScript : Component
{
    /// <summary>True: touching the door is harmless.</summary>
    public bool isTouchable;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.Object.Tag == "Player" && staticVAriables.play && !isTouchable) HazardHit.Capture();
    }
}
