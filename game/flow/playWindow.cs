using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Game;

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
        if (Click is null) return;
        Click.Volume = Prefs.GetFloat("sound", 1f);
        Click.Play();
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

    /// <summary>The enter-car button. The car arrives with its own update; until then it does nothing.</summary>
    public void OnClickCarEnter() { }

    /// <summary>The exit-car button, also pressed by the return to build mode: the player steps out of the recorded car.</summary>
    public void OnClickCarExit()
    {
        if (!car.Exists()) return;
        ClickSound();
        jumpBtn?.SetActive(true);
        player?.SetActive(true);
        if (car!.GetComponentInChildren<carScript>() is { } seat) seat.InCar = false;
        player?.SetParent(null);
        cameraRig?.GetComponent<FollowCameraRig>()?.SetTarget(player);
        if (car.GetComponent<CharacterMotor>() is { } motor) motor.MoveSpeedMultiplier = 1f;
        if (car.GetComponent<MotorInput>() is { } drive) drive.Enabled = false;
        if (car.GetComponentInChildren<SkinnedMeshRenderer>() is { } driver) driver.Enabled = false;
        carExitBtn?.SetActive(false);
        if (Camera is not null) Camera.LocalPosition = PlayViewOffset;
    }
}
