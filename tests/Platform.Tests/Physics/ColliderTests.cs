/*
 * Checks how colliders tie scene objects to the simulation: which body they join, how they follow
 * moves, scale and size, and what disabling them or making them triggers does. Rays serve as the
 * measuring tool, since the hit distance gives away where a surface lies. Several rays are cast
 * straight after a change with no step between, so those changes must already be visible to
 * queries. Contact events recorded by ContactLog cover the trigger overlap.
 */
using System.Numerics;
using static Knockabout.Platform.Tests.Physics.BodyTests;
using Knockabout.Platform.Physics;
using Knockabout.Platform.SceneGraph;

namespace Knockabout.Platform.Tests.Physics;

public class ColliderTests
{
    [Fact]
    public void ChildCollider_JoinsParentsBody_AtItsOffset()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var root = f.Scene.CreateObject("cart");
        root.Position = new Vector3(0, 2, 0);
        var rb = root.AddComponent<RigidBody>();
        // The box reaches only from x = -1 to 1, so the ray at x = 3 can meet nothing of the cart
        // but the wheel.
        root.AddComponent<BoxCollider>().Size = new Vector3(2, 0.2f, 1);
        var wheel = f.Scene.CreateObject("wheel", root);
        wheel.LocalPosition = new Vector3(3, 0, 0);
        var wheelCollider = wheel.AddComponent<SphereCollider>();
        wheelCollider.Center = new Vector3(0, -0.5f, 0);

        // Checked before any step: the collider finds the body on its parent as soon as it is
        // added, and does not count as a second body.
        Assert.Same(rb, wheelCollider.AttachedBody);
        Assert.Equal(1, f.Physics.BodyCount);
        // A ray down through the wheel hits the sphere centred at (3, 1.5, 0), radius 0.5.
        Assert.True(f.Physics.Raycast(new Vector3(3, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Same(wheelCollider, hit.Collider);
        // The sphere's centre is at 1.5 and its radius 0.5, so the ray meets its top at y = 2.
        Assert.Equal(2f, hit.Point.Y, 3);
        Assert.Same(root, hit.BodyObject);
        Assert.Same(wheel, hit.ColliderObject);

        f.Step(120);
        // The whole cart rests on the wheel: it tilts, the wheel child follows the body.
        Assert.InRange(wheel.Position.Y, 0.4f, 1.1f);
        Assert.True(MathUtil.Angle(Quaternion.Identity, root.Rotation) > 5f, "the cart rests tilted on its offset wheel");
        // A child's world position is the parent's position plus its local offset turned by the
        // parent's rotation, as the scale here is 1. Equality shows that the body moved the root
        // and the wheel came along.
        var expectedWheel = root.Position + Vector3.Transform(new Vector3(3, 0, 0), root.Rotation);
        AssertNear(expectedWheel, wheel.Position, 1e-3f, "wheel rides along");
    }

    [Fact]
    public void Collider_WithoutBodyInItsAncestry_IsStatic_AndFollowsItsObjectWhenMoved()
    {
        using var f = new PhysicsFixture();
        var wall = f.Box("wall", new Vector3(0, 0, 5), new Vector3(4, 4, 0.5f), body: false);
        Assert.Null(wall.GetComponent<BoxCollider>()!.AttachedBody);
        Assert.True(f.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        // The wall is 0.5 thick around z = 5, so its near face is at 4.75; after the move to z = 8
        // it is at 7.75.
        Assert.Equal(4.75f, hit.Distance, 3);
        Assert.Null(hit.Body);
        // Without a body, BodyObject falls back to the collider's own object.
        Assert.Same(wall, hit.BodyObject);

        wall.Position = new Vector3(0, 0, 8);
        f.Step();
        Assert.True(f.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal(7.75f, hit.Distance, 3);
    }

    [Fact]
    public void Sizes_FollowScaleAndRuntimeChanges()
    {
        using var f = new PhysicsFixture();
        var o = f.Box("box", Vector3.Zero, new Vector3(1, 1, 1), body: false);
        o.LocalScale = new Vector3(2, 4, 2);
        var box = o.GetComponent<BoxCollider>()!;
        Assert.True(f.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit));
        // Height 1 times scale 4 puts the top at y = 2, which is 8 below the ray's start. With
        // Size.Y = 2 the height is 8, the top is at 4 and the distance is 6.
        Assert.Equal(8f, hit.Distance, 3);

        box.Size = new Vector3(1, 2, 1);
        Assert.True(f.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out hit));
        Assert.Equal(6f, hit.Distance, 3);

        // A trigger rescaled every frame (a beam) keeps its overlaps: no exit and enter while it grows.
        var beam = f.Scene.CreateObject("beam");
        beam.Position = new Vector3(5, 0, 0);
        var beamBox = beam.AddComponent<BoxCollider>();
        beamBox.IsTrigger = true;
        var log = beam.AddComponent<ContactLog>();
        var target = f.Ball("target", new Vector3(5, 0, 2), body: false);
        // The beam's half length grows from 2 to 3.9, while the ball's near edge is at z = 1.5, so
        // they overlap from the first step on. At scale 1 the half length is 0.5 and the overlap
        // ends.
        for (int i = 0; i < 20; i++)
        {
            beam.LocalScale = new Vector3(1, 1, 4f + i * 0.2f);
            f.Step();
        }
        Assert.Equal(new[] { "tenter:target" }, log.Kinds);
        beam.LocalScale = new Vector3(1, 1, 1);
        f.Step();
        Assert.Equal(new[] { "tenter:target", "texit:target" }, log.Kinds);
    }

    [Fact]
    public void DisabledCollider_LeavesTheSimulation_AndReturns()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var ball = f.Ball("ball", new Vector3(0, 0.5f, 0));
        var sphere = ball.GetComponent<SphereCollider>()!;
        f.Step(30);
        sphere.Enabled = false;
        // A length of 4.9 ends the ray at y = 0.1, just above the floor's top at 0; a longer one
        // would hit the floor and say nothing about the ball.
        Assert.False(f.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 4.9f), hit.ToString());
        f.Step(30);
        Assert.True(ball.Position.Y < 0f, "the ball fell through once its collider was off");
        ball.Position = new Vector3(0, 3, 0);
        sphere.Enabled = true;
        Assert.True(f.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out hit));
        Assert.Same(sphere, hit.Collider);
        // The ball's top is at 3 + 0.5 = 3.5, which is 1.5 below the ray's start: the collider
        // returns at the object's new place, without a step.
        Assert.Equal(1.5f, hit.Distance, 3);
    }

    [Fact]
    public void IsTrigger_SwitchedAtRunTime_StopsTheResponse()
    {
        using var f = new PhysicsFixture();
        var floor = f.Floor();
        var ball = f.Ball("ball", new Vector3(0, 0.5f, 0));
        f.Step(30);
        Assert.InRange(ball.Position.Y, 0.45f, 0.55f);
        floor.GetComponent<BoxCollider>()!.IsTrigger = true;
        f.Step(30);
        Assert.True(ball.Position.Y < 0f, "a trigger floor does not hold the ball");
        Assert.False(f.Physics.Raycast(new Vector3(20, 5, 0), -Vector3.UnitY, out _));
        // With hitTriggers the floor is found, so a collider turned trigger keeps its place for
        // queries. The ray stands far from the ball, which fell at x = 0.
        Assert.True(f.Physics.Raycast(new Vector3(19, 5, 0), -Vector3.UnitY, out var hit, hitTriggers: true));
        Assert.Same(floor, hit.ColliderObject);
    }
}
