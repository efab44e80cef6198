using System.Numerics;
using Knockabout.Platform.Physics;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Characters;
using Knockabout.Game.Content;
using Knockabout.Game.Editor;
using Knockabout.Game.Flow;
using Knockabout.Game.Player;

namespace Knockabout.Game.Tests.Characters;

/// <summary>Living characters and what lies or stands in their way: bodies on the floor, the player.</summary>
public class BodiesInTheWayTests
{
    private static readonly string[] Legs = ["UpperLegL", "UpperLegR", "LowerLegL", "LowerLegR"];

    /// <summary>How deep, metres, any point along the living character's legs is inside any part of <paramref name="body"/>.</summary>
    private static float LegsInside(SceneObject walker, SceneObject body)
    {
        var boxes = body.GetComponentsInChildren<BoxCollider>().ToList();
        float deepest = 0f;
        foreach (var name in Legs)
        {
            var leg = walker.Find(name)!;
            var legBox = leg.GetComponent<BoxCollider>()!;
            for (int k = 0; k <= 6; k++)
            {
                var p = leg.TransformPoint(legBox.Center + new Vector3(0f, (k / 6f - 0.5f) * legBox.Size.Y, 0f));
                foreach (var box in boxes)
                {
                    var local = box.Owner.InverseTransformPoint(p) - box.Center;
                    var room = box.Size * 0.5f - Vector3.Abs(local);
                    if (room.X > 0f && room.Y > 0f && room.Z > 0f) deepest = MathF.Max(deepest, MathF.Min(room.X, MathF.Min(room.Y, room.Z)));
                }
            }
        }
        return deepest;
    }

    /// <summary>
    /// A body lies across the way of a follower walking to the flag or an attacker running at a spot beyond it, met at its
    /// legs, hip or chest (<paramref name="offset"/> along it): the walker shoves it aside and its legs stay out of it (a
    /// graze of a few centimetres at a limb's edge aside: a stride reaches a little past the standing capsule).
    /// </summary>
    [Theory]
    [InlineData("follower", 0.4f)]
    [InlineData("follower", 1.2f)]
    [InlineData("attacker", 0.4f)]
    [InlineData("attacker", 1.0f)]
    [InlineData("attacker", 1.5f)]
    public void AWalkingCharactersLegs_DoNotPassThroughABodyLyingInItsWay(string kind, float offset)
    {
        using var w = new CharacterWorld();
        var editor = w.H.Scene.CreateObject("editor").AddComponent<ObjectPlacement>();
        var goal = w.H.Scene.CreateObject("goal");
        goal.Position = new Vector3(offset, 0f, 12f);
        editor.flag = goal;
        // A limp body lying across the way (its feet near x = 0.3, its head near x = 1.7), let fall and come to rest first.
        var lying = w.H.Scene.Instantiate(w.Ctx.RagdollShotTemplate!, new Vector3(0f, 0.3f, 4f), MathUtil.FromEuler(90f, 90f, 0f));
        var walker = w.Place(kind, offset, -2f);
        w.Player.Position = new Vector3(20f, 0f, -20f);
        w.H.Run(2f);
        var restedAt = lying.Find("Hips")!.Position;
        if (walker.GetComponent<attackerScript>() is { } a) a.player = goal;
        w.Play = true;
        float deepest = 0f;
        for (int i = 0; i < 60 * 6; i++)
        {
            w.H.Step();
            deepest = MathF.Max(deepest, LegsInside(walker, lying));
        }
        Assert.True(Vector3.Distance(restedAt, lying.Find("Hips")!.Position) > 0.1f, "the walker never met the body");
        // Physics differs a little from process to process: grazes of 4-6 cm were seen; a leg through a limb goes far deeper.
        Assert.True(deepest < 0.08f, $"its legs went {deepest:0.00} m into the lying body");
    }

    /// <summary>The player knocked over in the arena: an attacker that runs on to where the player stood does not trample the limp body lying there.</summary>
    [Fact]
    public void AnAttacker_RunningToWhereThePlayerFell_DoesNotTrampleTheLimpBody()
    {
        using var a = new CharacterArena(new Placement(CatalogueIndex.Attacker, new Vector3(0f, 0f, 4f), Yaw: 180f));
        a.PutPlayer(new Vector3(0f, 0f, -4f));
        var attacker = a.Placed(CatalogueIndex.Attacker);
        a.Play();
        a.H.Step();
        MainUi.Instance.playerDeadthMotionCapture();
        var copy = ragdoll.Instance!.Mixamo!.Parent!.Parent!;
        float deepest = 0f;
        for (int i = 0; i < 60 * 5; i++)
        {
            a.H.Step();
            deepest = MathF.Max(deepest, LegsInside(attacker, copy));
        }
        Assert.True(deepest < 0.08f, $"its legs went {deepest:0.00} m into the lying body; the attacker at {attacker.Position}, the body's hip at {ragdoll.Instance.Mixamo.Position}");
    }

    /// <summary>The player walking into a character standing in build mode is stopped by its body, not let through it.</summary>
    [Fact]
    public void ThePlayer_WalkingIntoAStandingCharacter_IsStoppedByIt()
    {
        using var a = new CharacterArena(new Placement(CatalogueIndex.Follower, Vector3.Zero));
        a.PutPlayer(new Vector3(0f, 0f, -3f));
        var character = a.Placed(CatalogueIndex.Follower);
        a.H.Engine.Input.Move = new Vector2(0f, 1f);
        float nearest = float.PositiveInfinity;
        for (int i = 0; i < 120; i++)
        {
            a.H.Step();
            var apart = a.Player.Position - character.Position;
            nearest = MathF.Min(nearest, new Vector2(apart.X, apart.Z).Length());
        }
        a.H.Engine.Input.Move = Vector2.Zero;
        // Two bodies of 0.3 m radius: a few centimetres of give at most.
        Assert.True(nearest > 0.5f, $"the player came within {nearest:0.00} m of the character's middle");
        Assert.True(a.Player.Position.Z < 0f, $"the player got past, to {a.Player.Position}");
    }
}
