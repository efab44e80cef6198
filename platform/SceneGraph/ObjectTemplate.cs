namespace Knockabout.Platform.SceneGraph;

/// <summary>
/// A stored object description: a prototype tree that is never part of a scene. Copies are made
/// with Instantiate, at the prototype's own pose or a given one. Build it like scene content:
/// add components and children to <see cref="Prototype"/> and set their fields.
/// </summary>
public sealed class ObjectTemplate
{
    /// <summary>A template whose prototype is an empty, active root object named <paramref name="name"/>.</summary>
    public ObjectTemplate(string name)
    {
        Prototype = new SceneObject(name, null);
    }

    /// <summary>The prototype root's name.</summary>
    public string Name => Prototype.Name;

    /// <summary>The root of the prototype tree (no scene; its components never run).</summary>
    public SceneObject Prototype { get; }

    /// <summary>The template's name.</summary>
    public override string ToString() => Name;
}
