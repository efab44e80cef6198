/*
 * Checks the contact events that the physics step sends to components: who receives them, when a
 * contact enters, stays and exits, and what normals and velocities it carries. ContactLog
 * components record the events as entries and as "kind:other" strings, and the tests count or
 * compare these after a known number of steps. The harder cases cover sleeping bodies, continuous
 * collision, switching between kinematic and dynamic, and callbacks that change the scene or throw
 * while events are being sent. The order of a log matters in many checks, as an exit or a second
 * enter in the middle would mean that the contact was lost.
 */
using System.Numerics;
using Knockabout.Platform.Physics;
using Knockabout.Platform.SceneGraph;

namespace Knockabout.Platform.Tests.Physics;

public class ContactTests
{
    [Fact]
    public void Contact_EntersStaysAndExitsOnce_OnBothSides_WithNormalsTowardsTheReceiver()
    {
        using var f = new PhysicsFixture();
        var floor = f.Floor();
        var floorLog = floor.AddComponent<ContactLog>();
        // The ball's lower edge starts 1.25 m up and lands after about 0.5 s, or 30 steps, which
        // leaves about 30 of the 60 steps for stays.
        var ball = f.Ball("ball", new Vector3(0, 1.75f, 0));
        var ballLog = ball.AddComponent<ContactLog>();
        f.Step(60);

        Assert.Equal(1, ballLog.Count("enter", "floor"));
        Assert.Equal(1, floorLog.Count("enter", "ball"));
        var enter = ballLog.Entries.Single(e => e.Kind == "enter");
        // The same contact is reported with opposite normals: up for the ball, which the floor
        // pushes up, and down for the floor.
        Assert.All(enter.Normals, n => Assert.True(n.Y > 0.99f, $"ball's normal {n}"));
        Assert.All(floorLog.Entries.First().Normals, n => Assert.True(n.Y < -0.99f, $"floor's normal {n}"));
        Assert.All(enter.Points, p => Assert.InRange(p.Y, -0.02f, 0.02f));
        Assert.Same(floor, enter.Object);
        Assert.Null(enter.Body);
        Assert.Same(ball, floorLog.Entries.First().Object);
        Assert.Same(ball.GetComponent<RigidBody>(), floorLog.Entries.First().Body);
        // Falling 1.25 m: impact at about sqrt(2·g·h) = 4.95 m/s.
        Assert.InRange(-enter.RelativeVelocity.Y, 4.6f, 5.2f);
        // The relative velocity is the receiver's minus the other's, so the ball sees -4.95 m/s in
        // y and the resting floor sees +4.95.
        Assert.InRange(floorLog.Entries.First().RelativeVelocity.Y, 4.6f, 5.2f);
        int stays = ballLog.Count("stay", "floor");
        Assert.True(stays > 20, $"stays {stays}");
        Assert.Equal(stays, floorLog.Count("stay", "ball"));
        // Stay starts the step after enter and runs every step.
        int enterIndex = ballLog.Entries.FindIndex(e => e.Kind == "enter");
        Assert.All(ballLog.Entries.Skip(enterIndex + 1), e => Assert.Equal("stay", e.Kind));

        // At 8 m/s upwards the ball is still about 2 m up after 20 steps, so it cannot land again
        // and add a second enter before the checks.
        ball.GetComponent<RigidBody>()!.Velocity = new Vector3(0, 8, 0);
        f.Step(20);
        Assert.Equal(1, ballLog.Count("exit", "floor"));
        Assert.Equal(1, floorLog.Count("exit", "ball"));
        Assert.Equal("exit:floor", ballLog.Kinds.Last());
    }

