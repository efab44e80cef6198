/*
 * Puts characters, the player and a look-alike into the blow zone of each of the three fan scripts
 * and checks who is struck, how hard, which way and with what sound. Fan builds the zone in a
 * HazardRig. A test then switches play on, steps once with the subject at HazardRig.Away, moves it
 * to Inside and steps again, so that the entry into the trigger happens during play. The play
 * switch is class-wide state, and with it off a fan does nothing.
 */
using System.Numerics;
using Knockabout.Platform.Audio;
using Knockabout.Platform.Physics;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Characters;
using Knockabout.Game.Content;
using Knockabout.Game.Hazards;
using Knockabout.Game.Player;
using Knockabout.Game.State;

namespace Knockabout.Game.Tests.Moving;

public class FanTests
{
    /// <summary>The blow zone: 4 m of air from (10, 1, 0), the fan facing world +x (so its forward is neither the
    /// world's forward nor the limp copy's).</summary>
    private static readonly Vector3 ZoneAt = new(10f, 1f, 0f);
    /// <summary>
    /// The turned box covers x 10 to 14, y 0 to 2 and z -1 to 1, so this point is halfway along it
    /// and just above the floor.
    /// </summary>
    private static readonly Vector3 Inside = new(12f, 0.01f, 0f);

    /// <summary>
    /// Kinds 1 and 2 pick the first two scripts and any other number the third. The box is centred
    /// 2 m ahead with a length of 4, so it starts at the fan and reaches 4 m along its forward
    /// axis.
    /// </summary>
    private static FanBlowZone Fan(HazardRig rig, int kind)
    {
        var zone = rig.Scene.CreateObject("blowZone");
        zone.SetPositionAndRotation(ZoneAt, MathUtil.FromEuler(0f, 90f, 0f));
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(2f, 2f, 4f);
        trigger.Center = new Vector3(0f, 0f, 2f);
        trigger.IsTrigger = true;
        FanBlowZone fan = kind switch
        {
            1 => zone.AddComponent<fanpresssure1Script>(),
            2 => zone.AddComponent<fanpresssure2Script>(),
            _ => zone.AddComponent<fanpresssure3Script>(),
        };
        var sound = zone.AddComponent<SoundSource>();
        sound.Clip = SoundBank.FanGust;
        fan.FanSound = sound;
        return fan;
    }

    /// <summary>
    /// Plays are matched by clip name, so other sounds in the rig do not count as gusts.
    /// </summary>
    private static int Gusts(HazardRig rig) => rig.H.Plays.Count(p => p.Clip == SoundBank.FanGust.Name);

    /// <summary>
    /// Each row is fan, character kind and push. Fan 1 treats the kinds alike, fan 2 is weaker on
    /// attackers (100 against 140), and fan 3 on idle characters (80 against 120).
    /// </summary>
    public static TheoryData<int, string, float> CharacterPushes => new()
    {
        { 1, "attacker", 160f }, { 1, "defender", 160f }, { 1, "follower", 160f }, { 1, "idle", 160f },
        { 2, "attacker", 100f }, { 2, "defender", 140f }, { 2, "follower", 140f }, { 2, "idle", 140f },
        { 3, "attacker", 120f }, { 3, "defender", 120f }, { 3, "follower", 120f }, { 3, "idle", 80f },
    };

