using Knockabout.Platform.Physics;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Characters;
using Knockabout.Game.State;

namespace Knockabout.Game.Hazards;

/// <summary>
/// The common placed prop: during play a free body or a fixed one (by <see cref="applyPhysic"/>), harmless
/// to touch or not (by <see cref="isTouchable"/>). Needs a <see cref="RigidBody"/> on its own object.
/// </summary>
public class settingUpKinematicScript : Component
{
    /// <summary>True: the player and characters may touch the prop without harm.</summary>
    public bool isTouchable;

    /// <summary>True: the prop is a free physics body during play; false: it stays fixed.</summary>
    public bool applyPhysic;

    /// <summary>Play starts: the body is free exactly when physics is on.</summary>
    public void SetKinematic() => KinematicSwitch.Set(GetComponent<RigidBody>(), !applyPhysic);

    /// <summary>Play ends: the body is frozen again.</summary>
    public void UnSetKinematic() => KinematicSwitch.Set(GetComponent<RigidBody>(), true);

    /// <summary>In play an untouchable prop knocks down the player and kills the walking characters that run into
    /// it (their own root, not a limb). A character walking on it (up a ramp or stairs, over a block) has not run into it.</summary>
    protected override void OnCollisionEnter(Collision collision)
    {
        if (!staticVAriables.play || isTouchable) return;
        var other = collision.Object;
        if (other.Tag == "Player") HazardHit.Capture();
        if (UnderFoot(collision)) return;
        if (other.GetComponent<attackerScript>() is { } attacker) attacker.dead = true;
        if (other.GetComponent<DefenderScript>() is { } defender) defender.dead = true;
        if (other.GetComponent<followerScript>() is { } follower) follower.dead = true;
    }

    /// <summary>Height over a character's feet (m) below which a touch is its foot finding a step, not its body running in.</summary>
    private const float FootHeight = 0.25f;

    /// <summary>Every contact is under the other party or at its feet: it stepped onto the prop rather than ran into its side.</summary>
    private static bool UnderFoot(Collision collision)
    {
        var contacts = collision.Contacts;
        if (contacts.Count == 0) return false;
        float feet = collision.Object.Position.Y;
        foreach (var c in contacts)
            if (c.Normal.Y > -0.5f && c.Point.Y > feet + FootHeight) return false;
        return true;
    }
}
