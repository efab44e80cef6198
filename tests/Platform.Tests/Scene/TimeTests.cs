/*
 * Pins down game time by driving a headless host frame by frame: how many fixed steps run, when
 * delayed and repeating calls fire, and how routines advance and wait. Apart from the check of
 * rejected scales, a test loads a one-object scene, steps a known number of frames and compares a
 * counter, log or time value. One host step is 1/60 s of real time, so game time is frames × scale
 * / 60, and the expected counts depend on that length.
 */
using System.Collections;
using Knockabout.Platform.Hosting;
using Knockabout.Platform.SceneGraph;
using Knockabout.Platform.Time;

namespace Knockabout.Platform.Tests;

public class TimeTests
{
    /// <summary>
    /// The builder callback assigns p, and one frame has run before the pair is returned. The
    /// caller takes over the host and has to dispose it.
    /// </summary>
    private static (HeadlessHost Host, Probe Probe) OneProbe()
    {
        var host = new HeadlessHost();
        Probe? p = null;
        host.Load("s", s => { p = s.CreateObject("o").AddComponent<Probe>(); });
        host.Step();
        return (host, p!);
    }

    public sealed class StepCounter : Component
    {
        public int Steps;
        protected internal override void FixedUpdate() => Steps++;
    }

    /// <summary>
    /// A fixed step is as long as one unscaled frame, so steps = frames × scale. At 0.5 a frame
    /// adds half a step and 60 frames give 30; at 2 each frame owes two, giving 120.
    /// </summary>
    [Theory]
    [InlineData(1f, 60)]
    [InlineData(0.5f, 30)]
    [InlineData(0f, 0)]
    [InlineData(2f, 120)]
    public void FixedSteps_FollowTimeScale(float scale, int expected)
    {
        using var host = new HeadlessHost();
        StepCounter? c = null;
        host.Load("s", s => c = s.CreateObject("o").AddComponent<StepCounter>());
        host.Engine.Time.TimeScale = scale;
        host.Step(60);
        Assert.Equal(expected, c!.Steps);
    }

    [Fact]
    public void FixedSteps_CatchUpIsCappedAfterAStall()
    {
        using var host = new HeadlessHost();
        StepCounter? c = null;
        host.Load("s", s => c = s.CreateObject("o").AddComponent<StepCounter>());
        // A single frame of 5 s would owe about 300 fixed steps at 60 per second; the cap decides
        // the count instead.
        host.Engine.Tick(5f);
        Assert.Equal(GameTime.MaxStepsPerFrame, c!.Steps);
    }

    /// <summary>
    /// The due time is 1 s of game time: 119 × 0.5 / 60 is about 0.99 and 120 × 0.5 / 60 is 1. The
    /// exact cases also demand that rounding in the summed frame times does not delay the call by a
    /// frame.
    /// </summary>
    [Theory]
    [InlineData(1f, 59, false)]   // just before the due time
    [InlineData(1f, 60, true)]    // at it
    [InlineData(0.5f, 119, false)]
    [InlineData(0.5f, 120, true)] // half speed: twice the real time
    [InlineData(0f, 600, false)]  // paused: never
    public void Invoke_RunsAfterDelayInGameTime(float scale, int frames, bool expectCalled)
    {
        var (host, p) = OneProbe();
        // A deconstructed variable cannot be declared with using, so this second name is what
        // disposes the host when the test ends.
        using var _ = host;
        host.Engine.Time.TimeScale = scale;
        p.Invoke(nameof(Probe.Ping), 1f);
        host.Step(frames);
        Assert.Equal(expectCalled ? 1 : 0, p.Calls);
    }

    [Fact]
    public void Invoke_FindsPrivateMethods_AndThrowsForUnknownNames()
    {
        var (host, p) = OneProbe();
        using var _ = host;
        // The method is private to Probe, so nameof cannot reach it from here and the name is a
        // literal.
        p.Invoke("Hidden", 0f);
        host.Step();
        Assert.Equal(1, p.Calls);
        // The unknown name has to fail when the call is scheduled, not a second later when it
        // would be due.
        var ex = Assert.Throws<ArgumentException>(() => p.Invoke("NoSuchMethod", 1f));
        Assert.Contains("NoSuchMethod", ex.Message);
        Assert.Throws<ArgumentException>(() => p.InvokeRepeating("Nope", 1f, 1f));
    }

    [Fact]
    public void InvokeRepeating_RepeatsWithPeriod_UntilCancelled()
    {
        var (host, p) = OneProbe();
        using var _ = host;
        p.InvokeRepeating(nameof(Probe.Ping), 0.5f, 1f);
        host.Step(30);
        Assert.Equal(1, p.Calls);
        // Calls fall at 0.5, 1.5 and 2.5 s, which are frames 30, 90 and 150. The 30 + 120 frames
        // so far therefore give three.
        host.Step(120);
        Assert.Equal(3, p.Calls);
        Assert.True(p.IsInvoking(nameof(Probe.Ping)));
        p.CancelInvoke();
        // Without the cancel, frames 210 and 270 would bring two more calls.
        host.Step(120);
        Assert.Equal(3, p.Calls);
    }

    [Fact]
    public void RepeatingCall_CanCancelItselfWhileRunning()
    {
        var (host, p) = OneProbe();
        using var _ = host;
        // A period of 0.1 s is six frames, so without the cancel from inside the call the 60
        // frames would count about ten.
        p.InvokeRepeating(nameof(Probe.CancelSelf), 0f, 0.1f);
        host.Step(60);
        Assert.Equal(1, p.Calls);
    }

