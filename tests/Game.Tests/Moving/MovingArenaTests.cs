/*
 * Runs the catalogue's fans, jump pad, laser and hammer in the full arena and checks what they do
 * to the player or to their own moving parts. Every test takes a harness in build mode from
 * InGame, spawns one hazard with Place and starts the level through Play. Where the player is
 * needed, it is moved to the hazard only after that, so its fate is the work of the running
 * hazard. A player object that has gone inactive counts as caught, with a limp copy in its place.
 */
using System.Numerics;
using Knockabout.Platform.Animation;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Content;
using Knockabout.Game.Editor;
using Knockabout.Game.Flow;
using Knockabout.Game.Hazards;
using Knockabout.Game.State;

namespace Knockabout.Game.Tests.Moving;

/// <summary>The catalogue's fans, pads, hammer and laser as the arena makes them, with the arena's player.</summary>
public class MovingArenaTests
{
    /// <summary>The arena past the main menu, in build mode, with the catalogue's templates at hand.</summary>
    private static (GameHarness H, ObjectTemplate[] Catalogue, SceneObject Player) InGame()
    {
        // The harness is returned undisposed: the caller owns it, which is why the tests wrap
        // their work in a using block.
        var h = GameHarness.Arena();
        h.Step();
        MainUi.Instance.OnClickMainResume();
        h.Step(30);
        return (h, ObjectPlacement.Instance!.objectsToPlace, h.Find("Player"));
    }

    /// <summary>
    /// The yaw is in degrees about the vertical axis. At 0, which every test here keeps, a fan
    /// blows along +z; 90 would turn it to +x.
    /// </summary>
    private static SceneObject Place(GameHarness h, ObjectTemplate template, Vector3 at, float yaw = 0f) =>
        h.Scene.Instantiate(template, at, MathUtil.FromEuler(0f, yaw, 0f));

    private static void Play(GameHarness h)
    {
        // Checking the static flag right after the tap makes a missed button fail here, not later
        // as a hazard that seems dead.
        h.Tap("playBtn");
        Assert.True(staticVAriables.play);
    }

    [Theory]
    [InlineData(CatalogueIndex.FanBlue)]
    [InlineData(CatalogueIndex.FanGreen)]
    [InlineData(CatalogueIndex.FanRed)]
    public void AFan_TurnsAndShowsItsAir_OnlyInPlay_AndBlowsThePlayersCopyAway(int index)
    {
        var (h, catalogue, player) = InGame();
        using (h)
        {
            // Facing the player from 3 m behind it, blowing along +z.
            var fan = Place(h, catalogue[index], player.Position - new Vector3(0f, 0f, 3f) + new Vector3(3f, 0f, 0f));
            // The offsets above add up to (3, 0, -3) from the player, so the stream passes 3 m to
            // its side until the test moves it.
            var blades = fan.Find("blades")!;
            var streaks = fan.Find("blowZone")!.Find("airflow")!.Children;
            var zone = fan.Find("blowZone")!.GetComponent<FanBlowZone>()!;
            Assert.Equal(SoundBank.FanGust.Name, zone.FanSound!.Clip!.Name);
            var rest = blades.LocalRotation;
            h.Step(30);
            Assert.False(blades.GetComponent<AnimationController>()!.GetBool("play"));
            Assert.Equal(rest, blades.LocalRotation);
            // ActiveInHierarchy also counts a streak as hidden when only a parent of it is
            // switched off.
            Assert.All(streaks, s => Assert.False(s.ActiveInHierarchy));

            Play(h);
            h.Step(30);
            Assert.True(blades.GetComponent<AnimationController>()!.GetBool("play"));
            Assert.True(MathUtil.Angle(rest, blades.LocalRotation) > 1f, "the blades do not turn in play");
            Assert.All(streaks, s => Assert.True(s.ActiveInHierarchy));
            // The air runs away from the fan (a streak that reached the far end starts again at the fan).
            var before = streaks.Select(s => s.LocalPosition.Z).ToArray();
            h.Step();
            var after = streaks.Select(s => s.LocalPosition.Z).ToArray();
            // Up to two streaks may fail to advance, because one that wraps back to the fan in
            // this step has a smaller Z than before.
            Assert.True(before.Zip(after).Count(p => p.Second > p.First) >= streaks.Count - 2, "the streaks do not run downwind");

            // The player steps into the air in front of the fan.
            var start = fan.Position + new Vector3(0f, 0f, 2f);
            player.Position = start;
            h.Step(2);
            Assert.False(player.ActiveSelf, "the fan did not catch the player");
            // Read only after the catch, since the capture is what points this at the new copy's
            // hip.
            var hip = MainUi.Instance.mixamoPalyer!;
            h.Run(1.5f);
            var moved = hip.Position - start;
            // Height is left out, so a copy that merely drops or is tossed upwards does not pass.
            Assert.True(new Vector2(moved.X, moved.Z).Length() > 3f, $"fan {index}: the copy only moved {moved}");
        }
    }

