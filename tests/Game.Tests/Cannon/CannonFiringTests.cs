/*
 * Lets the cannon fire in a small scene and checks its beat, the shot each ammunition makes,
 * launch speed, lifetime, flash and sound. Balls and Ragdolls count log lines while Projectiles
 * lists the objects still in the scene, so a count outlasts the shot itself. The beat runs from
 * the cannon's start whether play is on or off; play only decides if a beat fires. Tests that
 * study a single shot stop on its frame with StepUntilShot and step on from there.
 */
using System.Numerics;
using Knockabout.Platform.Physics;
using Knockabout.Platform.Rendering;
using Knockabout.Platform.SceneGraph;
using Knockabout.Platform.Storage;
using Knockabout.Game.Player;
using Knockabout.Game.State;

namespace Knockabout.Game.Tests.Cannon;

/// <summary>When the cannon fires, what it fires, how hard, and what is left of it afterwards.</summary>
public class CannonFiringTests
{
    [Theory]
    [InlineData(1.5f)]
    [InlineData(3f)]
    [InlineData(7.25f)]
    public void ItFires_EveryRateSeconds_ItsFirstShotOnePeriodIn(float rate)
    {
        using var r = CannonRig.Create(rate: rate);
        // The checks fall 0.05 s, or three frames, either side of the beats. At a rate of 3 they
        // come at 2.95, 3.05, 8.95 and 9.05 s and expect 0, 1, 2 and 3 balls.
        r.H.Run(rate - 0.05f);
        Assert.Equal(0, r.Balls);
        r.H.Run(0.1f);
        Assert.Equal(1, r.Balls);
        r.H.Run(2f * rate - 0.1f);
        Assert.Equal(2, r.Balls);
        r.H.Run(0.1f);
        Assert.Equal(3, r.Balls);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    public void APeriodOfNothing_LeavesTheCannonSilent(float rate)
    {
        using var r = CannonRig.Create(rate: rate);
        r.H.Run(5f);
        Assert.Equal(0, r.Balls);
        Assert.Empty(r.Projectiles());
    }

    [Fact]
    public void ItFiresOnlyInPlay_AndKeepsItsBeatWhenPlayStarts()
    {
        using var r = CannonRig.Create(rate: 2f, play: false);
        // The beats at 2, 4 and 6 s all pass without a shot, a log line or a thump.
        r.H.Run(7f);
        Assert.Equal(0, r.Balls + r.Ragdolls);
        Assert.Empty(r.Projectiles());
        Assert.DoesNotContain(r.H.Plays, p => p.Clip == "cannonThump");

        // Play starts at 7 s: the next beat is at 8 s.
        staticVAriables.play = true;
        // The checks are at 7.9 s and 8.1 s. A beat that began again with play would not fire
        // until 9 s and would fail the second one.
        r.H.Run(0.9f);
        Assert.Equal(0, r.Balls);
        r.H.Run(0.2f);
        Assert.Equal(1, r.Balls);

        staticVAriables.play = false;
        // This runs on to 12.1 s, past the beats at 10 s and 12 s, which must stay silent now that
        // play is off.
        r.H.Run(4f);
        Assert.Equal(1, r.Balls);
    }

    /// <summary>
    /// Each row gives the ammunition, the log line it writes and the start of its shot's name;
    /// nulls mean that nothing is fired.
    /// </summary>
    public static TheoryData<int, string?, string?> Ammunition => new()
    {
        { 0, "initalized Ammo with sphare", "Cannon ball" },
        { 1, "initalized Ammo with rag", "Ragdoll shot" },
        { 2, null, null },
    };

    [Theory]
    [MemberData(nameof(Ammunition))]
    public void EachAmmunition_FiresItsOwnShot_AndAnyOtherFiresNothingThoughTheCannonTurns(int ammo, string? line, string? shot)
    {
        using var r = CannonRig.Create(ammo: ammo, rate: 1f, playerAt: new Vector3(15f, 0f, 0f));
        // At one shot a second, 2.5 s gives exactly two, both still inside their 5 s life and so
        // still in the scene.
        r.H.Run(2.5f);

        var lines = r.H.Log.Where(l => l.StartsWith("initalized Ammo", StringComparison.Ordinal)).ToList();
        Assert.Equal(line is null ? [] : [line, line], lines);
        var names = r.Projectiles().Select(p => p.Name).ToList();
        Assert.Equal(line is null ? 0 : 2, names.Count);
        // For the ammunition that fires nothing the list is empty, so the null shot name is never
        // used.
        Assert.All(names, n => Assert.StartsWith(shot!, n));
        Assert.True(r.Base.Owner.EulerAngles.Y > 85f, $"base yaw {r.Base.Owner.EulerAngles.Y}");
    }

    /// <summary>Shots of our own: one free body of <paramref name="mass"/> kg with no gravity, so its speed shows the push alone.</summary>
    private static ObjectTemplate TestShot(float mass)
    {
        // The name matters: Projectiles finds shots by how their names start, and "test shot" is
        // one of the starts it accepts.
        var t = new ObjectTemplate("test shot");
        var body = t.Prototype.AddComponent<RigidBody>();
        body.Mass = mass;
        body.UseGravity = false;
        t.Prototype.AddComponent<SphereCollider>().Radius = 0.05f;
        return t;
    }

    [Theory]
    // A force acting for one 1/60 s step: the speed is k x power / 60 / mass, k = 1 for a ball, 2 for a ragdoll.
    [InlineData(0, 3000f, 5f, 10f)]
    [InlineData(1, 3000f, 5f, 20f)]
    [InlineData(0, 600f, 2f, 5f)]
    [InlineData(1, 600f, 2f, 10f)]
    [InlineData(1, 6000f, 12f, 16.6667f)]
    public void AShot_LeavesAlongTheMuzzle_AtTheSpeedItsPushGivesItsMass(int ammo, float power, float mass, float speed)
    {
        // The target stands to one side and above, so the direction check covers yaw and pitch
        // together.
        using var r = CannonRig.Create(ammo: ammo, power: power, playerAt: new Vector3(-8f, 4f, 9f));
        // Both templates are replaced before the first beat, so either ammunition launches the
        // same plain body and only the push differs.
        r.Muzzle.spharePrefab = TestShot(mass);
        r.Muzzle.ragdollPrefeb = TestShot(mass);
        r.StepUntilShot();
        // The direction is read on the frame of the shot, since the barrel may go on turning in
        // the step that follows.
        var along = r.Muzzle.Owner.Forward;
        var body = r.Projectiles().Single().GetComponent<RigidBody>()!;
        // One more step lets the force act before the velocity is read. A ball of 5 kg at power
        // 3000 gets 3000 / 60 / 5 = 10 m/s.
        r.H.Step();
        var expected = speed * along;
        Assert.True(Vector3.Distance(expected, body.Velocity) < 0.01f * speed, $"velocity {body.Velocity}, expected {expected}");
    }

    [Fact]
    public void TheRagdollShot_IsAJointedLimpBody_PushedAtItsHip_WithTwiceTheBallsPush()
    {
        const float power = 3000f;
        // Level with the muzzle, so the shot leaves level and gravity only takes from its vertical speed.
        using var r = CannonRig.Create(ammo: 1, power: power, playerAt: new Vector3(0f, 0.99f, 25f));
        r.StepUntilShot();
        var along = r.Muzzle.Owner.Forward;
        Assert.True(MathF.Abs(along.Y) < 0.01f, $"muzzle forward {along}");
        var shot = r.Projectiles().Single();

        var bodies = shot.GetComponentsInChildren<RigidBody>();
        Assert.True(bodies.Count >= 10, $"{bodies.Count} bodies");
        // The root only holds the parts together and has no body of its own. The hips come first
        // in the list and are the one body not asked to have a joint; all the others must hang on
        // one.
        Assert.Null(shot.GetComponent<RigidBody>());
        Assert.Equal("Hips", bodies[0].Owner.Name);
        Assert.All(bodies.Skip(1), b => Assert.NotNull(b.GetComponent<LimbJoint>()?.Joint));
        // Head first out of the barrel.
        var head = shot.Find("Head")!;
        Assert.True(Vector3.Dot(head.Position - bodies[0].Owner.Position, along) > 0.6f, "the head leads");
        Assert.NotEqual(PlayerFigure.Shirt, shot.Find("Shirt")!.GetComponent<MeshRenderer>()!.Material.Color);

        // The push goes in at the hip; the joints share it out, so the whole body carries it: 2 x power / 60.
        r.H.Step(2);
        // Joint forces between the parts cancel in the sum, so the total shows the outside push
        // alone: 2 x 3000 / 60 = 100 kg m/s, with 4 either way allowed.
        var momentum = bodies.Aggregate(Vector3.Zero, (sum, b) => sum + b.Mass * b.Velocity);
        float forward = Vector3.Dot(momentum, along);
        Assert.True(MathF.Abs(forward - 2f * power / 60f) < 0.04f * (2f * power / 60f), $"momentum along the muzzle {forward}, expected {2f * power / 60f}");
        // This is the gap between the fastest and the slowest part along the muzzle; it stays
        // small while the joints hold the body together.
        float spread = bodies.Max(b => Vector3.Dot(b.Velocity, along)) - bodies.Min(b => Vector3.Dot(b.Velocity, along));
        Assert.True(spread < 3f, $"the parts left at speeds {spread} m/s apart: the body is torn, not thrown");

        r.H.Run(0.5f);
        Assert.True(Vector3.Dot(bodies[0].Owner.Position, along) > 3f, $"hip at {bodies[0].Owner.Position}");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void EveryShot_IsGoneFiveSecondsAfterItLeft(int ammo)
    {
        // The long period puts the second shot 10 s after the first, beyond the 5 s life, so
        // Single and the final Empty concern one shot only. The first still comes within
        // StepUntilShot's limit of 12 s.
        using var r = CannonRig.Create(ammo: ammo, rate: 10f);
        r.StepUntilShot();
        var shot = r.Projectiles().Single();
        r.H.Run(4.95f);
        Assert.False(shot.IsDestroyed, "gone before 5 s");
        r.H.Run(0.1f);
        Assert.True(shot.IsDestroyed, "still there after 5 s");
        Assert.Empty(r.Projectiles());
    }

    [Theory]
    [InlineData(0, 0.35f)]
    [InlineData(1, 0.8f)]
    public void EveryShot_FlashesAtTheMuzzleForAMoment_AndThumpsAtTheStoredSoundVolume(int ammo, float volume)
    {
        var store = PreferenceStore.InMemory();
        // The volume is stored before the rig is built, so it is in place from the cannon's first
        // frame.
        store.SetFloat("sound", volume);
        using var r = CannonRig.Create(ammo: ammo, store: store);
        var flash = r.Muzzle.Owner.Find("flash")!;
        // One second is half the default period, so neither flash nor thump may have appeared yet.
        r.H.Run(1f);
        Assert.False(flash.ActiveSelf);
        Assert.DoesNotContain(r.H.Plays, p => p.Clip == "cannonThump");

        r.StepUntilShot();
        Assert.True(flash.ActiveInHierarchy, "no flash as the shot leaves");
        var thump = Assert.Single(r.H.Plays, p => p.Clip == "cannonThump");
        Assert.Equal(volume, thump.Volume);
        var swelling = flash.LocalScale;
        r.H.Step(3);
        Assert.True(flash.LocalScale.X > swelling.X, "the flash swells");
        // A quarter of a second at most.
        r.H.Run(0.25f);
        Assert.False(flash.ActiveSelf, "the flash is still up");
    }
}
