using System.Numerics;
using Knockabout.Platform.Input;
using Knockabout.Platform.Physics;
using Knockabout.Platform.Rendering;
using Knockabout.Platform.SceneGraph;

namespace Knockabout.Platform.Character;

/// <summary>
/// A third-person camera rig that follows a target and orbits it. It lives on the rig's root object and
/// drives this hierarchy (see <see cref="Create"/>):
/// <code>
/// rig (this component; follows the target's position, turns by yaw)
///   └ Pivot   (at PivotHeight above the rig; tilts by pitch)
///       └ Arm (at ArmOffset + (0, 0, −distance): the zoom)
///           └ Camera (carries the view; its local position belongs to the game and is never touched here)
/// </code>
/// Orbit comes from the engine's <see cref="InputState.Look"/> (degrees: x turns right, y tilts the view down),
/// zoom from <see cref="InputState.Zoom"/> (positive comes closer). Following is damped in game time and reads the
/// target's interpolated physics pose, so it is smooth at any frame rate; orbiting is not scaled by time, so the
/// view can still be turned while the game is paused. When something solid comes between the pivot and the camera
/// (static scenery and kinematic bodies, or whatever <see cref="BlocksView"/> picks), the arm is shortened so the
/// camera stays in front of it, and it eases back out once the view is clear; <see cref="BoundsMin"/> and
/// <see cref="BoundsMax"/> keep it inside a box. Following a driven vehicle, the rig swings round behind it as it goes.
/// </summary>
public sealed class FollowCameraRig : Component
{
    /// <summary>The tilting child (found as the rig's first child when left empty).</summary>
    public SceneObject? Pivot;

    /// <summary>The zoom arm between the pivot and the camera (found as the pivot's first child when left empty).</summary>
    public SceneObject? Arm;

    /// <summary>Height of the orbit point above the target's origin, in metres.</summary>
    public float PivotHeight = 1f;

    /// <summary>Fixed part of the arm's local position in the pivot's frame (metres); the zoom adds (0, 0, −distance).</summary>
    public Vector3 ArmOffset;

    /// <summary>Wanted arm length in metres, kept within <see cref="MinDistance"/>..<see cref="MaxDistance"/>.</summary>
    public float Distance = 3f;
    /// <summary>Shortest arm the zoom allows, in metres.</summary>
    public float MinDistance = 1f;
    /// <summary>Longest arm the zoom allows, in metres (taken as <see cref="MinDistance"/> when below it).</summary>
    public float MaxDistance = 6f;

    /// <summary>Metres per zoom step of <see cref="InputState.Zoom"/>.</summary>
    public float ZoomStep = 0.5f;

    /// <summary>Heading in degrees about the vertical axis (0 looks along +z, growing turns right). Unlimited.</summary>
    public float Yaw;

    /// <summary>Tilt in degrees (positive looks down), kept within <see cref="MinPitch"/>..<see cref="MaxPitch"/>.</summary>
    public float Pitch = 30f;
    /// <summary>Lowest tilt in degrees (negative looks up).</summary>
    public float MinPitch = -30f;
    /// <summary>Steepest tilt in degrees (positive looks down).</summary>
    public float MaxPitch = 70f;

    /// <summary>Degrees of turn per degree of <see cref="InputState.Look"/>.</summary>
    public float OrbitSensitivity = 1f;

    /// <summary>Follow lag as a time constant in game seconds (0 = rigidly attached).</summary>
    public float FollowDamping = 0.06f;

    /// <summary>Farthest the rig may trail behind its target, metres: a target thrown fast (a launch) stays in frame
    /// instead of running off the edge while the damping catches up. Unbounded by default.</summary>
    public float MaxFollowLag = float.PositiveInfinity;

    /// <summary>Zoom easing as a time constant in real seconds (0 = at once).</summary>
    public float ZoomDamping = 0.08f;

