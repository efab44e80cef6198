/*
 * Checks rigid body motion against results worked out by hand: forces, gravity, kinematic
 * movement, frozen rotation and the pose blended between steps. A test builds its scene in a
 * PhysicsFixture, sets up the body, advances a counted number of steps of 1/60 s and compares
 * velocity or position with the closed form. The two nested components act from FixedUpdate, so
 * their calls fall inside the step and are renewed there. AssertNear is shared with the collider
 * tests.
 */
using System.Numerics;
using Knockabout.Platform.Physics;
using Knockabout.Platform.SceneGraph;

namespace Knockabout.Platform.Tests.Physics;

public class BodyTests
{
    private const float Dt = 1f / 60f;
    private static readonly Vector3 G = new(0, -9.81f, 0);

    /// <summary>
    /// Force gives F·dt/m (10 N on 2 kg: 10/60/2 = 0.083 m/s), Impulse gives J/m (10/2 = 5 m/s),
    /// and VelocityChange ignores the mass. Rows with gravity add G·dt, about -0.16 m/s in y,
    /// because the expected value covers a whole step.
    /// </summary>
    public static TheoryData<ForceMode, float, Vector3, bool, Vector3> ForceModes => new()
    {
        // mode, mass, vector, gravity, expected velocity change over the next step (closed form)
        { ForceMode.Force, 2f, new Vector3(10, 0, 0), false, new Vector3(10f * Dt / 2f, 0, 0) },
        { ForceMode.Force, 0.5f, new Vector3(0, 30, 0), false, new Vector3(0, 30f * Dt / 0.5f, 0) },
        { ForceMode.Force, 3f, new Vector3(0, 3 * 9.81f, 0), true, Vector3.Zero },            // holds its weight: no change
        { ForceMode.Impulse, 2f, new Vector3(10, 0, 0), false, new Vector3(5, 0, 0) },
        { ForceMode.Impulse, 4f, new Vector3(0, 0, -8), true, new Vector3(0, 0, -2) + G * Dt },
        { ForceMode.VelocityChange, 2f, new Vector3(3, 0, 0), false, new Vector3(3, 0, 0) },
        { ForceMode.VelocityChange, 50f, new Vector3(0, 15, -30), true, new Vector3(0, 15, -30) + G * Dt },
    };

    [Theory]
    [MemberData(nameof(ForceModes))]
    public void AddForce_ChangesVelocity_ByTheModesClosedForm(ForceMode mode, float mass, Vector3 v, bool gravity, Vector3 expected)
    {
        using var f = new PhysicsFixture();
        var o = f.Box("b", new Vector3(0, 10, 0), mass: mass);
        var rb = o.GetComponent<RigidBody>()!;
        rb.UseGravity = gravity;
        var v0 = rb.Velocity;
        rb.AddForce(v, mode);
        // No step has run yet, so gravity's share is taken out of the expected value again. Force
        // is left out because it shows only after the step.
        if (mode != ForceMode.Force)
            AssertNear(v0 + expected - (gravity ? G * Dt : Vector3.Zero), rb.Velocity, 1e-4f, "impulses act at once");
        f.Step();
        AssertNear(v0 + expected, rb.Velocity, 1e-3f, $"{mode} m={mass} v={v}");
        // A force acts for one step only.
        var v1 = rb.Velocity;
        f.Step();
        AssertNear(v1 + (gravity ? G * Dt : Vector3.Zero), rb.Velocity, 1e-3f, "the next step");
    }

    [Fact]
    public void ForceFromFixedUpdate_ActsInTheSameStep_AndGravityActsFromTheFirstStep()
    {
        using var f = new PhysicsFixture();
        var o = f.Box("b", new Vector3(0, 10, 0), mass: 2f);
        var rb = o.GetComponent<RigidBody>()!;
        var pusher = o.AddComponent<FixedPusher>();
        pusher.Force = new Vector3(0, 2f * 9.81f, 0);
        f.Step(30);
        Assert.True(rb.Velocity.Length() < 1e-3f, $"hovering body moved at {rb.Velocity}");
        Assert.Equal(10f, o.Position.Y, 3);

        pusher.Force = Vector3.Zero;
        f.Step(60);
        // Free fall for 60 steps of semi-implicit Euler: v = g·t exactly, y drop = g·dt²·n(n+1)/2.
        Assert.Equal(-9.81f, rb.Velocity.Y, 2);
        // The drop is 9.81 / 3600 · 1830 = 4.99 m, so y ends near 5.01. The continuous formula
        // g·t²/2 would give 4.905 m, which two decimals tell apart.
        Assert.Equal(10f - 9.81f * Dt * Dt * 60 * 61 / 2, o.Position.Y, 2);
    }

    private sealed class FixedPusher : Component
    {
        public Vector3 Force;
        protected internal override void FixedUpdate() => GetComponent<RigidBody>()!.AddForce(Force);
    }

