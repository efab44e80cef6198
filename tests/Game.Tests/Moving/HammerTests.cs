using System.Numerics;
using Knockabout.Platform.Physics;
using Knockabout.Platform.SceneGraph;
using Knockabout.Platform.Time;
using Knockabout.Game.Characters;
using Knockabout.Game.Hazards;
using Knockabout.Game.State;

namespace Knockabout.Game.Tests.Moving;

public class HammerTests
{
    private static readonly Vector3 HammerAt = new(10f, 1f, 0f);

    /// <summary>A hammer arm (kinematic body) whose head is a 1 m box round its pivot, so that a swing hardly moves it.</summary>
    private static hammerScript Hammer(HazardRig rig, float startX)
    {
        var arm = rig.Scene.CreateObject("hammer");
        arm.Position = HammerAt;
        arm.LocalEulerAngles = new Vector3(startX, 0f, 0f);
        arm.AddComponent<RigidBody>().IsKinematic = true;
        arm.AddComponent<BoxCollider>().Size = Vector3.One;
        return arm.AddComponent<hammerScript>();
    }

    /// <summary>The arm's swing angle as the hammer keeps it (the pose it is given is made from it).</summary>
    private static float Swing(hammerScript h) => h.targetRotation.X;

    [Fact]
    public void InBuildMode_TheHammerHoldsItsPose()
    {
        using var rig = new HazardRig();
        var hammer = Hammer(rig, 90f);
        var pose = hammer.Owner.LocalRotation;
        rig.H.Step(60);
        Assert.Equal(130f, hammer._speed);
        Assert.Equal(new Vector3(90f, 0f, 0f), hammer.targetRotation);
        Assert.Equal(pose, hammer.Owner.LocalRotation);
    }

    [Fact]
    public void InPlay_ItRocksThroughAHalfTurn_At130DegreesASecond()
    {
        using var rig = new HazardRig();
        var hammer = Hammer(rig, 0f);
        rig.H.Step();
        staticVAriables.play = true;

        var angles = new List<float>();
        for (int i = 0; i < 240; i++)
        {
            rig.H.Step();
            angles.Add(Swing(hammer));
        }

        float perFrame = 130f / 60f;
        Assert.Equal(perFrame, angles[0], 3);
        // Up from 0 to 180 in 180/130 s, then back down, never beyond the two ends.
        Assert.Equal(180f, angles.Max());
        Assert.Equal(0f, angles.Min());
        int top = angles.IndexOf(180f);
        Assert.InRange((top + 1) / 60f, 180f / 130f - 1f / 60f, 180f / 130f + 1f / 60f);
        Assert.True(angles[top + 1] < 180f && angles[top + 1] > angles[top + 2], "it does not swing back down after the top");
    }

    [Theory]
    [InlineData(270f)]
    [InlineData(300f)]
    public void AHammerStartingAt180OrMore_JumpsTo180_ThenSwingsBackDown(float start)
    {
        using var rig = new HazardRig();
        var hammer = Hammer(rig, start);
        rig.H.Step();
        Assert.Equal(start, Swing(hammer), 3);
        staticVAriables.play = true;

        rig.H.Step();
        Assert.Equal(180f, Swing(hammer));
        rig.H.Step();
        Assert.Equal(180f - 130f / 60f, Swing(hammer), 3);
    }

    [Fact]
    public void TheSwingGoesOn_FromWhereTheLastPlayLeftIt()
    {
        using var rig = new HazardRig();
        var hammer = Hammer(rig, 90f);
        rig.H.Step();
        staticVAriables.play = true;
        rig.H.Step(60);
        // Up from 90 to 180 (the frame that passes 180 stops there), then down for the rest of the 60 frames.
        float step = 130f / 60f;
        int up = (int)MathF.Ceiling(90f / step);
        float stopped = Swing(hammer);
        Assert.Equal(180f - (60 - up) * step, stopped, 2);

        // Back to build mode: the reset puts the arm back as it was placed, and the hammer stands still.
        staticVAriables.play = false;
        hammer.Owner.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        rig.H.Step(30);
        Assert.Equal(stopped, Swing(hammer));

        staticVAriables.play = true;
        rig.H.Step();
        Assert.Equal(stopped - step, Swing(hammer), 2);
        var pose = MathUtil.FromEuler(hammer.targetRotation);
        Assert.True(MathUtil.Angle(pose, hammer.Owner.LocalRotation) < 0.01f);
    }

    /// <summary>Writes down the arm's local rotation at the start of every physics step (where the last one left it).</summary>
    private sealed class StepWatch : Component
    {
        public SceneObject? Arm;
        public readonly List<Quaternion> Poses = new();
        protected override void FixedUpdate() => Poses.Add(Arm!.LocalRotation);
    }

