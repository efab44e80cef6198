using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Platform.Tests;

/// <summary>
/// A small walking course: a 60 m floor with its top at y = 0, a 30° ramp rising along +z from z = 4,
/// a 0.25 m ledge and a 0.6 m block along +x, a wall on the −x side, and a capsule walker (radius 0.3,
/// height 1.8, origin at its feet) standing at the origin.
/// </summary>
internal sealed class WalkCourse : IDisposable
{
    public const float RampAngle = 30f, RampLength = 6f, RampStartZ = 4f;

    public HeadlessHost Host { get; } = new();
    public CharacterMotor Motor { get; private set; } = null!;
    public RigidBody Body { get; private set; } = null!;
    public SceneObject Walker => Motor.Owner;
    public SceneObject Camera { get; private set; } = null!;

    public WalkCourse(Vector3 start = default, Action<Scene>? extra = null)
    {
        Host.Load("course", s =>
        {
            Block(s, "floor", new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60));
            // The ramp's top face starts at floor level at z = 4 and climbs towards +z.
            float a = RampAngle * MathUtil.Deg2Rad;
            var top = new Vector3(0, MathF.Sin(a) * RampLength / 2, RampStartZ + MathF.Cos(a) * RampLength / 2);
            var normal = new Vector3(0, MathF.Cos(a), -MathF.Sin(a));
            Block(s, "ramp", top - normal * 0.5f, new Vector3(4, 1, RampLength)).EulerAngles = new Vector3(-RampAngle, 0, 0);
            Block(s, "ledge", new Vector3(8, 0.125f, -8), new Vector3(4, 0.25f, 4));
            Block(s, "block", new Vector3(8, 0.3f, 8), new Vector3(4, 0.6f, 4));
            Block(s, "wall", new Vector3(-6, 2, -10), new Vector3(1, 4, 10));
            Camera = s.CreateObject("camera");

            var walker = s.CreateObject("walker");
            walker.Position = start;
            Body = walker.AddComponent<RigidBody>();
            Body.Mass = 70f;
            var capsule = walker.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.3f;
            capsule.Height = 1.8f;
            capsule.Center = new Vector3(0, 0.9f, 0);
            capsule.Friction = 0f;
            Motor = walker.AddComponent<CharacterMotor>();
            Motor.CameraReference = Camera;
            extra?.Invoke(s);
        });
        Host.Step(10); // settle
    }

    public static SceneObject Block(Scene s, string name, Vector3 position, Vector3 size)
    {
        var o = s.CreateObject(name);
        o.Position = position;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    /// <summary>Runs <paramref name="seconds"/> of game time, returning the highest the walker's feet got.</summary>
    public float Run(float seconds)
    {
        float top = Walker.Position.Y;
        int frames = (int)MathF.Round(seconds / Host.FrameTime);
        for (int i = 0; i < frames; i++)
        {
            Host.Step();
            top = MathF.Max(top, Walker.Position.Y);
        }
        return top;
    }

    public void Dispose() => Host.Dispose();
}

public class CharacterMotorTests
{
    // Distance covered from rest in t seconds when speed builds up at a constant rate to v and then holds; each
    // physics step moves the body at the speed it has at the end of that step, half a step's worth ahead.
    private static float RampedDistance(float v, float accel, float t) => v * t - v * v / (2f * accel) + v * GameTime.FixedStep / 2f;

    [Theory]
    [InlineData(1f, 1f, 5.5f)]   // keys / full stick: run
    [InlineData(0.5f, 1f, 2.2f)] // half stick: walk
    [InlineData(1f, 2f, 11f)]    // a vehicle's boost doubles the speed
    public void Walks_TheExpectedDistance_OnAFlatFloor(float stick, float multiplier, float speed)
    {
        using var c = new WalkCourse(new Vector3(0, 0, -20));
        c.Motor.MoveSpeedMultiplier = multiplier;
        c.Motor.Move = new Vector2(0, stick);
        var start = c.Walker.Position;
        c.Run(2f);
        var moved = c.Walker.Position - start;
        float expected = RampedDistance(speed, c.Motor.Acceleration, 2f);
        Assert.True(MathF.Abs(moved.Z - expected) < 0.03f, $"moved {moved.Z:0.000} m, expected {expected:0.000} m");
        Assert.True(MathF.Abs(moved.X) < 0.01f && MathF.Abs(moved.Y) < 0.02f, $"drifted off the line: {moved}");
        Assert.True(MathF.Abs(c.Motor.HorizontalSpeed - speed) < 0.01f, $"speed {c.Motor.HorizontalSpeed}");
        Assert.True(c.Motor.IsGrounded);
    }

