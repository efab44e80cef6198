using System.Numerics;
using Knockabout.Platform.Animation;
using Knockabout.Platform.Audio;
using Knockabout.Platform.Character;
using Knockabout.Platform.Physics;
using Knockabout.Platform.SceneGraph;
using Knockabout.Platform.Time;
using Knockabout.Game.Characters;
using Knockabout.Game.Content;
using Knockabout.Game.Hazards;
using Knockabout.Game.Player;
using Knockabout.Game.State;

namespace Knockabout.Game.Tests.Moving;

public class JumpPadTests
{
    private static readonly Vector3 PadAt = new(10f, 0f, 0f);
    /// <summary>
    /// Height of the pad's box. Its centre is lifted by half of this, so the underside sits at the
    /// pad's origin and the top face at y = 0.44 on an untilted pad; the drop heights below are
    /// counted from that face.
    /// </summary>
    private const float PadTop = 0.44f;

    /// <summary>
    /// Builds a kinematic pad tilted by `tilt` degrees about x, so a landing body cannot push it
    /// away. The spring is a child with its own AnimationController, returned beside the script so
    /// a test can ask whether "jump" was triggered.
    /// </summary>
    private static (JumpPadScript Pad, AnimationController Spring) Pad(HazardRig rig, float tilt, Vector3? at = null)
    {
        var pad = rig.Scene.CreateObject("Jump pad");
        pad.SetPositionAndRotation(at ?? PadAt, MathUtil.FromEuler(tilt, 0f, 0f));
        pad.AddComponent<RigidBody>().IsKinematic = true;
        var box = pad.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.4f, PadTop, 1.4f);
        box.Center = new Vector3(0f, PadTop / 2f, 0f);
        var spring = pad.CreateChild("Spring").AddComponent<AnimationController>();
        var script = pad.AddComponent<JumpPadScript>();
        script.Spring = spring.Owner;
        return (script, spring);
    }

    /// <summary>The player's character as the arena makes it: capsule body driven by the character controller, with its movement sounds.</summary>
    private static (SceneObject Player, RigidBody Body, CharacterMotor Motor, playerScript Sounds) Walker(HazardRig rig, Vector3 feet)
    {
        var o = rig.Scene.CreateObject("Walker");
        // The pad reacts to the player, and this tag marks the walker as one; the untagged box in
        // the build-mode test goes without it.
        o.Tag = "Player";
        o.Position = feet;
        var body = o.AddComponent<RigidBody>();
        body.Mass = 60f;
        body.FreezeRotation = true;
        var capsule = o.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.3f;
        capsule.Height = 1.85f;
        capsule.Center = new Vector3(0f, 0.925f, 0f);
        capsule.Friction = 0f;
        var motor = o.AddComponent<CharacterMotor>();
        // Three separate sources, because playerScript holds walking, jumping and landing sounds
        // in fields of their own; each gets a clip.
        var sources = new SoundSource[3];
        for (int i = 0; i < 3; i++) (sources[i] = o.AddComponent<SoundSource>()).Clip = SoundBank.Click;
        var sounds = o.AddComponent<playerScript>();
        (sounds.walkSound, sounds.jumpSound, sounds.land) = (sources[0], sources[1], sources[2]);
        return (o, body, motor, sounds);
    }

    /// <summary>Drops the walker onto the pad from just above it and runs until it has come back down.</summary>
    private static List<(Vector3 Position, Vector3 Velocity)> DropOntoPad(HazardRig rig, SceneObject player, RigidBody body, int frames)
    {
        // Entry i holds the state after frame i + 1, so an index into the list also orders events
        // in time. The run lasts exactly `frames` frames, whatever the walker does meanwhile.
        var path = new List<(Vector3, Vector3)>();
        for (int i = 0; i < frames; i++)
        {
            rig.H.Step();
            path.Add((player.Position, body.Velocity));
        }
        return path;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(20f)]
    [InlineData(35f)]
    public void ThePlayerLandingOnThePad_FliesOffAlongThePadsAxes_AndStaysOnItsFeet(float tilt)
    {
        using var rig = new HazardRig();
        var (pad, spring) = Pad(rig, tilt);
        var (player, body, motor, sounds) = Walker(rig, PadAt + new Vector3(0f, PadTop + 0.3f, 0f));
        staticVAriables.play = true;

        // At one g a launch at 20 m/s takes 2 s to its top.
        var path = DropOntoPad(rig, player, body, 150);

        // The first frame rising faster than 5 m/s counts as the launch. The walker starts by
        // falling 0.3 m, so index 0 would be wrong too, and FindIndex gives -1 when nothing
        // qualifies; `launch > 0` rejects both.
        int launch = path.FindIndex(p => p.Velocity.Y > 5f);
        Assert.True(launch > 0, "the player was not launched");
        // The expected speeds come from the pad's own axes, so one formula serves every tilt: at
        // 20 degrees, 20 m/s along up is about 18.8 m/s upward and 6.8 m/s sideways.
        var up = pad.Owner.Up;
        var forward = pad.Owner.Forward;
        // The speed change is 20 along the pad's up axis (the landing had brought the body to rest on the pad).
        var launched = path[launch].Velocity;
        // The 0.05 tolerance is wider than the shove computed next (about 0.042 m/s), so this
        // check passes whether or not the shove has acted yet. The horizontal check below, at
        // 1e-3, is the one that proves it.
        Assert.True(Vector3.Distance(20f * up, launched) < 0.05f, $"tilt {tilt}: launched at {launched}, expected {20f * up}");
        // The shove: 150 N for one step on 60 kg, along the pad's forward axis; the controller keeps the speed in the air.
        float shove = 150f * GameTime.FixedStep / 60f;
        // Read five frames after the launch, by when the shove has acted. Y is dropped because
        // gravity has been changing it since.
        var horizontal = path[launch + 5].Velocity with { Y = 0f };
        var expected = (20f * up + shove * forward) with { Y = 0f };
        Assert.True(Vector3.Distance(expected, horizontal) < 1e-3f, $"tilt {tilt}: flying at {horizontal}, expected {expected}");
        // It flies (the controller does not hold it to the pad): a free arc under the controller's gravity.
        float g = MathF.Abs(rig.Scene.Physics.Gravity.Y) * motor.GravityScale;
        // Only the vertical part of the launch lifts the walker, so the expected rise is vy² / 2g.
        // Untilted, with g near 9.81, that is 400 / 19.6, about 20.4 m; the 3 % margin absorbs the
        // stepping of the simulation.
        float vy = 20f * up.Y;
        float apex = path.Skip(launch).Max(p => p.Position.Y) - path[launch].Position.Y;
        float closed = vy * vy / (2f * g);
        Assert.True(MathF.Abs(apex - closed) < 0.03f * closed, $"tilt {tilt}: apex {apex:0.00} m, closed form {closed:0.00} m");

        Assert.True(player.ActiveSelf, "the pad knocked the player over");
        Assert.False(rig.Captured);
        // Exactly one log line: a pad that fired again while the walker was still touching it
        // would add a second.
        Assert.Equal(1, rig.H.Log.Count(l => l == "collided! jump"));
        Assert.True(spring.IsTriggerSet("jump"));
    }

    [Fact]
    public void InBuildMode_OrForAnythingButThePlayer_ThePadDoesNothing()
    {
        using var rig = new HazardRig();
        var (_, spring) = Pad(rig, 0f);
        var (player, body, _, _) = Walker(rig, PadAt + new Vector3(0f, PadTop + 0.3f, 0f));
        // An untagged box lands on a second pad in play.
        var (_, otherSpring) = Pad(rig, 0f, PadAt + new Vector3(5f, 0f, 0f));
        var box = rig.Scene.CreateObject("box");
        box.Position = PadAt + new Vector3(5f, PadTop + 0.5f, 0f);
        box.AddComponent<RigidBody>().Mass = 60f;
        box.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);

        // Both bodies fall less than a third of a metre, which takes about a quarter of a second,
        // so these 60 frames leave them at rest on their pads before play begins.
        rig.H.Step(60);
        Assert.True(MathF.Abs(body.Velocity.Y) < 0.5f, $"in build mode the player moves at {body.Velocity}");
        Assert.True(player.Position.Y < PadTop + 0.1f);

        staticVAriables.play = true;
        // The walker is already in contact when play starts. Launching hangs on a landing during
        // play, so merely switching play on must leave it standing.
        rig.H.Step(30);
        Assert.True(MathF.Abs(body.Velocity.Y) < 0.5f, "standing on the pad since before play, the player was launched");
        Assert.DoesNotContain("collided! jump", rig.H.Log);
        Assert.False(spring.IsTriggerSet("jump"));
        Assert.False(otherSpring.IsTriggerSet("jump"));
    }
}

