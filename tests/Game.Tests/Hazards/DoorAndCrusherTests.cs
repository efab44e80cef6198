/*
 * Moves the player in and out of a double door's trigger by setting its position, and lets a
 * crusher fall, then compares leaf angles, block height and sounds at chosen moments of game time.
 * The player is placed outside before play starts, so that the later jump into the doorway counts
 * as an entry. Play and build mode are switched through the arena, except where one test flips the
 * play flag itself to hide an exit from the door.
 */
using System.Numerics;
using Knockabout.Platform.Animation;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Content;
using Knockabout.Game.Flow;
using Knockabout.Game.Hazards;
using Knockabout.Game.State;

namespace Knockabout.Game.Tests.Hazards;

/// <summary>The double door swinging with the player in its doorway, and the crusher's one drop.</summary>
public class DoorAndCrusherTests
{
    private static readonly Vector3 DoorAt = new(3f, 0f, 2f);

    /// <summary>
    /// The size of the turn from the shut position in degrees, without its direction: leaves at +90
    /// and -90 both read 90.
    /// </summary>
    private static float Turned(SceneObject leaf) => MathUtil.Angle(Quaternion.Identity, leaf.LocalRotation);

    [Fact]
    public void PlayerWalksIntoTheDoorway_TheLeavesSwingOpenWithASound_AndShutBehindWithAnother_AtTheSlidersVolume()
    {
        using var a = HazardArena.Start(new Placed(CatalogueIndex.DoubleDoor, DoorAt));
        var door = a.Objects[0].GetComponentInChildren<doorScript>()!;
        var (left, right) = (door.leftDoor!, door.rightDoor!);
        a.Player.Position = DoorAt + new Vector3(0f, 0f, 4f);
        a.Play();
        // Counted after play has started, so sounds made by the start itself are left out.
        int before = a.H.Plays.Count;

        a.Player.Position = DoorAt + new Vector3(0f, 0f, 0.9f);
        a.RunGame(1f);
        // A quarter turn each, the left leaf one way and the right the other (by its own axis: +90 and -90).
        Assert.InRange(Turned(left), 89f, 91f);
        Assert.InRange(Turned(right), 89f, 91f);
        // Turned cannot tell the two directions apart, so the rotations themselves are compared; a
        // leaf swinging the wrong way passes the range checks above but fails here.
        Assert.True(Vector3.Distance(left.LocalRotation.ToEulerish(), MathUtil.FromEuler(0, 90, 0).ToEulerish()) < 0.02f, $"left at {MathUtil.ToEuler(left.LocalRotation)}");
        Assert.True(Vector3.Distance(right.LocalRotation.ToEulerish(), MathUtil.FromEuler(0, -90, 0).ToEulerish()) < 0.02f, $"right at {MathUtil.ToEuler(right.LocalRotation)}");
        // Single also proves that the two leaves share one sound and that it is not repeated while
        // the player stands there.
        var open = Assert.Single(a.H.Plays.Skip(before));
        Assert.Equal((SoundBank.DoorOpen.Name, HazardArena.SliderLevel), (open.Clip, open.Volume));

        // The slider moves before the player leaves: the shutting sound takes the new value.
        MainUi.Instance.sound.SetValueWithoutNotify(0.2f);
        a.Player.Position = DoorAt + new Vector3(0f, 0f, 5f);
        a.RunGame(1f);
        Assert.True(Turned(left) < 0.5f && Turned(right) < 0.5f, $"leaves at {Turned(left):F1} and {Turned(right):F1} degrees");
        // Last, because the opening sound is still in the list after the skip.
        var shut = a.H.Plays.Skip(before).Last();
        Assert.Equal((SoundBank.DoorShut.Name, 0.2f), (shut.Clip, shut.Volume));
    }

    [Fact]
    public void TheSwing_TakesAFewTenthsOfASecond_AndTwoEntriesWithoutAnExitMakeHalfATurn()
    {
        using var a = HazardArena.Start(new Placed(CatalogueIndex.DoubleDoor, DoorAt));
        var door = a.Objects[0].GetComponentInChildren<doorScript>()!;
        var left = door.leftDoor!;
        a.Player.Position = DoorAt + new Vector3(0f, 0f, 4f);
        a.Play();

        a.Player.Position = DoorAt + new Vector3(0f, 0f, 0.9f);
        a.RunGame(0.1f);
        float early = Turned(left);
        // Neither shut nor fully open after 0.1 s: the leaf swings over time and does not snap to
        // its end.
        Assert.InRange(early, 1f, 80f);

        // Out and back in with the exit unheard (play was off for a moment): a second entry without an exit.
        a.RunGame(1f);
        // With play off the door ignores the player leaving, so the leaves stay at 90 degrees. The
        // next entry adds its quarter turn to that: 90 + 90 = 180.
        staticVAriables.play = false;
        a.Player.Position = DoorAt + new Vector3(0f, 0f, 5f);
        a.RunGame(0.2f);
        staticVAriables.play = true;
        a.Player.Position = DoorAt + new Vector3(0f, 0f, 0.9f);
        a.RunGame(1.5f);
        Assert.InRange(Turned(left), 179f, 180.5f);
    }