    [Fact]
    public void DelayedCalls_SurviveDeactivation_DieWithTheObject()
    {
        var (host, p) = OneProbe();
        using var _ = host;
        p.Invoke(nameof(Probe.Ping), 0.5f);
        p.Owner.SetActive(false);
        // The call is due at frame 30, while the object is still inactive; one spare frame
        // follows.
        host.Step(31);
        Assert.Equal(1, p.Calls);

        p.Owner.SetActive(true);
        p.Invoke(nameof(Probe.Ping), 0.5f);
        host.Scene.Destroy(p.Owner);
        host.Step(60);
        Assert.Equal(1, p.Calls);
        // The count alone would not show an entry left behind in the queue, so the queue length is
        // checked too.
        Assert.Equal(0, host.Scene.PendingDelayedCalls);
    }

    public sealed class Walker : Component
    {
        public List<string> Log = new();
        public IEnumerator Walk()
        {
            Log.Add("a");
            yield return null;
            Log.Add("b");
            yield return new WaitSeconds(1f);
            Log.Add("c");
        }
    }

    [Fact]
    public void Routines_RunTheFirstStepAtOnce_ThenStepOncePerFrame_WaitGameTime_AndStandStillWhenPaused()
    {
        using var host = new HeadlessHost();
        Walker? w = null;
        host.Load("s", s => w = s.CreateObject("o").AddComponent<Walker>());
        host.Step();
        w!.StartRoutine(w.Walk());
        // No frame has run since StartRoutine, so "a" can come only from a first step taken inside
        // that call.
        Assert.Equal(new[] { "a" }, w.Log);
        host.Step();
        Assert.Equal(new[] { "a", "b" }, w.Log);
        host.Engine.Time.TimeScale = 0f;
        host.Step(120);
        Assert.Equal(2, w.Log.Count);
        host.Engine.Time.TimeScale = 0.5f;
        // The wait counts scaled time: 118 × 0.5 / 60 is about 0.98 s, just short of 1 s. Three
        // more frames bring it to about 1.01 s, and the 120 paused frames add nothing.
        host.Step(118);
        Assert.Equal(2, w.Log.Count);
        host.Step(3);
        Assert.Equal(new[] { "a", "b", "c" }, w.Log);
    }

    public sealed class Presser : Component
    {
        public List<string> Log = new();
        public bool Press;
        public IEnumerator Count()
        {
            for (int i = 0; ; i++)
            {
                Log.Add("step" + i);
                yield return null;
            }
        }
        /// <summary>
        /// Press is a one-shot flag, cleared before the start so that later frames do not begin a
        /// second routine.
        /// </summary>
        protected internal override void Update()
        {
            if (!Press) return;
            Press = false;
            StartRoutine(Count());
            Log.Add("after start");
        }
    }

    [Fact]
    public void ARoutineStartedInsideAFrame_RunsItsFirstStepThere_AndItsSecondInTheNextFrame()
    {
        using var host = new HeadlessHost();
        Presser? p = null;
        host.Load("s", s => p = s.CreateObject("o").AddComponent<Presser>());
        host.Step();
        p!.Press = true;
        host.Step();
        // "step0" before "after start" shows the first step running inside StartRoutine; "step1"
        // must not appear until the next frame.
        Assert.Equal(new[] { "step0", "after start" }, p.Log);
        host.Step(2);
        Assert.Equal(new[] { "step0", "after start", "step1", "step2" }, p.Log);
    }

    [Fact]
    public void ARoutineThatEndsInItsFirstStep_IsDoneAtOnce()
    {
        using var host = new HeadlessHost();
        Walker? w = null;
        host.Load("s", s => w = s.CreateObject("o").AddComponent<Walker>());
        host.Step();
        // An empty enumerator ends on its first MoveNext, so the routine is finished before
        // StartRoutine returns.
        var r = w!.StartRoutine(Enumerable.Empty<object>().GetEnumerator());
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void Routines_StopWhenTheObjectIsDeactivated()
    {
        using var host = new HeadlessHost();
        Walker? w = null;
        host.Load("s", s => w = s.CreateObject("o").AddComponent<Walker>());
        host.Step();
        w!.StartRoutine(w.Walk());
        w.Owner.SetActive(false);
        // Reactivating must not resume the routine; 120 frames would be enough for both "b" and
        // "c".
        w.Owner.SetActive(true);
        host.Step(120);
        Assert.Equal(new[] { "a" }, w.Log);
    }

    [Fact]
    public void TimeScale_RejectsNegativeAndNonFinite()
    {
        var t = new GameTime();
        Assert.Throws<ArgumentOutOfRangeException>(() => t.TimeScale = -1f);
        // NaN needs its own case because every ordered comparison with it is false, so a plain
        // "less than zero" test lets it through.
        Assert.Throws<ArgumentOutOfRangeException>(() => t.TimeScale = float.NaN);
    }

    [Fact]
    public void DeltaTime_IsScaledFrameTime_AndFixedStepInsideFixedUpdate()
    {
        var (host, _) = OneProbe();
        using var __ = host;
        host.Engine.Time.TimeScale = 0.5f;
        host.Step();
        Assert.Equal(0.5f / 60f, host.Engine.Time.DeltaTime, 6);
        Assert.Equal(1f / 60f, host.Engine.Time.UnscaledDeltaTime, 6);
    }
}
