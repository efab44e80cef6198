using System.Numerics;
using Knockabout.Game.Tests.Hazards;
using Knockabout.Platform.Physics;
using Knockabout.Game.Content;

namespace Knockabout.Game.Tests.Layout;

/// <summary>Props with physics on, placed high, fall when play starts: they land on the floor, not in it, and lie still soon after.</summary>
public class SettlingArenaTests
{
    [Theory]
    [InlineData(CatalogueIndex.Ball)]
    [InlineData(CatalogueIndex.SmallBox)]
    [InlineData(CatalogueIndex.TrafficCone)]
    [InlineData(CatalogueIndex.Tyre)]
    public void DroppedFrom12m_LandsWithoutSinkingIn_AndIsAsleepWithinAFewSeconds(int entry)
    {
        using var a = HazardArena.Start(new Placed(entry, new Vector3(5f, 12f, 0f), Physics: true));
        var prop = a.Objects[0];
        var body = prop.GetComponentInChildren<RigidBody>()!;
        a.Play();
        float lowest = float.PositiveInfinity, landedAt = float.NaN, asleepAt = float.NaN;
        for (int frame = 1; frame <= 60 * 8; frame++)
        {
            a.H.Step();
            float t = frame / 60f;
            float low = prop.GetComponentsInChildren<Collider>().Where(c => c.Enabled && !c.IsTrigger).Min(Reach.Lowest);
            lowest = MathF.Min(lowest, low);
            if (float.IsNaN(landedAt) && low < 0.05f) landedAt = t;
            if (body.IsSleeping) { if (float.IsNaN(asleepAt)) asleepAt = t; }
            else asleepAt = float.NaN;
        }
        // A fall from 12 m lands at 15 m/s, 26 cm per step, and used to end a step 17 cm deep. The floor lets a resting
        // body 1 cm in, and a corner of a box tumbling over as it lands a few more.
        Assert.True(lowest > -0.06f, $"sank {-lowest:F3} m into the floor");
        Assert.False(float.IsNaN(asleepAt), "still moving 8 s after the drop");
        Assert.True(asleepAt - landedAt < 4f, $"landed at {landedAt:F2} s, asleep from {asleepAt:F2} s");
    }
}
