/*
 * Compares NudgeAngularVelocity with assigning AngularVelocity, on an awake body and on sleeping
 * ones. The fixture supplies the boxes, and the state is read before and after a step, to tell an
 * immediate change from one that lasts.
 */
using System.Numerics;
using Knockabout.Platform.Physics;

namespace Knockabout.Platform.Tests.Physics;

/// <summary>A nudge adds spin to an awake body as a set would, and leaves a sleeping body asleep and as it was.</summary>
public class NudgeTests
{
    [Fact]
    public void Nudge_AddsToTheSpinOfAnAwakeBody()
    {
        using var f = new PhysicsFixture();
        // With no gravity and no angular drag nothing else alters the spin, so 1 + 0.5 must read
        // 1.5 at once and still after a step.
        f.Physics.Gravity = Vector3.Zero;
        var body = f.Box("box", new Vector3(0, 5, 0)).GetComponent<RigidBody>()!;
        body.AngularDrag = 0f;
        body.AngularVelocity = new Vector3(0, 1, 0);
        f.Step();

        body.NudgeAngularVelocity(new Vector3(0, 0.5f, 0));

        Assert.Equal(1.5f, body.AngularVelocity.Y, 3);
        f.Step();
        Assert.Equal(1.5f, body.AngularVelocity.Y, 2);
    }

    [Fact]
    public void Nudge_LeavesASleepingBodyAsleep_WhereASetWakesIt()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        // The boxes are 4 m apart, so waking one cannot disturb the other through contact.
        var nudged = f.Box("nudged", new Vector3(-2, 0.5f, 0)).GetComponent<RigidBody>()!;
        var set = f.Box("set", new Vector3(2, 0.5f, 0)).GetComponent<RigidBody>()!;
        nudged.Sleep();
        set.Sleep();
        f.Step(2);
        Assert.True(nudged.IsSleeping && set.IsSleeping);
        // The nudged body must match this recorded value exactly, so even a stored but not yet
        // applied spin would fail.
        var asleep = nudged.AngularVelocity;

        nudged.NudgeAngularVelocity(new Vector3(0, 0.01f, 0));
        set.AngularVelocity = new Vector3(0, 0.01f, 0);
        f.Step();

        Assert.True(nudged.IsSleeping);
        Assert.Equal(asleep, nudged.AngularVelocity);
        Assert.False(set.IsSleeping);
    }
}
