/*
 * Pins down when components receive their callbacks, from Awake through the frame phases to
 * OnDestroy, and how activation, enabling, delayed destruction and application events affect them.
 * Most tests give Probe components a journal, cause a change, step the host and compare the
 * entries in exact order. Loading or instantiating already writes entries, so tests clear the
 * journal before the part they want to examine. The last test covers component lookups through the
 * object tree.
 */
using Knockabout.Platform.Hosting;
using Knockabout.Platform.SceneGraph;
namespace Knockabout.Platform.Tests;

public class LifecycleTests
{
    /// <summary>
    /// Loads parent "a" and child "b", whose probes write to one shared journal, so the order
    /// between the two objects is visible. Awake and OnEnable are already recorded on return. The
    /// caller must dispose the host.
    /// </summary>
    private static (HeadlessHost Host, List<string> Journal) LoadTwoObjects()
    {
        var journal = new List<string>();
        var host = new HeadlessHost();
        host.Load("t", s =>
        {
            var a = s.CreateObject("a");
            var pa = a.AddComponent<Probe>(); pa.Label = "A"; pa.Journal = journal;
            var b = a.CreateChild("b");
            var pb = b.AddComponent<Probe>(); pb.Label = "B"; pb.Journal = journal;
            // Fields wired after creation are seen by Awake, as scene content is.
            pa.Other = b;
        });
        return (host, journal);
    }

    [Fact]
    public void SceneLoad_AwakesEveryInitialObject_BeforeAnyStart_ThenRunsFrameInOrder()
    {
        var (host, journal) = LoadTwoObjects();
        using var _ = host;
        // Both Awakes come before either OnEnable, so by the time OnEnable runs the other object
        // has been awoken.
        Assert.Equal(new[] { "A.Awake", "B.Awake", "A.OnEnable", "B.OnEnable" }, journal);
        journal.Clear();
        host.Step();
        // Each phase covers both objects, parent first, before the next phase begins.
        Assert.Equal(new[] { "A.Start", "B.Start", "A.FixedUpdate", "B.FixedUpdate", "A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate" }, journal);
    }

    [Fact]
    public void Instantiate_AwakesAtCreation_StartsBeforeFirstUpdate()
    {
        var journal = new List<string>();
        using var host = new HeadlessHost();
        var t = new ObjectTemplate("t");
        var p = t.Prototype.AddComponent<Probe>(); p.Label = "T"; p.Journal = journal;
        host.Load("s", _ => { });
        // Awake and OnEnable run inside this call, so they are in the journal before any step;
        // Start waits for the next step.
        var copy = host.Scene.Instantiate(t);
        // Lists are copied too: the copy writes into its own journal.
        var own = copy.GetComponent<Probe>()!.Journal!;
        Assert.NotSame(journal, own);
        Assert.Equal(new[] { "T.Awake", "T.OnEnable" }, own);
        Assert.Empty(journal);
        own.Clear();
        host.Step();
        Assert.Equal("T.Start", own[0]);
    }

    [Fact]
    public void InactiveObject_AwakesAtFirstActivation_AndStartsOnlyWhileEnabled()
    {
        var journal = new List<string>();
        using var host = new HeadlessHost();
        Probe? probe = null;
        host.Load("s", s =>
        {
            var o = s.CreateObject("o");
            probe = o.AddComponent<Probe>(); probe.Label = "P"; probe.Journal = journal;
            // Two separate switches are off: the component and its object. Activating the object
            // alone brings Awake but no OnEnable, and the rest follows once the component is
            // enabled.
            probe.Enabled = false;
            o.SetActive(false);
        });
        host.Step(3);
        Assert.Empty(journal);
        probe!.Owner.SetActive(true);
        Assert.Equal(new[] { "P.Awake" }, journal);
        host.Step();
        Assert.Equal(new[] { "P.Awake" }, journal); // disabled: no Start, no Update
        probe.Enabled = true;
        host.Step();
        // The journal was not cleared, so the single P.Awake also shows that enabling does not
        // awake the component a second time.
        Assert.Equal(new[] { "P.Awake", "P.OnEnable", "P.Start", "P.FixedUpdate", "P.Update", "P.LateUpdate" }, journal);
    }

