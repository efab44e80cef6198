/*
 * Runs navigation agents over small walled scenes and checks where they walk, where they stop and
 * how they treat one another. A test builds a NavWorld, usually bakes a mesh, adds agents, gives
 * them destinations and then steps the world, asserting either on each frame or on the final
 * state. The wall scene and its closed-form shortest path come from NavMeshPathTests, so expected
 * lengths are worked out independently of the mesh. Walls, ramps and blocks have to stand before
 * the bake for a path to take them into account, which the last test uses by adding one afterwards
 * and baking again.
 */
using System.Numerics;
using Knockabout.Platform.Navigation;
using Knockabout.Platform.SceneGraph;

namespace Knockabout.Platform.Tests.Navigation;

public class NavAgentTests
{
    /// <summary>
    /// The footprint of the wall that WallWorld builds, grown by margin on all sides. The
    /// comparisons are strict, so an agent of no size sliding along a face or round a corner is not
    /// counted as inside.
    /// </summary>
    private static bool InWall(Vector3 p, float margin = 0f) => MathF.Abs(p.X) < 0.25f + margin && MathF.Abs(p.Z) < 5f + margin;

    [Fact]
    public void RemainingDistance_IsThePathLength_AndShrinksByTheWayWalked()
    {
        using var w = NavMeshPathTests.WallWorld();
        w.Bake(radius: 0f);
        var agent = w.Agent(new Vector3(-3, 0, 0), speed: 3f);

        agent.SetDestination(new Vector3(3, 0, 0));
        float expected = NavMeshPathTests.RoundTheWall(0f, 0f);
        // Read before any step, so the path must be ready as soon as SetDestination returns. From
        // (−3, 0) to (3, 0) it is 2 × √(2.75² + 5²) + 0.5, about 11.91 m.
        Assert.True(MathF.Abs(agent.RemainingDistance - expected) < 0.01f, $"remaining {agent.RemainingDistance}, closed form {expected}");

        float walked = 0f;
        var last = agent.Owner.Position;
        // Six seconds at 3 m/s is enough for 18 m, so the later frames also check that the sum
        // holds once the agent has arrived.
        for (int frame = 0; frame < 60 * 6; frame++)
        {
            w.Step();
            var p = agent.Owner.Position;
            walked += Vector3.Distance(last, p);
            last = p;
            Assert.False(InWall(p), $"frame {frame}: {p} is inside the wall");
            // What has been walked and what remains must add up to the first length on every
            // frame. A cut corner, a detour or a stale remaining distance would each upset the
            // sum.
            Assert.True(MathF.Abs(walked + agent.RemainingDistance - expected) < 0.02f,
                $"frame {frame}: walked {walked} + remaining {agent.RemainingDistance} is not {expected}");
        }
        Assert.True(Vector3.Distance(agent.Owner.Position, new Vector3(3, 0, 0)) < 0.01f, $"ends at {agent.Owner.Position}");
        Assert.Equal(0f, agent.RemainingDistance, 2);
        Assert.Equal(Vector3.Zero, agent.Velocity);
    }

    [Fact]
    public void Agent_StopsAtTheStoppingDistanceAlongThePath()
    {
        using var w = NavMeshPathTests.WallWorld();
        w.Bake(radius: 0f);
        var agent = w.Agent(new Vector3(-3, 0, 0), speed: 3f);
        agent.StoppingDistance = 2f;

        agent.SetDestination(new Vector3(3, 0, 0));
        w.Run(6f);

        // Measured along the path, not straight to the destination. The last leg is about 5.7 m
        // long, so the final 2 m lie wholly on it.
        Assert.Equal(2f, agent.RemainingDistance, 2);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        // Two metres back along the last leg, which runs from the wall's corner to the destination.
        var corner = new Vector3(0.25f, 0, agent.Owner.Position.Z > 0 ? 5f : -5f);
        // Steps back from the destination towards the corner, ending near (2.04, 0, ±1.75). Both
        // ways round are equally long, so the side is taken from where the agent stands rather
        // than assumed.
        var expected = new Vector3(3, 0, 0) + Vector3.Normalize(corner - new Vector3(3, 0, 0)) * 2f;
        Assert.True(Vector3.Distance(agent.Owner.Position, expected) < 0.02f, $"stopped at {agent.Owner.Position}, not {expected}");
    }

