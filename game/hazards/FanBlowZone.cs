using System.Numerics;
using Knockabout.Platform.Audio;
using Knockabout.Platform.Physics;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Characters;
using Knockabout.Game.Flow;
using Knockabout.Game.Player;
using Knockabout.Game.State;

namespace Knockabout.Game.Hazards;

/// <summary>
/// The blow zone of a fan (a trigger volume, blowing along its own forward axis). What enters it in play is blown
/// away once per entry: the player is knocked down and its limp copy thrown downwind, characters are knocked over.
/// The three kinds of fan share this reaction and differ only in who counts as the player, how hard the copy is
/// thrown and how hard each kind of character is blown. All the while the air also pushes every loose body in
/// the zone downwind (props, limp bodies), less the farther from the fan and never past the air's own speed.
/// </summary>
public abstract class FanBlowZone : Component
{
    /// <summary>Speed of the air, m/s: the air pushes nothing faster than this along the fan's axis.</summary>
    public const float AirSpeed = 7f;

    /// <summary>Push of the air on a body at the fan, N: a 20 or 40 kg crate slides off downwind, a 120 kg block or a
    /// 200 kg pillar stays.</summary>
    public const float AirForce = 400f;

    /// <summary>Most the air speeds up a light body, m/s²: a ball or a limb is blown along, not shot off.</summary>
    public const float MaxAirAcceleration = 12f;

    /// <summary>Share of <see cref="AirForce"/> left at the far end of the zone.</summary>
    public const float FarShare = 0.3f;

    /// <summary>Played when the fan catches the player.</summary>
    public SoundSource? FanSound;

    /// <summary>The colliders now in the zone (each collider once), whatever the mode.</summary>
    [NotCopied] private readonly List<Collider> _inside = new();
    [NotCopied] private readonly HashSet<RigidBody> _blown = new();

    /// <summary>Forward push (world +z) given to each kind of character.</summary>
    private protected abstract (float Attacker, float Defender, float Follower, float Idle) Pushes { get; }

    /// <summary>Is the object that entered the zone the player's character?</summary>
    private protected virtual bool IsPlayer(SceneObject other) => other.Tag == "Player";

    /// <summary>Speed change of the player's limp copy, m/s, along the fan's blowing direction.</summary>
    private protected virtual float PlayerThrow => 40f;

    /// <summary>Throws the limp copy that the capture has just made away from the fan.</summary>
    private void ThrowPlayer() => ragdoll.Instance.ApplyForwordForceByFan(Owner, PlayerThrow);

    protected override void OnTriggerExit(Collider other) => _inside.Remove(other);

    /// <summary>Switched off, the zone forgets what was in it; switched on again, what is inside enters anew.</summary>
    protected override void OnDisable() => _inside.Clear();

    protected override void FixedUpdate()
    {
        if (!staticVAriables.play || _inside.Count == 0) return;
        var axis = Owner.Forward;
        var from = Owner.Position;
        float reach = Reach();
        _blown.Clear();
        for (int i = _inside.Count - 1; i >= 0; i--)
        {
            var c = _inside[i];
            if (!c.IsSimulated) { _inside.RemoveAt(i); continue; }
            // The live player is the reaction's business, and a frozen body does not move.
            if (c.AttachedBody is not { IsKinematic: false } body || body.Owner.Tag == "Player" || !_blown.Add(body)) continue;
            float along = Vector3.Dot(body.Position - from, axis);
            float share = 1f - (1f - FarShare) * Math.Clamp(along / reach, 0f, 1f);
            float slack = Math.Clamp(1f - Vector3.Dot(body.Velocity, axis) / AirSpeed, 0f, 1f);
            float push = MathF.Min(AirForce * share, body.Mass * MaxAirAcceleration) * slack;
            if (push > 0f) body.AddForce(axis * push, ForceMode.Force);
        }
    }

    /// <summary>How far the zone reaches downwind of its origin, metres (its box's far face).</summary>
    private float Reach()
    {
        if (GetComponent<BoxCollider>() is not { } box) return 6f;
        float far = (box.Center.Z + box.Size.Z / 2f) * Owner.LossyScale.Z;
        return far > 0.1f ? far : 6f;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!_inside.Contains(other)) _inside.Add(other);
        // Nothing a reaction does changes play mode, so one test up front stands for the test in every branch.
        if (!staticVAriables.play) return;
        var obj = other.Owner;
        if (IsPlayer(obj))
        {
            if (FanSound is not null)
            {
                FanSound.Volume = Prefs.GetFloat("sound", 1f);
                FanSound.Play();
            }
            MainUi.Instance.playerDeadthMotionCapture();
            ThrowPlayer();
        }
        var push = Pushes;
        if (CharacterBody.Find<attackerScript>(obj) is { } a) HazardHit.Kill(a, forward: push.Attacker);
        if (CharacterBody.Find<DefenderScript>(obj) is { } d) HazardHit.Kill(d, forward: push.Defender);
        if (CharacterBody.Find<followerScript>(obj) is { } f) HazardHit.Kill(f, forward: push.Follower);
        if (CharacterBody.Find<idleScript>(obj) is { } i) HazardHit.Kill(i, forward: push.Idle);
    }
}
