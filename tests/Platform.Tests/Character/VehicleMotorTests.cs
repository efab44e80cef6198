/*
 * Drives a box-bodied car through a headless physics scene and checks how its motor accelerates,
 * steers, brakes, meets walls and follows slopes. DriveCourse builds the scene and steps it ten
 * frames, so a test starts with a car already standing on the ground. A test then calls Drive,
 * which sets the motor's input and steps the host for a stretch of time, and afterwards reads
 * speed, heading, pitch and position. Peaks and first crossings that the end state would hide are
 * caught by a callback run after each step. Each test makes its own course and disposes of it, so
 * nothing carries over between them.
 */
using System.Numerics;
using Knockabout.Platform.Character;
using Knockabout.Platform.Hosting;
using Knockabout.Platform.Physics;
using Knockabout.Platform.SceneGraph;

namespace Knockabout.Platform.Tests;

/// <summary>
/// A driving course: a 200 m floor (top at y = 0), a 12° ramp rising along +z from z = 10 onto a 1.2 m deck, a tall
/// wall across −z at z = −30, and an 800 kg box-bodied car (1.8 × 1.3 × 3.8 m, origin at the bottom of its hull) in
/// vehicle mode at (0, 0, −10), facing +z, with a multiplier of 2 on a top speed of 5.5 m/s.
/// </summary>
internal sealed class DriveCourse : IDisposable
{
    public const float RampAngle = 12f, RampStartZ = 10f, DeckHeight = 1.2f, WallZ = -30f;
    /// <summary>
    /// Length of the ramp along the floor: 1.2 / tan 12° is about 5.65 m. The deck therefore starts
    /// at z = 15.65 and, being 20 m long, ends at z = 35.65.
    /// </summary>
    public static readonly float RampRun = DeckHeight / MathF.Tan(RampAngle * MathUtil.Deg2Rad);

    public HeadlessHost Host { get; } = new();
    public CharacterMotor Motor { get; private set; } = null!;
    public RigidBody Body { get; private set; } = null!;
    public SceneObject Car => Motor.Owner;

    public DriveCourse(Vector3? start = null, float yaw = 0f)
    {
        Host.Load("drive", s =>
        {
            WalkCourse.Block(s, "floor", new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200));
            float a = RampAngle * MathUtil.Deg2Rad;
            float length = DeckHeight / MathF.Sin(a);
            // The middle of the sloping surface, not of the slab. The slab is then pushed 0.3 m
            // back along the normal, half its 0.6 m thickness, so that its top face runs from the
            // floor at z = 10 to the deck's edge without a lip.
            var centre = new Vector3(0, DeckHeight / 2, RampStartZ + RampRun / 2);
            var normal = new Vector3(0, MathF.Cos(a), -MathF.Sin(a));
            WalkCourse.Block(s, "ramp", centre - normal * 0.3f, new Vector3(4, 0.6f, length)).EulerAngles = new Vector3(-RampAngle, 0, 0);
            WalkCourse.Block(s, "deck", new Vector3(0, DeckHeight / 2, RampStartZ + RampRun + 10f), new Vector3(6, DeckHeight, 20));
            WalkCourse.Block(s, "wall", new Vector3(0, 2, WallZ - 0.5f), new Vector3(40, 4, 1));
            s.CreateObject("camera").EulerAngles = new Vector3(0, 90, 0); // a camera looking along +x: not used by a car

            var car = s.CreateObject("car");
            car.Position = start ?? new Vector3(0, 0, -10);
            car.EulerAngles = new Vector3(0, yaw, 0);
            Body = car.AddComponent<RigidBody>();
            Body.Mass = 800f;
            var hull = car.AddComponent<BoxCollider>();
            hull.Size = new Vector3(1.8f, 1.3f, 3.8f);
            // Half the hull's height, which puts its underside at the car's origin: a position of
            // y = 0 means standing on the floor. Along z the hull reaches 1.9 m either way, the
            // figure behind the distances to walls below.
            hull.Center = new Vector3(0, 0.65f, 0);
            hull.Friction = 0f;
            Motor = car.AddComponent<CharacterMotor>();
            Motor.Vehicle = true;
            Motor.RunSpeed = 5.5f;
            Motor.MoveSpeedMultiplier = 2f;
            Motor.StepHeight = 0.25f;
            // Looked up by name among the scene's roots, so the camera has to be created earlier
            // in this callback; First throws if there is none.
            Motor.CameraReference = s.Roots.First(o => o.Name == "camera");
        });
        Host.Step(10);
    }

    /// <summary>
    /// Heading in degrees: 0 along +z, 90 along +x. Atan2 wraps at ±180, so tests that subtract two
    /// headings keep the car's turns short of that.
    /// </summary>
    public float Yaw => MathF.Atan2(Car.Forward.X, Car.Forward.Z) * MathUtil.Rad2Deg;

    /// <summary>Sideways speed relative to the car's heading, m/s.</summary>
    public float Slip
    {
        get
        {
            // Flattened and normalised again, so that a tilted car still yields a sideways speed
            // in the horizontal plane.
            var right = Car.Right with { Y = 0f };
            return MathF.Abs(Vector3.Dot(Body.Velocity, Vector3.Normalize(right)));
        }
    }

    /// <summary>
    /// Turns seconds into a rounded number of host frames and runs eachStep after every one. The
    /// input stays set on the motor when this returns, so a later step goes on driving until
    /// another Move is given.
    /// </summary>
    public void Drive(Vector2 move, float seconds, Action? eachStep = null)
    {
        Motor.Move = move;
        int frames = (int)MathF.Round(seconds / Host.FrameTime);
        for (int i = 0; i < frames; i++)
        {
            Host.Step();
            eachStep?.Invoke();
        }
    }

    public void Dispose() => Host.Dispose();
}

