using System.Collections;
using System.Numerics;
using Knockabout.Platform.SceneGraph;

namespace Knockabout.Game.Editor;

/// <summary>
/// Turning the carried object: holding the rotate button winds up one angle for the whole session, and the preview
/// stands at that angle about the surface it is on.
/// </summary>
public sealed class Turning(ObjectPlacement editor) : EditorPart(editor)
{
    /// <summary>Degrees of turn per second of holding the rotate button.</summary>
    public float objectRotateSPeed = 45f;
    /// <summary>Seconds the rotate button has been held since the editor was made; it only grows.</summary>
    public float moveWheelRotation;
    /// <summary>The rotate button is held.</summary>
    public bool isRotatingObject;

    /// <summary>The rotate button went down.</summary>
    public void RotateObjectBtnDown()
    {
        isRotatingObject = true;
        Editor.Preview.canRotate = true;
        Editor.StartRoutine(AddingRotationToRotateObject());
    }

    /// <summary>The rotate button came up: the angle reached is kept.</summary>
    public void RotateObjectBtnUp()
    {
        isRotatingObject = false;
        Editor.Preview.canRotate = false;
    }

    /// <summary>While the button is held, adds each frame's time to the wound-up turn (the first frame at once).</summary>
    public IEnumerator AddingRotationToRotateObject()
    {
        while (isRotatingObject)
        {
            moveWheelRotation += Time.DeltaTime;
            yield return null;
        }
    }

    /// <summary>Turns the preview about its own up axis by the wound-up angle.</summary>
    public void RotateObject()
    {
        var preview = Editor.Preview.spawnObject;
        if (!preview.Exists()) return;
        float degrees = Editor.Grid.SnappedTurn(objectRotateSPeed * moveWheelRotation);
        preview.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathUtil.Deg2Rad);
    }
}
