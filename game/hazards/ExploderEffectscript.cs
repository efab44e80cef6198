using Knockabout.Platform.Physics;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Characters;
using Knockabout.Game.Player;
using Knockabout.Game.State;

namespace Knockabout.Game.Hazards;

/// <summary>The blast volume of an explosion: a trigger volume that catches what enters it. Barrels in it are lit
/// and go off a moment later (in build mode too), breakables shatter, the player is knocked down, walking characters are thrown.</summary>
public class ExploderEffectscript : Component
{
#pragma warning disable CS0649 // never set: a blast volume does not remember its barrel
    private SceneObject? t;
#pragma warning restore CS0649

    protected override void OnTriggerEnter(Collider other)
    {
        var obj = other.Owner;
        bool play = staticVAriables.play;

        if (obj.GetComponent<exploderScript>() is { } barrel)
        {
            Debug.Log("blast");
            if (obj.GetComponent<RigidBody>() is { IsKinematic: true } body) body.IsKinematic = false;
            // Set off by the blast, it goes off after its fuse: a chain of barrels is heard link by link.
            barrel.Light();
        }

        if (obj.GetComponent<smashObjects>() is { } breakable && play && breakable.isBreakable)
        {
            breakable.Smash();
            breakable.SoundEffect();
        }

        Debug.Log("player In Blast radius out ");

        if (obj.GetComponentInParent<playerScript>() is not null || obj.GetComponent<playerScript>() is not null || (obj.Tag == "Player" && play))
        {
            Debug.Log("player In Blast radius");
            HazardHit.Capture();
        }

        if (obj.GetComponentInParent<attackerScript>() is { } attacker && play) HazardHit.Kill(attacker, up: 40f, forward: -40f);
        if (obj.GetComponentInParent<DefenderScript>() is { } defender && play) HazardHit.Kill(defender, up: 40f, forward: -40f);
        if (obj.GetComponentInParent<followerScript>() is { } follower && play) HazardHit.Kill(follower, up: 40f, forward: -40f);
    }

    /// <summary>Would set off the barrel <see cref="t"/> names; nothing names one, so it does nothing.</summary>
    public void BombBlast()
    {
        if (t.Exists()) t.GetComponent<exploderScript>()?.Blast();
    }
}
