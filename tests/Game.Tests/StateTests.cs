/*
 * Small checks of a following camera, a mover driven by a set vector, and static flags. Each test
 * builds its own small scene in the harness callback, steps it and compares positions or flags.
 * The first step comes before any measurement that depends on components having started.
 */
using System.Numerics;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Player;
using Knockabout.Game.State;

namespace Knockabout.Game.Tests;

public class SmallBehaviourTests
{
    [Fact]
    public void CameraController_KeepsItsOffset_EvenWhileTheTargetIsHidden()
    {
        SceneObject? target = null, cam = null;
        using var h = GameHarness.Tiny(s =>
        {
            target = s.CreateObject("target");
            target.Position = new Vector3(1, 0, 0);
            cam = s.CreateObject("cam");
            cam.Position = new Vector3(1, 3, -5);
            cam.AddComponent<CameraController>().player = target;
        });
        h.Step();
        target!.Position = new Vector3(10, 0, 10);
        target.SetActive(false);
        h.Step();
        // The offset at the start is (1, 3, −5) − (1, 0, 0) = (0, 3, −5); added to the target's
        // new place it gives (10, 3, 5).
        Assert.Equal(new Vector3(10, 3, 5), cam!.Position);
    }

    [Fact]
    public void CameraController_FollowsAfterEveryUpdate_SoATargetMovedInAnUpdateIsNeverAFrameAhead()
    {
        SceneObject? target = null, cam = null;
        using var h = GameHarness.Tiny(s =>
        {
            // The camera comes first, so its own update would run before the target moves.
            cam = s.CreateObject("cam");
            cam.Position = new Vector3(0, 3, -5);
            target = s.CreateObject("target");
            target.AddComponent<Movement>().movementVector = new Vector3(6, 0, 0);
            cam.AddComponent<CameraController>().player = target;
        });
        for (int frame = 0; frame < 5; frame++)
        {
            h.Step();
            // The target moves 0.1 a frame, so a camera that ran before it would be off by that
            // much.
            Assert.Equal(new Vector3(0, 3, -5), cam!.Position - target!.Position);
        }
        // Makes sure the target really moved, since the offset would also hold if both stood
        // still.
        Assert.True(target!.Position.X > 0.4f);
    }

    [Theory]
    [InlineData(1f, 2f)]
    [InlineData(0.5f, 1f)]
    [InlineData(0f, 0f)]
    public void Movement_FollowsTheTimeScale(float scale, float expectedX)
    {
        SceneObject? mover = null;
        using var h = GameHarness.Tiny(s =>
        {
            mover = s.CreateObject("mover");
            mover.AddComponent<Movement>().movementVector = new Vector3(2, 0, 0);
        });
        h.Step(); // starts
        // Taken after the starting step, so only the 60 scaled frames count: one second at 2
        // units, times the scale.
        var x0 = mover!.Position.X;
        h.Engine.Time.TimeScale = scale;
        h.Step(60);
        Assert.Equal(expectedX, mover.Position.X - x0, 3);
    }

    [Fact]
    public void ClassWideFlags_SurviveASceneReload()
    {
        using var h = GameHarness.Tiny(_ => { });
        staticVAriables.Restart = true;
        staticVAriables.carToGetGround = true;
        // The reload replaces the scene's objects, while static fields belong to the class and
        // keep their values.
        h.Engine.Scenes.LoadScene("tiny");
        h.Step();
        Assert.True(staticVAriables.Restart);
        Assert.True(staticVAriables.carToGetGround);
    }
}
