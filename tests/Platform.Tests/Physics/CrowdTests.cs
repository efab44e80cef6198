/*
 * Covers both sides of how overlapping bodies are treated: a large pile at one identical position
 * makes no contacts within itself, while an ordinary overlapping pair is still pushed apart.
 * ContactLog supplies the evidence for the pile, and positions supply it for the pair.
 */
using System.Numerics;

namespace Knockabout.Platform.Tests.Physics;

/// <summary>Many bodies placed at one spot: they do not become a contact with every other one, yet still meet the floor.</summary>
public class CrowdTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void BodiesAtOneSpot_TouchTheFloorButNotEachOther(bool kinematic)
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var logs = new List<ContactLog>();
        // At y = 0.5 a unit box sits exactly on the floor, so the bodies start in touch with it.
        // The shared "crate" prefix lets the check below find contacts within the pile by name.
        for (int i = 0; i < 300; i++)
            logs.Add(f.Box("crate" + i, new Vector3(0, 0.5f, 0), kinematic: kinematic).AddComponent<ContactLog>());
        f.Step(30);

        Assert.All(logs, log => Assert.DoesNotContain(log.Entries, e => e.Other.StartsWith("crate", StringComparison.Ordinal)));
        Assert.All(logs, log => Assert.Contains(log.Entries, e => e.Other == "floor"));
        foreach (var log in logs) Assert.True(log.Owner.Position.Y > 0.3f, $"{log.Owner.Name} sank to {log.Owner.Position.Y}");
    }

    [Fact]
    public void BoxesSideBySide_StillPush()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var a = f.Box("a", new Vector3(0, 0.5f, 0));
        var b = f.Box("b", new Vector3(0.9f, 0.5f, 0));
        f.Step(60);
        // Centres 0.9 m apart mean 0.1 m of overlap; full separation would be 1 m, and 0.97 leaves
        // room for solver slack.
        Assert.True(b.Position.X - a.Position.X > 0.97f, $"apart by {b.Position.X - a.Position.X} m");
    }
}
