/*
 * Places targets round a cannon and checks which one its base and barrel take, how they turn
 * toward it and when they let it go. Each test builds a CannonRig for a target kind, fills the
 * registry's lists where needed, steps the harness and reads player, hasAttacker and fire from the
 * turning scripts. A ball shot drops the flags, so the next frame chooses again, while a ragdoll
 * shot keeps its target; several tests pick their ammunition for that reason. The play flag is
 * static: the rig sets it on creation and clears it on Dispose, so every rig must be disposed.
 */
using System.Numerics;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.State;

namespace Knockabout.Game.Tests.Cannon;

/// <summary>What the cannon aims at, and how its base and barrel turn toward it.</summary>
public class CannonAimingTests
{
    /// <summary>
    /// The four spots lie 20 m out at yaws 0, 90, 270 and 180, so aiming at the wrong character
    /// shows as an error of at least 90 degrees.
    /// </summary>
    private static readonly Vector3 PlayerAt = new(0f, 0f, 20f);
    private static readonly Vector3 AttackerAt = new(20f, 0f, 0f);
    private static readonly Vector3 DefenderAt = new(-20f, 0f, 0f);
    private static readonly Vector3 FollowerAt = new(0f, 0f, -20f);

    /// <summary>One character of each kind listed, each in its own direction; the player straight ahead.</summary>
    private static CannonRig WithOneOfEach(int target, int ammo = 0)
    {
        var r = CannonRig.Create(target, ammo, playerAt: PlayerAt);
        r.Registry.attackerList.Add(r.Character("attacker", AttackerAt));
        r.Registry.defenderList.Add(r.Character("defender", DefenderAt));
        r.Registry.followerList.Add(r.Character("follower", FollowerAt));
        return r;
    }

