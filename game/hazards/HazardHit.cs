using System.Numerics;
using Knockabout.Platform.Physics;
using Knockabout.Platform.Rendering;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Characters;
using Knockabout.Game.Flow;
using Knockabout.Game.Player;
using Knockabout.Game.State;

namespace Knockabout.Game.Hazards;

/// <summary>
/// How hazards knock things over: the player through the death capture (the hazard then pushes the limp copy
/// through <see cref="ragdoll.Instance"/>), a character by marking it dead and pushing its hip.
/// </summary>
internal static class HazardHit
{
    /// <summary>Swaps the player for a limp copy; pushes that follow go to the copy.</summary>
    public static void Capture() => MainUi.Instance.playerDeadthMotionCapture();

    /// <summary>Marks <paramref name="character"/> dead, then pushes it up and then forward (world axes) where a
    /// magnitude is given. The character takes only its first push, so after an upward one the forward one is refused.</summary>
    public static void Kill(ICharacter character, float? up = null, float? forward = null)
    {
        character.MarkDead();
        if (up is { } u) character.ApplyUpWardForce(u);
        if (forward is { } f) character.ApplyForwordForce(f);
    }

    /// <summary>The walking character (attacker, defender or follower) on <paramref name="obj"/> or an ancestor, in that order.</summary>
    public static ICharacter? WalkerInParents(SceneObject obj) =>
        (ICharacter?)obj.GetComponentInParent<attackerScript>()
        ?? (ICharacter?)obj.GetComponentInParent<DefenderScript>()
        ?? obj.GetComponentInParent<followerScript>();

    /// <summary>Speed (m/s) at the top of a figure cut down where it stands: enough that it folds over at once
    /// instead of standing balanced on its limp legs, too little to count as a throw.</summary>
    public const float FellSpeed = 3.2f;

    /// <summary>
    /// The figure on <paramref name="root"/> (a character, or the player's limp copy) goes limp and folds over
    /// towards <paramref name="towards"/> (flat): its parts gain speed in proportion to their height over its feet,
    /// as if its knees gave. A figure that was already thrown keeps its flight (nothing slower is added to it).
    /// </summary>
    public static void Fell(SceneObject root, Vector3 towards)
    {
        CharacterBody.GoLimp(root);
        var flat = new Vector3(towards.X, 0f, towards.Z);
        flat = flat.LengthSquared() > 1e-4f ? Vector3.Normalize(flat) : Vector3.UnitZ;
        var bodies = root.GetComponentsInChildren<RigidBody>();
        float low = float.MaxValue, high = float.MinValue;
        foreach (var b in bodies)
        {
            if (b.IsKinematic) continue;
            low = MathF.Min(low, b.Owner.Position.Y);
            high = MathF.Max(high, b.Owner.Position.Y);
        }
        if (!(high > low + 0.2f)) return;
        foreach (var b in bodies)
        {
            if (b.IsKinematic || b.Velocity.LengthSquared() > FellSpeed * FellSpeed) continue;
            // Most at the head, little at the hip, none at the feet: it folds over rather than being thrown.
            float share = (b.Owner.Position.Y - low) / (high - low);
            share *= share;
            b.Velocity += flat * (FellSpeed * share) - Vector3.UnitY * (0.5f * share);
        }
    }

    /// <summary>
    /// What a blow looks like where it lands: a puff of dust and a few sparks at the contact, and a jolt of the
    /// camera of <paramref name="shake"/> (0..1) when it is near. Play mode only.
    /// </summary>
    public static void Thud(Component from, Collision collision, float shake)
    {
        if (!staticVAriables.play) return;
        var at = collision.Contacts.Count > 0 ? collision.Contacts[0].Point : collision.Object.Position + Vector3.UnitY;
        HitEffects.Spray(from, at, new Color(0.78f, 0.74f, 0.68f), 10, 2.5f, 0.6f, 0.07f, glows: false);
        HitEffects.Spray(from, at, new Color(1f, 0.85f, 0.5f), 6, 4f, 0.35f, 0.03f);
        HitEffects.Shake(at, shake, 15f);
    }
}
