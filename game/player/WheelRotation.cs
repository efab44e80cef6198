using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>On each wheel: spins it about its own x axis with the car's speed.</summary>
public class WheelRotation : Component
{
#pragma warning disable CS0169 // taken once the wheels spin
    private RigidBody? rb;
#pragma warning restore CS0169

    /// <summary>Spin rate in degrees per second.</summary>
    public float speed;
}
