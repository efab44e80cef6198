using System.Numerics;
using Knockabout.Platform.Physics;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Characters;
using Knockabout.Game.Content;
using Knockabout.Game.Editor;
using Knockabout.Game.Flow;
using Knockabout.Game.Player;

namespace Knockabout.Game.Tests.Hazards;

/// <summary>What a hazard can run into.</summary>
public enum Party { Player, Attacker, Defender, Follower, Idle, Car, Prop, Barrel, Glass }

/// <summary>
/// Puts one party of a contact into a <see cref="HazardArena"/> and reads what happened to it. Layout parties (barrel,
/// glass) come from the saved layout; the characters are made from the arena's own templates; the car is a plain body
/// with the car's marker, and the prop a plain box.
/// </summary>
internal sealed class PartyRig
{
    public Party Kind { get; }
    public SceneObject Object { get; }
    public Component? Character { get; }
    private readonly HazardArena _arena;
    private Vector3 _before;

    /// <summary>The layout entry a party needs, if it comes from the saved layout (glass turned edge-on to x).</summary>
    public static Placed? LayoutFor(Party kind, Vector3 at, bool breakable = true) => kind switch
    {
        Party.Barrel => new Placed(CatalogueIndex.Barrel, at),
        Party.Glass => new Placed(CatalogueIndex.GlassPane, at, Yaw: 90f, Breakable: breakable),
        _ => null,
    };

    /// <summary>Half the party's width along x, so contacts can be lined up surface to surface.</summary>
    public static float HalfWidth(Party kind) => kind switch { Party.Car => 0.9f, Party.Glass => 0.02f, _ => 0.31f };

    public PartyRig(HazardArena arena, Party kind, Vector3 at, SceneObject? fromLayout)
    {
        _arena = arena;
        Kind = kind;
        var scene = arena.H.Scene;
        var catalogue = ObjectPlacement.Instance!.objectsToPlace;
        switch (kind)
        {
            case Party.Player:
                Object = arena.Player;
                Object.Position = at;
                break;
            case Party.Attacker or Party.Defender or Party.Follower:
                int entry = kind switch { Party.Attacker => CatalogueIndex.Attacker, Party.Defender => CatalogueIndex.Defender, _ => CatalogueIndex.Follower };
                Object = scene.Instantiate(catalogue[entry], at, Quaternion.Identity);
                break;
            case Party.Idle:
                var spawner = catalogue[CatalogueIndex.Spawner].Prototype.GetComponentInChildren<gererateRagDollsScript>()!;
                Object = scene.Instantiate(spawner.idlePrefab!, at, Quaternion.Identity);
                break;
            case Party.Car:
                Object = scene.CreateObject("car stand-in");
                Object.Position = at + new Vector3(0f, 0.55f, 0f);
                Object.AddComponent<RigidBody>().Mass = 800f;
                Object.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1f, 3.6f);
                Object.AddComponent<carCharacter>();
                break;
            case Party.Prop:
                Object = scene.CreateObject("plain box");
                Object.Position = at + new Vector3(0f, 0.3f, 0f);
                Object.AddComponent<RigidBody>().Mass = 20f;
                Object.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.6f, 0.6f);
                break;
            default:
                Object = fromLayout!;
                break;
        }
        Character = (Component?)Object.GetComponent<attackerScript>() ?? (Component?)Object.GetComponent<DefenderScript>()
            ?? (Component?)Object.GetComponent<followerScript>() ?? Object.GetComponent<idleScript>();
    }

    public bool Dead => Character switch
    {
        attackerScript a => a.dead || !a.Owner.ActiveSelf,
        DefenderScript d => d.dead || !d.Owner.ActiveSelf,
        followerScript f => f.dead || !f.Owner.ActiveSelf,
        idleScript i => i.dead || !i.Owner.ActiveSelf,
        _ => false,
    };

    public bool Captured => Kind == Party.Player && !Object.ActiveSelf && MainUi.Instance.mixamoPalyer.Exists();

    /// <summary>The body that a push moves: the character's hip, the limp copy's hip, or the party's own body.</summary>
    public RigidBody? PushedBody => Kind switch
    {
        Party.Player => Captured ? MainUi.Instance.mixamoPalyer!.GetComponent<RigidBody>() : null,
        _ when Character is not null => HipOf(Character)?.GetComponent<RigidBody>(),
        _ => Object.GetComponent<RigidBody>(),
    };

    private static SceneObject? HipOf(Component c) => c switch
    {
        attackerScript a => a.hip,
        DefenderScript d => d.hip,
        followerScript f => f.hip,
        idleScript i => i.hip,
        _ => null,
    };

    /// <summary>A push of <paramref name="magnitude"/> in the character's force mode as a change of speed (the defender's
    /// pushes are velocity changes, the others impulses on the hip).</summary>
    public Vector3 SpeedFrom(Vector3 magnitude) => Character is DefenderScript ? magnitude : magnitude / PushedBody!.Mass;

    /// <summary>Remembers the pushed body's velocity before a frame.</summary>
    public void Mark() => _before = PushedBody?.Velocity ?? Vector3.Zero;

    /// <summary>How the pushed body's velocity changed since <see cref="Mark"/>.</summary>
    public Vector3 Change => (PushedBody?.Velocity ?? Vector3.Zero) - _before;

    /// <summary>Steps until the party is knocked over (dead or captured) or <paramref name="also"/> holds, marking before
    /// each frame, so <see cref="Change"/> is the change in the frame of the hit; true if it was knocked over.</summary>
    public bool StepUntilKnocked(int frames, Func<bool>? also = null)
    {
        for (int i = 0; i < frames; i++)
        {
            Mark();
            _arena.H.Step();
            if (Dead || Captured || also?.Invoke() == true) break;
        }
        return Dead || Captured;
    }
}
