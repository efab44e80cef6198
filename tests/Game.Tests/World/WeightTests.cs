using System.Numerics;
using Knockabout.Platform.Character;
using Knockabout.Platform.Physics;
using Knockabout.Game.Content;

namespace Knockabout.Game.Tests.World;

/// <summary>The player and the car against loose props on the real arena: what is light is pushed, what is heavy holds
/// them back, and a hit shares momentum by mass.</summary>
public class WeightTests
{
    public enum Obstacle { Crate, FoamBlock, Pillar, CrateTower }

    /// <summary>The player runs (full stick) for 3 s at a prop whose near face is 2.2 m ahead (at z = −5.5).</summary>
    [Theory]
    [InlineData(Obstacle.Crate, 2f, 99f, true)]        // 20 kg: shoved along
    [InlineData(Obstacle.FoamBlock, 1f, 99f, true)]    // the big foam block, 40 kg: a slower shove
    [InlineData(Obstacle.Pillar, 0f, 0.5f, false)]     // 200 kg: the run's momentum nudges it, then the player leans on it
    [InlineData(Obstacle.CrateTower, 0f, 0.25f, false)] // 32 crates, 4 across, 2 deep, 4 high: no way through
    public void ThePlayerRunningIntoIt_PushesWhatIsLight_AndLeansOnWhatIsHeavy(Obstacle what, float minMoved, float maxMoved, bool getsPast)
    {
        using var a = new WorldArena();
        var props = what switch
        {
            Obstacle.Crate => [a.Place(CatalogueIndex.Crate, new Vector3(0, 0, -5))],
            Obstacle.FoamBlock => [a.Place(CatalogueIndex.BigBlock, new Vector3(0, 0, -4.5f))],
            Obstacle.Pillar => [a.Place(CatalogueIndex.Pillar, new Vector3(0, 0, -5.1f))],
            _ => a.Crates(new Vector3(-1.5f, 0, -5), 4, 2, 4),
        };
        var start = props.Select(p => p.Position).ToList();
        a.Play();
        a.H.Run(0.5f);
        a.Teleport(new Vector3(0, 0, -7.7f));

        a.Hold(new Vector2(0, 1), 3f);
        float moved = props.Select((p, i) => Vector3.Distance(p.Position, start[i])).Max();
        float reached = a.Player.Position.Z;
        Assert.InRange(moved, minMoved, maxMoved);
        if (getsPast) Assert.True(reached > -2f, $"{what}: the player got to z {reached:F2}");
        else
        {
            Assert.True(reached < -5.5f - 0.3f + maxMoved + 0.05f, $"{what}: the player got to z {reached:F2}, moving it {moved:F2} m");
            Assert.True(a.PlayerBody.Velocity.Length() < 0.3f, $"{what}: still going {a.PlayerBody.Velocity.Length():F2} m/s");
        }
    }

    /// <summary>The car driven at full throttle into loose props from 5 m before them (it meets them at about
    /// 7.7 m/s): its slowest speed just after the hit is what sharing momentum with what it hits gives.</summary>
    [Theory]
    [InlineData(CatalogueIndex.Crate, 2, 1)]   // a row of two crates across its path
    [InlineData(CatalogueIndex.Crate, 2, 2)]   // two rows
    [InlineData(CatalogueIndex.BigBlock, 1, 1)]
    [InlineData(CatalogueIndex.Pillar, 1, 1)]
    [InlineData(CatalogueIndex.LowWall, 1, 1)]
    public void TheCarHittingProps_LosesSpeedAsMomentumSays(int entry, int wide, int deep)
    {
        using var a = new WorldArena();
        var car = a.Place(CatalogueIndex.Car, new Vector3(10, 0, -17f));
        var props = entry == CatalogueIndex.Crate ? a.Crates(new Vector3(10.5f - wide / 2f, 0, -10), wide, deep, 1)
            : [a.Place(entry, new Vector3(10, 0, -9.5f))];
        float mass = props.Sum(p => p.GetComponent<RigidBody>()!.Mass);
        a.Play();
        a.H.Run(1.2f);
        a.GetIn(car);
        var motor = car.GetComponent<CharacterMotor>()!;
        a.H.Engine.Input.Move = new Vector2(0, 1);
        // Its nose is 1.9 m ahead of its middle: just short of the props (their near faces at z = −10.5).
        for (int i = 0; i < 300 && car.Position.Z < -12.55f; i++) a.H.Step();
        // Still speeding up until the hit: its speed then is the top one before the slowest.
        float before = motor.ForwardSpeed, slowest = before;
        for (int i = 0; i < 50; i++)
        {
            a.H.Step();
            float speed = motor.ForwardSpeed;
            if (speed < slowest) slowest = speed;
            else if (slowest >= before) before = slowest = speed;
        }
        float body = car.GetComponent<RigidBody>()!.Mass;
        float expected = before * body / (body + mass);
        Assert.InRange(before, 7f, 8.5f);
        Assert.True(MathF.Abs(slowest - expected) < 0.4f, $"{mass} kg: from {before:F2} m/s down to {slowest:F2}, momentum says {expected:F2}");
    }
}