    [Fact]
    public void Kinematic_IgnoresGravityAndForces_MovesByVelocity_AndSwitchingToKinematicStopsIt()
    {
        using var f = new PhysicsFixture();
        var o = f.Box("k", new Vector3(0, 5, 0), kinematic: true);
        var rb = o.GetComponent<RigidBody>()!;
        // The impulse comes before the velocity is set, and the expected x = 1 comes from 1 m/s
        // over 60 steps alone; y staying at 5 shows that gravity is ignored too.
        rb.AddForce(new Vector3(100, 0, 0), ForceMode.Impulse);
        rb.Velocity = new Vector3(1, 0, 0);
        f.Step(60);
        AssertNear(new Vector3(1, 5, 0), o.Position, 1e-3f, "kinematic after 1 s");

        var d = f.Box("d", new Vector3(10, 5, 0)).GetComponent<RigidBody>()!;
        d.UseGravity = false;
        d.Velocity = new Vector3(2, 0, 0);
        f.Step();
        d.IsKinematic = true;
        Assert.Equal(Vector3.Zero, d.Velocity);
        // Taken after the switch, so both later checks measure from the place where the body
        // stopped. Gravity is still off when it turns dynamic again, which leaves exactly 3 m
        // along z in 60 steps.
        var at = d.Owner.Position;
        f.Step(30);
        AssertNear(at, d.Owner.Position, 1e-5f, "a body made kinematic stays put");
        d.IsKinematic = false;
        d.Velocity = new Vector3(0, 0, 3);
        f.Step(60);
        AssertNear(at + new Vector3(0, 0, 3), d.Owner.Position, 0.01f, "dynamic again, keeping the velocity it was given");
    }

    [Fact]
    public void MovePosition_DrivesKinematicByVelocity_PushingDynamicBodies()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var pusher = f.Box("pusher", new Vector3(-2, 0.5f, 0), kinematic: true).GetComponent<RigidBody>()!;
        var ball = f.Ball("ball", new Vector3(0, 0.5f, 0));
        f.Step(10);
        var mover = pusher.Owner.AddComponent<Mover>();
        mover.Speed = 2f;
        f.Step(60);
        // 2 m/s for 60 steps carries the pusher from x = -2 to 0. Its half width of 0.5 and the
        // ball's radius of 0.5 put the ball at x = 1 or beyond; 0.9 leaves some slack.
        Assert.InRange(pusher.Owner.Position.X, -0.05f, 0.05f);
        Assert.True(ball.Position.X > 0.9f, $"the ball was pushed to {ball.Position}");
        // With no new target the velocity that MovePosition produced must not linger, or the
        // kinematic pusher would coast on.
        f.Scene.DestroyComponent(mover);
        f.Step(2);
        Assert.Equal(Vector3.Zero, pusher.Velocity);
    }

    private sealed class Mover : Component
    {
        public float Speed;
        /// <summary>
        /// The target is worked out from the current position in each step, 2/60 = 0.033 m ahead at
        /// speed 2, so the velocity stays constant for as long as the component lives.
        /// </summary>
        protected internal override void FixedUpdate()
        {
            var rb = GetComponent<RigidBody>()!;
            rb.MovePosition(rb.Position + new Vector3(Speed * Time.DeltaTime, 0, 0));
        }
    }

    [Fact]
    public void FreezeRotation_KeepsCapsuleUpright_WhenHitOffCentre()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var c = f.Scene.CreateObject("capsule");
        c.Position = new Vector3(0, 1, 0);
        c.AddComponent<CapsuleCollider>();
        var rb = c.AddComponent<RigidBody>();
        rb.FreezeRotation = true;
        f.Step(30);
        // Both pushes would turn a free capsule: the impulse acts 0.9 m above the centre, and the
        // torque acts about z directly. Only the sideways motion may remain.
        rb.AddForceAtPosition(new Vector3(5, 0, 0), c.Position + new Vector3(0, 0.9f, 0), ForceMode.Impulse);
        rb.AddTorque(new Vector3(0, 0, 50), ForceMode.Impulse);
        f.Step(60);
        Assert.True(MathUtil.Angle(Quaternion.Identity, c.Rotation) < 0.01f, $"tilted by {MathUtil.Angle(Quaternion.Identity, c.Rotation)}°");
        Assert.True(c.Position.X > 1f, "the push still moved it");
    }

    [Fact]
    public void InterpolatedPose_LiesBetweenTheLastTwoSteps()
    {
        using var f = new PhysicsFixture();
        var o = f.Box("b", new Vector3(0, 10, 0));
        o.GetComponent<RigidBody>()!.Velocity = new Vector3(6, 0, 0);
        o.GetComponent<RigidBody>()!.UseGravity = false;
        f.Step(3);
        Assert.True(f.Physics.TryGetInterpolatedPose(o, 0.5f, out var mid, out _));
        // At 6 m/s a step covers 0.1 m, so halfway between the last two poses lies 0.05 m behind
        // the current one; a factor of 1 gives the current pose itself.
        Assert.Equal(o.Position.X - 0.05f, mid.X, 4);
        Assert.True(f.Physics.TryGetInterpolatedPose(o, 1f, out var end, out _));
        Assert.Equal(o.Position.X, end.X, 4);
        // Setting the position is a teleport: the blend must not sweep from the old place to the
        // new one, so a factor of 0.5 already gives exactly -5.
        o.Position = new Vector3(-5, 0, 0);
        Assert.True(f.Physics.TryGetInterpolatedPose(o, 0.5f, out var moved, out _));
        Assert.Equal(-5f, moved.X);
        // The floor has no rigid body, so there is no pair of poses to blend and the call returns
        // false.
        Assert.False(f.Physics.TryGetInterpolatedPose(f.Floor(), 0.5f, out _, out _));
    }

    /// <summary>
    /// The tolerance bounds the length of the difference vector, not its components one by one, and
    /// a distance equal to it still passes.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float tolerance, string what) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"{what}: expected {expected}, got {actual}");
}
