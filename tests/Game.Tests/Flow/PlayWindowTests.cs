/*
 * Checks playWindow, which switches the game between build and play mode, along with the timed
 * work that follows each switch. EditorWorld supplies the harness, the editor, the registry and
 * the mode switch, and the tests go through either the buttons or the handlers behind them. Going
 * into play starts a settling second and a five-second wait for the way back; returning to build
 * resets the props at once and again two seconds later. The mode itself lives in the static
 * staticVAriables.play, so it is checked beside the widgets and the camera offset.
 */
using System.Numerics;
using Knockabout.Game.Tests.Editor;
using Knockabout.Platform.Character;
using Knockabout.Platform.Physics;
using Knockabout.Platform.Rendering;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Content;
using Knockabout.Game.Flow;
using Knockabout.Game.Player;
using Knockabout.Game.State;

namespace Knockabout.Game.Tests.Flow;

public class PlayWindowTests
{
    /// <summary>
    /// These widgets switch as a group: all are active in build mode and all inactive in play.
    /// </summary>
    private static readonly string[] BuildShown = ["playBtn", "buildBtn", "BuildModeText", "redDot", "positionBtn"];

    /// <summary>
    /// Checks the whole build state at once: widgets, mode flag and camera offset. It serves for
    /// the scene's start as well as for a return from play, so both must end in the same state.
    /// </summary>
    private static void AssertBuildMode(EditorWorld w)
    {
        foreach (var name in BuildShown) Assert.True(w.H.Find(name).ActiveSelf, name + " should show in build mode");
        foreach (var name in new[] { "playModeText", "InventoryBtn", "carEnterBtn", "carExitBtn" })
            Assert.False(w.H.Find(name).ActiveSelf, name + " should hide in build mode");
        Assert.False(staticVAriables.play);
        Assert.Equal(playWindow.BuildViewOffset, w.Modes.Camera!.LocalPosition);
    }

    [Fact]
    public void TheSceneStartsInBuildMode()
    {
        using var w = EditorWorld.Create();
        AssertBuildMode(w);
        Assert.Same(w.Modes, playWindow.instance);
    }

    [Fact]
    public void Play_SwitchesEverythingOver_AndTheWayBackShowsFiveSecondsLater()
    {
        using var w = EditorWorld.Create();
        w.H.Tap("playBtn");

        Assert.True(staticVAriables.play);
        Assert.True(staticVAriables.carToGetGround);
        foreach (var name in BuildShown) Assert.False(w.H.Find(name).ActiveSelf, name);
        Assert.True(w.H.Find("playModeText").ActiveSelf);
        Assert.False(w.H.Find("InventoryBtn").ActiveSelf);
        Assert.Equal(playWindow.PlayViewOffset, w.Modes.Camera!.LocalPosition);
        Assert.Equal(1, w.Plays("modeClick"));

        // The waits add up from the tap: at 0.95 s cars still settle and at 1.05 s they have
        // stopped; at 4.90 s InventoryBtn is still hidden and at 5.05 s it shows.
        w.H.Run(0.95f);
        Assert.True(staticVAriables.carToGetGround);
        w.H.Run(0.1f);
        Assert.False(staticVAriables.carToGetGround);
        w.H.Run(3.85f);
        Assert.False(w.H.Ui.IsVisible("InventoryBtn"));
        w.H.Run(0.15f);
        Assert.True(w.H.Ui.IsVisible("InventoryBtn"));

        w.H.Tap("InventoryBtn");
        AssertBuildMode(w);
        Assert.Equal(2, w.Plays("modeClick"));
    }

    [Fact]
    public void PausedDuringTheFirstSecond_CarsKeepSettlingUntilASecondOfGameTimeHasPassed()
    {
        using var w = EditorWorld.Create();
        w.Modes.onclickPlay();
        w.H.Run(0.5f);
        // With the time scale at 0 the 3 s that follow add nothing to the settling time. Game time
        // then reads 0.5 + 0.45 = 0.95 s, still settling, and 1.05 s after the last run.
        w.H.Engine.Time.TimeScale = 0f;
        w.H.Run(3f);
        Assert.True(staticVAriables.carToGetGround);
        w.H.Engine.Time.TimeScale = 1f;
        w.H.Run(0.45f);
        Assert.True(staticVAriables.carToGetGround);
        w.H.Run(0.1f);
        Assert.False(staticVAriables.carToGetGround);
    }

    [Fact]
    public void ReturningToBuild_ResetsOnceMoreTwoSecondsLater()
    {
        using var w = EditorWorld.Create();
        var prop = w.Place(CatalogueIndex.Crate, new Vector3(2, 0, 1));
        var placedAt = prop.Position;
        w.Modes.onclickPlay();
        w.H.Run(5f);
        w.Modes.OnClickInventoryBtn();
        w.H.Step();
        Assert.Equal(placedAt, prop.Position);

        // The prop is moved after the first reset has put it back, so only a second reset can
        // return it. About 1.9 s after the return it is still displaced, and by about 2.07 s it is
        // back.
        prop.Position = placedAt + new Vector3(0, 0, 4);
        w.H.Run(1.9f);
        Assert.NotEqual(placedAt, prop.Position);
        w.H.Run(0.15f);
        Assert.Equal(placedAt, prop.Position);
    }

