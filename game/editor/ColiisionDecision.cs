using System.Numerics;
using Knockabout.Platform.Physics;
using Knockabout.Platform.SceneGraph;

namespace Knockabout.Game.Editor;

/// <summary>
/// The preview's contact probe: it tells the editor whether something presses on the preview from above or
/// from a side, in which case the preview may not be dropped. Resting on a floor does not count. Only
/// practically exact angles count, so a slanted touch changes nothing.
/// </summary>
public class ColiisionDecision : Component
{
    /// <summary>Another body presses on the preview from above or from a side.</summary>
    public bool isColliding;

    /// <summary>Where a contact comes from, seen from the object.</summary>
    public enum Side { None, Below, Above, Left, Right }

    /// <summary>
    /// Judges a contact by its normal <paramref name="n"/> (pointing away from the other party) against the object's
    /// own <paramref name="up"/>: along it is the floor below, against it something on top, square to it a side.
    /// </summary>
    public static Side Judge(Vector3 n, Vector3 up)
    {
        float a = MathUtil.Angle(n, up);
        if (MathUtil.Approximately(a, 0f)) return Side.Below;
        if (MathUtil.Approximately(a, 180f)) return Side.Above;
        if (MathUtil.Approximately(a, 90f)) return Vector3.Cross(Vector3.UnitZ, n).Y > 0f ? Side.Left : Side.Right;
        return Side.None;
    }

    protected override void OnCollisionStay(Collision collision)
    {
        if (collision.Contacts.Count == 0) return;
        switch (Judge(collision.Contacts[0].Normal, Owner.Up))
        {
            case Side.Below:
                Debug.Log("Coliiding Down");
                break;
            case Side.Above:
                isColliding = true;
                Debug.Log("Up");
                break;
            case Side.Left:
                isColliding = true;
                Debug.Log("Left");
                break;
            case Side.Right:
                isColliding = true;
                Debug.Log("Rigt");
                break;
        }
    }

    protected override void OnCollisionExit(Collision collision) => isColliding = false;
}
