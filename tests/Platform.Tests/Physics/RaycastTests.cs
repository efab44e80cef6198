/*
 * Exercises the scene queries Raycast, RaycastAll and OverlapSphere. The earlier tests share the
 * row of objects built by Range and vary distance, layer mask and trigger handling, without
 * stepping the world. The later ones move, create or reparent objects between queries, to show
 * that a query sees the current poses and not those of the last step. Expected distances come from
 * near faces: a unit box centred at x = 6 is hit at 5.5.
 */
using System.Numerics;
using Knockabout.Platform.Physics;
using Knockabout.Platform.SceneGraph;

namespace Knockabout.Platform.Tests.Physics;

public class RaycastTests
{
    /// <summary>Along +x from the origin: a trigger at 2, a layer-2 box at 4, a body at 6, a static wall at 10.</summary>
    private static PhysicsFixture Range(out SceneObject body, out SceneObject wall, out SceneObject carried, out SceneObject zone)
    {
        var f = new PhysicsFixture();
        zone = f.Box("zone", new Vector3(2, 0, 0), body: false);
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        carried = f.Box("carried", new Vector3(4, 0, 0), body: false);
        carried.Layer = 2;
        body = f.Scene.CreateObject("body");
        body.Position = new Vector3(6, 0, 0);
        body.AddComponent<RigidBody>().UseGravity = false;
        // The collider sits on a child of the body, so a hit's ColliderObject ("part") and
        // BodyObject ("body") differ and can be told apart.
        var part = f.Scene.CreateObject("part", body);
        part.AddComponent<BoxCollider>();
        wall = f.Box("wall", new Vector3(10, 0, 0), new Vector3(1, 10, 10), body: false);
        return f;
    }

    [Fact]
    public void Raycast_SkipsLayer2AndTriggers_ByDefault_AndReportsTheHit()
    {
        using var f = Range(out var body, out _, out _, out _);
        // The direction has length 3, yet the distance must be 5.5 in metres; measured in
        // multiples of the direction it would be about 1.83.
        Assert.True(f.Physics.Raycast(Vector3.Zero, new Vector3(3, 0, 0), out var hit));
        Assert.Equal(5.5f, hit.Distance, 3);
        BodyTests.AssertNear(new Vector3(5.5f, 0, 0), hit.Point, 1e-3f, "point");
        BodyTests.AssertNear(-Vector3.UnitX, hit.Normal, 1e-3f, "normal");
        Assert.Equal("part", hit.ColliderObject.Name);
        Assert.Same(body, hit.BodyObject);
        Assert.Same(body.GetComponent<RigidBody>(), hit.Body);
    }

