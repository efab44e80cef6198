/*
 * Follows bodies and colliders through the events that change who owns what: instantiation,
 * deactivation, disabling, destruction, a body added late, and scene unload. The tests change the
 * scene through PhysicsFixture and then look at it from outside, using BodyCount, AttachedBody,
 * raycasts and resting heights. Several checks run straight after the change with no step in
 * between, so they also require the physics world to be up to date at once.
 */
using System.Numerics;
using Knockabout.Platform.Physics;
using Knockabout.Platform.SceneGraph;

namespace Knockabout.Platform.Tests.Physics;

public class PhysicsLifecycleTests
{
    [Fact]
    public void InstantiatedCopies_GetTheirOwnBodies_AndMoveIndependently()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var template = new ObjectTemplate("crate");
        var proto = template.Prototype;
        var rb = proto.AddComponent<RigidBody>();
        rb.Mass = 3f;
        // The lid is a child with a collider but no body, so each copy has to attach it to its own
        // root body and not to the prototype's.
        var lid = proto.CreateChild("lid");
        lid.LocalPosition = new Vector3(0, 0.6f, 0);
        lid.AddComponent<BoxCollider>().Size = new Vector3(1, 0.2f, 1);
        proto.AddComponent<BoxCollider>();

        var a = f.Scene.Instantiate(template, new Vector3(0, 3, 0), Quaternion.Identity);
        var b = f.Scene.Instantiate(template, new Vector3(5, 3, 0), Quaternion.Identity);
        // Copies a live instance instead of the template, which must give an independent body just
        // the same.
        var c = f.Scene.Instantiate(a, new Vector3(-5, 3, 0), Quaternion.Identity, null);
        // Neither the prototype nor the floor, which has no RigidBody, is counted.
        Assert.Equal(3, f.Physics.BodyCount);
        var bodies = new[] { a, b, c }.Select(o => o.GetComponent<RigidBody>()!).ToArray();
        Assert.Equal(3, bodies.Distinct().Count());
        Assert.All(bodies, x => Assert.Equal(3f, x.Mass));
        Assert.All(new[] { a, b, c }, o => Assert.Same(o.GetComponent<RigidBody>(), o.Find("lid")!.GetComponent<BoxCollider>()!.AttachedBody));

        // Only b gets the upward 10 m/s; a and c drop from 3 m and come to rest with their centres
        // near 0.5.
        bodies[1].AddForce(new Vector3(0, 10, 0), ForceMode.VelocityChange);
        f.Step(60);
        Assert.InRange(a.Position.Y, 0.45f, 0.55f);
        Assert.InRange(c.Position.Y, 0.45f, 0.55f);
        Assert.True(b.Position.Y > 5f, $"only the pushed copy flies: {b.Position}");
        Assert.False(proto.GetComponent<RigidBody>()!.IsSimulated, "the template's prototype never simulates");
    }

    [Fact]
    public void DeactivatedObject_LeavesWithItsSubtree_AndReturnsAtRestAtItsPose()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var cart = f.Box("cart", new Vector3(0, 2, 0));
        var wheel = f.Scene.CreateObject("wheel", cart);
        wheel.LocalPosition = new Vector3(0, -1, 0);
        wheel.AddComponent<SphereCollider>().Radius = 0.3f;
        f.Step(10);
        cart.SetActive(false);
        Assert.Equal(0, f.Physics.BodyCount);
        // The floor was created first, so it is Roots[0] and the only thing the ray may still hit;
        // a hit on the cart or its wheel fails the test.
        Assert.False(f.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit) && hit.ColliderObject != f.Scene.Roots[0], hit.ToString());
        var frozenAt = cart.Position;
        f.Step(30);
        Assert.Equal(frozenAt, cart.Position);

        // Moved while inactive: on its return the body must take this pose, not the one it left
        // with.
        cart.Position = new Vector3(3, 4, 0);
        cart.SetActive(true);
        var rb = cart.GetComponent<RigidBody>()!;
        Assert.Equal(Vector3.Zero, rb.Velocity);
        Assert.True(f.Physics.Raycast(new Vector3(3, 10, 0), -Vector3.UnitY, out hit));
        Assert.Same(cart, hit.ColliderObject);
        // The cart's top face is at 4 + 0.5 = 4.5, and the ray starts at 10, giving 5.5 before any
        // step has run.
        Assert.Equal(5.5f, hit.Distance, 3);
        f.Step(90);
        // Resting on its wheel: bottom of the wheel at 0, cart centre 1.3 above it (or lower if it toppled).
        Assert.InRange(cart.Position.Y, 0.45f, 1.35f);
        Assert.InRange(cart.Position.X, 1.5f, 4.5f);
    }

    [Fact]
    public void DisabledBody_TakesItsCollidersOut_AndADestroyedBodyLeavesThemStatic()
    {
        using var f = new PhysicsFixture();
        var box = f.Box("box", new Vector3(0, 0, 0));
        var rb = box.GetComponent<RigidBody>()!;
        // Keeps the box at the origin through the later step, so the same ray can be used
        // throughout. With no floor in the scene, any hit is the box.
        rb.UseGravity = false;
        rb.Enabled = false;
        Assert.False(f.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _));
        rb.Enabled = true;
        Assert.True(f.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Same(rb, hit.Body);

        f.Scene.DestroyComponent(rb);
        // The destruction is checked after a frame has run; the collider then stays behind with no
        // body attached.
        f.Step();
        Assert.True(f.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out hit));
        Assert.Null(hit.Body);
        Assert.Null(box.GetComponent<BoxCollider>()!.AttachedBody);
        Assert.Equal(0, f.Physics.BodyCount);
    }

    [Fact]
    public void BodyAddedAtRunTime_ClaimsTheStaticCollidersBelowIt()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var crate = f.Box("crate", new Vector3(0, 3, 0), body: false);
        var handle = f.Scene.CreateObject("handle", crate);
        handle.LocalPosition = new Vector3(0, 0.75f, 0);
        handle.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.5f, 0.2f);
        f.Step(10);
        // Exact equality is intended: without a body nothing may move the crate.
        Assert.Equal(3f, crate.Position.Y);
        var rb = crate.AddComponent<RigidBody>();
        f.Step(90);
        Assert.InRange(crate.Position.Y, 0.45f, 0.55f);
        Assert.Same(rb, handle.GetComponent<BoxCollider>()!.AttachedBody);
        // The handle has to follow as a rigid part of the crate, so its offset is turned by the
        // crate's current rotation before comparing.
        AssertNear(crate.Position + Vector3.Transform(new Vector3(0, 0.75f, 0), crate.Rotation), handle.Position);
    }

    [Fact]
    public void SceneUnload_FreesThePhysics()
    {
        var f = new PhysicsFixture();
        f.Box("b", Vector3.Zero);
        f.Step();
        // f.Physics reads the host's current scene, so after the load it would return the new
        // scene's world. The old one is kept here to be examined.
        var physics = f.Physics;
        f.Host.Load("next", _ => { });
        Assert.Equal(0, physics.BodyCount);
        Assert.False(physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _));
        f.Dispose();
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) => BodyTests.AssertNear(expected, actual, 1e-3f, "pose");
}
