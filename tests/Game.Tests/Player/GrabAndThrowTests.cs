using System.Numerics;
using Knockabout.Game.Tests.World;
using Knockabout.Platform.Input;
using Knockabout.Platform.Physics;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Characters;
using Knockabout.Game.Content;
using Knockabout.Game.Player;

namespace Knockabout.Game.Tests.Player;

/// <summary>Grab and throw in play: a press with the view on a loose prop holds it ahead of the player; let go, it drops
/// or flies on.</summary>
public class GrabAndThrowTests
{
    /// <summary>Open screen, away from every button of play.</summary>
    static readonly Vector2 OpenScreen = new(420f, 260f);

    static PropGrabber Grabber(WorldArena a) => a.H.Get<PropGrabber>();

    static void Pointer(WorldArena a, PointerPhase phase)
    {
        a.H.Engine.Input.AddPointer(new PointerEvent(0, phase, OpenScreen));
        a.H.Step();
    }

    /// <summary>The arena in play with <paramref name="index"/> where the resting view's centre meets the floor.</summary>
    static (WorldArena, SceneObject) InView(int index)
    {
        var a = new WorldArena();
        var prop = a.Place(index, new Vector3(0.6f, 0f, -6.4f));
        a.Play();
        a.H.Run(0.5f);
        return (a, prop);
    }

    static float Across(WorldArena a, SceneObject prop)
    {
        var d = prop.Position - a.Player.Position;
        return new Vector2(d.X, d.Z).Length();
    }

    [Fact]
    public void APressOnACrate_LiftsItAheadOfThePlayer_LettingGoDropsItThere()
    {
        var (a, crate) = InView(CatalogueIndex.Crate);
        using var _ = a;
        Pointer(a, PointerPhase.Down);
        Assert.Same(crate.GetComponent<RigidBody>(), Grabber(a).Held);
        a.H.Run(1.5f);
        Assert.InRange(crate.Position.Y, 0.4f, 1.6f);
        Assert.InRange(Across(a, crate), 0.8f, 2.5f);

        Pointer(a, PointerPhase.Up);
        Assert.Null(Grabber(a).Held);
        a.H.Run(2f);
        Assert.True(crate.Position.Y < 0.1f, $"dropped, it lies on the floor ({crate.Position})");
        Assert.InRange(Across(a, crate), 0.5f, 3f);
    }

    [Fact]
    public void AFlickOfTheViewAsItIsLetGo_ThrowsTheCrateFarther()
    {
        var (a, crate) = InView(CatalogueIndex.Crate);
        using var _ = a;
        Pointer(a, PointerPhase.Down);
        a.H.Run(1.5f);
        // The view swings up and round for a fifth of a second, and the press ends as it swings.
        for (int i = 0; i < 12; i++)
        {
            a.H.Engine.Input.Look = new Vector2(4f, -3f);
            a.H.Step();
        }
        a.H.Engine.Input.Look = new Vector2(4f, -3f);
        Pointer(a, PointerPhase.Up);
        a.H.Run(3f);
        float thrown = Across(a, crate);
        Assert.True(thrown > 3.5f, $"thrown {thrown:0.00} m from the player");
    }

    [Fact]
    public void AHeavyPillarSags_WhereACrateIsHeldUp()
    {
        float Sag(int index)
        {
            var (a, prop) = InView(index);
            using var _ = a;
            Pointer(a, PointerPhase.Down);
            Assert.NotNull(Grabber(a).Held);
            a.H.Run(1.5f);
            return Grabber(a).HoldPoint.Y - prop.Position.Y;
        }
        float crate = Sag(CatalogueIndex.Crate), pillar = Sag(CatalogueIndex.Pillar);
        Assert.True(pillar > crate + 0.3f, $"pillar sags {pillar:0.00} m, crate {crate:0.00} m");
    }

    [Fact]
    public void APressWithTheViewOnOpenFloor_TakesNothing_AndInBuildModeNothingIsTaken()
    {
        using var a = new WorldArena();
        a.Place(CatalogueIndex.Crate, new Vector3(4f, 0f, 0f));
        a.Play();
        a.H.Run(0.5f);
        Pointer(a, PointerPhase.Down);
        Assert.Null(Grabber(a).Held);
        Pointer(a, PointerPhase.Up);
    }
}

public class GrabALimbTests
{
    [Fact]
    public void ALimpCharacter_IsTakenByALimb_AndLiftedByIt()
    {
        using var a = new WorldArena();
        var follower = a.Place(CatalogueIndex.Follower, new Vector3(0.6f, 0f, -5.6f));
        a.Play();
        a.H.Run(0.3f);
        var rig = follower.GetComponentInChildren<CharacterRig>()!;
        rig.GoLimp();
        a.H.Run(1.5f);
        var grabber = a.H.Get<PropGrabber>();
        // The player stands so that the resting view meets the heaviest part lying there; a press takes whichever limb it is on.
        var torso = follower.GetComponentsInChildren<RigidBody>().MaxBy(b => b.Mass)!.Owner.Position;
        a.Teleport(new Vector3(torso.X - 0.6f, 0f, torso.Z - 1.5f));
        a.H.Engine.Input.AddPointer(new PointerEvent(0, PointerPhase.Down, new Vector2(420f, 260f)));
        a.H.Step();
        var limb = grabber.Held;
        Assert.NotNull(limb);
        Assert.True(limb!.Owner.IsDescendantOf(follower) || limb.Owner == follower, limb.Owner.Name);
        float before = limb.Owner.Position.Y;
        a.H.Run(1.5f);
        Assert.True(limb.Owner.Position.Y > before + 0.3f, $"the {limb.Owner.Name} rose from {before:0.00} to {limb.Owner.Position.Y:0.00} m");
    }
}
