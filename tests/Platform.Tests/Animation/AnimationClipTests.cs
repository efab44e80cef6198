/*
 * Checks animation clips by stepping a headless host a counted number of frames and comparing the
 * resulting pose with one worked out from the clip's keys or rate. Pose tests build a Rig, add
 * clips to its controller after the scene has loaded, then switch them with bools and triggers
 * between steps. Tests in which a clip moves a kinematic body use PhysicsFixture instead, because
 * there the clip has to advance with the physics steps rather than with the frames. Step counts
 * read as time: 30 frames of 1/60 s are half a second, so changing the frame time or adding a step
 * shifts the expected numbers.
 */
using System.Numerics;
using Knockabout.Platform.Tests.Physics;
using Knockabout.Platform.Animation;
using Knockabout.Platform.Hosting;
using Knockabout.Platform.Physics;
using Knockabout.Platform.SceneGraph;

namespace Knockabout.Platform.Tests.Animation;

public class AnimationClipTests
{
    /// <summary>A scene with one animated object "rig" (the controller) and a child "part"; frames of 1/60 s.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host = new();
        /// <summary>
        /// Filled in by the load callback in the constructor, so a test can use them without null
        /// checks once it holds a Rig.
        /// </summary>
        public SceneObject Root = null!, Part = null!;
        public AnimationController Controller = null!;

        /// <summary>
        /// The extra callback runs last inside the load, when Root, Part and Controller exist, so a
        /// test can add children before the first frame.
        /// </summary>
        public Rig(Action<Scene, Rig>? extra = null)
        {
            Host.Load("anim", s =>
            {
                Root = s.CreateObject("rig");
                Part = Root.CreateChild("part");
                Controller = Root.AddComponent<AnimationController>();
                extra?.Invoke(s, this);
            });
            // One frame runs before the test adds its clips, so a clip's time starts at the test's
            // own first step and 30 steps give 0.5 s of play.
            Host.Step();
        }

        public void Step(int frames = 1) => Host.Step(frames);
        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Gives the size of the turn without its axis or direction; a test that cares about the axis
    /// has to check it separately.
    /// </summary>
    private static float TurnedDegrees(Quaternion from, Quaternion to) => MathUtil.Angle(from, to);

    /// <summary>
    /// Follows one spin through waiting, full speed, coasting and rest. The part starts tilted by
    /// 30° about x, so turning about a world axis instead of its own would show up in its forward
    /// vector.
    /// </summary>
    [Fact]
    public void Spin_TurnsAtItsRateAboutItsOwnAxis_AndEasesToAStopOverItsSpinDown()
    {
        using var r = new Rig();
        r.Part.LocalRotation = MathUtil.FromEuler(30, 0, 0);
        var rest = r.Part.LocalRotation;
        var forward = r.Part.Forward;
        var spin = r.Controller.AddClip(new SpinClip { Target = r.Part, PlayWhile = "play", DegreesPerSecond = 90, SpinUpTime = 0, SpinDownTime = 1 });
        r.Step(30);
        // Exact equality: while its bool has not been set, the clip must not touch the rotation at
        // all.
        Assert.Equal(rest, r.Part.LocalRotation);

        r.Controller.SetBool("play", true);
        r.Step(30);
        // With no spin-up time the full rate applies from the start: 90°/s for 0.5 s is 45°.
        Assert.Equal(45f, TurnedDegrees(rest, r.Part.LocalRotation), 0.1f);
        Assert.True(Vector3.Distance(forward, r.Part.Forward) < 1e-4f, "it turns about its own forward axis");

        // Coasting from 90°/s to rest in 1 s: v = 90(1 - t), so it turns 90t - 45t² more: 33.75° by 0.5 s, 45° by 1 s.
        r.Controller.SetBool("play", false);
        r.Step(30);
        // Half of the one-second spin-down has passed, so half of the 90°/s is left.
        Assert.Equal(45f, spin.Speed, 1);
        // 45° from full speed plus 33.75° of coasting.
        Assert.Equal(78.75f, TurnedDegrees(rest, r.Part.LocalRotation), 0.1f);
        r.Step(30);
        // Exactly zero, not merely small: a leftover speed would make the part creep in the 60
        // frames below.
        Assert.Equal(0f, spin.Speed);
        Assert.Equal(90f, TurnedDegrees(rest, r.Part.LocalRotation), 0.1f);
        var stopped = r.Part.LocalRotation;
        r.Step(60);
        Assert.Equal(stopped, r.Part.LocalRotation);
    }

