/*
 * Drives PerfFigures by hand against a headless scene, passing the clock in as a number so that no
 * real time has to pass. The count of living characters needs CountFrames updates to complete,
 * while the text is rewritten only once RefreshSeconds have gone by; the test steps through both
 * rhythms in order.
 */
using Knockabout.Desktop.Ui;
using Knockabout.Platform.Hosting;
using Knockabout.Game.Characters;

namespace Knockabout.Desktop.Tests;

/// <summary>The F3 overlay's figures, kept without a window: characters counted a slice at a time, text rewritten a few times a second.</summary>
public sealed class PerfFiguresTests
{
    [Fact]
    public void CharactersAlive_AreCountedOverSlicesOfTheScene_AndTheTextIsKeptBetweenRefreshes()
    {
        using var host = new HeadlessHost();
        host.Load("figures", scene =>
        {
            // The props carry no character and only make the scene long enough to be worth
            // slicing. Three characters should count: two at the top level and one two levels
            // down. The dead one and the inactive one should not.
            for (int i = 0; i < 60; i++) scene.CreateObject("prop " + i);
            scene.CreateObject("alive").AddComponent<idleScript>();
            scene.CreateObject("also alive").AddComponent<attackerScript>();
            var deep = scene.CreateObject("squad");
            scene.CreateObject("member", scene.CreateObject("rank", deep)).AddComponent<followerScript>();
            scene.CreateObject("dead").AddComponent<idleScript>().dead = true;
            var away = scene.CreateObject("put away");
            away.AddComponent<DefenderScript>();
            away.SetActive(false);
        });
        var figures = new PerfFigures();
        figures.AddFrame(1f / 60f);

        // One slice is not a full pass, so the count still reads -1, shown as "..." in the text.
        var lines = figures.Update(host.Scene, host.Store, 7, 0.0);
        Assert.Equal(-1, figures.CharactersAlive);
        // With the update above this makes exactly CountFrames calls, a millisecond apart so that
        // no text refresh falls among them.
        for (int i = 1; i < PerfFigures.CountFrames; i++) figures.Update(host.Scene, host.Store, 7, 0.001 * i);
        Assert.Equal(3, figures.CharactersAlive);

        // Until the next refresh the same text comes back, and keeping the figures allocates nothing.
        string first = lines[0];
        long before = GC.GetAllocatedBytesForCurrentThread();
        lines = figures.Update(host.Scene, host.Store, 7, 0.1);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Same(first, lines[0]);
        Assert.Equal(0, allocated);
        // The count is already 3 here, but the text still dates from the first update.
        Assert.Equal("characters alive ...", lines[2]);
        Assert.Equal("draw calls 7", lines[3]);

        lines = figures.Update(host.Scene, host.Store, 9, PerfFigures.RefreshSeconds + 0.01);
        Assert.Equal("characters alive 3", lines[2]);
        Assert.Equal("draw calls 9", lines[3]);
    }
}
