using System.Numerics;
using Knockabout.Platform.Physics;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Characters;
using Knockabout.Game.Flow;
using Knockabout.Game.Player;
using Knockabout.Game.State;

namespace Knockabout.Game.Hazards;

/// <summary>
/// The swinging hammer: sits on the arm that rocks through a half turn about its local x axis (its pivot) in
/// play, and knocks over what it hits. Angle and direction carry over from one play run to the next.
/// </summary>
public class hammerScript : Component
{
    /// <summary>Swing speed in degrees per second.</summary>
    public float _speed;

    /// <summary>Local Euler angles (degrees) the arm is turned to every physics step of play.</summary>
    public Vector3 targetRotation;

    /// <summary>Swing direction: false while the angle grows, true while it shrinks.</summary>
    private bool _shift;

    protected override void Start()
    {
        _speed = 130f;
        targetRotation = Owner.LocalEulerAngles;
    }

    /// <summary>The swing moves on once per physics step, by one step's worth, so a long frame never makes it jump and the
    /// arm's body turns by velocity: what the head meets is hit with the head's real speed.</summary>
    protected override void FixedUpdate()
    {
        if (!staticVAriables.play) return;
        float was = targetRotation.X;
        float step = Time.DeltaTime * _speed;
        float x = was;
        if (!_shift)
        {
            x += step;
            if (x >= 180f)
            {
                x = 180f;
                _shift = true;
            }
        }
        else
        {
            x -= step;
            if (x <= 0f)
            {
                x = 0f;
                _shift = false;
            }
        }
        targetRotation.X = x;
        Turn(was, MathF.Abs(x - was) > step + 1e-3f);
    }

    /// <summary>
    /// Turns the arm to <see cref="targetRotation"/> during this step. An arm found elsewhere than the swing left it (put
    /// back at its placed pose after the last play) is first set where the swing goes on from, and an arm started past
    /// the end of its swing goes there at once (<paramref name="jump"/>): neither is a blow.
    /// </summary>
    private void Turn(float was, bool jump)
    {
        var to = MathUtil.FromEuler(targetRotation);
        if (GetComponent<RigidBody>() is not { IsKinematic: true, IsSimulated: true } body || jump)
        {
            Owner.LocalRotation = to;
            return;
        }
        var from = MathUtil.FromEuler(targetRotation with { X = was });
        if (MathUtil.Angle(Owner.LocalRotation, from) > 0.5f) Owner.LocalRotation = from;
        var parent = Owner.Parent?.Rotation ?? Quaternion.Identity;
        body.MoveRotation(parent * to);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!staticVAriables.play) return;
        var other = collision.Object;
        if (other.Tag == "Player")
        {
            MainUi.Instance.playerDeadthMotionCapture();
            ragdoll.Instance.ApplyUpWardForce(500f);
            ragdoll.Instance.ApplyForwordForce(-40f);
        }
        // Only the first push moves a character, so the upward one is what throws it.
        if (CharacterBody.Find<attackerScript>(other) is { } a) HazardHit.Kill(a, up: 40f, forward: 50f);
        if (CharacterBody.Find<followerScript>(other) is { } f) HazardHit.Kill(f, up: 50f, forward: 50f);
        if (CharacterBody.Find<idleScript>(other) is { } i) HazardHit.Kill(i, up: 50f, forward: 50f);
        if (CharacterBody.Find<DefenderScript>(other) is { } d) HazardHit.Kill(d, up: 50f, forward: 50f);
        if (other.Tag == "Player" || other.GetComponentInParent<ICharacter>() is not null) HazardHit.Thud(this, collision, 0.45f);
    }
}
