/*
 * Checks rotation conventions and parent-child poses through world and local coordinates. The
 * angle tests use the math helpers alone; the hierarchy test creates its objects in an empty
 * loaded scene and compares within small tolerances, since the results are floats.
 */
using System.Numerics;
using Knockabout.Platform.Hosting;
using Knockabout.Platform.SceneGraph;

namespace Knockabout.Platform.Tests;

public class TransformTests
{
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(0, 270, 0)]
    [InlineData(350, 10, 5)]
    [InlineData(90, 30, 0)]
    [InlineData(270, 120, 0)]
    public void EulerAngles_RoundTrip(float x, float y, float z)
    {
        // Compares rotations, not angles: at a pitch of 90 or 270 different yaw and roll pairs
        // describe the same rotation, so the numbers may differ.
        var q = MathUtil.FromEuler(x, y, z);
        var back = MathUtil.FromEuler(MathUtil.ToEuler(q));
        Assert.True(MathUtil.Angle(q, back) < 0.05f, $"({x},{y},{z}) came back as {MathUtil.ToEuler(q)}");
    }

    [Fact]
    public void Yaw90_TurnsForwardOntoPlusX()
    {
        var f = Vector3.Transform(Vector3.UnitZ, MathUtil.FromEuler(0, 90, 0));
        Assert.True(Vector3.Distance(f, Vector3.UnitX) < 1e-5f, f.ToString());
    }

    [Fact]
    public void Child_FollowsParent_AndWorldPoseSettersRoundTrip()
    {
        using var host = new HeadlessHost();
        host.Load("s", _ => { });
        var parent = host.Scene.CreateObject("p");
        var child = host.Scene.CreateObject("c", parent);
        child.LocalPosition = new Vector3(0, 0, 1);
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        // The parent's yaw turns local (0,0,1) onto +X, giving 10 + 1 = 11.
        Assert.True(Vector3.Distance(child.Position, new Vector3(11, 0, 0)) < 1e-4f, child.Position.ToString());
        child.Position = new Vector3(10, 5, 0);
        Assert.True(Vector3.Distance(child.LocalPosition, new Vector3(0, 5, 0)) < 1e-4f, child.LocalPosition.ToString());
        // Detaching keeps the world pose, so the parent's 90 degree yaw becomes the child's own.
        child.SetParent(null);
        Assert.True(Vector3.Distance(child.Position, new Vector3(10, 5, 0)) < 1e-4f);
        Assert.Equal(90f, child.EulerAngles.Y, 2);
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(parent));
    }
}
