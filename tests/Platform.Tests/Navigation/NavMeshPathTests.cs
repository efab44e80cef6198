using System.Numerics;
using Knockabout.Platform.Navigation;
using Knockabout.Platform.Physics;
using Knockabout.Platform.SceneGraph;

namespace Knockabout.Platform.Tests.Navigation;

public class NavMeshPathTests
{
    /// <summary>A wall 0.5 m thick and 10 m long across the x axis (x −0.25..0.25, z −5..5), on a 20 m floor.</summary>
    internal static NavWorld WallWorld(Action<NavWorld>? more = null) => new(20f, w =>
    {
        w.Wall("wall", -0.25f, -5f, 0.25f, 5f);
        more?.Invoke(w);
    });

    /// <summary>Shortest way from (−3, sz) to (3, ez) round either end of the wall, for an agent of no size.</summary>
    internal static float RoundTheWall(float sz, float ez)
    {
        static float Via(float end, float sz, float ez) =>
            MathF.Sqrt(2.75f * 2.75f + (end - sz) * (end - sz)) + 0.5f + MathF.Sqrt(2.75f * 2.75f + (end - ez) * (end - ez));
        return MathF.Min(Via(5f, sz, ez), Via(-5f, sz, ez));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(2f, 2f)]
    [InlineData(-1f, 3f)]
    [InlineData(4f, -4f)]
    public void Path_GoesRoundTheWall_AsShortAsTheClosedForm(float sz, float ez)
    {
        using var w = WallWorld();
        var mesh = w.Bake(radius: 0f);
        var corners = new List<Vector3>();

        var status = mesh.CalculatePath(new Vector3(-3, 0, sz), new Vector3(3, 0, ez), corners);

        Assert.Equal(NavPathStatus.Complete, status);
        float expected = RoundTheWall(sz, ez), length = NavMesh.PathLength(corners);
        Assert.True(MathF.Abs(length - expected) < 0.01f, $"length {length}, closed form {expected}, corners {string.Join(" ", corners)}");
        // It turns at the wall's two corners and nowhere else.
        Assert.Equal(4, corners.Count);
        Assert.All(corners.Skip(1).Take(2), c => Assert.True(MathF.Abs(MathF.Abs(c.X) - 0.25f) < 0.01f && MathF.Abs(MathF.Abs(c.Z) - 5f) < 0.01f, $"corner {c}"));
    }

    [Fact]
    public void Path_KeepsTheAgentRadiusFromTheWall()
    {
        using var w = WallWorld();
        const float radius = 0.5f, cell = 0.25f;
        var mesh = w.Bake(radius, cell);
        var corners = new List<Vector3>();

        mesh.CalculatePath(new Vector3(-3, 0, 1), new Vector3(3, 0, -1), corners);

        foreach (var p in Samples(corners))
        {
            float dx = MathF.Max(MathF.Abs(p.X) - 0.25f, 0f), dz = MathF.Max(MathF.Abs(p.Z) - 5f, 0f);
            // Cells are kept by their centres: a path along their edges may come half a cell's diagonal closer.
            Assert.True(MathF.Sqrt(dx * dx + dz * dz) >= radius - cell * 0.7072f, $"{p} is {MathF.Sqrt(dx * dx + dz * dz):0.000} m from the wall");
        }
        float length = NavMesh.PathLength(corners), bare = RoundTheWall(1f, -1f);
        Assert.True(length > bare && length < bare + 4f * radius, $"length {length}, {bare} for an agent of no size");
    }

    [Fact]
    public void Path_GoesRoundAWall_ThenUpTheRampOntoTheDeck()
    {
        // A deck 1.2 m high (x 4..8, z −3..3), reached only by a ramp from x = −2 (3 m wide), with a wall in front of it.
        using var w = new NavWorld(30f, w =>
        {
            w.Wall("deck", 4f, -3f, 8f, 3f, height: 1.2f);
            w.Ramp(footX: -2f, run: 6f, rise: 1.2f, width: 3f);
            w.Wall("wall", -5.25f, -4f, -4.75f, 4f);
        });
        var mesh = w.Bake(radius: 0.3f);
        var corners = new List<Vector3>();

        var status = mesh.CalculatePath(new Vector3(-9, 0, 0), new Vector3(6, 1.2f, 0), corners);

        Assert.Equal(NavPathStatus.Complete, status);
        Assert.Equal(1.2f, corners[^1].Y, 2);
        Assert.Contains(corners, c => MathF.Abs(c.Z) >= 4f);
        foreach (var p in Samples(corners))
        {
            Assert.False(p.X > -5.25f && p.X < -4.75f && MathF.Abs(p.Z) < 4f, $"{p} runs through the wall");
            // Past x = 0.5 the ramp stands higher than a step above the floor: the only way is along it.
            if (p.X > 0.5f && p.X < 3.9f)
            {
                Assert.True(MathF.Abs(p.Z) < 1.5f, $"{p} is off the ramp");
                Assert.True(mesh.TryGetHeight(p, out float h) && MathF.Abs(h - (p.X + 2f) * 0.2f) < 0.03f, $"mesh height {h} at {p} is not the ramp's");
            }
        }
    }

