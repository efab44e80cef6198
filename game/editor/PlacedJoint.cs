using Knockabout.Platform.Physics;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Layout;

namespace Knockabout.Game.Editor;

/// <summary>A joint between two placed objects in the editor, with the physics joint and the bar that show it.</summary>
public sealed class PlacedJoint(JointKind kind, SceneObject a, SceneObject b, float breakForce)
{
    public JointKind Kind { get; } = kind;
    public SceneObject A { get; } = a;
    public SceneObject B { get; } = b;
    /// <summary>The pull in newtons above which it breaks in play; 0 never breaks.</summary>
    public float BreakForce { get; } = breakForce;
    /// <summary>The joint in play; null in build mode and once broken.</summary>
    public Joint? Holding { get; set; }
    /// <summary>Broken in this play run: the bar is hidden until build mode.</summary>
    public bool Broken { get; set; }
    public SceneObject? Bar { get; set; }
}

