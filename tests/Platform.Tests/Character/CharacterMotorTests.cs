using System.Numerics;
using Knockabout.Platform.Tests.Physics;
using Knockabout.Platform.Character;
using Knockabout.Platform.Hosting;
using Knockabout.Platform.Physics;
using Knockabout.Platform.SceneGraph;
using Knockabout.Platform.Time;

namespace Knockabout.Platform.Tests;

/// <summary>
/// A small walking course: a 60 m floor with its top at y = 0, a 30° ramp rising along +z from z = 4,
/// a 0.25 m ledge, a 0.3 m step and a 0.6 m block along +x, a 0.1 m pad (2 × 4 m, x = −16, z −16..−12), a wall on
/// the −x side, and a capsule walker (radius 0.3, height 1.8, origin at its feet) standing at the origin.
/// </summary>
internal sealed class WalkCourse : IDisposable
{
    public const float RampAngle = 30f, RampLength = 6f, RampStartZ = 4f, PadX = -16f, PadHeight = 0.1f, PadStartZ = -16f;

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
            Block(s, "step", new Vector3(8, 0.15f, -26), new Vector3(4, 0.3f, 4));
            Block(s, "block", new Vector3(8, 0.3f, 8), new Vector3(4, 0.6f, 4));
            Block(s, "pad", new Vector3(PadX, PadHeight / 2, PadStartZ + 2), new Vector3(2, PadHeight, 4));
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

