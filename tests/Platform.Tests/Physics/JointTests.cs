/*
 * Tests ball joints and hinges between a kinematic anchor and a dynamic body: that they hold,
 * respect their limits, and survive changes in the life of the bodies. Most scenes come from
 * PhysicsFixture, two of them through Pendulum, and are stepped while the worst deviation is
 * tracked. The last test uses HeadlessHost directly, because its joint has to be made by a
 * component's Awake while the scene is starting.
 */
using System.Numerics;
using Knockabout.Platform.Hosting;
using Knockabout.Platform.Physics;
using Knockabout.Platform.SceneGraph;

namespace Knockabout.Platform.Tests.Physics;

public class JointTests
{
    /// <summary>
    /// The limb is 1 m tall and centred at y = 4, so its top end is at 4.5, the point where the
    /// callers place the joint.
    /// </summary>
    private static (RigidBody Anchor, RigidBody Limb) Pendulum(PhysicsFixture f)
    {
        var anchor = f.Box("anchor", new Vector3(0, 5, 0), new Vector3(0.2f, 0.2f, 0.2f), kinematic: true).GetComponent<RigidBody>()!;
        var limb = f.Box("limb", new Vector3(0, 4, 0), new Vector3(0.2f, 1f, 0.2f)).GetComponent<RigidBody>()!;
        return (anchor, limb);
    }

    [Fact]
    public void BallJoint_HoldsTheAnchor_AndLimitsTheSwingToTheCone()
    {
        using var f = new PhysicsFixture();
        var (anchor, limb) = Pendulum(f);
        var joint = f.Physics.CreateBallJoint(anchor, limb, new Vector3(0, 4.5f, 0), -Vector3.UnitY, 30f, 20f);
        Assert.True(joint.IsActive);
        // VelocityChange adds 6 m/s whatever the mass, enough to drive the limb against its swing
        // limit.
        limb.AddForce(new Vector3(6, 0, 0), ForceMode.VelocityChange);
        float maxSwing = 0, maxGap = 0;
        for (int i = 0; i < 120; i++)
        {
            f.Step();
            // The limb's top end in world space, found by rotating its local offset; its distance
            // from the fixed joint point is the gap the solver left open.
            var top = limb.Owner.Position + Vector3.Transform(new Vector3(0, 0.5f, 0), limb.Owner.Rotation);
            maxGap = MathF.Max(maxGap, Vector3.Distance(top, new Vector3(0, 4.5f, 0)));
            maxSwing = MathF.Max(maxSwing, MathUtil.Angle(-Vector3.UnitY, limb.Owner.Position - new Vector3(0, 4.5f, 0)));
        }
        Assert.True(maxGap < 0.05f, $"joint gap {maxGap}");
        // The lower bound proves that the limb really swung; the upper one allows a few degrees of
        // overshoot past 30.
        Assert.InRange(maxSwing, 20f, 36f);
    }

    [Fact]
    public void Hinge_TurnsOnlyAboutItsAxis_WithinItsLimits()
    {
        using var f = new PhysicsFixture();
        var frame = f.Box("frame", new Vector3(0, 1, 0), new Vector3(0.1f, 2, 0.1f), kinematic: true).GetComponent<RigidBody>()!;
        var door = f.Box("door", new Vector3(0.6f, 1, 0), new Vector3(1f, 2f, 0.1f)).GetComponent<RigidBody>()!;
        // Without gravity the push below is the only thing that turns the door.
        door.UseGravity = false;
        f.Physics.CreateHinge(frame, door, new Vector3(0, 1, 0), Vector3.UnitY, 0f, 90f);
        // The door spans x = 0.1 to 1.1, so this pushes its far edge towards -z. A positive turn
        // about +Y takes +X towards -Z, which makes this the permitted direction.
        door.AddForceAtPosition(new Vector3(0, 0, -4), new Vector3(1.1f, 1, 0), ForceMode.VelocityChange);
        float maxAngle = 0;
        for (int i = 0; i < 120; i++)
        {
            f.Step();
            var across = Vector3.Transform(Vector3.UnitX, door.Owner.Rotation);
            Assert.True(MathF.Abs(across.Y) < 0.05f, $"the door tilted: {across}");
            maxAngle = MathF.Max(maxAngle, MathUtil.Angle(Vector3.UnitX, across));
        }
        Assert.InRange(maxAngle, 60f, 96f);
        // An angle between two vectors does not tell which way the door turned, so the sign of z
        // is checked separately.
        var rot = Vector3.Transform(Vector3.UnitX, door.Owner.Rotation);
        Assert.True(rot.Z < 0.1f, $"the door turned the forbidden way: {rot}");
    }

    [Fact]
    public void Joint_IsSuspendedWhileABodyIsInactive_AndRebuiltWhenItReturns()
    {
        using var f = new PhysicsFixture();
        var (anchor, limb) = Pendulum(f);
        // Limits of 180 degrees leave the swing open, so the height checked later depends on the
        // joint holding and not on its cone.
        var joint = f.Physics.CreateBallJoint(anchor, limb, new Vector3(0, 4.5f, 0), -Vector3.UnitY, 180f, 180f);
        f.Step(10);
        limb.Owner.SetActive(false);
        f.Step();
        Assert.False(joint.IsActive);
        limb.Owner.SetActive(true);
        f.Step(60);
        Assert.True(joint.IsActive);
        // A limb that came back without its joint would have fallen far below this range in the 60
        // frames.
        Assert.InRange(limb.Owner.Position.Y, 3.9f, 4.1f);

        joint.Remove();
        f.Step(30);
        Assert.True(limb.Owner.Position.Y < 3f, "without the joint the limb falls");
    }

    /// <summary>
    /// Makes its joint in Awake, when the limb's own body may not have woken yet. Other has to be
    /// assigned before Awake runs, or the joint has no first body.
    /// </summary>
    private sealed class JointMaker : Component
    {
        public RigidBody? Other;
        public Joint? Made;

        protected internal override void Awake() =>
            Made = Physics.CreateBallJoint(Other!, GetComponent<RigidBody>()!, Owner.Position + new Vector3(0, 0.5f, 0), -Vector3.UnitY, 180f, 180f);
    }

    [Fact]
    public void JointMadeInAwake_BeforeTheBodiesAwoke_HoldsOnceTheSceneRuns()
    {
        using var host = new HeadlessHost();
        JointMaker? maker = null;
        // The objects are built inside the load callback, so components wake after the maker has
        // its Other and the limb has its RigidBody; Awake needs both.
        host.Load("joints", s =>
        {
            var anchor = s.CreateObject("anchor");
            anchor.Position = new Vector3(0, 5, 0);
            var anchorBody = anchor.AddComponent<RigidBody>();
            anchorBody.IsKinematic = true;
            var limb = s.CreateObject("limb");
            limb.Position = new Vector3(0, 4.5f, 0);
            // The joint maker comes before the limb's own body, so it runs first.
            maker = limb.AddComponent<JointMaker>();
            maker.Other = anchorBody;
            limb.AddComponent<RigidBody>();
            limb.AddComponent<BoxCollider>();
        });
        host.Step(60);
        Assert.True(maker!.Made!.IsActive);
        // The limb starts at 4.5 and the joint point is 0.5 above it, at the anchor's centre, so a
        // held limb stays near 4.5.
        Assert.InRange(maker.Owner.Position.Y, 4.4f, 4.6f);
        // There is no fixture here to release the physics, so the test does it before the host is
        // disposed.
        host.Scene.Physics.Dispose();
    }
}
