using System.Numerics;
using static Knockabout.Game.Tests.Characters.CharacterWorld;
using Knockabout.Platform.Navigation;
using Knockabout.Platform.Physics;
using Knockabout.Game.Content;
using Knockabout.Game.Hazards;

namespace Knockabout.Game.Tests.Characters;

/// <summary>Characters finding their way through what the player built: round what moves, up what is made to be climbed, right up to a player by a wall.</summary>
public class NavigationArenaTests
{
    /// <summary>An attacker with a parked car or a free crate between it and the player goes round it and reaches the player; the obstacle stays where it was.</summary>
    [Theory]
    [InlineData(CatalogueIndex.Car, false)]
    [InlineData(CatalogueIndex.Crate, true)]
    [InlineData(CatalogueIndex.BigBlock, true)]
    public void AnAttacker_GoesRoundAParkedCarOrAFreeProp_InsteadOfShovingIt(int obstacle, bool physics)
    {
        using var a = new CharacterArena(
            new Placement(obstacle, new Vector3(0f, 0f, 2f), Physics: physics),
            new Placement(CatalogueIndex.Attacker, new Vector3(0f, 0f, 9f), Yaw: 180f));
        a.PutPlayer(new Vector3(0f, 0f, -5f));
        var thing = a.Placed(obstacle);
        var attacker = a.Placed(CatalogueIndex.Attacker);
        a.Play();
        a.H.Step(10);
        var from = thing.Position;
        float widest = 0f;
        bool reached = a.RunUntil(() =>
        {
            widest = MathF.Max(widest, MathF.Abs(attacker.Position.X));
            return a.H.Log.Contains("Attacked");
        }, 15f);
        float moved = Vector3.Distance(from, thing.Position);
        Assert.True(reached, $"the attacker never reached the player; it is at {attacker.Position}");
        Assert.True(moved < 0.1f, $"the {thing.Name} was shoved {moved:0.00} m");
        Assert.True(widest > 0.9f, $"the attacker went at most {widest:0.00} m aside");
    }

    /// <summary>A free block that comes to rest in the attacker's way after play has begun is walked round as well.</summary>
    [Fact]
    public void AnAttacker_GoesRoundAFreeBlockThatCameToRestInItsWayDuringPlay()
    {
        using var a = new CharacterArena(
            new Placement(CatalogueIndex.BigBlock, new Vector3(8f, 0f, 2f), Physics: true),
            new Placement(CatalogueIndex.Attacker, new Vector3(0f, 0f, 15f), Yaw: 180f));
        a.PutPlayer(new Vector3(0f, 0f, -5f));
        var block = a.Placed(CatalogueIndex.BigBlock);
        var attacker = a.Placed(CatalogueIndex.Attacker);
        a.Play();
        a.H.Step(10);
        // As if a blast had put it there.
        block.Position = new Vector3(0f, 0f, 2f);
        a.H.Step();
        var from = block.Position;
        bool reached = a.RunUntil(() => a.H.Log.Contains("Attacked"), 15f);
        float moved = Vector3.Distance(from, block.Position);
        Assert.True(reached, $"the attacker never reached the player; it is at {attacker.Position}");
        Assert.True(moved < 0.1f, $"the block was shoved {moved:0.00} m");
    }

    /// <summary>What swings or drops on its own all play long is no standing obstacle: the mesh is not baked again and again for it.</summary>
    [Theory]
    [InlineData(CatalogueIndex.Hammer)]
    [InlineData(CatalogueIndex.Crusher)]
    public void AMachineAtWork_DoesNotHaveTheMeshBakedOverAndOver(int machine)
    {
        using var a = new CharacterArena(new Placement(machine, new Vector3(5f, 0f, 5f)));
        a.PutPlayer(new Vector3(0f, 0f, -10f));
        a.Play();
        a.H.Run(2f);
        var meshes = new HashSet<NavMesh>();
        for (int i = 0; i < 60 * 8; i++)
        {
            a.H.Step();
            if (a.H.Scene.Navigation.Mesh is { } mesh) meshes.Add(mesh);
        }
        Assert.Single(meshes);
    }

