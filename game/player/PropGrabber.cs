using System.Numerics;
using Knockabout.Platform.Input;
using Knockabout.Platform.Physics;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.State;

namespace Knockabout.Game.Player;

/// <summary>
/// Grab and throw in play. A press on open screen while the view's centre is on a loose prop (or a limp body's limb)
/// within reach of the player takes hold of it at that point; dragging still turns the view, and the prop follows it,
/// held ahead of the player on a soft spring of limited strength: it collides on the way, a heavy one lags behind and
/// sags, one too heavy to lift drags along the floor. Letting go drops it; letting go while the view swings or the
/// player runs throws it on with that speed, and a bit more. A press elsewhere turns the view as ever. The pad's hold
/// button (<see cref="InputState.GrabHeld"/>) works the same way.
/// </summary>
public class PropGrabber : Component
{
    /// <summary>How far from the player's chest a prop can be taken, metres.</summary>
    public float reach = 3.2f;
    /// <summary>How far ahead of the player's chest a held prop is kept, metres.</summary>
    public float holdAhead = 1.5f;
    /// <summary>Stiffness of the hold: the spring's own frequency, hertz, and its damping ratio.</summary>
    public float springHz = 3f, damping = 0.9f;
    /// <summary>The most the hold pulls with, newtons (about what a strong arm lifts: 60 kg).</summary>
    public float maxForce = 600f;
    /// <summary>A held prop farther than this from where it is held (stuck behind a wall) is dropped, metres.</summary>
    public float breakDistance = 3f;
    /// <summary>Let go while the hand moves faster than this (m/s), a prop is thrown: sped towards the hand's speed and
    /// <see cref="throwBoost"/> of it on top, by no more than <see cref="maxThrowImpulse"/> newton-seconds.</summary>
    public float throwSpeed = 2f, throwBoost = 0.2f, maxThrowImpulse = 150f;
    /// <summary>The fastest a throw sends anything, m/s.</summary>
    public float maxThrowSpeed = 15f;

    public SceneObject? camera;
    public SceneObject? player;
    /// <summary>A ring at the view's centre, shown in play while it is on something to take (optional).</summary>
    public SceneObject? aimRing;

    [NotCopied] private RigidBody? _held;
    [NotCopied] private Vector3 _grip;       // the point held, in the body's own frame
    [NotCopied] private int _pointer = -1;   // the press holding it; -2: the pad's button
    [NotCopied] private Vector3 _lastGoal;
    [NotCopied] private bool _haveGoal;
    [NotCopied] private Vector3 _handVelocity; // where the held point goes, smoothed over a few steps

    /// <summary>The body held now, or null.</summary>
    public RigidBody? Held => _held.Exists() ? _held : null;

    /// <summary>A pointer id no press has: the pad's hold button.</summary>
    const int PadPointer = -2;

    protected override void Update()
    {
        if (!staticVAriables.play || !camera.Exists() || !player.Exists())
        {
            Release(throwIt: false);
            aimRing?.SetActive(false);
            return;
        }
        if (_held is not null && !_held.Exists()) Release(false);
        if (_held is not null && (_held.IsKinematic || !_held.Owner.ActiveInHierarchy)) Release(false);

        foreach (var e in Input.Pointer)
        {
            if (e.Phase == PointerPhase.Down && _held is null && Scene?.Ui.HitTest(e.Position) is null) TryGrab(e.Id);
            else if (e.Phase == PointerPhase.Up && e.Id == _pointer) Release(throwIt: true);
        }
        if (Input.GrabHeld && _held is null && _pointer != PadPointer) TryGrab(PadPointer);
        else if (!Input.GrabHeld && _pointer == PadPointer) Release(throwIt: true);

        aimRing?.SetActive(_held is null && Aim(out _));
    }

