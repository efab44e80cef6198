/*
 * Plays death and revival through the complete arena, with its real menu, camera rig, sounds and
 * buttons. InGame gets past the main menu; a test then calls the death capture, which puts a limp
 * copy in the player's place, may push that copy through ragdoll, and taps the on-screen buttons.
 * MainUi.Instance is the shared hub that holds the player, the copy's hip, the camera rig and the
 * revive point. The capture has to come before the pushes, because they act on the copy's hip.
 */
using System.Numerics;
using Knockabout.Platform.Animation;
using Knockabout.Platform.Character;
using Knockabout.Platform.Physics;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Content;
using Knockabout.Game.Flow;
using Knockabout.Game.Player;

namespace Knockabout.Game.Tests.Player;

/// <summary>The death capture, the revive and the revive point as the arena wires them.</summary>
public class PlayerDeathArenaTests
{
    /// <summary>The arena past the main menu, in build mode, the player standing.</summary>
    private static GameHarness InGame()
    {
        var h = GameHarness.Arena();
        // One step runs before the menu is used, and thirty more after it let the character settle
        // on the floor.
        h.Step();
        MainUi.Instance.OnClickMainResume();
        h.Step(30);
        return h;
    }

    [Fact]
    public void Arena_GivesThePlayerItsFigure_ItsSounds_AndALimpCopyToFallBackOn()
    {
        using var h = InGame();
        var player = h.Find("Player");
        var ui = MainUi.Instance;

        Assert.NotNull(player.Find("Model")!.GetComponent<PlayerAnimator>());
        var script = player.GetComponent<playerScript>()!;
        Assert.Same(script, playerScript.Instance);
        // With PlayOnEnable set, switching a sound's component on is what starts it, so Enabled
        // being false below means silence.
        Assert.All(new[] { script.walkSound, script.jumpSound, script.land }, s => Assert.True(s.Owner.IsDescendantOf(player) && s.PlayOnEnable));
        // Standing still: no steps, no whoosh (the landing may have thumped as the character settled on the floor).
        Assert.False(script.walkSound.Enabled);
        Assert.False(script.jumpSound.Enabled);
        Assert.Same(player, ui.player);
        Assert.NotNull(ui.playerCamera.GetComponent<FollowCameraRig>());
        Assert.Same(h.Find("playerPositionObject"), ui.playerPositionObject);
        Assert.NotNull(ui.deadPalyer.GetComponent<AnimationController>());

        // The copy: a root whose first child's first child is the hip with its body; every other part jointed.
        var proto = ui.deadPlayer.Prototype;
        Assert.NotNull(proto.GetChild(0).GetChild(0).GetComponent<RigidBody>());
        var parts = proto.GetComponentsInChildren<RigidBody>();
        Assert.Equal(11, parts.Count);
        // One fewer than the bodies: 11 parts less the hip, which hangs from nothing.
        Assert.Equal(10, proto.GetComponentsInChildren<LimbJoint>().Count);
        // Nothing that goes by the Player tag can then take the copy for the player.
        Assert.DoesNotContain(proto.SelfAndDescendants(), o => o.Tag == "Player");
    }

    [Fact]
    public void ReviveButton_IsHidden_UntilTheDeathCapture_ThenTappingItBringsThePlayerBack()
    {
        using var h = InGame();
        var player = h.Find("Player");
        Assert.False(h.Ui.IsVisible("revive"));
        var spot = player.Position;

        MainUi.Instance.playerDeadthMotionCapture();
        ragdoll.Instance.ApplyUpWardForce(1000f);
        ragdoll.Instance.ApplyForwordForce(-40f);
        h.Run(2f);
        Assert.True(h.Ui.IsVisible("revive"));
        // Death slows the game to half speed, and the revive has to restore it to 1.
        Assert.Equal(0.5f, h.Engine.Time.TimeScale);
        // Fetched before the tap, because the revive destroys the copy and the last check needs
        // this reference to see that.
        var hip = MainUi.Instance.mixamoPalyer!;
        Assert.True(Vector3.Distance(hip.Position, spot) > 2f, $"the blast left the copy at {hip.Position}");
        // The camera rig has followed the copy.
        var rig = MainUi.Instance.playerCamera;
        Assert.True(Vector3.Distance(rig.Position, hip.Position) < 1f, $"camera rig at {rig.Position}, copy at {hip.Position}");

        h.Tap("revive");

        Assert.True(player.ActiveSelf);
        Assert.False(h.Ui.IsVisible("revive"));
        Assert.Equal(1f, h.Engine.Time.TimeScale);
        Assert.True(Vector3.Distance(ArenaScene.PlayerStart, player.Position) < 0.05f, $"revived at {player.Position}");
        Assert.True(hip.IsDestroyed);
    }

