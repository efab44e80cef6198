using System.Numerics;
using Knockabout.Platform.Physics;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Player;
using Knockabout.Game.State;

namespace Knockabout.Game.Characters;

/// <summary>
/// The cannon's turning base: chooses what to aim at (the player's character, or a random character of one kind
/// from the registry) and, in play, turns toward it about the vertical axis only. While it holds a target the
/// muzzle may fire; a ball shot lets go of it, so the next shot goes to a fresh choice.
/// </summary>
public class faceTowardsPlayerScript : Component
{
    /// <summary>How fast base and barrel swing round: the share of the remaining turn taken per second.</summary>
    internal const float TurnRate = 5f;

    /// <summary>The current aim target, or none.</summary>
    public SceneObject? player;
    public int target;
    /// <summary>A target is held; no new choice is made.</summary>
    public bool hasAttacker;
    /// <summary>The muzzle may fire.</summary>
    public bool fire;

    /// <summary>Size of the list at the last choice.</summary>
    private int count;

    protected override void Start()
    {
        if (target == 0) player = playerScript.Instance?.Owner;
    }

    protected override void Update()
    {
        if (target == 0)
        {
            hasAttacker = true;
            fire = true;
            player = playerScript.Instance?.Owner;
        }
        if (RagDollHandler.Instance is { } registry)
        {
            if (target == 3) Choose(registry.followerList);
            else if (target == 2) Choose(registry.defenderList);
            else if (target == 1) Choose(registry.attackerList);
        }
    }

    /// <summary>The base swings round on the physics step, so its aim at any moment is the same whatever the frame rate.</summary>
    protected override void FixedUpdate()
    {
        if (!staticVAriables.play || !player.Exists()) return;
        // The base only swings round: no tilt, no lean.
        var turned = Toward(Owner, player, Time.DeltaTime);
        Turn(Owner, MathUtil.FromEuler(0f, MathUtil.ToEuler(turned).Y, 0f));
    }

    /// <summary>
    /// Picks a random character of the list, unless one is held. Entries whose character is gone (deleted, or
    /// destroyed when play ended) or switched off are passed over; with none left the cannon holds its fire.
    /// A held character stays held when it dies (it is only switched off), but one that is gone is let go:
    /// a cannon would otherwise fire at an empty spot for the rest of its life.
    /// </summary>
    private void Choose(List<SceneObject> list)
    {
        count = list.Count;
        if (hasAttacker && player.Exists()) return;
        int usable = 0;
        for (int i = 0; i < count; i++) if (IsAimable(list[i])) usable++;
        if (usable == 0)
        {
            player = null;
            fire = false;
            return;
        }
        int pick = Engine.Random.Next(usable);
        foreach (var entry in list)
        {
            if (!IsAimable(entry) || pick-- > 0) continue;
            player = entry;
            break;
        }
        hasAttacker = true;
        fire = true;
        if (GetComponentInChildren<faceTowardsPlayerInX>() is { } barrel) barrel.player = player;
    }

    private static bool IsAimable(SceneObject? entry) => entry.Exists() && entry.ActiveInHierarchy;

    /// <summary>
    /// The world rotation one physics step's turn of <paramref name="part"/> toward looking at <paramref name="aim"/>
    /// (world up kept up): the share <see cref="TurnRate"/> x <paramref name="deltaTime"/> of the way, all of it
    /// from a share of 1 on. The caller takes out the axes its part must not turn about.
    /// </summary>
    internal static Quaternion Toward(SceneObject part, SceneObject aim, float deltaTime)
    {
        var look = MathUtil.LookRotation(aim.Position - part.Position, Vector3.UnitY);
        return Quaternion.Slerp(part.Rotation, look, Math.Clamp(TurnRate * deltaTime, 0f, 1f));
    }

    /// <summary>Gives a turning part of the cannon its new world rotation: through its body's velocity over this step
    /// when it carries a simulated kinematic body (so it shoves what it meets), else as a plain pose.</summary>
    internal static void Turn(SceneObject part, Quaternion world)
    {
        if (part.GetComponent<RigidBody>() is { IsKinematic: true, IsSimulated: true } body) body.MoveRotation(world);
        else part.Rotation = world;
    }
}
