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
/// resting: the same pile at rest. The pile is settled once in a bare world (until every box sleeps, at most 30 s; a
/// box still awake then is left out) and both sides are built from those settled poses; each steps a short while
/// awake so that every contact is found, then every box is put to sleep and the sleep taken in before the timed steps, so both sides time the same
/// state: every box asleep on its contacts. The most boxes awake when timing starts or ends are reported per side
/// (`engine-…-awake`, `jitter-…-awake`): 0 means the timed state held; a box woken meanwhile (the library may wake a
/// sleeping pile again) means that run timed some of the pile awake. A sleeping body costs the library next to nothing, so this is
/// where our own work per resting body and contact shows. Both sides use the engine's sleep speeds.
/// </summary>
internal static class EngineOverheadBench
{
    private const int Steps = 300;
    private const int Pairs = 7;
    private const float FloorSize = 60f;
    /// <summary>Most steps the pile settles for before its poses are taken for the resting runs.</summary>
    private const int SettleSteps = 1800;
    /// <summary>Steps each resting side runs awake from the settled poses, so that its contacts are all found.</summary>
    private const int ContactSteps = 20;
    /// <summary>Most rounds of putting the boxes still awake to sleep and stepping once, before timing.</summary>
    private const int SleepSteps = 60;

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
            Measure($"{boxes}-resting", Settled(Heap(boxes)), settle: true);
        }
    }

    private static void Measure(string name, (Vector3 Position, Quaternion Rotation)[] layout, bool settle)
    {
        var ratios = new List<double>();
        var engine = new List<double>();
        var bare = new List<double>();
        int engineAwake = 0, bareAwake = 0;
        for (int i = 0; i < Pairs; i++)
        {
            (double Ms, int Awake) a, b;
            // Alternate which side goes first so that drift in machine load does not favour one side.
            if (i % 2 == 0) { a = RunEngine(layout, Steps, settle); b = RunBare(layout, Steps, settle); }
            else { b = RunBare(layout, Steps, settle); a = RunEngine(layout, Steps, settle); }
            engine.Add(a.Ms);
            bare.Add(b.Ms);
            ratios.Add(a.Ms / b.Ms);
            engineAwake = Math.Max(engineAwake, a.Awake);
            bareAwake = Math.Max(bareAwake, b.Awake);
        }
        Bench.Report($"engine-overhead-{name}", Bench.Median(ratios), "ratio");
        Bench.Report($"engine-{name}-step", Bench.Median(engine), "ms");
        Bench.Report($"jitter-{name}-step", Bench.Median(bare), "ms");
        if (settle)
        {
            // The most boxes awake when timing started or ended, over all runs: 0 on both sides, or the rows compare unlike states.
            Bench.Report($"engine-{name}-awake", engineAwake, "bodies");
            Bench.Report($"jitter-{name}-awake", bareAwake, "bodies");
        }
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

    /// <summary>The layout after it fell and came to rest in a bare world: the poses both resting sides start from.</summary>
    private static (Vector3 Position, Quaternion Rotation)[] Settled((Vector3 Position, Quaternion Rotation)[] layout)
    {
        using var world = BareWorld(layout, out var bodies);
        for (int i = 0; i < SettleSteps && Awake(bodies) > 0; i++) world.Step(GameTime.FixedStep, false);
        // A box that would not settle (one rocking on an edge) would wake its neighbours again: the pile goes without it.
        int restless = Awake(bodies);
        if (restless > 0) Console.Error.WriteLine($"engine-overhead: {restless} of {layout.Length} boxes still awake after settling; the resting pile goes without them");
        var poses = new List<(Vector3, Quaternion)>(bodies.Length);
        foreach (var b in bodies)
        {
            if (b.IsActive) continue;
            var (p, q) = (b.Position, b.Orientation);
            poses.Add((new Vector3(p.X, p.Y, p.Z), new Quaternion(q.X, q.Y, q.Z, q.W)));
        }
        return poses.ToArray();
    }

    private static (double Ms, int Awake) RunEngine((Vector3 Position, Quaternion Rotation)[] layout, int steps, bool settle)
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
        if (settle)
        {
            host.Step(ContactSteps);
            // Still, then asleep: a box moving faster than the sleep speeds keeps its island awake. A box its neighbours
            // woke is put back to sleep at the next round.
            for (int round = 0; round < SleepSteps && host.Scene.Physics.AwakeBodyCount > 0; round++)
            {
                foreach (var o in host.Scene.Roots)
                {
                    if (o.GetComponent<RigidBody>() is not { } rb || rb.IsSleeping) continue;
                    rb.Velocity = rb.AngularVelocity = Vector3.Zero;
                    rb.Sleep();
                }
                host.Step();
            }
        }
        int awake = host.Scene.Physics.AwakeBodyCount;
        Bench.Quiesce();
        var sw = Stopwatch.StartNew();
        host.Step(steps);
        sw.Stop();
        awake = Math.Max(awake, host.Scene.Physics.AwakeBodyCount);
        if (host.Scene.Physics.BodyCount != layout.Length) throw new InvalidOperationException("The pile lost bodies.");
        host.Scene.Physics.Dispose();
        return (sw.Elapsed.TotalMilliseconds / steps, awake);
    }

    private static (double Ms, int Awake) RunBare((Vector3 Position, Quaternion Rotation)[] layout, int steps, bool settle)
    {
        using var world = BareWorld(layout, out var bodies);
        if (settle)
        {
            for (int i = 0; i < ContactSteps; i++) world.Step(GameTime.FixedStep, false);
            for (int round = 0; round < SleepSteps && Awake(bodies) > 0; round++)
            {
                foreach (var b in bodies)
                {
                    if (!b.IsActive) continue;
                    b.Velocity = b.AngularVelocity = Jitter2.LinearMath.JVector.Zero;
                    b.SetActivationState(false);
                }
                world.Step(GameTime.FixedStep, false);
            }
        }
        int awake = Awake(bodies);
        Bench.Quiesce();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < steps; i++) world.Step(GameTime.FixedStep, false);
        sw.Stop();
        awake = Math.Max(awake, Awake(bodies));
        return (sw.Elapsed.TotalMilliseconds / steps, awake);
    }

    /// <summary>Boxes awake (the static floor counts as active in the library's list, so that list is no measure).</summary>
    private static int Awake(JBody[] bodies)
    {
        int n = 0;
        foreach (var b in bodies) if (b.IsActive) n++;
        return n;
    }

    /// <summary>A bare library world with the floor and one box per pose, set up as the engine sets up its own.</summary>
    private static World BareWorld((Vector3 Position, Quaternion Rotation)[] layout, out JBody[] bodies)
    {
        var world = new World();
        PhysicsWorld.Configure(world);
        var floor = world.CreateRigidBody();
        floor.MotionType = MotionType.Static;
        floor.AddShape(new BoxShape(FloorSize, 1, FloorSize), MassInertiaUpdateMode.Preserve);
        floor.Position = new Jitter2.LinearMath.JVector(0, -0.5f, 0);
        floor.Friction = PhysicsWorld.DefaultFriction;
        bodies = new JBody[layout.Length];
        for (int i = 0; i < layout.Length; i++)
        {
            var (p, r) = layout[i];
            JBody b = bodies[i] = world.CreateRigidBody();
            b.Position = new Jitter2.LinearMath.JVector(p.X, p.Y, p.Z);
            b.Orientation = new Jitter2.LinearMath.JQuaternion(r.X, r.Y, r.Z, r.W);
            b.Damping = PhysicsWorld.DampingPerStep(0f, PhysicsWorld.DefaultAngularDrag);
            b.AddShape(new BoxShape(1f), MassInertiaUpdateMode.Preserve);
            b.SetMassInertia(1f);
            b.Friction = PhysicsWorld.DefaultFriction;
            b.DeactivationThreshold = (PhysicsWorld.SleepAngularSpeed, PhysicsWorld.SleepSpeed);
        }
        return world;
    }
}
