using System.Numerics;
using Xunit.Abstractions;
using Knockabout.Platform.Physics;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Player;

namespace Knockabout.Game.Tests.Player;

/// <summary>The limp copy on flat ground: it collapses like a body, holds together, and comes to rest.</summary>
public class LimpCopyStabilityTests(ITestOutputHelper output)
{
    /// <summary>A wide floor (top at y = 0), the `ragdoll` that pushes copies, and the arena's solver settings.</summary>
    private static GameHarness Floor() => GameHarness.Tiny(s =>
    {
        var floor = s.CreateObject("Floor");
        floor.Tag = "Ground";
        floor.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
        s.CreateObject("ragdoll").AddComponent<ragdoll>();
        s.Physics.SolverIterations = LimpBody.SolverIterations;
    });

    /// <summary>A copy standing on the floor as a capture makes it, its hip named as the pushes' target.</summary>
    private static SceneObject Stand(GameHarness h, float yawDegrees)
    {
        var template = new ObjectTemplate("deadPlayer");
        PlayerFigure.BuildLimpCopy(template.Prototype, 0.01f);
        var copy = h.Scene.Instantiate(template, Vector3.Zero, MathUtil.FromEuler(0f, yawDegrees, 0f));
        ragdoll.Instance.Mixamo = copy.GetChild(0).GetChild(0);
        return copy;
    }

    private sealed record Figures(float MaxGap, float Lowest, float WorstBend, float RestedAt, float RestLowest, float RestTwistExcess, Vector3 Hip,
        float ShortestLeg = 0f)
    {
        public override string ToString() => FormattableString.Invariant(
            $"widest joint gap {MaxGap:F3} m, lowest point {Lowest:F3} m, worst bend past a limit {WorstBend:F1}°, at rest from {RestedAt:F2} s, lowest at rest {RestLowest:F3} m, twist past its limit at rest {RestTwistExcess:F1}°, hip at {Hip}, shortest leg {ShortestLeg:F2} m");
    }

    /// <summary>
    /// Runs <paramref name="seconds"/> of game time, checking after every frame that the copy holds together
    /// (every pose finite, joints closed up to the slack that is allowed them, cones and hinge ranges kept up to
    /// their slack), and reports the worst it did.
    /// </summary>
    private static Figures Watch(GameHarness h, SceneObject copy, float seconds)
    {
        float maxGap = 0f, lowest = float.PositiveInfinity, worstBend = 0f, restedAt = float.NaN, shortestLeg = float.PositiveInfinity;
        int frames = (int)MathF.Round(seconds * 60f);
        for (int i = 0; i < frames; i++)
        {
            h.Step();
            Assert.True(LimpCopyProbe.AllFinite(copy), $"a part's pose or speed is not finite at frame {i}");
            maxGap = MathF.Max(maxGap, LimpCopyProbe.Joints(copy).Max(LimpCopyProbe.Gap));
            lowest = MathF.Min(lowest, LimpCopyProbe.LowestPoint(copy));
            worstBend = MathF.Max(worstBend, LimpCopyProbe.Joints(copy).Max(LimpCopyProbe.BendExcess));
            shortestLeg = MathF.Min(shortestLeg, LegReach(copy));
            bool still = LimpCopyProbe.AtRest(copy);
            if (still && float.IsNaN(restedAt)) restedAt = (i + 1) / 60f;
            if (!still) restedAt = float.NaN;
        }
        float twist = LimpCopyProbe.Joints(copy).Where(j => !j.hinge).Max(LimpCopyProbe.TwistExcess);
        return new Figures(maxGap, lowest, worstBend, restedAt, LimpCopyProbe.LowestPoint(copy), twist, copy.GetChild(0).GetChild(0).Position, shortestLeg);
    }