    [Theory]
    [MemberData(nameof(CharacterPushes))]
    public void ACharacterBlownInPlay_IsMarkedDead_AndPushedAlongWorldForward_Silently(int fanKind, string kind, float push)
    {
        using var rig = new HazardRig();
        Fan(rig, fanKind);
        var (root, character, hip) = rig.Character(kind, HazardRig.Away);
        staticVAriables.play = true;
        // This step runs with the character still outside, so its scripts have started before it
        // meets the fan.
        rig.H.Step();

        HazardRig.Put(root, Inside);
        rig.H.Step();

        Assert.True(HazardRig.IsDead(character), $"fan {fanKind}: the {kind} is not dead");
        // The fan faces +x, yet a character is pushed along +z. SpeedChange turns the push into
        // the speed expected of that kind's hip.
        var expected = new Vector3(0f, 0f, HazardRig.SpeedChange(kind, push));
        Assert.True(Vector3.Distance(expected, hip.Velocity) < 1e-3f, $"fan {fanKind}, {kind}: hip speed {hip.Velocity}, expected {expected}");
        Assert.Equal(0, Gusts(rig));
        Assert.False(rig.Captured);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void ThePlayerBlownInPlay_IsCaptured_WithTheGust_AndItsCopyThrownTheFansWay(int fanKind)
    {
        using var rig = new HazardRig();
        var fan = Fan(rig, fanKind);
        // The player's sound setting must reach the gust, which is checked as the volume of the
        // single play below.
        rig.H.Store.SetFloat("sound", 0.3f);
        staticVAriables.play = true;
        rig.H.Step();

        HazardRig.Put(rig.Player, Inside);
        rig.H.Step();

        Assert.True(rig.Captured);
        var hip = rig.CopyHip!;
        // Every fan throws the copy away from itself, along its forward axis (+x): fans 1 and 2 with 40, fan 3 with 80.
        // (Fans 1 and 2 once threw it along the copy's own forward axis, into the fan when the player walked into it.)
        var expected = new Vector3(fanKind == 3 ? 80f : 40f, 0f, 0f);
        // Read after the step that made the copy: its joints and gravity have had one step to act on it.
        var speed = HazardRig.SpeedOf(hip);
        // The leeway is 3 % of the throw plus 0.35: 1.55 for a throw of 40 and 2.75 for one of 80,
        // far too little to mistake one for the other or for the wrong direction.
        Assert.True(Vector3.Distance(expected, speed) < 0.03f * expected.Length() + 0.35f, $"fan {fanKind}: copy's hip at {speed}, expected {expected}");
        var gust = Assert.Single(rig.H.Plays, p => p.Clip == SoundBank.FanGust.Name);
        Assert.Equal(0.3f, gust.Volume, 4);
        Assert.Same(fan.Owner, fan.FanSound!.Owner);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void InBuildMode_AFanDoesNothing(int fanKind)
    {
        using var rig = new HazardRig();
        Fan(rig, fanKind);
        var (root, character, hip) = rig.Character("idle", HazardRig.Away);
        rig.H.Step();

        HazardRig.Put(root, Inside);
        // Half a metre to the side keeps the player within the zone's 1 m half-width but off the
        // character's spot.
        HazardRig.Put(rig.Player, Inside + new Vector3(0f, 0f, 0.5f));
        rig.H.Step(3);

        Assert.False(rig.Captured);
        Assert.False(HazardRig.IsDead(character));
        Assert.Equal(Vector3.Zero, hip.Velocity);
        Assert.Equal(0, Gusts(rig));
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void AnUntaggedObjectCarryingThePlayersScript_CountsAsThePlayer_OnlyForTheThirdFan(int fanKind, bool caught)
    {
        // No tag is set on the carrier or its child, so only a fan that looks for playerScript,
        // here up from the collider to its parent, can recognise it.
        using var rig = new HazardRig();
        Fan(rig, fanKind);
        // The script sits on the parent; the collider that enters is on the untagged child.
        var carrier = rig.Scene.CreateObject("carrier");
        carrier.Position = HazardRig.Away;
        // Kinematic, so gravity does not move the carrier between being put in place and the
        // check.
        carrier.AddComponent<RigidBody>().IsKinematic = true;
        foreach (var name in new[] { "walk", "jump", "land" }) carrier.AddComponent<SoundSource>().Clip = SoundBank.Click;
        var script = carrier.AddComponent<playerScript>();
        var sounds = carrier.GetComponents<SoundSource>();
        (script.walkSound, script.jumpSound, script.land) = (sounds[0], sounds[1], sounds[2]);
        carrier.CreateChild("feet").AddComponent<SphereCollider>().Radius = 0.3f;
        staticVAriables.play = true;
        rig.H.Step();

        // Raised by 0.5 m, the sphere of radius 0.3 has its lowest point at 0.21 m, clear of the
        // floor and well inside the zone.
        HazardRig.Put(carrier, Inside + new Vector3(0f, 0.5f, 0f));
        rig.H.Step();

        Assert.Equal(caught, rig.Captured);
        Assert.Equal(caught ? 1 : 0, Gusts(rig));
    }

    [Fact]
    public void StayingInTheZone_BlowsOnce_AndComingBackBlowsAgain()
    {
        using var rig = new HazardRig();
        Fan(rig, 2);
        var (root, idle, _) = rig.Character<idleScript>(HazardRig.Away);
        // Its own step held back, so it does not fall over and leave: it stays standing in the zone.
        idle.Enabled = false;
        staticVAriables.play = true;
        rig.H.Step();

        HazardRig.Put(root, Inside);
        rig.H.Step();
        Assert.True(idle.dead);
        // Both marks of the first blow are wiped, so a second one would show as dead turning true
        // again during the 20 steps.
        idle.dead = false;
        Flags.Set(idle, "AppliedForce", false);
        rig.H.Step(20);
        Assert.False(idle.dead, "the fan blew again while the character stayed inside");

        HazardRig.Put(root, HazardRig.Away);
        // The steps spent outside let the zone register the exit; without an exit, the return
        // would not count as a new entry.
        rig.H.Step(2);
        HazardRig.Put(root, Inside);
        rig.H.Step();
        Assert.True(idle.dead, "coming back into the zone was not blown");
        Assert.True(Flags.Get(idle, "AppliedForce"));
    }
}
