/*
 * Checks the built arena frame by frame through a GameHarness: the player's footing and walking,
 * the camera ray, the on-screen controls and the sound clips. Tests that need the touch controls
 * up start from InGame, which goes past the main menu; the others that need a scene use
 * GameHarness.Arena directly and stay before that click. Each scene test disposes its harness,
 * steps it, then reads positions and components of objects found by name. The sound test has no
 * harness and reads the SoundBank clips straight away.
 */
using System.Numerics;
using Knockabout.Platform.Character;
using Knockabout.Platform.Rendering;
using Knockabout.Platform.UI;
using Knockabout.Game.Content;
using Knockabout.Game.Flow;

namespace Knockabout.Game.Tests;

public class ArenaTests
{
    /// <summary>The arena, past the main menu: in the game with the touch controls up.</summary>
    private static GameHarness InGame()
    {
        // One frame runs before the resume click and one after it, so the caller gets a scene that
        // has already run a frame past the menu. The caller owns the harness and must dispose it.
        var h = GameHarness.Arena();
        h.Step();
        MainUi.Instance.OnClickMainResume();
        h.Step();
        return h;
    }

    [Fact]
    public void Arena_Builds_AndRuns_WithThePlayerStandingOnTheGround()
    {
        using var h = GameHarness.Arena();
        // The 120 frames give slow sinking or sideways creep time to show before the checks.
        h.Step(120);

        var player = h.Find("Player");
        Assert.Equal("Player", player.Tag);
        Assert.True(player.ActiveInHierarchy);
        var motor = player.GetComponent<CharacterMotor>()!;
        Assert.True(motor.IsGrounded, $"player at {player.Position} is not on the ground");
        Assert.Equal("Ground", motor.GroundObject?.Tag);
        Assert.True(MathF.Abs(player.Position.Y) < 0.03f, $"player feet at y={player.Position.Y}");
        // Both heights are set to zero, so only sideways drift counts here; the line before judges
        // the height.
        Assert.True(Vector3.Distance(ArenaScene.PlayerStart with { Y = 0 }, player.Position with { Y = 0 }) < 0.01f,
            $"player drifted to {player.Position} while standing");

        // A ray straight down from above the player meets the tagged floor.
        Assert.True(h.Scene.Physics.Raycast(player.Position + new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10f, ~(1 << 2)));
        // The ray starts 5 m above the player and its mask leaves out only layer 2, so it may stop
        // at the player's own collider before the floor. Either hit passes, which is why the
        // floor's tag is checked by itself below.
        Assert.True(hit.ColliderObject == player || hit.ColliderObject.Tag == "Ground", $"hit {hit.ColliderObject.Name}");
        Assert.Equal("Ground", h.Find("Floor").Tag);
    }

    [Fact]
    public void KeyboardMove_WalksThePlayerForward_AlongTheCameraHeading()
    {
        using var h = InGame();
        h.Step(10);
        var player = h.Find("Player");
        var start = player.Position;
        h.Engine.Input.Move = new Vector2(0, 1);
        h.Run(1f);
        h.Engine.Input.Move = Vector2.Zero;
        h.Step(20);
        // The distance includes whatever the player coasts in the 20 frames after the key is let
        // go.
        var moved = player.Position - start;
        // The camera starts looking down the arena (+z): forward on the keys is +z.
        Assert.True(moved.Z > 4f && MathF.Abs(moved.X) < 0.05f, $"moved {moved}");
        Assert.True(player.GetComponent<CharacterMotor>()!.HorizontalSpeed < 0.05f, "the player should stop when the keys are let go");
        // A dot product above 0.99 allows about 8 degrees off +z.
        Assert.True(Vector3.Dot(player.Forward, Vector3.UnitZ) > 0.99f, $"facing {player.Forward}");
    }

    [Fact]
    public void Player_DoesNotWalk_WhileTheTouchControlsAreHidden()
    {
        using var h = InGame();
        h.Step(5);
        // The player's MotorInput holds this same panel as RequireVisible, so switching it off
        // must make the held key count for nothing.
        h.Find("controlsPanal").SetActive(false);
        var player = h.Find("Player");
        var start = player.Position;
        h.Engine.Input.Move = new Vector2(0, 1);
        h.Run(0.5f);
        Assert.True(Vector3.Distance(start, player.Position) < 0.01f, $"walked to {player.Position} behind the menu");
    }

