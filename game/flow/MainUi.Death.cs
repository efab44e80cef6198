using Knockabout.Platform.Animation;
using Knockabout.Platform.Audio;
using Knockabout.Platform.Character;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Player;

namespace Knockabout.Game.Flow;

// The player's death and revive: a hazard swaps the character for a limp copy and slows time; the revive
// control brings the character back at the revive point chosen in build mode.
public partial class MainUi
{
    /// <summary>The player's character.</summary>
    public SceneObject player = null!;

    /// <summary>The object carrying the camera rig that follows the player (or the limp copy).</summary>
    public SceneObject playerCamera = null!;

    /// <summary>The limp copy of the character: its first child's first child is the hip that takes the pushes.</summary>
    public ObjectTemplate deadPlayer = null!;

    /// <summary>The copy made by the latest capture, until the revive removes it.</summary>
    private SceneObject? deadPlayerInstance;

    /// <summary>The hip of the latest copy.</summary>
    public SceneObject? mixamoPalyer;

    /// <summary>The revive control, shown while the player is dead.</summary>
    public SceneObject revive = null!;

    /// <summary>Where the revive brings the character back.</summary>
    public SceneObject playerPositionObject = null!;

    public SoundSource reviveSound = null!;

    /// <summary>The figure whose animation <see cref="AnimatorDisable"/> switches off.</summary>
    public SceneObject deadPalyer = null!;

    /// <summary>A hazard hit the player: hide the character, put a limp copy where it stood, slow time, watch the copy.</summary>
    public void playerDeadthMotionCapture()
    {
        // The first PLAY's tips would sit over the REVIVE button.
        HideTips();
        // A second hit before the revive (the character can be back in the world after leaving the car) would
        // otherwise leave the earlier copy lying about for good: one dead body at a time. It leaves the
        // simulation at once, so the new copy is not knocked about by it in the steps left in this frame.
        if (deadPlayerInstance.Exists())
        {
            deadPlayerInstance.SetActive(false);
            Destroy(deadPlayerInstance);
        }

        var copy = Instantiate(deadPlayer, player.Position, player.Rotation);
        deadPlayerInstance = copy;
        mixamoPalyer = copy.GetChild(0).GetChild(0);
        ragdoll.Instance.Mixamo = mixamoPalyer;
        Time.TimeScale = 0.5f;
        player.SetActive(false);
        playerCamera.GetComponent<FollowCameraRig>()!.SetTarget(mixamoPalyer);
        revive.SetActive(true);
    }

    /// <summary>The revive: the copy goes, time runs normally again and the character is back at the revive point.</summary>
    public void playerEnviromentCapture()
    {
        if (deadPlayerInstance.Exists()) Destroy(deadPlayerInstance);
        Time.TimeScale = 1f;
        player.Position = playerPositionObject.Position;
        player.SetActive(true);
        playerCamera.GetComponent<FollowCameraRig>()!.SetTarget(player);
        revive.SetActive(false);
    }

    /// <summary>The position button: the revive point moves to where the character stands.</summary>
    public void onClickPositionBtn()
    {
        ReviveSound();
        playerPositionObject.Position = player.Position;
    }

    public void ReviveSound()
    {
        reviveSound.Volume = sound.Value;
        reviveSound.Play();
    }

    private void AnimatorDisable()
    {
        deadPalyer.GetComponent<AnimationController>()!.Enabled = false;
    }
}
