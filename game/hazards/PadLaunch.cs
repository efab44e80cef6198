using System.Numerics;
using Knockabout.Platform.Physics;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Characters;
using Knockabout.Game.Player;

namespace Knockabout.Game.Hazards;

/// <summary>
/// What a pad's spring does to a loose prop that lands on it or drops into it: it throws it along the pad's up axis.
/// The spring gives a light prop <see cref="PropSpeed"/> and a heavy one what <see cref="SpringImpulse"/> can: a
/// 20 kg crate flies about 7 m high, a 200 kg pillar hops. The speed along the axis is raised to that, not added
/// to, so the several colliders of one prop throw it once. The player's character, characters and limp figures
/// are left to the pads' own rules (a spring under one limb would tear a figure apart).
/// </summary>
internal static class PadLaunch
{
    /// <summary>Speed along the pad's up axis a light prop leaves with, m/s.</summary>
    public const float PropSpeed = 12f;

    /// <summary>Most the spring can give, N·s.</summary>
    public const float SpringImpulse = 360f;

    /// <summary>Throws <paramref name="body"/> along <paramref name="up"/> (world, unit) if it is a loose prop not
    /// already leaving faster; true if it was thrown.</summary>
    public static bool Launch(RigidBody? body, Vector3 up)
    {
        if (body is not { IsKinematic: false } || !IsProp(body.Owner)) return false;
        float target = MathF.Min(PropSpeed, SpringImpulse / body.Mass);
        float now = Vector3.Dot(body.Velocity, up);
        if (now >= target - 0.01f) return false;
        body.AddForce(up * ((target - now) * body.Mass), ForceMode.Impulse);
        return true;
    }

    private static bool IsProp(SceneObject obj) =>
        obj.Tag != "Player" && obj.GetComponentInParent<ICharacter>() is null && obj.GetComponentInParent<JointedBody>() is null;
}