    /// <summary>
    /// PlayWhile is left unset here, so the clip runs without any bool being switched on.
    /// </summary>
    [Fact]
    public void Spin_PicksUpSpeedOverItsSpinUp()
    {
        using var r = new Rig();
        var spin = r.Controller.AddClip(new SpinClip { Target = r.Part, DegreesPerSecond = 120, SpinUpTime = 1 });
        r.Step(30);
        // v = 120t: 60°/s and 15° turned at 0.5 s; full speed and 60° at 1 s, then 120°/s.
        Assert.Equal(60f, spin.Speed, 1);
        Assert.Equal(15f, TurnedDegrees(Quaternion.Identity, r.Part.LocalRotation), 0.1f);
        r.Step(30);
        Assert.Equal(120f, spin.Speed, 3);
        Assert.Equal(60f, TurnedDegrees(Quaternion.Identity, r.Part.LocalRotation), 0.1f);
    }

    /// <summary>
    /// The position keys dip the part to -0.2 at 0.1 s and bring it back by 0.3 s, so 60 frames
    /// leave ample time for one play to finish.
    /// </summary>
    [Fact]
    public void TriggerClip_PlaysOncePerTrigger_AndConsumesOnlyTheTriggersItPlaysOn()
    {
        using var r = new Rig();
        var squash = r.Controller.AddClip(new KeyframeClip { Target = r.Part, PlayOnTrigger = "jump" }
            .AddPosition(0f, Vector3.Zero).AddPosition(0.1f, new Vector3(0, -0.2f, 0)).AddPosition(0.3f, Vector3.Zero));
        int dips = 0;
        bool down = false;
        void Run(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                r.Step();
                bool now = r.Part.LocalPosition.Y < -0.1f;
                // Counts the moment the part goes below -0.1, not the frames it spends there, so
                // one dip lasting several frames adds one.
                if (now && !down) dips++;
                down = now;
            }
        }

        Run(30);
        Assert.Equal(0, dips);

        // Set twice before a frame runs: a trigger is a flag and not a counter, so the clip plays
        // once.
        r.Controller.SetTrigger("jump");
        r.Controller.SetTrigger("jump");
        Run(60);
        Assert.Equal(1, dips);
        Assert.False(r.Controller.IsTriggerSet("jump"));
        Assert.False(squash.IsPlaying);
        // The clip ends exactly on its last key, leaving no offset to add up over repeated plays.
        Assert.Equal(Vector3.Zero, r.Part.LocalPosition);

        r.Controller.SetTrigger("jump");
        Run(60);
        Assert.Equal(2, dips);

