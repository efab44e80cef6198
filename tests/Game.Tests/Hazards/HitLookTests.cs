/*
 * Runs the real arena through HazardArena: a test starts a saved layout, enters play mode, sets
 * off a hit and then advances frames or game time before looking at the result. Hits are judged by
 * what they leave in the scene, namely root objects, mesh renderers and rigid bodies, and by the
 * static spray count in HitEffects. HazardArena.Objects keeps the order of the layout passed in,
 * so tests pick their objects by position in that list.
 */
using System.Numerics;
using Knockabout.Platform.Physics;
using Knockabout.Platform.Rendering;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Characters;
using Knockabout.Game.Content;
using Knockabout.Game.Flow;
using Knockabout.Game.Hazards;

namespace Knockabout.Game.Tests.Hazards;

/// <summary>What hits leave behind on the real arena: splinters, burns and sparks, and a laser's victim falling.</summary>
public class HitLookTests
{
    /// <summary>
    /// The first test places these in this order ahead of the barrel, so the first
    /// Breakables.Length objects of the arena are the breakables and the last is the barrel.
    /// </summary>
    private static readonly int[] Breakables =
        [CatalogueIndex.GlassPane, CatalogueIndex.Window, CatalogueIndex.Vase, CatalogueIndex.Bottle, CatalogueIndex.GlassTable, CatalogueIndex.Mirror];

    /// <summary>
    /// Searches scene roots only and is evaluated lazily, so each call sees the scene as it is at
    /// that moment.
    /// </summary>
    private static IEnumerable<SceneObject> Leftovers(HazardArena a) =>
        a.H.Scene.Roots.Where(o => !o.IsDestroyed && o.Name is "scorch" or "spray");

    [Fact]
    public void EveryBreakable_ShattersIntoABoundedMixOfSplinters_AndBuildModeSweepsThemAndTheBarrelsBurnAway()
    {
        // The breakables stand 3 m apart along x, from -9 to 6 (index 2 gives -9 + 6 = -3), all at
        // z = 6; the barrel is 9 m away from the nearest of them.
        var layout = Breakables.Select((entry, i) => new Placed(entry, new Vector3(-9f + 3f * i, 0f, 6f), Breakable: true))
            .Append(new Placed(CatalogueIndex.Barrel, new Vector3(6f, 0f, -3f))).ToArray();
        using var a = HazardArena.Start(layout);
        a.Play();
        var glass = a.Objects.Take(Breakables.Length).Select(o => o.GetComponent<smashObjects>()!).ToList();
        foreach (var g in glass) g.Smash();
        a.Objects[^1].GetComponent<exploderScript>()!.Blast();
        a.RunGame(0.3f);

        foreach (var g in glass)
        {
            // The splinters are an active root named like the breakable's child and less than 3 m
            // from it. Single throws when none or more than one fits.
            var shards = a.H.Scene.Roots.Single(o => o.Name == g.child!.Name && o.ActiveSelf && Vector3.Distance(o.Position, g.child.Position) < 3f)
                .GetComponentsInChildren<MeshRenderer>();
            Assert.InRange(shards.Count, 6, CatalogueContent.MostShards);
            // Several sizes, not one tile repeated.
            Assert.True(shards.Select(s => MathF.Round(s.Size.X * s.Size.Y, 3)).Distinct().Count() >= 3, $"{g.Owner.Name}: too few sizes");
        }
        Assert.Contains(Leftovers(a), o => o.Name == "scorch");
        Assert.Contains(Leftovers(a), o => o.Name == "spray");
        Assert.InRange(HitEffects.LiveSprays, 1, HitEffects.MostSprays);

        // Settled shards thin away before their object switches off.
        a.RunGame(smashObjects.GoneAt - 0.3f + 0.05f);
        // 0.3 s passed before this run, so the splinters are now GoneAt + 0.05 s old. Objects
        // already switched off are filtered out and pass; renderers still drawn must be nearly
        // transparent.
        foreach (var g in glass)
            Assert.DoesNotContain(a.H.Scene.Roots.Where(o => o.Name == g.child!.Name && o.ActiveSelf).SelectMany(o => o.GetComponentsInChildren<MeshRenderer>()),
                r => r.IsDrawn && r.Material.Opacity > 0.05f);

        // The scorch has to outlast this run, which shows that its absence further down comes from
        // the return to build mode and not from ageing.
        a.RunGame(1.5f);
        Assert.Contains(Leftovers(a), o => o.Name == "scorch");
        a.BackToBuild();
        a.H.Step(2);
        Assert.Empty(Leftovers(a));
        Assert.Equal(0, HitEffects.LiveSprays);
        foreach (var g in glass) Assert.True(g.Owner.ActiveSelf && g.GetComponent<MeshRenderer>()!.Enabled);
    }

