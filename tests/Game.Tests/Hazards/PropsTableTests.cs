using System.Numerics;
using Knockabout.Platform.Animation;
using Knockabout.Platform.Physics;
using Knockabout.Game.Content;
using Knockabout.Game.Hazards;

namespace Knockabout.Game.Tests.Hazards;

/// <summary>What the common prop, the mechanical wall, the mechanical door and the crusher do to whoever they touch.</summary>
public class PropsTableTests
{
    public enum Cause { Prop, Wall, MechanicalDoor, Crusher }

    /// <summary>Vanishes: the cause switches itself off 3 s (game time) after the contact.</summary>
    public sealed record Reaction(bool Captured = false, bool Dead = false, bool Vanishes = false)
    {
        public static readonly Reaction None = new();
    }

    public static TheoryData<Cause, bool, Party, bool, Reaction> Table => new()
    {
        // cause, touchable, party, play -> reaction
        { Cause.Prop, false, Party.Player, true, new(Captured: true) },
        { Cause.Prop, false, Party.Attacker, true, new(Dead: true) },
        { Cause.Prop, false, Party.Defender, true, new(Dead: true) },
        { Cause.Prop, false, Party.Follower, true, new(Dead: true) },
        { Cause.Prop, false, Party.Idle, true, Reaction.None },
        { Cause.Prop, true, Party.Player, true, Reaction.None },
        { Cause.Prop, true, Party.Attacker, true, Reaction.None },
        { Cause.Prop, false, Party.Player, false, Reaction.None },
        { Cause.Prop, false, Party.Attacker, false, Reaction.None },
        // The wall goes 3 s after the player touched it, touchable or not; it ignores characters.
        { Cause.Wall, false, Party.Player, true, new(Captured: true, Vanishes: true) },
        { Cause.Wall, true, Party.Player, true, new(Vanishes: true) },
        { Cause.Wall, false, Party.Attacker, true, Reaction.None },
        { Cause.Wall, false, Party.Player, false, Reaction.None },
        { Cause.MechanicalDoor, false, Party.Player, true, new(Captured: true) },
        { Cause.MechanicalDoor, true, Party.Player, true, Reaction.None },
        { Cause.MechanicalDoor, false, Party.Attacker, true, Reaction.None },
        { Cause.MechanicalDoor, false, Party.Player, false, Reaction.None },
        // The crusher has no play test: it knocks over in build mode too. Idle characters are not its business.
        { Cause.Crusher, false, Party.Player, true, new(Captured: true) },
        { Cause.Crusher, false, Party.Attacker, true, new(Dead: true) },
        { Cause.Crusher, false, Party.Defender, true, new(Dead: true) },
        { Cause.Crusher, false, Party.Follower, true, new(Dead: true) },
        { Cause.Crusher, false, Party.Idle, true, Reaction.None },
        { Cause.Crusher, false, Party.Player, false, new(Captured: true) },
        { Cause.Crusher, false, Party.Follower, false, new(Dead: true) },
    };

    private static readonly Vector3 CauseAt = new(3f, 0f, 2f);

    [Theory]
    [MemberData(nameof(Table))]
    public void Cause_x_Party(Cause cause, bool touchable, Party party, bool play, Reaction expected)
    {
        // Walls and doors stand edge-on to x; each cause slides along +x into the party, 1.3 m away surface to surface.
        var (entry, yaw, half) = cause switch
        {
            Cause.Prop => (CatalogueIndex.Crate, 0f, 0.5f),
            Cause.Wall => (CatalogueIndex.MechanicalWall, 90f, 0.15f),
            Cause.MechanicalDoor => (CatalogueIndex.SlidingDoor, 90f, 0.2f),
            _ => (CatalogueIndex.Crusher, 0f, 0.7f),
        };
        var partyAt = CauseAt + new Vector3(half + 1.3f + PartyRig.HalfWidth(party), 0f, 0f);
        using var a = HazardArena.Start(new Placed(entry, CauseAt, yaw, Touchable: touchable));
        var thing = a.Objects[0];
        var rig = new PartyRig(a, party, partyAt, null);
        a.H.Step(5);
        if (play) a.Play();

        // The crusher's block is what touches; the others move as a whole.
        var mover = cause == Cause.Crusher ? thing.Find("crusher")! : thing;
        if (cause == Cause.Crusher) mover.Position = new Vector3(mover.Position.X, 0.9f, mover.Position.Z);
        a.H.Step();
        mover.GetComponent<RigidBody>()!.Velocity = new Vector3(4f, 0f, 0f);
        // A wall counts its 3 s from the touch.
        var wall = thing.GetComponent<mechinacalWallscript>();
        rig.StepUntilKnocked(40, () => wall?.IsInvoking(nameof(mechinacalWallscript.DestroyObject)) == true);
        mover.GetComponent<RigidBody>()!.Velocity = Vector3.Zero;
        string where = $"{cause} (touchable {touchable}) x {party}, play {play}";

        Assert.True(expected.Captured == rig.Captured, $"{where}: captured {rig.Captured}");
        Assert.True(expected.Dead == rig.Dead, $"{where}: dead {rig.Dead}");
        if (cause == Cause.Crusher)
            Assert.Equal(expected.Captured || expected.Dead, !mover.GetComponent<AnimationController>()!.Enabled);

        a.RunGame(2.8f);
        Assert.True(thing.ActiveSelf, $"{where}: gone too early");
        a.RunGame(0.4f);
        Assert.True(expected.Vanishes == !thing.ActiveSelf, $"{where}: active {thing.ActiveSelf} 3.2 s later");
    }
}