    /// <summary>The late reset of a return to build mode used to land in a play run started within its 2 s and snap the
    /// props back mid-run; play now calls it off.</summary>
    [Fact]
    public void PlayPressedAgainWithinTwoSeconds_TheLateResetIsCalledOff()
    {
        using var w = EditorWorld.Create();
        w.Editor.applyPhysic = true;
        // With the aim at the sky and physics on, the crate is left in the air, so it falls once
        // play starts and a reset would show as a jump upwards.
        w.AimAtSky();
        w.Pick(CatalogueIndex.Crate);
        var prop = w.Editor.currentPickUpObject!;
        w.Editor.onDropClick();
        w.Editor.OnClickDelete();
        w.H.Step();
        var placedAt = prop.Position;

        w.Modes.onclickPlay();
        w.H.Run(5f);
        w.Modes.OnClickInventoryBtn();
        w.H.Run(1f);
        w.Modes.onclickPlay();
        w.H.Run(0.9f);
        Assert.True(prop.Position.Y < placedAt.Y - 0.5f, $"falling: {prop.Position}");
        float lowest = prop.Position.Y;
        // The late reset would be due about 1 s into this second run. The loop starts at 0.9 s and
        // covers 90 more frames, so it spans that moment.
        for (int i = 0; i < 90; i++)
        {
            w.H.Step();
            // Compared with the lowest height so far, not with the last frame; the 0.2 m leaves
            // room for a small bounce but not for a return to the start height.
            Assert.True(prop.Position.Y < lowest + 0.2f, $"put back up to {prop.Position} in play");
            lowest = MathF.Min(lowest, prop.Position.Y);
        }
        Assert.True(staticVAriables.play);
    }

    [Fact]
    public void ReturningToBuild_DestroysTheAttackersThatSpawnersMade()
    {
        // The object is made while the world is being built, which is why the variable is captured
        // and filled by the callback.
        SceneObject? spawned = null;
        using var w = EditorWorld.Create(extra: (s, _) => spawned = s.CreateObject("Spawned"));
        w.Registry.attackerListToDistroy.Add(spawned!);
        w.Modes.onclickPlay();
        w.Modes.OnClickInventoryBtn();
        // A frame is stepped before the check, so a destruction that takes effect at the end of a
        // frame is counted too.
        w.H.Step();
        Assert.False(spawned.Exists());
        Assert.Empty(w.Registry.attackerListToDistroy);
    }

    [Fact]
    public void BuildButton_OpensTheCatalogue()
    {
        using var w = EditorWorld.Create();
        w.H.Tap("buildBtn");
        Assert.True(w.Editor.SelectionPanal!.ActiveSelf);
        Assert.False(w.Editor.palyerPanal!.ActiveSelf);
        Assert.Equal(1, w.Plays("modeClick"));
    }

    [Fact]
    public void CarExit_WithNoCarRecorded_DoesNothingAtAll()
    {
        using var w = EditorWorld.Create();
        // An exit that goes through turns jumpBtn on, so hiding it first makes a wrongly run exit
        // visible.
        w.Modes.jumpBtn!.SetActive(false);
        w.Modes.OnClickCarExit();
        Assert.Equal(0, w.Plays("modeClick"));
        Assert.False(w.Modes.jumpBtn.ActiveSelf);
    }

    [Fact]
    public void CarExit_WithACarRecorded_TakesThePlayerOut_EvenWhenReturningToBuild()
    {
        // Builds a car in the state of being driven: multiplier at 2, InCar set, input and driver
        // renderer enabled, camera rig following it. Each value differs from what the exit should
        // leave, so no check below passes by default.
        SceneObject? car = null, rig = null;
        using var w = EditorWorld.Create(extra: (s, world) =>
        {
            car = s.CreateObject("Car");
            car.Position = new Vector3(5, 0, 5);
            car.AddComponent<RigidBody>().IsKinematic = true;
            car.AddComponent<BoxCollider>();
            car.AddComponent<CharacterMotor>().MoveSpeedMultiplier = 2f;
            car.AddComponent<MotorInput>();
            car.CreateChild("Zone").AddComponent<carScript>().InCar = true;
            car.CreateChild("Driver").AddComponent<SkinnedMeshRenderer>();
            rig = s.CreateObject("Rig");
            rig.AddComponent<FollowCameraRig>().SetTarget(car);
            world.Modes.SetCameraRig(rig);
        });
        var player = w.Modes.player!;
        player.SetParent(car);
        // The position is set after parenting, so it is the player's place in the world, 2 m
        // beside the car; leaving the car must keep it although the parent goes.
        player.Position = new Vector3(7, 0, 5);
        player.SetActive(false);
        w.Modes.car = car;
        w.Modes.jumpBtn!.SetActive(false);
        w.Modes.onclickPlay();
        w.Modes.carExitBtn!.SetActive(true);
        w.H.Run(5f);

        w.H.Tap("InventoryBtn");

        Assert.True(player.ActiveSelf);
        Assert.Null(player.Parent);
        Assert.True(Vector3.Distance(new Vector3(7, 0, 5), player.Position) < 1e-4f);
        Assert.True(w.Modes.jumpBtn.ActiveSelf);
        Assert.False(car!.GetComponentInChildren<carScript>()!.InCar);
        Assert.Same(player, rig!.GetComponent<FollowCameraRig>()!.Target);
        Assert.Equal(1f, car.GetComponent<CharacterMotor>()!.MoveSpeedMultiplier);
        Assert.False(car.GetComponent<MotorInput>()!.Enabled);
        Assert.False(car.GetComponentInChildren<SkinnedMeshRenderer>()!.Enabled);
        // Exit's click, then the return's own.
        Assert.Equal(3, w.Plays("modeClick"));
        // The exit runs as part of the return, and the car buttons must still end up hidden.
        AssertBuildMode(w);
    }
}
