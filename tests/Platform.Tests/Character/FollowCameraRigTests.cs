/*
 * Runs a follow camera rig in a headless scene and checks how it trails its target, orbits, zooms
 * and avoids obstacles. Setup builds the scene, the rig and two possible targets, then steps once
 * so that each test begins with the rig already on target A. A test then moves the target, feeds
 * input or changes a rig setting, advances the host by frames or seconds, and reads the rig and
 * camera back. Nothing on the rig is expected to settle until the host has been stepped. The
 * obstacle tests share one layout: the camera hangs behind the target towards negative Z, with a
 * box in between.
 */
using System.Numerics;
using Knockabout.Platform.Character;
using Knockabout.Platform.Hosting;
using Knockabout.Platform.Physics;
using Knockabout.Platform.SceneGraph;

namespace Knockabout.Platform.Tests;

public class FollowCameraRigTests
{
    /// <summary>
    /// Owns the host, so a test must dispose it. The fields are filled inside the Load callback,
    /// which is why they are declared with null! and are usable once the constructor returns.
    /// </summary>
    private sealed class Setup : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public FollowCameraRig Rig = null!;
        public SceneObject Camera = null!, A = null!, B = null!;

        public Setup(Action<Scene>? extra = null)
        {
            Host.Load("rig", s =>
            {
                A = s.CreateObject("a");
                B = s.CreateObject("b");
                // B stands well away from A, so a rig that ignored the switch of target could not
                // pass the distance check by accident.
                B.Position = new Vector3(-5, 0, 3);
                Rig = FollowCameraRig.Create(s, "rig", out Camera);
                Camera.LocalPosition = new Vector3(0.6f, 1.46f, 0f);
                Rig.SetTarget(A);
                // Extra objects are added after the rig has its target but before the first step,
                // so that step already sees them.
                extra?.Invoke(s);
            });
            Host.Step();
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Follows_ItsTarget_Smoothly_AndSetTargetSwitchesToAnother()
    {
        using var t = new Setup();
        Assert.Equal(t.A.Position, t.Rig.Owner.Position); // starts on the target

        t.A.Position = new Vector3(10, 0, 0);
        t.Host.Step();
        float after1 = t.Rig.Owner.Position.X;
        Assert.True(after1 > 0.5f && after1 < 9.5f, $"after one frame the rig is at x={after1}: it should glide, not jump or lag");
        t.Host.Run(1f);
        Assert.True(Vector3.Distance(t.A.Position, t.Rig.Owner.Position) < 0.01f, $"rig at {t.Rig.Owner.Position}");

        t.Rig.SetTarget(t.B);
        Assert.Same(t.B, t.Rig.Target);
        // A is hidden only after the rig has moved on to B. It stays inactive for the rest of the
        // test, which the last part depends on.
        t.A.SetActive(false);
        t.Host.Run(1f);
        Assert.True(Vector3.Distance(t.B.Position, t.Rig.Owner.Position) < 0.01f, $"rig at {t.Rig.Owner.Position}");

        // A hidden target is still followed (its position can still be read).
        t.Rig.Target = t.A;
        t.A.Position = new Vector3(2, 0, 2);
        t.Host.Run(1f);
        Assert.True(Vector3.Distance(t.A.Position, t.Rig.Owner.Position) < 0.01f, $"rig at {t.Rig.Owner.Position}");
    }

    [Fact]
    public void OrbitAndZoom_MoveTheCamera_WithinLimits_ButNeverTouchItsLocalPosition()
    {
        using var t = new Setup();
        var before = t.Camera.Position;
        var input = t.Host.Engine.Input;
        // Thirty frames add up to 210° of yaw and 270° of pitch, with zoom pressed throughout,
        // enough to run pitch and distance into their limits. The exact equality below holds
        // because a clamped value is the limit itself.
        for (int i = 0; i < 30; i++)
        {
            input.Look = new Vector2(7f, 9f);
            input.Zoom = 1f;
            t.Host.Step();
        }
        Assert.Equal(new Vector3(0.6f, 1.46f, 0f), t.Camera.LocalPosition);
        Assert.Equal(t.Rig.MaxPitch, t.Rig.Pitch);
        Assert.Equal(t.Rig.MinDistance, t.Rig.Distance);
        Assert.True(MathF.Abs(t.Rig.Yaw - (210f - 360f)) < 1e-3f, $"yaw {t.Rig.Yaw}"); // 30 × 7°, kept within ±180°
        Assert.True(Vector3.Distance(before, t.Camera.Position) > 1f, "the camera should have moved with the orbit");

        // The view looks along the pivot: tilted down by the pitch.
        float down = MathF.Asin(-t.Camera.Forward.Y) * MathUtil.Rad2Deg;
        // Forward has length 1, so the arcsine of its negated Y is the angle below the horizon: a
        // Y of -0.5 would give 30°.
        Assert.True(MathF.Abs(down - t.Rig.MaxPitch) < 0.01f, $"looks down {down}°");

        // The game moves the camera along its parent (a mode change): the rig keeps the new offset.
        t.Camera.LocalPosition = new Vector3(0, 1.46f, -3f);
        // One huge upward look overshoots the whole pitch range, so the pitch must end exactly on
        // its lower limit while the new offset stays as the game set it.
        input.Look = new Vector2(0, -200f);
        t.Host.Step(5);
        Assert.Equal(new Vector3(0, 1.46f, -3f), t.Camera.LocalPosition);
        Assert.Equal(t.Rig.MinPitch, t.Rig.Pitch);
    }

    [Fact]
    public void Camera_StaysInFrontOfAWall_BehindTheTarget()
    {
        using var t = new Setup(s =>
        {
            var wall = s.CreateObject("wall");
            wall.Position = new Vector3(0, 2, -2.5f); // its face towards the target is at z = -2
            wall.AddComponent<BoxCollider>().Size = new Vector3(10, 4, 1);
        });
        // Clearing the sideways and upward offset leaves the camera at the end of the arm, so its
        // position shows the arm's length alone.
        t.Camera.LocalPosition = Vector3.Zero;
        // The arm asks for 4 while the wall's face is about 2 behind the target, so it has to be
        // shortened.
        t.Rig.Distance = 4f;
        t.Host.Step(3);
        Assert.True(t.Camera.Position.Z > -2f, $"camera at {t.Camera.Position} is inside or behind the wall");
        Assert.True(t.Rig.CurrentDistance < 4f);
    }

    [Fact]
    public void WithPullDamping_AWallComingBetween_SlidesTheCameraIn_AndARunawayTargetIsKeptClose()
    {
        SceneObject wall = null!;
        using var t = new Setup(s =>
        {
            wall = s.CreateObject("wall");
            wall.Position = new Vector3(0, 2, -2.5f); // its face towards the target is at z = -2
            wall.AddComponent<BoxCollider>().Size = new Vector3(10, 4, 1);
            // The wall starts hidden so that the arm first settles at its full 4 and the wall then
            // appears in the middle of it.
            wall.SetActive(false);
        });
        t.Camera.LocalPosition = Vector3.Zero;
        t.Rig.Pitch = 0f;
        t.Rig.Distance = 4f;
        t.Rig.ObstaclePullDamping = 0.08f;
        t.Rig.MaxFollowLag = 0.2f;
        t.Host.Run(0.5f);
        wall.SetActive(true);
        t.Host.Step();
        // The free space is only about 2, so an arm still longer than 3 after one frame proves
        // that the pull is spread over time.
        Assert.True(t.Rig.CurrentDistance > 3f, $"arm {t.Rig.CurrentDistance}: it jumped in at once");
        t.Host.Run(0.5f);
        Assert.True(t.Camera.Position.Z > -2f + 0.1f, $"camera at {t.Camera.Position} is not in front of the wall");

        // Thrown at 20 m/s the target drags the rig along no farther than the lag allows.
        for (int i = 0; i < 20; i++)
        {
            // Each step lifts the target by 20 / 60 = 0.33, more than the permitted lag of 0.2.
            // The rig must therefore be dragged along within the same step for the check to hold
            // on every pass.
            t.A.Position += new Vector3(0f, 20f / 60f, 0f);
            t.Host.Step();
            Assert.True(Vector3.Distance(t.A.Position, t.Rig.Owner.Position) <= 0.2f + 1e-4f, $"rig {t.Rig.Owner.Position} trails the target {t.A.Position}");
        }
    }

    /// <summary>
    /// Static and OnLayer2 walls have a collider but no RigidBody; Kinematic and Dynamic walls
    /// carry one, and Trigger only changes the collider's flag.
    /// </summary>
    public enum Blocker { Static, Kinematic, Dynamic, Trigger, OnLayer2 }

    [Theory]
    [InlineData(Blocker.Static, true)]
    [InlineData(Blocker.Kinematic, true)]
    [InlineData(Blocker.Dynamic, false)]
    [InlineData(Blocker.Trigger, false)]
    [InlineData(Blocker.OnLayer2, false)]
    public void AWallBehindTheTarget_PullsTheCameraInFront_OnlyWhenItIsSolidScenery(Blocker kind, bool pulls)
    {
        SceneObject wall = null!;
        using var t = new Setup(s =>
        {
            wall = s.CreateObject("wall");
            wall.Position = new Vector3(0, 2, -2.5f); // its face towards the target is at z = -2
            var box = wall.AddComponent<BoxCollider>();
            box.Size = new Vector3(10, 4, 1);
            if (kind == Blocker.Trigger) box.IsTrigger = true;
            if (kind == Blocker.OnLayer2) wall.Layer = 2;
            if (kind is Blocker.Kinematic or Blocker.Dynamic)
            {
                var body = wall.AddComponent<RigidBody>();
                body.IsKinematic = kind == Blocker.Kinematic;
                // Without this a dynamic wall would fall, and a full-length arm could then mean
                // that the wall had left rather than that it was ignored.
                body.UseGravity = false;
            }
        });
        t.Camera.LocalPosition = Vector3.Zero;
        t.Rig.Pitch = 0f;
        t.Rig.Distance = 4f;
        t.Host.Run(1f);
        if (!pulls)
        {
            // A wall that does not pull leaves nothing to release, so these cases end here and
            // skip the glide back out.
            Assert.True(MathF.Abs(t.Rig.CurrentDistance - 4f) < 0.01f, $"arm {t.Rig.CurrentDistance}: a {kind} wall should not move the camera");
            return;
        }
        Assert.True(t.Camera.Position.Z > -2f + 0.1f, $"camera at {t.Camera.Position} is not in front of the {kind} wall");

        // The wall goes away: the camera glides back out, not in one jump.
        wall.SetActive(false);
        t.Host.Step();
        // The arm was held to about 2 by the wall, so staying under 3.5 after one frame rules out
        // a jump back to 4.
        Assert.True(t.Rig.CurrentDistance < 3.5f, $"arm {t.Rig.CurrentDistance} jumped straight back out");
        t.Host.Run(2f);
        Assert.True(MathF.Abs(t.Rig.CurrentDistance - 4f) < 0.02f, $"arm {t.Rig.CurrentDistance} should be back at full length");
    }

    [Fact]
    public void BlocksView_ChoosesWhatHidesTheTarget_AndTheTargetsOwnPartsNeverDo()
    {
        using var t = new Setup(s =>
        {
            var crate = s.CreateObject("heavy");
            crate.Position = new Vector3(0, 1, -2.5f);
            crate.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 1);
            var heavy = crate.AddComponent<RigidBody>();
            heavy.Mass = 800f;
            heavy.UseGravity = false;
        });
        // A part of the target itself, right behind it.
        var tail = t.A.CreateChild("tail");
        tail.LocalPosition = new Vector3(0, 1, -1f);
        tail.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 0.5f);
        // A kinematic body would normally block the view, as the Kinematic case above shows. The
        // tail is ignored here because it is a child of the target.
        tail.AddComponent<RigidBody>().IsKinematic = true;
        t.Camera.LocalPosition = Vector3.Zero;
        t.Rig.Pitch = 0f;
        t.Rig.Distance = 4f;
        t.Host.Run(1f);
        Assert.True(MathF.Abs(t.Rig.CurrentDistance - 4f) < 0.01f, $"arm {t.Rig.CurrentDistance}: neither the target's part nor a moving body blocks");

