/*
 * Drops the player, the car and a crate from the same height in one arena and times each through
 * its first 5 m. The times are compared with the free fall formula, and the player's with the
 * crate's. The props are placed before play starts and the player is teleported up afterwards.
 */
using System.Numerics;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Content;

namespace Knockabout.Game.Tests.World;

/// <summary>One gravity for everything that falls in the arena.</summary>
public class GravityTests
{
    [Fact]
    public void ThePlayer_TheCar_AndAProp_FallAtTheSameRate()
    {
        using var a = new WorldArena();
        const float drop = 6f;
        var crate = a.Place(CatalogueIndex.Crate, new Vector3(5, drop, 0));
        var car = a.Place(CatalogueIndex.Car, new Vector3(-6, drop, 0));
        a.Play();
        a.Teleport(new Vector3(0, drop, 0));
        var fallen = new Dictionary<string, float>();
        var who = new (string Name, SceneObject Obj)[] { ("player", a.Player), ("car", car), ("crate", crate) };
        // A little more than a free fall of 6 m takes (1.11 s), counted from before the teleport's two frames.
        for (int i = 0; i < 120; i++)
        {
            a.H.Step();
            // Only the first step below 1 m is kept; i + 1 because the step has already run.
            foreach (var (name, obj) in who)
                if (!fallen.ContainsKey(name) && obj.Position.Y < 1f) fallen[name] = (i + 1) * a.H.Host.FrameTime;
        }
        // From t = √(2h/g) with h = 5 m: about 1.01 s.
        float closed = MathF.Sqrt(2f * (drop - 1f) / 9.81f);
        foreach (var (name, _) in who)
        {
            Assert.True(fallen.ContainsKey(name), $"the {name} did not come down");
            Assert.True(MathF.Abs(fallen[name] - closed) < 0.1f, $"the {name} fell 5 m in {fallen[name]:F3} s; a free fall takes {closed:F3} s");
        }
        // Tighter than the 0.1 s above, which alone would let these two differ by almost 0.2 s.
        Assert.True(MathF.Abs(fallen["player"] - fallen["crate"]) < 0.05f, $"player {fallen["player"]:F3} s, crate {fallen["crate"]:F3} s");
    }
}