    /// <summary>The shorter leg's reach, from its hip joint to the middle of its shoe (0.87 m standing): a leg folded up on
    /// itself reads as no leg at all.</summary>
    private static float LegReach(SceneObject copy)
    {
        float shortest = float.PositiveInfinity;
        foreach (var side in new[] { "L", "R" })
        {
            var thigh = copy.Find("UpperLeg" + side)!;
            var hip = thigh.GetComponent<LimbJoint>()!;
            var sole = copy.Find("LowerLeg" + side)!.Find("Sole")!;
            shortest = MathF.Min(shortest, Vector3.Distance(thigh.TransformPoint(hip.anchor), sole.Position));
        }
        return shortest;
    }

    private static void AssertHeldTogether(Figures f)
    {
        Assert.True(f.MaxGap < LimbJoint.GapSlack + 0.01f, $"a joint opened {f.MaxGap:F3} m ({f})");
        Assert.True(f.WorstBend < LimbJoint.AngleSlack + 1f, $"a joint bent {f.WorstBend:F1}° past its limit ({f})");
        // Parts may dip a few centimetres into the floor for a moment where they hit it hard, never sink through.
        Assert.True(f.Lowest > -0.07f, $"a part sank {-f.Lowest:F3} m into the floor ({f})");
        // A knee folded flat hides the shin in the thigh: the body looks legless.
        Assert.True(f.ShortestLeg > 0.45f, $"a leg folded up to {f.ShortestLeg:F2} m from hip to shoe ({f})");
    }

    private static void AssertAtRestOnTheFloor(Figures f)
    {
        Assert.False(float.IsNaN(f.RestedAt), $"still moving at the end ({f})");
        Assert.True(f.RestLowest > -0.02f && f.RestLowest < 0.05f, $"at rest its lowest point is at {f.RestLowest:F3} m, not on the floor ({f})");
        // The solver measures a ball joint's twist its own way; split as a swing then a twist it reads up to ~15° more.
        Assert.True(f.RestTwistExcess < 20f, $"a joint rests twisted {f.RestTwistExcess:F1}° past its limit ({f})");
        Assert.True(f.Hip.Y < 0.45f, $"the hip stays up at {f.Hip.Y:F2} m (0.98 standing): the body has not fallen ({f})");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(130f)]
    [InlineData(250f)]
    public void DroppedFromStandingHeight_CollapsesAndComesToRestOnTheFloor_WithinFiveSeconds(float yaw)
    {
        using var h = Floor();
        h.Step();
        var copy = Stand(h, yaw);
        var f = Watch(h, copy, 5f);
        output.WriteLine($"yaw {yaw}: {f}");

        AssertHeldTogether(f);
        AssertAtRestOnTheFloor(f);
        // It falls where it stood, not across the arena.
        Assert.True(new Vector2(f.Hip.X, f.Hip.Z).Length() < 1.5f, $"the body slid to {f.Hip}");
    }

    [Theory]
    [InlineData("strongest push of the game", 1000f, 80f)]
    [InlineData("barrel blast", 1000f, -40f)]
    [InlineData("hammer", 500f, -40f)]
    [InlineData("fan", 0f, 40f)]
    public void ThrownByAHazard_HoldsTogether_AndComesToRestWithinFiveSeconds(string hazard, float up, float forward)
    {
        using var h = Floor();
        h.Step();
        var copy = Stand(h, 30f);
        ragdoll.Instance.ApplyUpWardForce(up);
        ragdoll.Instance.ApplyForwordForce(forward);
        var f = Watch(h, copy, 5f);
        output.WriteLine($"{hazard}: {f}");

        AssertHeldTogether(f);
        AssertAtRestOnTheFloor(f);
        // Thrown along its own forward axis (30° round from +z), the way the push pointed.
        var flat = new Vector2(f.Hip.X, f.Hip.Z);
        var along = Vector2.Dot(flat, new Vector2(MathF.Sin(30f * MathUtil.Deg2Rad), MathF.Cos(30f * MathUtil.Deg2Rad)));
        Assert.True(MathF.Sign(along) == MathF.Sign(forward) && MathF.Abs(along) > 1f, $"{hazard} threw the body to {f.Hip}");
    }
}