public class TrapPadTests
{
    private static readonly Vector3 ZoneAt = new(10f, 0.44f, 0f);

    /// <summary>
    /// The launch zone is a trigger volume with no solid surface, reaching from y = 0.44 to 1.04.
    /// The spring is a separate object here, linked to the pad through its Spring field alone.
    /// </summary>
    private static (jumppadScript Pad, AnimationController Spring) Pad(HazardRig rig)
    {
        var zone = rig.Scene.CreateObject("launchZone");
        zone.Position = ZoneAt;
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(1.2f, 0.6f, 1.2f);
        trigger.Center = new Vector3(0f, 0.3f, 0f);
        trigger.IsTrigger = true;
        var spring = rig.Scene.CreateObject("Spring").AddComponent<AnimationController>();
        var pad = zone.AddComponent<jumppadScript>();
        pad.Spring = spring.Owner;
        return (pad, spring);
    }

    /// <summary>
    /// Each kind runs with play on and off and the expectations are identical: unlike the solid
    /// pad, this one does not wait for play.
    /// </summary>
    [Theory]
    [InlineData("attacker", true)]
    [InlineData("defender", true)]
    [InlineData("follower", true)]
    [InlineData("attacker", false)]
    [InlineData("defender", false)]
    [InlineData("follower", false)]
    public void AWalkingCharacterEntering_IsKilledAndThrownUp_InPlayOrNot(string kind, bool play)
    {
        using var rig = new HazardRig();
        var (_, spring) = Pad(rig);
        var (root, character, hip) = rig.Character(kind, HazardRig.Away);
        staticVAriables.play = play;
        rig.H.Step();

        // The character spent the previous step far away, so it enters the zone in the very next
        // one, and the speed read afterwards is that of a single push.
        HazardRig.Put(root, ZoneAt);
        rig.H.Step();

        Assert.True(HazardRig.IsDead(character), $"the {kind} is not dead");
        // A push of 300 gives an attacker or follower 300 / 10 = 30 m/s, and a defender the full
        // 300 m/s, since it takes the push as a velocity change. The hip is weightless, so the
        // tolerance can be tight.
        var expected = new Vector3(0f, HazardRig.SpeedChange(kind, 300f), 0f);
        Assert.True(Vector3.Distance(expected, hip.Velocity) < 1e-3f, $"{kind}: hip speed {hip.Velocity}, expected {expected}");
        Assert.True(spring.IsTriggerSet("jump"));
    }

    [Fact]
    public void ThePlayerAndIdleCharacters_PassOver()
    {
        using var rig = new HazardRig();
        var (_, spring) = Pad(rig);
        var (root, idle, hip) = rig.Character<idleScript>(HazardRig.Away);
        staticVAriables.play = true;
        rig.H.Step();

        // Apart, so that the player does not knock the idle character over itself.
        HazardRig.Put(root, ZoneAt + new Vector3(-0.4f, 0f, -0.4f));
        // Offsets of 0.4 m lie inside the zone's 0.6 m half-width, so both are over the pad while
        // standing about 1.1 m from each other.
        HazardRig.Put(rig.Player, ZoneAt + new Vector3(0.4f, 0f, 0.4f));
        rig.H.Step(3);

        Assert.False(idle.dead);
        // Without gravity the hip has nothing else to move it, so an exact zero means no push at
        // all.
        Assert.Equal(Vector3.Zero, hip.Velocity);
        Assert.False(rig.Captured);
        Assert.False(spring.IsTriggerSet("jump"));
    }
}
