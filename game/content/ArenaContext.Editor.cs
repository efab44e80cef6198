using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Editor;

namespace Knockabout.Game.Content;

public sealed partial class ArenaContext
{
    /// <summary>The level editor, on its own object under the camera (so a preview with nothing under the crosshair goes along).</summary>
    public ObjectPlacement Editor = null!;

    /// <summary>The full-screen catalogue: one button per entry ("catalogueBtn" + index) and a back button.</summary>
    public SceneObject SelectionPanal = null!;

    /// <summary>The properties window (a full-screen layer over the catalogue with its card in the middle).</summary>
    public SceneObject PropertiesWindow = null!;

    /// <summary>Right side above the jump button: drop, rotate, delete, take back.</summary>
    public SceneObject DropBtn = null!;
    public SceneObject RotateBtn = null!;
    public SceneObject DeleteBtn = null!;
    public SceneObject UiPickBtn = null!;
}
