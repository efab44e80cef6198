using System.Numerics;
using Knockabout.Platform.Animation;
using Knockabout.Platform.Navigation;
using Knockabout.Platform.Physics;
using Knockabout.Platform.Rendering;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Player;

namespace Knockabout.Game.Characters;

/// <summary>
/// The body of a non-player character: a jointed ragdoll (the player's limp copy's build) that stands and walks
/// while the character is alive and falls as one loose body when it is knocked over.
/// <para>
/// Alive, the standing capsule on the root is what collides: it is moved by velocity in each physics step toward
/// where the agent has put the root, so what it touches is pushed, not jumped into (a move too large for one step,
/// the placed pose put back or the editor carrying the character, is taken as it is). The parts follow a procedural
/// idle, walk or run pose, chosen by the agent's speed and the controller's "running" parameter; they are kinematic
/// and their own colliders are off, so a crowd of characters costs the physics one capsule each.
/// </para>
/// <para>
/// Knocked over (<see cref="GoLimp"/>, or its <see cref="AnimationController"/> disabled), every part becomes a free
/// body at once with its colliders on, keeping the speed it had in the pose, and the standing capsule stops colliding; the root stays where
/// it is and its ring is hidden. <see cref="Stand"/> puts the parts back into the standing pose, kinematic and at rest.
/// </para>
/// </summary>
public class CharacterRig : JointedBody
{
    // Part order: the hip first, then each part after the one it hangs from.
    public const int Pelvis = 0, Torso = 1, Head = 2, UpperArmL = 3, UpperArmR = 4, LowerArmL = 5, LowerArmR = 6;
    public const int UpperLegL = 7, UpperLegR = 8, LowerLegL = 9, LowerLegR = 10, PartCount = 11;

    /// <summary>A root move larger than this in one step is a jump to a new place, not a step (metres, degrees).</summary>
    public const float JumpDistance = 1f, JumpDegrees = 60f;

    /// <summary>The parts, in the order above (set by the template).</summary>
    public SceneObject[] bones = [];

    /// <summary>Each part's local pose in the standing pose (set by the template).</summary>
    public Vector3[] standPositions = [];
    public Quaternion[] standRotations = [];

    /// <summary>Speed in m/s at which a run is fully a run.</summary>
    public float runSpeed = 5f;

    [NotCopied] private RigidBody? _root;
    [NotCopied] private RigidBody[] _bodies = [];
    [NotCopied] private Collider[] _limbs = [];
    [NotCopied] private NavAgent? agent;
    [NotCopied] private AnimationController? _controller;
    [NotCopied] private Collider? _standing;
    [NotCopied] private Renderer? _ring;
    [NotCopied] private bool _limp, _controllerWasOn;
    [NotCopied] private Vector3 _restAt;
    [NotCopied] private Quaternion _restTurn = Quaternion.Identity;
    [NotCopied] private Vector3[] _velocity = [];
    [NotCopied] private Vector3[] _spin = [];
    [NotCopied] private BodyPose _current;
    [NotCopied] private bool _posed;
    [NotCopied] private float _phase, _clock;

    /// <summary>True while the body is loose.</summary>
    public bool IsLimp => _limp;

    /// <summary>The body's parts (hip first).</summary>
    public IReadOnlyList<RigidBody> Bodies => _bodies;

    /// <summary>Takes the template's parts as the standing pose: called once by the template's builder.</summary>
    public void CaptureStandingPose(SceneObject[] parts)
    {
        bones = parts;
        standPositions = parts.Select(p => p.LocalPosition).ToArray();
        standRotations = parts.Select(p => p.LocalRotation).ToArray();
    }

    protected override void Awake()
    {
        base.Awake();
        _root = GetComponent<RigidBody>();
        if (_root is not null) _root.CollisionGroup = group;
        agent = GetComponent<NavAgent>();
        _controller = GetComponent<AnimationController>();
        _standing = GetComponent<Collider>();
        _ring = GetComponent<Renderer>();
        _bodies = bones.Select(b => b.GetComponent<RigidBody>()!).ToArray();
        _limbs = bones.SelectMany(b => b.GetComponentsInChildren<Collider>()).ToArray();
        _velocity = new Vector3[_bodies.Length];
        _spin = new Vector3[_bodies.Length];
    }

    protected override void OnEnable() => _controllerWasOn = _controller is not { Enabled: false };

    // ------------------------------------------------------------------ knocked over and back

    /// <summary>Hands the whole body to physics at once; the parts keep the speeds the pose gave them.</summary>
    public void GoLimp()
    {
        if (_limp) return;
        _limp = true;
        if (_standing is not null) _standing.Enabled = false;
        if (_ring is not null) _ring.Enabled = false;
        foreach (var c in _limbs) c.Enabled = true;
        for (int i = 0; i < _bodies.Length; i++)
        {
            var b = _bodies[i];
            b.IsKinematic = false;
            // Limbs are thin and a thrown body is fast: without this an arm would sink into the floor on impact.
            b.ContinuousCollision = true;
            b.Velocity = _velocity[i];
            b.AngularVelocity = _spin[i];
        }
        _restAt = Owner.Position;
        _restTurn = Owner.Rotation;
    }

