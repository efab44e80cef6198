using Knockabout.Platform;

namespace Knockabout.Game;

// The characters' walking ground: the arena's floor, decks, ramps and stage (everything tagged "Ground") is walked on;
// walls, the flag and the placed objects that stand still are walked round. Baked when the scene starts (after the
// editor has rebuilt the saved layout) and again when play starts on a changed layout (see playWindow.onclickPlay).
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
        Classify = c => c.Owner.Tag == "Ground" ? NavArea.Walkable : NavArea.Obstacle,
    };

    static partial void BuildNavigation(ArenaContext ctx) =>
        // Made last, so its Start (the bake) runs after every other set-up of the first frame.
        ctx.Scene.CreateObject("Navigation").AddComponent<NavMeshSurface>().Settings = NavigationSettings();
}
