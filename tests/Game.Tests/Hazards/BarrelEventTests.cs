using System.Numerics;
using Knockabout.Platform.Physics;
using Knockabout.Platform.Rendering;
using Knockabout.Platform.Time;
using Knockabout.Game.Content;
using Knockabout.Game.Flow;
using Knockabout.Game.Hazards;
using Knockabout.Game.Player;

namespace Knockabout.Game.Tests.Hazards;

/// <summary>The player walking into a placed barrel during play, from the contact to the reset, on the real arena.</summary>
public class BarrelEventTests
{
    private static readonly Vector3 BarrelAt = ArenaScene.PlayerStart + new Vector3(0f, 0f, 2.5f);

    private static void WalkInto(HazardArena a)
    {
        a.H.Engine.Input.Move = new Vector2(0f, 1f);
        Assert.True(a.StepUntil(() => !a.Player.ActiveSelf, 300), $"the player never reached the barrel; at {HazardArena.F(a.Player.Position)}");
        a.H.Engine.Input.Move = Vector2.Zero;
    }

    [Fact]
    public void PlayerWalksIntoABarrel_IsThrownAsALimpCopy_TheBarrelBlastsAndIsGone_ThenReviveAndBuildModePutEverythingBack()
    {
        using var a = HazardArena.Start(new Placed(CatalogueIndex.Barrel, BarrelAt));
        var barrel = a.Objects[0];
        var exploder = barrel.GetComponent<exploderScript>()!;
        var mesh = barrel.GetComponent<MeshRenderer>()!;
        var blast = exploder.BOX!;
        a.Play();
        int playsBefore = a.H.Plays.Count;

        WalkInto(a);

        // The copy lies where the character stood, its hip thrown back along its own forward axis.
        var hip = MainUi.Instance.mixamoPalyer!;
        var copy = hip.Parent!.Parent!;
        Assert.True(Vector3.Distance(copy.Position, a.Player.Position) < 0.01f, $"copy at {HazardArena.F(copy.Position)}, player at {HazardArena.F(a.Player.Position)}");
        Assert.Same(hip, ragdoll.Instance.Mixamo);
        Assert.Equal(0.5f, a.H.Engine.Time.TimeScale);
        var v = hip.GetComponent<RigidBody>()!.Velocity;
        float along = Vector3.Dot(v, hip.Forward);
        Assert.True(along < -25f, $"hip velocity {HazardArena.F(v)}: {along:F1} along its forward axis, expected about -40");
        // The upward push is a force for one physics step: it shows in the copy's momentum over that step
        // (1000 N for 1/60 s, against about 60 kg of figure falling for the same step).
        var parts = copy.GetComponentsInChildren<RigidBody>();
        Vector3 Momentum() => parts.Aggregate(Vector3.Zero, (sum, b) => sum + b.Mass * b.Velocity);
        var before = Momentum();
        double stepAt = a.H.Engine.Time.Time;
        a.StepUntil(() => a.H.Engine.Time.Time >= stepAt + GameTime.FixedStep - 1e-6, 4);
        float lift = Vector3.Dot(Momentum() - before, hip.Up);
        float expected = 1000f * GameTime.FixedStep - parts.Sum(b => b.Mass) * 9.81f * GameTime.FixedStep;
        Assert.True(Math.Abs(lift - expected) < 2.5f, $"the copy's upward momentum changed by {lift:F2} N s in the step after the hit, expected {expected:F2}");

        // The bang at the stored effects volume, the effect, the blast object, the drum hidden.
        var bang = Assert.Single(a.H.Plays.Skip(playsBefore), p => p.Clip == SoundBank.Bang.Name);
        Assert.Equal(HazardArena.SoundLevel, bang.Volume, 3);
        Assert.True(blast.ActiveSelf);
        Assert.False(mesh.Enabled);
        Assert.True(barrel.ActiveSelf);
        var effect = a.H.Scene.AllObjects().Single(o => o.GetComponent<ExplosionLook>() is not null);
        Assert.True(Vector3.Distance(effect.Position, barrel.Position) < 0.01f);
        a.H.Step();
        Assert.False(barrel.Find("trim")!.ActiveSelf);

        // Thrown back the way it faced.
        var hitAt = hip.Position;
        a.RunGame(0.3f);
        Assert.True(Vector3.Dot(hip.Position - hitAt, copy.Forward) < -1.5f, $"hip from {HazardArena.F(hitAt)} to {HazardArena.F(hip.Position)}");
        // The blast that follows does not catch the limp copy again.
        Assert.Same(hip, MainUi.Instance.mixamoPalyer);
        Assert.DoesNotContain("player In Blast radius", a.H.Log);

        // 3 s of game time after the blast (6 s of real time at half speed) the barrel switches off.
        a.RunGame(2.55f);
        Assert.True(barrel.ActiveSelf);
        a.RunGame(0.2f);
        Assert.False(barrel.ActiveSelf);
        Assert.True(mesh.Enabled);
        Assert.False(blast.ActiveSelf);
        Assert.True(effect.IsDestroyed);

        a.H.Tap("revive");
        Assert.True(a.Player.ActiveSelf);
        Assert.Equal(1f, a.H.Engine.Time.TimeScale);
        Assert.True(Vector3.Distance(ArenaScene.PlayerStart, a.Player.Position) < 0.05f, $"revived at {HazardArena.F(a.Player.Position)}");
        Assert.True(hip.IsDestroyed);

        a.RunGame(2.5f);
        a.BackToBuild();
        Assert.True(barrel.ActiveSelf);
        Assert.True(mesh.Enabled);
        Assert.False(blast.ActiveSelf);
        Assert.True(Vector3.Distance(BarrelAt, barrel.Position) < 1e-3f, $"barrel back at {HazardArena.F(barrel.Position)}");
        Assert.True(barrel.GetComponent<RigidBody>()!.IsKinematic);
        a.H.Step();
        Assert.True(barrel.Find("trim")!.ActiveSelf);
    }