    [Fact]
    public void Callbacks_ReachTheCollidersObjectAndTheBodysObject_OncePerComponent()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var holder = f.Scene.CreateObject("holder");
        var holderLog = holder.AddComponent<ContactLog>();
        var cart = f.Scene.CreateObject("cart", holder);
        cart.Position = new Vector3(0, 0.6f, 0);
        cart.AddComponent<RigidBody>();
        var cartLog = cart.AddComponent<ContactLog>();
        var skid = f.Scene.CreateObject("skid", cart);
        skid.AddComponent<BoxCollider>().Size = new Vector3(1, 0.2f, 1);
        var skidLog = skid.AddComponent<ContactLog>();
        // Here the collider and the body sit on one object, which is both receivers at once and
        // must still be told only once.
        var ownBoth = f.Box("solo", new Vector3(5, 0.6f, 0));
        var soloLog = ownBoth.AddComponent<ContactLog>();
        // The skid's underside starts at 0.5 and needs about 20 steps to reach the floor, so 30
        // steps include the landing.
        f.Step(30);

        Assert.Equal(1, skidLog.Count("enter", "floor"));
        Assert.Equal(1, cartLog.Count("enter", "floor"));
        // The holder is an ancestor of the body, but owns neither the body nor the collider;
        // events do not climb past the body's object.
        Assert.Empty(holderLog.Entries);
        Assert.Equal(1, soloLog.Count("enter", "floor"));

        // The floor sees the cart as the body's object, with the skid as the collider.
        var floorLog = f.Scene.Roots.First(r => r.Name == "floor").AddComponent<ContactLog>();
        f.Step();
        // The log was added after the landing, so it holds this one step's events. Single also
        // proves that the floor is told about the cart once, not once for the skid and once for
        // the body.
        var fromCart = floorLog.Entries.Single(e => e.Other == "cart");
        Assert.Equal("skid", fromCart.Collider!.Owner.Name);
        Assert.Same(cart.GetComponent<RigidBody>(), fromCart.Body);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FastBallUnderContinuousCollision_StoppedShortOfAKinematicPost_StillReportsTheHit(bool kinematicPost)
    {
        using var f = new PhysicsFixture();
        var post = f.Box("post", new Vector3(0, 1, 0), new Vector3(0.6f, 2f, 0.6f), kinematic: kinematicPost, mass: 60f);
        // There is no floor in this scene, so the dynamic post would drop out of the ball's path
        // if gravity acted on it.
        post.GetComponent<RigidBody>()!.UseGravity = false;
        var ball = f.Ball("ball", new Vector3(-1.6f, 1, 0), radius: 0.15f);
        var body = ball.GetComponent<RigidBody>()!;
        body.ContinuousCollision = true;
        body.UseGravity = false;
        // 12 m/s is 0.2 m per step. The ball has 1.15 m to go before it touches the post, so it
        // arrives after about 6 of the 20 steps.
        body.Velocity = new Vector3(12f, 0, 0);
        var ballLog = ball.AddComponent<ContactLog>();
        var postLog = post.AddComponent<ContactLog>();
        f.Step(20);

        // The post's near face is at x = -0.3 and the ball's radius is 0.15, so a stopped ball has
        // its centre near -0.45. A centre beyond -0.3 would be inside the post.
        Assert.True(ball.Position.X < -0.3f, $"the ball went through to {ball.Position}");
        Assert.Equal(1, ballLog.Count("enter", "post"));
        Assert.Equal(1, postLog.Count("enter", "ball"));
    }

    [Fact]
    public void Kinematic_TouchingStaticAndKinematic_ReportsContacts()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        // A preview resting exactly on the floor, and two kinematic boxes overlapping each other in the air.
        var preview = f.Box("preview", new Vector3(0, 0.5f, 0), kinematic: true);
        var previewLog = preview.AddComponent<ContactLog>();
        var a = f.Box("a", new Vector3(5, 3, 0), kinematic: true);
        // The unit boxes are centred 0.8 apart, so they overlap by 0.2 along x, which makes x the
        // axis of the normals checked below.
        var b = f.Box("b", new Vector3(5.8f, 3, 0), kinematic: true);
        var aLog = a.AddComponent<ContactLog>();
        var bLog = b.AddComponent<ContactLog>();
        f.Step(5);

        Assert.Equal(1, previewLog.Count("enter", "floor"));
        // Five steps give one enter and four stays: the contact is there from the first step and
        // is reported in every later one.
        Assert.Equal(4, previewLog.Count("stay", "floor"));
        Assert.True(previewLog.Entries[0].Normals.Single().Y > 0.99f);
        Assert.Equal(1, aLog.Count("enter", "b"));
        Assert.Equal(1, bLog.Count("enter", "a"));
        Assert.True(aLog.Entries[0].Normals.Single().X < -0.99f, "a is pushed away from b along -x");
        Assert.True(bLog.Entries[0].Normals.Single().X > 0.99f);

