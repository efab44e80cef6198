namespace Knockabout.Platform;

/// <summary>
/// A stored object description: a prototype tree that is never part of a scene. Copies are made
/// with Instantiate, at the prototype's own pose or a given one. Build it like scene content:
/// add components and children to <see cref="Prototype"/> and set their fields.
/// </summary>
public sealed class ObjectTemplate
{
    public ObjectTemplate(string name)
    {
        Prototype = new SceneObject(name, null);
    }

    public string Name => Prototype.Name;

    /// <summary>The root of the prototype tree (no scene; its components never run).</summary>
    public SceneObject Prototype { get; }

    public override string ToString() => Name;
}
