using System.Numerics;
using Knockabout.Game.Tests.Hazards;
using Knockabout.Platform.Physics;
using Knockabout.Platform.Rendering;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Characters;
using Knockabout.Game.Content;
using Knockabout.Game.Flow;
using Knockabout.Game.Hazards;

namespace Knockabout.Game.Tests.Layout;

/// <summary>Build mode puts back whole what play spent just before, and it goes off again in the next play.</summary>
public class WholeResetTests
{
    private static readonly Vector3 At = ArenaScene.PlayerStart + new Vector3(0f, 0f, 6f);

    public static TheoryData<int> Spent => new() { CatalogueIndex.Barrel, CatalogueIndex.GlassPane };

    /// <summary>Sets the object off as a neighbour's blast would.</summary>
    private static void SetOff(SceneObject obj)
    {
        if (obj.GetComponent<exploderScript>() is { } barrel) barrel.Blast();
        else obj.GetComponent<smashObjects>()!.Smash();
    }

    /// <summary>Shown whole: its look on, no blast showing, no shards lying about.</summary>
    private static bool Whole(HazardArena a, SceneObject obj) =>
        obj.ActiveInHierarchy && obj.GetComponent<MeshRenderer>()!.Enabled && obj.GetComponent<Collider>()!.Enabled
        && obj.GetComponent<exploderScript>()?.BOX?.ActiveSelf != true
        && !a.H.Scene.Roots.Any(r => r.Name.StartsWith("pieces") && r.ActiveSelf);

    private static bool PlayerDown => MainUi.Instance.mixamoPalyer.Exists() && !MainUi.Instance.player.ActiveSelf;

    [Theory]
    [MemberData(nameof(Spent))]
    public void SpentOneSecondBeforeBuildMode_IsWholeInBuildMode_AndGoesOffAgainInTheNextPlay(int entry)
    {
        using var a = HazardArena.Start(new Placed(entry, At, Breakable: true));
        var obj = a.Objects[0];
        a.Play();
        a.RunGame(4.2f);
        SetOff(obj);
        a.RunGame(1f);
        Assert.False(Whole(a, obj));
        a.BackToBuild();
        Assert.True(Whole(a, obj), "whole as build mode begins");

        // The player walks up beside it: nothing is left burning there to knock it down.
        a.Player.Position = At - new Vector3(0f, 0f, 1.2f);
        a.RunGame(5f);
        Assert.True(Whole(a, obj), "still whole 5 s into build mode, after both resets and the switch-off's old time");
        Assert.False(PlayerDown, "no blast is left in build mode");

        a.Player.Position = ArenaScene.PlayerStart;
        a.H.Step(2);
        a.Play();
        a.RunGame(1f);
        Assert.True(Whole(a, obj), "whole in the next play");
        SetOff(obj);
        a.H.Step();
        Assert.False(obj.GetComponent<MeshRenderer>()!.Enabled, "it goes off again");
        if (obj.GetComponent<exploderScript>() is { } barrel) Assert.True(barrel.BOX!.ActiveSelf, "with its blast");
        else Assert.Contains(a.H.Scene.Roots, r => r.Name.StartsWith("pieces") && r.ActiveSelf);
        a.RunGame(4.5f);
        Assert.False(obj.ActiveSelf, "and switches off as it always does");
    }

    [Fact]
    public void AFuseBurningAsBuildModeBegins_NeverGoesOff()
    {
        using var a = HazardArena.Start(new Placed(CatalogueIndex.Barrel, At));
        var barrel = a.Objects[0];
        a.Play();
        a.RunGame(5.2f);
        // Set off by a neighbour's blast a moment ago: its own bang is a few tenths of a second away.
        barrel.GetComponent<exploderScript>()!.Invoke(nameof(exploderScript.Blast), 0.3f);
        a.BackToBuild();
        a.RunGame(4f);
        Assert.True(Whole(a, barrel), "the barrel never went off in build mode");
        Assert.DoesNotContain(a.H.Scene.AllObjects(), o => o.GetComponent<ExplosionLook>() is not null);
    }

    [Fact]
    public void ADefenderKnockedDownHalfASecondBeforeBuildMode_StandsInBuildMode_AndIsThereForTheNextPlay()
    {
        // With no attacker to run at, the defender stands where it was placed.
        using var a = HazardArena.Start(new Placed(CatalogueIndex.Defender, At + new Vector3(4f, 0f, 0f)));
        var defender = a.Objects[0];
        var script = defender.GetComponent<DefenderScript>()!;
        a.Play();
        a.RunGame(4.8f);
        script.dead = true;
        script.ApplyUpWardForce(40f);
        a.RunGame(0.5f);
        Assert.True(defender.ActiveSelf && script.dead, "down");
        Assert.False(RagDollHandler.Instance!.defenderList.Contains(defender), "down, it left the registry");
        a.BackToBuild();
        Assert.False(script.dead, "standing again as build mode begins");
        a.RunGame(5f);
        Assert.True(defender.ActiveSelf, "still there 5 s into build mode");
        Assert.False(script.dead);
        Assert.Contains(defender, RagDollHandler.Instance!.defenderList);
        a.Play();
        a.RunGame(1f);
        Assert.True(defender.ActiveSelf && !script.dead, "up and about in the next play");
    }
}