    [Fact]
    public void TheJumpPad_LaunchesTheArenasPlayer_HighIntoTheAir_AndItsSpringBounces()
    {
        var (h, catalogue, player) = InGame();
        using (h)
        {
            var pad = Place(h, catalogue[CatalogueIndex.JumpPad], new Vector3(6f, 0f, -8f));
            var spring = pad.Find("Spring")!;
            float rest = spring.LocalScale.Y;
            Play(h);
            h.Step(10);

            player.Position = pad.Position + new Vector3(0f, 1.2f, 0f);
            // Both extremes are passing moments, so they are tracked frame by frame. Starting the
            // spring at its rest height means one that never moves ends at 1.0 × rest and fails
            // the 0.7 limit.
            float top = 0f, lowestSpring = rest;
            for (int i = 0; i < 90; i++)
            {
                h.Step();
                top = MathF.Max(top, player.Position.Y);
                lowestSpring = MathF.Min(lowestSpring, spring.LocalScale.Y);
            }
            // The pad must throw the live character, not swap it for a limp copy as the fan does.
            Assert.True(player.ActiveSelf);
            // 20 m/s up under the controller's doubled gravity: about 10 m above the pad.
            Assert.True(top > 9f, $"the player only reached {top:0.00} m");
            Assert.True(lowestSpring < 0.7f * rest, "the spring did not squash");
            Assert.Contains("collided! jump", h.Log);
        }
    }

    /// <summary>
    /// The build length must be exactly 3. In play half a post goes at either end, 3 - 2 × 0.075 =
    /// 2.85, and the comparison is to two decimals.
    /// </summary>
    [Fact]
    public void TheLaserInPlay_ReachesAcrossToItsOtherPost_AndIsThreeLongInBuildMode()
    {
        var (h, catalogue, _) = InGame();
        using (h)
        {
            var laser = Place(h, catalogue[CatalogueIndex.Laser], new Vector3(8f, 0f, 0f));
            var beam = laser.GetComponentInChildren<laserScript>()!.Owner;
            h.Step();
            Assert.Equal(3f, beam.LocalScale.Z);
            Play(h);
            h.Step();
            // From the inner face of one post to the inner face of the other: 3 m apart, 0.15 m thick.
            Assert.Equal(2.845f, beam.LocalScale.Z, 2);
        }
    }

    [Fact]
    public void TheHammer_SwingsInPlay_AndKnocksOverThePlayerStandingUnderIt()
    {
        var (h, catalogue, player) = InGame();
        using (h)
        {
            var hammer = Place(h, catalogue[CatalogueIndex.Hammer], player.Position + new Vector3(0f, 0f, 4f));
            var arm = hammer.GetComponentInChildren<hammerScript>()!;
            h.Step(10);
            // The arm's target is still 90 after ten frames of build mode.
            Assert.Equal(90f, arm.targetRotation.X);
            Play(h);
            // The player is set 1.2 m to the -z side of the hammer and left there; three seconds
            // give the arm time to come round.
            player.Position = hammer.Position + new Vector3(0f, 0f, -1.2f);
            h.Run(3f);
            Assert.False(player.ActiveSelf, "the hammer did not knock the player over");
        }
    }
}
