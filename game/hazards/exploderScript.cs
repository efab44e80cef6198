using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>
/// The explosive barrel. Its own object carries the <see cref="RigidBody"/> that play switches and the mesh
/// renderer that hides at the blast; <see cref="BOX"/> is the blast object (with the blast volume) that shows
/// while it blasts.
/// </summary>
public class exploderScript : Component
{
    /// <summary>True: a free physics body during play; false: it stays fixed.</summary>
    public bool applyPhysic;

    /// <summary>The explosion effect made at each blast.</summary>
    public ObjectTemplate? Explosion;

    /// <summary>Shown while the barrel blasts, hidden again when it switches off.</summary>
    public SceneObject? BOX;

    public SoundSource? explodeerSound;

#pragma warning disable CS0169 // made by the blast
    /// <summary>The effect object of the latest blast.</summary>
    private SceneObject? particalEffect;
#pragma warning restore CS0169

    /// <summary>Play starts: the body is free exactly when physics is on.</summary>
    public void SetKinematic() => KinematicSwitch.Set(GetComponent<RigidBody>(), !applyPhysic);

    /// <summary>Play ends: the body is frozen again.</summary>
    public void UnSetKinematic() => KinematicSwitch.Set(GetComponent<RigidBody>(), true);
}