    /// <summary>Every part back in the standing pose relative to the root, kinematic and at rest.</summary>
    public void Stand()
    {
        _limp = false;
        _posed = false;
        if (_ring is not null) _ring.Enabled = true;
        foreach (var c in _limbs) c.Enabled = false;
        for (int i = 0; i < bones.Length; i++)
        {
            _bodies[i].IsKinematic = true;
            _bodies[i].ContinuousCollision = false;
            bones[i].SetLocalPositionAndRotation(standPositions[i], standRotations[i]);
            _velocity[i] = _spin[i] = Vector3.Zero;
        }
    }

    protected override void FixedUpdate()
    {
        WatchController();
        if (_limp)
        {
            KeepLimpBodyInPlace();
            SettleJoints();
            return;
        }
        Drive(Time.DeltaTime);
    }

    protected override void LateUpdate()
    {
        WatchController();
        if (!_limp) return;
        KeepLimpBodyInPlace();
        ProjectJoints();
    }

    /// <summary>A controller switched off hands the body to physics, as a push does.</summary>
    private void WatchController()
    {
        bool on = _controller is not { Enabled: false };
        if (_controllerWasOn && !on) GoLimp();
        _controllerWasOn = on;
    }

    /// <summary>
    /// A loose body is not dragged by its root: a last step of the agent leaves the parts where physics has them.
    /// The root put somewhere else altogether (the placed pose restored) takes the body with it, standing.
    /// </summary>
    private void KeepLimpBodyInPlace()
    {
        var at = Owner.Position;
        var turn = Owner.Rotation;
        if (at == _restAt && turn == _restTurn) return;
        if (IsJump(_restAt, _restTurn, at, turn))
        {
            Stand();
            return;
        }
        _restAt = at;
        _restTurn = turn;
        foreach (var b in _bodies)
            if (b.IsSimulated) b.Owner.SetPositionAndRotation(b.Position, b.Rotation);
    }

    private static bool IsJump(Vector3 from, Quaternion fromTurn, Vector3 to, Quaternion toTurn) =>
        Vector3.DistanceSquared(from, to) > JumpDistance * JumpDistance || MathUtil.Angle(fromTurn, toTurn) > JumpDegrees;

    // ------------------------------------------------------------------ alive: the pose, moved by velocity

    private void Drive(float dt)
    {
        if (dt <= 0f || _root is null || !_root.IsSimulated) return;

        // Where the agent has put the root since the last step; the root's body is still where it was.
        var goal = Owner.Position;
        var goalTurn = Owner.Rotation;
        var from = _root.Position;
        var fromTurn = _root.Rotation;
        if ((goal != from || goalTurn != fromTurn) && !IsJump(from, fromTurn, goal, goalTurn))
        {
            // Back to the body's pose (the parts come along), then there by velocity during this step.
            Owner.SetPositionAndRotation(from, fromTurn);
            _root.MovePosition(goal);
            _root.MoveRotation(goalTurn);
        }

        if (_controller is not { Enabled: false }) Animate(dt);

        // The armature's pose once the root has arrived.
        var armature = bones.Length > 0 ? bones[0].Parent : null;
        var frameAt = goal;
        var frameTurn = goalTurn;
        if (armature is not null && armature != Owner)
        {
            frameAt = goal + Vector3.Transform(armature.LocalPosition, goalTurn);
            frameTurn = goalTurn * armature.LocalRotation;
        }

        Span<Vector3> at = stackalloc Vector3[PartCount];
        Span<Quaternion> turn = stackalloc Quaternion[PartCount];
        Pose(_current, at, turn);
        // The parts carry no colliders while standing, so they are simply posed; the speeds are kept for the fall.
        int n = Math.Min(_bodies.Length, PartCount);
        for (int i = 0; i < n; i++)
        {
            var p = frameAt + Vector3.Transform(at[i], frameTurn);
            var q = Quaternion.Normalize(frameTurn * turn[i]);
            var part = bones[i];
            _velocity[i] = (p - part.Position) / dt;
            _spin[i] = AngularVelocity(part.Rotation, q, dt);
            part.SetLocalPositionAndRotation(at[i], turn[i]);
        }
    }

    private static Vector3 AngularVelocity(Quaternion from, Quaternion to, float dt)
    {
        var delta = Quaternion.Normalize(to * Quaternion.Inverse(from));
        if (delta.W < 0f) delta = -delta;
        var axis = new Vector3(delta.X, delta.Y, delta.Z);
        float sinHalf = axis.Length();
        if (sinHalf < 1e-6f) return Vector3.Zero;
        return axis / sinHalf * (2f * MathF.Atan2(sinHalf, delta.W) / dt);
    }

