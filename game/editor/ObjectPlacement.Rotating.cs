using System.Collections;
using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Game;

// Turning the carried object: holding the rotate button winds up one angle for the whole session, and the
// preview stands at that angle about the surface it is on.
public partial class ObjectPlacement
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
        canRotate = true;
        StartRoutine(AddingRotationToRotateObject());
    }

    /// <summary>The rotate button came up: the angle reached is kept.</summary>
    public void RotateObjectBtnUp()
    {
        isRotatingObject = false;
        canRotate = false;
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
        if (!spawnObject.Exists()) return;
        float degrees = SnappedTurn(objectRotateSPeed * moveWheelRotation);
        spawnObject!.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathUtil.Deg2Rad);
    }
}
