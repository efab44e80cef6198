using Knockabout.Platform.Animation;
using Knockabout.Platform.Physics;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Player;
using Knockabout.Game.State;

namespace Knockabout.Game.Hazards;

/// <summary>
/// The pad that launches the player's live character when it lands on it (the character is not knocked over),
/// and in play throws loose props that land on it (<see cref="PadLaunch"/>).
/// The launch follows the pad's own axes: a tilted pad throws the character the way it leans.
/// </summary>
public class JumpPadScript : Component
{
    public SceneObject? jumpPad;

    /// <summary>The spring; its <see cref="AnimationController"/> has the trigger "jump".</summary>
    public SceneObject? Spring;

#pragma warning disable CS0169, CS0414 // kept with the pad's settings though no launch reads them
    private bool jump;
    private int speed = 100;
    private float value;
    private float value1 = 100f;
#pragma warning restore CS0169, CS0414

    /// <summary>Speed change (m/s) along the pad's up axis.</summary>
    private const float Launch = 20f;

    /// <summary>Force (N, for one physics step) along the pad's forward axis.</summary>
    private const float Shove = 150f;

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.Object;
        if (!staticVAriables.play) return;
        if (other.Tag != "Player")
        {
            if (PadLaunch.Launch(collision.Body, Owner.Up)) Bounce();
            return;
        }
        // Footsteps stay quiet in the air; landing on the ground lets them sound again.
        if (other.GetComponent<playerScript>() is { } player) player.audioPlay = false;
        if (other.GetComponent<RigidBody>() is { } body)
        {
            body.AddForce(Owner.Up * Launch, ForceMode.VelocityChange);
            body.AddForce(Owner.Forward * Shove, ForceMode.Force);
        }
        Bounce();
        Debug.Log("collided! jump");
    }

    private void Bounce() => Spring?.GetComponent<AnimationController>()?.SetTrigger("jump");
}
