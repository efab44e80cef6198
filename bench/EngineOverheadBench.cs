using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Knockabout.Platform;
using JBody = Jitter2.Dynamics.RigidBody;
using RigidBody = Knockabout.Platform.RigidBody;

namespace Knockabout.Bench;

/// <summary>
/// The cost of our engine around the physics library: the same 1,000 boxes falling into a pile, stepped 300 times
/// (a) as scene objects with a body, a box collider, a mesh renderer and a contact listener, driven by the engine's
/// frame loop, and (b) as bodies of a bare library world with the same shapes and settings. The runs alternate in
/// one process; the figure is the median of the per-pair ratios.
/// </summary>
internal static class EngineOverheadBench
{
    private const int Boxes = 1000;
    private const int Steps = 300;
    private const int Pairs = 9;
    private const float FloorSize = 60f;

    /// <summary>Listens to contacts and does nothing: the engine must still deliver every enter and stay.</summary>
    private sealed class ContactListener : Component
    {
        public int Seen;
        protected internal override void OnCollisionEnter(Collision collision) => Seen++;
        protected internal override void OnCollisionStay(Collision collision) => Seen++;
    }

    public static void Run()
    {
        var layout = Layout();
        // Warm-up pair: let the JIT settle before anything is timed.
        RunEngine(layout, 120);
        RunBare(layout, 120);

        var ratios = new List<double>();
        var engine = new List<double>();
        var bare = new List<double>();
        for (int i = 0; i < Pairs; i++)
        {
            double a, b;
            // Alternate which side goes first so that drift in machine load does not favour one side.
            if (i % 2 == 0) { a = RunEngine(layout, Steps); b = RunBare(layout, Steps); }
            else { b = RunBare(layout, Steps); a = RunEngine(layout, Steps); }
            engine.Add(a);
            bare.Add(b);
            ratios.Add(a / b);
        }
        Bench.Report("engine-overhead-1000", Bench.Median(ratios), "ratio");
        Bench.Report("engine-1000-step", Bench.Median(engine), "ms");
        Bench.Report("jitter-1000-step", Bench.Median(bare), "ms");
    }

    /// <summary>Ten layers of a 10×10 grid, each box slightly turned, dropped from 1 to 14 m.</summary>
    private static (Vector3 Position, Quaternion Rotation)[] Layout()
    {
        var rng = new Random(1234);
        var poses = new (Vector3, Quaternion)[Boxes];
        for (int i = 0; i < Boxes; i++)
        {
            int x = i % 10, z = i / 10 % 10, y = i / 100;
            var p = new Vector3((x - 4.5f) * 1.15f, 1f + y * 1.4f, (z - 4.5f) * 1.15f);
            var axis = Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f));
            poses[i] = (p, Quaternion.CreateFromAxisAngle(axis, rng.NextSingle() * 0.6f));
        }
        return poses;
    }

    private static double RunEngine((Vector3 Position, Quaternion Rotation)[] layout, int steps)
    {
        using var host = new HeadlessHost();
        host.Load("bench", s =>
        {
            var floor = s.CreateObject("floor");
            floor.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(FloorSize, 1, FloorSize);
            foreach (var (p, r) in layout)
            {
                var o = s.CreateObject("box");
                o.SetPositionAndRotation(p, r);
                o.AddComponent<RigidBody>();
                o.AddComponent<BoxCollider>();
                o.AddComponent<MeshRenderer>();
                o.AddComponent<ContactListener>();
            }
        });
        // Building the library bodies is set-up, as it is for the bare world.
        _ = host.Scene.Physics.BodyCount;
        Bench.Quiesce();
        var sw = Stopwatch.StartNew();
        host.Step(steps);
        sw.Stop();
        if (host.Scene.Physics.BodyCount != Boxes) throw new InvalidOperationException("The pile lost bodies.");
        host.Scene.Physics.Dispose();
        return sw.Elapsed.TotalMilliseconds / steps;
    }

    private static double RunBare((Vector3 Position, Quaternion Rotation)[] layout, int steps)
    {
        using var world = new World();
        PhysicsWorld.Configure(world);
        var floor = world.CreateRigidBody();
        floor.MotionType = MotionType.Static;
        floor.AddShape(new BoxShape(FloorSize, 1, FloorSize), MassInertiaUpdateMode.Preserve);
        floor.Position = new Jitter2.LinearMath.JVector(0, -0.5f, 0);
        floor.Friction = PhysicsWorld.DefaultFriction;
        foreach (var (p, r) in layout)
        {
            JBody b = world.CreateRigidBody();
            b.Position = new Jitter2.LinearMath.JVector(p.X, p.Y, p.Z);
            b.Orientation = new Jitter2.LinearMath.JQuaternion(r.X, r.Y, r.Z, r.W);
            b.Damping = PhysicsWorld.DampingPerStep(0f, PhysicsWorld.DefaultAngularDrag);
            b.AddShape(new BoxShape(1f), MassInertiaUpdateMode.Preserve);
            b.SetMassInertia(1f);
            b.Friction = PhysicsWorld.DefaultFriction;
        }
        Bench.Quiesce();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < steps; i++) world.Step(GameTime.FixedStep, false);
        sw.Stop();
        return sw.Elapsed.TotalMilliseconds / steps;
    }
}
