using System.Numerics;

namespace Knockabout.Platform;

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
/// view can still be turned while the game is paused. When static scenery comes between the pivot and the camera,
/// the arm is shortened so the camera stays in front of it. Following a driven vehicle, the rig swings round
/// behind it as it goes.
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

    /// <summary>Zoom easing as a time constant in real seconds (0 = at once).</summary>
    public float ZoomDamping = 0.08f;

    /// <summary>Keep the camera in front of static scenery between it and the pivot.</summary>
    public bool AvoidObstacles = true;

    /// <summary>Gap kept between the camera and scenery that blocks it, in metres.</summary>
    public float ObstacleMargin = 0.2f;

    /// <summary>Behind a vehicle (a target whose <see cref="CharacterMotor"/> is in vehicle mode) the rig swings round
    /// to look the way it faces while it moves, with this time constant in game seconds (0 = never).</summary>
    public float TrailDamping = 0.4f;

    /// <summary>After the view is turned by hand, the swing behind a vehicle waits this long (real seconds).</summary>
    public float TrailHold = 1.5f;

    [NotCopied] private SceneObject? _target;
    [NotCopied] private bool _snapPending = true;
    [NotCopied] private float _shownDistance = float.NaN;
    [NotCopied] private float _sinceLook = float.PositiveInfinity;

    /// <summary>The object being followed (null: the rig stays where it is). Its position is followed also while it is inactive.</summary>
    public SceneObject? Target
    {
        get => _target;
        set => SetTarget(value);
    }

    /// <summary>Follows <paramref name="target"/> from now on; the rig glides over to it with the usual damping.</summary>
    public void SetTarget(SceneObject? target) => _target = target;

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
        Pitch = Math.Clamp(Pitch + input.Look.Y * OrbitSensitivity, MinPitch, MaxPitch);
        if (input.Zoom != 0f) Distance -= input.Zoom * ZoomStep;
        Distance = Math.Clamp(Distance, MinDistance, MathF.Max(MinDistance, MaxDistance));

        if (_target.Exists())
        {
            var goal = TargetPosition(_target!);
            if (snap || FollowDamping <= 0f) Owner.Position = goal;
            else if (dt > 0f) Owner.Position = Vector3.Lerp(Owner.Position, goal, 1f - MathF.Exp(-dt / FollowDamping));
            _snapPending = false;
        }

        Owner.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Yaw * MathUtil.Deg2Rad);
        if (Pivot is null) return;
        Pivot.LocalPosition = new Vector3(0f, PivotHeight, 0f);
        Pivot.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, Pitch * MathUtil.Deg2Rad);
        if (Arm is null) return;

        float wanted = Distance;
        float allowed = AvoidObstacles ? ClearDistance(wanted) : wanted;
        // Pull in at once when blocked, ease back out (and ease zoom) otherwise.
        float realDt = Time.UnscaledDeltaTime;
        if (snap || float.IsNaN(_shownDistance) || allowed < _shownDistance || ZoomDamping <= 0f) _shownDistance = allowed;
        else _shownDistance += (allowed - _shownDistance) * (1f - MathF.Exp(-realDt / ZoomDamping));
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

    /// <summary>The longest arm (up to <paramref name="wanted"/>) that keeps the camera in front of static scenery.</summary>
    private float ClearDistance(float wanted)
    {
        var physics = Scene?.Physics;
        if (physics is null || Pivot is null || Arm is null) return wanted;
        var camera = Arm.ChildCount > 0 ? Arm.GetChild(0) : Arm;
        // Where the camera would be at the wanted length.
        Arm.LocalPosition = ArmOffset + new Vector3(0f, 0f, -wanted);
        var from = Pivot.Position;
        var to = camera.Position;
        var d = to - from;
        float length = d.Length();
        if (length < 1e-4f) return wanted;
        d /= length;
        float reach = length + ObstacleMargin;
        float travelled = 0f;
        // Moving things (props, characters, the target itself) do not push the camera: only static scenery does.
        for (int i = 0; i < 4; i++)
        {
            if (!physics.Raycast(from + d * travelled, d, out var hit, reach - travelled)) return wanted;
            float at = travelled + hit.Distance;
            if (hit.Body is null && hit.Distance > 1e-4f)
            {
                float free = MathF.Max(0f, at - ObstacleMargin);
                return Math.Clamp(wanted * free / length, 0f, wanted);
            }
            travelled = at + 0.01f;
            if (travelled >= reach) return wanted;
        }
        return wanted;
    }

    private static float Wrap180(float deg)
    {
        deg %= 360f;
        if (deg > 180f) deg -= 360f;
        else if (deg < -180f) deg += 360f;
        return deg;
    }
}
