/*
 * Checks the figure's procedural poses by feeding a body chosen velocities and reading the joint
 * pivots' local rotations as angles. Rig.Make builds a floor, a body without gravity and the
 * animated model under it; Move then sets the velocity and steps the harness frame by frame. The
 * tests cover walking, rising, turning towards the motion and a switched-off animation, and last
 * that the shoes stay on the shins through a range of speeds.
 */
using System.Numerics;
using Knockabout.Platform.Animation;
using Knockabout.Platform.Physics;
using Knockabout.Platform.Rendering;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Player;

namespace Knockabout.Game.Tests.Player;

/// <summary>The steered figure poses itself from its body's velocity.</summary>
public class PlayerAnimatorTests
{
    /// <summary>
    /// Owns the harness, so a test must dispose it. The other fields are filled inside the scene
    /// callback and are null until Make has run.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public GameHarness H = null!;
        public RigidBody Body = null!;
        public PlayerAnimator Anim = null!;
        public SceneObject Model = null!;

        /// <summary>A figure on a body held just over a floor (no gravity: the test sets its velocity each frame).</summary>
        public static Rig Make()
        {
            var r = new Rig();
            r.H = GameHarness.Tiny(s =>
            {
                var floor = s.CreateObject("Floor");
                floor.Position = new Vector3(0f, -0.5f, 0f);
                floor.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
                var player = s.CreateObject("Player");
                // The floor's top is at -0.5 + 1/2 = 0, so the body's origin hangs 5 cm above it.
                player.Position = new Vector3(0f, 0.05f, 0f);
                r.Body = player.AddComponent<RigidBody>();
                r.Body.UseGravity = false;
                // Physics cannot turn the body, so a change in the model's facing comes from the
                // animator.
                r.Body.FreezeRotation = true;
                r.Model = player.CreateChild("Model");
                r.Anim = PlayerFigure.BuildAnimated(r.Model);
            });
            r.H.Step();
            return r;
        }