    [Fact]
    public void Stops_Quickly_WhenInputStops_AndThenStaysPut()
    {
        using var c = new WalkCourse(new Vector3(0, 0, -20));
        c.Motor.Move = new Vector2(0, 1);
        c.Run(1f);
        c.Motor.Move = Vector2.Zero;
        c.Run(0.2f);
        Assert.True(c.Motor.HorizontalSpeed < 0.01f, $"still moving at {c.Motor.HorizontalSpeed} m/s");
        var stopped = c.Walker.Position;
        c.Run(2f);
        Assert.True(Vector3.Distance(stopped, c.Walker.Position) < 0.005f, $"crept from {stopped} to {c.Walker.Position}");
    }

    [Fact]
    public void ClimbsARamp_AndStandsOnIt_WithoutSliding()
    {
        using var c = new WalkCourse();
        c.Motor.Move = new Vector2(0, 1);
        float rampTop = MathF.Sin(WalkCourse.RampAngle * MathUtil.Deg2Rad) * WalkCourse.RampLength;
        for (int i = 0; i < 240 && c.Walker.Position.Y < rampTop * 0.6f; i++) c.Host.Step();
        Assert.True(c.Walker.Position.Y > rampTop * 0.6f, $"stuck at {c.Walker.Position}");
        // Halfway up, the walk along the slope keeps (nearly) full speed.
        Assert.True(new Vector2(c.Motor.Velocity.X, c.Motor.Velocity.Z).Length() > 5.4f, $"slowed to {c.Motor.Velocity}");
        Assert.True(c.Motor.IsGrounded);
        Assert.True(c.Motor.GroundNormal.Y < 0.9f, $"ground normal {c.Motor.GroundNormal}");

        c.Motor.Move = Vector2.Zero;
        c.Run(0.3f);
        var rest = c.Walker.Position;
        c.Run(2f);
        Assert.True(Vector3.Distance(rest, c.Walker.Position) < 0.01f, $"slid from {rest} to {c.Walker.Position}");
    }

    [Theory]
    [InlineData(-8f, 0.25f, true)]  // a kerb: walked up
    [InlineData(8f, 0.6f, false)]   // a block: in the way
    public void WalksUpSmallLedges_ButNotTallOnes(float z, float height, bool climbs)
    {
        using var c = new WalkCourse(new Vector3(4, 0, z));
        c.Motor.Move = new Vector2(1, 0); // towards +x, where the ledge starts at x = 6
        c.Run(0.9f);
        var p = c.Walker.Position;
        if (climbs)
        {
            Assert.True(p.X > 7f && MathF.Abs(p.Y - height) < 0.03f, $"not on the ledge: {p}");
            Assert.True(c.Motor.HorizontalSpeed > 5f, $"slowed to {c.Motor.HorizontalSpeed}");
        }
        else Assert.True(p.X < 5.75f && p.Y < 0.05f, $"got over the block: {p}");
    }

    [Theory]
    [InlineData(60f)]
    [InlineData(24f)]  // several physics steps per frame
    [InlineData(144f)] // frames without a physics step
    public void Jump_RisesToItsHeight_LandsOnce_AndCannotBeRepeatedInTheAir(float framesPerSecond)
    {
        using var c = new WalkCourse(new Vector3(0, 0, -20));
        c.Host.FrameTime = 1f / framesPerSecond;
        int jumps = 0, landings = 0;
        c.Motor.Jumped += () => jumps++;
        c.Motor.Landed += () => landings++;
        c.Motor.Jump = true;
        c.Run(0.2f);
        Assert.False(c.Motor.IsGrounded);
        c.Motor.Jump = true; // in the air: no second jump
        float top = c.Run(1.5f);
        Assert.True(MathF.Abs(top - c.Motor.JumpHeight) < 0.06f, $"apex {top:0.000} m, jump height {c.Motor.JumpHeight} m");
        Assert.True(c.Motor.IsGrounded);
        Assert.True(MathF.Abs(c.Walker.Position.Y) < 0.02f, $"landed at {c.Walker.Position.Y}");
        Assert.Equal((1, 1), (jumps, landings));
    }

