using Knockabout.Platform.SceneGraph;
namespace Knockabout.Platform.Navigation;

/// <summary>
/// Bakes the scene's navigation mesh (<see cref="NavMeshService.Bake"/>) with <see cref="Settings"/> in its Start. Starts run in
/// creation order, so put it on an object made after everything whose own Start lays out geometry: the mesh then sees it all.
/// Later bakes are the game's to ask for (<see cref="NavMeshService.Rebake"/>).
/// </summary>
public sealed class NavMeshSurface : Component
{
    /// <summary>What the mesh is baked for and from.</summary>
    public NavMeshSettings Settings = new();

    /// <summary>Bakes the scene's navigation mesh with <see cref="Settings"/>.</summary>
    protected internal override void Start() => Scene!.Navigation.Bake(Settings);
}
