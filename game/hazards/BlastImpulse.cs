using System.Numerics;
using Knockabout.Platform.Physics;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Player;

namespace Knockabout.Game.Hazards;

/// <summary>
/// The shove of an explosion on everything loose round it: each dynamic body within reach gets one impulse away
/// from the centre, lifted a little, weaker the farther it stands. Sleeping bodies wake with it. Heavy things
/// move less (the impulse is the same), and no body gains more than <see cref="MaxSpeedChange"/>. A limp figure
/// takes the impulse as one body of its whole weight, shared among its parts by their masses: every part gains
/// about the same speed, so the figure flies in one piece, no farther than a prop of its weight.
/// The live player's character is left to the hazard's own reaction (it is knocked down, then its limp copy is shoved).
/// </summary>
internal static class BlastImpulse
{
    /// <summary>Impulse on a body at the centre, N·s: a 20 kg crate 2 m out leaves at about 9 m/s, a 200 kg pillar at 0.9.</summary>
    public const float Strength = 410f;

    /// <summary>Share of <see cref="Strength"/> still felt at the edge of the reach.</summary>
    public const float EdgeShare = 0.3f;

    /// <summary>Upward part added to the unit direction away from the centre: things on the ground go up and out.</summary>
    public const float Lift = 0.4f;

    /// <summary>Most speed one body gains from one blast, m/s.</summary>
    public const float MaxSpeedChange = 10f;

    private static readonly HashSet<RigidBody> Shoved = new();
    private static readonly Dictionary<JointedBody, float> FigureMass = new();

    /// <summary>
    /// Shoves every dynamic body with a collider within <paramref name="reach"/> metres of <paramref name="centre"/>
    /// (world), apart from the bodies of <paramref name="source"/> and its children. Returns how many were shoved.
    /// </summary>
    public static int Apply(PhysicsWorld physics, Vector3 centre, float reach, SceneObject? source = null)
    {
        if (!(reach > 0f)) return 0;
        Shoved.Clear();
        int count = 0;
        foreach (var collider in physics.OverlapSphere(centre, reach))
        {
            if (collider.AttachedBody is not { IsKinematic: false } body || !Shoved.Add(body)) continue;
            var owner = body.Owner;
            if (owner.Tag == "Player" || (source is not null && IsWithin(owner, source))) continue;
            // The middle of what was hit, not the body's origin (a crate's sits on the floor under it).
            var offset = WorldCentre(collider) - centre;
            float distance = offset.Length();
            var away = distance > 0.05f ? offset / distance : Vector3.UnitY;
            var direction = Vector3.Normalize(away + new Vector3(0f, Lift, 0f));
            float share = 1f - (1f - EdgeShare) * MathF.Min(distance / reach, 1f);
            float speed = MathF.Min(Strength * share / WeightOf(body), MaxSpeedChange);
            body.AddForce(direction * (speed * body.Mass), ForceMode.Impulse);
            count++;
        }
        Shoved.Clear();
        FigureMass.Clear();
        return count;
    }

    /// <summary>The mass that takes the impulse: the body's own, or its whole figure's when it is part of one.</summary>
    private static float WeightOf(RigidBody body)
    {
        if (body.Owner.GetComponentInParent<JointedBody>() is not { } figure) return body.Mass;
        if (!FigureMass.TryGetValue(figure, out float mass))
        {
            mass = 0f;
            foreach (var part in figure.GetComponentsInChildren<RigidBody>())
                if (!part.IsKinematic) mass += part.Mass;
            FigureMass[figure] = mass = MathF.Max(mass, body.Mass);
        }
        return mass;
    }

    private static Vector3 WorldCentre(Collider c)
    {
        var o = c.Owner;
        return o.Position + Vector3.Transform(c.Center * o.LossyScale, o.Rotation);
    }

    private static bool IsWithin(SceneObject obj, SceneObject root)
    {
        for (var o = obj; o is not null; o = o.Parent)
            if (o == root) return true;
        return false;
    }
}