    [Fact]
    public void Jump_WhilePushingIntoAWall_IsNotHeldBackByTheWall()
    {
        using var c = new WalkCourse(new Vector3(-4, 0, -10));
        c.Motor.Move = new Vector2(-1, 0);
        c.Run(1f);
        Assert.True(c.Walker.Position.X < -5.1f, $"not at the wall: {c.Walker.Position}");
        c.Motor.Jump = true;
        float top = c.Run(1.2f);
        Assert.True(top > c.Motor.JumpHeight - 0.06f, $"apex {top:0.000} m against the wall");
    }

    [Fact]
    public void Walks_RelativeToTheCameraHeading_AndTurnsToFaceTheWay()
    {
        using var c = new WalkCourse(new Vector3(0, 0, -20));
        // A camera turned to look along +x and tilted down: "forward" is +x.
        c.Camera.Rotation = MathUtil.FromEuler(35, 90, 0);
        c.Motor.Move = new Vector2(0, 1);
        var start = c.Walker.Position;
        c.Run(1f);
        var moved = c.Walker.Position - start;
        Assert.True(moved.X > 5f && MathF.Abs(moved.Z) < 0.01f, $"moved {moved}");
        Assert.True(Vector3.Dot(c.Walker.Forward, Vector3.UnitX) > 0.999f, $"facing {c.Walker.Forward}");
        Assert.True(MathF.Abs(c.Walker.Up.Y - 1f) < 1e-4f, "the walker must stay upright");
    }

    [Fact]
    public void ALaunch_FromOutside_IsNotCancelled()
    {
        using var c = new WalkCourse(new Vector3(0, 0, -20));
        c.Body.AddForce(new Vector3(0, 10, 0), ForceMode.VelocityChange); // a jump pad
        float top = c.Run(1.5f);
        float g = 9.81f * c.Motor.GravityScale;
        Assert.True(MathF.Abs(top - 100f / (2f * g)) < 0.15f, $"apex {top:0.000} m, expected {100f / (2f * g):0.000} m");
    }

    [Fact]
    public void ABoxBodied_Vehicle_WithItsHullOnAChild_DrivesOnTheFloor()
    {
        using var c = new WalkCourse(new Vector3(0, 0, -20), s =>
        {
            var car = s.CreateObject("car");
            car.Position = new Vector3(20, 0.6f, -20);
            car.AddComponent<RigidBody>().Mass = 300f;
            var hull = car.CreateChild("hull");
            hull.LocalPosition = new Vector3(0, 0.1f, 0); // hull bottom 0.6 below the root's origin
            hull.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.4f, 3.6f);
            var motor = car.AddComponent<CharacterMotor>();
            motor.MoveSpeedMultiplier = 2f;
            motor.Move = new Vector2(0, 1);
        });
        var car = c.Host.Scene.Roots.First(o => o.Name == "car");
        var carMotor = car.GetComponent<CharacterMotor>()!;
        var start = car.Position;
        c.Run(1f);
        Assert.True(carMotor.IsGrounded, $"car at {car.Position} is not on the ground");
        Assert.True(MathF.Abs(car.Position.Y - 0.6f) < 0.03f, $"car rides at y={car.Position.Y}");
        Assert.True(car.Position.Z - start.Z > 9f, $"car drove {car.Position.Z - start.Z} m in a second");
    }

    [Fact]
    public void AKinematicBody_IsLeftAlone()
    {
        using var c = new WalkCourse(new Vector3(0, 0, -20));
        c.Body.IsKinematic = true;
        c.Motor.Move = new Vector2(0, 1);
        c.Motor.Jump = true;
        var start = c.Walker.Position;
        c.Run(0.5f);
        Assert.Equal(start, c.Walker.Position);
        Assert.Equal(Vector3.Zero, c.Body.Velocity);
    }
}
