using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>The cannon's barrel: while its base holds a target, turns toward it in yaw and pitch, never rolling.</summary>
public class faceTowardsPlayerInX : Component
{
    public SceneObject? player;

    protected override void Start() => player = playerScript.Instance?.Owner;

    protected override void Update()
    {
        if (!staticVAriables.play || !player.Exists()) return;
        if (GetComponentInParent<faceTowardsPlayerScript>() is not { hasAttacker: true }) return;
        var turned = MathUtil.ToEuler(faceTowardsPlayerScript.Toward(Owner, player!, Time.DeltaTime));
        Owner.EulerAngles = new Vector3(turned.X, turned.Y, 0f);
    }
}
