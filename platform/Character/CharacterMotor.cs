using System.Numerics;
using Knockabout.Platform.Physics;
using Knockabout.Platform.SceneGraph;

namespace Knockabout.Platform.Character;

/// <summary>
/// A third-person walker for an upright dynamic <see cref="RigidBody"/> (a capsule, or a box for a vehicle) on
/// the same object. A driver (<see cref="MotorInput"/>, or game code) sets <see cref="Move"/> and <see cref="Jump"/>;
/// every physics step the motor finds the ground under the body with ray casts, walks it over floors and ramps up
/// to <see cref="MaxSlope"/>, steps it up ledges up to <see cref="StepHeight"/>, keeps it from sliding down
/// walkable ramps, jumps, applies its own gravity, and turns it smoothly towards where it walks. Movement is
/// relative to the heading of <see cref="CameraReference"/> (world axes without one).
/// On the ground the body rests a few millimetres into what it stands on, so its contact with it is real: the
/// collision callbacks of both sides see it land or step onto a thing (enter), stand or walk on it (stay, every
/// step) and leave it (exit). Beside an edge, with only part of its footprint over the higher side, it keeps
/// level with that side without touching it. The motor keeps the body awake.
/// The motor takes over the body's gravity while enabled (it gives it back when disabled) and freezes its
/// rotation. It leaves a kinematic body alone. Something that launches the body (a velocity change well above
/// what the motor asked for) takes it off the ground, so jump pads and blasts are not cancelled.
/// Against loose bodies it presses with at most <see cref="PushForce"/>: the physics shares the momentum of a hit by
/// mass, and after that the body pushes what is light along and leans on what is heavy without moving it.
/// With <see cref="Vehicle"/> set it drives like a car instead (CharacterMotor.Vehicle.cs).
/// Units: metres, m/s, degrees, game seconds.
/// </summary>
public sealed partial class CharacterMotor : Component
{
    /// <summary>Whose heading "forward" means: usually the camera (or its rig). Null: world +z.</summary>
    public SceneObject? CameraReference;

    /// <summary>Speed at half stick, m/s.</summary>
    public float WalkSpeed = 2.2f;

    /// <summary>Speed at full stick (and on keys), m/s.</summary>
    public float RunSpeed = 5.5f;

    /// <summary>Scales both speeds (a vehicle's boost); 1 = as set.</summary>
    public float MoveSpeedMultiplier = 1f;

    /// <summary>How fast ground speed builds up and changes direction, m/s².</summary>
    public float Acceleration = 45f;

    /// <summary>How fast the body stops on the ground when the stick is let go, m/s².</summary>
    public float Deceleration = 60f;

    /// <summary>Fraction (0..1) of <see cref="Acceleration"/> available in the air. Without input, air speed is kept.</summary>
    public float AirControl = 0.35f;

    /// <summary>Height of a jump from flat ground, metres.</summary>
    public float JumpHeight = 1.1f;

    /// <summary>Gravity while airborne, as a multiple of the world's gravity (1: it falls as a dropped prop does).</summary>
    public float GravityScale = 1f;

    /// <summary>The most force (newtons) the body puts into loose bodies it presses against, to get back up to the speed
    /// asked for: a person's shove, or a car's pull. Whatever holds them back harder (their weight on the floor, what
    /// stands behind them) holds the body back too.</summary>
    public float PushForce = 400f;

    /// <summary>Steepest walkable ground, degrees from level.</summary>
    public float MaxSlope = 45f;

    /// <summary>A surface whose normal's up component is at least this is walkable ground: up to <see cref="MaxSlope"/>
    /// (kept within 0..89°), with a hair of slack so a ramp built at exactly that angle counts. Every test of walkable
    /// ground in the motor reads it.</summary>
    private float MinWalkableNormalY => MathF.Cos(Math.Clamp(MaxSlope, 0f, 89f) * MathUtil.Deg2Rad) - 1e-3f;

    /// <summary>Tallest ledge walked up without a jump, metres; also how far the body is kept down on the ground
    /// when the floor drops away under it (down steps, ramp crests).</summary>
    public float StepHeight = 0.3f;

    /// <summary>Turning speed towards the walking direction, degrees per second.</summary>
    public float TurnSpeed = 720f;

