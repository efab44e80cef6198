using System.Numerics;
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

    /// <summary>The effect object of the latest blast.</summary>
    private SceneObject? particalEffect;

    /// <summary>Play starts: the body is free exactly when physics is on.</summary>
    public void SetKinematic() => KinematicSwitch.Set(GetComponent<RigidBody>(), !applyPhysic);

    /// <summary>Play ends: the body is frozen again.</summary>
    public void UnSetKinematic() => KinematicSwitch.Set(GetComponent<RigidBody>(), true);

    /// <summary>What runs into the barrel in play is hurled, and the barrel goes off. Idle characters, props,
    /// cannon balls and the ground leave it alone.</summary>
    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.Object;
        bool play = staticVAriables.play;
        if (other.Tag == "Player" && play)
        {
            HazardHit.Capture();
            ragdoll.Instance.ApplyUpWardForce(1000f);
            ragdoll.Instance.ApplyForwordForce(-40f);
        }
        else if (play && HazardHit.WalkerInParents(other) is { } walker)
        {
            HazardHit.Kill(walker, up: 80f, forward: -80f);
        }
        else if (play && other.GetComponentInParent<carCharacter>() is not null)
        {
            var body = other.GetComponentInParent<RigidBody>();
            body?.AddForce(new Vector3(0f, 15f, 0f), ForceMode.VelocityChange);
            body?.AddForce(new Vector3(0f, 0f, -30f), ForceMode.VelocityChange);
        }
        else
        {
            return;
        }
        Blast();
    }

    /// <summary>The bang: sound at the stored volume, the explosion effect, the blast object, the barrel hidden,
    /// and the switch-off 3 s later. Every call does all of it again.</summary>
    public void Blast()
    {
        explodeerSound!.Volume = Prefs.GetFloat("sound", 1f);
        explodeerSound.Play();
        particalEffect = Instantiate(Explosion!);
        particalEffect.Position = Owner.Position;
        BOX!.SetActive(true);
        GetComponent<MeshRenderer>()!.Enabled = false;
        Invoke(nameof(DestroyObject), 3f);
    }

    /// <summary>The spent barrel switches off, whole again for the reset at the end of play.</summary>
    public void DestroyObject()
    {
        Owner.SetActive(false);
        GetComponent<MeshRenderer>()!.Enabled = true;
        Destroy(particalEffect);
        BOX!.SetActive(false);
    }
}
