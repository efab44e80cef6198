using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;
using RigidBody = Knockabout.Platform.Physics.RigidBody;
using Knockabout.Platform.Hosting;
using Knockabout.Platform.Physics;
using Knockabout.Platform.Rendering;
using Knockabout.Platform.SceneGraph;
using Knockabout.Platform.Time;

namespace Knockabout.Bench;

/// <summary>
/// The cost of our engine around the physics library: the same boxes stepped 300 times (a) as scene objects with a
/// body, a box collider, a mesh renderer and a contact listener, driven by the engine's frame loop, and (b) as bodies
/// of a bare library world with the same shapes and settings. The runs alternate in one process; each figure is the
/// median of the per-pair ratios. For 250, 1,000 and 4,000 boxes:
/// heap: the boxes falling into a pile, ten layers of a turned grid, from the drop on;
/// resting: the same pile once it has come to rest: each side steps until every box is asleep (at most 20 s), then
/// is timed. A sleeping body costs the library next to nothing, so this is where our own work per resting body and
/// contact shows. Both sides use the engine's sleep speeds.
/// </summary>
internal static class EngineOverheadBench
{
    private const int Steps = 300;
    private const int Pairs = 7;
    private const float FloorSize = 60f;
    /// <summary>Most steps a pile settles for before a resting run is timed.</summary>
    private const int SettleSteps = 1200;

    /// <summary>Listens to contacts and does nothing: the engine must still deliver every enter and stay.</summary>
    private sealed class ContactListener : Component
    {
        public int Seen;
        protected internal override void OnCollisionEnter(Collision collision) => Seen++;
        protected internal override void OnCollisionStay(Collision collision) => Seen++;
    }

    public static void Run()
    {
        // Warm-up pair: let the JIT settle before anything is timed.
        RunEngine(Heap(1000), 120, settle: false);
        RunBare(Heap(1000), 120, settle: false);

        foreach (int boxes in (ReadOnlySpan<int>)[250, 1000, 4000])
        {
            Measure($"{boxes}-heap", Heap(boxes), settle: false);
            Measure($"{boxes}-resting", Heap(boxes), settle: true);
        }
    }

    private static void Measure(string name, (Vector3 Position, Quaternion Rotation)[] layout, bool settle)
    {
        var ratios = new List<double>();
        var engine = new List<double>();
        var bare = new List<double>();
        for (int i = 0; i < Pairs; i++)
        {
            double a, b;
            // Alternate which side goes first so that drift in machine load does not favour one side.
            if (i % 2 == 0) { a = RunEngine(layout, Steps, settle); b = RunBare(layout, Steps, settle); }
            else { b = RunBare(layout, Steps, settle); a = RunEngine(layout, Steps, settle); }
            engine.Add(a);
            bare.Add(b);
            ratios.Add(a / b);
        }
        Bench.Report($"engine-overhead-{name}", Bench.Median(ratios), "ratio");
        Bench.Report($"engine-{name}-step", Bench.Median(engine), "ms");
        Bench.Report($"jitter-{name}-step", Bench.Median(bare), "ms");
    }

    /// <summary>Ten layers of a square grid, each box slightly turned, dropped from 1 to 14 m.</summary>
    private static (Vector3 Position, Quaternion Rotation)[] Heap(int boxes)
    {
        var rng = new Random(1234);
        int side = (int)Math.Ceiling(Math.Sqrt(boxes / 10.0));
        var poses = new (Vector3, Quaternion)[boxes];
        for (int i = 0; i < boxes; i++)
        {
            int x = i % side, z = i / side % side, y = i / (side * side);
            var p = new Vector3((x - (side - 1) * 0.5f) * 1.15f, 1f + y * 1.4f, (z - (side - 1) * 0.5f) * 1.15f);
            var axis = Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f));
            poses[i] = (p, Quaternion.CreateFromAxisAngle(axis, rng.NextSingle() * 0.6f));
        }
        return poses;
    }

    private static double RunEngine((Vector3 Position, Quaternion Rotation)[] layout, int steps, bool settle)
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
        for (int i = 0; settle && i < SettleSteps && host.Scene.Physics.AwakeBodyCount > 0; i++) host.Step();
        Bench.Quiesce();
        var sw = Stopwatch.StartNew();
        host.Step(steps);
        sw.Stop();
        if (settle && host.Scene.Physics.AwakeBodyCount > 0) Console.Error.WriteLine($"engine-overhead: {host.Scene.Physics.AwakeBodyCount} of {layout.Length} engine boxes awake after the resting run");
        if (host.Scene.Physics.BodyCount != layout.Length) throw new InvalidOperationException("The pile lost bodies.");
        host.Scene.Physics.Dispose();
        return sw.Elapsed.TotalMilliseconds / steps;
    }

    private static double RunBare((Vector3 Position, Quaternion Rotation)[] layout, int steps, bool settle)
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
            b.DeactivationThreshold = (PhysicsWorld.SleepAngularSpeed, PhysicsWorld.SleepSpeed);
        }
        for (int i = 0; settle && i < SettleSteps && world.RigidBodies.ActiveCount > 0; i++) world.Step(GameTime.FixedStep, false);
        if (settle && world.RigidBodies.ActiveCount > 0) Console.Error.WriteLine($"engine-overhead: {world.RigidBodies.ActiveCount} of {layout.Length} bare boxes still awake");
        Bench.Quiesce();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < steps; i++) world.Step(GameTime.FixedStep, false);
        sw.Stop();
        return sw.Elapsed.TotalMilliseconds / steps;
    }
}
