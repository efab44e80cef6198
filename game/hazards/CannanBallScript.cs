/*
 * Sorts each new contact during play by what was struck: the player goes through capture and a
 * push, characters through HazardHit.Kill, and either ends in one shared thud.
 */
using Knockabout.Platform.Physics;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Characters;
using Knockabout.Game.Player;
using Knockabout.Game.State;

namespace Knockabout.Game.Hazards;

/// <summary>A cannon ball: in play it knocks down the player and every kind of character it hits. The ball
/// itself flies on.</summary>
public class CannanBallScript : Component
{
    protected override void OnCollisionEnter(Collision collision)
    {
        if (!staticVAriables.play) return;
        var other = collision.Object;
        if (other.Tag == "Player")
        {
            // Capture comes first: it makes the limp copy that the push on the next line throws.
            HazardHit.Capture();
            ragdoll.Instance.ApplyForwordForce(5f);
        }
        // Searching up the parents lets a hit on a child object count for its character.
        if (other.GetComponentInParent<attackerScript>() is { } attacker) HazardHit.Kill(attacker, forward: 10f);
        if (other.GetComponentInParent<DefenderScript>() is { } defender) HazardHit.Kill(defender, forward: 10f);
        if (other.GetComponentInParent<followerScript>() is { } follower) HazardHit.Kill(follower, forward: 10f);
        if (other.GetComponentInParent<idleScript>() is { } idle) HazardHit.Kill(idle, forward: 10f);
        // Hits on anything else, such as a wall, make no thud here.
        if (other.Tag == "Player" || other.GetComponentInParent<ICharacter>() is not null) HazardHit.Thud(this, collision, 0.3f);
    }
}