    /// <summary>
    /// Each row pairs a target kind with the name of the object it must settle on. Kind 5 matches
    /// no character, so nothing may be chosen.
    /// </summary>
    public static TheoryData<int, string?> Kinds => new()
    {
        { 0, "Player" },
        { 1, "attacker" },
        { 2, "defender" },
        { 3, "follower" },
        { 5, null },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EachTargetKind_AimsAtItsOwnCharacter_TurnsTowardIt_AndFires(int target, string? aimed)
    {
        using var r = WithOneOfEach(target);
        var startYaw = r.Base.Owner.EulerAngles.Y;
        // With the rig's default period of 2 s, 4.5 s takes in the beats at 2 s and 4 s, hence the
        // two balls expected at the end.
        r.H.Run(4.5f);

        Assert.Equal(aimed, r.Base.player?.Name);
        if (aimed is null)
        {
            Assert.False(r.Base.fire);
            Assert.Equal(startYaw, r.Base.Owner.EulerAngles.Y);
            Assert.Equal(0, r.Balls);
            return;
        }
        var to = r.Base.player!.Position - r.Base.Owner.Position;
        // Angle wraps the difference, so headings just either side of 0 and 360 count as close
        // together.
        Assert.True(MathF.Abs(Angle(CannonRig.Yaw(to), r.Base.Owner.EulerAngles.Y)) < 0.5f,
            $"target {target}: base yaw {r.Base.Owner.EulerAngles.Y}, target at yaw {CannonRig.Yaw(to)}");
        // The barrel looks at it down its whole length, in pitch too.
        var barrelTo = r.Base.player.Position - r.Barrel.Owner.Position;
        Assert.True(MathUtil.Angle(barrelTo, r.Barrel.Owner.Forward) < 0.5f, $"barrel off by {MathUtil.Angle(barrelTo, r.Barrel.Owner.Forward)} degrees");
        Assert.Equal(2, r.Balls);
    }

    [Fact]
    public void AnAttackerTarget_WithNoneListed_NeitherTurnsNorFires_UntilOneIsListed()
    {
        using var r = CannonRig.Create(target: 1, playerAt: PlayerAt);
        // Three seconds pass the beat at 2 s, so the zero ball count shows a shot held back and
        // not merely one not yet due.
        r.H.Run(3f);
        Assert.Null(r.Base.player);
        Assert.False(r.Base.fire);
        Assert.False(r.Base.hasAttacker);
        Assert.Equal(0f, r.Base.Owner.EulerAngles.Y);
        Assert.Equal(0, r.Balls);

        var attacker = r.Character("attacker", AttackerAt);
        r.Registry.attackerList.Add(attacker);
        // A single frame must be enough for both base and barrel to take up the newly listed
        // attacker.
        r.H.Step();
        Assert.Same(attacker, r.Base.player);
        Assert.Same(attacker, r.Barrel.player);
        Assert.True(r.Base.fire && r.Base.hasAttacker);
        r.StepUntilShot();
        // The next beat is at 4 s, about 60 physics steps after the attacker was listed. At 1/12
        // of the remaining way per step, roughly half a degree of the 90 is left, well inside this
        // limit.
        Assert.True(r.Base.Owner.EulerAngles.Y > 80f, $"base yaw {r.Base.Owner.EulerAngles.Y}");
    }

    [Fact]
    public void EntriesWhoseCharacterIsGoneOrSwitchedOff_AreNeverChosen()
    {
        using var r = CannonRig.Create(target: 2, playerAt: PlayerAt);
        var deleted = r.Character("deleted", AttackerAt);
        var off = r.Character("off", DefenderAt);
        var alive = r.Character("alive", FollowerAt);
        // The object is destroyed at once, but the test still holds the reference and lists it
        // below, as a registry with a stale entry would.
        r.H.Scene.DestroyImmediate(deleted);
        off.SetActive(false);

        // Only gone entries: nothing to aim at, nothing fired, no failure.
        r.Registry.defenderList.AddRange([deleted, off, deleted]);
        r.H.Run(2.5f);
        Assert.Null(r.Base.player);
        Assert.False(r.Base.fire);
        Assert.Equal(0, r.Balls);

        // Each ball shot makes a fresh choice: always the one that is there.
        r.Registry.defenderList.AddRange([alive, deleted, off]);
        for (int shot = 0; shot < 5; shot++)
        {
            r.StepUntilShot();
            Assert.False(r.Base.hasAttacker, "a ball shot lets go of its target");
            // The shot has just cleared the flags; the new choice is made in the following frame,
            // so it can be read only after this step.
            r.H.Step();
            Assert.Same(alive, r.Base.player);
        }
    }

    [Fact]
    public void BallShots_ChooseAfreshAmongTheListedDefenders()
    {
        using var r = CannonRig.Create(target: 2, playerAt: PlayerAt);
        var defenders = new[] { new Vector3(15f, 0f, 5f), new Vector3(-15f, 0f, 5f), new Vector3(0f, 0f, -15f) }
            .Select((at, i) => r.Character("defender " + i, at)).ToList();
        r.Registry.defenderList.AddRange(defenders);

        var chosen = new List<SceneObject>();
        for (int shot = 0; shot < 10; shot++)
        {
            r.StepUntilShot();
            Assert.False(r.Base.hasAttacker || r.Base.fire, $"shot {shot}: the flags stay up after a ball");
            r.H.Step();
            chosen.Add(r.Base.player!);
        }
        Assert.All(chosen, c => Assert.Contains(c, defenders));
        // With even, independent picks among three, ten equal results would come up by chance
        // about once in 19683 runs.
        Assert.True(chosen.Distinct().Count() > 1, "ten fresh choices among three all fell on one defender");
    }

    [Fact]
    public void RagdollShots_HoldTheFirstFollower_AlsoAfterItHasDied()
    {
        using var r = CannonRig.Create(target: 3, ammo: 1, playerAt: PlayerAt);
        var first = r.Character("follower a", new Vector3(10f, 0f, 10f));
        var second = r.Character("follower b", new Vector3(-10f, 0f, 10f));
        r.Registry.followerList.AddRange([first, second]);
        r.H.Step();
        // The held follower is read from the base, and the rest of the test asks only that it
        // stays the same one.
        var held = r.Base.player!;

        r.StepUntilShot();
        Assert.True(r.Base.hasAttacker && r.Base.fire, "a ragdoll shot keeps the target");
        // It dies: out of its list, switched off 3 s later. The cannon never notices.
        r.Registry.followerList.Remove(held);
        // Being switched off bars a character from a fresh choice but does not release one already
        // held; only its destruction does, as the next test shows.
        held.SetActive(false);
        r.StepUntilShot();
        r.StepUntilShot();
        Assert.Same(held, r.Base.player);
        Assert.Same(held, r.Barrel.player);
        Assert.Equal(3, r.Ragdolls);
    }

    [Fact]
    public void AHeldCharacterThatIsGone_IsLetGo_AndAnotherIsChosen()
    {
        // Ragdoll ammunition keeps its target after a shot, so any letting go seen below comes
        // from the destruction and not from the firing.
        using var r = CannonRig.Create(target: 1, ammo: 1, playerAt: PlayerAt);
        var spawned = r.Character("spawned attacker", AttackerAt);
        r.Registry.attackerList.Add(spawned);
        r.StepUntilShot();
        Assert.Same(spawned, r.Base.player);

        // Play ends and the spawned attacker is destroyed; its entry stays listed. A placed one is listed later.
        r.H.Scene.DestroyImmediate(spawned);
        var placed = r.Character("placed attacker", DefenderAt);
        r.Registry.attackerList.Add(placed);
        // This one frame must both drop the destroyed attacker and pass over its stale entry,
        // which comes first in the list, to reach the placed one.
        r.H.Step();
        Assert.Same(placed, r.Base.player);
        Assert.Same(placed, r.Barrel.player);
        Assert.True(r.Base.hasAttacker && r.Base.fire);
    }

    /// <summary>Targets all round and above and below the cannon, near and far.</summary>
    public static TheoryData<Vector3> Spots => new()
    {
        new Vector3(0f, 0f, 20f),
        new Vector3(7f, 12f, -3f),
        new Vector3(-4f, -6f, -4f),
        new Vector3(0.01f, 30f, 0f),
        new Vector3(-25f, 3f, 0.5f),
        new Vector3(2f, 0.5f, -0.5f),
    };

    [Theory]
    [MemberData(nameof(Spots))]
    public void TheBaseNeverTilts_AndTheBarrelNeverRolls_WhileBothFollowTheTarget(Vector3 target)
    {
        using var r = CannonRig.Create(target: 0, playerAt: new Vector3(0f, 0f, 20f));
        r.H.Step();
        // Each spot is followed by its mirror image raised 1 m, then by one with x and z swapped
        // and the height reversed, which forces wide swings. For example (7, 12, -3) leads to (-7,
        // -11, 3) and then (-3, -12, 7).
        var path = new[] { target, -target + new Vector3(0f, 1f, 0f), new Vector3(target.Z, -target.Y, target.X) };
        foreach (var spot in path)
        {
            r.Player.Position = spot;
            // After 90 steps the base has about 0.0004 of its way left, so even a half turn ends
            // within 0.1 degrees. The tilt checks run in every frame, because a lean could appear
            // halfway and be gone at the end.
            for (int f = 0; f < 90; f++)
            {
                r.H.Step();
                // No pitch and no roll: the base stands upright. No roll: the barrel's side axis stays level.
                var b = r.Base.Owner;
                Assert.True(Vector3.Distance(b.Up, Vector3.UnitY) < 1e-5f, $"base at {b.EulerAngles} aiming at {spot}");
                var x = r.Barrel.Owner;
                Assert.True(MathF.Abs(x.Right.Y) < 1e-5f, $"barrel at {x.EulerAngles} aiming at {spot}, side axis {x.Right}");
            }
            var to = spot - r.Barrel.Owner.Position;
            Assert.True(MathUtil.Angle(to, r.Barrel.Owner.Forward) < 1f, $"barrel forward {r.Barrel.Owner.Forward}, target {spot}");
        }
    }

    [Theory]
    // The base turns on the physics step: a share 5 x 1/60 of the remaining way per step, so a frame of several steps
    // turns it step by step (a long frame no longer swings it all the way at once, and the clock takes at most 8
    // steps in one frame).
    [InlineData(1f / 60f, 90f, 1)]
    [InlineData(1f / 30f, 90f, 2)]
    [InlineData(1f / 60f, -60f, 1)]
    [InlineData(0.1f, 120f, 6)]
    [InlineData(0.2f, 120f, 8)]
    [InlineData(0.5f, 150f, 8)]
    public void OneFrame_TurnsTheBase_ByFiveTimesTheStep_OfTheWay_PerPhysicsStep(float frame, float targetYaw, int steps)
    {
        // Yaw 0 is +z and 90 is +x, so the sine goes to x and the cosine to z.
        var at = 20f * new Vector3(MathF.Sin(targetYaw * MathUtil.Deg2Rad), 0f, MathF.Cos(targetYaw * MathUtil.Deg2Rad));
        using var r = CannonRig.Create(target: 0, playerAt: at, play: false);
        // With play off, this frame lets the base choose its target without turning. The measured
        // frame then starts from yaw 0 with the target already held.
        r.H.Step();
        staticVAriables.play = true;
        r.H.Host.FrameTime = frame;
        r.H.Step();
        // Each step leaves 11/12 of the way, so n steps leave (11/12)^n. For 90 degrees, one step
        // gives 7.5 and two give 14.375; for 150 degrees, the capped 8 steps give about 75.2.
        float expectedYaw = targetYaw * (1f - MathF.Pow(1f - 5f / 60f, steps));
        Assert.True(MathF.Abs(Angle(expectedYaw, r.Base.Owner.EulerAngles.Y)) < 0.05f,
            $"after a frame of {frame} s the base is at yaw {r.Base.Owner.EulerAngles.Y}, expected {expectedYaw}");
    }

    [Fact]
    public void InBuildMode_TheCannonChoosesButNeverTurns()
    {
        using var r = CannonRig.Create(target: 1, playerAt: PlayerAt, play: false);
        var attacker = r.Character("attacker", AttackerAt);
        r.Registry.attackerList.Add(attacker);
        r.H.Run(3f);
        Assert.Same(attacker, r.Base.player);
        Assert.True(r.Base.hasAttacker && r.Base.fire);
        // The attacker stands 90 degrees to the side and the comparison is exact, so even one step
        // of turning would fail here.
        Assert.Equal(Quaternion.Identity, r.Base.Owner.Rotation);
        Assert.Equal(Quaternion.Identity, r.Barrel.Owner.Rotation);
    }

    /// <summary>Signed difference b - a of two headings in degrees, in (-180, 180].</summary>
    private static float Angle(float a, float b)
    {
        // The remainder keeps the sign of b - a and stays within 360 either way, so one correction
        // is enough. From 350 to 10, -340 becomes 20; from 10 to 350, 340 becomes -20; exactly
        // -180 becomes 180.
        float d = (b - a) % 360f;
        if (d > 180f) d -= 360f;
        if (d <= -180f) d += 360f;
        return d;
    }
}