        // The replacement rule keeps static and kinematic colliders and adds heavy bodies. The
        // crate's mass of 800 passes the threshold of 100, so the same crate that was ignored a
        // moment ago now shortens the arm.
        t.Rig.BlocksView = c => c.Body is null || c.Body.IsKinematic || c.Body.Mass >= 100f;
        t.Host.Step(2);
        Assert.True(t.Camera.Position.Z > -2f, $"camera at {t.Camera.Position} is behind the heavy body");
    }

    [Fact]
    public void Camera_StaysInsideItsBounds()
    {
        using var t = new Setup();
        t.Camera.LocalPosition = Vector3.Zero;
        t.Rig.Pitch = 0f;
        t.Rig.Distance = 4f;
        // A level arm of 4 would put the camera near z = -4, so the lower Z bound of -2.5 is the
        // one that acts. The range checked below also fails if the camera is pulled in much
        // farther than the bound requires.
        t.Rig.BoundsMin = new Vector3(-10, -1, -2.5f);
        t.Rig.BoundsMax = new Vector3(10, 10, 10);
        t.Host.Step(3);
        Assert.InRange(t.Camera.Position.Z, -2.5f, -1.5f);
    }

    [Fact]
    public void BackedAgainstALowWall_TheViewTiltsOverIt_InsteadOfShrinkingIntoTheTarget()
    {
        using var t = new Setup(s =>
        {
            var wall = s.CreateObject("wall");
            wall.Position = new Vector3(0, 0.5f, -0.8f); // a metre high, its face 0.3 m behind the target
            wall.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 1);
        });
        t.Camera.LocalPosition = Vector3.Zero;
        t.Rig.Pitch = 10f;
        t.Rig.Distance = 3f;
        // The wall leaves only 0.3 behind the target, so shortening the arm alone would bring the
        // camera almost into it. This setting lets the view rise over the wall instead.
        t.Rig.MaxObstacleLift = 50f;
        t.Host.Run(1f);
        // The lift is kept apart from Pitch, which still reads the 10 that was set.
        Assert.Equal(10f, t.Rig.Pitch);
        Assert.True(t.Rig.CurrentDistance >= t.Rig.MinDistance, $"arm {t.Rig.CurrentDistance}");
        // The wall's top is at y = 1, so 1.25 means the camera has cleared it with some room.
        Assert.True(t.Camera.Position.Y > 1.25f, $"camera at {t.Camera.Position} should look down over the wall");
    }
}
