using System.Numerics;
using Knockabout.Platform.Animation;
using Knockabout.Platform.Character;
using Knockabout.Platform.Physics;
using Knockabout.Platform.SceneGraph;

namespace Knockabout.Game.Player;

/// <summary>
/// Poses the player's figure every frame from the velocity of the body it stands on: breathing while idle,
/// a walk that turns into a run as the character speeds up, legs tucked and arms up on the way up of a jump,
/// arms out while falling. The figure turns to face where it goes. It all runs in game time, so slow motion
/// slows it and a pause freezes it; with its <see cref="AnimationController"/> disabled the figure is left as it is.
/// </summary>
public class PlayerAnimator : Component
{
    public SceneObject hips = null!, spine = null!, neck = null!;
    public SceneObject shoulderL = null!, shoulderR = null!, elbowL = null!, elbowR = null!;
    public SceneObject hipL = null!, hipR = null!, kneeL = null!, kneeR = null!;

    /// <summary>Turn the figure towards its direction of travel (degrees per game second; 0: never).</summary>
    public float turnSpeed = 600f;

    /// <summary>Speed in m/s at which the walk has turned fully into a run.</summary>
    public float runSpeed = 5f;

    /// <summary>How far below the hips the ground may be for the figure to count as standing (metres), when no
    /// character controller says so.</summary>
    public float groundProbe = 1.2f;

    [NotCopied] private RigidBody? _body;
    [NotCopied] private CharacterMotor? _motor;
    [NotCopied] private AnimationController? _controller;
    [NotCopied] private BodyPose _current;
    [NotCopied] private bool _posed;
    [NotCopied] private float _phase, _clock, _air;

    /// <summary>True when the last frame found ground under the figure.</summary>
    public bool Grounded { get; private set; } = true;

    protected override void Awake()
    {
        _body = Owner.Parent?.GetComponentInParent<RigidBody>();
        _motor = _body?.GetComponent<CharacterMotor>();
        _controller = GetComponent<AnimationController>();
    }

    protected override void Update()
    {
        if (_controller is { Enabled: false }) return;
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;

        var v = _body is not null && _body.IsSimulated ? _body.Velocity : Vector3.Zero;
        var flat = new Vector3(v.X, 0f, v.Z);
        float speed = flat.Length();
        Grounded = _motor?.IsGrounded ?? ProbeGround(v);
        _controller?.SetBool("Grounded", Grounded);
        _controller?.SetBool("Moving", speed > 0.3f);

        if (turnSpeed > 0f && speed > 0.3f)
        {
            var goal = MathUtil.LookRotation(flat / speed);
            Owner.Rotation = MathUtil.RotateTowards(Owner.Rotation, goal, turnSpeed * dt);
        }

        _clock += dt;
        _air = MathUtil.MoveTowards(_air, Grounded ? 0f : 1f, dt * 6f);
        float strideHz = Math.Clamp(0.7f + 0.42f * speed, 0.7f, 3.4f);
        if (speed > 0.1f) _phase = (_phase + MathF.Tau * strideHz * dt) % MathF.Tau;

        var target = BodyPose.Blend(GroundPose(speed), AirPose(v.Y), _air);
        float k = _posed ? 1f - MathF.Exp(-dt * 14f) : 1f;
        _current = BodyPose.Blend(_current, target, k);
        _posed = true;
        Apply(_current);
    }

    private bool ProbeGround(Vector3 v)
    {
        // Rising fast is a jump whatever lies below.
        if (v.Y > 2.5f) return false;
        var from = hips.Position;
        if (!Physics.Raycast(from, -Vector3.UnitY, out var hit, groundProbe)) return false;
        return hit.Body is null || hit.Body != _body;
    }

    // ------------------------------------------------------------------ poses

    private BodyPose GroundPose(float speed)
    {
        float walk = Math.Clamp(speed / 2.2f, 0f, 1f);
        float run = Math.Clamp((speed - 2.2f) / MathF.Max(0.1f, runSpeed - 2.2f), 0f, 1f);
        return BodyPose.Stride(walk, run, runSwing: 20f, _phase, _clock);
    }

    private BodyPose AirPose(float vy)
    {
        float rise = Math.Clamp(vy / 3f, 0f, 1f);
        float fall = Math.Clamp(-vy / 4f, 0f, 1f);
        float flail = MathF.Sin(_clock * 9f) * 12f * fall;
        var up = new BodyPose
        {
            HipFwdL = 50f, HipFwdR = 20f, KneeL = 75f, KneeR = 45f,
            // Arms swing up in front, as a jump does; straight out to the sides they would read as a T.
            ArmFwdL = 105f, ArmFwdR = 95f, ArmOutL = 28f, ArmOutR = 28f, ElbowL = 35f, ElbowR = 40f,
            Lean = 6f, HeadPitch = -6f, LegOut = 4f,
        };
        var down = new BodyPose
        {
            HipFwdL = 18f + flail * 0.5f, HipFwdR = -6f - flail * 0.5f, KneeL = 25f, KneeR = 40f,
            ArmFwdL = 45f, ArmFwdR = 40f, ArmOutL = 62f + flail, ArmOutR = 62f - flail, ElbowL = 35f, ElbowR = 35f,
            Lean = -4f, HeadPitch = 8f, LegOut = 8f,
        };
        var hang = new BodyPose
        {
            HipFwdL = 20f, HipFwdR = 8f, KneeL = 35f, KneeR = 30f,
            ArmFwdL = 60f, ArmFwdR = 55f, ArmOutL = 35f, ArmOutR = 35f, ElbowL = 40f, ElbowR = 40f,
            Lean = 2f, LegOut = 5f,
        };
        return rise > 0f ? BodyPose.Blend(hang, up, rise) : BodyPose.Blend(hang, down, fall);
    }

    private void Apply(in BodyPose p)
    {
        hips.LocalPosition = PlayerFigure.HipCentre + new Vector3(0f, p.Bob, 0f);
        hips.LocalRotation = Turn(0f, p.HipTurn, 0f);
        spine.LocalRotation = Turn(p.Lean, p.Twist, 0f);
        neck.LocalRotation = Turn(p.HeadPitch - p.Lean * 0.5f, -p.Twist * 0.6f, 0f);

        // A limb hanging down swings its end forward when turned by a negative angle about x.
        shoulderL.LocalRotation = Turn(-p.ArmFwdL, 0f, -p.ArmOutL);
        shoulderR.LocalRotation = Turn(-p.ArmFwdR, 0f, p.ArmOutR);
        elbowL.LocalRotation = Turn(-p.ElbowL, 0f, 0f);
        elbowR.LocalRotation = Turn(-p.ElbowR, 0f, 0f);
        hipL.LocalRotation = Turn(-p.HipFwdL, 0f, -p.LegOut);
        hipR.LocalRotation = Turn(-p.HipFwdR, 0f, p.LegOut);
        kneeL.LocalRotation = Turn(p.KneeL, 0f, 0f);
        kneeR.LocalRotation = Turn(p.KneeR, 0f, 0f);
    }

    /// <summary>Turn about x (pitch), then y (yaw) and z (roll), degrees, applied roll first.</summary>
    private static Quaternion Turn(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(y * MathUtil.Deg2Rad, x * MathUtil.Deg2Rad, z * MathUtil.Deg2Rad);
}