        // A trigger no clip plays on waits for game code to consume it.
        r.Controller.SetTrigger("other");
        r.Step(5);
        Assert.True(r.Controller.IsTriggerSet("other"));
        // Consuming reports whether the trigger was set and clears it, so the second call returns
        // false.
        Assert.True(r.Controller.ConsumeTrigger("other"));
        Assert.False(r.Controller.ConsumeTrigger("other"));
    }

    [Fact]
    public void BoolClip_PlaysOnceWhenTheBoolTurnsTrue_HoldsWhileFalse_AndStartsOverWhenItTurnsTrueAgain()
    {
        using var r = new Rig();
        // A crusher block coming down 2 m in 1 s.
        var down = r.Controller.AddClip(new KeyframeClip { Target = r.Part, PlayWhile = "crush" }
            .AddPosition(0f, new Vector3(0, 2, 0)).AddPosition(1f, Vector3.Zero));
        // Placed by hand at the first key's height, since the clip does not pose the part until
        // its bool turns true.
        r.Part.LocalPosition = new Vector3(0, 2, 0);
        r.Step(30);
        Assert.Equal(2f, r.Part.LocalPosition.Y);

        r.Controller.SetBool("crush", true);
        r.Step(30);
        // Halfway through the 2 m drop.
        Assert.Equal(1f, r.Part.LocalPosition.Y, 3);
        r.Controller.SetBool("crush", false);
        r.Step(30);
        Assert.Equal(1f, r.Part.LocalPosition.Y, 3);
        // Starts again from 2 m. A full 60 frames are given so that the clip reaches its end,
        // where it stops playing although the bool is still true.
        r.Controller.SetBool("crush", true);
        r.Step(60);
        Assert.Equal(0f, r.Part.LocalPosition.Y);
        Assert.False(down.IsPlaying);

        // One frame with the bool false is enough to let the finished clip start again.
        r.Controller.SetBool("crush", false);
        r.Step();
        r.Controller.SetBool("crush", true);
        r.Step(15);
        // A quarter of the drop from the top: 2 - 2 · 0.25 = 1.5. A clip that had stayed at its
        // end would still read 0.
        Assert.Equal(1.5f, r.Part.LocalPosition.Y, 3);
    }

    /// <summary>
    /// Frames are sixtieths of a second against a clip of 1 s. Smooth follows 3t² - 2t³, so t =
    /// 0.25 gives 0.1875 - 0.03125 = 0.15625. At 75 frames the time is 1.25 s: Once holds the last
    /// key at 1, while Loop wraps to 0.25.
    /// </summary>
    [Theory]
    [InlineData(AnimationInterpolation.Linear, AnimationWrap.Once, 15, 0.25f)]
    [InlineData(AnimationInterpolation.Smooth, AnimationWrap.Once, 15, 0.15625f)]
    [InlineData(AnimationInterpolation.Linear, AnimationWrap.Once, 75, 1f)]
    [InlineData(AnimationInterpolation.Linear, AnimationWrap.Loop, 75, 0.25f)]
    [InlineData(AnimationInterpolation.Smooth, AnimationWrap.Loop, 90, 0.5f)]
    public void Keyframes_InterpolateAndWrap(AnimationInterpolation interpolation, AnimationWrap wrap, int frames, float expectedX)
    {
        using var r = new Rig();
        // The later key is added first on purpose: the expected values hold only if keys are
        // played in order of time, whatever order they were added in.
        r.Controller.AddClip(new KeyframeClip { Target = r.Part, Interpolation = interpolation, Wrap = wrap }
            .AddPosition(1f, Vector3.UnitX).AddPosition(0f, Vector3.Zero));
        r.Step(frames);
        Assert.Equal(expectedX, r.Part.LocalPosition.X, 3);
    }

    /// <summary>
    /// A turn from 0° to 360° has the same orientation at both ends, so a shortest arc between them
    /// would not move at all; Euler keys keep the full turn by interpolating the angles.
    /// </summary>
    [Fact]
    public void RotationKeys_InEulerAnglesTurnAllTheWay_QuaternionsTakeTheShortestArc_AndScaleFollows()
    {
        using var r = new Rig(extra: (_, rig) => rig.Part.CreateChild("other"));
        var other = r.Part.Find("other")!;
        r.Controller.AddClip(new KeyframeClip { Target = r.Part }
            .AddRotation(0f, Vector3.Zero).AddRotation(1f, new Vector3(0, 360, 0))
            .AddScale(0f, Vector3.One).AddScale(1f, new Vector3(3, 3, 3)));
        // Names its target instead of holding a reference; the name is looked up below the
        // controller's object.
        r.Controller.AddClip(new KeyframeClip { TargetName = "other" }
            .AddRotation(0f, Quaternion.Identity).AddRotation(1f, MathUtil.FromEuler(0, 270, 0)));
        r.Step(15);
        // A quarter of the way: +90° about y for the Euler keys, -22.5° (a quarter of the short way round) for the others.
        Assert.Equal(90f, MathUtil.ToEuler(r.Part.LocalRotation).Y, 1);
        // Scale runs from 1 to 3, so a quarter of the way is 1 + 2 · 0.25.
        Assert.Equal(1.5f, r.Part.LocalScale.X, 3);
        Assert.Equal(360f - 22.5f, MathUtil.ToEuler(other.LocalRotation).Y, 1);
        r.Step(30);
        // At 45 frames, three quarters of the full turn, the Euler keys have gone past 180°
        // without turning back.
        Assert.Equal(270f, MathUtil.ToEuler(r.Part.LocalRotation).Y, 1);
    }

    /// <summary>
    /// Scales both clip kinds by the engine's time scale. At 0.5, half a second of host time is
    /// 0.25 s of game time: 22.5° and 0.25 m. At 0 nothing moves.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0f)]
    public void Clips_RunInGameTime(float timeScale)
    {
        using var r = new Rig(extra: (_, rig) => rig.Root.CreateChild("slider"));
        var slider = r.Root.Find("slider")!;
        r.Controller.AddClip(new SpinClip { Target = r.Part, DegreesPerSecond = 90, SpinUpTime = 0 });
        r.Controller.AddClip(new KeyframeClip { Target = slider }.AddPosition(0f, Vector3.Zero).AddPosition(1f, Vector3.UnitX));
        r.Host.Engine.Time.TimeScale = timeScale;
        r.Host.Run(0.5f);
        Assert.Equal(45f * timeScale, TurnedDegrees(Quaternion.Identity, r.Part.LocalRotation), 0.1f);
        Assert.Equal(0.5f * timeScale, slider.LocalPosition.X, 2);
    }

    [Fact]
    public void DisabledController_FreezesItsObjectsWhereTheyAre_AndGoesOnFromThere()
    {
        using var r = new Rig();
        r.Controller.AddClip(new KeyframeClip { Target = r.Part, Wrap = AnimationWrap.Loop }
            .AddPosition(0f, Vector3.Zero).AddPosition(2f, new Vector3(2, 0, 0)));
        // Without a target the clip turns the controller's own object, which is why Root is
        // checked below.
        r.Controller.AddClip(new SpinClip { DegreesPerSecond = 90, SpinUpTime = 0 });
        r.Step(30);
        var (x, turn) = (r.Part.LocalPosition.X, r.Root.LocalRotation);
        Assert.Equal(0.5f, x, 3);

        // The 60 frames spent disabled must not count as clip time. After enabling, 30 more frames
        // bring the total to 1 s: 1 m and 90°.
        r.Controller.Enabled = false;
        r.Step(60);
        Assert.Equal(x, r.Part.LocalPosition.X);
        Assert.Equal(turn, r.Root.LocalRotation);

        r.Controller.Enabled = true;
        r.Step(30);
        Assert.Equal(1f, r.Part.LocalPosition.X, 3);
        Assert.Equal(90f, TurnedDegrees(Quaternion.Identity, r.Root.LocalRotation), 0.1f);
    }

    /// <summary>
    /// Covers both ways a clip finds its object, by reference and by name, since each has to lead
    /// to the copy's own child after instantiating.
    /// </summary>
    [Fact]
    public void ACopy_AnimatesItsOwnObjects_NotTheTemplatesNorTheOriginals()
    {
        using var host = new HeadlessHost();
        var template = new ObjectTemplate("fan");
        var blades = template.Prototype.CreateChild("blades");
        var spring = template.Prototype.CreateChild("spring");
        var controller = template.Prototype.AddComponent<AnimationController>();
        // Zero spin-up and spin-down make each angle simply 90°/s times the time played.
        controller.AddClip(new SpinClip { Target = blades, PlayWhile = "play", DegreesPerSecond = 90, SpinUpTime = 0, SpinDownTime = 0 });
        controller.AddClip(new KeyframeClip { TargetName = "spring", PlayOnTrigger = "jump" }
            .AddPosition(0f, Vector3.Zero).AddPosition(0.5f, Vector3.UnitY));
        SceneObject a = null!, b = null!;
        host.Load("s", s =>
        {
            a = s.Instantiate(template);
            b = s.Instantiate(template);
        });
        host.Step();
        var ac = a.GetComponent<AnimationController>()!;
        var bc = b.GetComponent<AnimationController>()!;
        // The reference was redirected to the copy's blades, while the template's clip still
        // points to the prototype's.
        Assert.Same(a.Find("blades"), ac.Clips[0].Target);
        Assert.Same(blades, controller.Clips[0].Target);

        // A bool on one copy and a trigger on the other: if the copies shared parameters, both
        // would spin and both springs would move.
        ac.SetBool("play", true);
        bc.SetTrigger("jump");
        host.Step(30);
        Assert.Equal(45f, TurnedDegrees(Quaternion.Identity, a.Find("blades")!.LocalRotation), 0.1f);
        Assert.Equal(Quaternion.Identity, b.Find("blades")!.LocalRotation);
        Assert.Equal(Quaternion.Identity, blades.LocalRotation);
        // The spring has just reached its last key, at 0.5 s.
        Assert.Equal(1f, b.Find("spring")!.LocalPosition.Y, 3);
        Assert.Equal(Vector3.Zero, a.Find("spring")!.LocalPosition);
        Assert.Equal(Vector3.Zero, spring.LocalPosition);

        // A copy of a spinning object spins its own blades on from where they were; the original's go on at their own rate.
        var c = host.Scene.Instantiate(a, null, null, null);
        host.Step(30);
        // The new copy was never told to play, so its playing state came along with it. Both
        // blades go from 45° to 90°; two controllers driving the same blades would have taken them
        // further.
        Assert.Equal(90f, TurnedDegrees(Quaternion.Identity, a.Find("blades")!.LocalRotation), 0.1f);
        Assert.Equal(90f, TurnedDegrees(Quaternion.Identity, c.Find("blades")!.LocalRotation), 0.1f);
        ac.SetBool("play", false);
        host.Step(30);
        Assert.Equal(90f, TurnedDegrees(Quaternion.Identity, a.Find("blades")!.LocalRotation), 0.1f);
        // Stopping the original leaves the copy running: 90° plus another 45°.
        Assert.Equal(135f, TurnedDegrees(Quaternion.Identity, c.Find("blades")!.LocalRotation), 0.1f);
    }

    /// <summary>
    /// The paddle moves at 1 m/s from x = 0 and must meet the ball at 1.2 on its way to x = 2.
    /// </summary>
    [Fact]
    public void AKinematicBodyTarget_IsMovedThroughPhysics_AndPushesWhatItMeets()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var paddle = f.Box("paddle", new Vector3(0, 0.6f, 0), new Vector3(0.2f, 1, 2), kinematic: true);
        var controller = paddle.AddComponent<AnimationController>();
        // No target is set, so the clip drives the paddle, the body that carries the controller.
        controller.AddClip(new KeyframeClip().AddPosition(0f, new Vector3(0, 0.6f, 0)).AddPosition(3f, new Vector3(3, 0.6f, 0)));
        var ball = f.Ball("ball", new Vector3(1.2f, 0.5f, 0));
        var log = ball.AddComponent<ContactLog>();
        f.Step(120);

        Assert.Equal(2f, paddle.Position.X, 1);
        // A single enter shows that the paddle reached the ball by contact and did not jump in and
        // out of it.
        Assert.Equal(1, log.Count("enter", "paddle"));
        Assert.True(ball.Position.X > paddle.Position.X + 0.55f, $"the ball is pushed ahead: ball {ball.Position.X}, paddle {paddle.Position.X}");
    }

    /// <summary>Writes down where an object is at the start of every physics step (where the last step left it).</summary>
    private sealed class StepWatch : Component
    {
        /// <summary>
        /// Must be set before the first physics step, as FixedUpdate reads it without a check.
        /// </summary>
        public SceneObject? Watched;
        public readonly List<Vector3> Positions = new();
        protected internal override void FixedUpdate() => Positions.Add(Watched!.Position);
    }

    /// <summary>
    /// At 20 fps a frame holds several physics steps, at 144 some frames hold none. A clip advanced
    /// per frame would move the paddle in jumps, 0.075 m in one step and nothing in the next,
    /// instead of 0.025 m in each.
    /// </summary>
    [Theory]
    [InlineData(20)]
    [InlineData(60)]
    [InlineData(144)]
    public void AClipMovingABody_StepsWithPhysics_OneStepsWorthEveryStep_AtAnyFrameRate(int fps)
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var paddle = f.Box("paddle", new Vector3(0, 0.6f, 0), new Vector3(0.2f, 1, 2), kinematic: true);
        // 1.5 m/s along x for 2 s.
        paddle.AddComponent<AnimationController>().AddClip(new KeyframeClip().AddPosition(0f, new Vector3(0, 0.6f, 0)).AddPosition(2f, new Vector3(3, 0.6f, 0)));
        var ball = f.Ball("ball", new Vector3(1.2f, 0.5f, 0));
        var watch = f.Scene.CreateObject("watch").AddComponent<StepWatch>();
        watch.Watched = paddle;
        f.Host.FrameTime = 1f / fps;
        float ballTop = 0f;
        // As many frames as the rate makes one second, within the clip's 2 s, so the paddle is
        // still moving at the end.
        for (int i = 0; i < fps; i++)
        {
            f.Step();
            ballTop = MathF.Max(ballTop, ball.GetComponent<RigidBody>()!.Velocity.X);
        }

        var p = watch.Positions;
        // Two steps short of 60 are allowed, since frame times need not add up to whole physics
        // steps.
        Assert.True(p.Count >= 58, $"{fps} fps: {p.Count} steps in a second");
        // Starts at 2 to leave out the first interval, in which the clip may not have begun to
        // move the paddle.
        for (int i = 2; i < p.Count; i++)
        {
            float moved = p[i].X - p[i - 1].X;
            Assert.True(MathF.Abs(moved - 1.5f / 60f) < 1e-3f, $"{fps} fps: step {i} moved the paddle {moved:F4} m, not {1.5f / 60f:F4}");
        }
        // The ball picks up nearly the paddle's 1.5 m/s, which needs the physics to see the paddle
        // as moving and not as being set down anew at each step.
        Assert.True(ballTop > 1.4f, $"{fps} fps: the ball it met only reached {ballTop:F2} m/s");
    }

    /// <summary>
    /// The lift clip moves a body and steps with physics, while the lamp clip poses a plain object.
    /// The trigger therefore has to stay set until both have seen it, yet start neither of them
    /// twice.
    /// </summary>
    [Theory]
    [InlineData(20)]
    [InlineData(144)]
    public void OneTrigger_PlaysBothTheClipThatMovesABody_AndTheOneThatPosesAnObject_OnceEach(int fps)
    {
        using var f = new PhysicsFixture();
        var root = f.Box("lift", new Vector3(0, 1, 0), kinematic: true);
        var lamp = root.CreateChild("lamp");
        var controller = root.AddComponent<AnimationController>();
        var lift = controller.AddClip(new KeyframeClip { PlayOnTrigger = "go" }
            .AddPosition(0f, new Vector3(0, 1, 0)).AddPosition(0.2f, new Vector3(0, 1.5f, 0)).AddPosition(0.4f, new Vector3(0, 1, 0)));
        var blink = controller.AddClip(new KeyframeClip { Target = lamp, PlayOnTrigger = "go" }
            .AddScale(0f, Vector3.One).AddScale(0.2f, new Vector3(2, 2, 2)).AddScale(0.4f, Vector3.One));
        f.Host.FrameTime = 1f / fps;
        f.Step(3);

        // Runs one second, well past the clips' 0.4 s, and keeps the highest values seen. Sampling
        // once per frame can miss the exact peak, hence limits slightly under 1.5 and 2.
        void PlaysBoth(string round)
        {
            float liftTop = 0f, lampTop = 0f;
            for (int i = 0; i < fps; i++)
            {
                f.Step();
                liftTop = MathF.Max(liftTop, root.Position.Y);
                lampTop = MathF.Max(lampTop, lamp.LocalScale.X);
            }
            Assert.False(controller.IsTriggerSet("go"));
            Assert.False(lift.IsPlaying);
            Assert.False(blink.IsPlaying);
            Assert.True(liftTop > 1.45f, $"{fps} fps, {round}: the lift rose to {liftTop:F2} only");
            Assert.True(lampTop > 1.9f, $"{fps} fps, {round}: the lamp grew to {lampTop:F2} only");
            Assert.Equal(1f, root.Position.Y, 2);
            Assert.Equal(Vector3.One, lamp.LocalScale);
        }

        controller.SetTrigger("go");
        PlaysBoth("first");

        // Game code takes a trigger back after only some of the clips saw it: the next one plays them all again.
        controller.SetTrigger("go");
        // At 144 fps this single frame may hold no physics step, so the lamp may have started
        // while the lift has not seen the trigger.
        f.Step();
        controller.ResetTrigger("go");
        // A second for whatever did start to run out, so the next round begins from rest. A clip
        // still remembering the withdrawn trigger would miss the new one.
        f.Step(fps);
        controller.SetTrigger("go");
        PlaysBoth("after a trigger taken back");
    }

    /// <summary>
    /// Wrong values are refused where they are set, before any clip plays.
    /// </summary>
    [Fact]
    public void BadSetUp_IsRefused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new KeyframeClip().AddPosition(-1f, Vector3.Zero));
        // NaN needs its own case: it compares false with everything, so a plain "less than zero"
        // test would let it through.
        Assert.Throws<ArgumentOutOfRangeException>(() => new KeyframeClip().AddScale(float.NaN, Vector3.One));
        Assert.Throws<ArgumentOutOfRangeException>(() => new SpinClip { SpinDownTime = -1 });
        var template = new ObjectTemplate("t");
        var clip = template.Prototype.AddComponent<AnimationController>().AddClip(new SpinClip());
        // A clip belongs to one controller; handing it to a second one throws.
        Assert.Throws<InvalidOperationException>(() => template.Prototype.CreateChild("c").AddComponent<AnimationController>().AddClip(clip));
    }
}
