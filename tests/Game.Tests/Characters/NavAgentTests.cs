/*
 * Tests the navigation agent on one bare object. Walker builds the scene and returns the harness
 * that moves time on, together with the agent. Each test sets a destination, runs some seconds and
 * compares the owner's position with the distance left.
 */
using System.Numerics;
using Knockabout.Platform.Navigation;

namespace Knockabout.Game.Tests.Characters;

public class NavAgentTests
{
    private static (GameHarness H, NavAgent Agent) Walker(Vector3 start)
    {
        // The setup callback fills this in, so it has to start as null.
        NavAgent? agent = null;
        var h = GameHarness.Tiny(s =>
        {
            var o = s.CreateObject("walker");
            o.Position = start;
            agent = o.AddComponent<NavAgent>();
            agent.Speed = 4f;
            agent.Acceleration = 20f;
        });
        h.Step();
        return (h, agent!);
    }

    [Fact]
    public void Agent_WalksStraightOnTheGround_AndStopsAtTheStoppingDistance()
    {
        var (h, agent) = Walker(new Vector3(0, 0.5f, 0));
        using var _ = h;
        agent.StoppingDistance = 2f;
        // The target is 2.5 m higher than the agent, yet the agent keeps its height and ends with
        // 2 m remaining: only the flat distance counts.
        agent.SetDestination(new Vector3(10, 3, 0));

        h.Run(1f);
        float x = agent.Owner.Position.X;
        Assert.InRange(x, 3f, 4f); // about a second at 4 m/s, less the run-up
        Assert.Equal(0.5f, agent.Owner.Position.Y, 4);
        Assert.True(Vector3.Dot(agent.Owner.Forward, Vector3.UnitX) > 0.99f, "faces its way");

        h.Run(3f);
        // 10 - 2 = 8 on X; RemainingDistance runs to the destination itself, so it ends at 2, not
        // 0.
        Assert.Equal(8f, agent.Owner.Position.X, 1);
        Assert.Equal(2f, agent.RemainingDistance, 1);
        Assert.Equal(Vector3.Zero, agent.Velocity);
    }

    [Fact]
    public void DisabledAgent_StandsStill_UntilEnabled()
    {
        var (h, agent) = Walker(Vector3.Zero);
        using var _ = h;
        agent.Enabled = false;
        agent.SetDestination(new Vector3(0, 0, 5));
        h.Run(1f);
        Assert.Equal(Vector3.Zero, agent.Owner.Position);
        // Being disabled stops the walking but not the measuring of the distance.
        Assert.Equal(5f, agent.RemainingDistance, 3);

        agent.Enabled = true;
        h.Run(3f);
        Assert.Equal(5f, agent.Owner.Position.Z, 1);
    }
}