    /// <summary>Takes hold of what the view's centre is on; false when nothing there can be taken.</summary>
    public bool TryGrab(int pointer = 0)
    {
        if (!Aim(out var hit)) return false;
        _held = hit.Body!;
        _grip = Vector3.Transform(hit.Point - _held.Owner.Position, Quaternion.Conjugate(_held.Owner.Rotation));
        _pointer = pointer;
        _haveGoal = false;
        _handVelocity = Vector3.Zero;
        _held.WakeUp();
        return true;
    }

    /// <summary>Lets go: thrown on, when the hand was moving (a flick of the view, a run) fast enough, towards that
    /// hand's speed, by no more than an arm gives; else just dropped.</summary>
    public void Release(bool throwIt)
    {
        var body = _held;
        _held = null;
        _pointer = -1;
        var hand = _handVelocity;
        _handVelocity = Vector3.Zero;
        if (!throwIt || !body.Exists() || body.IsKinematic) return;
        if (hand.Length() < throwSpeed) return;
        var wanted = hand * (1f + throwBoost);
        if (wanted.Length() > maxThrowSpeed) wanted *= maxThrowSpeed / wanted.Length();
        var change = wanted - body.Velocity;
        float impulse = change.Length() * body.Mass;
        if (impulse > maxThrowImpulse) change *= maxThrowImpulse / impulse;
        body.AddForce(change, ForceMode.VelocityChange);
    }

    /// <summary>The loose body under the view's centre, within reach of the player.</summary>
    private bool Aim(out RaycastHit hit)
    {
        if (!PlayAim.Find(Physics, camera!, 12f, b => !b.IsKinematic, out hit)) return false;
        return Vector3.Distance(hit.Point, Chest) <= reach;
    }

    private Vector3 Chest => player!.Position + new Vector3(0f, 1.3f, 0f);

    /// <summary>The follow camera looks down on the player by about this much at rest, degrees: a prop held along the
    /// view itself would hang at the knees.</summary>
    public float viewTilt = 25f;

    /// <summary>Where the held point goes: ahead of the player's chest, the way the view looks, tilted up by
    /// <see cref="viewTilt"/>, so the resting view holds it at the chest and looking up or down lifts or lowers it.</summary>
    private Vector3 Goal()
    {
        var f = camera!.Forward;
        var level = new Vector3(f.X, 0f, f.Z);
        level = level.LengthSquared() > 1e-6f ? Vector3.Normalize(level) : Vector3.UnitZ;
        float down = MathF.Asin(Math.Clamp(-f.Y, -1f, 1f)) - viewTilt * MathUtil.Deg2Rad;
        return Chest + (level * MathF.Cos(down) - Vector3.UnitY * MathF.Sin(down)) * holdAhead;
    }

    /// <summary>Where a prop taken now would be held.</summary>
    public Vector3 HoldPoint => Goal();

    protected override void FixedUpdate()
    {
        var body = Held;
        if (body is null || !camera.Exists() || !player.Exists()) return;
        float dt = Time.DeltaTime;
        var goal = Goal();
        var goalVelocity = _haveGoal && dt > 0f ? (goal - _lastGoal) / dt : Vector3.Zero;
        _lastGoal = goal;
        _haveGoal = true;
        _handVelocity = Vector3.Lerp(_handVelocity, goalVelocity, 0.5f);

        var grip = body.Owner.Position + Vector3.Transform(_grip, body.Owner.Rotation);
        var off = goal - grip;
        if (off.Length() > breakDistance)
        {
            Release(false);
            return;
        }
        // A spring on the held point, as strong as its mass asks up to the arm's limit, holding its weight up first.
        float m = body.Mass, w = 2f * MathF.PI * springHz;
        var gripVelocity = body.Velocity + Vector3.Cross(body.AngularVelocity, grip - body.Owner.Position);
        var pull = m * (w * w * off + 2f * damping * w * (goalVelocity - gripVelocity)) - m * Physics.Gravity;
        if (pull.Length() > maxForce) pull *= maxForce / pull.Length();
        body.AddForceAtPosition(pull, grip);
        // Held, it does not spin on and on round the hand.
        body.AngularVelocity *= 0.9f;
    }
}
