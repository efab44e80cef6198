using Knockabout.Platform.SceneGraph;
using Knockabout.Game.State;

namespace Knockabout.Game.Characters;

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

    protected override void Start()
    {
        // A period of nothing would spawn without end within one frame: such a spawner stays quiet.
        if (!(timer > 0f) || !float.IsFinite(timer))
        {
            Debug.Log($"ragdoll spawner period {timer} is not above 0: it sends nothing");
            return;
        }
        InvokeRepeating(nameof(Spawning), timer, timer);
    }

    private void Spawning()
    {
        if (!staticVAriables.play) return;
        var (template, line) = ammo switch
        {
            0 => (attackerPrefeb, "initalized Ammo with attacker"),
            1 => (defenderPrefab, "initalized Ammo with defender"),
            2 => (followerPrefab, "initalized Ammo with follower"),
            3 => (idlePrefab, "initalized Ammo with idle"),
            _ => (null, null),
        };
        if (line is null) return;
        Debug.Log(line);
        if (template is null) return;
        var made = Instantiate(template);
        made.AddComponent<SpawnedCharacter>();
        if (position.Exists()) made.Position = position.Position;
        if (RagDollHandler.Instance is not { } registry) return;
        switch (ammo)
        {
            case 0:
                registry.attackerList.Add(made);
                registry.attackerListToDistroy.Add(made);
                break;
            case 1: registry.defenderList.Add(made); break;
            case 2: registry.followerList.Add(made); break;
            case 3: registry.idleList.Add(made); break;
        }
    }
}
