using System.Numerics;
using Knockabout.Platform.Physics;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Player;

namespace Knockabout.Game.Tests.Cannon;

/// <summary>What a ragdoll shot looks like on its way: a limp body that bends and flails, not a plank.</summary>
public class RagdollFlightTests
{
    /// <summary>How far each joint has turned away from the pose the body left the muzzle in, degrees, at its most.</summary>
    private static float MostBend(IReadOnlyList<LimbJoint> joints, Dictionary<LimbJoint, Quaternion> start) =>
        joints.Max(j => MathUtil.Angle(start[j], Relative(j)));

    private static Quaternion Relative(LimbJoint j) =>
        Quaternion.Normalize(Quaternion.Inverse(j.connectedBody!.Owner.Rotation) * j.Owner.Rotation);

    /// <summary>
    /// Shot up and across the arena, the body bends at its joints on the way (a plank keeps within a few degrees of the
    /// pose it left in), and where it lands it tumbles to rest well short of where a body sliding on the floor's
    /// friction (0.5) would stop: v² / (2 μ g) from its speed along the floor as it comes down.
    /// </summary>
    [Theory]
    [InlineData(3000f, 8f)]
    [InlineData(6000f, 6f)]
    public void ARagdollShot_IsLimpInFlight_AndTumblesWhereItLands(float power, float aimHeight)
    {
        using var r = CannonRig.Create(ammo: 1, power: power, playerAt: new Vector3(0f, aimHeight, 25f));
        r.H.Run(1.5f);
        r.StepUntilShot();
        var shot = r.Projectiles().Single();
        var joints = shot.GetComponentsInChildren<LimbJoint>();
        var hip = shot.Find("Hips")!;
        var hipBody = hip.GetComponent<RigidBody>()!;
        var start = joints.ToDictionary(j => j, Relative);
        float bend = 0f;
        for (int f = 0; f < 120 && hip.Position.Y > 0.6f; f++)
        {
            r.H.Step();
            bend = MathF.Max(bend, MostBend(joints, start));
        }
        var landedAt = hip.Position;
        float along = new Vector2(hipBody.Velocity.X, hipBody.Velocity.Z).Length();
        Assert.True(bend > 45f, $"its joints turned at most {bend:0} degrees in flight: stiff as a plank");

        r.H.Run(3f);
        float slid = new Vector2(hip.Position.X - landedAt.X, hip.Position.Z - landedAt.Z).Length();
        float skid = along * along / (2f * 0.5f * 9.81f);
        Assert.True(slid < 0.45f * skid, $"it went on {slid:0.0} m after coming down at {along:0.0} m/s (a skid would go {skid:0.0} m)");
    }
}
