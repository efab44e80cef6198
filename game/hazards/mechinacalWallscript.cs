using Knockabout.Platform;

namespace Knockabout.Game;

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
}
