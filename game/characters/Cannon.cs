using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>The cannon's settings, on its root; before the first frame they go to the muzzle and the base.</summary>
public class cannonScript : Component
{
    /// <summary>What to aim at: 0 the player, 1 an attacker, 2 a defender, 3 a follower; any other value: nothing.</summary>
    public int target;
    /// <summary>Push strength given to each shot.</summary>
    public float power;
    /// <summary>Firing interval in game seconds.</summary>
    public float Rate;
    /// <summary>0 fires balls, 1 fires ragdolls.</summary>
    public int ammo;
}

/// <summary>The cannon's turning base: chooses the target and turns toward it about the vertical axis.</summary>
public class faceTowardsPlayerScript : Component
{
    /// <summary>The current aim target, or none.</summary>
    public SceneObject? player;
    public int target;
    /// <summary>A target is held; no new choice is made.</summary>
    public bool hasAttacker;
    /// <summary>The muzzle may fire.</summary>
    public bool fire;

#pragma warning disable CS0169 // size of the list at the last choice; used once the base chooses
    private int count;
#pragma warning restore CS0169
}

/// <summary>The cannon's barrel: turns toward the target in yaw and pitch.</summary>
public class faceTowardsPlayerInX : Component
{
    public SceneObject? player;
}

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
