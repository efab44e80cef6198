/*
 * Checks the instant replay at two levels: in a running arena, where keys start, scrub and leave
 * it, and directly on ReplayBuffer, the ring that holds the frames. The arena tests share a layout
 * with one physics crate hung about 6 m up, so its height tells which moment is on show. Play has
 * to run before the replay key is pressed, because the fall must be recorded first.
 */
using System.Numerics;
using Knockabout.Platform.Storage;
using Knockabout.Game.Content;
using Knockabout.Game.Editor;
using Knockabout.Game.Flow;
using Knockabout.Game.Layout;

namespace Knockabout.Game.Tests.Flow;

public class InstantReplayTests
{
    private static GameHarness ArenaWithAFallingCrate()
    {
        // The layout goes through the store before the arena is made, since the saved objects are
        // placed when the scene starts. OnClickMainResume then leaves the main menu.
        var store = PreferenceStore.InMemory();
        var entries = LayoutFile.Read("knockabout-layout 1\nobject 0 0 6 3 0 0 0 applyPhysic=True\n", CatalogueIndex.Count, out _)!;
        LayoutFile.Store(entries, store, CatalogueIndex.Count);
        var h = GameHarness.Arena(store);
        h.Step();
        MainUi.Instance.OnClickMainResume();
        h.Step();
        return h;
    }

    /// <summary>
    /// Holds the key for exactly one frame, so a toggle such as the replay key fires once.
    /// </summary>
    private static void Press(GameHarness h, string key)
    {
        h.Engine.Input.SetKey(key, true);
        h.Step();
        h.Engine.Input.SetKey(key, false);
    }

    [Fact]
    public void V_ShowsTheFallAgainFromTheStart_ScrubsBothWays_AndGoesBackToTheLiveGameWhereItLeftOff()
    {
        using var h = ArenaWithAFallingCrate();
        var crate = ObjectPlacement.Instance!.objectsInEnviroment[0];
        h.Tap("playBtn");
        h.Run(3f);
        var live = crate.Position;
        Assert.True(live.Y < 1f, $"the crate fell to {live.Y:F2} m");
        var replay = InstantReplay.Instance!;

        Press(h, InstantReplay.ReplayKey);
        Assert.True(replay.IsReplaying);
        Assert.True(crate.Position.Y > 5f, $"the replay starts with the crate up high, not at {crate.Position.Y:F2} m");
        Press(h, "1");   // held still: only the scrubbing moves it
        h.Engine.Input.SetKey("Right", true);
        h.Run(0.4f);
        h.Engine.Input.SetKey("Right", false);
        float scrubbed = crate.Position.Y;
        Assert.True(scrubbed < 5.9f, $"scrubbed on, the crate has fallen some: {scrubbed:F2} m");
        h.Engine.Input.SetKey("Left", true);
        h.Run(0.2f);
        h.Engine.Input.SetKey("Left", false);
        Assert.True(crate.Position.Y > scrubbed, "scrubbed back, it is higher again");
        Assert.Equal(0f, h.Engine.Time.TimeScale);   // the live game waits meanwhile

        Press(h, InstantReplay.ReplayKey);
        Assert.False(replay.IsReplaying);
        // Key 4 selects normal speed again after key 1 held things still; the small tolerance
        // allows for the live frame that the press itself steps.
        Press(h, "4");
        Assert.True(Vector3.Distance(live, crate.Position) < 0.05f, $"back live at {crate.Position}, left at {live}");
        Assert.Equal(1f, h.Engine.Time.TimeScale);
    }

    [Fact]
    public void TheReplayKeepsTwentySeconds_AndPlaysAtTheChosenSpeed()
    {
        using var h = ArenaWithAFallingCrate();
        h.Tap("playBtn");
        h.Run(25f);
        var replay = InstantReplay.Instance!;
        // After 25 s of play the oldest 5 s have been overwritten, and the ring is full.
        Assert.InRange(replay.KeptSeconds, 19.9, 20.01);
        Assert.Equal(InstantReplay.Frames, replay.Buffer.Count);

        Press(h, InstantReplay.ReplayKey);
        Press(h, "2");   // 0.25x
        double back = replay.SecondsBack;
        h.Run(2f);
        // At a quarter speed, 2 s of real time moves the replay on by 0.5 s.
        Assert.InRange(back - replay.SecondsBack, 0.45, 0.55);
    }

    [Fact]
    public void TheRingReusesItsFrames_AndFindsTheFrameOfAMoment()
    {
        var ring = new ReplayBuffer<object>(3);
        var thing = new object();
        // Five frames at times 0 to 4 go into three slots, so 2, 3 and 4 remain. Time 3.5 gives
        // index 1, the frame at 3, and a time before the oldest gives index 0.
        for (int i = 0; i < 5; i++) ReplayBuffer<object>.Add(ring.Begin(i, 1), ring.Track(thing), new Vector3(i, 0, 0), Quaternion.Identity);
        Assert.Equal(3, ring.Count);
        Assert.Equal(2, ring.Oldest);
        Assert.Equal(4, ring.Newest);
        Assert.Equal(1, ring.IndexAt(3.5));
        Assert.Equal(0, ring.IndexAt(-1));
        Assert.Equal(3f, ring[ring.IndexAt(3)].Positions[0].X);
    }
}
