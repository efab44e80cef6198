/*
 * Covers how trigger colliders report what enters and leaves them, including overlaps that begin
 * or end without motion: switching on, teleporting, destroying, or asking for re-entry. Each test
 * builds a small scene in a PhysicsFixture, attaches ContactLog components, steps the simulation
 * and compares the recorded entries. An entry pairs "tenter" or "texit" with the other object's
 * name, and the logs are read after a step has had the chance to report.
 */
using System.Numerics;
using Knockabout.Platform.Physics;
using Knockabout.Platform.SceneGraph;

namespace Knockabout.Platform.Tests.Physics;

public class TriggerTests
{
    /// <summary>
    /// Builds a trigger box without a body and hands back its log. IsTrigger is set before the
    /// caller's first step, so the box does not act as a solid in between.
    /// </summary>
    private static (SceneObject Zone, ContactLog Log) Zone(PhysicsFixture f, Vector3 at, Vector3 size, string name = "zone")
    {
        var o = f.Box(name, at, size, body: false);
        o.GetComponent<BoxCollider>()!.IsTrigger = true;
        return (o, o.AddComponent<ContactLog>());
    }

    [Fact]
    public void Trigger_SeesDynamicKinematicAndStaticColliders_EnterAndLeave()
    {
        using var f = new PhysicsFixture();
        var (_, zone) = Zone(f, new Vector3(0, 5, 0), new Vector3(4, 2, 4));
        var ball = f.Ball("ball", new Vector3(0, 7, 0));            // falls through
        var ballLog = ball.AddComponent<ContactLog>();
        // At 6 m/s it stands at x = -3 after the first 30 steps and at x = 6 after all 120, well
        // past the zone's far side at x = 2.
        var slider = f.Box("slider", new Vector3(-6, 5, 0), kinematic: true);
        slider.GetComponent<RigidBody>()!.Velocity = new Vector3(6, 0, 0);   // crosses in 2 s
        var crate = f.Box("crate", new Vector3(0, 5, 10), body: false);   // static, placed by hand

        f.Step(30);
        Assert.Equal(1, zone.Count("tenter", "ball"));
        Assert.Equal(1, ballLog.Count("tenter", "zone"));
        // A collider without a body is moved here by assigning its position, so the zone has to
        // notice a jump rather than a simulated motion.
        crate.Position = new Vector3(1, 5, 1);
        f.Step(90);
        Assert.True(ball.Position.Y < 0f, "a trigger does not hold anything up");
        Assert.Equal(1, zone.Count("texit", "ball"));
        Assert.Equal(1, ballLog.Count("texit", "zone"));
        Assert.Equal(1, zone.Count("tenter", "slider"));
        Assert.Equal(1, zone.Count("texit", "slider"));
        Assert.Equal(1, zone.Count("tenter", "crate"));
        crate.Position = new Vector3(0, 5, 10);
        f.Step();
        Assert.Equal(1, zone.Count("texit", "crate"));
        // One enter and one exit for each of the three objects; a repeated or stray event would
        // break this total.
        Assert.Equal(6, zone.Entries.Count);
    }

    [Fact]
    public void TriggerOnKinematicBody_MovingOverStaticColliders_ReportsThem()
    {
        using var f = new PhysicsFixture();
        f.Box("post1", new Vector3(2, 0, 0), body: false);
        f.Box("post2", new Vector3(4, 0, 0), body: false);
        var sweeper = f.Scene.CreateObject("sweeper");
        // The body sits on the parent and the trigger on its child. The parent's log must still
        // receive the events, while the post's log names the child that carries the collider. At 3
        // m/s for 2 s the sweeper ends at x = 6, beyond both posts.
        sweeper.AddComponent<RigidBody>().IsKinematic = true;
        var probe = f.Scene.CreateObject("probe", sweeper);
        var sphere = probe.AddComponent<SphereCollider>();
        sphere.Radius = 0.4f;
        sphere.IsTrigger = true;
        var bodyLog = sweeper.AddComponent<ContactLog>();
        var post1Log = f.Scene.Roots.First(r => r.Name == "post1").AddComponent<ContactLog>();
        sweeper.GetComponent<RigidBody>()!.Velocity = new Vector3(3, 0, 0);
        f.Step(120);
        Assert.Equal(new[] { "tenter:post1", "texit:post1", "tenter:post2", "texit:post2" }, bodyLog.Kinds);
        Assert.Equal(new[] { "tenter:probe", "texit:probe" }, post1Log.Kinds);
    }

