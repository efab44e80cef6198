using System.Numerics;
using Knockabout.Platform.Hosting;
using Knockabout.Platform.Navigation;
using Knockabout.Platform.Physics;
using Knockabout.Platform.SceneGraph;

namespace Knockabout.Platform.Tests.Navigation;

public enum Standing { Static, Kinematic, Dynamic }

/// <summary>
/// A headless scene for navigation: a square floor with its top at y = 0 and whatever blocks, ramps and agents a test
/// adds, baked on demand. Frames are 1/60 s.
/// </summary>
internal sealed class NavWorld : IDisposable
{
    public NavWorld(float floorSize = 20f, Action<NavWorld>? build = null)
    {
        Host = new HeadlessHost();
        Host.Load("nav", s =>
        {
            Scene = s;
            Box("floor", new Vector3(0, -0.5f, 0), new Vector3(floorSize, 1, floorSize));
            build?.Invoke(this);
        });
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public Scene Scene { get; private set; } = null!;
    public NavMeshService Nav => Scene.Navigation;

    /// <summary>A solid block: <paramref name="size"/> full extents centred at <paramref name="center"/>, yawed by <paramref name="yaw"/> degrees.</summary>
    public SceneObject Box(string name, Vector3 center, Vector3 size, Standing standing = Standing.Static, float yaw = 0f)
    {
        var o = Scene.CreateObject(name);
        o.Position = center;
        if (yaw != 0f) o.EulerAngles = new Vector3(0, yaw, 0);
        o.AddComponent<BoxCollider>().Size = size;
        if (standing != Standing.Static) o.AddComponent<RigidBody>().IsKinematic = standing == Standing.Kinematic;
        return o;
    }

    /// <summary>A block standing on the floor with its foot's footprint from (x0, z0) to (x1, z1).</summary>
    public SceneObject Wall(string name, float x0, float z0, float x1, float z1, float height = 2f, Standing standing = Standing.Static) =>
        Box(name, new Vector3((x0 + x1) / 2, height / 2, (z0 + z1) / 2), new Vector3(x1 - x0, height, z1 - z0), standing);

    /// <summary>
    /// A ramp climbing along +x: its walking surface starts at floor level at <paramref name="footX"/> and rises by
    /// <paramref name="rise"/> over <paramref name="run"/>, <paramref name="width"/> wide about z = 0. A thick slab tilted into the floor.
    /// </summary>
    public SceneObject Ramp(float footX, float run, float rise, float width)
    {
        const float thickness = 0.6f;
        float slope = MathF.Atan2(rise, run), length = MathF.Sqrt(run * run + rise * rise);
        var up = new Vector3(-MathF.Sin(slope), MathF.Cos(slope), 0);
        var along = new Vector3(MathF.Cos(slope), MathF.Sin(slope), 0);
        var o = Scene.CreateObject("ramp");
        o.Position = new Vector3(footX, 0, 0) + along * (length / 2) - up * (thickness / 2);
        o.EulerAngles = new Vector3(0, 0, slope * MathUtil.Rad2Deg);
        o.AddComponent<BoxCollider>().Size = new Vector3(length, thickness, width);
        return o;
    }

    public NavAgent Agent(Vector3 at, float speed = 3f, float acceleration = 50f, float radius = 0.3f)
    {
        var o = Scene.CreateObject("agent");
        o.Position = at;
        var agent = o.AddComponent<NavAgent>();
        agent.Speed = speed;
        agent.Acceleration = acceleration;
        agent.Radius = radius;
        return agent;
    }

    public NavMesh Bake(float radius = 0f, float cell = 0.25f) =>
        Nav.Bake(new NavMeshSettings { CellSize = cell, AgentRadius = radius, AgentHeight = 1.8f, StepHeight = 0.4f, MaxSlope = 45f });

    public void Step(int frames = 1) => Host.Step(frames);

    public void Run(float seconds) => Host.Run(seconds);

    public void Dispose() => Host.Dispose();
}
