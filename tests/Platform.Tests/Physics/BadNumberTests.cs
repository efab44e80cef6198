/*
 * Feeds bad numbers to a body, its colliders and its scene object, and checks that the call throws
 * and the crate stays usable. The rows are plain strings: two lists name the cases, and the switch
 * in Apply turns a name into the one assignment or call under test. Both theories start from
 * Arrange, which hands over a fixture that the test must dispose. PlatformIsDebugBuild decides
 * whether the theory for worked-out vectors runs or skips.
 */
using System.Numerics;
using Knockabout.Platform.Diagnostics;
using Knockabout.Platform.Physics;
using Knockabout.Platform.SceneGraph;

namespace Knockabout.Platform.Tests.Physics;

/// <summary>
/// Bad numbers are stopped where they come in: a setting out of range in every build, a vector worked out as NaN or
/// infinite in debug builds (release builds compile that check away, so those rows skip there).
/// </summary>
public class BadNumberTests
{
    public static TheoryData<string> Settings => new()
    {
        "mass 0", "mass infinite", "drag negative", "angular drag NaN", "friction negative", "bounciness 1.5",
        "box size 0", "sphere radius infinite", "capsule height negative",
    };

    /// <summary>
    /// A name added here needs a case in Apply as well; an unknown one ends in the default branch,
    /// whose message does not satisfy the "must be finite" check.
    /// </summary>
    public static TheoryData<string> WorkedOut => new()
    {
        "position NaN", "local position infinite", "velocity NaN", "force infinite", "force point NaN", "torque NaN",
        "move target NaN",
    };

    private static void Apply(string what, SceneObject o, RigidBody body)
    {
        const float nan = float.NaN, inf = float.PositiveInfinity;
        switch (what)
        {
            case "mass 0": body.Mass = 0f; break;
            case "mass infinite": body.Mass = inf; break;
            case "drag negative": body.Drag = -0.1f; break;
            case "angular drag NaN": body.AngularDrag = nan; break;
            case "friction negative": o.GetComponent<BoxCollider>()!.Friction = -1f; break;
            case "bounciness 1.5": o.GetComponent<BoxCollider>()!.Bounciness = 1.5f; break;
            case "box size 0": o.GetComponent<BoxCollider>()!.Size = new Vector3(1f, 0f, 1f); break;
            // The component is attached before its setter throws, so the crate carries an extra
            // sphere collider through the rest of the test.
            case "sphere radius infinite": o.AddComponent<SphereCollider>().Radius = inf; break;
            case "capsule height negative": o.AddComponent<CapsuleCollider>().Height = -2f; break;
            case "position NaN": o.Position = new Vector3(0f, nan, 0f); break;
            case "local position infinite": o.LocalPosition = new Vector3(inf, 0f, 0f); break;
            case "velocity NaN": body.Velocity = new Vector3(nan); break;
            case "force infinite": body.AddForce(new Vector3(0f, 0f, -inf)); break;
            case "force point NaN": body.AddForceAtPosition(Vector3.UnitY, new Vector3(nan, 0f, 0f)); break;
            case "torque NaN": body.AddTorque(new Vector3(0f, nan, 0f)); break;
            case "move target NaN": body.MovePosition(new Vector3(nan)); break;
            default: throw new ArgumentOutOfRangeException(nameof(what), what, null);
        }
    }

    /// <summary>
    /// No floor is made, so the crate falls freely from y = 2. The single step takes the body
    /// through the simulation once before the bad value arrives.
    /// </summary>
    private static (PhysicsFixture Fixture, SceneObject Crate, RigidBody Body) Arrange()
    {
        var f = new PhysicsFixture();
        var crate = f.Scene.CreateObject("crate");
        crate.Position = new Vector3(0f, 2f, 0f);
        crate.AddComponent<BoxCollider>();
        var body = crate.AddComponent<RigidBody>();
        f.Step();
        return (f, crate, body);
    }

    [Theory]
    [MemberData(nameof(Settings))]
    public void ASettingOutOfRange_IsRefused_AndTheOldValueStays(string what)
    {
        var (f, crate, body) = Arrange();
        using var _ = f;
        float mass = body.Mass, drag = body.Drag;
        var box = crate.GetComponent<BoxCollider>()!;
        var size = box.Size;
        Assert.Throws<ArgumentOutOfRangeException>(() => Apply(what, crate, body));
        Assert.Equal((mass, drag, size), (body.Mass, body.Drag, box.Size));
        // With the step in Arrange this makes 31 steps of falling, roughly 1.35 m, so y ends well
        // below 2. A NaN that had reached the simulation would fail the IsFinite half.
        f.Step(30);
        Assert.True(float.IsFinite(crate.Position.Y) && crate.Position.Y < 2f, $"the crate is at {crate.Position} after the refused setting");
    }

    [SkippableTheory]
    [MemberData(nameof(WorkedOut))]
    public void AWorkedOutVectorThatIsNotFinite_IsRefusedInDebugBuilds(string what)
    {
        Skip.IfNot(PlatformIsDebugBuild, "the platform is a release build, where these checks are compiled away");
        var (f, crate, body) = Arrange();
        using var _ = f;
        // ThrowsAny also accepts types derived from ArgumentException, where Throws above wants
        // the exact type; the message check then ties the exception to the finiteness test.
        var ex = Assert.ThrowsAny<ArgumentException>(() => Apply(what, crate, body));
        Assert.Contains("must be finite", ex.Message);
        Assert.True(float.IsFinite(crate.Position.Y), $"the crate is at {crate.Position}");
    }

    /// <summary>
    /// Reads the attribute from the platform's own assembly, as the tests may be built in another
    /// configuration. Without the attribute Any sees an empty sequence, the answer is false and the
    /// theory skips.
    /// </summary>
    private static bool PlatformIsDebugBuild =>
        typeof(DebugCheck).Assembly.GetCustomAttributes(typeof(System.Diagnostics.DebuggableAttribute), false)
            .OfType<System.Diagnostics.DebuggableAttribute>().Any(d => d.IsJITOptimizerDisabled);
}
