using System.Numerics;
using Knockabout.Platform.Audio;
using Knockabout.Platform.Character;
using Knockabout.Platform.Physics;
using Knockabout.Platform.Rendering;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Characters;
using Knockabout.Game.Editor;
using Knockabout.Game.Player;
using Knockabout.Game.State;

namespace Knockabout.Game.Flow;

/// <summary>
/// The in-game buttons that switch the arena between build mode (walk about and place objects) and play mode
/// (the placed objects come alive), with the mode labels and the camera's view offset for each mode. It also
/// takes the player into and out of a car.
/// </summary>
public class playWindow : Component
{
    /// <summary>The one mode switch of the arena; set when it is created.</summary>
    public static playWindow? instance;

    /// <summary>View offsets: the local position of <see cref="Camera"/> in each situation (metres).</summary>
    public static readonly Vector3 BuildViewOffset = new(0.6f, 1.46f, 0f);
    public static readonly Vector3 PlayViewOffset = new(0f, 1.46f, 0f);
    public static readonly Vector3 DrivingViewOffset = new(0f, 1.46f, -3f);

    public SceneObject? SelectionPanal;
    public SceneObject? playerPanal;
    public SceneObject? playBtn;
    public SceneObject? buildBtn;
    public SceneObject? InventoryBtn;
    public SceneObject? jumpBtn;
    /// <summary>The camera object; its local position is the view offset.</summary>
    public SceneObject? Camera;
    public SceneObject? playModeText;
    public SceneObject? BuildModeText;
    public SceneObject? positionBtn;
    public SceneObject? redDot;
    public SceneObject? player;
    public SceneObject? carEnterBtn;
    public SceneObject? carExitBtn;
    /// <summary>The car the player last came close to; none until a car's zone is entered.</summary>
    public SceneObject? car;
    public SoundSource? Click;
    public SoundSource? CarStartingSound;
    /// <summary>The object carrying the camera rig that follows the player (or the car).</summary>
    private SceneObject? cameraRig;

    protected override void Awake() => instance = this;

    /// <summary>Scene wiring: the object carrying the camera rig.</summary>
    public void SetCameraRig(SceneObject? rig) => cameraRig = rig;

    private void ClickSound()
    {
        Click.PlayAtEffectVolume();
    }

    /// <summary>The build button: opens the object catalogue.</summary>
    public void OnClickBuildButton()
    {
        ClickSound();
        SelectionPanal?.SetActive(true);
        playerPanal?.SetActive(false);
    }

    /// <summary>The play button: starts a play run.</summary>
    public void onclickPlay()
    {
        ClickSound();
        // The second reset of the last return to build mode would snap the props back in the middle of this run.
        CancelInvoke(nameof(runTimeReset));
        staticVAriables.carToGetGround = true;
        Invoke(nameof(CarFunction), 1f);
        redDot?.SetActive(false);
        positionBtn?.SetActive(false);
        playModeText?.SetActive(true);
        BuildModeText?.SetActive(false);
        staticVAriables.play = true;
        buildBtn?.SetActive(false);
        Invoke(nameof(ActiveBtn), 5f);
        ObjectPlacement.Instance?.OnPlayDropItem();
        if (Camera is not null) Camera.LocalPosition = PlayViewOffset;
        playBtn?.SetActive(false);
        ObjectPlacement.Instance?.SetUpOjects();
        // The characters walk round what now stands still: bake again if the layout changed.
        Scene?.Navigation.Rebake();
    }

    /// <summary>Shows the button back to build mode, 5 s into a play run.</summary>
    public void ActiveBtn() => InventoryBtn?.SetActive(true);

    /// <summary>Cars stop settling onto the ground, 1 s into a play run.</summary>
    public void CarFunction() => staticVAriables.carToGetGround = false;

    /// <summary>The button back to build mode: ends the play run and puts everything back.</summary>
    public void OnClickInventoryBtn()
    {
        playBtn?.SetActive(true);
        OnClickCarExit();
        // Build mode always starts with the player in the arena.
        OutOfArenaCatch.Instance?.BringBack(player);
        ClickSound();
        ObjectPlacement.Instance?.runTimeReset();
        // Once more a little later, for whatever was still moving or went out in between.
        Invoke(nameof(runTimeReset), 2f);
        redDot?.SetActive(true);
        positionBtn?.SetActive(true);
        playModeText?.SetActive(false);
        BuildModeText?.SetActive(true);
        RagDollHandler.Instance?.destroyAll();
        if (Camera is not null) Camera.LocalPosition = BuildViewOffset;
        staticVAriables.play = false;
        InventoryBtn?.SetActive(false);
        ObjectPlacement.Instance?.OnExitPlay();
        buildBtn?.SetActive(true);
        carExitBtn?.SetActive(false);
        carEnterBtn?.SetActive(false);
        ObjectPlacement.Instance?.UnSetOjects();
    }

    private void runTimeReset() => ObjectPlacement.Instance?.runTimeReset();