    /// <summary>Keep the camera in front of what comes between it and the pivot.</summary>
    public bool AvoidObstacles = true;

    /// <summary>Gap kept between the camera and what blocks it, in metres: the radius of the sphere swept from the pivot.</summary>
    public float ObstacleMargin = 0.2f;

    /// <summary>Layers whose colliders can block the view.</summary>
    public int ObstacleLayers = PhysicsWorld.DefaultRaycastLayers;

    /// <summary>Which colliders block the view (triggers and the target's own never do). Unset: static colliders and
    /// kinematic bodies, so props and characters tumbling past do not shove the camera about.</summary>
    public Func<Collider, bool>? BlocksView;

    /// <summary>When something comes between the pivot and the camera, the arm shortens with this time constant (real
    /// seconds; 0 = at once) rather than in one jump. It still never leaves the camera inside a solid: there it cuts in at once.</summary>
    public float ObstaclePullDamping;

    /// <summary>Once the view is clear again the arm eases back out with this time constant (real seconds), slower than
    /// it pulled in, so passing the edge of an obstacle does not make it pump.</summary>
    public float ObstacleReturnDamping = 0.3f;

    /// <summary>Degrees the view may tilt down beyond <see cref="Pitch"/> to look over an obstacle that would push the camera
    /// closer than <see cref="MinDistance"/> (0: never; the arm only shortens).</summary>
    public float MaxObstacleLift;

    /// <summary>Lowest corner of the box the camera stays inside (world metres); unbounded by default.</summary>
    public Vector3 BoundsMin = new(float.NegativeInfinity);
    /// <summary>Highest corner of the box the camera stays inside (world metres); unbounded by default.</summary>
    public Vector3 BoundsMax = new(float.PositiveInfinity);

    /// <summary>Behind a vehicle (a target whose <see cref="CharacterMotor"/> is in vehicle mode) the rig swings round
    /// to look the way it faces while it moves, with this time constant in game seconds (0 = never).</summary>
    public float TrailDamping = 0.4f;

    /// <summary>After the view is turned by hand, the swing behind a vehicle waits this long (real seconds).</summary>
    public float TrailHold = 1.5f;

    [NotCopied] private SceneObject? _target;
    [NotCopied] private bool _snapPending = true;
    [NotCopied] private float _shownDistance = float.NaN;
    [NotCopied] private float _sinceLook = float.PositiveInfinity;
    [NotCopied] private bool _returning;
    [NotCopied] private float _lift;
    [NotCopied] private Func<Collider, bool>? _accept;
    [NotCopied] private Func<Collider, bool>? _solid;

    /// <summary>The object being followed (null: the rig stays where it is). Its position is followed also while it is inactive.</summary>
    public SceneObject? Target
    {
        get => _target;
        set => SetTarget(value);
    }

    /// <summary>Follows <paramref name="target"/> from now on; the rig glides over to it with the usual damping.</summary>
    public void SetTarget(SceneObject? target) => _target = target;

    /// <summary>
    /// Flying free: the rig leaves its target and stands where it is put (by whoever flies it), the view still turned by
    /// the look input, the camera on the pivot itself (no arm, no easing round obstacles). Cleared, it jumps back to
    /// its target.
    /// </summary>
    public bool Flying
    {
        get => _flying;
        set
        {
            if (_flying == value) return;
            _flying = value;
            _shownDistance = float.NaN;
            _lift = 0f;
            if (!value) _snapPending = true;
        }
    }

    /// <summary>Steepest look up or down while flying, degrees.</summary>
    public float FlyingPitchLimit = 85f;

    [NotCopied] private bool _flying;

    /// <summary>Jumps to the target at once at the next update, skipping the damping (after a teleport, at start).</summary>
    public void SnapToTarget() => _snapPending = true;

    /// <summary>The arm length in use this frame (shorter than <see cref="Distance"/> while scenery blocks the view).</summary>
    public float CurrentDistance => float.IsNaN(_shownDistance) ? Distance : _shownDistance;

