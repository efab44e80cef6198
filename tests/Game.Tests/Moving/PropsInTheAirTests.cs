using System.Numerics;
using Knockabout.Game.Tests.Hazards;
using Xunit.Abstractions;
using Knockabout.Game.Content;
using Knockabout.Game.Flow;

namespace Knockabout.Game.Tests.Moving;

/// <summary>Fans and pads on the real arena, moving what a player puts in front of them: props blown along the air,
/// props thrown up by a pad, and the player who walks into a fan blown back out of it.</summary>
public class PropsInTheAirTests(ITestOutputHelper output)
{
    private static readonly Vector3 HazardAt = new(6f, 0f, -2f);

    public static TheoryData<int, int, float, float> Blown => new()
    {
        // fan, prop, least and most it is blown along the fan's axis in 4 s (m)
        { CatalogueIndex.FanBlue, CatalogueIndex.Crate, 1.5f, 12f },
        { CatalogueIndex.FanGreen, CatalogueIndex.Crate, 1.5f, 12f },
        { CatalogueIndex.FanRed, CatalogueIndex.Crate, 1.5f, 12f },
        { CatalogueIndex.FanBlue, CatalogueIndex.Ball, 4f, 60f },
        // Far too heavy for the air to shift.
        { CatalogueIndex.FanBlue, CatalogueIndex.Pillar, 0f, 0.3f },
    };

    [Theory]
    [MemberData(nameof(Blown))]
    public void AFan_BlowsAPropInItsAir_AlongItsOwnAxis(int fan, int prop, float least, float most)
    {
        // The fan faces +x; the prop stands in its air 1.5 m in front of it.
        var propAt = HazardAt + new Vector3(1.5f, 0f, 0f);
        using var a = HazardArena.Start(new Placed(fan, HazardAt, Yaw: 90f), new Placed(prop, propAt, Physics: true));
        var thing = a.Objects[1];
        a.Play();
        a.RunGame(0.5f);
        var from = thing.Position;

        a.RunGame(4f);
        var moved = thing.Position - from;
        string figures = $"fan {fan}, prop {prop}: moved {HazardArena.F(moved)}";
        output.WriteLine(figures);
        Assert.True(MathF.Abs(moved.Z) < 0.25f * MathF.Max(1f, moved.X), figures);
        Assert.True(moved.X >= least && moved.X <= most, figures);
    }

    [Theory]
    [InlineData(CatalogueIndex.JumpPad)]
    [InlineData(CatalogueIndex.TrapPad)]
    public void APad_ThrowsACrateThatFallsOnIt_HighIntoTheAir(int pad)
    {
        using var a = HazardArena.Start(new Placed(pad, HazardAt), new Placed(CatalogueIndex.Crate, HazardAt + new Vector3(0f, 1.2f, 0f), Physics: true));
        var crate = a.Objects[1];
        a.Play();
        float top = crate.Position.Y;
        double until = a.H.Engine.Time.Time + 3.0;
        while (a.H.Engine.Time.Time < until)
        {
            a.H.Step();
            top = MathF.Max(top, crate.Position.Y);
        }
        output.WriteLine($"pad {pad}: the crate rose to {top:F2} m");
        Assert.True(top > 3f, $"pad {pad}: the crate rose to {top:F2} m");
    }

    [Theory]
    [InlineData(CatalogueIndex.FanBlue)]
    [InlineData(CatalogueIndex.FanGreen)]
    [InlineData(CatalogueIndex.FanRed)]
    public void ThePlayerWalkingIntoAFan_IsBlownBackAwayFromIt(int fan)
    {
        // The fan stands 8 m ahead of the player, blowing back at it (-z); the player walks +z into the air.
        var fanAt = ArenaScene.PlayerStart + new Vector3(0f, 0f, 8f);
        using var a = HazardArena.Start(new Placed(fan, fanAt, Yaw: 180f));
        a.Play();
        a.H.Engine.Input.Move = new Vector2(0f, 1f);
        Assert.True(a.StepUntil(() => !a.Player.ActiveSelf, 300), $"the fan never caught the player; at {HazardArena.F(a.Player.Position)}");
        a.H.Engine.Input.Move = Vector2.Zero;
        var hip = MainUi.Instance.mixamoPalyer!;
        var from = hip.Position;

        a.RunGame(0.5f);
        float away = -(hip.Position.Z - from.Z);
        output.WriteLine($"fan {fan}: the limp copy went {away:F2} m away from the fan in 0.5 s");
        Assert.True(away > 1f, $"fan {fan}: the limp copy went {away:F2} m away from the fan (hip from {HazardArena.F(from)} to {HazardArena.F(hip.Position)})");
    }
}
