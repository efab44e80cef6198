using Knockabout.Platform.SceneGraph;

namespace Knockabout.Game.Characters;

/// <summary>
/// The registry of non-player characters: one list per kind that defenders and cannons pick targets from,
/// and the attackers a spawner made during play, which go when play ends. Lists keep insertion order and
/// may hold the same object twice or objects that are gone; readers skip what no longer exists.
/// </summary>
public class RagDollHandler : Component
{
    /// <summary>The one registry of the arena; set when it is created.</summary>
    public static RagDollHandler? Instance;

    public List<SceneObject> attackerList = new();
    public List<SceneObject> defenderList = new();
    public List<SceneObject> followerList = new();
    /// <summary>Idle characters a spawner made; nothing reads it.</summary>
    public List<SceneObject> idleList = new();
    /// <summary>Attackers a spawner made during play that are still alive.</summary>
    public List<SceneObject> attackerListToDistroy = new();

    protected override void Awake() => Instance = this;

    /// <summary>
    /// Play ends: every spawned attacker still alive is destroyed, in list order, and the list is emptied.
    /// <see cref="attackerList"/> keeps its entries.
    /// </summary>
    public void destroyAll()
    {
        // Gone at once: nothing later in the same switch back to build mode sees them. Destroying touches no list here.
        foreach (var attacker in attackerListToDistroy)
            if (attacker.Exists()) Scene?.DestroyImmediate(attacker);
        attackerListToDistroy.Clear();
    }
}
