using System.Numerics;
using Knockabout.Game.Tests.Player;
using Knockabout.Platform.Physics;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Characters;
using Knockabout.Game.Flow;

namespace Knockabout.Game.Tests.Moving;

/// <summary>
/// The death capture's small scene (<see cref="DeathRig"/>: floor, player, camera rig, revive, limp copy template)
/// with what the moving hazards are tested on: stand-in characters of each kind and objects moved into hazards by
/// hand. Nothing here falls: the stand-ins float without gravity, so a push shows as the hip's speed.
/// </summary>
internal sealed class HazardRig : IDisposable
{
    /// <summary>Mass (kg) of a stand-in's hip: impulses change its speed by the push divided by this.</summary>
    public const float HipMass = 10f;

    /// <summary>Far away from every hazard: where things wait before they are moved in.</summary>
    public static readonly Vector3 Away = new(-40f, 5f, -40f);

    private readonly DeathRig _death = new();
    private int _group = 100;

    public GameHarness H => _death.H;
    public Scene Scene => H.Scene;
    public SceneObject Player => _death.Player;
    public MainUi Ui => _death.Ui;

    /// <summary>True once a capture has hidden the character.</summary>
    public bool Captured => !Player.ActiveSelf;

    /// <summary>The hip of the latest limp copy.</summary>
    public SceneObject? CopyHip => Ui.mixamoPalyer;

    public static Vector3 SpeedOf(SceneObject o) => o.GetComponent<RigidBody>()!.Velocity;

    /// <summary>A stand-in character of kind <typeparamref name="T"/>: a kinematic standing capsule on the root (the
    /// object that carries the kind's component) and a free, weightless hip below it that takes the pushes.</summary>
    public (SceneObject Root, T Kind, RigidBody Hip) Character<T>(Vector3 at) where T : Component, new()
    {
        int group = _group++;
        var root = Scene.CreateObject(typeof(T).Name);
        root.Position = at;
        var body = root.AddComponent<RigidBody>();
        body.IsKinematic = true;
        body.CollisionGroup = group;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.3f;
        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0f, 0.9f, 0f);
        var hip = root.CreateChild("hip");
        hip.LocalPosition = new Vector3(0f, 1f, 0f);
        var hipBody = hip.AddComponent<RigidBody>();
        hipBody.Mass = HipMass;
        hipBody.UseGravity = false;
        hipBody.CollisionGroup = group;
        hip.AddComponent<SphereCollider>().Radius = 0.15f;
        var kind = root.AddComponent<T>();
        switch (kind)
        {
            case attackerScript a: a.hip = hip; break;
            case DefenderScript d: d.hip = hip; break;
            case followerScript f: f.hip = hip; break;
            case idleScript i: i.hip = hip; break;
        }
        return (root, kind, hipBody);
    }

    /// <summary>Is the character of this kind marked dead?</summary>
    public static bool IsDead(Component kind) => kind switch
    {
        attackerScript a => a.dead,
        DefenderScript d => d.dead,
        followerScript f => f.dead,
        idleScript i => i.dead,
        _ => throw new ArgumentException(kind.GetType().Name),
    };

    /// <summary>A character of the kind named (as the tables name them).</summary>
    public (SceneObject Root, Component Kind, RigidBody Hip) Character(string kind, Vector3 at) => kind switch
    {
        "attacker" => Character<attackerScript>(at),
        "defender" => Character<DefenderScript>(at),
        "follower" => Character<followerScript>(at),
        "idle" => Character<idleScript>(at),
        _ => throw new ArgumentException(kind),
    };

    /// <summary>The speed change a push of <paramref name="push"/> gives a stand-in's hip: defenders take it as a
    /// velocity change, the other kinds as an impulse.</summary>
    public static float SpeedChange(string kind, float push) => kind == "defender" ? push : push / HipMass;

    /// <summary>Moves the object (and its body) to <paramref name="at"/>; the physics sees it there from the next step.</summary>
    public static void Put(SceneObject o, Vector3 at) => o.Position = at;

    public void Dispose() => _death.Dispose();
}
