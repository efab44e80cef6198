using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>The cannon's muzzle: fires a ball or a ragdoll along its forward axis every period.</summary>
public class gererateScript : Component
{
    /// <summary>Firing period in game seconds.</summary>
    public float timer = 2f;
    /// <summary>0 fires a ball, 1 a ragdoll, any other value nothing.</summary>
    public int ammo;
    public float force;
    /// <summary>The ragdoll shot; its root carries a body.</summary>
    public ObjectTemplate? ragdollPrefeb;
    /// <summary>The ball shot; its root carries a body.</summary>
    public ObjectTemplate? spharePrefab;
    /// <summary>Where a ball is made.</summary>
    public SceneObject? position;
}
