using Knockabout.Platform.Animation;
using Knockabout.Platform.Physics;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Characters;
using Knockabout.Game.State;

namespace Knockabout.Game.Hazards;

/// <summary>
/// The trap pad: throws the walking characters (attackers, defenders, followers) that enter its trigger volume
/// high into the air, and they do not get up again. It acts in build mode too; the player and idle
/// characters pass over it. In play it also throws the loose props that drop into it (<see cref="PadLaunch"/>).
/// </summary>
public class jumppadScript : Component
{
    /// <summary>The spring; its <see cref="AnimationController"/> has the trigger "jump".</summary>
    public SceneObject? Spring;

    /// <summary>Upward push given to a character.</summary>
    private const float Launch = 300f;

    protected override void OnTriggerEnter(Collider other)
    {
        var obj = other.Owner;
        // Each kind on its own: the spring bounces once for each character it throws.
        if (CharacterBody.Find<attackerScript>(obj) is { } a) Throw(a);
        if (CharacterBody.Find<DefenderScript>(obj) is { } d) Throw(d);
        if (CharacterBody.Find<followerScript>(obj) is { } f) Throw(f);
        if (staticVAriables.play && PadLaunch.Launch(other.AttachedBody, Owner.Up)) Bounce();
    }

    private void Throw(ICharacter character)
    {
        Bounce();
        HazardHit.Kill(character, up: Launch);
    }

    private void Bounce() => Spring?.GetComponent<AnimationController>()?.SetTrigger("jump");
}