    [Fact]
    public void Camera_LooksAtTheFallenBody_NotAMetreAboveIt_AndRisesAgainAfterTheRevive()
    {
        using var h = InGame();
        var camera = h.Find("Camera");
        var rig = MainUi.Instance.playerCamera.GetComponent<FollowCameraRig>()!;
        // Read while the player is alive; the rig must come back to exactly this height after the
        // revive.
        float standing = rig.PivotHeight;

        MainUi.Instance.playerDeadthMotionCapture();
        ragdoll.Instance.ApplyUpWardForce(1000f);
        ragdoll.Instance.ApplyForwordForce(-40f);
        h.Run(4f);

        // Looking a metre over a body on the floor puts it at the bottom edge, under the revive button.
        var hip = MainUi.Instance.mixamoPalyer!;
        // (Up and down only: in build mode the camera looks over the character's shoulder.)
        var to = hip.Position - camera.Position;
        // Splits the offset into the camera's up and forward parts, so a sideways offset does not
        // count. A body 0.5 m below the view's axis and 4 m ahead gives about 7° and passes; 1 m
        // below at the same distance gives 14° and fails.
        float below = MathF.Atan2(-Vector3.Dot(to, camera.Up), Vector3.Dot(to, camera.Forward)) * MathUtil.Rad2Deg;
        Assert.True(below < 8f, $"the fallen body is {below:F1} degrees below the middle of the view");

        h.Tap("revive");
        h.Run(2f);
        Assert.Equal(standing, rig.PivotHeight);
    }

    [Fact]
    public void PositionButton_MovesTheRevivePointToThePlayer_WithAChime()
    {
        using var h = InGame();
        var player = h.Find("Player");
        player.Position = new Vector3(4f, 0f, 3f);
        h.Step(10);
        // Read after the ten steps, so it is where the character settled and not the position just
        // assigned.
        var at = player.Position;

        h.Tap("positionBtn");

        Assert.True(Vector3.Distance(at, h.Find("playerPositionObject").Position) < 0.05f);
        Assert.Contains(h.Plays, p => p.Clip == SoundBank.ReviveChime.Name);

        MainUi.Instance.playerDeadthMotionCapture();
        h.Step(30);
        h.Tap("revive");
        // The point is away from the arena's starting place, so a revive that ignored the moved
        // point would fail here.
        Assert.True(Vector3.Distance(at, player.Position) < 0.05f, $"revived at {player.Position}, the point is {at}");
    }

    [Fact]
    public void PauseWindow_HidesTheReviveButton_WhileThePlayerIsDead()
    {
        using var h = InGame();
        MainUi.Instance.playerDeadthMotionCapture();
        h.Step();

        h.Tap("pauseBtn");
        Assert.False(h.Ui.IsVisible("revive"));
        // The player is still dead when the window closes, so the button must return; pausing only
        // covers it.
        h.Tap("resumeBtn");

        Assert.True(h.Ui.IsVisible("revive"));
    }

    [Fact]
    public void JumpingAndLanding_Whooshes_Thumps_AndLetsTheFootstepsPlayAgain()
    {
        using var h = InGame();
        var script = playerScript.Instance;
        // Sounds played while the character first settled are skipped, so an earlier thump cannot
        // upset the expected sequence.
        int before = h.Plays.Count;
        h.Engine.Input.JumpPressed = true;
        h.Step();
        h.Engine.Input.JumpPressed = false;
        h.Step(10);
        // Ten steps after take-off the character is in the air and footsteps are held back; they
        // are allowed again once it has landed.
        Assert.False(script.audioPlay);

        h.Run(1f);
        // Footsteps need movement as well as ground, so the player walks before the last checks.
        h.Engine.Input.Move = new Vector2(0f, 1f);
        h.Step(20);

        Assert.True(script.audioPlay);
        Assert.True(script.walkSound.Enabled);
        // Compares order and number as well as names: a second thump, or a footstep before the
        // landing, fails.
        Assert.Equal(["jump", "land", "footsteps"],
            h.Plays.Skip(before).Where(p => p.Source is "jumpSound" or "land" or "walkSound").Select(p => p.Clip));
    }
}