        public void Move(Vector3 v, int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                // Set again before every step, so whatever contact with the floor does to the
                // speed in one step does not carry into the next.
                Body.Velocity = v;
                H.Step();
            }
        }

        /// <summary>How far a hanging limb's end points forward of straight down, degrees (positive: forward).</summary>
        public static float Forward(SceneObject pivot)
        {
            // Turns the straight-down direction by the pivot's rotation and measures it in the Y-Z
            // plane. Unturned it is (0, -1, 0), giving atan2(0, 1) = 0°; pointing ahead it is (0,
            // 0, 1), giving atan2(1, 0) = 90°. A sideways lean in X is ignored; Lifted measures
            // that.
            var down = Vector3.Transform(-Vector3.UnitY, pivot.LocalRotation);
            return MathF.Atan2(down.Z, -down.Y) * MathUtil.Rad2Deg;
        }

        /// <summary>How far a hanging arm is lifted away from the side, degrees.</summary>
        public static float Lifted(SceneObject pivot) =>
            MathUtil.Angle(-Vector3.UnitY, Vector3.Transform(-Vector3.UnitY, pivot.LocalRotation));

        public void Dispose() => H.Dispose();
    }

    [Fact]
    public void Walking_SwingsTheLegsInTurn_AndTheArmsAgainstThem()
    {
        using var r = Rig.Make();
        float minL = 0f, maxL = 0f, worstPair = 0f, armAgainst = 0f;
        for (int i = 0; i < 90; i++)
        {
            r.Move(new Vector3(0f, 0f, 2f), 1);
            float l = Rig.Forward(r.Anim.hipL), rr = Rig.Forward(r.Anim.hipR);
            minL = MathF.Min(minL, l);
            maxL = MathF.Max(maxL, l);
            // Legs in opposite phase cancel: 20° and -20° sum to 0, while legs swinging together
            // would give 40°.
            worstPair = MathF.Max(worstPair, MathF.Abs(l + rr));
            // The arm is expected at -0.9 times the angle of the leg on its own side, so a leg at
            // 20° wants the arm at -18° and the sum is 0.
            armAgainst = MathF.Max(armAgainst, MathF.Abs(Rig.Forward(r.Anim.shoulderL) + 0.9f * l));
        }

        Assert.True(maxL > 15f && minL < -15f, $"left leg swung only between {minL:F0}° and {maxL:F0}°");
        Assert.True(worstPair < 3f, $"the legs do not swing in turn (off by {worstPair:F1}°)");
        Assert.True(armAgainst < 3f, $"the left arm does not swing against the left leg (off by {armAgainst:F1}°)");
        Assert.True(r.Anim.Grounded);
    }

    [Fact]
    public void Rising_TucksTheLegs_AndThrowsTheArmsUp()
    {
        using var r = Rig.Make();
        // Half a second at 4 m/s lifts the body about 2 m, well clear of the floor.
        r.Move(new Vector3(0f, 4f, 0f), 30);

        Assert.False(r.Anim.Grounded);
        Assert.True(Rig.Lifted(r.Anim.shoulderL) > 80f && Rig.Lifted(r.Anim.shoulderR) > 80f,
            $"arms only up {Rig.Lifted(r.Anim.shoulderL):F0}° / {Rig.Lifted(r.Anim.shoulderR):F0}°");
        Assert.True(Rig.Forward(r.Anim.hipL) > 30f, $"left thigh only {Rig.Forward(r.Anim.hipL):F0}° forward");
    }

    [Fact]
    public void Moving_TurnsTheFigureTowardsWhereItGoes()
    {
        using var r = Rig.Make();
        r.Move(new Vector3(3f, 0f, 0f), 60);

        // A dot product above 0.99 means within about 8° of +X.
        Assert.True(Vector3.Dot(r.Model.Forward, Vector3.UnitX) > 0.99f, $"facing {r.Model.Forward}");
    }

    [Fact]
    public void WithItsAnimationSwitchedOff_TheFigureIsLeftAsItIs()
    {
        using var r = Rig.Make();
        r.Move(new Vector3(0f, 0f, 2f), 20);
        r.Model.GetComponent<AnimationController>()!.Enabled = false;
        // Taken in mid-stride, so an animator still at work would move the hip away from it during
        // the next 30 frames.
        var held = r.Anim.hipL.LocalRotation;

        r.Move(new Vector3(0f, 0f, 2f), 30);

        Assert.Equal(held, r.Anim.hipL.LocalRotation);
    }

    /// <summary>Whether the shin's lowest point lies inside the shoe: the foot is on the leg.</summary>
    internal static bool ShoeOnShin(SceneObject leg, out string where)
    {
        var shin = leg.Find("Shin")!;
        var shoe = leg.Find("Shoe")!;
        var mesh = shin.GetComponent<MeshRenderer>()!;
        var tip = shin.TransformPoint(new Vector3(0f, -mesh.Size.Y, 0f)); // a capsule's size holds half its full height
        // In the shoe's own frame the test is a plain comparison per axis, however the knee and
        // shoe are turned.
        var local = shoe.InverseTransformPoint(tip);
        // A box's size is its full extent, unlike the capsule's above, so it is halved: a shoe 0.3
        // m long would allow the tip 0.15 m either way.
        var box = shoe.GetComponent<MeshRenderer>()!.Size / 2f;
        where = $"shin tip at {local} in the shoe's frame (half size {box})";
        return MathF.Abs(local.X) <= box.X && MathF.Abs(local.Y) <= box.Y && MathF.Abs(local.Z) <= box.Z;
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]   // standing
    [InlineData(0f, 0f, 2f)]   // walking
    [InlineData(0f, 0f, 5f)]   // running
    [InlineData(0f, 4f, 1f)]   // rising from a jump, knees tucked
    [InlineData(0f, -6f, 1f)]  // falling, legs flailing
    public void TheShoes_StayOnTheLegs_InEveryPose(float vx, float vy, float vz)
    {
        using var r = Rig.Make();
        // Looks after every frame and not just at the end, so the poses passed through on the way
        // from standing are tested too.
        for (int frame = 0; frame < 40; frame++)
        {
            r.Move(new Vector3(vx, vy, vz), 1);
            foreach (var knee in new[] { r.Anim.kneeL, r.Anim.kneeR })
                Assert.True(ShoeOnShin(knee, out var where), $"frame {frame}, {knee.Name} bent {Rig.Forward(knee):0}°: {where}");
        }
    }
}
