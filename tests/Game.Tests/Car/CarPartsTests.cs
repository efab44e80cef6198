/*
 * Exercises two car pieces in tiny physics scenes without the arena: a wheel whose spin follows
 * the body's speed, and a car body that knocks down the characters it touches. Two rig methods
 * build a scene inside the harness callback and return the harness with the objects to watch; the
 * calling test disposes the harness. The wheel rig has already run one step when it is returned,
 * while the crash rig has not, so a test can still set the static play flag before the first
 * contact is handled.
 */
using System.Numerics;
using Knockabout.Platform.Physics;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Characters;
using Knockabout.Game.Player;
using Knockabout.Game.State;

namespace Knockabout.Game.Tests.Car;

/// <summary>The car's own pieces in small scenes: spinning wheels and knocking characters over.</summary>
public class CarPartsTests
{
    /// <summary>
    /// Gravity is off, so the velocity a test sets is the only motion of the body. The locals start
    /// as null and are filled by the callback, which has to run before the harness is returned.
    /// </summary>
    private static (GameHarness H, RigidBody Body, WheelRotation Wheel) WheelRig()
    {
        RigidBody body = null!;
        WheelRotation wheel = null!;
        var h = GameHarness.Tiny(s =>
        {
            var car = s.CreateObject("car");
            body = car.AddComponent<RigidBody>();
            body.Mass = 800f;
            body.UseGravity = false;
            car.AddComponent<SphereCollider>().Radius = 0.5f;
            var w = car.CreateChild("wheel");
            w.LocalPosition = new Vector3(0.85f, 0.3f, 1.25f);
            wheel = w.AddComponent<WheelRotation>();
        });
        h.Step();
        return (h, body, wheel);
    }

    /// <summary>
    /// The expected rates are the speed cubed: 2³ = 8 and 10³ = 1000 degrees per second. One step
    /// of 1/60 s then turns the wheel by about 0.13 or 16.7 degrees. That angle has no sign, so the
    /// direction is checked separately through the wheel's up vector.
    /// </summary>
    [Theory]
    [InlineData(2f, 8f)]
    [InlineData(10f, 1000f)]
    public void AWheel_SpinsAboutItsOwnX_AtTheCubeOfTheCarsSpeed(float speed, float degreesPerSecond)
    {
        var (h, body, wheel) = WheelRig();
        using var _ = h;
        var right = wheel.Owner.Right;
        body.Velocity = new Vector3(0, 0, speed);
        var before = wheel.Owner.LocalRotation;
        h.Step();
        Assert.Equal(degreesPerSecond, wheel.speed, 2);
        float turned = MathUtil.Angle(before, wheel.Owner.LocalRotation);
        Assert.Equal(degreesPerSecond / 60f, turned, 1);
        Assert.True(Vector3.Distance(right, wheel.Owner.Right) < 1e-4f, "it turns about its own x axis");
        // Rolling forwards: the top of the wheel goes forwards.
        Assert.True(wheel.Owner.Up.Z > 0f);
    }

    /// <summary>
    /// Each row has its own reason to stand still: 0.4 is too slow, and 5 would spin the wheel but
    /// the body is kinematic. The cube of 0.4 is 0.064, so an exact zero shows a cut-off and not
    /// just a small spin.
    /// </summary>
    [Theory]
    [InlineData(0.4f, false)]
    [InlineData(5f, true)]
    public void AWheel_StaysStill_WhenTheCarIsSlow_OrFrozen(float speed, bool kinematic)
    {
        var (h, body, wheel) = WheelRig();
        using var _ = h;
        body.Velocity = new Vector3(0, 0, speed);
        body.IsKinematic = kinematic;
        var before = wheel.Owner.LocalRotation;
        h.Step(10);
        Assert.Equal(before, wheel.Owner.LocalRotation);
        Assert.Equal(0f, wheel.speed);
    }

    /// <summary>A car body with <see cref="carCharacter"/> and, touching its side, a figure carrying <paramref name="kinds"/>,
    /// whose hip (1 kg, no gravity) takes the pushes.</summary>
    private static (GameHarness H, SceneObject Figure, RigidBody Hip) Crash(params Type[] kinds)
    {
        SceneObject figure = null!;
        RigidBody hip = null!;
        var h = GameHarness.Tiny(s =>
        {
            var car = s.CreateObject("car");
            car.AddComponent<RigidBody>().IsKinematic = true;
            car.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.3f, 3.8f);
            car.AddComponent<carCharacter>();
            figure = s.CreateObject("figure");
            // The hip sphere reaches from x = 0.85 to 1.35 and the car's side is at 0.9, so they
            // overlap by 0.05 m and touch from the first step.
            figure.Position = new Vector3(1.1f, 0f, 0f);
            var hipObject = figure.CreateChild("hip");
            hip = hipObject.AddComponent<RigidBody>();
            hip.UseGravity = false;
            hipObject.AddComponent<SphereCollider>().Radius = 0.25f;
            foreach (var kind in kinds)
            {
                // The kind is known only at run time, so the generic method is closed over it by
                // reflection. The lookup by name needs a single public overload, and each kind
                // must have a public field called "hip".
                var c = typeof(SceneObject).GetMethod(nameof(SceneObject.AddComponent))!.MakeGenericMethod(kind).Invoke(figure, null)!;
                kind.GetField("hip")!.SetValue(c, hipObject);
            }
        });
        return (h, figure, hip);
    }

    /// <summary>
    /// Reads the public "dead" field by name, since the kinds are handled only as Type values; it
    /// throws if the figure lacks that component.
    /// </summary>
    private static bool Dead(SceneObject figure, Type kind) => (bool)kind.GetField("dead")!.GetValue(figure.Components.First(kind.IsInstanceOfType))!;

    [Theory]
    [InlineData(typeof(attackerScript))]
    [InlineData(typeof(DefenderScript))]
    [InlineData(typeof(followerScript))]
    [InlineData(typeof(idleScript))]
    public void ACarHit_KnocksEachKindDown_UpwardsOnly_SinceTheForwardPushComesSecond(Type kind)
    {
        var (h, figure, hip) = Crash(kind);
        using var _ = h;
        staticVAriables.play = true;
        h.Step();
        Assert.True(Dead(figure, kind) || !figure.ActiveSelf);
        // 30 up, as an impulse on 1 kg or as a velocity change: the same here; the −30 forward is refused.
        Assert.InRange(hip.Velocity.Y, 27f, 31f);
        Assert.InRange(hip.Velocity.Z, -0.5f, 0.5f);
    }

    /// <summary>
    /// All four components share one hip, so their pushes can add up; only the dead flags are
    /// checked here, not the speed.
    /// </summary>
    [Fact]
    public void OneFigure_CarryingEveryKind_IsKnockedDownAsEachOfThem()
    {
        Type[] all = [typeof(attackerScript), typeof(DefenderScript), typeof(followerScript), typeof(idleScript)];
        var (h, figure, _) = Crash(all);
        using var __ = h;
        staticVAriables.play = true;
        h.Step();
        Assert.All(all, k => Assert.True(Dead(figure, k), k.Name));
    }

    [Fact]
    public void OutsidePlay_ACarHitsNobody()
    {
        var (h, figure, hip) = Crash(typeof(attackerScript));
        using var _ = h;
        h.Step(3);
        Assert.False(Dead(figure, typeof(attackerScript)));
        // The overlapping colliders may still push the hip out a little, so some speed is allowed,
        // far below the 30 or so of a real knock.
        Assert.True(hip.Velocity.Length() < 3f);
    }
}
