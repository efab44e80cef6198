/*
 * Checks the guard on destroyed objects from both sides: misuse must be caught, and ordinary
 * clean-up must not set it off. Arrange leaves one destroyed and one living object, and Misuse
 * performs one forbidden call chosen by name. The same list of names runs twice, expecting an
 * exception in strict mode and a single log line with no other effect outside it. The remaining
 * tests use a HeadlessHost to follow legitimate clean-up and the stages of a component's life.
 */
using System.Collections;
using Knockabout.Platform.Hosting;
using Knockabout.Platform.SceneGraph;

namespace Knockabout.Platform.Tests;

/// <summary>A destroyed object refuses what only a living one can do; the clean-up patterns games rely on stay quiet.</summary>
public class DestroyedObjectGuardTests
{
    private static IEnumerator Forever()
    {
        while (true) yield return null;
    }

    /// <summary>Each misuse of a destroyed object "Gone" (with a living "Other" at hand).</summary>
    public static TheoryData<string> Misuses => new()
    {
        "AddComponent", "SetActive(true)", "SetParent", "SetParent under it", "CreateChild", "Instantiate under it",
        "Invoke", "InvokeRepeating", "StartRoutine",
    };

    /// <summary>
    /// Performs the misuse with the given name. The names must match those in Misuses; one without
    /// a case here throws ArgumentOutOfRangeException, which fails both theories instead of passing
    /// unnoticed.
    /// </summary>
    private static void Misuse(string what, Scene scene, SceneObject gone, Probe probe, SceneObject other)
    {
        switch (what)
        {
            case "AddComponent": gone.AddComponent<Probe>(); break;
            case "SetActive(true)": gone.SetActive(true); break;
            case "SetParent": gone.SetParent(other); break;
            // Here the living object is called and the destroyed one is only an argument, so
            // checking the receiver alone would miss it. Instantiating under it is the same kind
            // of case.
            case "SetParent under it": other.SetParent(gone); break;
            case "CreateChild": gone.CreateChild("child"); break;
            case "Instantiate under it": scene.Instantiate(other, null, null, gone); break;
            case "Invoke": probe.Invoke(nameof(Probe.Ping), 0.1f); break;
            case "InvokeRepeating": probe.InvokeRepeating(nameof(Probe.Ping), 0.1f, 0.1f); break;
            case "StartRoutine": probe.StartRoutine(Forever()); break;
            default: throw new ArgumentOutOfRangeException(nameof(what), what, null);
        }
    }

    /// <summary>
    /// Returns an engine whose "Gone" object is already destroyed; the caller must dispose the
    /// engine. The references are taken before the destroy because GetComponent finds nothing
    /// afterwards, and the second Tick is what carries the destroy out. Roots[0] is "Gone" because
    /// it is created first.
    /// </summary>
    private static (Engine Engine, SceneObject Gone, Probe Probe, SceneObject Other) Arrange(bool strict)
    {
        var engine = new Engine(new EngineOptions { StrictLifecycle = strict });
        engine.Scenes.Register("s", s =>
        {
            s.CreateObject("Gone").AddComponent<Probe>();
            s.CreateObject("Other");
        });
        var scene = engine.Scenes.LoadNow("s");
        engine.Tick(1f / 60f);
        var gone = scene.Roots[0];
        var probe = gone.GetComponent<Probe>()!;
        scene.Destroy(gone);
        engine.Tick(1f / 60f);
        Assert.False(gone.Exists());
        return (engine, gone, probe, scene.Roots.Single(r => r.Name == "Other"));
    }

    [Theory]
    [MemberData(nameof(Misuses))]
    public void InStrictMode_UsingADestroyedObject_ThrowsNamingIt(string what)
    {
        var (engine, gone, probe, other) = Arrange(strict: true);
        using var _ = engine;
        var e = Assert.Throws<ObjectDestroyedException>(() => Misuse(what, engine.ActiveScene!, gone, probe, other));
        Assert.Contains("'Gone'", e.Message);
    }