    /// <summary>
    /// The first two cases straddle the near face of "part" at 5.5. AllLayers lets in "carried" on
    /// layer 2, and the trigger flag lets in "zone". Nothing is on layer 3, and clearing bit 0
    /// removes the layer of the remaining objects, so both of those cases miss.
    /// </summary>
    [Theory]
    [InlineData(5.4f, PhysicsWorld.DefaultRaycastLayers, false, null)]
    [InlineData(5.6f, PhysicsWorld.DefaultRaycastLayers, false, "part")]
    [InlineData(20f, PhysicsWorld.AllLayers, false, "carried")]
    [InlineData(20f, PhysicsWorld.DefaultRaycastLayers, true, "zone")]
    [InlineData(20f, 1 << 3, false, null)]
    [InlineData(float.PositiveInfinity, PhysicsWorld.DefaultRaycastLayers & ~1, false, null)]
    public void Raycast_HonoursMaxDistanceLayersAndTriggers(float maxDistance, int mask, bool triggers, string? expected)
    {
        using var f = Range(out _, out _, out _, out _);
        bool found = f.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit, maxDistance, mask, triggers);
        // The hit is read only when the ray found something; a miss becomes null to match the
        // expected value.
        Assert.Equal(expected, found ? hit.ColliderObject.Name : null);
    }

    [Fact]
    public void Raycast_ReadsLayersLive_AndIgnoresTheColliderItStartsIn()
    {
        using var f = Range(out var body, out _, out var carried, out _);
        // Changed after creation and with no step, so the next ray must use the new layer.
        carried.Layer = 0;
        Assert.True(f.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit));
        Assert.Same(carried, hit.ColliderObject);
        // From inside the body's box: the ray passes out of it and hits the wall.
        Assert.True(f.Physics.Raycast(body.Position, Vector3.UnitX, out hit));
        Assert.Equal("wall", hit.ColliderObject.Name);
        // The wall's near face is at 9.5 and the ray starts at 6, which leaves 3.5.
        Assert.Equal(3.5f, hit.Distance, 3);
    }

    [Fact]
    public void RaycastAll_AndOverlapSphere_FindEveryCollider()
    {
        using var f = Range(out _, out _, out _, out _);
        var all = f.Physics.RaycastAll(Vector3.Zero, Vector3.UnitX, 100f, PhysicsWorld.AllLayers, hitTriggers: true);
        // Compared in sequence, so RaycastAll has to return its hits nearest first.
        Assert.Equal(new[] { "zone", "carried", "part", "wall" }, all.Select(h => h.ColliderObject.Name));
        Assert.Equal(new[] { 1.5f, 3.5f, 5.5f, 9.5f }, all.Select(h => MathF.Round(h.Distance, 3)));

        // Both neighbours have a face 0.5 m from the centre. "carried" is found with the default
        // arguments although it is on layer 2, which a default Raycast skips. The names are sorted
        // because the order of overlaps is not under test.
        var near = f.Physics.OverlapSphere(new Vector3(5, 0, 0), 1.1f);
        Assert.Equal(new[] { "carried", "part" }, near.Select(c => c.Owner.Name).OrderBy(n => n));
        // The zone's top is at y = 0.5, 1.5 m below the centre and so within 1.6; the nearest edge
        // of "carried" is about 2.1 m away.
        var withTriggers = f.Physics.OverlapSphere(new Vector3(2, 2, 0), 1.6f, PhysicsWorld.AllLayers, hitTriggers: true);
        Assert.Equal(new[] { "zone" }, withTriggers.Select(c => c.Owner.Name));
        Assert.Empty(f.Physics.OverlapSphere(new Vector3(0, 20, 0), 1f));
    }

    [Fact]
    public void Raycast_SeesObjectsMovedAndCreatedSinceTheLastStep()
    {
        using var f = new PhysicsFixture();
        var a = f.Box("a", new Vector3(0, 0, 5), body: false);
        f.Step();
        a.Position = new Vector3(0, 0, 3);
        Assert.True(f.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal(2.5f, hit.Distance, 3);
        // Placed in front of the box with its near side at z = 1, so a ray that misses the new
        // ball would report the box instead.
        var b = f.Ball("b", new Vector3(0, 0, 1.5f));
        Assert.True(f.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Same(b, hit.ColliderObject);
    }

    public enum Route { Itself, ItsParent, ReparentedUnderAMovedObject }

    // Only what moved since the last look is brought in: every way a collider's world pose can change must reach the next
    // query, also a second move before any step, and for static colliders and bodies alike.
    [Theory]
    [InlineData(false, Route.Itself)]
    [InlineData(false, Route.ItsParent)]
    [InlineData(false, Route.ReparentedUnderAMovedObject)]
    [InlineData(true, Route.Itself)]
    [InlineData(true, Route.ItsParent)]
    [InlineData(true, Route.ReparentedUnderAMovedObject)]
    public void Raycast_SeesEveryMoveSinceTheLastLook_HoweverTheObjectWasMoved(bool body, Route route)
    {
        using var f = new PhysicsFixture();
        var holder = f.Scene.CreateObject("holder");
        var other = f.Scene.CreateObject("other");
        // A body is made kinematic so that gravity does not shift it during the steps and spoil
        // the distances.
        var a = f.Box("a", new Vector3(0, 0, 5), body: body, kinematic: body);
        if (route == Route.ItsParent) a.SetParent(holder);
        // Lets the world take in the starting poses first, so that the moves below are real
        // changes to known colliders.
        f.Step(3);
        Assert.True(f.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal(4.5f, hit.Distance, 3);

        // Two moves with no step between them. By the first two routes the box goes from z = 5 to
        // 3 and then 7, giving hits at 2.5 and 6.5.
        foreach (float z in (ReadOnlySpan<float>)[-2f, 4f])
        {
            switch (route)
            {
                case Route.Itself: a.Position += new Vector3(0, 0, z); break;
                case Route.ItsParent: holder.Position += new Vector3(0, 0, z); break;
                case Route.ReparentedUnderAMovedObject:
                    other.Position = new Vector3(0, 0, z);
                    // Keeping the local pose makes the box jump with its new parent: parent z of
                    // -2 and then 4, plus local 5, gives 3 and 9, so hits at 2.5 and 8.5.
                    a.SetParent(other, keepWorldPose: false);
                    a.LocalPosition = a.LocalPosition with { Z = 5f };
                    break;
            }
            // Worked out before the next ray overwrites hit. The first two routes add up from the
            // previous distance, while reparenting sets the parent's position afresh and so counts
            // from 4.5.
            float expected = route == Route.ReparentedUnderAMovedObject ? 4.5f + z : hit.Distance + z;
            Assert.True(f.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit), $"after the move by {z}");
            Assert.Same(a, hit.ColliderObject);
            Assert.Equal(expected, hit.Distance, 3);
        }
    }
}
