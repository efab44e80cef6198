/*
 * Checks when the ragdoll spawner makes a character, which kind it makes, which registry list the
 * character enters and when it is removed. Spawner builds a configured spawner, and each test then
 * runs time past chosen ticks and reads the lists and the log. Ticks fall at multiples of the
 * timer, counted from the spawner's own start, and those that come while Play is off make nothing.
 * The run lengths are picked to end shortly before or after a tick, so changing a timer means
 * working them out again.
 */
using System.Numerics;
using static Knockabout.Game.Tests.Characters.CharacterWorld;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Characters;

namespace Knockabout.Game.Tests.Characters;

/// <summary>The ragdoll spawner: one character per period while play is on, on the schedule that began with it.</summary>
public class SpawnerTests
{
    /// <summary>
    /// The ammo number picks the kind: 0 attacker, 1 defender, 2 follower, 3 idle. The spawn point
    /// is a child 1.1 m ahead on Z, so characters appear at z = -20 + 1.1 = -18.9.
    /// </summary>
    private static gererateRagDollsScript Spawner(CharacterWorld w, int ammo, float timer = 2f)
    {
        var o = w.H.Scene.CreateObject("spawner");
        o.Position = new Vector3(-20f, 0f, -20f);
        var spot = w.H.Scene.CreateObject("spawnPoint", o);
        spot.LocalPosition = new Vector3(0f, 0f, 1.1f);
        var gen = o.AddComponent<gererateRagDollsScript>();
        gen.timer = timer;
        gen.ammo = ammo;
        gen.attackerPrefeb = w.Ctx.AttackerTemplate;
        gen.defenderPrefab = w.Ctx.DefenderTemplate;
        gen.followerPrefab = w.Ctx.FollowerTemplate;
        gen.idlePrefab = w.Ctx.IdleTemplate;
        gen.position = spot;
        return gen;
    }

    [Fact]
    public void Spawning_FollowsTheScheduleThatBeganWithTheSpawner_NotTheStartOfPlay()
    {
        using var w = new CharacterWorld();
        Spawner(w, ammo: 3);
        // The tick at 2 s falls outside play and is lost. The next is due at 4 s, 1 s into play:
        // nothing is there at 3.9 s, one character is at 4.1 s, and the ticks at 6 s and 8 s bring
        // the count to three by 8.1 s.
        w.H.Run(3f);
        Assert.Empty(w.Registry.idleList);

        w.Play = true;
        w.H.Run(0.9f);
        Assert.Empty(w.Registry.idleList);
        w.H.Run(0.2f);
        var first = Assert.Single(w.Registry.idleList);
        Assert.True(Vector3.Distance(new Vector3(-20f, 0f, -18.9f), first.Position) < 1e-3f);
        Assert.Equal(Quaternion.Identity, first.Rotation);
        w.H.Run(4f);
        Assert.Equal(3, w.Registry.idleList.Count);
        Assert.Equal(3, w.H.Log.Count(l => l == "initalized Ammo with idle"));
    }

    [Fact]
    public void SpawnedAttackers_AreListedTwice_ThoseAliveAtTheEndAreDestroyed_TheDeadGoForGoodWhenSwitchedOff()
    {
        using var w = new CharacterWorld();
        Spawner(w, ammo: 0);
        w.Play = true;
        w.H.Run(2.05f);
        var fallen = Assert.Single(w.Registry.attackerListToDistroy);
        Assert.Equal([fallen], w.Registry.attackerList);
        Assert.Contains("initalized Ammo with attacker", w.H.Log);
        // Death is set by hand at 2.05 s. By 4.05 s the second attacker has come and the dead one
        // has left both lists.
        fallen.GetComponent<attackerScript>()!.dead = true;
        w.H.Run(2f);
        var alive = Assert.Single(w.Registry.attackerListToDistroy);
        Assert.Equal([alive], w.Registry.attackerList);
        // Now 2.8 s after the death, still short of the 3 s; the next run goes to 3.5 s and ends
        // before the tick at 6 s could add a third attacker.
        w.H.Run(0.8f);
        Assert.True(fallen.ActiveSelf);
        // Switched off 3 s after its death: a spawned character is never put back, so it does not stay behind inactive.
        w.H.Run(0.7f);
        Assert.True(fallen.IsDestroyed);

        w.Play = false;
        w.Registry.destroyAll();
        Assert.True(alive.IsDestroyed);
        Assert.Empty(w.Registry.attackerListToDistroy);
        // destroyAll empties only the list of those to destroy; the destroyed attacker keeps its
        // entry in attackerList.
        Assert.Equal([alive], w.Registry.attackerList);
    }

