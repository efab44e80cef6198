using System.Numerics;
using Knockabout.Platform.Audio;
using Knockabout.Platform.Physics;
using Knockabout.Platform.Rendering;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Player;
using Knockabout.Game.State;

namespace Knockabout.Game.Hazards;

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

    /// <summary>The burn the blast left on the floor; swept away when play ends.</summary>
    [NotCopied] private SceneObject? _scorch;

    /// <summary>Radius (m) of the burn a blast leaves on the floor.</summary>
    public const float ScorchRadius = 1.1f;

    /// <summary>Shortest and longest fuse of a barrel set off by another's blast, game seconds: long enough that a
    /// row of barrels goes bang, bang, bang rather than all at once.</summary>
    public const float ShortestFuse = 0.1f, LongestFuse = 0.3f;

    /// <summary>Physics steps from the bang to its shove: by then the blast volume has caught the player and the
    /// characters in it, so their limp bodies are shoved too.</summary>
    private const int ShoveDelaySteps = 2;

    [NotCopied] private int _shoveIn;

    /// <summary>Play starts: the body is free exactly when physics is on.</summary>
    public void SetKinematic() => KinematicSwitch.Set(GetComponent<RigidBody>(), !applyPhysic);

    /// <summary>Play ends: the body is frozen again, and a fuse still burning goes out.</summary>
    public void UnSetKinematic()
    {
        KinematicSwitch.Set(GetComponent<RigidBody>(), true);
        CancelInvoke(nameof(FuseBurnt));
        _shoveIn = 0;
        Destroy(_scorch);
        _scorch = null;
    }

    protected override void OnDestroy() => Destroy(_scorch);

    /// <summary>Lights the fuse: the barrel goes off a moment later (<see cref="FuseFor"/>). A barrel whose fuse
    /// already burns, or that is blasting already, is not lit again, so each barrel of a chain bangs once.</summary>
    public void Light()
    {
        if (BOX!.ActiveSelf || IsInvoking(nameof(FuseBurnt))) return;
        Invoke(nameof(FuseBurnt), FuseFor(Owner.Position));
    }

    private void FuseBurnt() => Blast();

    /// <summary>The fuse of a barrel lit where it stands: between <see cref="ShortestFuse"/> and
    /// <see cref="LongestFuse"/>, differing from barrel to barrel but always the same for the same spot.</summary>
    private static float FuseFor(Vector3 at)
    {
        unchecked
        {
            uint h = (uint)(int)MathF.Round(at.X * 100f) * 73856093u ^ (uint)(int)MathF.Round(at.Y * 100f) * 19349663u
                ^ (uint)(int)MathF.Round(at.Z * 100f) * 83492791u;
            h ^= h >> 13;
            h *= 0x5BD1E995u;
            h ^= h >> 15;
            return ShortestFuse + (LongestFuse - ShortestFuse) * (h & 0xFFFF) / 65535f;
        }
    }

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
    /// and the switch-off 3 s later; two steps on, the shove on everything loose in the blast's reach. Every call
    /// does all of it again.</summary>
    public void Blast()
    {
        CancelInvoke(nameof(FuseBurnt));
        _shoveIn = ShoveDelaySteps;
        explodeerSound!.Volume = Prefs.GetFloat("sound", 1f);
        explodeerSound.Play();
        // Made where the barrel stands, so the debris in it starts there.
        particalEffect = Instantiate(Explosion!, Owner.Position, Explosion!.Prototype.Rotation);
        BOX!.SetActive(true);
        GetComponent<MeshRenderer>()!.Enabled = false;
        Invoke(nameof(DestroyObject), 3f);
        var heart = Owner.Position + Vector3.UnitY * 0.5f;
        HitEffects.Spray(this, heart, new Color(1f, 0.78f, 0.3f), HitEffects.MostBits, 10f, 0.9f, 0.05f);
        HitEffects.Shake(heart, 1f, 30f);
        Scorch();
    }

    /// <summary>A dark burn on whatever the barrel stood on, there until play ends.</summary>
    private void Scorch()
    {
        if (Scene is not { } scene) return;
        // From inside the drum, whose own collider a ray started in it does not see; nothing below within reach, no burn.
        if (!Physics.Raycast(Owner.Position + Vector3.UnitY * 0.3f, -Vector3.UnitY, out var hit, 3f)) return;
        float y = hit.Point.Y;
        if (!_scorch.Exists())
        {
            _scorch = scene.CreateObject("scorch");
            foreach (var (size, shade) in new[] { (1f, 0.55f), (0.62f, 0.7f) })
            {
                var ring = _scorch.CreateChild("burn").AddComponent<MeshRenderer>();
                ring.Mesh = PrimitiveMesh.Cylinder;
                ring.Size = new Vector3(2f * ScorchRadius * size, 0.004f, 2f * ScorchRadius * size);
                ring.Owner.LocalPosition = new Vector3(0f, 0.004f * size, 0f);
                ring.Material = new Material(new Color(0.07f, 0.06f, 0.055f, shade));
                ring.CastShadows = false;
            }
        }
        _scorch.Position = new Vector3(Owner.Position.X, y + 0.008f, Owner.Position.Z);
    }

    protected override void FixedUpdate()
    {
        if (_shoveIn == 0 || --_shoveIn > 0) return;
        // The blast's reach is its volume's.
        if (BOX!.GetComponent<SphereCollider>() is { } volume)
            BlastImpulse.Apply(Physics, BOX.Position + Vector3.Transform(volume.Center * BOX.LossyScale, BOX.Rotation),
                volume.Radius * MathF.Max(BOX.LossyScale.X, MathF.Max(BOX.LossyScale.Y, BOX.LossyScale.Z)), Owner);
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
