using Knockabout.Platform.Animation;
using Knockabout.Platform.Physics;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Characters;

namespace Knockabout.Game.Hazards;

/// <summary>An animated obstacle whose animation stops for good at its first contact with the ground, a character
/// or the player; the characters and the player it touches are knocked over. It acts in build mode too. It uses
/// the <see cref="AnimationController"/> on its own object.</summary>
public class OnCollision : Component
{
    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.Object;
        // The slam the first time it lands, or a body it comes down on.
        if ((other.Tag == "Ground" && GetComponent<AnimationController>() is { Enabled: true }) || other.Tag == "Player"
            || other.GetComponentInParent<ICharacter>() is not null)
            HazardHit.Thud(this, collision, 0.6f);
        if (other.Tag == "Ground")
        {
            StopAnimation();
            Debug.Log("Collision");
        }
        if (other.GetComponentInParent<attackerScript>() is { } attacker)
        {
            StopAnimation();
            attacker.dead = true;
        }
        if (other.GetComponentInParent<DefenderScript>() is { } defender)
        {
            StopAnimation();
            defender.dead = true;
        }
        if (other.GetComponentInParent<followerScript>() is { } follower)
        {
            StopAnimation();
            follower.dead = true;
        }
        if (other.Tag == "Player")
        {
            StopAnimation();
            HazardHit.Capture();
        }
    }

    private void StopAnimation()
    {
        if (GetComponent<AnimationController>() is { } animation) animation.Enabled = false;
    }
}
