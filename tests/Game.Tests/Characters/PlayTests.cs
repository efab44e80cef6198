/*
 * Runs whole characters in a CharacterWorld and checks what they chase, when they fall and where
 * they stop. A test places characters, steps the world so that they start, sets Play and then
 * steps or runs on before it reads positions, rigs, the registry and the log. The order of placing
 * and stepping matters, because a defender chooses its target from the registry's attacker list
 * when it starts. With Play off the characters stay where they are and a touch does nothing.
 */
using System.Numerics;
using static Knockabout.Game.Tests.Characters.CharacterWorld;
using Knockabout.Platform.Animation;
using Knockabout.Platform.Navigation;
using Knockabout.Game.Characters;
using Knockabout.Game.Editor;

namespace Knockabout.Game.Tests.Characters;

/// <summary>The characters in play: chasing, claiming, meeting, and the spawner's schedule.</summary>
public class PlayTests
{
    [Fact]
    public void Attacker_RunsAtThePlayer_AsAPosedBody_AndFallsWithItsAttackerWhenTheyMeet()
    {
        using var w = new CharacterWorld();
        // The attacker runs at the player at the origin; the defender placed after it runs into it.
        var attacker = w.Place("attacker", 0f, 14f, yaw: 180f);
        // The attacker is listed by hand and stepped once before the defender exists, so that the
        // defender finds a free attacker as it starts.
        w.Registry.attackerList.Add(attacker);
        w.H.Step();
        var defender = w.Place("defender", 1f, 4f);
        w.H.Step();
        var d = defender.GetComponent<DefenderScript>()!;
        Assert.Same(attacker, d.player);
        Assert.Same(defender, attacker.GetComponent<attackerScript>()!.defender);

        // Build mode: nobody moves.
        w.H.Step(30);
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, 14f), attacker.Position) < 1e-3f);

        w.Play = true;
        w.H.Step(30);
        var controller = attacker.GetComponent<AnimationController>()!;
        Assert.True(controller.GetBool("running"));
        Assert.True(attacker.Position.Z < 13f, $"the attacker is still at {attacker.Position}");
        // Its body runs with it, kinematic, the hip over the feet at about standing height.
        var hip = Hip(attacker);
        Assert.True(hip.IsKinematic);
        // The hip is compared with the root on the floor plane only; its height is checked
        // separately.
        var flat = new Vector2(hip.Position.X - attacker.Position.X, hip.Position.Z - attacker.Position.Z);
        Assert.True(flat.Length() < 0.2f && hip.Position.Y > 0.85f, $"hip at {hip.Position}, root at {attacker.Position}");

        var a = attacker.GetComponent<attackerScript>()!;
        // Waits at most 240 steps for the meeting and stops at the first step on which the
        // attacker is dead.
        for (int i = 0; i < 240 && !a.dead; i++) w.H.Step();
        Assert.True(a.dead, "the two never met");
        Assert.True(d.dead);
        Assert.False(d.hasAttacker);
        Assert.True(Rig(attacker).IsLimp);
        // The defender's rig gets one more step to go limp, while the attacker's is checked at
        // once.
        w.H.Step();
        Assert.True(Rig(defender).IsLimp);
        Assert.DoesNotContain(attacker, w.Registry.attackerList);
        // A touch of the player would have logged this line, so its absence shows that the
        // defender brought the attacker down.
        Assert.DoesNotContain("Attacked", w.H.Log);
    }

    [Theory]
    [InlineData("attacker", "Attacked")]
    [InlineData("defender", "Attacked")]
    [InlineData("follower", "Attacked")]
    [InlineData("idle", "Attacked by player")]
    public void TouchingThePlayer_LogsAndKnocksTheCharacterOver_InPlayModeOnly(string kind, string line)
    {
        using var w = new CharacterWorld();
        var character = w.Place(kind, 0f, 3f);
        // Held still, the character cannot walk to the player, so contact comes only from moving
        // the player to half a metre from it.
        w.HoldStill(character);
        w.Player.Position = new Vector3(0f, 0f, 2.5f);
        w.H.Step(30);
        Assert.DoesNotContain(line, w.H.Log);
        Assert.False(Rig(character).IsLimp);

        // The player steps away before play begins. This shows that play alone knocks nobody over,
        // and makes the next touch a new contact within play.
        w.Player.Position = Vector3.Zero;
        w.Play = true;
        w.H.Step(3);
        Assert.False(Rig(character).IsLimp);
        w.Player.Position = new Vector3(0f, 0f, 2.5f);
        w.H.Step(3);
        Assert.Contains(line, w.H.Log);
        Assert.True(Rig(character).IsLimp);
    }

    /// <summary>Defenders claim free attackers in the order they start; with none free they escort the player 5 units short.</summary>
    [Fact]
    public void Defenders_ClaimFreeAttackersInStartOrder_SkippingGoneAndClaimedOnes_OthersEscortThePlayer()
    {
        using var w = new CharacterWorld();
        // This defender starts while the attacker list is still empty, so it becomes an escort and
        // stays one when attackers are listed later.
        var early = w.Place("defender", -10f, -10f);
        w.H.Step();
        var gone = w.Place("attacker", 20f, 20f);
        var claimed = w.Place("attacker", 20f, 22f);
        var free = w.Place("attacker", 20f, 24f);
        w.H.Step();
        claimed.GetComponent<attackerScript>()!.allocated = true;
        w.H.Scene.DestroyImmediate(gone);
        // The destroyed attacker is listed on purpose. The first defender passes over it and the
        // claimed one and takes the third; the second defender then finds none free and turns to
        // the player.
        w.Registry.attackerList.AddRange([gone, claimed, free]);

        var first = w.Place("defender", -10f, 10f);
        var second = w.Place("defender", 10f, -10f);
        w.H.Step();

        var (e, f, s) = (early.GetComponent<DefenderScript>()!, first.GetComponent<DefenderScript>()!, second.GetComponent<DefenderScript>()!);
        Assert.Same(free, f.player);
        // A claimed attacker is run right into, hence a stopping distance of 0 against the 5 of an
        // escort.
        Assert.Equal(0f, first.GetComponent<NavAgent>()!.StoppingDistance);
        Assert.Same(first, free.GetComponent<attackerScript>()!.defender);
        Assert.True(free.GetComponent<attackerScript>()!.allocated);
        // The guard is cleared again once the choice is made.
        Assert.False(f.hasAttacker);
        foreach (var escort in new[] { (e, early), (s, second) })
        {
            Assert.Same(w.Player, escort.Item1.player);
            Assert.Equal(5f, escort.Item2.GetComponent<NavAgent>()!.StoppingDistance);
        }

        // An escort stops 5 m short of the player, and only shows "running" while more than 6 m remain.
        w.Play = true;
        w.H.Run(6f);
        float left = Vector3.Distance(w.Player.Position, second.Position);
        Assert.InRange(left, 4.8f, 5.3f);
        // About 5 m remain, which is under the 6 m limit, so the animation has gone back to
        // standing.
        Assert.False(second.GetComponent<AnimationController>()!.GetBool("running"));
    }

    [Fact]
    public void Follower_WalksToTheFlag_AndStandsStillWithoutOne()
    {
        using var w = new CharacterWorld();
        // The flag is read from this editor object, whose flag is not set until later in the test.
        var editor = w.H.Scene.CreateObject("editor").AddComponent<ObjectPlacement>();
        var follower = w.Place("follower", -12f, 10f);
        var lost = w.Place("follower", 30f, 30f);
        w.H.Step();
        w.Play = true;
        w.H.Run(1f);
        Assert.True(Vector3.Distance(new Vector3(30f, 0f, 30f), lost.Position) < 1e-3f, "with no flag a follower stays put");
        Assert.True(Vector3.Distance(new Vector3(-12f, 0f, 10f), follower.Position) < 1e-3f);

        var flag = w.H.Scene.CreateObject("flag");
        flag.Position = new Vector3(12f, 0f, 10f);
        editor.flag = flag;
        w.H.Step(30);
        Assert.True(follower.GetComponent<AnimationController>()!.GetBool("running"));
        // The flag is 24 m from the follower's start. The follower halts about 1.5 m short of it
        // and drops the running animation there.
        w.H.Run(10f);
        Assert.InRange(Vector3.Distance(flag.Position, follower.Position), 1.3f, 1.7f);
        Assert.False(follower.GetComponent<AnimationController>()!.GetBool("running"));
    }
}
