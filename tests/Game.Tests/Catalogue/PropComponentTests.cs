/*
 * Checks three components that each pair SetKinematic with UnSetKinematic and carry an applyPhysic
 * flag. Switch adds one of them to an object and hands back its two methods as delegates, so one
 * theory can drive the three types through the same drop and freeze. A separate fact calls the
 * pair on an object without a rigid body.
 */
using System.Numerics;
using Knockabout.Platform.Physics;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Hazards;

namespace Knockabout.Game.Tests.Catalogue;

public class PropComponentTests
{
    public enum Kind { Prop, Wall, Barrel }

    private static (Action Set, Action Unset) Switch(SceneObject o, Kind kind, bool applyPhysic)
    {
        switch (kind)
        {
            case Kind.Prop:
                var p = o.AddComponent<settingUpKinematicScript>();
                p.applyPhysic = applyPhysic;
                return (p.SetKinematic, p.UnSetKinematic);
            case Kind.Wall:
                var w = o.AddComponent<mechinacalWallscript>();
                w.applyPhysic = applyPhysic;
                return (w.SetKinematic, w.UnSetKinematic);
            default:
                var b = o.AddComponent<exploderScript>();
                b.applyPhysic = applyPhysic;
                return (b.SetKinematic, b.UnSetKinematic);
        }
    }

    [Theory]
    [InlineData(Kind.Prop, true)]
    [InlineData(Kind.Prop, false)]
    [InlineData(Kind.Wall, true)]
    [InlineData(Kind.Wall, false)]
    [InlineData(Kind.Barrel, true)]
    [InlineData(Kind.Barrel, false)]
    public void PlayStart_FreesTheBodyOnlyWithPhysicsOn_AndPlayEnd_FreezesItWhereItIs(Kind kind, bool applyPhysic)
    {
        SceneObject? o = null;
        RigidBody? rb = null;
        // Placeholders: the compiler does not count the assignment made inside the lambda, so
        // these locals need a value here.
        Action set = () => { }, unset = () => { };
        using var h = GameHarness.Tiny(s =>
        {
            o = s.CreateObject("prop");
            o.Position = new Vector3(0, 10, 0);
            rb = o.AddComponent<RigidBody>();
            rb.IsKinematic = true;
            o.AddComponent<BoxCollider>();
            (set, unset) = Switch(o, kind, applyPhysic);
        });
        h.Step();

        set();
        // SetKinematic is the play-start call and runs against its name: with applyPhysic true it
        // leaves the body non-kinematic.
        Assert.Equal(!applyPhysic, rb!.IsKinematic);
        h.Step(30);
        // The < binds before ==, so this reads applyPhysic == (Y < 9.5). Free fall at 9.81 m/s²
        // covers about 1.2 m in half a second, from 10 to roughly 8.8, while a kinematic body
        // stays at 10.
        Assert.True(applyPhysic == o!.Position.Y < 9.5f, $"height after half a second of play: {o.Position.Y}");

        unset();
        Assert.True(rb.IsKinematic);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        var frozenAt = o.Position;
        h.Step(30);
        Assert.True(Vector3.Distance(frozenAt, o.Position) < 1e-4f, $"drifted from {frozenAt} to {o.Position}");
    }

    [Fact]
    public void KinematicSwitch_WithoutABody_DoesNothing()
    {
        settingUpKinematicScript? prop = null;
        using var h = GameHarness.Tiny(s => prop = s.CreateObject("loose").AddComponent<settingUpKinematicScript>());
        h.Step();
        // Nothing is asserted: the test passes as long as neither call throws.
        prop!.SetKinematic();
        prop.UnSetKinematic();
    }
}
