/*
 * Builds a small scene in which tests place characters without starting the whole arena. The
 * constructor fills the scene inside the harness callback and steps once; after that, Place
 * instantiates a template by kind name, and the static helpers act on any placed character by
 * finding which of the four scripts it carries. Play mode is a static flag shared with the game
 * code, so a world must be disposed before the next test relies on it being off.
 */
using System.Numerics;
using Knockabout.Platform.Physics;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Characters;
using Knockabout.Game.Content;
using Knockabout.Game.Player;
using Knockabout.Game.State;

namespace Knockabout.Game.Tests.Characters;

/// <summary>
/// A floor, the character registry, a player standing at the origin and the game's character templates, for
/// characters placed by the test. Play mode is off until the test switches it on.
/// </summary>
internal sealed class CharacterWorld : IDisposable
{
    public GameHarness H { get; }
    /// <summary>
    /// Null only until the harness callback in the constructor has run, hence the null!
    /// initialisers.
    /// </summary>
    public ArenaContext Ctx { get; private set; } = null!;
    public RagDollHandler Registry { get; private set; } = null!;
    public SceneObject Player { get; private set; } = null!;

    public CharacterWorld()
    {
        H = GameHarness.Tiny(s =>
        {
            var floor = s.CreateObject("Floor");
            floor.Tag = "Ground";
            // The box is 1 m thick and centred half a metre down, which puts the walking surface
            // at y = 0, the height Place uses.
            floor.Position = new Vector3(0f, -0.5f, 0f);
            floor.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
            s.Physics.SolverIterations = LimpBody.SolverIterations;
            Registry = s.CreateObject("RagDollHandler").AddComponent<RagDollHandler>();

            Player = s.CreateObject("Player");
            Player.Tag = "Player";
            // Kinematic, so gravity and collisions do not move the player; it stays where the test
            // puts it.
            Player.AddComponent<RigidBody>().IsKinematic = true;
            var capsule = Player.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.3f;
            capsule.Height = 1.8f;
            // Half the height is 0.9 m, so a centre at 0.92 leaves the capsule's bottom 0.02 m
            // above the floor.
            capsule.Center = new Vector3(0f, 0.92f, 0f);
            // Only the slot the characters read; its sounds are not wanted here.
            Player.AddComponent<playerScript>().Enabled = false;

            Ctx = new ArenaContext(s);
            // Template reads the character templates from Ctx, so this has to run before the first
            // Place.
            CatalogueContent.Build(Ctx);
        });
        H.Step();
    }

    public bool Play
    {
        get => staticVAriables.play;
        set => staticVAriables.play = value;
    }

    /// <summary>
    /// An unknown kind throws here, whereas ListOf falls back to the idle list for any name it does
    /// not match.
    /// </summary>
    public ObjectTemplate Template(string kind) => kind switch
    {
        "attacker" => Ctx.AttackerTemplate!,
        "defender" => Ctx.DefenderTemplate!,
        "follower" => Ctx.FollowerTemplate!,
        "idle" => Ctx.IdleTemplate!,
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, null),
    };

    /// <summary>A character of <paramref name="kind"/> standing at (x, 0, z), facing along <paramref name="yaw"/>.</summary>
    public SceneObject Place(string kind, float x, float z, float yaw = 0f) =>
        H.Scene.Instantiate(Template(kind), new Vector3(x, 0f, z), MathUtil.FromEuler(0f, yaw, 0f));

    /// <summary>The registry list a kind is listed in.</summary>
    public List<SceneObject> ListOf(string kind) => kind switch
    {
        "attacker" => Registry.attackerList,
        "defender" => Registry.defenderList,
        "follower" => Registry.followerList,
        _ => Registry.idleList,
    };

    public static CharacterRig Rig(SceneObject character) => character.GetComponent<CharacterRig>()!;

    public static RigidBody Hip(SceneObject character) => character.Find("Hips")!.GetComponent<RigidBody>()!;

    /// <summary>
    /// Sets the flag and nothing more; the character reacts in a later step, so callers step the
    /// harness before checking the result.
    /// </summary>
    public static void SetDead(SceneObject character)
    {
        switch (Kind(character))
        {
            case attackerScript a: a.dead = true; break;
            case DefenderScript d: d.dead = true; break;
            case followerScript f: f.dead = true; break;
            case idleScript i: i.dead = true; break;
        }
    }

    /// <summary>
    /// Tries attacker, defender, follower, then idle. With none of them present the result is null
    /// despite its type, and the switches in SetDead and Push then match no case and do nothing.
    /// </summary>
    public static Component Kind(SceneObject character) =>
        (Component?)character.GetComponent<attackerScript>() ?? (Component?)character.GetComponent<DefenderScript>()
        ?? (Component?)character.GetComponent<followerScript>() ?? character.GetComponent<idleScript>()!;

    /// <summary>
    /// The sign of magnitude picks the direction: -40 with up false pushes towards world -Z,
    /// whichever way the character faces. The unit depends on the kind: 30 changes a defender's hip
    /// speed by 30 m/s, while for the other kinds the magnitude is divided by the hip's mass.
    /// </summary>
    public static void Push(SceneObject character, bool up, float magnitude)
    {
        switch (Kind(character))
        {
            case attackerScript a: if (up) a.ApplyUpWardForce(magnitude); else a.ApplyForwordForce(magnitude); break;
            case DefenderScript d: if (up) d.ApplyUpWardForce(magnitude); else d.ApplyForwordForce(magnitude); break;
            case followerScript f: if (up) f.ApplyUpWardForce(magnitude); else f.ApplyForwordForce(magnitude); break;
            case idleScript i: if (up) i.ApplyUpWardForce(magnitude); else i.ApplyForwordForce(magnitude); break;
        }
    }

    /// <summary>The lowest point of any of the character's body parts, metres (the standing capsule left out).</summary>
    public static float LowestPart(SceneObject character) =>
        character.GetComponentsInChildren<Collider>().Where(c => c.Owner != character && c is SphereCollider or BoxCollider)
            .Select(Reach.Lowest).DefaultIfEmpty(float.PositiveInfinity).Min();

    public void Dispose()
    {
        // The flag is static and outlives this world; left on, the next world would start in play
        // mode.
        staticVAriables.play = false;
        H.Dispose();
    }
}