    [Fact]
    public void ALongFrame_MovesTheArmOneStepsWorthPerPhysicsStep_NeverAJump()
    {
        using var rig = new HazardRig();
        var hammer = Hammer(rig, 40f);
        var watch = rig.Scene.CreateObject("watch").AddComponent<StepWatch>();
        watch.Arm = hammer.Owner;
        rig.H.Step();
        staticVAriables.play = true;
        rig.H.Step(10);

        watch.Poses.Clear();
        var before = hammer.Owner.LocalRotation;
        rig.H.Host.FrameTime = 0.25f;
        rig.H.Step();
        rig.H.Host.FrameTime = 1f / 60f;
        rig.H.Step();

        // The frame owes 15 steps; the clock takes at most 8 of them and drops the rest, and each one turns the
        // arm by one step's worth (130 degrees a second for 1/60 s).
        float perStep = 130f / 60f;
        var poses = watch.Poses;
        // The long frame's 8 steps, and the next frame's first one, which starts where they left the arm.
        int steps = GameTime.MaxStepsPerFrame;
        Assert.True(poses.Count > steps, $"only {poses.Count} physics steps ran");
        Assert.True(MathUtil.Angle(before, poses[0]) < 0.01f);
        for (int i = 1; i < poses.Count; i++)
        {
            float turned = MathUtil.Angle(poses[i - 1], poses[i]);
            Assert.True(MathF.Abs(turned - perStep) < 0.05f, $"step {i} turned the arm {turned:F2} degrees, not {perStep:F2}");
        }
        float total = MathUtil.Angle(before, poses[steps]);
        Assert.True(MathF.Abs(total - steps * perStep) < 0.1f, $"the long frame turned the arm {total:F2} degrees");
    }

    public static TheoryData<string, float> CharacterHits => new()
    {
        // Up, then forward: only the first push moves a character.
        { "attacker", 40f }, { "follower", 50f }, { "idle", 50f }, { "defender", 50f },
    };

    [Theory]
    [MemberData(nameof(CharacterHits))]
    public void ACharacterHit_IsKilled_AndOnlyThrownUp(string kind, float up)
    {
        using var rig = new HazardRig();
        Hammer(rig, 90f);
        var (root, character, hip) = rig.Character(kind, HazardRig.Away);
        staticVAriables.play = true;
        rig.H.Step();

        HazardRig.Put(root, HammerAt + new Vector3(0f, -0.5f, 0.6f));
        rig.H.Step();

        Assert.True(HazardRig.IsDead(character));
        // The turning arm also strikes the hip with its own speed (its body turns by velocity): the box's face passes
        // the hip at about 1.2 m/s, on top of the upward push.
        var expected = new Vector3(0f, HazardRig.SpeedChange(kind, up), 0f);
        Assert.True(Vector3.Distance(expected, hip.Velocity) < 1.3f, $"{kind}: hip speed {hip.Velocity}, expected {expected}");
        Assert.True(hip.Velocity.Y > expected.Y - 0.5f, $"{kind}: hip speed {hip.Velocity}, expected the push up {expected}");
    }

    [Fact]
    public void ThePlayerHit_IsCaptured_AndItsCopyThrownBackwards()
    {
        using var rig = new HazardRig();
        Hammer(rig, 90f);
        staticVAriables.play = true;
        rig.H.Step();

        HazardRig.Put(rig.Player, HammerAt + new Vector3(0f, -1f, 0.6f));
        rig.H.Step();

        Assert.True(rig.Captured);
        var hip = rig.CopyHip!;
        // −40 along the copy's forward at once; the upward 500 N acts over a step on the whole limp body.
        var speed = HazardRig.SpeedOf(hip);
        var back = -40f * hip.Forward;
        Assert.True(Vector3.Dot(speed, Vector3.Normalize(back)) > 0.95f * 40f, $"copy's hip at {speed}, expected about {back}");
    }

    [Fact]
    public void InBuildMode_AHitDoesNothing()
    {
        using var rig = new HazardRig();
        Hammer(rig, 90f);
        var (root, idle, _) = rig.Character<idleScript>(HazardRig.Away);
        rig.H.Step();

        HazardRig.Put(root, HammerAt + new Vector3(0f, -0.5f, 0.6f));
        HazardRig.Put(rig.Player, HammerAt + new Vector3(0f, -1f, -0.6f));
        rig.H.Step(3);

        Assert.False(idle.dead);
        Assert.False(Flags.Get(idle, "AppliedForce"));
        Assert.False(rig.Captured);
    }
}
