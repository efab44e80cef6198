using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using Knockabout.Platform.SceneGraph;
using Knockabout.Platform.Time;

namespace Knockabout.Platform.Physics;

/// <summary>
/// The physics of one scene. Bodies and colliders register themselves through their lifecycle; the scene
/// calls <see cref="Step"/> once per fixed step after every FixedUpdate. A step pushes poses that game code
/// changed into the bodies (a teleport), simulates (single-threaded unless <see cref="Multithreaded"/> or many bodies
/// are awake, see <see cref="AutoMultithreadAwakeBodies"/>; single-threaded, a replay inside one process is exact),
/// writes the poses of moving bodies back to their objects, then raises the contact and trigger callbacks.
/// Gravity is (0, −9.81, 0) m/s².
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    /// <summary>Friction of a new collider.</summary>
    internal const float DefaultFriction = 0.5f;

    /// <summary>Angular drag of a new body, 1/s (about the library's own default per step at 60 Hz).</summary>
    internal const float DefaultAngularDrag = 0.3f;

    /// <summary>Solver iterations and substeps every world starts with (see <see cref="SolverIterations"/>).</summary>
    internal const int DefaultSolverIterations = 6, DefaultRelaxationIterations = 4, DefaultSubsteps = 1;

    /// <summary>
    /// Sweeps per step for bodies with continuous collision (the library's default is 4). The first sweep stops a fast
    /// limb or ball at what it meets; the further passes, for what it might meet after bouncing within the same step,
    /// tripled the collision time of a heap of limp ragdolls (every limb asks for continuous collision), and what a
    /// bounce runs into is caught by the next step's sweep.
    /// </summary>
    internal const int CcdPasses = 1;

    /// <summary>
    /// A body moving more than this share of its thinnest size in one step is swept for that step (continuous
    /// collision): a ball falling from 12 m would otherwise end a step 17 cm deep in the floor before being pushed out.
    /// </summary>
    internal const float FastStepShare = 0.25f;

    /// <summary>
    /// Rolling resistance of a free ball touching something: how fast its turning slows, as the speed of its surface
    /// (m/s lost per second; friction passes about a third of it on to the rolling). A ball rolled at 3 m/s comes to rest
    /// in about 4 m and 3 s instead of rolling on for half a minute.
    /// </summary>
    internal const float RollingResistance = 3.5f;

    /// <summary>
    /// A body falls asleep once it (and all it rests on) has moved slower than these for a second: rad/s and m/s. The
    /// library's own 0.32 froze a crate still sliding at 0.1 m/s; below these a body shows as standing still.
    /// </summary>
    internal const float SleepAngularSpeed = 0.2f, SleepSpeed = 0.05f;

    /// <summary>The library's own sleep speeds (rad/s and m/s), kept for bodies held by joints (ragdoll limbs).</summary>
    internal const float JointedSleepSpeed = 0.316f;

    /// <summary>Ray casts skip layer 2 unless asked otherwise.</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    /// <summary>Every layer.</summary>
    public const int AllLayers = ~0;

    private readonly Scene? _scene;
    private readonly World _world;
    private bool _disposed;

    private readonly List<RigidBody> _dirtyBodies = new();
    private readonly List<Collider> _dirtyColliders = new();
    private readonly List<RigidBody> _massDirty = new();

    /// <summary>Simulated bodies, parents before children so that writing poses back never moves a child twice.</summary>
    private readonly List<RigidBody> _bodies = new();
    private bool _bodiesUnsorted;
    /// <summary>Bodies left the simulation: their entries in <see cref="_bodies"/> go at the end of the sync.</summary>
    private bool _bodiesLeft;
    /// <summary>Objects with a body or collider whose world pose game code changed since the last sync (see
    /// <see cref="SceneObject.PoseWatcher"/>): a sync looks at these, not at every body.</summary>
    private readonly List<SceneObject> _moved = new();
    /// <summary>Set while the step writes poses back: those moves are the simulation's own.</summary>
    private bool _writingBack;
    private readonly List<Collider> _triggers = new();
    private readonly Dictionary<ulong, Collider> _byShape = new();

    private int _nextColliderId;
    private long _nextBodySequence;
    private PairFilter? _pairFilter;

    /// <summary>Made by the scene for itself; components reach it through their scene.</summary>
    public PhysicsWorld(Scene scene)
    {
        _scene = scene;
        _world = new World();
        AutoMultithreadAwakeBodies = scene.Engine.AutoMultithreadAwakeBodies;
        Configure(_world);
        KeepCrowdsApart(_world);
        InitQueries();
    }

    /// <summary>
    /// How close two bodies' centres may lie, as a share of the smaller one's size on each axis, before they are taken
    /// for a crowd stacked into one spot rather than two things touching.
    /// </summary>
    internal const float CoincidentShare = 0.25f;

    /// <summary>
    /// Bodies placed into one another at (nearly) the same spot never become a pair of the library's: thousands of crates
    /// at one spot made a contact for every two of them and ran out of memory. Such bodies pass through each other until
    /// one has moved off (the pair is looked at again when either leaves its cell of the tree); each still meets the floor,
    /// the walls and everything else. The tree asks again about every pair it keeps at every step: a pair of two sleeping
    /// bodies passes unmeasured (asleep, they have not moved into each other since they were let through), or a resting
    /// heap pays for measuring each of its pairs each step.
    /// </summary>
    private static void KeepCrowdsApart(World world)
    {
        var tree = world.DynamicTree;
        var library = tree.Filter;
        tree.Filter = (a, b) => library(a, b) && (BothAsleep(a, b) || !Coincident(a, b));
    }

    private static bool BothAsleep(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
        proxyA is RigidBodyShape { RigidBody: { IsActive: false } } && proxyB is RigidBodyShape { RigidBody: { IsActive: false } };

    internal static bool Coincident(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return false;
        if (a.RigidBody is not { } ba || b.RigidBody is not { } bb || ba == bb) return false;
        if (ba.MotionType == MotionType.Static || bb.MotionType == MotionType.Static) return false;
        var boxA = a.WorldBoundingBox;
        var boxB = b.WorldBoundingBox;
        return Close(boxA.Min.X, boxA.Max.X, boxB.Min.X, boxB.Max.X)
            && Close(boxA.Min.Y, boxA.Max.Y, boxB.Min.Y, boxB.Max.Y)
            && Close(boxA.Min.Z, boxA.Max.Z, boxB.Min.Z, boxB.Max.Z);

        static bool Close(float minA, float maxA, float minB, float maxB) =>
            MathF.Abs(minA + maxA - minB - maxB) * 0.5f <= CoincidentShare * MathF.Min(maxA - minA, maxB - minB);
    }

    /// <summary>Settings every world gets; the benchmark builds its bare library world with the same call.</summary>
    internal static void Configure(World world)
    {
        world.Gravity = new JVector(0f, -9.81f, 0f);
        world.SolverIterations = (DefaultSolverIterations, DefaultRelaxationIterations);
        world.SubstepCount = DefaultSubsteps;
        world.CcdIterations = CcdPasses;
    }

    /// <summary>Per-step damping factors of the library for drags given in 1/s at the fixed step.</summary>
    internal static (float Linear, float Angular) DampingPerStep(float drag, float angularDrag) =>
        (1f - MathF.Exp(-drag * GameTime.FixedStep), 1f - MathF.Exp(-angularDrag * GameTime.FixedStep));

    /// <summary>Gravity in m/s² (world). Changing it wakes every body.</summary>
    public Vector3 Gravity
    {
        get => _world.Gravity.ToNumerics();
        set
        {
            _world.Gravity = value.ToJ();
            foreach (var rb in _bodies) rb.Body!.SetActivationState(true);
        }
    }

    /// <summary>
    /// Solver iterations per step (velocity, relaxation); default (6, 4). Jointed ragdolls hold together much better
    /// at (12, 4), which costs about a third more solver time in a big pile: a scene that relies on ragdolls may raise it.
    /// </summary>
    public (int Solver, int Relaxation) SolverIterations
    {
        get => _world.SolverIterations;
        set => _world.SolverIterations = value;
    }

    /// <summary>Substeps per step (default 1); more substeps make stacks and joints stiffer at a proportional cost.</summary>
    public int SubstepCount
    {
        get => _world.SubstepCount;
        set => _world.SubstepCount = value;
    }

    /// <summary>Steps the library on its worker threads (default false). Faster with many bodies, but no longer
    /// reproducible from run to run.</summary>
    public bool Multithreaded { get; set; }

    /// <summary>
    /// From this many awake bodies a step pays for the worker threads (the physics-mt-crossover benchmark, 15 cores
    /// under load: 300 tumbling boxes stepped in 0.7-0.9 ms threaded against 1.1 ms single-threaded, 800 in 1.1-1.5
    /// against 2.1-3.2 ms; below 200 the two were within noise of each other).
    /// </summary>
    public const int DefaultAutoMultithreadAwakeBodies = 300;

    /// <summary>
    /// A step runs on the worker threads by itself while at least this many bodies are awake; 0 (or less) never.
    /// Set from <see cref="EngineOptions.AutoMultithreadAwakeBodies"/>; the headless host leaves it off, so that a
    /// replay inside one process stays exact.
    /// </summary>
    public int AutoMultithreadAwakeBodies { get; set; }

    /// <summary>Whether the last step ran on the worker threads (diagnostics and tests).</summary>
    public bool SteppedMultithreaded { get; private set; }

    /// <summary>Number of rigid bodies in the simulation (diagnostics and tests).</summary>
    public int BodyCount
    {
        get
        {
            SyncIfDirty();
            return _bodies.Count;
        }
    }

    /// <summary>Number of rigid bodies awake (simulated this step rather than resting asleep); diagnostics.</summary>
    public int AwakeBodyCount
    {
        get
        {
            SyncIfDirty();
            int awake = 0;
            foreach (var b in _world.RigidBodies.Active)
                if (b.Tag is RigidBody) awake++;
            return awake;
        }
    }

    // ------------------------------------------------------------ stepping

    /// <summary>Advances the simulation by <paramref name="dt"/> game seconds (the fixed step, at most 1/60 s) and raises
    /// the contact and trigger callbacks of this step. Exceptions thrown by callbacks propagate.</summary>
    public void Step(float dt)
    {
        if (_disposed || !(dt > 0f)) return;
        SyncAll();
        BeginStep(dt);
        SteppedMultithreaded = Multithreaded
            || (AutoMultithreadAwakeBodies > 0 && _world.RigidBodies.ActiveCount >= AutoMultithreadAwakeBodies);
        _world.Step(dt, SteppedMultithreaded);
        WriteBack();
        DetectAndDispatch();
    }

    /// <summary>Brings in what game code changed since the last step or query: components, poses, scales, parents.</summary>
    internal void SyncAll()
    {
        if (_disposed) return;
        SyncIfDirty();
        PushMovedPoses();
        SyncIfDirty();
    }

    /// <summary>An object with a body or collider here changed its world pose (see <see cref="SceneObject.PoseWatcher"/>).</summary>
    internal void OnPoseChanged(SceneObject obj)
    {
        // The step's own write-back is no teleport; objects of another world (moved across scenes) are not ours.
        if (_writingBack || _disposed || obj.Scene != _scene) return;
        obj.PoseQueued = true;
        _moved.Add(obj);
    }

    /// <summary>Game code moved, scaled or re-parented objects: teleport their bodies, resize or re-home their colliders.</summary>
    private void PushMovedPoses()
    {
        // Index loop: nothing here moves an object, but the list is the world's own and may not be swapped mid-way.
        for (int i = 0; i < _moved.Count; i++)
        {
            var obj = _moved[i];
            obj.PoseQueued = false;
            if (obj.IsDestroyed) continue;
            foreach (var component in obj.Components)
            {
                if (component is RigidBody rb) { if (rb.World == this && rb.Body is not null) PushBody(rb); }
                else if (component is Collider c && c.World == this) PushCollider(c);
            }
        }
        _moved.Clear();
    }

    private void PushBody(RigidBody rb)
    {
        var obj = rb.Owner;
        if (obj.PoseVersion == rb.SeenVersion) return;
        var b = rb.Body!;
        b.Position = obj.Position.ToJ();
        b.Orientation = obj.Rotation.ToJ();
        rb.SeenVersion = obj.PoseVersion;
        // Re-parenting moves the whole subtree, so every body whose depth changed passes here.
        int depth = DepthOf(obj);
        if (depth != rb.Depth)
        {
            rb.Depth = depth;
            _bodiesUnsorted = true;
        }
        // A teleport is not drawn as a slide from the old pose.
        rb.PrevPosition = obj.Position;
        rb.PrevRotation = obj.Rotation;
        foreach (var c in rb.Attached)
            if (c.Owner == obj && c.Owner.LossyScale != c.BuiltScale) MarkShapeDirty(c);
    }

    private void PushCollider(Collider c)
    {
        var obj = c.Owner;
        switch (c.Mode)
        {
            case ColliderMode.Solid when c.StaticBody is { } sb:
                if (obj.GetComponentInParent<RigidBody>() is not null) { MarkDirty(c); return; }
                if (obj.LossyScale != c.BuiltScale) MarkShapeDirty(c);
                sb.Position = obj.Position.ToJ();
                sb.Orientation = obj.Rotation.ToJ();
                return;
            case ColliderMode.Solid when c.Body is { } body && body.Owner != obj:
                // On a descendant of its body's object: its offset in the body's frame may have changed.
                if (FindBody(c) != body) { MarkDirty(c); return; }
                var (pos, rot) = OffsetIn(c, body);
                if (obj.LossyScale != c.BuiltScale || !NearlyEqual(pos, c.OffsetPosition) || !NearlyEqual(rot, c.OffsetRotation))
                    MarkShapeDirty(c);
                return;
            case ColliderMode.Trigger:
                if (FindBody(c) != c.Body) { MarkDirty(c); return; }
                if (obj.LossyScale != c.BuiltScale) MarkShapeDirty(c);
                return;
        }
    }

    /// <summary>Remembers where each body starts the step (for interpolation and impact speeds) and applies queued inputs.</summary>
    private void BeginStep(float dt)
    {
        var gravityPerSubstep = _world.Gravity * (dt / _world.SubstepCount);
        foreach (var rb in _bodies)
        {
            var b = rb.Body!;
            // A free body asleep starts nothing: it stays where it fell asleep, at rest (see WriteBack), until a push
            // or the library wakes it.
            if (!b.IsActive && !rb.IsKinematic && !rb.HasPendingPush) continue;
            rb.PrevPosition = b.Position.ToNumerics();
            rb.PrevRotation = b.Orientation.ToNumerics();
            rb.StepStartVelocity = b.Velocity.ToNumerics();
            rb.ApplyStepInputs(b, dt, gravityPerSubstep);
            if (!rb.IsKinematic && b.IsActive) Settle(rb, b, dt);
        }
        if (_bodiesUnsorted) SortBodies();
    }

    /// <summary>How many ancestors an object has: bodies are written back parents first.</summary>
    private static int DepthOf(SceneObject obj)
    {
        int depth = 0;
        for (var p = obj.Parent; p is not null; p = p.Parent) depth++;
        return depth;
    }

    /// <summary>
    /// What keeps a free body believable from step to step: swept while it is fast for its size, and, for a ball
    /// touching something, rolling resistance on its turning (a sphere rolls on for ever on friction alone).
    /// </summary>
    private static void Settle(RigidBody rb, JBody b, float dt)
    {
        // Once swept it stays so until well below the speed that started it: a sweep that stopped a fall leaves some of
        // the speed, enough to sink in at the next unswept step.
        float reach = FastStepShare * rb.ThinSize / dt * (rb.FastCcd ? 0.25f : 1f);
        bool fast = b.Velocity.LengthSquared() > reach * reach;
        if (fast != rb.FastCcd)
        {
            rb.FastCcd = fast;
            b.EnableCcd = fast || rb.ContinuousCollision;
        }
        if (rb.RollRadius <= 0f || rb.Joints > 0 || b.Contacts.Count == 0) return;
        var w = b.AngularVelocity;
        float spin = w.Length();
        if (spin <= 0f) return;
        float slow = RollingResistance / rb.RollRadius * dt;
        b.Data.AngularVelocity = spin <= slow ? JVector.Zero : w * ((spin - slow) / spin);
    }

    /// <summary>Sizes the rolling resistance and the fast-step sweep of a body from its solid volumes.</summary>
    private static void MeasureShapes(RigidBody rb)
    {
        float thin = float.PositiveInfinity, radius = 0f;
        bool balls = true;
        foreach (var c in rb.Attached)
        {
            if (c.Mode != ColliderMode.Solid || c.BaseShape is not { } shape) continue;
            shape.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out var box);
            var size = box.Max - box.Min;
            thin = MathF.Min(thin, MathF.Min(size.X, MathF.Min(size.Y, size.Z)));
            if (shape is SphereShape sphere) radius = radius == 0f ? sphere.Radius : MathF.Min(radius, sphere.Radius);
            else balls = false;
        }
        rb.ThinSize = thin;
        rb.RollRadius = balls ? radius : 0f;
    }

    /// <summary>Copies the simulated poses of moving bodies to their objects, parents first.</summary>
    private void WriteBack()
    {
        _writingBack = true;
        try
        {
            WriteBackBodies();
        }
        finally
        {
            _writingBack = false;
        }
    }

    private void WriteBackBodies()
    {
        foreach (var rb in _bodies)
        {
            var b = rb.Body!;
            var obj = rb.Owner;
            bool active = b.IsActive;
            // A sleeping body is written too when a parent's write just moved its object.
            if (active || rb.WasActive || obj.PoseVersion != rb.SeenVersion)
            {
                obj.SetPositionAndRotation(b.Position.ToNumerics(), b.Orientation.ToNumerics());
                rb.SeenVersion = obj.PoseVersion;
                if (!active)
                {
                    // Fallen asleep: it rests here, drawn still, until it wakes (BeginStep passes it by meanwhile).
                    rb.PrevPosition = obj.Position;
                    rb.PrevRotation = obj.Rotation;
                    rb.StepStartVelocity = Vector3.Zero;
                }
            }
            if (active && !rb.WasActive) _stirred = true;
            rb.WasActive = active;
            if (rb.MoveDriven)
            {
                b.Velocity = JVector.Zero;
                b.AngularVelocity = JVector.Zero;
                rb.MoveDriven = false;
            }
        }
    }

    private void SortBodies()
    {
        _bodies.Sort(static (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Sequence.CompareTo(b.Sequence));
        _bodiesUnsorted = false;
    }

    // ------------------------------------------------------------ interpolation

    /// <summary>
    /// Pose of an object carrying a simulated body, <paramref name="alpha"/> (0..1) of the way from the previous
    /// physics step to the last one, for smooth drawing between steps. An object that game code moved since the
    /// last step reports its own pose. False when the object has no simulated body.
    /// </summary>
    public bool TryGetInterpolatedPose(SceneObject obj, float alpha, out Vector3 position, out Quaternion rotation)
    {
        var rb = obj.GetComponent<RigidBody>();
        if (rb is null || rb.World != this || rb.Body is not { } b)
        {
            position = default;
            rotation = Quaternion.Identity;
            return false;
        }
        if (obj.PoseVersion != rb.SeenVersion)
        {
            position = obj.Position;
            rotation = obj.Rotation;
            return true;
        }
        alpha = Math.Clamp(alpha, 0f, 1f);
        position = Vector3.Lerp(rb.PrevPosition, b.Position.ToNumerics(), alpha);
        rotation = Quaternion.Slerp(rb.PrevRotation, b.Orientation.ToNumerics(), alpha);
        return true;
    }

    // ------------------------------------------------------------ registration

    internal void Register(RigidBody rb) => MarkDirty(rb);

    internal void Register(Collider c)
    {
        if (c.Id == 0) c.Id = ++_nextColliderId;
        MarkDirty(c);
    }

    internal void MarkDirty(RigidBody rb)
    {
        if (_disposed || rb.Dirty) return;
        rb.Dirty = true;
        _dirtyBodies.Add(rb);
    }

    internal void MarkDirty(Collider c)
    {
        if (_disposed || c.Dirty) return;
        c.Dirty = true;
        _dirtyColliders.Add(c);
    }

    internal void MarkShapeDirty(Collider c)
    {
        c.ShapeDirty = true;
        MarkDirty(c);
    }

    internal void SyncIfDirty()
    {
        if (_dirtyBodies.Count > 0 || _dirtyColliders.Count > 0) Sync();
    }

    internal void OnMaterialChanged(Collider c)
    {
        if (c.Mode != ColliderMode.Solid) return;
        if (c.StaticBody is { } sb) ApplyMaterial(sb, c);
        else if (c.Body is { } rb) UpdateBodyMaterial(rb);
    }

    /// <summary>Installs the library's pair filter the first time a body needs it (a collision group, contacts only).</summary>
    internal void EnablePairFilter()
    {
        if (_disposed || _pairFilter is not null) return;
        _pairFilter = new PairFilter();
        _world.BroadPhaseFilter = _pairFilter;
    }

    /// <summary>A body turned contacts-only drops the library's contacts at once, so it pushes nothing from this step on;
    /// our own tests report its pairs instead, under the same pair keys, so nothing ends or begins.</summary>
    internal void OnContactsOnlyChanged(RigidBody rb)
    {
        if (_disposed) return;
        if (rb.ContactsOnly) EnablePairFilter();
        if (rb.Body is not { } b) return;
        if (rb.ContactsOnly)
            foreach (var arbiter in b.Contacts.ToArray()) _world.Remove(arbiter);
        b.SetActivationState(true);
    }

    private static bool SameGroup(RigidBody? a, RigidBody? b) =>
        a is not null && b is not null && a.CollisionGroup != 0 && a.CollisionGroup == b.CollisionGroup;

    /// <summary>The library never touches pairs within one collision group, nor pairs with a contacts-only body (those
    /// are our own tests, see <see cref="DetectSelfTestedContacts"/>).</summary>
    private sealed class PairFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
            var ra = a.RigidBody?.Tag as RigidBody;
            var rb = b.RigidBody?.Tag as RigidBody;
            if (ra is { ContactsOnly: true } || rb is { ContactsOnly: true }) return false;
            return !SameGroup(ra, rb);
        }
    }

    /// <summary>Brings the library's bodies and shapes in line with the components' current state.</summary>
    private void Sync()
    {
        if (_disposed) return;
        _stirred = true;
        // Something came, went or changed shape: our own contact tests look at every held body again.
        _heldSetChanged = true;
        // Bodies first: a new body claims the colliders of its subtree, which are then attached below.
        for (int i = 0; i < _dirtyBodies.Count; i++)
        {
            var rb = _dirtyBodies[i];
            rb.Dirty = false;
            bool want = rb.World == this && rb.IsActiveAndEnabled && rb.Owner.Scene == _scene;
            if (want && rb.Body is null) AddBody(rb);
            else if (!want && rb.Body is not null) RemoveBody(rb);
        }
        _dirtyBodies.Clear();
        for (int i = 0; i < _dirtyColliders.Count; i++)
        {
            var c = _dirtyColliders[i];
            c.Dirty = false;
            SyncCollider(c);
            c.ShapeDirty = false;
        }
        _dirtyColliders.Clear();
        foreach (var rb in _massDirty)
        {
            rb.MassDirty = false;
            if (rb.Body is not { } b) continue;
            b.SetMassInertia(rb.Mass);
            UpdateBodyMaterial(rb);
            MeasureShapes(rb);
        }
        _massDirty.Clear();
        if (_bodiesLeft) TidyBodies();
        // The order of the bodies matters only to the step, which sorts them once before it runs (see BeginStep):
        // a sync per joint or query while a layout loads would otherwise sort every body again each time.
    }

    /// <summary>Drops the entries of bodies that left the simulation, keeping the order of the rest.</summary>
    private void TidyBodies()
    {
        _bodies.RemoveAll(static rb =>
        {
            if (rb.Body is not null) return false;
            rb.Listed = false;
            return true;
        });
        _bodiesLeft = false;
    }

    private void QueueMassUpdate(RigidBody rb)
    {
        if (rb.MassDirty) return;
        rb.MassDirty = true;
        _massDirty.Add(rb);
    }

    private void AddBody(RigidBody rb)
    {
        var obj = rb.Owner;
        var b = _world.CreateRigidBody();
        b.Tag = rb;
        b.Position = obj.Position.ToJ();
        b.Orientation = obj.Rotation.ToJ();
        rb.Body = b;
        rb.ApplySettings(b);
        rb.SeenVersion = obj.PoseVersion;
        rb.WasActive = true;
        rb.PrevPosition = obj.Position;
        rb.PrevRotation = obj.Rotation;
        rb.Sequence = ++_nextBodySequence;
        rb.Depth = DepthOf(obj);
        if (!rb.Listed) _bodies.Add(rb);
        rb.Listed = true;
        _bodiesUnsorted = true;
        obj.PoseWatcher = this;
        foreach (var c in obj.GetComponentsInChildren<Collider>()) MarkDirty(c);
        OnBodyAdded(rb);
    }

    private void RemoveBody(RigidBody rb)
    {
        OnBodyRemoving(rb);
        foreach (var c in rb.Attached.ToArray())
        {
            ForgetCollider(c);
            MarkDirty(c);
        }
        rb.Attached.Clear();
        _world.Remove(rb.Body!);
        rb.Body = null;
        rb.ResetTransient();
        // Taken out of the list at the end of the sync, all leavers in one pass (a cleared arena lets thousands go).
        _bodiesLeft = true;
    }

    /// <summary>The body a collider belongs to by the hierarchy rule, when that body is in the simulation; null when static.</summary>
    private RigidBody? FindBody(Collider c, out bool bodyOut)
    {
        var rb = c.Owner.GetComponentInParent<RigidBody>();
        bodyOut = rb is not null && (rb.World != this || rb.Body is null);
        return bodyOut ? null : rb;
    }

    private RigidBody? FindBody(Collider c) => FindBody(c, out _);

    private void SyncCollider(Collider c)
    {
        var want = ColliderMode.Out;
        RigidBody? rb = null;
        if (c.World == this && c.IsActiveAndEnabled && c.Owner.Scene == _scene)
        {
            rb = FindBody(c, out bool bodyOut);
            // A collider whose body is disabled leaves with it instead of turning static.
            if (!bodyOut) want = c.IsTrigger ? ColliderMode.Trigger : ColliderMode.Solid;
        }
        if (c.Mode != ColliderMode.Out && (want != c.Mode || rb != c.Body)) RemoveCollider(c);
        else if (c.Mode != ColliderMode.Out && c.ShapeDirty) ResizeCollider(c);
        if (want != ColliderMode.Out && c.Mode == ColliderMode.Out) AddCollider(c, rb, want);
    }

    private void AddCollider(Collider c, RigidBody? rb, ColliderMode mode)
    {
        var obj = c.Owner;
        var scale = obj.LossyScale;
        c.BuiltScale = scale;
        var baseShape = c.CreateBaseShape(Vector3.Abs(scale));
        c.BaseShape = baseShape;
        c.Body = rb;
        c.Mode = mode;
        c.Generation++;
        obj.PoseWatcher = this;
        var (pos, rot) = OffsetIn(c, mode == ColliderMode.Trigger ? null : rb);
        c.OffsetPosition = pos;
        c.OffsetRotation = rot;

        if (mode == ColliderMode.Trigger)
        {
            // Triggers stay out of the library: it would push bodies out of them. Their overlaps are our own tests.
            c.Shape = baseShape;
            _triggers.Add(c);
            rb?.Attached.Add(c);
            return;
        }

        RigidBodyShape shape = NeedsOffset(pos, rot)
            ? new TransformedShape(baseShape, pos.ToJ(), rot.ToJMatrix())
            : baseShape;
        c.Shape = shape;
        _byShape[shape.ShapeId] = c;
        if (rb is not null)
        {
            rb.Body!.AddShape(shape, MassInertiaUpdateMode.Preserve);
            rb.Attached.Add(c);
            QueueMassUpdate(rb);
        }
        else
        {
            var sb = _world.CreateRigidBody();
            sb.MotionType = MotionType.Static;
            sb.Tag = c;
            sb.AddShape(shape, MassInertiaUpdateMode.Preserve);
            sb.Position = obj.Position.ToJ();
            sb.Orientation = obj.Rotation.ToJ();
            ApplyMaterial(sb, c);
            c.StaticBody = sb;
        }
    }

    /// <summary>Size, scale or offset changed while the collider stays where it is: resize in place, keeping its contacts.</summary>
    private void ResizeCollider(Collider c)
    {
        var scale = c.Owner.LossyScale;
        var (pos, rot) = OffsetIn(c, c.Mode == ColliderMode.Trigger ? null : c.Body);
        bool wrapped = c.Shape != c.BaseShape;
        if (c.Mode == ColliderMode.Solid && wrapped != NeedsOffset(pos, rot))
        {
            var (rb, mode) = (c.Body, c.Mode);
            RemoveCollider(c);
            AddCollider(c, rb, mode);
            return;
        }
        c.BuiltScale = scale;
        c.OffsetPosition = pos;
        c.OffsetRotation = rot;
        c.ResizeBaseShape(c.BaseShape!, Vector3.Abs(scale));
        if (c.Mode == ColliderMode.Trigger) return;
        if (c.Shape is TransformedShape ts)
        {
            ts.Translation = pos.ToJ();
            ts.Transformation = rot.ToJMatrix();
        }
        c.Shape!.UpdateWorldBoundingBox(0f);
        _world.DynamicTree.Update(c.Shape);
        if (c.Body is { } body) QueueMassUpdate(body);
        if (c.Body?.Body is { } jb) jb.SetActivationState(true);
    }

    private void RemoveCollider(Collider c)
    {
        if (c.Mode == ColliderMode.Solid)
        {
            if (c.StaticBody is { } sb) _world.Remove(sb);
            else if (c.Body is { Body: { } jb } rb)
            {
                jb.RemoveShape(c.Shape!, MassInertiaUpdateMode.Preserve);
                QueueMassUpdate(rb);
                jb.SetActivationState(true);
            }
        }
        c.Body?.Attached.Remove(c);
        ForgetCollider(c);
    }

    /// <summary>Drops our bookkeeping of a collider (its library objects are gone or about to go).</summary>
    private void ForgetCollider(Collider c)
    {
        switch (c.Mode)
        {
            case ColliderMode.Solid:
                _byShape.Remove(c.Shape!.ShapeId);
                break;
            case ColliderMode.Trigger:
                _triggers.Remove(c);
                break;
        }
        c.Mode = ColliderMode.Out;
        c.Shape = c.BaseShape = null;
        c.StaticBody = null;
        c.Body = null;
    }

    /// <summary>Where a collider's volume sits: in its body's frame, or in its own object's frame when static or a trigger.</summary>
    private static (Vector3 Position, Quaternion Rotation) OffsetIn(Collider c, RigidBody? rb)
    {
        var obj = c.Owner;
        var localCenter = c.Center * obj.LossyScale;
        if (rb is null || rb.Owner == obj) return (localCenter, Quaternion.Identity);
        var body = rb.Owner;
        var inv = Quaternion.Inverse(body.Rotation);
        var worldCenter = obj.Position + Vector3.Transform(localCenter, obj.Rotation);
        return (Vector3.Transform(worldCenter - body.Position, inv), Quaternion.Normalize(inv * obj.Rotation));
    }

    private static bool NeedsOffset(Vector3 pos, Quaternion rot) =>
        pos.LengthSquared() > 1e-12f || MathF.Abs(MathF.Abs(rot.W) - 1f) > 1e-6f;

    private static bool NearlyEqual(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;

    private static bool NearlyEqual(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 1f - 1e-7f;

    private static void ApplyMaterial(JBody b, Collider c)
    {
        b.Friction = c.Friction;
        b.Restitution = c.Bounciness;
    }

    private static void UpdateBodyMaterial(RigidBody rb)
    {
        if (rb.Body is not { } b) return;
        foreach (var c in rb.Attached)
        {
            if (c.Mode != ColliderMode.Solid) continue;
            ApplyMaterial(b, c);
            return;
        }
    }

    // ------------------------------------------------------------ teardown

    /// <summary>Frees the simulation (native memory). Bodies and colliders fall out of it; later calls do nothing.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var rb in _bodies)
        {
            rb.Body = null;
            rb.Listed = false;
            rb.Attached.Clear();
        }
        foreach (var c in _byShape.Values) ResetCollider(c);
        foreach (var c in _triggers) ResetCollider(c);
        _bodies.Clear();
        _moved.Clear();
        _triggers.Clear();
        _byShape.Clear();
        _dirtyBodies.Clear();
        _dirtyColliders.Clear();
        ClearPairs();
        foreach (var j in _joints) j.Constraints.Clear();
        _world.Dispose();

        static void ResetCollider(Collider c)
        {
            c.Mode = ColliderMode.Out;
            c.Shape = c.BaseShape = null;
            c.StaticBody = null;
            c.Body = null;
        }
    }
}