    [Fact]
    public void PlayEndingWithThePlayerInTheDoorway_LeavesTheDoorShutInBuildMode()
    {
        using var a = HazardArena.Start(new Placed(CatalogueIndex.DoubleDoor, DoorAt));
        var door = a.Objects[0].GetComponentInChildren<doorScript>()!;
        a.Player.Position = DoorAt + new Vector3(0f, 0f, 4f);
        a.Play();
        a.Player.Position = DoorAt + new Vector3(0f, 0f, 0.9f);
        a.RunGame(5f);
        // Makes sure the door really was open, or the check after the reset would prove nothing.
        Assert.InRange(Turned(door.leftDoor!), 89f, 91f);

        a.BackToBuild();
        // The test does not move the player out, so the shutting has to come from the return to
        // build mode. Three seconds also leave time for a door that would wrongly swing open
        // again.
        a.RunGame(3f);
        Assert.True(Turned(door.leftDoor!) < 0.5f && Turned(door.rightDoor!) < 0.5f, $"leaves at {Turned(door.leftDoor!):F1} and {Turned(door.rightDoor!):F1} degrees");
    }

    [Fact]
    public void InBuildMode_TheDoorStaysShut()
    {
        using var a = HazardArena.Start(new Placed(CatalogueIndex.DoubleDoor, DoorAt));
        var door = a.Objects[0].GetComponentInChildren<doorScript>()!;
        int before = a.H.Plays.Count;
        a.Player.Position = DoorAt + new Vector3(0f, 0f, 0.9f);
        a.RunGame(1f);
        a.Player.Position = DoorAt + new Vector3(0f, 0f, 5f);
        a.RunGame(1f);
        // The limit is far tighter than the half degree allowed after a swing, since here the
        // leaves must not have moved at all.
        Assert.True(Turned(door.leftDoor!) < 0.01f && Turned(door.rightDoor!) < 0.01f);
        // Only sounds from the door's own source count; others may play meanwhile.
        Assert.DoesNotContain(a.H.Plays.Skip(before), p => p.Source == door.doorSound!.Owner.Name);
    }

    [Fact]
    public void Crusher_StaysUpInBuildMode_ComesDownInPlay_AndStopsForGoodAtItsFirstContactWithTheGround()
    {
        using var a = HazardArena.Start(new Placed(CatalogueIndex.Crusher, DoorAt));
        var block = a.Objects[0].Find("crusher")!;
        var animation = block.GetComponent<AnimationController>()!;
        // The hanging height, against which the drop and the reset are both measured.
        float top = block.Position.Y;
        a.RunGame(2f);
        Assert.Equal(top, block.Position.Y, 3);

        a.Play();
        a.RunGame(0.5f);
        // Half a second into play the block has not yet moved, so the drop does not begin at once.
        Assert.Equal(top, block.Position.Y, 3);
        a.RunGame(1.5f);
        // The animation is what moves the block, so switching it off at the contact is what holds
        // the block down.
        Assert.False(animation.Enabled);
        Assert.Contains("Collision", a.H.Log);
        float down = block.Position.Y;
        // At least 1.9 m lower, which rules out a block stopped early on its way.
        Assert.True(down < top - 1.9f, $"block from {top:F2} to {down:F2}");

        a.RunGame(1f);
        Assert.Equal(down, block.Position.Y, 3);
        // The reset hangs the block back up; its animation, once off, stays off, so it does not drop again.
        a.RunGame(4f);
        a.BackToBuild();
        a.RunGame(1f);
        Assert.Equal(top, block.Position.Y, 3);
        a.Play();
        // Longer than the 2 s in which the first drop was over, so a second drop would show.
        a.RunGame(3f);
        Assert.False(animation.Enabled);
        Assert.Equal(top, block.Position.Y, 3);
    }
}

/// <summary>
/// Weighting the second axis by 2 keeps the two from cancelling or being mistaken for each other.
/// No turn gives (1, 0, 2), a quarter turn about +Y gives (2, 0, -1) and one the other way (-2, 0,
/// 1), about 4.5 apart, so a tolerance of 0.02 separates them easily.
/// </summary>
internal static class QuaternionTestExtensions
{
    /// <summary>The rotation as a point that is the same for q and -q (the image of two axes), for comparing turns.</summary>
    public static Vector3 ToEulerish(this Quaternion q) => Vector3.Transform(Vector3.UnitX, q) + 2f * Vector3.Transform(Vector3.UnitZ, q);
}