    [Fact]
    public void Deactivating_SendsOnDisable_StopsCallbacks_AndReactivatingResumesWithoutSecondStart()
    {
        var (host, journal) = LoadTwoObjects();
        using var _ = host;
        host.Step();
        var a = host.Scene.Roots[0];
        journal.Clear();
        a.SetActive(false);
        // Only the parent was switched off, yet the child's component is disabled with it, because
        // activity depends on the ancestors too.
        Assert.Equal(new[] { "A.OnDisable", "B.OnDisable" }, journal);
        Assert.False(a.GetChild(0).ActiveInHierarchy);
        journal.Clear();
        host.Step(2);
        Assert.Empty(journal);
        a.SetActive(true);
        host.Step();
        Assert.DoesNotContain("A.Start", journal);
        Assert.Contains("A.Update", journal);
    }

    [Fact]
    public void Destroy_TakesEffectAtEndOfFrame_WithDisableThenDestroy()
    {
        var (host, journal) = LoadTwoObjects();
        using var _ = host;
        host.Step();
        var a = host.Scene.Roots[0];
        var b = a.GetChild(0);
        host.Scene.Destroy(a);
        // Destroy only schedules the removal. The next step still runs a whole round of updates on
        // both objects, then both OnDisable calls, then both OnDestroy calls.
        Assert.True(a.Exists());
        journal.Clear();
        host.Step();
        Assert.False(a.Exists());
        Assert.False(b.Exists());
        Assert.Equal(new[] { "A.FixedUpdate", "B.FixedUpdate", "A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate", "A.OnDisable", "B.OnDisable", "A.OnDestroy", "B.OnDestroy" }, journal);
        Assert.Empty(host.Scene.Roots);
        // Exists can be called on a null reference and answers false, so callers need no null
        // check of their own.
        SceneObject? nothing = null;
        Assert.False(nothing.Exists());
    }

    [Fact]
    public void DelayedDestroy_CountsGameTime()
    {
        using var host = new HeadlessHost();
        host.Load("s", s => s.CreateObject("o"));
        var o = host.Scene.Roots[0];
        host.Scene.Destroy(o, 1f);
        // At half speed a 60 Hz step advances game time by 1/120 s. After 100 steps 0.83 s have
        // passed, and after 121 about 1.008 s, just over the delay. The scale is changed after the
        // Destroy call and still counts.
        host.Engine.Time.TimeScale = 0.5f;
        host.Step(100); // 0.83 game seconds
        Assert.True(o.Exists());
        host.Step(21);
        Assert.False(o.Exists());
    }

    [Fact]
    public void ApplicationPauseAndQuit_ReachActiveEnabledComponents()
    {
        var (host, journal) = LoadTwoObjects();
        using var _ = host;
        // With the child inactive, only A's entries are expected from the pause and quit calls.
        host.Scene.Roots[0].GetChild(0).SetActive(false);
        journal.Clear();
        host.Engine.ApplicationPause(true);
        host.Engine.ApplicationPause(false);
        host.Engine.ApplicationQuit();
        Assert.Equal(new[] { "A.Pause(True)", "A.Pause(False)", "A.Quit" }, journal);
    }

    [Fact]
    public void Lookups_SearchSelfThenAncestors_OrSelfThenDescendantsInChildOrder()
    {
        using var host = new HeadlessHost();
        host.Load("s", s =>
        {
            var root = s.CreateObject("root");
            root.AddComponent<Probe>().Label = "root";
            var c1 = root.CreateChild("c1");
            var c1a = c1.CreateChild("c1a");
            c1a.AddComponent<Probe>().Label = "c1a";
            var c2 = root.CreateChild("c2");
            c2.AddComponent<Probe>().Label = "c2";
        });
        var r = host.Scene.Roots[0];
        Assert.Equal("root", r.GetComponentInChildren<Probe>()!.Label);
        Assert.Equal("c1a", r.GetChild(0).GetComponentInChildren<Probe>()!.Label);
        Assert.Equal("c1a", r.GetChild(0).GetChild(0).GetComponentInParent<Probe>()!.Label);
        Assert.Equal("root", r.GetChild(0).GetComponentInParent<Probe>()!.Label);
        Assert.Null(r.GetChild(0).GetComponent<Probe>());
        // The search goes depth first: c1a lies a level deeper than c2 but comes earlier because
        // its parent c1 is the earlier child.
        Assert.Equal(new[] { "root", "c1a", "c2" }, r.GetComponentsInChildren<Probe>().Select(p => p.Label));
    }
}