    /// <summary>
    /// Runs <paramref name="steps"/> physics steps (one frame each), returning the walker's contact callbacks of each
    /// step ("enter:floor", "stay:floor", ...), in order.
    /// </summary>
    public List<string[]> Touches(ContactLog log, int steps)
    {
        var perStep = new List<string[]>();
        for (int i = 0; i < steps; i++)
        {
            log.Entries.Clear();
            Host.Step();
            perStep.Add(log.Kinds.ToArray());
        }
        return perStep;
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
    [InlineData(-26f, 0.3f, true)]  // the tallest step walked up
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
    public void ThePhase_NamesWhatTheWalkerDoes_ThroughAStepAJumpAndAWalkOffAnEdge()
    {
        static List<WalkerPhase> Watch(WalkCourse c, float seconds)
        {
            var seen = new List<WalkerPhase> { c.Motor.Phase };
            for (int i = 0; i < (int)MathF.Round(seconds * 60f); i++)
            {
                c.Host.Step();
                if (seen[^1] != c.Motor.Phase) seen.Add(c.Motor.Phase);
            }
            return seen;
        }

        using (var c = new WalkCourse(new Vector3(4, 0, -8)))
        {
            c.Motor.Move = new Vector2(1, 0); // up the kerb at x = 6
            Assert.Equal([WalkerPhase.Grounded, WalkerPhase.SteppingUp], Watch(c, 0.9f).Take(2));
            Assert.Equal(WalkerPhase.Grounded, c.Motor.Phase);
            c.Motor.Move = Vector2.Zero;
            c.Motor.Jump = true;
            Assert.Equal([WalkerPhase.Grounded, WalkerPhase.TakingOff, WalkerPhase.Airborne, WalkerPhase.Grounded], Watch(c, 1.5f));
        }
        using (var c = new WalkCourse(new Vector3(8, 0.6f, 8)))
        {
            c.Motor.Move = new Vector2(1, 0); // off the block's far side at x = 10, a drop too tall to step down
            Assert.Equal([WalkerPhase.Grounded, WalkerPhase.LeftGround, WalkerPhase.Airborne, WalkerPhase.Grounded], Watch(c, 1f));
        }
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

/// <summary>The walker's body touches what it stands on, so contact callbacks on both sides see it stand, step and leave.</summary>
public class CharacterMotorContactTests
{
    private static int FirstIndex(List<string[]> steps, string kind) => steps.FindIndex(s => s.Contains(kind));

    private static int Count(List<string[]> steps, string kind) => steps.Sum(s => s.Count(k => k == kind));

    [Theory]
    [InlineData("floor", 0f, -20f, 0f)]
    [InlineData("pad", WalkCourse.PadX, -14f, WalkCourse.PadHeight)]
    [InlineData("ramp", 0f, 6.5f, 1.4434f)] // 2.5 m up the 30° ramp: (6.5 − 4)·tan 30°
    public void Landing_BeginsOneContact_ThatStaysEveryStep_WhileStandingStill(string surface, float x, float z, float top)
    {
        // On a slope the rounded bottom touches uphill of the feet, which stand that much higher.
        float slope = surface == "ramp" ? WalkCourse.RampAngle * MathUtil.Deg2Rad : 0f;
        float feetAbove = 0.3f * (1f / MathF.Cos(slope) - 1f);
        using var c = new WalkCourse(new Vector3(x, top + 0.8f, z));
        var log = c.Walker.AddComponent<ContactLog>();
        var other = c.Host.Scene.Roots.First(o => o.Name == surface).AddComponent<ContactLog>();
        Assert.False(c.Motor.IsGrounded);

        var steps = c.Touches(log, 60);
        int landed = FirstIndex(steps, "enter:" + surface);
        Assert.True(landed >= 0, $"never touched the {surface}: {string.Join(" ", steps.Select(s => string.Join(",", s)))}");
        var rest = c.Walker.Position;
        var standing = c.Touches(log, 120);

        Assert.Equal(1, Count(steps, "enter:" + surface) + Count(standing, "enter:" + surface));
        Assert.Equal(0, Count(steps, "exit:" + surface) + Count(standing, "exit:" + surface));
        Assert.All(steps.Skip(landed + 1).Concat(standing), s => Assert.Equal(["stay:" + surface], s));
        // The other side hears the same: one begin, then a stay every step.
        Assert.Equal(1, other.Count("enter", "walker"));
        Assert.Equal(steps.Count - landed - 1 + standing.Count, other.Count("stay", "walker"));

        // Resting a few millimetres into the surface, still: no creep down the ramp, no bobbing.
        Assert.True(c.Motor.IsGrounded);
        float under = top + (rest.Z - z) * MathF.Tan(slope);
        Assert.InRange(rest.Y - under - feetAbove, -0.01f, 0f);
        Assert.True(MathF.Abs(rest.Z - z) < 0.05f, $"landed at {rest}, dropped at z = {z}");
        Assert.True(Vector3.Distance(rest, c.Walker.Position) < 1e-4f, $"moved from {rest} to {c.Walker.Position} while standing");
    }

    [Theory]
    [InlineData(0.5f)] // walking
    [InlineData(1f)]   // running: faster than the physics keeps a sliding contact point
    public void WalkingFromTheFloorOntoAPad_StaysOnTheFloorEveryStep_ThenEntersThePadOnce(float stick)
    {
        using var c = new WalkCourse(new Vector3(WalkCourse.PadX, 0, -20));
        var log = c.Walker.AddComponent<ContactLog>();
        c.Motor.Move = new Vector2(0, stick);
        // Far enough to get a metre onto the pad.
        float speed = stick < 1f ? c.Motor.WalkSpeed : c.Motor.RunSpeed;
        var steps = c.Touches(log, (int)((WalkCourse.PadStartZ + 1f + 20f) / speed / GameTime.FixedStep) + 10);

        int left = FirstIndex(steps, "exit:floor");
        int entered = FirstIndex(steps, "enter:pad");
        Assert.True(left > 0 && entered >= left, $"floor left at step {left}, pad entered at step {entered}");
        Assert.All(steps.Take(left), s => Assert.Equal(["stay:floor"], s));
        Assert.Equal(1, Count(steps, "exit:floor"));
        Assert.Equal(1, Count(steps, "enter:pad"));
        Assert.Equal(0, Count(steps, "exit:pad"));
        Assert.All(steps.Skip(entered + 1), s => Assert.Equal(["stay:pad"], s));
        // Up on the pad, at full speed.
        Assert.InRange(c.Walker.Position.Y - WalkCourse.PadHeight, -0.01f, 0f);
        Assert.True(c.Walker.Position.Z > WalkCourse.PadStartZ + 0.5f, $"not on the pad: {c.Walker.Position}");
        Assert.True(MathF.Abs(c.Motor.HorizontalSpeed - speed) < 0.01f, $"slowed to {c.Motor.HorizontalSpeed}");
    }

    [Fact]
    public void SetOffAfterStandingLong_TurningAround_KeepsTouchingTheFloor()
    {
        using var c = new WalkCourse(new Vector3(0, 0, -20));
        var log = c.Walker.AddComponent<ContactLog>();
        c.Touches(log, 180); // long enough for a resting body to fall asleep
        c.Motor.Move = new Vector2(0, -1); // facing +z: walks off backwards, turning on the spot
        Assert.All(c.Touches(log, 30), s => Assert.Equal(["stay:floor"], s));
    }

    [Fact]
    public void JumpingOffAPad_EndsTheContact_AndLandingBack_BeginsItOnce()
    {
        using var c = new WalkCourse(new Vector3(WalkCourse.PadX, 0.5f, -14));
        var log = c.Walker.AddComponent<ContactLog>();
        c.Touches(log, 30);
        Assert.True(c.Motor.IsGrounded);

        c.Motor.Jump = true;
        var jump = c.Touches(log, 3);
        Assert.Equal(["exit:pad"], jump[0]);
        Assert.All(jump.Skip(1), s => Assert.Empty(s));
        Assert.False(c.Motor.IsGrounded);

        var fall = c.Touches(log, 90);
        Assert.Equal(1, Count(fall, "enter:pad"));
        Assert.Equal(0, Count(fall, "exit:pad") + Count(fall, "enter:floor"));
        Assert.All(fall.Skip(FirstIndex(fall, "enter:pad") + 1), s => Assert.Equal(["stay:pad"], s));
    }

    /// <summary>A 70 kg walker runs for 3 s at a loose box (floor friction 0.5) 2 m ahead; from the second to the third
    /// second the two speed up together at what the push force leaves over the box's friction, (F - μmg)/(70 + m),
    /// or the box stays put where friction holds more than the push.</summary>
    [Theory]
    [InlineData(60f)]  // 294 N of friction against 400 N: a slow shove
    [InlineData(150f)] // 736 N: leaned on, it stops
    public void PressingIntoALooseBox_PushesWithAtMostThePushForce(float mass)
    {
        RigidBody box = null!;
        using var c = new WalkCourse(new Vector3(16, 0, 0), s =>
        {
            var o = WalkCourse.Block(s, "box", new Vector3(16, 0.5f, 2.8f), new Vector3(1, 1, 1));
            box = o.AddComponent<RigidBody>();
            box.Mass = mass;
        });
        float start = box.Position.Z;
        c.Motor.Move = new Vector2(0, 1);
        c.Run(1.5f);
        float v1 = box.Velocity.Z;
        c.Run(1f);
        float accel = box.Velocity.Z - v1;
        float moved = box.Position.Z - start;
        float expected = MathF.Max(0f, (c.Motor.PushForce - 0.5f * mass * 9.81f) / (70f + mass));
        Assert.True(MathF.Abs(accel - expected) < 0.25f + 0.2f * expected, $"{mass} kg: sped up {accel:F2} m/s in a second, expected {expected:F2}");
        if (expected == 0f)
        {
            // Only the run-up's hit moves it: the pair shares the walker's momentum, and friction less the push stops it.
            float shared = 70f * c.Motor.RunSpeed / (70f + mass);
            float slide = shared * shared / (2f * (0.5f * mass * 9.81f - c.Motor.PushForce) / (70f + mass));
            Assert.True(moved < slide + 0.3f, $"{mass} kg moved {moved:F2} m, the hit alone slides it {slide:F2} m");
            Assert.True(c.Body.Velocity.Length() < 0.1f, $"the walker still goes {c.Body.Velocity.Length():F2} m/s");
        }
    }

    [Fact]
    public void ALightBoxInTheWay_IsPushedAlong_AtRunningSpeed()
    {
        RigidBody box = null!;
        using var c = new WalkCourse(new Vector3(16, 0, 0), s =>
        {
            box = WalkCourse.Block(s, "box", new Vector3(16, 0.25f, 2f), new Vector3(0.5f, 0.5f, 0.5f)).AddComponent<RigidBody>();
            box.Mass = 5f;
        });
        c.Motor.Move = new Vector2(0, 1);
        c.Run(2.5f);
        Assert.True(box.Position.Z > 8f, $"the box got to z {box.Position.Z:F2}");
        Assert.True(c.Body.Velocity.Z > c.Motor.RunSpeed - 0.5f, $"the walker goes {c.Body.Velocity.Z:F2} m/s");
    }
}
