using Knockabout.Platform;

namespace Knockabout.Game;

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
}