    [Theory]
    [MemberData(nameof(Misuses))]
    public void OutsideStrictMode_TheCallIsIgnored_WithOneLine(string what)
    {
        var (engine, gone, probe, other) = Arrange(strict: false);
        using var _ = engine;
        var scene = engine.ActiveScene!;
        // Counted before the misuse, so a child or copy left behind in the scene would show as a
        // difference.
        int objects = scene.AllObjects().Count();
        // Emptied so that the single line expected below can only come from the misuse or the
        // ticks after it.
        engine.Log.Clear();

        Misuse(what, scene, gone, probe, other);
        // Half a second of ticks outlasts the 0.1 s delays, so a Ping queued by mistake would have
        // run and raised Calls.
        for (int i = 0; i < 30; i++) engine.Tick(1f / 60f);

        var line = Assert.Single(engine.Log.Lines);
        Assert.Contains("'Gone'", line);
        Assert.EndsWith("; ignored.", line);
        Assert.Equal(0, probe.Calls);
        Assert.Equal(0, scene.PendingDelayedCalls);
        Assert.Equal(objects, scene.AllObjects().Count());
        Assert.True(other.Exists());
        Assert.Null(other.Parent);
        Assert.False(gone.Exists());
    }

    [Fact]
    public void TheCleanUpPatterns_NeverTrip_TheGuard()
    {
        using var host = new HeadlessHost();
        host.Load("s", s =>
        {
            foreach (var name in new[] { "later", "hidden", "twice", "queued" }) s.CreateObject(name).AddComponent<Probe>();
        });
        host.Step();
        SceneObject Obj(string name) => host.Scene.Roots.Single(r => r.Name == name);
        var later = Obj("later");
        var hidden = Obj("hidden");
        var twice = Obj("twice");
        var queued = Obj("queued");

        // A delayed destroy: the object lives and works until it falls due.
        host.Scene.Destroy(later, 0.5f);
        // Due at 0.1 s, well before the destroy at 0.5 s. The one call counted at the end shows
        // that hiding and showing the object does not lose it.
        later.GetComponent<Probe>()!.Invoke(nameof(Probe.Ping), 0.1f);
        later.SetActive(false);
        later.SetActive(true);
        // Deactivate, then destroy; destroy twice.
        hidden.SetActive(false);
        host.Scene.Destroy(hidden);
        host.Scene.Destroy(twice);
        host.Scene.Destroy(twice);
        // Asked to go at the end of the frame, it is still alive until then.
        host.Scene.Destroy(queued);
        queued.AddComponent<Probe>();
        queued.GetComponent<Probe>()!.Invoke(nameof(Probe.Ping), 0f);
        host.Step();

        Assert.False(hidden.Exists() || twice.Exists() || queued.Exists());
        // After the fact: checks, hiding, destroying again and cancelling are all fine.
        hidden.SetActive(false);
        host.Scene.Destroy(hidden);
        queued.GetComponent<Probe>()?.CancelInvoke();
        Assert.Null(queued.GetComponent<Probe>());
        // Together with the earlier step this makes 41 frames, about 0.68 s, which is past the
        // delayed destroy at 0.5 s.
        host.Step(40);
        Assert.False(later.Exists());
        // Goes through the Components list, which still holds the probe after the destroy, whereas
        // GetComponent returned null for the destroyed "queued" object.
        Assert.Equal(1, later.Components.OfType<Probe>().Single().Calls);
        Assert.DoesNotContain(host.Log.Lines, l => l.Contains("ignored"));
    }

    [Fact]
    public void AComponentsLife_OnlyMovesForward_CreatedAwakeStartedDestroyed()
    {
        using var host = new HeadlessHost();
        host.Load("s", s => s.CreateObject("o").SetActive(false));
        var o = host.Scene.Roots[0];
        // Added to an inactive object, the component stays Created until the object is first
        // activated. Activation alone makes it Awake, and the next step makes it Started.
        // Deactivating later does not set it back.
        var p = o.AddComponent<Probe>();
        Assert.Equal(ComponentLife.Created, p.Life);
        o.SetActive(true);
        Assert.Equal(ComponentLife.Awake, p.Life);
        host.Step();
        Assert.Equal(ComponentLife.Started, p.Life);
        o.SetActive(false);
        Assert.Equal(ComponentLife.Started, p.Life);
        host.Scene.Destroy(o);
        host.Step();
        Assert.Equal(ComponentLife.Destroyed, p.Life);
    }
}