    [Fact]
    public void BodyAsleepInsideTrigger_DoesNotLeaveIt()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var (_, zone) = Zone(f, new Vector3(0, 1, 0), new Vector3(3, 2, 3));
        var ball = f.Ball("ball", new Vector3(0, 0.5f, 0));
        // Long enough for the ball to settle and fall asleep. A sleeping body must still count as
        // inside, so the log may hold nothing but the first enter.
        f.Step(300);
        Assert.True(ball.GetComponent<RigidBody>()!.IsSleeping, "the ball fell asleep");
        Assert.Equal(new[] { "tenter:ball" }, zone.Kinds);
        // Woken by a push out of the zone, it leaves once.
        ball.GetComponent<RigidBody>()!.AddForce(new Vector3(6, 0, 0), ForceMode.VelocityChange);
        f.Step(60);
        Assert.Equal(new[] { "tenter:ball", "texit:ball" }, zone.Kinds);
    }

    [Fact]
    public void ColliderDestroyedInsideTrigger_Leaves()
    {
        using var f = new PhysicsFixture();
        var (_, zone) = Zone(f, Vector3.Zero, new Vector3(3, 3, 3));
        var crate = f.Box("crate", Vector3.Zero, body: false);
        f.Step();
        // The crate never moves out, so the exit has to come from its destruction; two steps leave
        // room for both the removal and the report.
        f.Scene.Destroy(crate);
        f.Step(2);
        Assert.Equal(new[] { "tenter:crate", "texit:crate" }, zone.Kinds);
    }

    /// <summary>A trigger switched on over a crate, or a crate switched on inside a trigger, in each way it can happen.</summary>
    [Theory]
    [InlineData("trigger enabled")]
    [InlineData("trigger object activated")]
    [InlineData("collider enabled")]
    [InlineData("asleep body, trigger enabled")]
    [InlineData("static trigger, kinematic crate")]
    [InlineData("trigger on a kinematic body, static crate")]
    public void AnOverlapThatExistsWhenSwitchedOn_EntersOnTheFirstStep(string kind)
    {
        using var f = new PhysicsFixture();
        f.Floor();
        // The box spans y = 0 to 2, standing on the floor without reaching into it, so the logs
        // below expect the crate alone. The wording of kind drives the setup: its start decides
        // whether the zone has a body, its end whether the crate has one.
        var zone = f.Box("zone", new Vector3(0, 1, 0), new Vector3(3, 2, 3), body: kind.StartsWith("trigger on"), kinematic: true);
        var trigger = zone.GetComponent<BoxCollider>()!;
        trigger.IsTrigger = true;
        var log = zone.AddComponent<ContactLog>();
        var crate = f.Box("crate", new Vector3(0, 0.5f, 0), body: !kind.EndsWith("static crate"), kinematic: !kind.StartsWith("asleep"));
        var crateCollider = crate.GetComponent<BoxCollider>()!;
        Action switchOn = kind switch
        {
            "trigger object activated" => () => zone.SetActive(true),
            "collider enabled" => () => crateCollider.Enabled = true,
            "static trigger, kinematic crate" or "trigger on a kinematic body, static crate" => () => { },
            _ => () => trigger.Enabled = true,
        };
        // Whatever will be switched on is switched off before the first step, so the overlap
        // cannot be reported early. The two cases for static and kinematic pairs switch nothing
        // off; their enter may already be logged before switchOn, which is why the empty check
        // below skips them.
        if (kind == "trigger object activated") zone.SetActive(false);
        else if (kind == "collider enabled") crateCollider.Enabled = false;
        else if (!kind.Contains(',') || kind.StartsWith("asleep")) trigger.Enabled = false;
        f.Step(kind.StartsWith("asleep") ? 200 : 5);
        if (kind.StartsWith("asleep")) Assert.True(crate.GetComponent<RigidBody>()!.IsSleeping, "the crate fell asleep");
        if (!kind.Contains(',') || kind.StartsWith("asleep")) Assert.Empty(log.Entries);

        switchOn();
        f.Step();
        Assert.Equal(new[] { "tenter:crate" }, log.Kinds);
        // Further steps with the overlap unchanged must not report it again.
        f.Step(10);
        Assert.Equal(new[] { "tenter:crate" }, log.Kinds);
    }

    [Fact]
    public void ReenterTriggers_BodiesInsideEnterOnceMore_WithoutLeaving_ScenerySeenOnce()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var (_, zone) = Zone(f, new Vector3(0, 0.5f, 0), new Vector3(3, 2, 3));
        var crate = f.Box("crate", new Vector3(0, 0.5f, 0), kinematic: true);
        f.Box("post", new Vector3(1, 0.5f, 1), new Vector3(0.2f, 1, 0.2f), body: false);
        f.Step(5);
        // This zone reaches down to y = -0.5, so the floor is inside it too. The names are sorted
        // because the order of enters is not what is being tested.
        Assert.Equal(new[] { "tenter:crate", "tenter:floor", "tenter:post" }, zone.Kinds.Order());
        zone.Entries.Clear();

        // The crate comes alive too (as props do when play starts): still one entry, no exit.
        crate.GetComponent<RigidBody>()!.IsKinematic = false;
        // Only the crate, which has a body, is announced again; the floor and the post have none
        // and stay silent. No exit comes before the second enter, so a listener must cope with two
        // enters in a row.
        f.Physics.ReenterTriggers();
        f.Step();
        Assert.Equal(new[] { "tenter:crate" }, zone.Kinds);
        f.Step(30);
        Assert.Equal(new[] { "tenter:crate" }, zone.Kinds);

        // Pushed out, it leaves once.
        crate.GetComponent<RigidBody>()!.Velocity = new Vector3(8, 0, 0);
        // At 8 m/s, 40 steps cover up to about 5.3 m, friction aside, while the zone ends 1.5 m
        // from its centre.
        f.Step(40);
        Assert.Equal(new[] { "tenter:crate", "texit:crate" }, zone.Kinds);
    }
}