        // Lifted by teleport, moved apart by velocity: both contacts end.
        preview.Position = new Vector3(0, 2, 0);
        // 3 m/s for 20 steps moves b by 1 m to x = 6.8 and leaves a gap of 0.8 to a.
        b.GetComponent<RigidBody>()!.Velocity = new Vector3(3, 0, 0);
        f.Step(20);
        Assert.Equal(1, previewLog.Count("exit", "floor"));
        Assert.Equal(1, aLog.Count("exit", "b"));
        Assert.Equal(1, bLog.Count("exit", "a"));

        // Carried down by velocity onto the floor, it touches again.
        preview.GetComponent<RigidBody>()!.Velocity = new Vector3(0, -3, 0);
        f.Step(30);
        Assert.Equal(2, previewLog.Count("enter", "floor"));
    }

    [Fact]
    public void BodySwitchedToKinematic_WhileResting_KeepsItsContact()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var box = f.Box("box", new Vector3(0, 0.5f, 0));
        var log = box.AddComponent<ContactLog>();
        f.Step(20);
        // Both switches, to kinematic and back, must carry the contact over: a single enter at the
        // head of the log and only stays behind it.
        box.GetComponent<RigidBody>()!.IsKinematic = true;
        f.Step(20);
        box.GetComponent<RigidBody>()!.IsKinematic = false;
        f.Step(20);
        Assert.Equal("enter:floor", log.Kinds.First());
        Assert.All(log.Kinds.Skip(1), k => Assert.Equal("stay:floor", k));
        // 60 steps with a contact in each would give 60 entries; the margin lets the landing take
        // a few steps. It also fails if the stays stop on a switch.
        Assert.True(log.Entries.Count > 55);
    }

    // Until sleeping contacts went quiet, a body asleep on the floor was sent a stay every step; now it keeps the contact
    // (no exit, nothing begins again) without stays while it sleeps, and the stays come back when it wakes.
    [Fact]
    public void SleepingBody_KeepsItsContact_WithoutStays_UntilItWakes()
    {
        using var f = new PhysicsFixture();
        var floorLog = f.Floor().AddComponent<ContactLog>();
        var box = f.Box("box", new Vector3(0, 0.5f, 0));
        var body = box.GetComponent<RigidBody>()!;
        var log = box.AddComponent<ContactLog>();
        // Four seconds are enough for the box to settle and fall asleep; the stays recorded until
        // then are checked before the quiet phase begins.
        f.Step(240);
        Assert.True(body.IsSleeping, "the box fell asleep");
        Assert.Equal("enter:floor", log.Kinds.First());
        Assert.All(log.Kinds.Skip(1), k => Assert.Equal("stay:floor", k));
        Assert.True(log.Count("stay", "floor") > 30, "stays while it settled");

        // Both counts are taken while the box sleeps. Sixty further steps must add nothing on
        // either side, not even an exit.
        int seen = log.Entries.Count, floorSeen = floorLog.Entries.Count;
        f.Step(60);
        Assert.Equal(seen, log.Entries.Count);
        Assert.Equal(floorSeen, floorLog.Entries.Count);

        body.WakeUp();
        f.Step(5);
        Assert.Equal(1, log.Count("enter", "floor"));
        Assert.Equal(0, log.Count("exit", "floor"));
        Assert.True(log.Entries.Count > seen, "stays again once awake");
        // Entries after the mark come from the time since waking. A contact rebuilt from scratch
        // would show up here as an enter.
        Assert.All(log.Entries.Skip(seen), e => Assert.Equal("stay", e.Kind));
        Assert.All(log.Entries.Skip(seen), e => Assert.True(e.Normals.Length > 0 && e.Normals[0].Y > 0.99f, "the last contact's normal"));

        // Asleep again, then pulled off the floor: it ends once, as any contact.
        f.Step(240);
        Assert.True(body.IsSleeping, "asleep again");
        // Setting the velocity must wake the body by itself, as WakeUp is not called here. At 6
        // m/s the box is still about 1.4 m up after 20 steps, so it cannot touch the floor again.
        body.Velocity = new Vector3(0, 6, 0);
        f.Step(20);
        Assert.Equal(1, log.Count("exit", "floor"));
        Assert.Equal(1, floorLog.Count("exit", "box"));
    }

    // Sleeping contacts are passed by untouched while nothing changes; a box taken off a sleeping stack must still end
    // its contact with the one below, which stays quiet on the floor.
    [Fact]
    public void SleepingStack_WhenTheTopBoxGoes_TheContactBelowEndsOnce_AndTheFloorContactStaysQuiet()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var bottom = f.Box("bottom", new Vector3(0, 0.5f, 0));
        var top = f.Box("top", new Vector3(0, 1.5f, 0));
        var log = bottom.AddComponent<ContactLog>();
        f.Step(300);
        Assert.True(bottom.GetComponent<RigidBody>()!.IsSleeping && top.GetComponent<RigidBody>()!.IsSleeping, "the stack fell asleep");
        // The log belongs to the bottom box, which touches both the floor and the top box, so the
        // count covers both sleeping contacts.
        int seen = log.Entries.Count;
        f.Step(30);
        Assert.Equal(seen, log.Entries.Count);

        // The top box leaves without moving, so no motion announces the change: the exit has to
        // come from its removal from the simulation.
        top.SetActive(false);
        f.Step(30);
        Assert.Equal(1, log.Count("exit", "top"));
        Assert.Equal(0, log.Count("exit", "floor"));
        Assert.Equal(1, log.Count("enter", "floor"));
    }

    [Fact]
    public void CallbackThatDeactivatesAndDestroys_DuringDispatch_LeavesOtherEventsIntact()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        // Unit boxes 1.5 apart leave gaps of 0.5, so they touch only the floor and their events
        // stay independent of each other.
        var boxes = Enumerable.Range(0, 7).Select(i => f.Box($"b{i}", new Vector3(i * 1.5f, 0.5f, 0))).ToList();
        var logs = boxes.Select(b => b.AddComponent<ContactLog>()).ToList();
        // When b0 lands it switches off the odd boxes and destroys itself, all in the middle of the dispatch.
        int[] seenAtSwitch = [];
        logs[0].OnEvent = (kind, _) =>
        {
            // Reacting to the enter alone makes the switch happen once, in the step in which b0
            // lands.
            if (kind != "enter") return;
            seenAtSwitch = logs.Select(l => l.Entries.Count).ToArray();
            for (int i = 1; i < boxes.Count; i += 2) boxes[i].SetActive(false);
            f.Scene.Destroy(boxes[0]);
        };
        f.Step(5);
        Assert.False(boxes[0].Exists());
        // The even boxes from b2 on were left alone: their events must arrive in full although the
        // list of boxes changed under the running dispatch.
        for (int i = 2; i < boxes.Count; i += 2)
        {
            Assert.Equal(1, logs[i].Count("enter", "floor"));
            Assert.True(logs[i].Count("stay", "floor") >= 2, $"b{i}: {string.Join(",", logs[i].Kinds)}");
        }
        for (int i = 1; i < boxes.Count; i += 2)
        {
            // An equal count means that nothing arrived after the switch, not even an event of the
            // same dispatch that was still waiting its turn.
            Assert.Equal(seenAtSwitch[i], logs[i].Entries.Count);
            Assert.False(boxes[i].GetComponent<RigidBody>()!.IsSimulated);
        }

        // Brought back, an inactive box re-enters at its current pose.
        boxes[1].Position = new Vector3(1.5f, 3f, 0);
        boxes[1].SetActive(true);
        // Read before the fall, because b1 may or may not have logged an enter before it was
        // switched off. Falling 2.5 m takes about 43 steps, so 60 include the landing.
        int enters = logs[1].Count("enter", "floor");
        f.Step(60);
        Assert.Equal(enters + 1, logs[1].Count("enter", "floor"));
        Assert.InRange(boxes[1].Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void DeactivatedObject_InContact_EndsTheContactForTheOtherSide()
    {
        using var f = new PhysicsFixture();
        var floor = f.Floor();
        var floorLog = floor.AddComponent<ContactLog>();
        var box = f.Box("box", new Vector3(0, 0.5f, 0));
        f.Step(5);
        box.SetActive(false);
        // The exit reaches the floor in the step after the deactivation, so one step has to run
        // before the count.
        f.Step();
        Assert.Equal(1, floorLog.Count("exit", "box"));
        // The floor has no rigid body, so with the box out of the simulation no bodies are left.
        Assert.Equal(0, f.Physics.BodyCount);
    }

    [Fact]
    public void ExceptionInCallback_Propagates_AndTheNextStepGoesOn()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var box = f.Box("box", new Vector3(0, 0.5f, 0));
        var log = box.AddComponent<ContactLog>();
        log.OnEvent = (kind, _) => { if (kind == "enter") throw new InvalidOperationException("boom"); };
        // The exception leaves through Step and cuts the run of five short in the step of the
        // landing. The final list of one enter and one stay depends on that.
        var ex = Assert.Throws<InvalidOperationException>(() => f.Step(5));
        Assert.Equal("boom", ex.Message);
        f.Step();
        // The enter is in the log although its handler threw, and it is not sent again: the next
        // step carries on with a stay, so the contact's state survived the exception.
        Assert.Equal(new[] { "enter:floor", "stay:floor" }, log.Kinds);
    }

    [Fact]
    public void BodiesSharingACollisionGroup_PassThroughEachOther()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var lower = f.Box("lower", new Vector3(0, 0.5f, 0));
        // The upper box starts 0.3 m deep inside the lower one. Sharing a group, it sinks to the
        // floor and ends in the same place as the lower box.
        var upper = f.Box("upper", new Vector3(0, 1.2f, 0));
        var other = f.Box("other", new Vector3(4, 0.5f, 0));
        // The pair without a group is the control: this box drops 0.1 m and must rest on the other
        // at y = 1.5.
        var otherTop = f.Box("otherTop", new Vector3(4, 1.6f, 0));
        lower.GetComponent<RigidBody>()!.CollisionGroup = 7;
        upper.GetComponent<RigidBody>()!.CollisionGroup = 7;
        var log = upper.AddComponent<ContactLog>();
        f.Step(60);
        Assert.InRange(upper.Position.Y, 0.45f, 0.55f);
        Assert.InRange(otherTop.Position.Y, 1.45f, 1.55f);
        Assert.Equal(0, log.Count("enter", "lower"));
    }

    [Fact]
    public void ACollisionGroupSetOnATemplate_HoldsForItsCopies()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var t = new ObjectTemplate("pair");
        var lower = t.Prototype.CreateChild("lower");
        lower.LocalPosition = new Vector3(0, 0.5f, 0);
        lower.AddComponent<BoxCollider>();
        lower.AddComponent<RigidBody>().CollisionGroup = 3;
        var upper = t.Prototype.CreateChild("upper");
        upper.LocalPosition = new Vector3(0, 1.2f, 0);
        upper.AddComponent<BoxCollider>();
        upper.AddComponent<RigidBody>().CollisionGroup = 3;
        var copy = f.Scene.Instantiate(t);
        f.Step(60);
        // Child 1 is the upper box, as children keep the order of creation. It reaches the floor
        // only if its copy and the lower one's both kept the group number.
        Assert.InRange(copy.GetChild(1).Position.Y, 0.45f, 0.55f);
    }

    /// <summary>
    /// A cannon ball with continuous collision is stopped a few millimetres short of what it hits (the library's predicted
    /// contact never overlaps): that is still a hit for both sides, once.
    /// </summary>
    [Theory]
    [InlineData("capsule", false)]
    [InlineData("capsule", true)]
    [InlineData("box", false)]
    [InlineData("box", true)]
    public void FastContinuousBall_StoppedByABody_ReportsOneEnterOnBothSides(string shape, bool kinematic)
    {
        using var f = new PhysicsFixture();
        // Without gravity the ball flies straight along y = 1 and the target hovers in place, so
        // no floor is needed and the hit is central.
        f.Physics.Gravity = Vector3.Zero;
        var target = f.Scene.CreateObject("target");
        target.Position = new Vector3(0, 1, 0);
        if (shape == "capsule")
        {
            // The player's character: an upright capsule that does not tip over.
            var capsule = target.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.4f;
            capsule.Height = 1.8f;
        }
        else target.AddComponent<BoxCollider>();
        var body = target.AddComponent<RigidBody>();
        body.Mass = 70f;
        body.FreezeRotation = true;
        body.IsKinematic = kinematic;
        var targetLog = target.AddComponent<ContactLog>();

        var ball = f.Ball("ball", new Vector3(-6, 1, 0), radius: 0.2f);
        var ballBody = ball.GetComponent<RigidBody>()!;
        ballBody.ContinuousCollision = true;
        // 60 m/s is 1 m per step, more than the ball's 0.4 m diameter. It has at most 5.4 m to go
        // to the surface, so the hit comes after about 6 of the 30 steps.
        ballBody.Velocity = new Vector3(60, 0, 0);
        var ballLog = ball.AddComponent<ContactLog>();
        f.Step(30);

        Assert.True(ballBody.Velocity.X < 5f, $"the ball was not stopped: v = {ballBody.Velocity}");
        // Compared with where the target is now, since the dynamic target may have been knocked
        // along x by the hit.
        Assert.True(ball.Position.X < target.Position.X, $"the ball went through: ball x {ball.Position.X}, target x {target.Position.X}");
        Assert.Equal(1, ballLog.Count("enter", "target"));
        Assert.Equal(1, targetLog.Count("enter", "ball"));
        var hit = ballLog.Entries.First(e => e.Kind == "enter");
        Assert.All(hit.Normals, n => Assert.True(n.X < -0.99f, $"the ball's normal {n} points back along -x"));
    }

    [Fact]
    public void ABodyMadeFree_ReenterContacts_MeetsWhatHeldItAgain_ButNotTheFreeBodyLyingOnIt_AndNothingEnds()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        f.Box("pad", new Vector3(0, 0.25f, 0), new Vector3(2, 0.5f, 2), kinematic: true);
        // The crate's faces just meet its neighbours: its underside at 0.5 the pad's top, its side
        // at x = 0.5 the wall, and its top at 1.5 the small box. It therefore has a kinematic, a
        // static and a dynamic partner.
        var crate = f.Box("crate", new Vector3(0, 1f, 0), kinematic: true);
        var log = crate.AddComponent<ContactLog>();
        f.Box("wall", new Vector3(0.75f, 1f, 0), new Vector3(0.5f, 1f, 2f), body: false);
        f.Box("box", new Vector3(0, 1.75f, 0), new Vector3(0.5f, 0.5f, 0.5f));
        // Long enough for the pad, held still, to fall asleep.
        f.Step(90);
        // Sorted by name, since the order in which one step reports its contacts is not what is
        // tested here.
        Assert.Equal(new[] { "enter:box", "enter:pad", "enter:wall" }, log.Kinds.Where(k => k.StartsWith("enter")).Order());
        // Clearing the log makes the later counts start at the release, without the three enters
        // from above.
        log.Entries.Clear();

        var body = crate.GetComponent<RigidBody>()!;
        body.IsKinematic = false;
        // Called after the crate has become dynamic and before the step, which then reports the
        // enters. The pad and the wall are met anew, while the small dynamic box is not.
        body.ReenterContacts();
        f.Step();
        // Leaving out only the stays means that an exit sent in this step would also break the
        // equality.
        Assert.Equal(new[] { "enter:pad", "enter:wall" }, log.Kinds.Where(k => !k.StartsWith("stay")).Order());
        f.Step(20);
        Assert.DoesNotContain(log.Kinds, k => k.StartsWith("exit"));
        // The count covers the step of the release and the 20 after it: the two enters must not be
        // repeated, and the small box must not follow late.
        Assert.Equal(2, log.Entries.Count(e => e.Kind == "enter"));
    }
}
