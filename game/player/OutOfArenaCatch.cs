using System.Numerics;
using Knockabout.Platform.Physics;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Flow;
using Knockabout.Game.Layout;

namespace Knockabout.Game.Player;

/// <summary>
/// The catch round the arena: trigger volumes a few metres under the floor and just outside the walls, on this object.
/// Whatever falls or is thrown into them comes back or is switched off: the player stands up again at the revive point
/// (its limp copy is revived there), a car goes back to where it was placed, any other placed object is switched off
/// until build mode puts it back, and anything else (a cannon ball, a spawned character) is switched off.
/// It acts in build mode too: the player can jump the low arena wall.
/// </summary>
public class OutOfArenaCatch : Component
{
    /// <summary>The arena's one catch; set when it is created.</summary>
    public static OutOfArenaCatch? Instance;

    /// <summary>Half the side of the square inside the catch, metres: the arena's floor and walls with a little room.</summary>
    public float halfSize = 30.5f;

    /// <summary>How far under the floor's top (y = 0) the catch starts, metres.</summary>
    public float depth = 3f;

    protected override void Awake() => Instance = this;

    /// <summary>Builds the trigger volumes (on this object, which stays at the world's origin, on layer 2 out of the way of
    /// ray casts) round the square of <see cref="halfSize"/> and under <see cref="depth"/>,
    /// <paramref name="thickness"/> metres thick (thick, so that nothing falls through one within a step).</summary>
    public void BuildVolumes(float thickness = 100f)
    {
        Owner.Layer = 2;
        float reach = halfSize + thickness, height = 400f;
        Volume(new Vector3(0f, -depth - thickness / 2f, 0f), new Vector3(2f * reach, thickness, 2f * reach));
        float sideY = height / 2f - depth;
        float across = halfSize + thickness / 2f;
        Volume(new Vector3(across, sideY, 0f), new Vector3(thickness, height, 2f * reach));
        Volume(new Vector3(-across, sideY, 0f), new Vector3(thickness, height, 2f * reach));
        Volume(new Vector3(0f, sideY, across), new Vector3(2f * halfSize, height, thickness));
        Volume(new Vector3(0f, sideY, -across), new Vector3(2f * halfSize, height, thickness));
    }

    private void Volume(Vector3 centre, Vector3 size)
    {
        var box = Owner.AddComponent<BoxCollider>();
        box.Center = centre;
        box.Size = size;
        box.IsTrigger = true;
    }

    /// <summary>True while <paramref name="point"/> (world) is inside the catch: over the floor's depth and within the walls.</summary>
    public bool IsInside(Vector3 point) =>
        point.Y > -depth && MathF.Abs(point.X) < halfSize && MathF.Abs(point.Z) < halfSize;

    /// <summary>Brings <paramref name="obj"/> back (or switches it off) as a body caught by the volumes would be, if it
    /// stands outside the catch.</summary>
    public void BringBack(SceneObject? obj)
    {
        if (obj.Exists() && obj.ActiveInHierarchy && !IsInside(obj.Position)) Catch(obj);
    }

    /// <summary>Only free bodies are caught: what game code holds (a carried object, a kinematic mover) goes where it is told.</summary>
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.AttachedBody is { IsKinematic: false, ContactsOnly: false } body) Catch(body.Owner);
    }

    private static void Catch(SceneObject obj)
    {
        var ui = MainUi.Instance;
        if (ui?.player is { } player && (obj == player || obj.IsDescendantOf(player)))
        {
            StandAtRevivePoint(player, ui.playerPositionObject);
            return;
        }
        if (ui?.mixamoPalyer is { } hip && hip.Exists() && hip.Root == obj.Root)
        {
            // The limp copy went over: revived as by the revive control.
            ui.playerEnviromentCapture();
            return;
        }
        var placed = obj.GetComponentInParent<prefebScript>();
        if (placed is not null && placed.Owner.GetComponentInChildren<carScript>() is not null)
        {
            placed.Reset();
            return;
        }
        (placed?.Owner ?? obj.Root).SetActive(false);
    }

    private static void StandAtRevivePoint(SceneObject player, SceneObject? revivePoint)
    {
        player.Position = revivePoint.Exists() ? revivePoint.Position : Vector3.Zero;
        if (player.GetComponent<RigidBody>() is { } body)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
    }
}
