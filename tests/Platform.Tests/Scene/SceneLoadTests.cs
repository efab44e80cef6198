/*
 * Checks that a requested scene load waits for the end of the frame, then rebuilds the scene
 * without its old delayed calls.
 */
using Knockabout.Platform.Hosting;
using Knockabout.Platform.SceneGraph;
namespace Knockabout.Platform.Tests;

public class SceneLoadTests
{
    public static int ClassWide;

    [Fact]
    public void LoadScene_RebuildsAtEndOfFrame_KeepsStatics_DropsOldDelayedCalls()
    {
        using var host = new HeadlessHost();
        int builds = 0;
        Probe? first = null;
        // The builder runs again on reload; ??= keeps the probe from the first build.
        host.Load("arena", s => { builds++; var p = s.CreateObject("o").AddComponent<Probe>(); first ??= p; });
        host.Step();
        first!.Invoke(nameof(Probe.Ping), 0.5f);
        ClassWide = 42;
        var old = host.Scene;
        host.Engine.Scenes.LoadScene("arena");
        Assert.Same(old, host.Scene); // not before the end of the frame
        host.Step();
        Assert.NotSame(old, host.Scene);
        Assert.Equal(2, builds);
        Assert.False(first.Owner.Exists());
        // The call was due after 30 frames, so 60 would expose a survivor.
        host.Step(60);
        Assert.Equal(0, first.Calls);
        Assert.Equal(42, ClassWide);
        Assert.Throws<ArgumentException>(() => host.Engine.Scenes.LoadScene("missing"));
    }
}
