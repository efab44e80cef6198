using Knockabout.Platform.Navigation;
using Knockabout.Platform.Physics;
using Knockabout.Game.Layout;

namespace Knockabout.Game.Content;

// The characters' walking ground: the arena's floor, decks, ramps and stage (everything tagged "Ground") and the tops of
// the placed ramps, stairs, blocks and furniture that stand still are walked on; walls, the flag, hazards and the other
// placed objects that stand still are walked round, and so are placed objects that move (props with physics on, the
// car), where they are when the mesh is baked. Baked when the scene starts (after the editor has rebuilt the saved
// layout), again when play starts on a changed layout (see playWindow.onclickPlay), and during play whenever something
// has come to rest somewhere new (NavigationRefresh).
public static partial class ArenaScene
{
    /// <summary>The mesh for the characters: 1.8 m tall capsules of 0.3 m radius, kept a little further off walls, with a 0.4 m stride up.</summary>
    public static NavMeshSettings NavigationSettings() => new()
    {
        CellSize = 0.25f,
        AgentRadius = 0.4f,
        AgentHeight = 1.8f,
        StepHeight = 0.4f,
        MaxSlope = 45f,
        Classify = Classify,
        // Only what was placed, and only once it is at rest (a crate in flight is nowhere for long): the player is not in
        // the way of those who chase it, nor is a cannon ball.
        CutMoving = c => PlacedIndex(c) >= 0 && AtRest(c.AttachedBody),
    };

    private static NavArea Classify(Collider c)
    {
        if (c.Owner.Tag == "Ground") return NavArea.Walkable;
        int index = PlacedIndex(c);
        if (IsWalkedOn(index)) return NavArea.Walkable;
        // A hammer's arm and a crusher's block are never anywhere for long: walled off wherever the bake caught them
        // they would make no sense, and the mesh would be baked again every second of play.
        if (index is CatalogueIndex.Hammer or CatalogueIndex.Crusher && c.AttachedBody?.GetComponent<prefebScript>() is null) return NavArea.Ignore;
        return NavArea.Obstacle;
    }

    /// <summary>Below this speed (m/s) a placed body that moves counts as standing where it is.</summary>
    private const float RestSpeed = 0.5f;

    private static bool AtRest(RigidBody? body) => body is null || body.Velocity.LengthSquared() < RestSpeed * RestSpeed;

    /// <summary>The catalogue index of the placed object a collider belongs to, or -1 for anything else.</summary>
    private static int PlacedIndex(Collider c) => c.Owner.GetComponentInParent<prefebScript>()?.prefebIndex ?? -1;

    /// <summary>Placed things made to be stood on or climbed: their tops are ground where a character can step up to them.</summary>
    private static bool IsWalkedOn(int index) => index is CatalogueIndex.Ramp or CatalogueIndex.Stairs or CatalogueIndex.BigBlock
        or CatalogueIndex.Pallet or CatalogueIndex.Plank or CatalogueIndex.Crate or CatalogueIndex.SmallBox or CatalogueIndex.LowWall
        or CatalogueIndex.Bench or CatalogueIndex.Table or CatalogueIndex.Shelf;

    static partial void BuildNavigation(ArenaContext ctx)
    {
        // Made last, so its Start (the bake) runs after every other set-up of the first frame.
        var navigation = ctx.Scene.CreateObject("Navigation");
        navigation.AddComponent<NavMeshSurface>().Settings = NavigationSettings();
        navigation.AddComponent<NavigationRefresh>();
    }
}
