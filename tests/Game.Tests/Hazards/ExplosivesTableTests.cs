using System.Numerics;
using Knockabout.Platform.Physics;
using Knockabout.Platform.Rendering;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Characters;
using Knockabout.Game.Content;
using Knockabout.Game.Editor;
using Knockabout.Game.Flow;
using Knockabout.Game.Hazards;

namespace Knockabout.Game.Tests.Hazards;

/// <summary>What the barrel's contact, its blast volume and a cannon ball do to each party, in play and in build mode.</summary>
public class ExplosivesTableTests
{
    public enum Cause { BarrelContact, BlastVolume, CannonBall }

    /// <summary>One cell of the table. Push: the one push that moves a character (magnitudes, world axes);
    /// CopyForward: the throw of the player's limp copy along its own forward axis; CarKick: the car's change of speed.</summary>
    public sealed record Reaction(bool Captured = false, float? CopyForward = null, bool Dead = false, Vector3? Push = null,
        Vector3? CarKick = null, bool BarrelGoesOff = false, bool Shatters = false)
    {
        public static readonly Reaction None = new();
    }

    private static readonly Vector3 Up80 = new(0, 80, 0), Up40 = new(0, 40, 0), Fwd10 = new(0, 0, 10);

    public static TheoryData<Cause, Party, bool, Reaction> Table => new()
    {
        // Running into the barrel in play: hurled, and the barrel goes off. The backward push after the upward one is refused.
        { Cause.BarrelContact, Party.Player, true, new(Captured: true, CopyForward: -40f, BarrelGoesOff: true) },
        { Cause.BarrelContact, Party.Attacker, true, new(Dead: true, Push: Up80, BarrelGoesOff: true) },
        { Cause.BarrelContact, Party.Defender, true, new(Dead: true, Push: Up80, BarrelGoesOff: true) },
        { Cause.BarrelContact, Party.Follower, true, new(Dead: true, Push: Up80, BarrelGoesOff: true) },
        { Cause.BarrelContact, Party.Car, true, new(CarKick: new Vector3(0, 15, -30), BarrelGoesOff: true) },
        { Cause.BarrelContact, Party.Idle, true, Reaction.None },
        { Cause.BarrelContact, Party.Prop, true, Reaction.None },
        { Cause.BarrelContact, Party.Barrel, true, Reaction.None },
        { Cause.BarrelContact, Party.Player, false, Reaction.None },
        { Cause.BarrelContact, Party.Attacker, false, Reaction.None },
        { Cause.BarrelContact, Party.Car, false, Reaction.None },
        // Caught in the blast: the player is only captured; idle characters and cars are spared.
        { Cause.BlastVolume, Party.Player, true, new(Captured: true, CopyForward: 0f) },
        { Cause.BlastVolume, Party.Attacker, true, new(Dead: true, Push: Up40) },
        { Cause.BlastVolume, Party.Defender, true, new(Dead: true, Push: Up40) },
        { Cause.BlastVolume, Party.Follower, true, new(Dead: true, Push: Up40) },
        { Cause.BlastVolume, Party.Idle, true, Reaction.None },
        { Cause.BlastVolume, Party.Car, true, Reaction.None },
        { Cause.BlastVolume, Party.Barrel, true, new(BarrelGoesOff: true) },
        { Cause.BlastVolume, Party.Glass, true, new(Shatters: true) },
        // In build mode a blast still sets off a barrel and still catches the character (it carries playerScript).
        { Cause.BlastVolume, Party.Barrel, false, new(BarrelGoesOff: true) },
        { Cause.BlastVolume, Party.Player, false, new(Captured: true, CopyForward: 0f) },
        { Cause.BlastVolume, Party.Attacker, false, Reaction.None },
        { Cause.BlastVolume, Party.Glass, false, Reaction.None },
        // A cannon ball knocks down everyone, idle characters included, and leaves barrels alone.
        { Cause.CannonBall, Party.Player, true, new(Captured: true, CopyForward: 5f) },
        { Cause.CannonBall, Party.Attacker, true, new(Dead: true, Push: Fwd10) },
        { Cause.CannonBall, Party.Defender, true, new(Dead: true, Push: Fwd10) },
        { Cause.CannonBall, Party.Follower, true, new(Dead: true, Push: Fwd10) },
        { Cause.CannonBall, Party.Idle, true, new(Dead: true, Push: Fwd10) },
        { Cause.CannonBall, Party.Barrel, true, Reaction.None },
        { Cause.CannonBall, Party.Player, false, Reaction.None },
        { Cause.CannonBall, Party.Idle, false, Reaction.None },
    };

    private static readonly Vector3 BarrelAt = new(3f, 0f, 2f);