    /// <summary>
    /// Builds a rig root named <paramref name="name"/> with its pivot, arm and a camera object named "Camera"
    /// carrying a <see cref="CameraView"/>.
    /// </summary>
    public static FollowCameraRig Create(Scene scene, string name, out SceneObject camera)
    {
        var root = scene.CreateObject(name);
        var pivot = root.CreateChild("Pivot");
        var arm = pivot.CreateChild("Arm");
        camera = arm.CreateChild("Camera");
        camera.AddComponent<CameraView>();
        var rig = root.AddComponent<FollowCameraRig>();
        rig.Pivot = pivot;
        rig.Arm = arm;
        return rig;
    }

    /// <summary>Finds <see cref="Pivot"/> and <see cref="Arm"/> by the hierarchy when they were left empty.</summary>
    protected internal override void Awake()
    {
        if (Pivot is null && Owner.ChildCount > 0) Pivot = Owner.GetChild(0);
        if (Arm is null && Pivot is { ChildCount: > 0 }) Arm = Pivot.GetChild(0);
    }

    /// <summary>Puts the rig on its target at once, without easing.</summary>
    protected internal override void Start() => ApplyPose(Time.DeltaTime, snap: true);

    /// <summary>After every Update: applies this frame's orbit and zoom, then follows the target (at once after
    /// <see cref="SnapToTarget"/>).</summary>
    protected internal override void LateUpdate() => ApplyPose(Time.DeltaTime, snap: _snapPending);

