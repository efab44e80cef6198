namespace Knockabout.Platform;

// What the navigation bake reads from the physics world.
public sealed partial class PhysicsWorld
{
    /// <summary>Adds every solid (non-trigger) collider in the simulation now, static or on a body, to <paramref name="into"/>.</summary>
    internal void CollectSolids(List<Collider> into)
    {
        if (_disposed) return;
        SyncAll();
        into.AddRange(_byShape.Values);
    }
}
