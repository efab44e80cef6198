/*
 * Checks that the physics simulation is repeatable by building and stepping the same pile twice in
 * one process and comparing two text records. RunPile makes a fresh fixture each time and returns
 * the final poses followed by the contact events in the order they arrived. A difference in motion
 * or in event order therefore shows up as different text.
 */
using System.Numerics;
using Knockabout.Platform.Physics;

namespace Knockabout.Platform.Tests.Physics;

public class ReplayTests
{
    /// <summary>A small tumbling pile with a kinematic sweeper and a trigger: final poses plus every event, as text.</summary>
    private static string RunPile()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        // The fixed seed gives both runs the same spawn points and rotations, as long as the
        // NextSingle calls keep their order.
        var rng = new Random(7);
        var events = new List<string>();
        for (int i = 0; i < 30; i++)
        {
            var o = f.Box($"b{i}", new Vector3(rng.NextSingle() * 3, 1 + i * 0.6f, rng.NextSingle() * 3));
            o.Rotation = Quaternion.CreateFromYawPitchRoll(rng.NextSingle(), rng.NextSingle(), 0);
            o.AddComponent<ContactLog>().OnEvent = (kind, other) => events.Add($"{o.Name}>{kind}:{other.Name}");
        }
        var sweeper = f.Box("sweeper", new Vector3(-4, 0.5f, 1.5f), new Vector3(0.5f, 1, 4), kinematic: true);
        sweeper.GetComponent<RigidBody>()!.Velocity = new Vector3(1, 0, 0);
        var zone = f.Box("zone", new Vector3(1.5f, 1, 1.5f), new Vector3(2, 2, 2), body: false);
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        zone.AddComponent<ContactLog>().OnEvent = (kind, other) => events.Add($"zone>{kind}:{other.Name}");
        f.Step(180);
        var poses = f.Scene.Roots.Select(o => FormattableString.Invariant($"{o.Name} {o.Position.X:R} {o.Position.Y:R} {o.Position.Z:R} {o.Rotation.W:R}"));
        return string.Join("\n", poses.Concat(events));
    }

    [Fact]
    public void SameScene_ReplaysExactly_WithinOneProcess()
    {
        var first = RunPile();
        var second = RunPile();
        Assert.True(first == second, $"replay differs:\n{first.GetHashCode()} vs {second.GetHashCode()}");
        // Two runs without a single event would also be equal, so these checks make sure the zone
        // and the sweeper really took part.
        Assert.Contains("zone>tenter:", first);
        Assert.Contains(">enter:sweeper", first);
    }
}
