using Knockabout.Platform.Physics;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.State;

namespace Knockabout.Game.Hazards;

/// <summary>A wall that knocks the player down unless touchable and vanishes after being touched in play.
/// Needs a <see cref="RigidBody"/> on its own object.</summary>
public class mechinacalWallscript : Component
{
    /// <summary>True: touching the wall does not knock the player down.</summary>
    public bool isTouchable;

    /// <summary>True: the wall is a free physics body during play; false: it stays fixed.</summary>
    public bool applyPhysic;

    /// <summary>Play starts: the body is free exactly when physics is on.</summary>
    public void SetKinematic() => KinematicSwitch.Set(GetComponent<RigidBody>(), !applyPhysic);

    /// <summary>Play ends: the body is frozen again.</summary>
    public void UnSetKinematic() => KinematicSwitch.Set(GetComponent<RigidBody>(), true);

    /// <summary>The wall is gone 3 s after the player touched it in play; untouchable, it knocks the player down too.
    /// Characters leave it alone.</summary>
    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.Object.Tag != "Player" || !staticVAriables.play) return;
        if (!isTouchable) HazardHit.Capture();
        Invoke(nameof(DestroyObject), 3f);
    }

    /// <summary>The touched wall switches off until the reset at the end of play.</summary>
    public void DestroyObject() => Owner.SetActive(false);
}
