using System.Numerics;
using Knockabout.Platform.Physics;
using Knockabout.Platform.SceneGraph;
using Knockabout.Platform.Storage;
using Knockabout.Game.Characters;
using Knockabout.Game.Content;
using Knockabout.Game.Player;
using Knockabout.Game.State;

namespace Knockabout.Game.Tests.Cannon;

/// <summary>
/// The catalogue's cannon in a small scene: a floor, the character registry and a stand-in for the player's
/// character (its <see cref="playerScript"/> publishes itself and does nothing else). The cannon stands at the
/// origin facing +z; its settings are given before its first frame, as the editor and the saved layout give them.
/// </summary>
internal sealed class CannonRig : IDisposable
{
    public const float Dt = 1f / 60f;

    public required GameHarness H { get; init; }
    public required ArenaContext Content { get; init; }
    public required SceneObject Root { get; init; }
    public required SceneObject Player { get; init; }
    public required RagDollHandler Registry { get; init; }

    public cannonScript Settings => Root.GetComponent<cannonScript>()!;
    public faceTowardsPlayerScript Base => Root.GetComponentInChildren<faceTowardsPlayerScript>()!;
    public faceTowardsPlayerInX Barrel => Root.GetComponentInChildren<faceTowardsPlayerInX>()!;
    public gererateScript Muzzle => Root.GetComponentInChildren<gererateScript>()!;

    public static CannonRig Create(int target = 0, int ammo = 0, float power = 3000f, float rate = 2f,
        Vector3? playerAt = null, bool play = true, Action<Scene, ArenaContext>? extra = null, PreferenceStore? store = null)
    {
        ArenaContext? content = null;
        SceneObject? root = null, player = null;
        RagDollHandler? registry = null;
        var h = GameHarness.Tiny(s =>
        {
            // Limp bodies want the solver the arena gives them.
            s.Physics.SolverIterations = LimpBody.SolverIterations;
            var floor = s.CreateObject("floor");
            floor.Tag = "Ground";
            var box = floor.AddComponent<BoxCollider>();
            box.Size = new Vector3(200f, 1f, 200f);
            box.Center = new Vector3(0f, -0.5f, 0f);

            registry = s.CreateObject("RagDollHandler").AddComponent<RagDollHandler>();
            player = s.CreateObject("Player");
            player.Tag = "Player";
            player.Position = playerAt ?? new Vector3(0f, 0f, 20f);
            player.AddComponent<playerScript>().Enabled = false;

            content = new ArenaContext(s);
            CatalogueContent.Build(content);
            root = s.Instantiate(content.Catalogue[CatalogueIndex.Cannon], Vector3.Zero, Quaternion.Identity);
            var settings = root.GetComponent<cannonScript>()!;
            (settings.target, settings.ammo, settings.power, settings.Rate) = (target, ammo, power, rate);
            extra?.Invoke(s, content);
        }, store);
        staticVAriables.play = play;
        return new CannonRig { H = h, Content = content!, Root = root!, Player = player!, Registry = registry! };
    }

    /// <summary>A plain object standing for a character of the registry, at <paramref name="at"/>.</summary>
    public SceneObject Character(string name, Vector3 at)
    {
        var o = H.Scene.CreateObject(name);
        o.Position = at;
        return o;
    }

    public int Shots(string line) => H.Log.Count(l => l == line);
    public int Balls => Shots("initalized Ammo with sphare");
    public int Ragdolls => Shots("initalized Ammo with rag");

    /// <summary>Shots in the scene now: balls and ragdolls, by their templates' names.</summary>
    public List<SceneObject> Projectiles() =>
        H.Scene.AllObjects().Where(o => o.Parent is null && !o.IsDestroyed && (o.Name.StartsWith("Cannon ball") || o.Name.StartsWith("Ragdoll shot") || o.Name.StartsWith("test shot"))).ToList();

    /// <summary>Steps frame by frame until a shot is fired (at most <paramref name="maxSeconds"/>); returns the frames taken.</summary>
    public int StepUntilShot(float maxSeconds = 12f)
    {
        int before = Balls + Ragdolls;
        for (int f = 1; f <= (int)(maxSeconds / Dt); f++)
        {
            H.Step();
            if (Balls + Ragdolls > before) return f;
        }
        throw new Xunit.Sdk.XunitException($"no shot within {maxSeconds} s");
    }

    /// <summary>Yaw in degrees (0..360, 0 = +z, 90 = +x) of a horizontal direction.</summary>
    public static float Yaw(Vector3 v) => MathUtil.Wrap360(MathF.Atan2(v.X, v.Z) * MathUtil.Rad2Deg);

    public void Dispose()
    {
        staticVAriables.play = false;
        H.Dispose();
    }
}
