/*
 * Checks how the number keys and the on-screen speed buttons scale game time during play. InGame
 * brings the arena to build mode, and each test then enters play before it expects a speed to take
 * effect. Most checks compare the game clock before and after one real second, as h.Run counts
 * real time while Engine.Time.Time follows the speed.
 */
using System.Numerics;
using Knockabout.Platform.Physics;
using Knockabout.Game.Content;
using Knockabout.Game.Flow;

namespace Knockabout.Game.Tests.Flow;

public class PlaySpeedTests
{
    /// <summary>The arena, past the main menu, in build mode.</summary>
    private static GameHarness InGame()
    {
        var h = GameHarness.Arena();
        h.Step();
        MainUi.Instance.OnClickMainResume();
        h.Step();
        return h;
    }

    /// <summary>
    /// Steps once with the key down and once after its release, so the new speed is in force before
    /// the caller reads the clock.
    /// </summary>
    private static void Press(GameHarness h, string key)
    {
        h.Engine.Input.SetKey(key, true);
        h.Step();
        h.Engine.Input.SetKey(key, false);
        h.Step();
    }

    [Theory]
    [InlineData("1", 0f)]
    [InlineData("2", 0.25f)]
    [InlineData("3", 0.5f)]
    [InlineData("4", 1f)]
    [InlineData("5", 2f)]
    public void AKeyInPlay_ScalesGameTime(string key, float speed)
    {
        using var h = InGame();
        h.Tap("playBtn");
        Press(h, key);

        double before = h.Engine.Time.Time;
        h.Run(1f);
        double passed = h.Engine.Time.Time - before;
        Assert.True(Math.Abs(passed - speed) < 0.02, $"key {key}: {passed:F3} game s in 1 real s, expected {speed}");
    }

    [Fact]
    public void Speed_MultipliesWithTheGamesOwnTimeScale_AndBuildModeRunsAtNormalSpeed()
    {
        using var h = InGame();
        Press(h, "2");
        Assert.Equal(1f, h.Engine.Time.PlaySpeed);   // build mode ignores the keys

        h.Tap("playBtn");
        h.Step();
        Assert.True(h.Ui.IsVisible("playSpeedBtn5"));
        h.Tap("playSpeedBtn5");
        h.Engine.Time.TimeScale = 0.5f;              // a knock-over's slow motion
        double before = h.Engine.Time.Time;
        h.Run(1f);
        // Speed 2 times a time scale of 0.5 gives 1, so one real second passes as about one game
        // second.
        Assert.InRange(h.Engine.Time.Time - before, 0.98, 1.02);

        h.Engine.Time.TimeScale = 0f;                // paused: nothing moves whatever the speed
        before = h.Engine.Time.Time;
        h.Run(1f);
        Assert.Equal(before, h.Engine.Time.Time);

        h.Engine.Time.TimeScale = 1f;
        // InventoryBtn appears only about five seconds into play, so time has to run again before
        // it can be tapped.
        h.Run(5.5f);
        h.Tap("InventoryBtn");
        h.Step();
        Assert.Equal(1f, h.Engine.Time.PlaySpeed);
        Assert.False(h.Ui.IsVisible("playSpeedBtn5"));
    }

    [Fact]
    public void Frozen_StopsPhysics()
    {
        using var h = InGame();
        h.Tap("playBtn");
        var prop = h.Scene.CreateObject("falling box");
        // Placed 4 m above the player's start height and off to the side, so it has room to fall.
        prop.Position = ArenaScene.PlayerStart + new Vector3(3f, 4f, 3f);
        prop.AddComponent<RigidBody>();
        prop.AddComponent<BoxCollider>();
        h.Step();
        h.Tap("playSpeedBtn1");
        var at = prop.Position;
        h.Run(1f);
        // Exact equality is meant: at speed 0 the body may not move at all, though a real second
        // goes by.
        Assert.Equal(at, prop.Position);
        h.Tap("playSpeedBtn4");
        h.Run(0.5f);
        Assert.True(prop.Position.Y < at.Y - 0.1f, $"the prop should fall once unfrozen, y {prop.Position.Y}");
    }
}
