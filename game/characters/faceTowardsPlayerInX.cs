using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Player;
using Knockabout.Game.State;

namespace Knockabout.Game.Characters;

/// <summary>The cannon's barrel: while its base holds a target, turns toward it in yaw and pitch, never rolling.</summary>
public class faceTowardsPlayerInX : Component
{
    public SceneObject? player;

    protected override void Start() => player = playerScript.Instance?.Owner;

    /// <summary>Turns on the physics step, like the base.</summary>
    protected override void FixedUpdate()
    {
        if (!staticVAriables.play || !player.Exists()) return;
        if (GetComponentInParent<faceTowardsPlayerScript>() is not { hasAttacker: true }) return;
        var turned = MathUtil.ToEuler(faceTowardsPlayerScript.Toward(Owner, player, Time.DeltaTime));
        faceTowardsPlayerScript.Turn(Owner, MathUtil.FromEuler(turned.X, turned.Y, 0f));
    }
}
