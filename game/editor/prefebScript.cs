using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>The marker of a placed object: the catalogue entry it was made from and the pose it was placed at.
/// Saving writes this pose, and leaving play puts the object back to it.</summary>
public partial class prefebScript : Component
{
    /// <summary>Catalogue index of the template this object was made from.</summary>
    public int prefebIndex;
    /// <summary>World position at which the object was dropped or restored.</summary>
    public Vector3 position;
    /// <summary>Euler angles in degrees at which the object was dropped or restored.</summary>
    public Vector3 rotation;
}