    [Fact]
    public void Agent_FollowsTheMeshHeight_UpTheRampOntoTheDeck()
    {
        using var w = new NavWorld(30f, w =>
        {
            // Deck and ramp share the edge at x = 4, where the ramp reaches 1.2 m after a 6 m run.
            // That slope of 0.2 is the factor used in the height checks below.
            w.Wall("deck", 4f, -3f, 8f, 3f, height: 1.2f);
            w.Ramp(footX: -2f, run: 6f, rise: 1.2f, width: 3f);
            w.Wall("wall", -5.25f, -4f, -4.75f, 4f);
        });
        w.Bake(radius: 0.3f);
        var agent = w.Agent(new Vector3(-9, 0, 0), speed: 4f);
        agent.SetDestination(new Vector3(6, 1.2f, 0));

        // The ground under the agent, from the layout itself.
        static float Ground(Vector3 p) =>
            p.X >= 4f && p.X <= 8f && MathF.Abs(p.Z) <= 3f ? 1.2f :
            p.X > -2f && p.X < 4f && MathF.Abs(p.Z) <= 1.5f ? (p.X + 2f) * 0.2f : 0f;
        // Beside the low end of the ramp its side is a step the agent may take: there the height blends over a cell.
        static bool BySide(Vector3 p) => p.X > -2.3f && p.X < 4f && MathF.Abs(MathF.Abs(p.Z) - 1.5f) < 0.3f;
        int onRamp = 0;
        for (int frame = 0; frame < 60 * 8; frame++)
        {
            w.Step();
            var p = agent.Owner.Position;
            // Proof that the height checks met the slope at all: at 4 m/s this stretch takes about
            // 50 frames, so more than 10 is an easy mark.
            if (p.X > 0f && p.X < 3.5f) onRamp++;
            // Tested before Ground, which jumps from floor to ramp height at the ramp's side. The
            // upper limit is the slope begun 0.3 m early: at x = 0 it allows 0.46 m where the ramp
            // itself is 0.4 m high.
            if (BySide(p)) Assert.InRange(p.Y, -0.001f, (p.X + 2.3f) * 0.2f);
            else Assert.True(MathF.Abs(p.Y - Ground(p)) < 0.03f, $"frame {frame}: height {p.Y} at {p}, ground {Ground(p)}");
        }
        Assert.True(onRamp > 10, "never walked up the ramp");
        Assert.True(Vector3.Distance(agent.Owner.Position, new Vector3(6, 1.2f, 0)) < 0.02f, $"ends at {agent.Owner.Position}");
    }

