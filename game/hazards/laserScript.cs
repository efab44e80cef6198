using System.Numerics;
using Knockabout.Platform.Physics;
using Knockabout.Platform.Rendering;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Characters;
using Knockabout.Game.Flow;
using Knockabout.Game.Player;
using Knockabout.Game.State;

namespace Knockabout.Game.Hazards;

/// <summary>
/// The laser beam: sits on the beam object, whose local scale (0.2, 0.37, length) sets the beam's size and
/// whose trigger volume is the beam. In play the beam reaches from the emitter to the first solid thing in
/// front of it; what crosses it is cut down where it stands.
/// </summary>
public class laserScript : Component
{
    /// <summary>The emitter: the beam starts at its position and runs along its forward axis.</summary>
    public SceneObject? line;

    /// <summary>Reach (m) of a beam with nothing in front of it.</summary>
    private const float Reach = 818f;

    /// <summary>Length (m) of the beam shown in build mode.</summary>
    private const float BuildLength = 3f;

    protected override void Update()
    {
        float length = BuildLength;
        if (staticVAriables.play)
        {
            // The beam is a trigger, which ray casts pass through: it never stops its own ray.
            length = line is not null && Physics.Raycast(line.Position, line.Forward, out var hit, Reach) ? hit.Distance : Reach;
        }
        Owner.LocalScale = new Vector3(0.2f, 0.37f, length);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!staticVAriables.play) return;
        // The beam catches a thing by the collider on the object that carries its component, not by its limbs.
        var obj = other.Owner;
        if (obj.GetComponent<smashObjects>() is { isBreakable: true } glass)
        {
            glass.Smash();
            glass.SoundEffect();
        }
        if (obj.Tag == "Player")
        {
            MainUi.Instance.playerDeadthMotionCapture();
            // The copy's hip takes the hazards' pushes; the whole copy is two levels up from it.
            if (ragdoll.Instance?.Mixamo?.Parent?.Parent is { } copy) Cut(copy);
        }
        if (obj.GetComponent<attackerScript>() is { } a) { a.dead = true; Cut(obj); }
        if (obj.GetComponent<DefenderScript>() is { } d) { d.dead = true; Cut(obj); }
        if (obj.GetComponent<followerScript>() is { } f) { f.dead = true; Cut(obj); }
        if (obj.GetComponent<idleScript>() is { } i) { i.dead = true; Cut(obj); }
    }

    /// <summary>Cut down where it stands: the figure folds over away from the emitter at once, and the beam spits
    /// sparks where it met it.</summary>
    private void Cut(SceneObject figure)
    {
        var along = line?.Forward ?? Owner.Forward;
        HazardHit.Fell(figure, along);
        var from = line?.Position ?? Owner.Position;
        var at = from + along * Vector3.Dot(figure.Position + Vector3.UnitY - from, along);
        HitEffects.Spray(this, at, new Color(1f, 0.35f, 0.25f), 14, 3.5f, 0.5f, 0.04f, -along);
    }
}