    private void Animate(float dt)
    {
        var v = agent is { Enabled: true } ? agent.Velocity : Vector3.Zero;
        float speed = new Vector2(v.X, v.Z).Length();
        bool running = _controller?.GetBool("running") ?? false;

        _clock += dt;
        float strideHz = Math.Clamp(0.7f + 0.42f * speed, 0.7f, 3.4f);
        if (speed > 0.1f) _phase = (_phase + MathF.Tau * strideHz * dt) % MathF.Tau;

        // A walk, and with "running" on a run as the speed rises.
        float walk = Math.Clamp(speed / 2f, 0f, 1f);
        float run = running ? Math.Clamp((speed - 1.5f) / MathF.Max(0.1f, runSpeed - 1.5f), 0f, 1f) : 0f;
        var target = BodyPose.Stride(walk, run, runSwing: 18f, _phase, _clock);
        _current = _posed ? BodyPose.Blend(_current, target, 1f - MathF.Exp(-dt * 10f)) : target;
        _posed = true;
    }

    /// <summary>Each part's pose in the armature's frame (feet at its origin, facing +z) for the joint angles of <paramref name="g"/>.</summary>
    private static void Pose(in BodyPose g, Span<Vector3> at, Span<Quaternion> turn)
    {
        var hipsAt = PlayerFigure.HipCentre + new Vector3(0f, g.Bob, 0f);
        var hipsTurn = Turn(0f, g.HipTurn, 0f);
        at[Pelvis] = hipsAt;
        turn[Pelvis] = hipsTurn;

        var (waistAt, waistTurn) = Join(hipsAt, hipsTurn, PlayerFigure.Waist - PlayerFigure.HipCentre, Turn(g.Lean, g.Twist, 0f));
        (at[Torso], turn[Torso]) = Join(waistAt, waistTurn, PlayerFigure.TorsoCentre - PlayerFigure.Waist, Quaternion.Identity);
        var (neckAt, neckTurn) = Join(waistAt, waistTurn, PlayerFigure.Neck - PlayerFigure.Waist, Turn(g.HeadPitch - g.Lean * 0.5f, -g.Twist * 0.6f, 0f));
        (at[Head], turn[Head]) = Join(neckAt, neckTurn, PlayerFigure.HeadCentre - PlayerFigure.Neck, Quaternion.Identity);

        for (int side = 0; side < 2; side++)
        {
            float s = side == 0 ? -1f : 1f;
            float armFwd = side == 0 ? g.ArmFwdL : g.ArmFwdR, armOut = side == 0 ? g.ArmOutL : g.ArmOutR;
            float hipFwd = side == 0 ? g.HipFwdL : g.HipFwdR, knee = side == 0 ? g.KneeL : g.KneeR;
            float elbow = side == 0 ? g.ElbowL : g.ElbowR;

            // A limb hanging down swings its end forward when turned by a negative angle about x.
            var shoulder = new Vector3(s * PlayerFigure.ShoulderX, PlayerFigure.ShoulderY, 0f) - PlayerFigure.Waist;
            var (shAt, shTurn) = Join(waistAt, waistTurn, shoulder, Turn(-armFwd, 0f, s * armOut));
            (at[UpperArmL + side], turn[UpperArmL + side]) = Join(shAt, shTurn, new Vector3(0f, PlayerFigure.UpperArmCentreY - PlayerFigure.ShoulderY, 0f), Quaternion.Identity);
            var (elAt, elTurn) = Join(shAt, shTurn, new Vector3(0f, PlayerFigure.ElbowY - PlayerFigure.ShoulderY, 0f), Turn(-elbow, 0f, 0f));
            (at[LowerArmL + side], turn[LowerArmL + side]) = Join(elAt, elTurn, new Vector3(0f, PlayerFigure.LowerArmCentreY - PlayerFigure.ElbowY, 0f), Quaternion.Identity);

            var hip = new Vector3(s * PlayerFigure.HipX, PlayerFigure.HipY, 0f) - PlayerFigure.HipCentre;
            var (hAt, hTurn) = Join(hipsAt, hipsTurn, hip, Turn(-hipFwd, 0f, s * g.LegOut));
            (at[UpperLegL + side], turn[UpperLegL + side]) = Join(hAt, hTurn, new Vector3(0f, PlayerFigure.UpperLegCentreY - PlayerFigure.HipY, 0f), Quaternion.Identity);
            var (kAt, kTurn) = Join(hAt, hTurn, new Vector3(0f, PlayerFigure.KneeY - PlayerFigure.HipY, 0f), Turn(knee, 0f, 0f));
            (at[LowerLegL + side], turn[LowerLegL + side]) = Join(kAt, kTurn, new Vector3(0f, PlayerFigure.LowerLegCentreY - PlayerFigure.KneeY, 0f), Quaternion.Identity);
        }
    }

    /// <summary>A child's pose from its parent's pose and its own offset and turn in the parent's frame.</summary>
    private static (Vector3, Quaternion) Join(Vector3 parentAt, Quaternion parentTurn, Vector3 offset, Quaternion turn) =>
        (parentAt + Vector3.Transform(offset, parentTurn), parentTurn * turn);

    /// <summary>Turn about x (pitch), then y (yaw) and z (roll), degrees, applied roll first.</summary>
    private static Quaternion Turn(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(y * MathUtil.Deg2Rad, x * MathUtil.Deg2Rad, z * MathUtil.Deg2Rad);
}