public class VehicleMotorTests
{
    /// <summary>
    /// Top speed is 5.5 × 2 = 11 m/s. At 6 m/s² the car does about 3 m/s after half a second and
    /// reaches 11 after some 1.8 s, so three seconds leave time to settle there and cover about 23
    /// m.
    /// </summary>
    [Fact]
    public void Throttle_DrivesAlongTheCarsOwnHeading_BuildingSpeedToItsTop_WhateverTheCameraDoes()
    {
        using var c = new DriveCourse(new Vector3(30, 0, -10), yaw: 90f);
        var start = c.Car.Position;
        c.Drive(new Vector2(0, 1), 0.5f);
        float early = c.Motor.ForwardSpeed;
        c.Drive(new Vector2(0, 1), 2.5f);
        Assert.InRange(early, 2f, 4f); // 6 m/s² from rest
        Assert.InRange(c.Motor.ForwardSpeed, 10.5f, 11.05f);
        var moved = c.Car.Position - start;
        Assert.True(moved.X > 15f && MathF.Abs(moved.Z) < 0.05f, $"moved {moved}");
        Assert.InRange(c.Car.Position.Y, -0.02f, 0.02f);
        Assert.InRange(c.Yaw, 89.9f, 90.1f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void Steering_AtRest_DoesNotTurnOrMoveTheCar(float steer)
    {
        using var c = new DriveCourse();
        var start = c.Car.Position;
        c.Drive(new Vector2(steer, 0), 1f);
        Assert.True(Vector3.Distance(start, c.Car.Position) < 0.01f, $"moved to {c.Car.Position}");
        Assert.InRange(c.Yaw, -0.1f, 0.1f);
    }

    /// <summary>
    /// Turns are measured as differences in heading, because the phases follow one another on the
    /// same car and each starts from the heading the last one left.
    /// </summary>
    [Fact]
    public void Steering_TurnsInProportionToSpeed_WithoutSlidingSideways_AndTheOtherWayInReverse()
    {
        using var c = new DriveCourse(new Vector3(-40, 0, -10));
        c.Drive(new Vector2(0, 0.3f), 2f); // about 3.3 m/s
        float slow = c.Yaw;
        c.Drive(new Vector2(1, 0.3f), 0.5f);
        float slowTurn = c.Yaw - slow;
        // Straightens up and gathers speed before the second turn: from 3.3 to 11 m/s takes about
        // 1.3 s of these 2 s, so the fast turn is made at top speed.
        c.Drive(new Vector2(0, 1), 2f);
        float fast = c.Yaw;
        float worstSlip = 0f;
        c.Drive(new Vector2(1, 1), 0.5f, () => worstSlip = MathF.Max(worstSlip, c.Slip));
        float fastTurn = c.Yaw - fast;

        // Half a second at 80°/s would give 40°; the range leaves room for the steering to build
        // up.
        Assert.InRange(fastTurn, 35f, 41f); // full lock: 80°/s
        Assert.InRange(slowTurn, 0.5f * fastTurn, 0.95f * fastTurn);
        Assert.True(worstSlip < 0.6f, $"slid sideways at {worstSlip} m/s");

        c.Drive(new Vector2(0, -1), 3f); // brake, then back up
        Assert.True(c.Motor.ForwardSpeed < -3f, $"reversing at {c.Motor.ForwardSpeed}");
        float back = c.Yaw;
        c.Drive(new Vector2(1, -1), 0.5f);
        // Right lock raises the heading going forward, so in reverse it must lower it.
        Assert.True(c.Yaw < back - 10f, $"reversing with right lock turned {c.Yaw - back}°");
    }

    [Fact]
    public void LettingGo_RollsOutGently_WhileBrakingStopsMuchSooner()
    {
        // Gives the distance from the point where the throttle is released to where the car has
        // all but stopped. Both runs take place beside the ramp and deck, at x = ±20.
        float Stopping(bool brake)
        {
            using var c = new DriveCourse(new Vector3(brake ? -20 : 20, 0, -10));
            c.Drive(new Vector2(0, 1), 3f);
            float from = c.Car.Position.Z;
            var move = brake ? new Vector2(0, -1) : Vector2.Zero;
            c.Motor.Move = move;
            // Ends at the first near-zero speed because a held brake would go on to reverse the
            // car and spoil the distance. The 600 steps are a limit for a car that never slows
            // down.
            for (int i = 0; i < 600 && c.Motor.ForwardSpeed > 0.05f; i++) c.Host.Step();
            return c.Car.Position.Z - from;
        }
        float rolled = Stopping(brake: false), braked = Stopping(brake: true);
        // Stopping distance is v² / 2a: 121 / 4 is about 30 m rolling, 121 / 28 about 4.3 m
        // braking.
        Assert.InRange(rolled, 25f, 34f); // 11 m/s at 2 m/s²: about 30 m
        Assert.InRange(braked, 3.5f, 6f); // at 14 m/s²: about 4.3 m
    }

    /// <summary>
    /// Both cases travel towards −z, one nose first after turning round, the other tail first, so
    /// the same wall and the same limits serve for both.
    /// </summary>
    [Theory]
    [InlineData(180f, 1f)]
    [InlineData(0f, -1f)] // backing into it
    public void DrivenIntoAWall_StopsAtIt_AndDoesNotClimbIt(float yaw, float throttle)
    {
        using var c = new DriveCourse(yaw: yaw);
        float top = 0f, tilt = 0f;
        c.Drive(new Vector2(0, throttle), 7f, () =>
        {
            top = MathF.Max(top, c.Car.Position.Y);
            tilt = MathF.Max(tilt, MathF.Abs(c.Motor.Pitch));
        });
        Assert.True(top < 0.05f, $"rose to {top}");
        Assert.True(tilt < 0.5f, $"tilted {tilt}°");
        // With 1.9 m of hull ahead of the origin, contact comes at z = −28.1. The range −28.15 to
        // −28 allows 5 cm of overlap and 10 cm of gap.
        Assert.InRange(c.Car.Position.Z, DriveCourse.WallZ + 1.85f, DriveCourse.WallZ + 2f);
        Assert.True(c.Motor.IsGrounded);
        Assert.True(MathF.Abs(c.Motor.ForwardSpeed) < 0.3f, $"still at {c.Motor.ForwardSpeed}");
    }

    /// <summary>Off the deck's far end (a 1.2 m drop at z = 35.65) at full throttle; with a block 1 m high and flat on
    /// top across the floor 6 m beyond, the car is stopped by it rather than driven up onto it as if it were a slope.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void OffADecksEdge_ItTipsOverTheEdgeAndDrops_AndALowWallBelowIsNotClimbed(bool wallBelow)
    {
        float edge = DriveCourse.RampStartZ + DriveCourse.RampRun + 20f, wallNear = edge + 6f;
        using var c = new DriveCourse(new Vector3(0, DriveCourse.DeckHeight, edge - 8f));
        if (wallBelow) WalkCourse.Block(c.Host.Scene, "low wall", new Vector3(0, 0.5f, wallNear + 0.5f), new Vector3(8, 1, 1));
        // NaN marks a reading not yet taken, so each is recorded once, on the first frame past its
        // line.
        float nose = 0f, speedAtEdge = float.NaN, heightPastEdge = float.NaN, top = 0f;
        c.Drive(new Vector2(0, 1), 4f, () =>
        {
            nose = MathF.Min(nose, c.Motor.Pitch);
            if (float.IsNaN(speedAtEdge) && c.Car.Position.Z > edge) speedAtEdge = c.Motor.ForwardSpeed;
            if (float.IsNaN(heightPastEdge) && c.Car.Position.Z > edge + 2f) heightPastEdge = c.Car.Position.Y;
            // Counted only from 1 m past the edge, so that the height of the deck itself is left
            // out.
            if (c.Car.Position.Z > edge + 1f) top = MathF.Max(top, c.Car.Position.Y);
        });
        Assert.True(nose < -10f, $"tipped {nose:F1}° nose down at most");
        // Falling from the moment its middle passes the edge: 2 m on, at least half what a free fall gives.
        float t = 2f / speedAtEdge, fall = 9.81f * t * t / 2f;
        // Leaving at about 9.8 m/s after 8 m of run-up, the car takes 0.2 s for 2 m and would fall
        // 0.2 m freely, so it must be below roughly 1.1 m. If it never got that far the height is
        // still NaN, the comparison is false and the test fails.
        Assert.True(heightPastEdge < DriveCourse.DeckHeight - fall / 2f, $"still {heightPastEdge:F2} m up 2 m past the edge (a free fall: {fall:F2} m down)");
        Assert.InRange(c.Car.Position.Y, -0.02f, 0.02f);
        Assert.InRange(c.Motor.Pitch, -0.5f, 0.5f);
        if (wallBelow)
        {
            // The nose is 1.9 m ahead of the origin, so 1.8 m allows 10 cm of overlap with the
            // block's face.
            Assert.True(c.Car.Position.Z < wallNear - 1.8f, $"the car got to z {c.Car.Position.Z:F2}, the wall's face at {wallNear}");
            Assert.True(top < DriveCourse.DeckHeight, $"rose to {top:F2} past the edge");
        }
        else Assert.True(c.Car.Position.Z > edge + 10f, $"stopped at {c.Car.Position}");
    }

    [Fact]
    public void UpARamp_ItPitchesWithTheSlope_NeverRolls_AndEndsLevelOnTheDeck()
    {
        using var c = new DriveCourse();
        float steepest = 0f, worstRoll = 0f;
        // 0.6 of the throttle means about 6.6 m/s, which in six seconds brings the car to around z
        // = 26: well onto the deck, yet short of its far end at 35.65.
        c.Drive(new Vector2(0, 0.6f), 6f, () =>
        {
            steepest = MathF.Max(steepest, c.Motor.Pitch);
            // The height component of the car's unit right vector is the sine of its roll, zero
            // when the car is level from side to side.
            worstRoll = MathF.Max(worstRoll, MathF.Abs(Vector3.Dot(c.Car.Right, Vector3.UnitY)));
        });
        Assert.InRange(steepest, DriveCourse.RampAngle - 1f, DriveCourse.RampAngle + 1f);
        Assert.True(worstRoll < 1e-3f, $"rolled {worstRoll}");
        Assert.True(c.Car.Position.Z > DriveCourse.RampStartZ + DriveCourse.RampRun + 2f, $"stopped at {c.Car.Position}");
        Assert.InRange(c.Car.Position.Y, DriveCourse.DeckHeight - 0.03f, DriveCourse.DeckHeight + 0.03f);
        Assert.InRange(c.Motor.Pitch, -0.5f, 0.5f);
        Assert.True(c.Motor.IsGrounded);
    }

    [Fact]
    public void AJump_IsNotTaken_ByACar()
    {
        using var c = new DriveCourse();
        c.Motor.Jump = true;
        float top = 0f;
        c.Drive(Vector2.Zero, 0.5f, () => top = MathF.Max(top, c.Car.Position.Y));
        Assert.True(top < 0.02f, $"rose to {top}");
    }

    [Fact]
    public void TheCameraRig_SwingsRoundBehindADrivenCar_ButLeavesAWalkerAndAStandingCarAlone()
    {
        using var c = new DriveCourse(new Vector3(-40, 0, -10));
        var rig = FollowCameraRig.Create(c.Host.Scene, "rig", out _);
        rig.Yaw = 60f;
        rig.SetTarget(c.Car);
        c.Host.Run(1f);
        Assert.Equal(60f, rig.Yaw); // standing still

        c.Drive(new Vector2(0, 1), 1f);
        c.Drive(new Vector2(1, 1), 1.5f);
        // Driving straight again gives the rig time to catch up with the new heading before the
        // two are compared.
        c.Drive(new Vector2(0, 1), 1.5f);
        Assert.True(c.Yaw > 100f, $"the car faces {c.Yaw}°");
        Assert.InRange(rig.Yaw - c.Yaw, -2f, 2f);

        // The same object now counts as a walker. The rig's yaw is set away from the heading and
        // compared exactly, so even a small swing would fail.
        c.Motor.Vehicle = false;
        rig.Yaw = 0f;
        c.Drive(new Vector2(0, 1), 1f);
        Assert.Equal(0f, rig.Yaw);
    }
}
