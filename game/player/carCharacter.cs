using Knockabout.Platform.Physics;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Characters;
using Knockabout.Game.Hazards;
using Knockabout.Game.State;

namespace Knockabout.Game.Player;

/// <summary>On the car body: knocks down the characters it runs into during play.</summary>
public class carCharacter : Component
{
    public const float UpwardPush = 30f, ForwardPush = -30f;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!staticVAriables.play) return;
        var other = collision.Collider.Owner;
        // Each kind on its own: one hit can reach several.
        if (other.GetComponentInParent<attackerScript>() is { } attacker) HazardHit.Kill(attacker, UpwardPush, ForwardPush);
        if (other.GetComponentInParent<DefenderScript>() is { } defender) HazardHit.Kill(defender, UpwardPush, ForwardPush);
        if (other.GetComponentInParent<followerScript>() is { } follower) HazardHit.Kill(follower, UpwardPush, ForwardPush);
        if (other.GetComponentInParent<idleScript>() is { } idle) HazardHit.Kill(idle, UpwardPush, ForwardPush);
    }
}
