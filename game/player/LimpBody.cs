using System.Numerics;
using Knockabout.Platform.Physics;

namespace Knockabout.Game.Player;

/// <summary>
/// The root of a limp copy: a jointed body that is loose from the start. As it appears the hip gives way, so
/// the body crumples at once instead of standing balanced on its feet.
/// </summary>
public class LimpBody : JointedBody
{
    /// <summary>Air drag of every part, 1/s.</summary>
    public const float LinearDrag = 0.05f;

    /// <summary>Turning drag of every part, 1/s: enough to calm a heap of limbs within a few seconds.</summary>
    public const float AngularDrag = 2f;

    /// <summary>Solver iterations (velocity, relaxation) a scene with limp bodies needs: with fewer, joints sag
    /// and limbs take much longer to come to rest.</summary>
    public static readonly (int Solver, int Relaxation) SolverIterations = (12, 4);

    /// <summary>The hip's start as the body goes limp, m/s in the copy's frame: down and back, so it sags and sits back.</summary>
    public static readonly Vector3 Buckle = new(0f, -0.3f, -0.5f);

    protected override void Start()
    {
        if (Owner.ChildCount == 0 || Owner.GetChild(0).ChildCount == 0) return;
        if (Owner.GetChild(0).GetChild(0).GetComponent<RigidBody>() is { } hip)
            hip.AddForce(Owner.TransformDirection(Buckle), ForceMode.VelocityChange);
    }

    protected override void FixedUpdate() => SettleJoints();

    protected override void LateUpdate() => ProjectJoints();
}
