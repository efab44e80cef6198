namespace Knockabout.Platform;

// Placeholder until the physics layer lands; replaced wholesale by it.
public sealed class PhysicsWorld : IDisposable
{
    public PhysicsWorld(Scene scene) { _ = scene; }
    public void Step(float dt) { _ = dt; }
    public void Dispose() { }
}

public sealed class Collision;

public abstract class Collider : Component;
