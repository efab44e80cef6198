/*
 * Checks that a body with ContactsOnly set still delivers contact callbacks to both parties while
 * it pushes nothing. Both tests build a scene with PhysicsFixture, attach ContactLog components,
 * drive a kinematic box by its velocity, and compare the logged events with the motion. The first
 * sends a probe right through four kinds of target; the second flips the flag in mid-push to show
 * that the existing contact outlives the switch.
 */
using System.Numerics;
using Knockabout.Platform.Physics;

namespace Knockabout.Platform.Tests.Physics;

/// <summary>A contacts-only body (the editor's carried preview) hears what it touches but pushes nothing.</summary>
public class ContactsOnlyTests
{
    [Theory]
    [InlineData("dynamic")]
    [InlineData("sleeping")]
    [InlineData("kinematic")]
    [InlineData("static")]
    public void ContactsOnlyBody_MovingThroughAnother_ReportsEnterStayExitOnBothSides_AndLeavesItWhereItWas(string kind)
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var target = f.Box("target", new Vector3(0, 0.5f, 0), body: kind != "static", kinematic: kind == "kinematic", mass: 2f);
        var targetLog = target.AddComponent<ContactLog>();
        f.Step(kind == "sleeping" ? 120 : 30);
        if (kind == "sleeping") Assert.True(target.GetComponent<RigidBody>()!.IsSleeping);
        // Read after settling, so that drift from landing is not mistaken for a push by the probe.
        var rest = target.Position;

        // Kept 0.1 m above the floor, so the floor is no party to it.
        var probe = f.Box("probe", new Vector3(-3, 0.6f, 0), kinematic: true);
        var probeBody = probe.GetComponent<RigidBody>()!;
        probeBody.ContactsOnly = true;
        var probeLog = probe.AddComponent<ContactLog>();
        probeBody.Velocity = new Vector3(1.5f, 0, 0);
        var farthest = 0f;
        // 240 frames of 1/60 s are 4 s, so 1.5 m/s takes the probe from x = -3 to about 3. The
        // unit boxes overlap while x lies between -1 and 1, about 80 frames, well over the 30
        // stays required below.
        for (int i = 0; i < 240; i++)
        {
            f.Step();
            farthest = MathF.Max(farthest, Vector3.Distance(rest, target.Position));
        }

        Assert.True(probe.Position.X > 2.5f, $"the probe went on through: x = {probe.Position.X}");
        Assert.True(farthest < 1e-3f, $"the {kind} target was moved {farthest} m");
        // The static target has no RigidBody, so there is no velocity to check in that case.
        if (target.GetComponent<RigidBody>() is { } body) Assert.True(body.Velocity.Length() < 1e-3f, $"v = {body.Velocity}");
        foreach (var (log, other) in new[] { (probeLog, "target"), (targetLog, "probe") })
        {
            Assert.Equal(1, log.Count("enter", other));
            Assert.Equal(1, log.Count("exit", other));
            Assert.True(log.Count("stay", other) > 30, $"{other}: stays {log.Count("stay", other)}");
        }
        // Normals point from the other party towards the receiver: the probe came in along +x.
        Assert.True(probeLog.Entries.First(e => e.Kind == "enter").Normals[0].X < -0.99f);
        // The target can also log the floor, so its entry is picked by name as well as by kind.
        Assert.True(targetLog.Entries.First(e => e.Kind == "enter" && e.Other == "probe").Normals[0].X > 0.99f);
    }

    [Fact]
    public void SwitchedOnWhilePushing_StopsPushingAtOnce_WithoutANewEnter()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var crate = f.Box("crate", new Vector3(0, 0.5f, 0));
        var log = crate.AddComponent<ContactLog>();
        // Two half widths of 0.5 leave a gap of 0.05 m, which 1 m/s closes in about 3 frames.
        var pusher = f.Box("pusher", new Vector3(-1.05f, 0.6f, 0), kinematic: true);
        var pusherBody = pusher.GetComponent<RigidBody>()!;
        pusherBody.Velocity = new Vector3(1f, 0, 0);
        f.Step(60);
        var crateBody = crate.GetComponent<RigidBody>()!;
        Assert.True(crateBody.Velocity.X > 0.5f, $"pushed along: v = {crateBody.Velocity}");

        pusherBody.ContactsOnly = true;
        f.Step(30);
        Assert.True(crateBody.Velocity.Length() < 0.05f, $"the crate stopped: v = {crateBody.Velocity}");
        // The pusher is still inside the crate here, so a second enter or an exit would mean the
        // switch had rebuilt the contact.
        Assert.Equal(1, log.Count("enter", "pusher"));
        Assert.Equal(0, log.Count("exit", "pusher"));

        // Switched back off while overlapping, it pushes again.
        var before = crate.Position.X;
        pusherBody.ContactsOnly = false;
        f.Step(30);
        Assert.True(crate.Position.X > before + 0.2f, $"pushed again: {before} -> {crate.Position.X}");
        Assert.Equal(1, log.Count("enter", "pusher"));
    }
}