    [Fact]
    public void TooManyHitsAtOnce_ShowNoMoreSpraysThanTheBound()
    {
        using var a = HazardArena.Start(new Placed(CatalogueIndex.Barrel, new Vector3(6f, 0f, -3f)));
        a.Play();
        var barrel = a.Objects[0].GetComponent<exploderScript>()!;
        // No frame is stepped between the calls, so no spray can run out by time and make room for
        // the five beyond the bound.
        for (int i = 0; i < HitEffects.MostSprays + 5; i++) HitEffects.Spray(barrel, new Vector3(i, 1f, 0f), Color.White, 100, 3f);
        Assert.Equal(HitEffects.MostSprays, HitEffects.LiveSprays);
        Assert.All(a.H.Scene.Roots.Where(o => o.Name == "spray" && !o.IsDestroyed), s => Assert.True(s.ChildCount <= HitEffects.MostBits));
        a.RunGame(1f);
        Assert.Equal(0, HitEffects.LiveSprays);
    }

    /// <summary>The highest part of a limp figure, metres.</summary>
    private static float Top(SceneObject figure) =>
        figure.GetComponentsInChildren<RigidBody>().Where(b => !b.IsKinematic).Max(b => b.Owner.Position.Y);

    [Theory]
    [InlineData("player")]
    [InlineData("attacker")]
    public void WhatTheLaserCuts_FallsAtOnce_InsteadOfStandingStiffInTheBeam(string who)
    {
        // The beam is 3 m along z from the player's start, so the player is caught only once moved
        // there, while the attacker is placed in it from the outset.
        var laserAt = ArenaScene.PlayerStart + new Vector3(0f, 0f, 3f);
        var layout = who == "player" ? [new Placed(CatalogueIndex.Laser, laserAt)]
            : new[] { new Placed(CatalogueIndex.Laser, laserAt), new Placed(CatalogueIndex.Attacker, laserAt) };
        using var a = HazardArena.Start(layout);
        a.Play();
        SceneObject figure;
        if (who == "player")
        {
            a.Player.Position = laserAt;
            Assert.True(a.StepUntil(() => !a.Player.ActiveSelf, 30), "the beam did not catch the player");
            // The player's own object is switched off when caught, so the figure to measure is the
            // limp copy, reached two parents above mixamoPalyer.
            figure = MainUi.Instance.mixamoPalyer!.Parent!.Parent!;
        }
        else
        {
            var attacker = a.Get<attackerScript>(1);
            Assert.True(a.StepUntil(() => attacker.dead, 30), "the beam did not catch the attacker");
            figure = attacker.Owner;
            a.H.Step();
        }
        // Top counts only non-kinematic bodies and Max throws when there are none, so the figure
        // must already be limp here.
        float standing = Top(figure);
        a.RunGame(0.4f);
        float now = Top(figure);
        // Free fall at 9.81 m/s² covers about 0.78 m in 0.4 s, so asking for more than 0.4 m
        // allows for limbs that slow the fall. A top at 1.60 m must end below 1.20 m.
        Assert.True(now < standing - 0.4f, $"{who}: top at {now:F2} m 0.4 s after the cut, {standing:F2} m as it was cut");
    }
}
