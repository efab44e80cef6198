/*
 * Drops a box onto the floor and checks that it comes to rest with a single enter, continuing
 * stays, no exit and upward normals.
 */
using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Platform.Tests.Physics;

public class SmokeTests
{
    [Fact]
    public void Box_FallsOntoFloor_AndRests()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var box = f.Box("box", new Vector3(0, 3, 0));
        var log = box.AddComponent<ContactLog>();
        // The 2.5 m fall takes about 0.7 s of the 2 s, leaving plenty of steps for stays.
        f.Step(120);
        Assert.InRange(box.Position.Y, 0.45f, 0.55f);
        Assert.Equal(1, log.Count("enter", "floor"));
        Assert.True(log.Count("stay", "floor") > 10);
        Assert.Equal(0, log.Count("exit", "floor"));
        var n = log.Entries.First(e => e.Kind == "enter").Normals;
        Assert.NotEmpty(n);
        Assert.All(n, v => Assert.True(v.Y > 0.99f, $"normal {v}"));
    }
}
