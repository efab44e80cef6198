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
    public static void Kill(Component character, float? up = null, float? forward = null)
    {
        switch (character)
        {
            case attackerScript a:
                a.dead = true;
                if (up is { } ua) a.ApplyUpWardForce(ua);
                if (forward is { } fa) a.ApplyForwordForce(fa);
                break;
            case DefenderScript d:
                d.dead = true;
                if (up is { } ud) d.ApplyUpWardForce(ud);
                if (forward is { } fd) d.ApplyForwordForce(fd);
                break;
            case followerScript f:
                f.dead = true;
                if (up is { } uf) f.ApplyUpWardForce(uf);
                if (forward is { } ff) f.ApplyForwordForce(ff);
                break;
            case idleScript i:
                i.dead = true;
                if (up is { } ui) i.ApplyUpWardForce(ui);
                if (forward is { } fi) i.ApplyForwordForce(fi);
                break;
            default:
                throw new ArgumentException($"{character.GetType().Name} is not a character.", nameof(character));
        }
    }

    /// <summary>The walking character (attacker, defender or follower) on <paramref name="obj"/> or an ancestor, in that order.</summary>
    public static Component? WalkerInParents(SceneObject obj) =>
        (Component?)obj.GetComponentInParent<attackerScript>()
        ?? (Component?)obj.GetComponentInParent<DefenderScript>()
        ?? obj.GetComponentInParent<followerScript>();
}
