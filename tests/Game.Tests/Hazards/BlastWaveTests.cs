using System.Numerics;
using Xunit.Abstractions;
using Knockabout.Platform.Navigation;
using Knockabout.Platform.Physics;
using Knockabout.Platform.Rendering;
using Knockabout.Game.Characters;
using Knockabout.Game.Content;
using Knockabout.Game.Editor;
using Knockabout.Game.Hazards;

namespace Knockabout.Game.Tests.Hazards;

/// <summary>What a barrel's blast does to what stands round it, on the real arena: props thrown, a tower brought down, a
/// chain of barrels going off one after another, limp bodies thrown and still in one piece.</summary>
public class BlastWaveTests(ITestOutputHelper output)
{
    private static readonly Vector3 TowerAt = new(6f, 0f, 0f);

    [Fact]
    public void ABarrelAtTheFootOfATowerOfCrates_BringsItDown()
    {
        // Five layers of 2 x 2 crates (1 m each, physics on), the barrel 0.2 m from the tower's -x face, between its columns.
        var layout = new List<Placed>();
        for (int level = 0; level < 5; level++)
            for (int i = 0; i < 4; i++)
                layout.Add(new Placed(CatalogueIndex.Crate, TowerAt + new Vector3(i % 2, level * 1.001f, i / 2), Physics: true));
        var barrelAt = TowerAt + new Vector3(-0.5f - 0.2f - 0.31f, 0f, 0.5f);
        layout.Add(new Placed(CatalogueIndex.Barrel, barrelAt));
        using var a = HazardArena.Start(layout.ToArray());
        var crates = a.Objects.Take(20).ToList();
        a.Play();
        a.RunGame(2f);
        var standing = crates.Select(c => c.Position).ToList();
        float settled = crates.Zip(standing, (c, s) => Vector3.Distance(c.Position, layout[crates.IndexOf(c)].At)).Max();
        Assert.True(settled < 0.1f, $"the tower did not stand still before the blast: a crate moved {settled:F2} m");

        a.Get<exploderScript>(20).Blast();
        a.RunGame(3f);

        var moved = crates.Select((c, i) => Vector3.Distance(c.Position, standing[i])).OrderDescending().ToList();
        float top = crates.Max(c => c.Position.Y);
        string figures = $"crates moved {string.Join(", ", moved.Select(m => m.ToString("F2")))} m; highest crate now at {top:F2} m";
        output.WriteLine(figures);
        Assert.True(moved[0] > 3f, figures);
        Assert.True(moved.Count(m => m > 1f) >= 10, figures);
        // The top layer stood at 4 m; nothing is left standing that high.
        Assert.True(top < 3f, figures);
    }

    [Fact]
    public void AChainOfBarrelsTwoMetresApart_GoesOffOneAfterAnother_AFractionOfASecondApart()
    {
        const int count = 8;
        var layout = Enumerable.Range(0, count).Select(i => new Placed(CatalogueIndex.Barrel, new Vector3(-7f + 2f * i, 0f, 4f))).ToArray();
        using var a = HazardArena.Start(layout);
        var barrels = Enumerable.Range(0, count).Select(a.Get<exploderScript>).ToList();
        a.Play();
        a.RunGame(1f);

        double start = a.H.Engine.Time.Time;
        barrels[0].Blast();
        var wentOff = new double?[count];
        a.StepUntil(() =>
        {
            for (int i = 0; i < count; i++)
                if (wentOff[i] is null && barrels[i].BOX!.ActiveSelf) wentOff[i] = a.H.Engine.Time.Time - start;
            return wentOff.All(t => t is not null);
        }, 400);

        string figures = "went off at " + string.Join(", ", wentOff.Select(t => t is { } s ? s.ToString("F3") : "-")) + " s";
        output.WriteLine(figures);
        Assert.True(wentOff.All(t => t is not null), $"not every barrel went off: {figures}");
        // The first link is one fuse, 0.1 to 0.3 s (seen to the frame). Further on a barrel thrown ahead by the blast
        // that lit it may light two at once, so the chain as a whole is what must take its time.
        Assert.InRange(wentOff[1]!.Value, 0.1 - 0.02, 0.3 + 0.02);
        var times = wentOff.Select(t => t!.Value).Order().ToList();
        Assert.True(times[^1] >= 0.1 * (count - 1) - 0.02 && times[^1] <= 0.3 * (count - 1) + 0.05, figures);
        // Heard as a string of bangs, not one: most barrels go off at moments of their own.
        int moments = 1 + times.Zip(times.Skip(1), (x, y) => y - x).Count(gap => gap >= 0.05);
        Assert.True(moments >= count - 2, $"{moments} separate bangs; {figures}");
        // Each barrel bangs once.
        Assert.Equal(count, a.H.Plays.Count(p => p.Clip == SoundBank.Bang.Name));
    }

    [Fact]
    public void AnAttackerNearABarrel_IsThrownMetres_AndItsBodyHoldsTogether()
    {
        var barrelAt = new Vector3(3f, 0f, 2f);
        using var a = HazardArena.Start(new Placed(CatalogueIndex.Barrel, barrelAt));
        var barrel = a.Get<exploderScript>(0);
        var attacker = a.H.Scene.Instantiate(ObjectPlacement.Instance!.objectsToPlace[CatalogueIndex.Attacker], barrelAt + new Vector3(1.4f, 0f, 0f), Quaternion.Identity);
        var rig = attacker.GetComponent<CharacterRig>()!;
        a.H.Step(5);
        a.Play();
        // Held where it stands: it would run off at the player.
        attacker.GetComponent<NavAgent>()!.Enabled = false;
        a.H.Step();
        var hip = rig.bones[CharacterRig.Pelvis];
        var from = hip.Position;

        barrel.Blast();
        float spread = 0f, fastest = 0f;
        double until = a.H.Engine.Time.Time + 1.5;
        while (a.H.Engine.Time.Time < until)
        {
            a.H.Step();
            spread = MathF.Max(spread, rig.bones.Max(b => Vector3.Distance(b.Position, hip.Position)));
            fastest = MathF.Max(fastest, rig.bones.Max(b => b.GetComponent<RigidBody>()!.Velocity.Length()));
        }

        var moved = hip.Position - from;
        float away = new Vector2(moved.X, moved.Z).Length();
        string figures = $"hip thrown {away:F2} m ({HazardArena.F(moved)}); parts up to {spread:F2} m from the hip; fastest part {fastest:F1} m/s";
        output.WriteLine(figures);
        Assert.True(a.Get<exploderScript>(0).BOX!.ActiveSelf);
        Assert.True(moved.X > 1.5f, figures);
        // A figure whose hip is never more than a limb's length from any part has not come apart.
        Assert.True(spread < 1.2f, figures);
        Assert.True(fastest < 25f, figures);
    }

    [Fact]
    public void ABarrelWhoseFuseBurnsWhenPlayEnds_DoesNotGoOffInBuildMode()
    {
        using var a = HazardArena.Start(new Placed(CatalogueIndex.Barrel, new Vector3(3f, 0f, 2f)));
        var barrel = a.Get<exploderScript>(0);
        a.Play();
        a.RunGame(5.5f);

        barrel.Light();
        a.H.Step();
        a.BackToBuild();
        a.RunGame(1f);

        Assert.False(barrel.BOX!.ActiveSelf);
        Assert.True(barrel.GetComponent<MeshRenderer>()!.Enabled);
        Assert.DoesNotContain(a.H.Plays, p => p.Clip == SoundBank.Bang.Name);
    }
}
