namespace Knockabout.Platform;

public sealed partial class Scene
{
    private NavMeshService? _navigation;

    /// <summary>The scene's navigation mesh and the agents walking on it.</summary>
    public NavMeshService Navigation => _navigation ??= new NavMeshService(this);
}
