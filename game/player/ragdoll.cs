using System.Numerics;
using Knockabout.Platform.Physics;
using Knockabout.Platform.SceneGraph;

namespace Knockabout.Game.Player;

/// <summary>
/// Takes the pushes that hazards mean for the player and hands them to the limp copy's hip. Every push acts
/// along the hip's own axes (the fan's along the fan's), so a copy lying on its back is thrown the way it lies.
/// Without a hip (no copy yet, or the copy was revived away) a push does nothing.
/// </summary>
public class ragdoll : Component
{
    public static ragdoll Instance = null!;

    public static ragdoll GetInstance() => Instance;

    /// <summary>The part of the current limp copy that receives pushes; every death capture points it at the new copy.</summary>
    public SceneObject? Mixamo;

    protected override void Awake()
    {
        Instance = this;
    }

    /// <summary>Pushes along the hip's up axis with a force acting for one physics step.</summary>
    public void ApplyUpWardForce(float appliedForce)
    {
        if (!Mixamo.Exists()) return;
        Mixamo.GetComponent<RigidBody>()?.AddForce(Mixamo.Up * appliedForce, ForceMode.Force);
    }

    /// <summary>Throws the hip along its forward axis: the speed changes by <paramref name="appliedForce"/> whatever its mass.</summary>
    public void ApplyForwordForce(float appliedForce)
    {
        if (!Mixamo.Exists()) return;
        Mixamo.GetComponent<RigidBody>()?.AddForce(Mixamo.Forward * appliedForce, ForceMode.VelocityChange);
    }

    /// <summary>Blows the hip along the forward axis of <paramref name="fan"/>.</summary>
    public void ApplyForwordForceByFan(SceneObject fan, float appliedForce)
    {
        if (!Mixamo.Exists()) return;
        Mixamo.GetComponent<RigidBody>()?.AddForce(fan.Forward * appliedForce, ForceMode.VelocityChange);
    }

    /// <summary>Throws the hip towards the world's back (−z).</summary>
    public void ApplyForce(float appliedForce)
    {
        if (!Mixamo.Exists()) return;
        Mixamo.GetComponent<RigidBody>()?.AddForce(new Vector3(0f, 0f, -1f) * appliedForce, ForceMode.VelocityChange);
    }
}