    [Theory]
    [InlineData(14f, 0f, 2f, 10f, 0f, 2f)]      // beyond the floor's edge
    [InlineData(3.5f, 0f, 0.3f, 4f, 0f, 0.3f)]  // inside a solid block (x 2..4, z −1..1): out by its nearest face
    [InlineData(-3f, 2.5f, 3f, -3f, 0f, 3f)]    // in the air above the floor
    public void DestinationOffTheMesh_GoesToTheNearestPointOnIt(float x, float y, float z, float ex, float ey, float ez)
    {
        using var w = new NavWorld(20f, w => w.Wall("block", 2f, -1f, 4f, 1f));
        var mesh = w.Bake(radius: 0f);
        var corners = new List<Vector3>();

        var status = mesh.CalculatePath(new Vector3(-5, 0, 0), new Vector3(x, y, z), corners);

        Assert.Equal(NavPathStatus.Complete, status);
        Assert.True(Vector3.Distance(corners[^1], new Vector3(ex, ey, ez)) < 0.01f, $"ends at {corners[^1]}");
    }

    [Fact]
    public void UnreachableDestination_EndsAtTheNearestPointThatCanBeReached()
    {
        // A closed pen (outer faces at ±2.25 m); the destination is inside, nearer its north side.
        using var w = new NavWorld(20f, w =>
        {
            w.Wall("north", -2.25f, 1.75f, 2.25f, 2.25f);
            w.Wall("south", -2.25f, -2.25f, 2.25f, -1.75f);
            w.Wall("east", 1.75f, -1.75f, 2.25f, 1.75f);
            w.Wall("west", -2.25f, -1.75f, -1.75f, 1.75f);
        });
        var mesh = w.Bake(radius: 0f);
        var corners = new List<Vector3>();

        var status = mesh.CalculatePath(new Vector3(-7, 0, -3), new Vector3(0, 0, 0.5f), corners);

        Assert.Equal(NavPathStatus.Partial, status);
        Assert.True(Vector3.Distance(corners[^1], new Vector3(0, 0, 2.25f)) < 0.01f, $"ends at {corners[^1]}");
    }

    public static TheoryData<string, bool> Blockers => new()
    {
        { "static", true },
        { "kinematic", true },
        { "dynamic", false },
        // A body that moves, taken in where it is as an obstacle: low enough to step onto, yet walked round.
        { "cut", true },
        { "trigger", false },
        { "ignored", false },
        { "overhead", false },
    };

    /// <summary>What stands still is walked round, and so is what moves where it is asked to be cut; what else moves, what
    /// cannot be touched, what is left out and what hangs higher than the agent is tall are walked through or under.</summary>
    [Theory]
    [MemberData(nameof(Blockers))]
    public void Obstacles_AreTheSolidsThatStandStill(string kind, bool blocks)
    {
        using var w = new NavWorld(20f, w =>
        {
            var o = kind switch
            {
                "kinematic" => w.Wall("block", -1f, -3f, 1f, 3f, standing: Standing.Kinematic),
                "dynamic" => w.Wall("block", -1f, -3f, 1f, 3f, standing: Standing.Dynamic),
                "cut" => w.Wall("cut", -1f, -3f, 1f, 3f, height: 0.3f, standing: Standing.Dynamic),
                "overhead" => w.Box("block", new Vector3(0, 2.6f, 0), new Vector3(2, 0.2f, 6)),
                _ => w.Wall("block", -1f, -3f, 1f, 3f),
            };
            if (kind == "trigger") o.GetComponent<BoxCollider>()!.IsTrigger = true;
            if (kind == "ignored") o.Name = "ignored";
        });
        var settings = new NavMeshSettings
        {
            AgentRadius = 0f,
            Classify = c => c.Owner.Name == "ignored" ? NavArea.Ignore : NavArea.Walkable,
            CutMoving = c => c.Owner.Name == "cut",
        };
        var mesh = w.Nav.Bake(settings);
        var corners = new List<Vector3>();

        mesh.CalculatePath(new Vector3(-4, 0, 0), new Vector3(4, 0, 0), corners);

        float length = NavMesh.PathLength(corners);
        if (blocks) Assert.True(length > 9f, $"{kind}: {length} m, straight through");
        else Assert.True(MathF.Abs(length - 8f) < 0.01f, $"{kind}: {length} m, not straight");
    }

    /// <summary>A layout that comes back (play begun again on the same layout) takes back the mesh baked for it, with no new bake.</summary>
    [Fact]
    public void Rebake_OnGeometryBakedBefore_TakesThatMeshBack()
    {
        SceneObject block = null!;
        using var w = new NavWorld(20f, w => block = w.Wall("block", -1f, -3f, 1f, 3f, standing: Standing.Kinematic));
        var first = w.Bake();
        block.Position += new Vector3(4f, 0f, 0f);
        Assert.True(w.Nav.Rebake(background: false));
        var moved = w.Nav.Mesh;
        Assert.NotSame(first, moved);
        block.Position -= new Vector3(4f, 0f, 0f);
        Assert.True(w.Nav.Rebake());
        Assert.False(w.Nav.IsBaking);
        Assert.Same(first, w.Nav.Mesh);
    }

    /// <summary>Points every 5 cm along a path.</summary>
    internal static IEnumerable<Vector3> Samples(IReadOnlyList<Vector3> path)
    {
        for (int i = 1; i < path.Count; i++)
        {
            int n = Math.Max(1, (int)(Vector3.Distance(path[i - 1], path[i]) / 0.05f));
            for (int k = 0; k <= n; k++) yield return Vector3.Lerp(path[i - 1], path[i], k / (float)n);
        }
    }
}
