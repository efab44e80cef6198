using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>The swinging hammer: sits on the arm that rocks about its local x axis (its pivot).</summary>
public class hammerScript : Component
{
    /// <summary>Swing speed in degrees per second.</summary>
    public float _speed;

    /// <summary>Local Euler angles (degrees) the arm is given every frame of play.</summary>
    public Vector3 targetRotation;

#pragma warning disable CS0169 // the swing direction; used once the hammer swings
    private bool _shift;
#pragma warning restore CS0169
}