    private void ApplyPose(float dt, bool snap)
    {
        var input = Input;
        _sinceLook = input.Look != Vector2.Zero ? 0f : _sinceLook + Time.UnscaledDeltaTime;
        Yaw = Wrap180(Yaw + input.Look.X * OrbitSensitivity);
        if (!snap && dt > 0f) TrailVehicle(dt);
        if (_flying)
        {
            Pitch = Math.Clamp(Pitch + input.Look.Y * OrbitSensitivity, -FlyingPitchLimit, FlyingPitchLimit);
            Owner.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Yaw * MathUtil.Deg2Rad);
            if (Pivot is null) return;
            Pivot.LocalPosition = Vector3.Zero;
            Pivot.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, Pitch * MathUtil.Deg2Rad);
            if (Arm is not null) Arm.LocalPosition = ArmOffset;
            return;
        }
        Pitch = Math.Clamp(Pitch + input.Look.Y * OrbitSensitivity, MinPitch, MaxPitch);
        if (input.Zoom != 0f) Distance -= input.Zoom * ZoomStep;
        Distance = Math.Clamp(Distance, MinDistance, MathF.Max(MinDistance, MaxDistance));

        if (_target.Exists())
        {
            var goal = TargetPosition(_target!);
            if (snap || FollowDamping <= 0f) Owner.Position = goal;
            else if (dt > 0f) Owner.Position = Vector3.Lerp(Owner.Position, goal, 1f - MathF.Exp(-dt / FollowDamping));
            var lag = Owner.Position - goal;
            float lagLength = lag.Length();
            if (lagLength > MaxFollowLag) Owner.Position = goal + lag * (MaxFollowLag / lagLength);
            _snapPending = false;
        }

        Owner.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Yaw * MathUtil.Deg2Rad);
        if (Pivot is null) return;
        Pivot.LocalPosition = new Vector3(0f, PivotHeight, 0f);
        Pivot.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, Pitch * MathUtil.Deg2Rad);
        if (Arm is null) return;

        float wanted = Distance;
        if (AvoidObstacles && MaxObstacleLift > 0f) Lift(wanted, snap);
        float allowed = AvoidObstacles ? ClearDistance(wanted) : wanted;
        // Pull in at once when blocked (a camera behind a wall shows the wall, not the target); ease back out, and ease zoom.
        float realDt = Time.UnscaledDeltaTime;
        if (allowed < wanted - 1e-3f) _returning = true;
        float damping = _returning ? MathF.Max(ZoomDamping, ObstacleReturnDamping) : ZoomDamping;
        if (allowed < wanted - 1e-3f && allowed < _shownDistance) damping = ObstaclePullDamping;
        if (snap || float.IsNaN(_shownDistance) || damping <= 0f || realDt <= 0f) _shownDistance = MathF.Min(allowed, wanted);
        else _shownDistance += (allowed - _shownDistance) * (1f - MathF.Exp(-realDt / damping));
        if (AvoidObstacles) _shownDistance = OutsideSolids(_shownDistance);
        if (_shownDistance >= wanted - 0.01f) _returning = false;
        Arm.LocalPosition = ArmOffset + new Vector3(0f, 0f, -_shownDistance);
    }

    /// <summary>Swings the yaw round behind a moving vehicle target (not while the player is turning the view).</summary>
    private void TrailVehicle(float dt)
    {
        if (TrailDamping <= 0f || _sinceLook < TrailHold || !_target.Exists()) return;
        if (_target!.GetComponent<CharacterMotor>() is not { Vehicle: true } motor || motor.HorizontalSpeed < 0.5f) return;
        var physics = Scene?.Physics;
        var rotation = physics is not null && physics.TryGetInterpolatedPose(_target, Time.FixedAlpha, out _, out var r) ? r : _target.Rotation;
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        if (forward.X * forward.X + forward.Z * forward.Z < 1e-6f) return;
        float heading = MathF.Atan2(forward.X, forward.Z) * MathUtil.Rad2Deg;
        Yaw = Wrap180(Yaw + Wrap180(heading - Yaw) * (1f - MathF.Exp(-dt / TrailDamping)));
    }

    /// <summary>Where the target is drawn this frame: its physics pose interpolated between steps, else its position.</summary>
    private Vector3 TargetPosition(SceneObject target)
    {
        var physics = Scene?.Physics;
        if (physics is not null && physics.TryGetInterpolatedPose(target, Time.FixedAlpha, out var p, out _)) return p;
        return target.Position;
    }

    /// <summary>
    /// Backed against a wall the arm would shrink into the target's head: the view tilts down over the obstacle instead,
    /// by the least of a few steps that leaves the arm at least <see cref="MinDistance"/> long. It rises quickly and
    /// settles back slowly, and the tilt the player chose (<see cref="Pitch"/>) is not changed.
    /// </summary>
    private void Lift(float wanted, bool snap)
    {
        float PitchedClear(float lift)
        {
            Pivot!.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, (Pitch + lift) * MathUtil.Deg2Rad);
            return ClearDistance(wanted);
        }
        float goal = 0f;
        float room = MathF.Min(MaxObstacleLift, MaxPitch - Pitch);
        float need = MathF.Min(MinDistance, wanted) - 1e-3f;
        if (PitchedClear(0f) < need)
        {
            float best = -1f;
            for (float lift = 10f; lift <= room + 1e-3f; lift += 10f)
            {
                float clear = PitchedClear(lift);
                if (clear > best + 0.05f) (best, goal) = (clear, lift);
                if (clear >= need) break;
            }
        }
        float realDt = Time.UnscaledDeltaTime;
        float tau = goal > _lift ? 0.12f : 0.5f;
        _lift = snap || realDt <= 0f ? goal : _lift + (goal - _lift) * (1f - MathF.Exp(-realDt / tau));
        Pivot!.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, (Pitch + _lift) * MathUtil.Deg2Rad);
    }

    /// <summary>The longest arm (up to <paramref name="wanted"/>) that keeps the camera in front of what blocks the view and inside the bounds.</summary>
    private float ClearDistance(float wanted)
    {
        if (Pivot is null || Arm is null) return wanted;
        // Where the camera would be at the wanted length.
        var (from, _, d, length) = CameraAt(wanted);
        if (length < 1e-4f) return wanted;

        float free = MathF.Min(length, InsideBounds(from, d) - ObstacleMargin);
        var physics = Scene?.Physics;
        if (physics is not null && ObstacleMargin > 0f)
        {
            _accept ??= BlocksTheView;
            if (physics.SphereCast(from, ObstacleMargin, d, out var hit, length, ObstacleLayers, _accept)) free = MathF.Min(free, hit.Distance);
        }
        else if (physics is not null && physics.Raycast(from, d, out var ray, length, ObstacleLayers) && BlocksTheView(ray.Collider))
        {
            free = MathF.Min(free, ray.Distance);
        }
        return Math.Clamp(wanted * MathF.Max(0f, free) / length, 0f, wanted);
    }

    /// <summary>The arm length, at most <paramref name="shown"/>, that keeps the camera out of every solid but the target's
    /// own: a crate or a character that does not count as hiding the target may pass in front, never round the lens.</summary>
    private float OutsideSolids(float shown)
    {
        var physics = Scene?.Physics;
        if (physics is null || Pivot is null || Arm is null || ObstacleMargin <= 0f) return shown;
        var (from, camera, d, length) = CameraAt(shown);
        if (length < 1e-4f) return shown;
        _solid ??= IsSolid;
        bool inside = false;
        foreach (var c in physics.OverlapSphere(camera, ObstacleMargin * 0.5f, ObstacleLayers))
            if (_solid(c)) { inside = true; break; }
        if (!inside) return shown;
        float free = physics.SphereCast(from, ObstacleMargin, d, out var hit, length, ObstacleLayers, _solid) ? hit.Distance : length;
        return Math.Clamp(shown * free / length, 0f, shown);
    }

    /// <summary>Sets the arm to <paramref name="armLength"/> and gives the pivot, the camera's world position there, the unit
    /// direction from the one to the other (zero when they meet) and their distance. Needs <see cref="Pivot"/> and <see cref="Arm"/>.</summary>
    private (Vector3 From, Vector3 Camera, Vector3 Direction, float Length) CameraAt(float armLength)
    {
        var camera = Arm!.ChildCount > 0 ? Arm.GetChild(0) : Arm;
        Arm.LocalPosition = ArmOffset + new Vector3(0f, 0f, -armLength);
        var from = Pivot!.Position;
        var at = camera.Position;
        var d = at - from;
        float length = d.Length();
        return (from, at, length < 1e-4f ? Vector3.Zero : d / length, length);
    }

    private bool IsSolid(Collider c) => !c.IsTrigger && !(_target.Exists() && c.Owner.IsDescendantOf(_target!.Root));

    private bool BlocksTheView(Collider c)
    {
        if (c.IsTrigger) return false;
        // The target never hides itself, nor does anything it is part of (a driven car, a limp body's other limbs).
        if (_target.Exists() && c.Owner.IsDescendantOf(_target!.Root)) return false;
        if (BlocksView is not null) return BlocksView(c);
        return c.Body is null || c.Body.IsKinematic;
    }

    /// <summary>How far along <paramref name="d"/> from <paramref name="from"/> the box of bounds reaches (infinite when unbounded,
    /// and when the pivot itself is outside, so the camera is never thrown into the target).</summary>
    private float InsideBounds(Vector3 from, Vector3 d)
    {
        float t = float.PositiveInfinity;
        for (int i = 0; i < 3; i++)
        {
            float p = from[i], v = d[i], lo = BoundsMin[i], hi = BoundsMax[i];
            if (p < lo || p > hi) return float.PositiveInfinity;
            if (v > 1e-6f) t = MathF.Min(t, (hi - p) / v);
            else if (v < -1e-6f) t = MathF.Min(t, (lo - p) / v);
        }
        return t;
    }

    private static float Wrap180(float deg)
    {
        deg %= 360f;
        if (deg > 180f) deg -= 360f;
        else if (deg < -180f) deg += 360f;
        return deg;
    }
}