    [Fact]
    public void OneContact_BlastsBothBarrelsSideBySide_AndShattersTheGlassBesideThem()
    {
        using var a = HazardArena.Start(
            new Placed(CatalogueIndex.Barrel, BarrelAt),
            new Placed(CatalogueIndex.Barrel, BarrelAt + new Vector3(1.2f, 0f, 0f)),
            new Placed(CatalogueIndex.GlassPane, BarrelAt + new Vector3(-1.9f, 0f, 0f), Breakable: true));
        var (first, second, glass) = (a.Get<exploderScript>(0), a.Get<exploderScript>(1), a.Get<smashObjects>(2));
        a.Play();
        Assert.True(second.GetComponent<RigidBody>()!.IsKinematic);
        int playsBefore = a.H.Plays.Count;

        WalkInto(a);
        // The second barrel, lit by the first one's blast, goes off after its fuse (at most 0.3 s).
        a.RunGame(0.35f);

        Assert.True(a.Lines("blast") >= 1, string.Join(" | ", a.H.Log.TakeLast(12)));
        Assert.False(second.GetComponent<RigidBody>()!.IsKinematic);
        Assert.All(new[] { first, second }, b => Assert.False(b.GetComponent<MeshRenderer>()!.Enabled));
        Assert.All(new[] { first, second }, b => Assert.True(b.BOX!.ActiveSelf));
        Assert.False(glass.GetComponent<MeshRenderer>()!.Enabled);
        Assert.False(glass.GetComponent<Collider>()!.Enabled);
        var plays = a.H.Plays.Skip(playsBefore).ToList();
        Assert.True(plays.Count(p => p.Clip == SoundBank.Bang.Name) >= 2, string.Join(", ", plays.Select(p => p.Clip)));
        Assert.Contains(plays, p => p.Clip == SoundBank.Shatter.Name && Math.Abs(p.Volume - HazardArena.SoundLevel) < 1e-3f);
        Assert.Contains(a.H.Log, l => l == "player In Blast radius out ");
    }
}
