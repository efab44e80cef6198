using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Game;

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
        if (obj.Tag == "Player") MainUi.Instance.playerDeadthMotionCapture();
        if (obj.GetComponent<attackerScript>() is { } a) a.dead = true;
        if (obj.GetComponent<DefenderScript>() is { } d) d.dead = true;
        if (obj.GetComponent<followerScript>() is { } f) f.dead = true;
        if (obj.GetComponent<idleScript>() is { } i) i.dead = true;
    }
}