    [Fact]
    public void UnreachableDestination_TheAgentWalksToTheNearestReachablePointAndStops()
    {
        using var w = new NavWorld(20f, w =>
        {
            w.Wall("north", -2.25f, 1.75f, 2.25f, 2.25f);
            w.Wall("south", -2.25f, -2.25f, 2.25f, -1.75f);
            w.Wall("east", 1.75f, -1.75f, 2.25f, 1.75f);
            w.Wall("west", -2.25f, -1.75f, -1.75f, 1.75f);
        });
        w.Bake(radius: 0.3f);
        var agent = w.Agent(new Vector3(-7, 0, -3), speed: 4f);

        // The pen is closed, so no path leads in. The point is 1.75 m from the north outer face,
        // 2.25 m from east and west and 2.75 m from the south one, which makes the north side the
        // nearest place to stand.
        agent.SetDestination(new Vector3(0, 0, 0.5f));
        w.Run(6f);

        var p = agent.Owner.Position;
        Assert.True(MathF.Abs(p.X) < 0.05f && p.Z > 2.25f + 0.2f && p.Z < 2.25f + 0.6f, $"stands at {p}, not just outside the north wall");
        // The distance counts to the end of the path the agent could take, not to the point asked
        // for, so it runs down to zero outside the wall.
        Assert.Equal(0f, agent.RemainingDistance, 2);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DisabledAgent_HoldsStill_EvenWhenPushed(bool baked)
    {
        using var w = NavMeshPathTests.WallWorld();
        if (baked) w.Bake(radius: 0f);
        var still = w.Agent(new Vector3(-3, 0, 0));
        var other = w.Agent(new Vector3(-3.1f, 0, 0));
        // Given a destination while still enabled, so there is a plan to keep: the remaining
        // distance has to survive both the disabling and the pushing unchanged.
        still.SetDestination(new Vector3(3, 0, 0));
        float planned = still.RemainingDistance;
        still.Enabled = false;
        // The other agent starts 0.1 m behind, well within their two 0.3 m radii, and its way
        // leads straight through the one that is switched off.
        other.SetDestination(new Vector3(-2, 0, 0));

        w.Run(2f);

        Assert.Equal(new Vector3(-3, 0, 0), still.Owner.Position);
        Assert.Equal(Vector3.Zero, still.Velocity);
        Assert.Equal(planned, still.RemainingDistance, 3);
        Assert.True(other.Owner.Position.X > -2.1f, $"the other agent stopped at {other.Owner.Position}");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Agents_KeepApart_WhenTheyCrowdOneSpot(bool baked)
    {
        using var w = new NavWorld(20f);
        if (baked) w.Bake(radius: 0.3f);
        var agents = new List<NavAgent>();
        // Offsets of a centimetre or two crowd all eight into 7 cm while keeping any two from
        // sharing exactly the same position.
        for (int i = 0; i < 8; i++) agents.Add(w.Agent(new Vector3(-4f + 0.01f * i, 0, 0.01f * (i % 3)), speed: 3f));
        // Half of them run for one spot, half just stand where they were put: all on top of one another at first.
        for (int i = 0; i < 4; i++) agents[i].SetDestination(new Vector3(2, 0, 0));

        w.Run(5f);

        for (int i = 0; i < agents.Count; i++)
            for (int j = i + 1; j < agents.Count; j++)
            {
                float d = Vector3.Distance(agents[i].Owner.Position, agents[j].Owner.Position);
                // Two radii of 0.3 m make 0.6 m; a pair may be pressed up to 0.1 m closer than
                // that.
                Assert.True(d >= 0.5f, $"agents {i} and {j} are {d:0.00} m apart (radius 0.3 each)");
            }
        // Four bodies cannot share one point, so being within 1.5 m counts as having arrived.
        Assert.All(agents.Take(4), a => Assert.True(Vector3.Distance(a.Owner.Position, new Vector3(2, 0, 0)) < 1.5f, $"{a.Owner.Position} did not get there"));
    }

    [Fact]
    public void Chaser_FollowsATargetThatRunsRoundTheWall()
    {
        using var w = NavMeshPathTests.WallWorld();
        w.Bake(radius: 0.3f);
        var chaser = w.Agent(new Vector3(-6, 0, 0), speed: 4f);
        chaser.StoppingDistance = 0.5f;
        // The target walks from behind the chaser round the north end of the wall and down its far side.
        Vector3[] route = [new(-3, 0, 0), new(-2, 0, 6), new(2, 0, 6), new(3, 0, -3)];
        var target = route[0];
        int leg = 1;
        // The target's route is about 19.1 m, some 7.7 s at 2.5 m/s. The rest of the ten seconds
        // lets the faster chaser close up to its stopping distance.
        for (int frame = 0; frame < 60 * 10; frame++)
        {
            if (leg < route.Length)
            {
                target = MathUtil.MoveTowards(target, route[leg], 2.5f / 60f);
                // The exact comparison relies on MoveTowards landing on its goal rather than
                // passing it. After the last point the target stands still.
                if (target == route[leg]) leg++;
            }
            // Set anew on every frame, so the chaser has to keep making headway while its path is
            // constantly replaced.
            chaser.SetDestination(target);
            w.Step();
            Assert.False(InWall(chaser.Owner.Position), $"frame {frame}: {chaser.Owner.Position} is inside the wall");
        }
        Assert.True(Vector3.Distance(chaser.Owner.Position, target) < 0.6f, $"chaser at {chaser.Owner.Position}, target at {target}");
    }

    [Fact]
    public void Agent_OnANewMesh_WalksRoundWhatNowStandsInItsWay()
    {
        using var w = new NavWorld(20f);
        var settings = new NavMeshSettings { AgentRadius = 0.3f };
        w.Nav.Bake(settings);
        var agent = w.Agent(new Vector3(-6, 0, 0), speed: 3f);
        agent.SetDestination(new Vector3(6, 0, 0));
        w.Run(0.5f);
        // With nothing in the way the path is a straight 12 m, so the distance from the start
        // equals the distance walked.
        Assert.Equal(12f, agent.RemainingDistance + Vector3.Distance(new Vector3(-6, 0, 0), agent.Owner.Position), 2);

        w.Wall("wall", -0.25f, -5f, 0.25f, 5f);
        var before = w.Nav.Mesh;
        Assert.True(w.Nav.Rebake());
        for (int frame = 1; frame <= NavMeshService.BackgroundSwapFrames + 1; frame++)
        {
            w.Step();
            // The old mesh stays in use until the step numbered BackgroundSwapFrames, which brings
            // in the new one. The loop runs one step further to see that it stays.
            Assert.True(frame < NavMeshService.BackgroundSwapFrames ? w.Nav.Mesh == before : w.Nav.Mesh != before, $"frame {frame}");
        }
        for (int frame = 0; frame < 60 * 8; frame++)
        {
            w.Step();
            // No new destination is given, so the agent has to replan by itself once the mesh
            // changes. The margin widens the wall to ±0.45 m by ±5.2 m.
            Assert.False(InWall(agent.Owner.Position, 0.2f), $"frame {frame}: {agent.Owner.Position} walks through the new wall");
        }
        Assert.True(Vector3.Distance(agent.Owner.Position, new Vector3(6, 0, 0)) < 0.02f, $"ends at {agent.Owner.Position}");
    }
}
