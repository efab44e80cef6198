using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>
/// The swinging hammer: sits on the arm that rocks through a half turn about its local x axis (its pivot) in
/// play, and knocks over what it hits. Angle and direction carry over from one play run to the next.
/// </summary>
public class hammerScript : Component
{
    /// <summary>Swing speed in degrees per second.</summary>
    public float _speed;

    /// <summary>Local Euler angles (degrees) the arm is given every frame of play.</summary>
    public Vector3 targetRotation;

    /// <summary>Swing direction: false while the angle grows, true while it shrinks.</summary>
    private bool _shift;

    protected override void Start()
    {
        _speed = 130f;
        targetRotation = Owner.LocalEulerAngles;
    }

    protected override void Update()
    {
        if (!staticVAriables.play) return;
        float step = Time.DeltaTime * _speed;
        float x = targetRotation.X;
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
        Owner.LocalEulerAngles = targetRotation;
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
    }
}