    /// <summary>A player standing still against a wall, in a corner or at a deck's edge is reached, and the attacker's hit lands.</summary>
    [Theory]
    [InlineData(29.18f, 0f, 29.18f, 26f, 24f)]    // the north-east corner
    [InlineData(29.18f, 0f, -29.18f, 24f, -24f)]  // the south-east corner
    [InlineData(5f, 0f, 29.18f, 5f, 21f)]         // against the north wall
    [InlineData(-29.18f, 0f, -5f, -22f, -5f)]     // against the west wall
    [InlineData(-19f, 1.2f, 13.8f, -19f, 18f)]    // at the north edge of the west deck, the attacker below it
    public void AnAttacker_ReachesAPlayerStandingStillByAWallOrAnEdge(float px, float py, float pz, float ax, float az)
    {
        using var a = new CharacterArena(new Placement(CatalogueIndex.Attacker, new Vector3(ax, 0f, az)));
        var player = new Vector3(px, py, pz);
        a.PutPlayer(player);
        var attacker = a.Placed(CatalogueIndex.Attacker);
        a.Play();
        float nearest = float.PositiveInfinity;
        bool hit = a.RunUntil(() =>
        {
            nearest = MathF.Min(nearest, Vector3.Distance(attacker.Position, a.Player.Position));
            return a.H.Log.Contains("Attacked");
        }, 25f);
        Assert.True(hit, $"no hit: the attacker came within {nearest:0.00} m of the player at {a.Player.Position}");
        Assert.True(Rig(attacker).IsLimp);
    }

    /// <summary>
    /// The player stands on a deck whose only way up is a placed ramp or stairs (physics off): an attacker on the floor walks
    /// up it and reaches the player. <paramref name="back"/> is how far behind its own position the climb ends. An untouchable
    /// way up (as a new one is) is walked on unharmed: the attacker has not run into it.
    /// </summary>
    [Theory]
    [InlineData(CatalogueIndex.Ramp, 1.2f, 1.1f, true)]
    [InlineData(CatalogueIndex.Stairs, 0.7f, 1.0f, true)]
    [InlineData(CatalogueIndex.Ramp, 1.2f, 1.1f, false)]
    [InlineData(CatalogueIndex.Stairs, 0.7f, 1.0f, false)]
    public void AnAttacker_ClimbsAPlacedRampOrStairs_ToReachThePlayerOnADeck(int climb, float back, float deckHeight, bool touchable)
    {
        using var w = new CharacterWorld();
        var deck = w.H.Scene.CreateObject("Deck");
        deck.Tag = "Ground";
        deck.Position = new Vector3(0f, deckHeight / 2f, -back - 3f);
        deck.AddComponent<BoxCollider>().Size = new Vector3(6f, deckHeight, 6f);
        var way = w.H.Scene.Instantiate(w.Ctx.Catalogue![climb], Vector3.Zero, Quaternion.Identity);
        way.GetComponent<settingUpKinematicScript>()!.isTouchable = touchable;
        w.Player.Position = new Vector3(0f, deckHeight, -back - 3.5f);
        var attacker = w.Place("attacker", 0f, 8f, yaw: 180f);
        w.H.Step();
        // The arena's bake leaves the player out (it walks about); this stand-in is a plain body.
        var standIn = w.Player.GetComponent<Collider>()!;
        standIn.Enabled = false;
        w.H.Scene.Navigation.Bake(ArenaScene.NavigationSettings());
        standIn.Enabled = true;
        w.Play = true;
        float highest = 0f;
        bool hit = false;
        for (int i = 0; i < 60 * 15 && !hit; i++)
        {
            w.H.Step();
            highest = MathF.Max(highest, attacker.Position.Y);
            hit = w.H.Log.Contains("Attacked");
        }
        Assert.True(hit, $"no hit: the attacker is at {attacker.Position}, it climbed to {highest:0.00} m; the player is at {w.Player.Position}");
        Assert.InRange(highest, deckHeight - 0.05f, deckHeight + 0.05f);
    }
}