    [Theory]
    [MemberData(nameof(Table))]
    public void Cause_x_Party(Cause cause, Party party, bool play, Reaction expected)
    {
        // The party stands 1.3 m (surface to surface) to the +x side of the barrel; the ball comes in from -x.
        var partyAt = BarrelAt + new Vector3(0.31f + 1.3f + PartyRig.HalfWidth(party), 0f, 0f);
        var layout = new List<Placed>();
        if (cause != Cause.CannonBall) layout.Add(new Placed(CatalogueIndex.Barrel, BarrelAt));
        if (PartyRig.LayoutFor(party, partyAt) is { } p) layout.Add(p);
        using var a = HazardArena.Start(layout.ToArray());
        var barrel = cause == Cause.CannonBall ? null : a.Get<exploderScript>(0);
        var rig = new PartyRig(a, party, partyAt, PartyRig.LayoutFor(party, partyAt) is null ? null : a.Objects[^1]);
        var partyBarrel = party == Party.Barrel ? rig.Object.GetComponent<exploderScript>() : null;
        a.H.Step(5);
        if (play) a.Play();
        int bangsBefore = a.H.Plays.Count(x => x.Clip == SoundBank.Bang.Name);

        SceneObject? ball = null;
        switch (cause)
        {
            case Cause.BarrelContact:
                barrel!.GetComponent<RigidBody>()!.Velocity = new Vector3(4f, 0f, 0f);
                break;
            case Cause.BlastVolume:
                barrel!.Blast();
                break;
            case Cause.CannonBall:
                var gun = ObjectPlacement.Instance!.objectsToPlace[CatalogueIndex.Cannon].Prototype.GetComponentInChildren<gererateScript>()!;
                float height = party == Party.Barrel ? 0.45f : 1.0f;
                ball = a.H.Scene.Instantiate(gun.spharePrefab!, partyAt + new Vector3(-1.6f, height, 0f), Quaternion.Identity);
                ball.GetComponent<RigidBody>()!.Velocity = new Vector3(12f, 1.5f, 0f);
                break;
        }

        bool knocked = rig.StepUntilKnocked(45, () => party == Party.Car && barrel!.BOX!.ActiveSelf);
        var change = rig.Change;
        // The copy's own axis as it was hit: the blast's shove that follows tumbles it.
        var copyForward = rig.Captured ? MainUi.Instance.mixamoPalyer!.Forward : Vector3.Zero;
        if (barrel is not null) barrel.GetComponent<RigidBody>()!.Velocity = Vector3.Zero;
        a.RunGame(0.3f);
        string where = $"{cause} x {party}, play {play}";

        Assert.Equal(expected.Captured, rig.Captured);
        Assert.Equal(expected.Dead, rig.Dead);
        Assert.True(knocked == (expected.Captured || expected.Dead), $"{where}: knocked over {knocked}");
        if (expected.CopyForward is { } forward)
        {
            float along = Vector3.Dot(change, copyForward);
            Assert.True(Math.Abs(along - forward) <= 0.35f * Math.Abs(forward) + 1.5f, $"{where}: copy thrown {along:F2} along its forward axis, expected {forward}");
        }
        if (expected.Push is { } push)
        {
            var speed = rig.SpeedFrom(push);
            float slack = 0.35f * speed.Length() + 0.3f;
            Assert.True(Vector3.Distance(change, speed) <= slack, $"{where}: hip speed changed by {HazardArena.F(change)}, expected {HazardArena.F(speed)} (one push only)");
        }
        if (expected.CarKick is { } kick)
        {
            Assert.True(Math.Abs(change.Y - kick.Y) < 3f && Math.Abs(change.Z - kick.Z) < 4f, $"{where}: car speed changed by {HazardArena.F(change)}");
        }
        else if (party == Party.Car)
        {
            Assert.True(Math.Abs(change.Y) < 1f && Math.Abs(change.Z) < 1f, $"{where}: car speed changed by {HazardArena.F(change)}");
        }

        // The barrel that goes off: the cause's own on contact, the party barrel in a blast volume.
        var goesOff = cause == Cause.BarrelContact ? barrel : partyBarrel;
        if (goesOff is not null)
        {
            Assert.True(expected.BarrelGoesOff == goesOff.BOX!.ActiveSelf, $"{where}: blast object shown {goesOff.BOX.ActiveSelf}");
            Assert.Equal(expected.BarrelGoesOff, !goesOff.GetComponent<MeshRenderer>()!.Enabled);
        }
        if (cause == Cause.BlastVolume && party == Party.Barrel)
        {
            Assert.Contains("blast", a.H.Log);
            Assert.False(partyBarrel!.GetComponent<RigidBody>()!.IsKinematic);
        }
        if (party == Party.Barrel && !expected.BarrelGoesOff) Assert.DoesNotContain("blast", a.H.Log);
        if (cause == Cause.BlastVolume)
        {
            Assert.Contains("player In Blast radius out ", a.H.Log);
            Assert.Equal(expected.Captured, a.H.Log.Contains("player In Blast radius"));
        }
        if (party == Party.Glass) Assert.Equal(expected.Shatters, !rig.Object.GetComponent<MeshRenderer>()!.Enabled);

        int bangs = a.H.Plays.Count(x => x.Clip == SoundBank.Bang.Name) - bangsBefore;
        bool anyBlast = cause == Cause.BlastVolume || expected.BarrelGoesOff;
        Assert.True(anyBlast == bangs > 0, $"{where}: {bangs} bangs");
        _ = ball;
    }
}