    /// <summary>Two spawners all play long, every character knocked over soon after it comes: the scene stays the same size.</summary>
    [Fact]
    public void ALongRunOfSpawnedCharactersThatDie_LeavesNothingBehind()
    {
        using var w = new CharacterWorld();
        Spawner(w, ammo: 0, timer: 0.5f);
        Spawner(w, ammo: 3, timer: 0.5f).Owner.Position = new Vector3(20f, 0f, -20f);
        // Counted after both spawners are built, so the later differences hold only what they
        // spawned.
        int before = w.H.Scene.AllObjects().Count();
        w.Play = true;
        var counts = new List<int>();
        for (int second = 0; second < 60; second++)
        {
            // The array is a snapshot, so the loop does not depend on lists that may change as
            // characters die.
            foreach (var made in w.Registry.attackerListToDistroy.Concat(w.Registry.idleList).Where(o => o.Exists()).ToArray())
                SetDead(made);
            w.H.Run(1f);
            counts.Add(w.H.Scene.AllObjects().Count() - before);
        }
        // Two spawners at one character per 0.5 s make 4 a second, and 4 * 60 = 240.
        Assert.Equal(240, w.H.Log.Count(l => l.StartsWith("initalized Ammo with", StringComparison.Ordinal)));
        // Only the last few seconds' characters are still there, dying or about to (four a second, each gone 3 s after its fall).
        int perCharacter = w.Ctx.IdleTemplate!.Prototype.SelfAndDescendants().Count();
        // A character waits up to 1 s to be killed and 3 s to be removed, so about 4 * 4 = 16
        // exist at once; 20 leaves some room. The first ten seconds are skipped while the number
        // builds up.
        Assert.True(counts.Skip(10).Max() <= 20 * perCharacter, $"objects above the start, per second: {string.Join(' ', counts)} ({perCharacter} per character)");
        int off = w.H.Scene.AllObjects().Count(o => !o.ActiveInHierarchy);
        Assert.True(off <= 20 * perCharacter, $"{off} switched-off objects");
    }

    [Theory]
    [InlineData(1, "initalized Ammo with defender")]
    [InlineData(2, "initalized Ammo with follower")]
    public void OtherKinds_AreListedInTheirOwnList(int ammo, string line)
    {
        using var w = new CharacterWorld();
        Spawner(w, ammo);
        w.Play = true;
        w.H.Run(2.05f);
        Assert.Single(ammo == 1 ? w.Registry.defenderList : w.Registry.followerList);
        Assert.Empty(w.Registry.attackerList);
        // The whole log is compared, so any second line would fail the test as well.
        Assert.Equal([line], w.H.Log);
    }

    [Theory]
    [InlineData(4, 2f)]
    [InlineData(-1, 2f)]
    [InlineData(0, 0f)]
    [InlineData(0, -1f)]
    public void UnknownKindsAndPeriodsOfNothing_SpawnNothing(int ammo, float timer)
    {
        using var w = new CharacterWorld();
        int before = w.H.Scene.AllObjects().Count();
        Spawner(w, ammo, timer);
        w.Play = true;
        w.H.Run(5f);
        // The two extra objects are the spawner and its spawn point.
        Assert.Equal(before + 2, w.H.Scene.AllObjects().Count());
        Assert.Empty(w.Registry.attackerList);
        // A period of nothing is reported once; an unknown kind says nothing.
        Assert.Equal(timer > 0f ? 0 : 1, w.H.Log.Count);
    }
}
