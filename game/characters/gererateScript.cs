using System.Numerics;
using Knockabout.Platform.Physics;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.State;

namespace Knockabout.Game.Characters;

/// <summary>
/// The cannon's muzzle: in play, every period, fires a ball from <see cref="position"/> or a limp ragdoll along its
/// own forward axis, as long as the base allows it. Shots are cleared away 5 s after they leave.
/// </summary>
public class gererateScript : Component
{
    /// <summary>Seconds a shot stays in the arena.</summary>
    internal const float ShotLifetime = 5f;

    /// <summary>The ragdoll's turn against the muzzle: head first along the barrel.</summary>
    internal static readonly Vector3 RagdollTurn = new(-90f, 0f, 180f);

    /// <summary>Firing period in game seconds.</summary>
    public float timer = 2f;
    /// <summary>0 fires a ball, 1 a ragdoll, any other value nothing.</summary>
    public int ammo;
    public float force;
    /// <summary>The ragdoll shot; its root carries a body.</summary>
    public ObjectTemplate? ragdollPrefeb;
    /// <summary>The ball shot; its root carries a body.</summary>
    public ObjectTemplate? spharePrefab;
    /// <summary>Where a ball is made.</summary>
    public SceneObject? position;

    protected override void Start()
    {
        // The period must be the cannon's own, so its settings are in before the period is read.
        GetComponentInParent<cannonScript>()?.PushSettings();
        // A period of nothing (only a damaged save gives one) would fire without end: such a cannon stays silent.
        if (timer > 0f) InvokeRepeating(nameof(Spawning), timer, timer);
    }

    private void Spawning()
    {
        var turn = GetComponentInParent<faceTowardsPlayerScript>();
        if (!staticVAriables.play || turn is not { fire: true }) return;
        if (ammo == 1)
        {
            Debug.Log("initalized Ammo with rag");
            if (ragdollPrefeb is null) return;
            // It leaves from where the balls do, turned against the muzzle; made there at once rather than moved
            // there, so its joints are made where its parts are.
            var start = position.Exists() ? position.Position : Owner.Position;
            var shot = Instantiate(ragdollPrefeb, start, Owner.Rotation * MathUtil.FromEuler(RagdollTurn));
            BodyOf(shot)?.AddForce(2f * force * Owner.Forward, ForceMode.Force);
            Flail(shot, Owner.Forward);
            Destroy(shot, ShotLifetime);
            Flash();
        }
        else if (ammo == 0)
        {
            Debug.Log("initalized Ammo with sphare");
            if (spharePrefab is null) return;
            // Made at the spawn point rather than moved there, so it never shows up anywhere else first.
            var at = position.Exists() ? position.Position : spharePrefab.Prototype.Position;
            var shot = Instantiate(spharePrefab, at, spharePrefab.Prototype.Rotation);
            BodyOf(shot)?.AddForce(force * Owner.Forward, ForceMode.Force);
            Destroy(shot, ShotLifetime);
            turn.hasAttacker = false;
            turn.fire = false;
            Flash();
        }
    }

    /// <summary>Top spin a ragdoll shot's limb leaves with, radians per second.</summary>
    internal const float FlailSpin = 9f;
    /// <summary>Top speed across the barrel a ragdoll shot's limb leaves with, m/s.</summary>
    internal const float FlailSpeed = 1.5f;

    /// <summary>
    /// A body pushed at its hip alone would fly as one stiff piece, the pose it left in held all the way: every part
    /// but the hip leaves with a spin and a sideways drift of its own, so the limbs flail and the body folds as it flies.
    /// The drift is across <paramref name="along"/>, so the shot's push along the barrel is as it was.
    /// </summary>
    private void Flail(SceneObject shot, Vector3 along)
    {
        var random = Engine.Random;
        var bodies = shot.GetComponentsInChildren<RigidBody>();
        for (int i = 1; i < bodies.Count; i++)
        {
            var spin = RandomUnit(random) * (FlailSpin * (0.5f + 0.5f * random.NextSingle()));
            var drift = RandomUnit(random);
            drift -= along * Vector3.Dot(drift, along);
            bodies[i].AngularVelocity += spin;
            bodies[i].AddForce(drift * (FlailSpeed * random.NextSingle()), ForceMode.VelocityChange);
        }
    }

    private static Vector3 RandomUnit(Random random)
    {
        var v = new Vector3(random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f);
        return v.LengthSquared() > 1e-6f ? Vector3.Normalize(v) : Vector3.UnitY;
    }

    /// <summary>The body a shot is pushed by: its root's, or for a jointed ragdoll the first part that has one (the hip).</summary>
    private static RigidBody? BodyOf(SceneObject shot) => shot.GetComponentInChildren<RigidBody>();

    private void Flash() => GetComponent<MuzzleFlash>()?.Fire();
}
