/*
 * Checks the direction and size of each push `ragdoll` gives a hip body, and that a push without a
 * hip does nothing. Scene builds the script, the hip and a fan and runs one step. Push then picks
 * the method by name and calls it through the static ragdoll.Instance, so Scene has to come first.
 * The hip has no gravity, so its velocity after the next step is the push alone. The tests own the
 * harness Scene returns and dispose it.
 */
using System.Numerics;
using Knockabout.Platform.Physics;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Player;

namespace Knockabout.Game.Tests.Player;

/// <summary>The four pushes of `ragdoll` on a free 10 kg hip turned a quarter turn about x (its up is +z, its forward −y).</summary>
public class RagdollPushTests
{
    private const float HipMass = 10f;

    private static (GameHarness H, RigidBody Hip, SceneObject Fan) Scene(bool hipInScene = true)
    {
        RigidBody? hip = null;
        SceneObject? fan = null;
        var h = GameHarness.Tiny(s =>
        {
            var push = s.CreateObject("ragdoll").AddComponent<ragdoll>();
            var o = s.CreateObject("Hips");
            o.Position = new Vector3(0f, 5f, 0f);
            // Turned so that the hip's own axes differ from the world's: a forward push along the
            // world's +z instead of the hip's forward would fail.
            o.Rotation = MathUtil.FromEuler(90f, 0f, 0f);
            hip = o.AddComponent<RigidBody>();
            hip.Mass = HipMass;
            hip.UseGravity = false;
            hip.AngularDrag = 0f;
            o.AddComponent<SphereCollider>().Radius = 0.2f;
            // Without this the hip is still in the scene but the script has no reference to it.
            if (hipInScene) push.Mixamo = o;
            // A fan blowing along +x.
            fan = s.CreateObject("Fan");
            fan.Rotation = MathUtil.FromEuler(0f, 90f, 0f);
        });
        h.Step();
        return (h, hip!, fan!);
    }

    /// <summary>
    /// For 1000 the force row expects 1.67 m/s, for −500 it expects −0.83. The "back" row points
    /// against the hip's up as it is turned here.
    /// </summary>
    public static TheoryData<string, float, Vector3> Pushes => new()
    {
        // Force for one step: the speed changes by F·dt/m = 1000 / 60 / 10.
        { "up", 1000f, new Vector3(0f, 0f, 1000f / 60f / HipMass) },
        { "up", -500f, new Vector3(0f, 0f, -500f / 60f / HipMass) },
        // Velocity changes: the vector itself, whatever the mass.
        { "forward", 40f, new Vector3(0f, -40f, 0f) },
        { "forward", -40f, new Vector3(0f, 40f, 0f) },
        { "fan", 80f, new Vector3(80f, 0f, 0f) },
        { "back", 10f, new Vector3(0f, 0f, -10f) },
    };

    /// <summary>
    /// The names in both theories must match a case here, as any other name pushes nothing.
    /// </summary>
    private static void Push(string which, float amount, SceneObject fan)
    {
        var r = ragdoll.Instance;
        switch (which)
        {
            case "up": r.ApplyUpWardForce(amount); break;
            case "forward": r.ApplyForwordForce(amount); break;
            case "fan": r.ApplyForwordForceByFan(fan, amount); break;
            case "back": r.ApplyForce(amount); break;
        }
    }

    [Theory]
    [MemberData(nameof(Pushes))]
    public void Push_ChangesTheHipsSpeed_AlongItsOwnAxes_ByTheForceModesRule(string which, float amount, Vector3 expected)
    {
        var (h, hip, fan) = Scene();
        using (h)
        {
            Push(which, amount, fan);
            h.Step();
            var dv = hip.Velocity;
            // The tolerance is 0.001 up to a speed of 1 and a thousandth of the speed above that,
            // so 0.08 for the fan's 80.
            Assert.True(Vector3.Distance(expected, dv) < 1e-3f * MathF.Max(1f, expected.Length()), $"{which} {amount}: expected {expected}, got {dv}");
            // A force acts for one step only.
            h.Step(3);
            Assert.True(Vector3.Distance(dv, hip.Velocity) < 1e-3f * MathF.Max(1f, dv.Length()), $"{which} {amount}: kept changing to {hip.Velocity}");
        }
    }

    [Theory]
    [InlineData("up")]
    [InlineData("forward")]
    [InlineData("fan")]
    [InlineData("back")]
    public void Push_WithNoHipNamed_DoesNothing(string which)
    {
        var (h, hip, fan) = Scene(hipInScene: false);
        using (h)
        {
            Push(which, 1000f, fan);
            h.Step(2);
            // Exact equality is possible because nothing else in the scene moves the hip.
            Assert.Equal(Vector3.Zero, hip.Velocity);
        }
    }
}
