using Knockabout.Platform.Physics;
using Knockabout.Platform.SceneGraph;

namespace Knockabout.Game.Player;

/// <summary>What the view's centre points at in play: the first body along it past the player's own.</summary>
public static class PlayAim
{
    /// <summary>The nearest body on the ray from <paramref name="camera"/> along its view, within <paramref name="reach"/>
    /// metres, that <paramref name="takes"/> accepts; the player and whatever it rides are looked through.</summary>
    public static bool Find(PhysicsWorld physics, SceneObject camera, float reach, Func<RigidBody, bool> takes, out RaycastHit hit)
    {
        foreach (var h in physics.RaycastAll(camera.Position, camera.Forward, reach))
        {
            if (h.Body is not { } body || IsPlayer(body.Owner)) continue;
            if (!takes(body)) return Fail(out hit);
            hit = h;
            return true;
        }
        return Fail(out hit);
    }

    static bool Fail(out RaycastHit hit)
    {
        hit = default;
        return false;
    }

    static bool IsPlayer(SceneObject o)
    {
        for (var p = o; p is not null; p = p.Parent)
            if (p.Tag == "Player") return true;
        return false;
    }
}
