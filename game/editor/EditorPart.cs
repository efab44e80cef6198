using Knockabout.Platform.Diagnostics;
using Knockabout.Platform.Input;
using Knockabout.Platform.Physics;
using Knockabout.Platform.SceneGraph;
using Knockabout.Platform.Storage;
using Knockabout.Platform.Time;

namespace Knockabout.Game.Editor;

/// <summary>
/// One part of the level editor with a job of its own (what is carried, the placed objects, the properties window,
/// the layout's persistence, ...). It keeps its own state; it reaches the other parts, and the scene's services,
/// through the editor component that owns it.
/// </summary>
public abstract class EditorPart(ObjectPlacement editor)
{
    /// <summary>The editor component this part belongs to.</summary>
    protected ObjectPlacement Editor { get; } = editor;

    protected PhysicsWorld Physics => Editor.World;
    protected InputState Input => Editor.Keys;
    protected PreferenceStore Prefs => Editor.Store;
    protected DebugLog Debug => Editor.Log;
    protected GameTime Time => Editor.Clock;
    protected Scene? Scene => Editor.Scene;
    protected SceneObject Owner => Editor.Owner;

    protected SceneObject Instantiate(ObjectTemplate template) => Editor.Instantiate(template);
    protected SceneObject Instantiate(SceneObject original, SceneObject? parent = null) => Editor.Instantiate(original, parent);
    protected void Destroy(SceneObject? obj) => Editor.Destroy(obj);
}