    /// <summary>A jump pressed this long (game seconds) before landing still happens on landing.</summary>
    public float JumpBuffer = 0.15f;

    /// <summary>A jump pressed this long (game seconds) after walking off an edge still happens.</summary>
    public float CoyoteTime = 0.1f;

    [NotCopied] private Vector2 _move;
    [NotCopied] private RigidBody? _body;
    [NotCopied] private bool _grounded;
    [NotCopied] private Vector3 _groundNormal = Vector3.UnitY;
    [NotCopied] private SceneObject? _groundObject;
    [NotCopied] private readonly List<Collider> _measured = new();
    [NotCopied] private WalkerClock _clock = new();
    [NotCopied] private Vector3 _stepDirection;
    [NotCopied] private float _commandedVy;
    [NotCopied] private bool _hasCommand;
    [NotCopied] private bool _gravityTaken;
    [NotCopied] private bool _bodyGravity = true;
    [NotCopied] private double _now;
    [NotCopied] private readonly List<Vector3> _walls = new();
    [NotCopied] private readonly List<(Vector3 Normal, double At)> _recentWalls = new();
    [NotCopied] private readonly List<Vector3> _pressed = new();

    /// <summary>Raised on the physics step in which the body leaves the ground by a jump.</summary>
    [field: NotCopied] public event Action? Jumped;

    /// <summary>Raised on the physics step in which the body gets back onto the ground.</summary>
    [field: NotCopied] public event Action? Landed;

