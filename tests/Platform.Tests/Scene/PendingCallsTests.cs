/*
 * Tests how a component's pending calls can be settled early, using a small component that records
 * each call it receives. Two one-shot calls and one repeating call are queued, then InvokeNow and
 * CancelDelayedCalls are applied before time runs on.
 */
using Knockabout.Platform.Hosting;
using Knockabout.Platform.SceneGraph;
namespace Knockabout.Platform.Tests;

/// <summary>Settling what a component left pending: one call run now, the other one-shot calls dropped, schedules kept.</summary>
public class PendingCallsTests
{
    private sealed class Spent : Component
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// Private, so the test has to name it with a string; Invoke and InvokeNow still find it.
        /// </summary>
        private void SwitchOff() => Calls.Add("off");
        public void Fuse() => Calls.Add("fuse");
        public void Tick() => Calls.Add("tick");
    }

    [Fact]
    public void InvokeNow_RunsOnlyThatCallOnce_CancelDelayedCalls_DropsTheOthers_AndTheScheduleGoesOn()
    {
        using var host = new HeadlessHost();
        Spent spent = null!;
        host.Load("calls", s => spent = s.CreateObject("barrel").AddComponent<Spent>());
        host.Step();
        spent.Invoke("SwitchOff", 3f);
        spent.Invoke(nameof(Spent.Fuse), 0.2f);
        spent.InvokeRepeating(nameof(Spent.Tick), 0.5f, 0.5f);

        Assert.True(spent.InvokeNow("SwitchOff"));
        Assert.False(spent.InvokeNow("SwitchOff"), "nothing left pending by that name");
        Assert.False(spent.InvokeNow(nameof(Spent.Tick)), "a schedule is not run early");
        Assert.Equal(new[] { "off" }, spent.Calls);

        spent.CancelDelayedCalls();
        // Runs past both one-shot due times, 0.2 s and 3 s, so a call left pending would show.
        // Ticks at 0.5 s intervals make 8 by 4.0 s, and the range allows one either way.
        host.Run(4.1f);
        Assert.Equal("off", spent.Calls[0]);
        Assert.DoesNotContain("fuse", spent.Calls);
        Assert.Equal(1, spent.Calls.Count(c => c == "off"));
        Assert.InRange(spent.Calls.Count(c => c == "tick"), 7, 9);
    }
}