    [Fact]
    public void InBuildMode_TheCameraRay_MeetsTheFloor_ShortlyInFrontOfThePlayer()
    {
        using var h = GameHarness.Arena();
        h.Step(30);
        var camera = h.Find("Camera");
        var player = h.Find("Player");
        // The comparison is exact: moving the camera in its rig breaks this line and may also
        // shift the floor distance measured below.
        Assert.Equal(new Vector3(0.6f, 1.46f, 0f), camera.LocalPosition);
        Assert.NotNull(camera.GetComponent<CameraView>());
        Assert.NotNull(h.Find("CameraRig").GetComponent<FollowCameraRig>());

        // The editor's ray: 5 m from the camera along its view.
        Assert.True(h.Scene.Physics.Raycast(camera.Position, camera.Forward, out var hit, 5f), "the 5 m camera ray reaches nothing");
        Assert.Equal("Ground", hit.ColliderObject.Tag);
        // Projecting onto the player's forward axis keeps only the distance ahead; a hit point off
        // to one side adds nothing.
        var ahead = Vector3.Dot(hit.Point - player.Position, player.Forward);
        Assert.True(ahead is > 1.5f and < 2.1f, $"the ray meets the floor {ahead:0.00} m ahead of the player");
    }

    [Fact]
    public void Hud_HasTheDotTheControlsAndAnEmptyPanelThatLetsTouchesThrough()
    {
        using var h = InGame();
        Assert.True(h.Find("redDot").ActiveInHierarchy);
        Assert.True(h.Ui.IsVisible("jumpBtn"));
        Assert.True(h.Ui.IsVisible("joystick"));
        // The dot and the full-screen containers never catch a touch: what lies under them gets it.
        foreach (var name in new[] { "redDot", "playerPanal", "controlsPanal" })
            Assert.False(h.Find(name).GetComponent<Widget>()!.BlocksInput, $"{name} blocks touches");
        Assert.Equal("Canvas", h.Find("playerPanal").Parent!.Name);
        Assert.Same(h.Find("controlsPanal"), h.Find("Player").GetComponent<MotorInput>()!.RequireVisible);

        // The jump button jumps (clicked directly: whether a panel lies over it is the screens' business).
        var motor = h.Find("Player").GetComponent<CharacterMotor>()!;
        h.Find("jumpBtn").GetComponent<Button>()!.OnClick!();
        // Six frames are enough to rise past 0.2 m and few enough that the player is still in the
        // air.
        h.Step(6);
        Assert.False(motor.IsGrounded);
        Assert.True(h.Find("Player").Position.Y > 0.2f);
    }

    [Fact]
    public void Sounds_AreMadeOnce_AndTheMusicLoopsWithoutASeam()
    {
        // Two reads must give the same object, so the clip is not made again at each use.
        Assert.Same(SoundBank.Music, SoundBank.Music);
        var music = SoundBank.Music;
        Assert.Equal(44100, music.SampleRate);
        Assert.InRange(music.Length, 8f, 16f);
        var s = music.Samples;
        float peak = s.Max(MathF.Abs);
        Assert.InRange(peak, 0.3f, 1f);
        // Across the loop point the wave moves on as smoothly as it does anywhere inside the clip.
        float jump = MathF.Abs(s[0] - s[^1]);
        float typical = 0f;
        // Despite its name, typical is the largest step between neighbours, not an average.
        // Samples 0, 0.1, 0.3 give 0.2, and their seam of 0.3 from last back to first would fail.
        for (int i = 1; i < s.Length; i++) typical = MathF.Max(typical, MathF.Abs(s[i] - s[i - 1]));
        Assert.True(jump <= typical + 1e-6f, $"seam step {jump}, largest step inside {typical}");

        foreach (var clip in new[] { SoundBank.Click, SoundBank.Footsteps, SoundBank.Jump, SoundBank.Land })
        {
            Assert.True(clip.Length is > 0.01f and < 1f, $"{clip.Name}: {clip.Length} s");
            // The finite check comes first so that a NaN or infinite sample is caught as such,
            // besides the limit of full scale.
            Assert.All(clip.Samples, v => Assert.True(float.IsFinite(v) && MathF.Abs(v) <= 1f));
            Assert.True(clip.Samples.Max(MathF.Abs) > 0.1f, $"{clip.Name} is silent");
        }
    }
}
