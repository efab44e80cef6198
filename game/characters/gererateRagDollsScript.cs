using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>The ragdoll spawner: during play it sends one character of the kind <see cref="ammo"/> names per period.</summary>
public class gererateRagDollsScript : Component
{
    /// <summary>The spawner created last.</summary>
    public static gererateRagDollsScript? Instance;

    /// <summary>The period in game seconds.</summary>
    public float timer = 2f;
    /// <summary>Kind of character sent: 0 attacker, 1 defender, 2 follower, 3 idle; any other value sends nothing.</summary>
    public int ammo;
    public ObjectTemplate? attackerPrefeb;
    public ObjectTemplate? defenderPrefab;
    public ObjectTemplate? followerPrefab;
    public ObjectTemplate? idlePrefab;
    /// <summary>The spawn point.</summary>
    public SceneObject? position;

    protected override void Awake() => Instance = this;
}
