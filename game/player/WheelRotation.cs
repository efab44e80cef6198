using System.Numerics;
using Knockabout.Platform.Physics;
using Knockabout.Platform.SceneGraph;

namespace Knockabout.Game.Player;

/// <summary>On each wheel: spins it about its own x axis with the car's speed.</summary>
public class WheelRotation : Component
{
    private RigidBody? rb;

    /// <summary>Spin rate in degrees per second: the cube of the car's speed, as of the last step it spun.</summary>
    public float speed;

    protected override void Start() => rb = GetComponentInParent<RigidBody>();

    protected override void FixedUpdate()
    {
        if (rb is null || rb.IsKinematic) return;
        float v = rb.Velocity.Length();
        if (!(v > 0.5f)) return;
        speed = v * v * v;
        Owner.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitX, speed * Time.DeltaTime * MathUtil.Deg2Rad);
    }
}
