using System.Numerics;
using Knockabout.Platform.Physics;

namespace Knockabout.Game.Hazards;

/// <summary>
/// The physics switch that placed props, barrels and walls share: a free body during play when the
/// player turned physics on, a frozen one otherwise.
/// </summary>
internal static class KinematicSwitch
{
    /// <summary>Makes <paramref name="body"/> kinematic or free; a body that goes kinematic also stops, so it
    /// does not drift on with the speed it had when play ended; one made free meets what it rests on anew. A missing
    /// body is skipped.</summary>
    public static void Set(RigidBody? body, bool kinematic)
    {
        if (body is null) return;
        bool wasHeld = body.IsKinematic;
        body.IsKinematic = kinematic;
        if (!kinematic)
        {
            // Come alive, it lands anew on what it stood on: a pad under it launches it, glass under it feels its weight.
            if (wasHeld) body.ReenterContacts();
            return;
        }
        // A kinematic body moves by its velocity: leftover speed from play would carry it away.
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
    }
}