    /// <summary>Walk input: x right, y forward (relative to <see cref="CameraReference"/>); clamped to length 1.
    /// Its length picks the speed: up to 0.5 walks (up to <see cref="WalkSpeed"/>), 1 runs at <see cref="RunSpeed"/>.</summary>
    public Vector2 Move
    {
        get => _move;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y)) value = Vector2.Zero;
            float len = value.Length();
            _move = len > 1f ? value / len : value;
        }
    }

    /// <summary>Jump request. Setting true asks for one jump (taken at the next chance within <see cref="JumpBuffer"/>);
    /// setting false withdraws it. Reads true while a request waits.</summary>
    public bool Jump
    {
        get => _clock.JumpRequested;
        set => _clock.JumpRequestedAt = value ? _now : double.NegativeInfinity;
    }

    /// <summary>True while the body stands on walkable ground (as of the last physics step).</summary>
    public bool IsGrounded => _grounded;

    /// <summary>Normal of the ground under the body (up when airborne).</summary>
    public Vector3 GroundNormal => _grounded ? _groundNormal : Vector3.UnitY;

    /// <summary>The object the body stands on, or null when airborne.</summary>
    public SceneObject? GroundObject => _grounded ? _groundObject : null;

    /// <summary>The body's velocity in world space, m/s (zero without a body).</summary>
    public Vector3 Velocity => _body?.Velocity ?? Vector3.Zero;

    /// <summary>Speed along the ground, m/s.</summary>
    public float HorizontalSpeed
    {
        get
        {
            var v = Velocity;
            return new Vector2(v.X, v.Z).Length();
        }
    }

    /// <summary>The world direction (unit, level) that <see cref="Move"/> asks for, or zero without input.</summary>
    public Vector3 DesiredDirection
    {
        get
        {
            var d = WorldMove(_move);
            float len = d.Length();
            return len > 1e-5f ? d / len : Vector3.Zero;
        }
    }

    // ------------------------------------------------------------ lifecycle

    /// <summary>Finds the rigid body on this object.</summary>
    protected internal override void Awake() => _body = GetComponent<RigidBody>();

    /// <summary>Takes over the body: rotation frozen and gravity off, as the motor applies its own; the body's gravity
    /// setting is kept to give back.</summary>
    protected internal override void OnEnable()
    {
        _body ??= GetComponent<RigidBody>();
        if (_body is null) return;
        _body.FreezeRotation = true;
        if (!_gravityTaken)
        {
            _bodyGravity = _body.UseGravity;
            _gravityTaken = true;
        }
        _body.UseGravity = false;
        _hasCommand = false;
    }

    /// <summary>Gives the body back the gravity setting it had, and forgets the ground and the walls it touched.</summary>
    protected internal override void OnDisable()
    {
        if (_body is not null && _gravityTaken) _body.UseGravity = _bodyGravity;
        _gravityTaken = false;
        _grounded = false;
        _walls.Clear();
        _recentWalls.Clear();
        _pressed.Clear();
    }

    /// <summary>One physics step of walking (or driving) the dynamic body: finds the ground, sets the body's velocity for this
    /// step from <see cref="Move"/> and <see cref="Jump"/>, and turns it. A kinematic or unsimulated body is left alone.</summary>
    protected internal override void FixedUpdate()
    {
        var body = _body;
        if (body is null || body.IsKinematic || !body.IsSimulated)
        {
            _grounded = false;
            _hasCommand = false;
            _walls.Clear();
            _recentWalls.Clear();
            _pressed.Clear();
            return;
        }
        float dt = Time.DeltaTime;
        if (!(dt > 0f)) return;
        // The motor's own clock advances by whole steps: several steps of one frame must not share one time.
        _now += dt;

        // A driven body stays awake: one woken in the step it is turned would lose its contact with the ground for that step.
        body.WakeUp();
        var v = body.Velocity;
        var shape = Measure();
        var feet = Owner.Position + new Vector3(0f, shape.FeetOffset, 0f);

        // Launched by something else (a jump pad, a blast): leave the ground and let it fly.
        if (_hasCommand && v.Y > _commandedVy + 2f && !_clock.SteppingUp(_now)) _clock.TakeOff(_now, 0.2);

        bool wasGrounded = _grounded;
        var ground = ProbeGround(feet, shape.Radius, wasGrounded ? StepHeight : MathF.Max(ContactTolerance, -v.Y * dt * 2f));
        if (Vehicle) ground = VehicleGround(ground, feet, v, dt);
        bool groundOk = ground.Found && !_clock.TakingOff(_now);
        _grounded = groundOk && (ground.Gap <= ContactTolerance || (wasGrounded && ground.Gap <= StepHeight + StepClearance + 0.01f));
        if (_grounded)
        {
            _groundNormal = ground.Normal;
            _groundObject = ground.Object;
            _clock.LastGroundedAt = _now;
            if (!wasGrounded && _hasCommand) Landed?.Invoke();
        }

        var desired = Vehicle ? DriveVehicle(new Vector3(v.X, 0f, v.Z), _grounded, dt)
            : DesiredDirection * SpeedFor(_move.Length()) * MathF.Max(0f, MoveSpeedMultiplier);
        var facing = Vehicle ? Vector3.Zero : desired;
        if (ground.Steep is { } steep) desired = AwayFromSteep(desired, steep);
        RememberWalls(feet, shape);
        bool stepping = _clock.SteppingUp(_now);
        if (!stepping)
            foreach (var (n, _) in _recentWalls) desired = AwayFromSteep(desired, n);

        var horizontal = new Vector3(v.X, 0f, v.Z);
        float vy = v.Y;
        var settle = Vector3.Zero;
        if (_grounded)
        {
            float rate = desired.LengthSquared() > 1e-6f ? Acceleration : Deceleration;
            horizontal = MathUtil.MoveTowards(horizontal, desired, rate * dt);
            // Along the ground plane: up a ramp and down it without sliding or leaving it.
            var n = _groundNormal;
            vy = n.Y > 1e-3f ? -(n.X * horizontal.X + n.Z * horizontal.Z) / n.Y : 0f;
            // Lifted for a step up but not over the ledge yet: hold the height rather than settle back to the floor.
            bool holding = _clock.HoldingStep(_now) && ground.Gap > SettleReach && Vector3.Dot(horizontal, _stepDirection) > 0.1f;
            if (!_clock.SteppingUp(_now) && !holding) settle = Settle(ground.Gap, ground.OverEdge ? 0f : RestDepth, n, dt);

            if (horizontal.LengthSquared() > 0.01f && TryFindStep(feet, shape.Radius, Vector3.Normalize(horizontal), out float rise, out float ahead))
            {
                // Lift just in time to be up there as the body reaches the ledge, a step early at most.
                float lift = rise + StepClearance;
                float liftSteps = MathF.Ceiling(lift / (MaxStepSpeed * dt));
                if (ahead <= shape.Radius + StepLead + horizontal.Length() * dt * (liftSteps + 1f))
                {
                    vy = MathF.Max(vy, MathF.Min(lift / dt, MaxStepSpeed));
                    _clock.StartStep(_now, 2.5 * dt, StepHold);
                    _stepDirection = Vector3.Normalize(horizontal);
                }
            }
        }
        else
        {
            if (desired.LengthSquared() > 1e-6f)
                horizontal = MathUtil.MoveTowards(horizontal, desired, Acceleration * Math.Clamp(AirControl, 0f, 1f) * dt);
            if (!_clock.SteppingUp(_now)) vy += Physics.Gravity.Y * MathF.Max(0f, GravityScale) * dt;
            // Coming down onto walkable ground: end this step resting in it rather than falling through the rest depth.
            if (vy < 0f && groundOk && ground.Gap + vy * dt < -RestDepth) vy = MathF.Min(0f, -(ground.Gap + RestDepth) / dt);
        }

        // Jumping: from the ground, or just after leaving it; a press slightly early still counts.
        bool jumpWaiting = _clock.JumpWaiting(_now, JumpBuffer);
        if (!jumpWaiting) _clock.ClearJump();
        if (jumpWaiting && (_grounded || (_clock.JustLeftGround(_now, CoyoteTime) && !_clock.TakingOff(_now))))
        {
            float g = MathF.Abs(Physics.Gravity.Y) * MathF.Max(0f, GravityScale);
            vy = MathF.Sqrt(2f * g * MathF.Max(0f, JumpHeight));
            _clock.ClearJump();
            _grounded = false;
            _clock.TakeOff(_now, 0.15);
            _clock.EndStep();
            settle = Vector3.Zero;
            Jumped?.Invoke();
        }

        // Pushing on into a wall would only press the body against it, and the contact's friction would hold it up
        // there in a jump: slide along walls instead, easing off them a touch so the contact carries no weight.
        if (!stepping && !_clock.SteppingUp(_now))
        {
            foreach (var (n, _) in _recentWalls) horizontal = AwayFromSteep(horizontal, n);
            foreach (var n in _walls)
            {
                var away = new Vector3(n.X, 0f, n.Z);
                if (away.LengthSquared() > 1e-6f) horizontal += Vector3.Normalize(away) * WallEaseOff / _walls.Count;
            }
        }
        _walls.Clear();
        horizontal = LimitPush(horizontal, new Vector3(v.X, 0f, v.Z), body.Mass, dt);

        var next = new Vector3(horizontal.X, vy, horizontal.Z) + settle;
        body.Velocity = next;
        _commandedVy = next.Y;
        _hasCommand = true;

        if (Vehicle) TurnVehicle(dt);
        else Face(facing, dt);
    }

    /// <summary>Notes the steep faces of static and kinematic things touched, to slide along them rather than push into them.</summary>
    protected internal override void OnCollisionEnter(Collision collision) => NoteWalls(collision);

    /// <summary>As <see cref="OnCollisionEnter"/>, every step the contact lasts.</summary>
    protected internal override void OnCollisionStay(Collision collision) => NoteWalls(collision);

    /// <summary>Keeps the walls touched in the last few steps: a body that just eased off a wall must not run back into it.</summary>
    private void RememberWalls(Vector3 feet, Shape shape)
    {
        // A wall stays remembered while it is still right there beside the body.
        for (int i = _recentWalls.Count - 1; i >= 0; i--)
        {
            var (n, at) = _recentWalls[i];
            if (_now - at <= WallMemory) continue;
            var flat = new Vector3(n.X, 0f, n.Z);
            bool near = false;
            if (flat.LengthSquared() > 1e-6f)
            {
                flat = Vector3.Normalize(flat);
                var origin = feet + new Vector3(0f, MathF.Max(StepHeight + 0.1f, shape.Height * 0.5f), 0f);
                near = CastIgnoringSelf(origin, -flat, shape.Radius + 0.08f, out var hit)
                    && hit.Body is not { IsKinematic: false } && Vector3.Dot(hit.Normal, flat) > 0.9f;
            }
            if (near) _recentWalls[i] = (n, _now);
            else _recentWalls.RemoveAt(i);
        }
        foreach (var n in _walls)
        {
            int i = _recentWalls.FindIndex(w => Vector3.Dot(w.Normal, n) > 0.98f);
            if (i >= 0) _recentWalls[i] = (n, _now);
            else if (_recentWalls.Count < 8) _recentWalls.Add((n, _now));
        }
    }

    /// <summary>Remembers the steep faces of static and kinematic things touched in this step, and those of loose bodies,
    /// which are pushed instead; a contacts-only body (a carried preview) is no wall at all.</summary>
    private void NoteWalls(Collision collision)
    {
        if (collision.Body is { ContactsOnly: true }) return;
        var list = collision.Body is { IsKinematic: false } ? _pressed : _walls;
        foreach (var c in collision.Contacts)
        {
            var n = c.Normal;
            if (MathF.Abs(n.Y) < 0.7f && list.Count < 16) list.Add(n);
        }
    }

    /// <summary>
    /// Keeps the speed gained this step into each loose body touched within what <see cref="PushForce"/> gives the body's
    /// <paramref name="mass"/>: <paramref name="now"/> is the ground velocity the physics left after the last step (the hit
    /// already shared by mass), <paramref name="wanted"/> what the motor asks for next.
    /// </summary>
    private Vector3 LimitPush(Vector3 wanted, Vector3 now, float mass, float dt)
    {
        if (_pressed.Count == 0) return wanted;
        float gain = MathF.Max(0f, PushForce) * dt / mass;
        foreach (var n in _pressed)
        {
            var into = -new Vector3(n.X, 0f, n.Z);
            if (into.LengthSquared() < 1e-6f) continue;
            into = Vector3.Normalize(into);
            float limit = MathF.Max(Vector3.Dot(now, into), 0f) + gain;
            float asked = Vector3.Dot(wanted, into);
            if (asked > limit) wanted -= into * (asked - limit);
        }
        _pressed.Clear();
        return wanted;
    }

    // ------------------------------------------------------------ pieces

    private const float ContactTolerance = 0.06f;

    /// <summary>How deep (m) the body rests in what it stands on, so that its contact with it is real: the physics
    /// leaves overlaps under 1 cm alone and drops a contact once the surfaces are 2 mm apart.</summary>
    private const float RestDepth = 0.004f;

    /// <summary>A step up lifts the body this far (m) over the ledge's top, clear of it, to settle onto it from there: a
    /// body that arrived just touching could be held there by a contact the physics keeps finding and losing.</summary>
    private const float StepClearance = 0.003f;

    /// <summary>How far (m) beyond the body's radius a ledge may still be when the lift starts, on top of the way
    /// covered while lifting.</summary>
    private const float StepLead = 0.03f;

    /// <summary>Longest (game seconds) a lifted body waits to get over the ledge before it settles back down.</summary>
    private const double StepHold = 0.5;

    /// <summary>Ground under the centre this much (m) lower than under the ring makes the ring's ground a ledge's edge.</summary>
    private const float EdgeDrop = 0.02f;

    /// <summary>Below this gap (m) the body settles along the ground's normal.</summary>
    private const float SettleReach = 0.02f;
    private const float MaxSnapSpeed = 6f;
    private const float MaxStepSpeed = 8f;
    private const float WallEaseOff = 0.05f;
    private const double WallMemory = 0.1;

    /// <summary>
    /// Velocity (m/s) that settles the body onto the ground <paramref name="gap"/> below it (negative: sunk in) to rest
    /// <paramref name="depth"/> deep: from further up by halves, straight down; from close by, along the ground's normal,
    /// in one step while still apart and by halves once touching. Along the normal, so that where the contact holds the
    /// body up anyway it takes all of it and nothing is left over to slide the body down a ramp.
    /// </summary>
    private static Vector3 Settle(float gap, float depth, Vector3 normal, float dt)
    {
        float error = gap + depth;
        if (gap > SettleReach) return new Vector3(0f, -MathF.Min(error * 0.5f / dt, MaxSnapSpeed), 0f);
        if (MathF.Abs(error) < 0.0005f) return Vector3.Zero;
        float rate = error > 0f ? 1f : 0.5f;
        return -normal * (error * normal.Y * rate / dt);
    }

    private float SpeedFor(float stick)
    {
        if (stick <= 1e-4f) return 0f;
        if (stick <= 0.5f) return WalkSpeed * stick / 0.5f;
        return WalkSpeed + (RunSpeed - WalkSpeed) * Math.Min(1f, (stick - 0.5f) / 0.5f);
    }

    /// <summary>Stick input turned into a level world vector by the camera's heading (length kept).</summary>
    private Vector3 WorldMove(Vector2 move)
    {
        Vector3 forward = Vector3.UnitZ, right = Vector3.UnitX;
        if (CameraReference.Exists())
        {
            var f = CameraReference!.Forward;
            f.Y = 0f;
            if (f.LengthSquared() < 1e-6f)
            {
                // Looking straight down: the camera's up axis points where it faces.
                f = CameraReference.Up;
                f.Y = 0f;
            }
            if (f.LengthSquared() > 1e-6f)
            {
                forward = Vector3.Normalize(f);
                right = new Vector3(forward.Z, 0f, -forward.X);
            }
        }
        return right * move.X + forward * move.Y;
    }

    private static Vector3 AwayFromSteep(Vector3 desired, Vector3 steepNormal)
    {
        // Pushing into a too-steep slope would climb it along the contact: drop the part that pushes into it.
        var n = new Vector3(steepNormal.X, 0f, steepNormal.Z);
        if (n.LengthSquared() < 1e-6f) return desired;
        n = Vector3.Normalize(n);
        float into = Vector3.Dot(desired, n);
        return into < 0f ? desired - n * into : desired;
    }

    private void Face(Vector3 desired, float dt)
    {
        if (desired.LengthSquared() < 1e-4f) return;
        float yaw = MathF.Atan2(desired.X, desired.Z);
        var target = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        var current = Owner.Rotation;
        var next = MathUtil.RotateTowards(current, target, TurnSpeed * dt);
        if (MathUtil.Angle(current, next) > 1e-3f) Owner.Rotation = next;
    }

    private readonly record struct Shape(float Radius, float FeetOffset, float Height);

    /// <summary>Footprint radius and feet level (below the object's origin) from the body's own collider.</summary>
    private Shape Measure()
    {
        Collider? own = GetComponent<CapsuleCollider>() ?? (Collider?)GetComponent<BoxCollider>() ?? GetComponent<SphereCollider>();
        if (own is null) return MeasureChildren() ?? new Shape(0.3f, 0f, 1.8f);
        var s = Vector3.Abs(Owner.LossyScale);
        var half = own.ScaledHalfExtent(s);
        return new Shape(MathF.Min(half.X, half.Z), own.Center.Y * s.Y - half.Y, 2f * half.Y);
    }

    /// <summary>For a body whose solid colliders sit on child objects (a vehicle's hull): their combined extent
    /// in the body's frame.</summary>
    private Shape? MeasureChildren()
    {
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        // Measured every step: the list is kept, not made anew.
        Owner.GetComponentsInChildren(_measured);
        foreach (var c in _measured)
        {
            if (c.IsTrigger || !c.Enabled || c.Owner == Owner || c.AttachedBody != _body) continue;
            var half = c.ScaledHalfExtent(Vector3.Abs(c.Owner.LossyScale));
            var centre = Owner.InverseTransformPoint(c.Owner.TransformPoint(c.Center)) * Vector3.Abs(Owner.LossyScale);
            min = Vector3.Min(min, centre - half);
            max = Vector3.Max(max, centre + half);
        }
        _measured.Clear();
        if (!(min.X <= max.X)) return null;
        var size = max - min;
        return new Shape(MathF.Min(size.X, size.Z) / 2f, min.Y, size.Y);
    }

    /// <summary>What is under the body. OverEdge: only the ring is over the nearest ground (the body reaches out over
    /// a ledge's edge, or is about to walk up onto it): sinking to that ground's level would press the rounded bottom
    /// into the edge, so the body keeps level with it instead.</summary>
    private readonly record struct GroundHit(bool Found, float Gap, Vector3 Normal, SceneObject? Object, Vector3? Steep, bool OverEdge);

    /// <summary>
    /// Looks down under the centre and four points around it. Gap: how far the lowest point of the body is above the
    /// nearest walkable ground (negative when resting in contact).
    /// </summary>
    private GroundHit ProbeGround(Vector3 feet, float radius, float reach)
    {
        float lift = MathF.Max(radius, StepHeight) + 0.02f;
        float depth = lift + reach + 0.02f;
        float minWalkY = MinWalkableNormalY;
        float ring = radius * 0.7f;

        bool found = false;
        float bestGap = float.PositiveInfinity;
        Vector3 bestNormal = Vector3.UnitY;
        SceneObject? bestObject = null;
        bool centre = false;
        float centreGap = 0f;
        Vector3 centreNormal = Vector3.UnitY;
        SceneObject? centreObject = null;
        Vector3? steep = null;
        var sphere = feet + new Vector3(0f, radius, 0f);
        for (int i = 0; i < 5; i++)
        {
            var offset = i switch
            {
                1 => new Vector3(ring, 0f, 0f),
                2 => new Vector3(-ring, 0f, 0f),
                3 => new Vector3(0f, 0f, ring),
                4 => new Vector3(0f, 0f, -ring),
                _ => Vector3.Zero,
            };
            var origin = feet + offset + new Vector3(0f, lift, 0f);
            if (!CastIgnoringSelf(origin, -Vector3.UnitY, depth, out var hit)) continue;
            // How far the rounded bottom is from the surface hit, measured along that surface's normal (exact for
            // flat pieces at any offset, so a ramp ahead is seen as soon as the body would touch it), made vertical.
            float ny = MathF.Max(hit.Normal.Y, 0.2f);
            float gap = (Vector3.Dot(sphere - hit.Point, hit.Normal) - radius) / ny;
            if (hit.Normal.Y < minWalkY)
            {
                if (gap <= ContactTolerance + 0.05f) steep ??= hit.Normal;
                continue;
            }
            if (i == 0)
            {
                centre = true;
                centreGap = gap;
                centreNormal = hit.Normal;
                centreObject = hit.ColliderObject;
            }
            if (gap < bestGap)
            {
                bestGap = gap;
                bestNormal = hit.Normal;
                bestObject = hit.ColliderObject;
            }
            found = true;
        }
        // The nearest surface sets the slope; the centre wins a tie, so the ring only matters at edges and kinks.
        if (centre && centreGap <= bestGap + 0.01f)
        {
            bestNormal = centreNormal;
            bestObject = centreObject;
        }
        bool overEdge = found && (!centre || centreGap > bestGap + EdgeDrop);
        return new GroundHit(found, bestGap, Vector3.Normalize(bestNormal), bestObject, steep, overEdge);
    }

    /// <summary>Is there a ledge just ahead that the body can walk up? <paramref name="rise"/>: its height above the feet.</summary>
    private bool TryFindStep(Vector3 feet, float radius, Vector3 dir, out float rise, out float ahead)
    {
        rise = 0f;
        ahead = 0f;
        if (StepHeight <= 0.01f) return false;
        // A riser: something steep in front of the feet, below step height.
        var low = feet + new Vector3(0f, MathF.Min(0.06f, StepHeight * 0.5f), 0f);
        if (!CastIgnoringSelf(low, dir, radius + 0.15f, out var wall)) return false;
        ahead = wall.Distance;
        float minWalkY = MinWalkableNormalY;
        if (wall.Normal.Y >= minWalkY) return false;
        // Its top: walkable, and no higher than a step.
        var above = wall.Point + dir * 0.06f;
        above.Y = feet.Y + StepHeight + 0.02f;
        if (!CastIgnoringSelf(above, -Vector3.UnitY, StepHeight + 0.02f, out var top)) return false;
        if (top.Normal.Y < minWalkY) return false;
        rise = top.Point.Y - feet.Y;
        // Measured from the ground the body stands in, not from its sunk feet.
        if (rise < 0.02f || rise > StepHeight + RestDepth + 1e-3f) return false;
        // Room to stand up there: nothing low overhead.
        var head = top.Point + new Vector3(0f, 0.05f, 0f);
        return !CastIgnoringSelf(head, Vector3.UnitY, MathF.Max(radius * 2f, 0.5f), out _);
    }

    /// <summary>A ray cast that passes through this body's own colliders.</summary>
    private bool CastIgnoringSelf(Vector3 origin, Vector3 dir, float maxDistance, out RaycastHit hit)
    {
        var physics = Physics;
        if (!physics.Raycast(origin, dir, out hit, maxDistance)) return false;
        if (hit.Body is null || hit.Body != _body) return true;
        foreach (var h in physics.RaycastAll(origin, dir, maxDistance))
        {
            if (h.Body == _body) continue;
            hit = h;
            return true;
        }
        return false;
    }
}