    /// <summary>The enter-car button: the player gets into the car whose zone was entered last (nothing without one).</summary>
    public void OnClickCarEnter()
    {
        if (!car.Exists()) return;
        ClickSound();
        jumpBtn?.SetActive(false);
        if (car.GetComponentInChildren<carScript>() is { } seat) seat.InCar = true;
        CarStartingSound.PlayAtEffectVolume();
        carExitBtn?.SetActive(true);
        player?.SetParent(car);
        player?.SetActive(false);
        if (car.GetComponent<MotorInput>() is { } drive) drive.Enabled = true;
        if (car.GetComponent<CharacterMotor>() is { } motor) motor.MoveSpeedMultiplier = 2f;
        cameraRig?.GetComponent<FollowCameraRig>()?.SetTarget(car);
        if (car.GetComponentInChildren<SkinnedMeshRenderer>() is { } driver) driver.Enabled = true;
        if (Camera is not null) Camera.LocalPosition = DrivingViewOffset;
    }

    /// <summary>The exit-car button, also pressed by the return to build mode: the player steps out of the recorded car.</summary>
    public void OnClickCarExit()
    {
        if (!car.Exists()) return;
        ClickSound();
        jumpBtn?.SetActive(true);
        player?.SetActive(true);
        if (car.GetComponentInChildren<carScript>() is { } seat) seat.InCar = false;
        bool seated = player is not null && player.IsDescendantOf(car);
        player?.SetParent(null);
        // The seat travelled with the car: where it is now may be inside a wall or under a ramp.
        if (seated) StepOut(player!, car);
        cameraRig?.GetComponent<FollowCameraRig>()?.SetTarget(player);
        if (car.GetComponent<CharacterMotor>() is { } motor) motor.MoveSpeedMultiplier = 1f;
        if (car.GetComponent<MotorInput>() is { } drive) drive.Enabled = false;
        if (car.GetComponentInChildren<SkinnedMeshRenderer>() is { } driver) driver.Enabled = false;
        carExitBtn?.SetActive(false);
        if (Camera is not null) Camera.LocalPosition = PlayViewOffset;
    }

    /// <summary>How far beside the car's side (m) the player stands after getting out where the seat is not clear.</summary>
    public const float StepOutGap = 0.35f;

    /// <summary>
    /// Stands the player upright where the seat has taken it if there is ground and room there; otherwise beside the
    /// car: the driver's side if there is room, else the other side, the back or the front.
    /// </summary>
    private void StepOut(SceneObject who, SceneObject vehicle)
    {
        var heading = vehicle.Forward with { Y = 0f };
        heading = heading.LengthSquared() > 1e-6f ? Vector3.Normalize(heading) : Vector3.UnitZ;
        who.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(heading.X, heading.Z));
        // Still moving as it was when it got in, otherwise.
        if (who.GetComponent<RigidBody>() is { } body) body.Velocity = Vector3.Zero;
        var capsule = who.GetComponent<CapsuleCollider>();
        float radius = capsule?.Radius ?? 0.3f, height = capsule?.Height ?? 1.8f;
        if (TryStandAt(who, who.Position, 0.3f, radius, height, vehicle, out var feet))
        {
            who.Position = feet;
            return;
        }
        var side = new Vector3(heading.Z, 0f, -heading.X);
        var extent = HullHalfExtent(vehicle);
        Span<Vector3> spots =
        [
            -side * (extent.X + radius + StepOutGap),
            side * (extent.X + radius + StepOutGap),
            -heading * (extent.Z + radius + StepOutGap),
            heading * (extent.Z + radius + StepOutGap),
        ];
        foreach (var offset in spots)
        {
            if (!TryStandAt(who, vehicle.Position + offset, 2.5f, radius, height, vehicle, out feet)) continue;
            who.Position = feet;
            return;
        }
    }

    /// <summary>Walkable ground under <paramref name="spot"/> (looked for from <paramref name="above"/> m higher)
    /// with room on it for the player's body; the player's own colliders do not count.</summary>
    private bool TryStandAt(SceneObject who, Vector3 spot, float above, float radius, float height, SceneObject vehicle, out Vector3 feet)
    {
        feet = spot;
        var physics = Physics;
        if (!physics.Raycast(spot + new Vector3(0f, above, 0f), -Vector3.UnitY, out var ground, above + 3.5f)) return false;
        if (ground.Normal.Y < 0.7f || ground.BodyObject == vehicle || ground.BodyObject.IsDescendantOf(vehicle)) return false;
        if (ground.ColliderObject == who || ground.ColliderObject.IsDescendantOf(who)) return false;
        feet = ground.Point;
        // Room for the whole body: spheres up its height touch nothing solid.
        for (float y = radius + 0.05f; y < height; y += radius)
            foreach (var c in physics.OverlapSphere(feet + new Vector3(0f, y, 0f), radius))
                if (c.Owner != who && !c.Owner.IsDescendantOf(who)) return false;
        return true;
    }

    /// <summary>Half the size of the car's solid hull along its own x and z (its colliders' extents).</summary>
    private static Vector3 HullHalfExtent(SceneObject vehicle)
    {
        var half = Vector3.Zero;
        foreach (var box in vehicle.GetComponentsInChildren<BoxCollider>())
        {
            if (box.IsTrigger) continue;
            var local = vehicle.InverseTransformPoint(box.Owner.TransformPoint(box.Center));
            half = Vector3.Max(half, Vector3.Abs(local) + box.Size / 2f);
        }
        return half.X > 0f ? half with { Y = 0f } : new Vector3(0.9f, 0f, 1.9f);
    }
}
