using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Knockabout.Platform.SceneGraph;

namespace Knockabout.Platform.Physics;

// Contact and trigger tracking. Pairs the library reports (any pair with a dynamic side) are read from its
// contact buffers after each step; kinematic–static and kinematic–kinematic contacts, every pair with a
// contacts-only body and every trigger overlap are our own narrow-phase tests of candidates found through the
// library's tree. All of them go through the
// same pair tables, so a pair that moves from one source to the other (a body switched to kinematic while
// touching the floor) neither ends nor begins. Events are collected first and dispatched afterwards, so
// callbacks may deactivate, destroy or create objects freely.
public sealed partial class PhysicsWorld
{
    /// <summary>A kinematic contact begins when the surfaces are closer than this (m)...</summary>
    private const float EnterSlop = 0.005f;

    /// <summary>...and ends once they are further apart than this (the library's own contact break distance).</summary>
    private const float StaySlop = 0.02f;

    private readonly Dictionary<PairKey, Pair> _pairMap = new();
    private readonly List<Pair> _pairs = new();
    private readonly Dictionary<long, Pair> _triggerMap = new();
    private readonly List<Pair> _triggerPairs = new();
    private readonly Stack<Pair> _pairPool = new();
    private readonly List<Pair> _released = new();
    private readonly List<PairEvent> _events = new();
    private readonly List<Collision> _collisionPool = new();
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private int _collisionsUsed;
    /// <summary>Bodies or colliders came, went or changed since our own contact tests last ran.</summary>
    private bool _heldSetChanged = true;
    /// <summary>Since the last contact pass nothing was synced and no body woke: resting contacts stay as they are, and
    /// the pass goes past them without looking at their bodies or colliders.</summary>
    private bool _quiet;
    /// <summary>A sync ran, or a body woke, since the last contact pass.</summary>
    private bool _stirred = true;
    private int _step;

    private enum EventKind : byte { Enter, Stay, Exit }

    private readonly record struct PairEvent(Pair Pair, EventKind Kind);

    /// <summary>Two colliders in contact (or a trigger and a collider inside it).</summary>
    private sealed class Pair
    {
        /// <summary>Contacts: the collider with the lower shape id. Triggers: the trigger.</summary>
        public Collider A = null!;
        public Collider B = null!;
        public RigidBody? BodyA, BodyB;
        public ulong ShapeA, ShapeB;
        public int GenA, GenB;
        public bool IsTrigger;
        public PairKey Key;
        public long TriggerKey;
        public int SeenStep;
        public bool Entered;
        /// <summary>A pair asked to begin again (see <see cref="ReenterTriggers"/>, <see cref="ReenterContacts"/>) without ending first.</summary>
        public bool Reenter;
        /// <summary>A contact last found by our own test: neither side was free (kinematic or static both).</summary>
        public bool Held;
        /// <summary>A contact the library keeps (it has a free side), as opposed to one of our own tests.</summary>
        public bool Library;
        /// <summary>Both sides rest: asleep, or static. It goes on untouched, with no stay each step, until one wakes.</summary>
        public bool Resting;
        public int Count;
        public readonly Vector3[] Points = new Vector3[4];
        /// <summary>Pointing from A towards B.</summary>
        public readonly Vector3[] Normals = new Vector3[4];
        public readonly float[] Separations = new float[4];

        public void AddPoint(Vector3 point, Vector3 normalAtoB, float separation)
        {
            if (Count == 4) return;
            Points[Count] = point;
            Normals[Count] = normalAtoB;
            Separations[Count] = separation;
            Count++;
        }
    }

    private void DetectAndDispatch()
    {
        _step++;
        foreach (var p in _released)
        {
            p.A = p.B = null!;
            p.BodyA = p.BodyB = null;
            _pairPool.Push(p);
        }
        _released.Clear();
        _events.Clear();
        _quiet = !_stirred;
        _stirred = false;

        // The library's sleeping contacts are not read: they lie as they were when their bodies fell asleep (below).
        // Contacts not seen this step are kept or let go in the one walk over the pairs (Collect), see KeepUnseen.
        ScanLibraryContacts(_world.RawData.ActiveContacts);
        if (_bodies.Count > 0) DetectSelfTestedContacts();
        if (_triggers.Count > 0) DetectTriggers();

        Collect(_pairs, triggers: false);
        Collect(_triggerPairs, triggers: true);
        Dispatch();
    }

    // ------------------------------------------------------------ detection

    private void ScanLibraryContacts(Span<ContactData> contacts)
    {
        for (int i = 0; i < contacts.Length; i++)
        {
            ref var cd = ref contacts[i];
            // Kinematic–static contacts never show up here (the library drops them); if one did, our own test of
            // that pair maps to the same pair and nothing would be reported twice.
            uint mask = TouchingPoints(ref cd);
            if (mask == 0) continue;
            var key = PairKey.Of(cd.Key.Key1, cd.Key.Key2);
            if (!_pairMap.TryGetValue(key, out var p))
            {
                if (!_byShape.TryGetValue(key.Lo, out var a) || !_byShape.TryGetValue(key.Hi, out var b)) continue;
                p = NewContactPair(key, a, b);
            }
            p.SeenStep = _step;
            p.Held = false;
            p.Library = true;
            p.Resting = false;
            p.Count = 0;
            // The library slides with the larger of the two frictions; we want a frictionless side to stay frictionless.
            float friction = MathF.Sqrt(p.A.Friction * p.B.Friction);
            if (cd.Friction != friction) cd.Friction = friction;
            // The library's normal points from its Body1 (shape Key1) towards Body2.
            float toB = cd.Key.Key1 == p.ShapeA ? 1f : -1f;
            var x1 = cd.Body1.Data.Position;
            var x2 = cd.Body2.Data.Position;
            if ((mask & ContactData.MaskContact0) != 0) AddLibraryPoint(p, in cd.Contact0, x1, x2, toB);
            if ((mask & ContactData.MaskContact1) != 0) AddLibraryPoint(p, in cd.Contact1, x1, x2, toB);
            if ((mask & ContactData.MaskContact2) != 0) AddLibraryPoint(p, in cd.Contact2, x1, x2, toB);
            if ((mask & ContactData.MaskContact3) != 0) AddLibraryPoint(p, in cd.Contact3, x1, x2, toB);
        }
    }

    /// <summary>Separation (m) beyond which the library drops a contact point after its step.</summary>
    private const float LibraryBreakSeparation = ContactData.Contact.BreakThreshold * 0.1f;

    /// <summary>
    /// The points of a library contact that still touch after the step. The library also drops a point whose bodies slid
    /// more than 2 cm along each other during the step (anything sliding faster than about 1.2 m/s) and finds it anew at
    /// the next one; such a point still counts while its surfaces are not apart, or a walker's or a sliding crate's
    /// contact with the floor would end at every step. Its bit is in the upper half of the usage mask (the points the
    /// step was solved with). A dropped point that pushed the bodies apart in this step counts too: continuous collision
    /// stops a fast body a few millimetres short of what it hits (a predicted contact that never overlaps), and a hard
    /// bounce leaves the surface within the step; both are hits.
    /// </summary>
    private static uint TouchingPoints(ref ContactData cd)
    {
        uint live = cd.UsageMask & ContactData.MaskContactAll;
        uint dropped = (cd.UsageMask >> 4) & ContactData.MaskContactAll & ~live;
        if (dropped == 0) return live;
        var x1 = cd.Body1.Data.Position;
        var x2 = cd.Body2.Data.Position;
        if ((dropped & ContactData.MaskContact0) != 0 && Apart(in cd.Contact0, x1, x2)) dropped &= ~ContactData.MaskContact0;
        if ((dropped & ContactData.MaskContact1) != 0 && Apart(in cd.Contact1, x1, x2)) dropped &= ~ContactData.MaskContact1;
        if ((dropped & ContactData.MaskContact2) != 0 && Apart(in cd.Contact2, x1, x2)) dropped &= ~ContactData.MaskContact2;
        if ((dropped & ContactData.MaskContact3) != 0 && Apart(in cd.Contact3, x1, x2)) dropped &= ~ContactData.MaskContact3;
        return live | dropped;

        static bool Apart(in ContactData.Contact c, in JVector x1, in JVector x2)
        {
            if (c.Impulse > 0f) return false;
            var gap = (x2 + c.RelativePosition2) - (x1 + c.RelativePosition1);
            return JVector.Dot(gap, c.Normal) > LibraryBreakSeparation;
        }
    }

    private static void AddLibraryPoint(Pair p, in ContactData.Contact c, in JVector x1, in JVector x2, float toB)
    {
        var w1 = (x1 + c.RelativePosition1).ToNumerics();
        var w2 = (x2 + c.RelativePosition2).ToNumerics();
        var n = c.Normal.ToNumerics();
        p.AddPoint((w1 + w2) * 0.5f, n * toB, Vector3.Dot(w2 - w1, n));
    }

    /// <summary>
    /// Contacts the library does not make: a kinematic body against static and other kinematic bodies, and a
    /// contacts-only body against everything. Each such pair is tested once: by the contacts-only side, else by the
    /// body with the lower id.
    /// </summary>
    private void DetectSelfTestedContacts()
    {
        var tree = _world.DynamicTree;
        bool all = _heldSetChanged;
        _heldSetChanged = false;
        foreach (var rb in _bodies)
        {
            if (!rb.IsKinematic || rb.ContactsOnly) continue;
            var pos = rb.Body!.Position.ToNumerics();
            var rot = rb.Body.Orientation.ToNumerics();
            rb.MovedSinceTest = all || pos != rb.TestedPosition || rot != rb.TestedRotation;
            rb.TestedPosition = pos;
            rb.TestedRotation = rot;
        }

        foreach (var rb in _bodies)
        {
            bool ghost = rb.ContactsOnly;
            if (!rb.IsKinematic && !ghost) continue;
            // A held body that stayed where it was keeps what it touched (below); one that moves tests it.
            if (!ghost && !rb.MovedSinceTest) continue;
            var b = rb.Body!;
            foreach (var c in rb.Attached)
            {
                if (c.Mode != ColliderMode.Solid) continue;
                var s = c.Shape!;
                var box = s.WorldBoundingBox;
                var grow = new JVector(StaySlop, StaySlop, StaySlop);
                box = new JBoundingBox(box.Min - grow, box.Max + grow);
                _candidates.Clear();
                tree.Query(_candidates, in box);
                foreach (var proxy in _candidates)
                {
                    if (proxy is not RigidBodyShape os || ReferenceEquals(os, s)) continue;
                    var ob = os.RigidBody;
                    if (ob is null || ob == b || !_byShape.TryGetValue(os.ShapeId, out var oc) || SameGroup(rb, oc.Body)) continue;
                    bool otherGhost = oc.Body is { ContactsOnly: true };
                    if (ghost == otherGhost)
                    {
                        // A plain kinematic body leaves dynamic bodies to the library.
                        if (!ghost && ob.MotionType == MotionType.Dynamic) continue;
                        if (ob.MotionType != MotionType.Static && ob.RigidBodyId < b.RigidBodyId
                            && ob.Tag is RigidBody { MovedSinceTest: true }) continue;
                    }
                    else if (otherGhost) continue;
                    var key = PairKey.Of(s.ShapeId, os.ShapeId);
                    _pairMap.TryGetValue(key, out var p);
                    // Held bodies stacked into one spot do not begin a contact (see KeepCrowdsApart); one already
                    // going on, a body pushed through another, goes on.
                    if (p is null && !ghost && !otherGhost && Coincident(s, os)) continue;
                    float slop = p is { Entered: true } ? StaySlop : EnterSlop;
                    if (!Touch(s, os, b, ob, out var pA, out var pB, out var n, out float penetration)) continue;
                    if (penetration < -slop) continue;

                    p ??= NewContactPair(key, c, oc);
                    p.SeenStep = _step;
                    p.Held = !ghost && !otherGhost;
                    p.Library = p.Resting = false;
                    p.Count = 0;
                    // The normal points from the first shape (ours) towards the other one.
                    float toB = s.ShapeId == p.ShapeA ? 1f : -1f;
                    p.AddPoint(((pA + pB) * 0.5f).ToNumerics(), n.ToNumerics() * toB, -penetration);
                }
            }
        }
    }

    /// <summary>
    /// A contact not seen this step that goes on as last seen. A library contact missing from its awake contacts, with a
    /// side asleep, is one the library put to sleep with that body (the library does not look at it either until the
    /// body wakes). While both sides rest (asleep, or static) it sends no stay: a heap of sleeping crates would otherwise
    /// cost a callback per contact every step. A body asleep on something is still on it; the stays come back when it
    /// wakes, and the contact ends only once the bodies really part. A contact between held bodies that both stayed put
    /// goes on untested: a crowd of thousands of resting kinematic props would otherwise cost a look at every other one,
    /// every step.
    /// </summary>
    private void KeepUnseen(Pair p)
    {
        if (p.SeenStep != _step - 1) return;
        if (p.Library)
        {
            if (_quiet && p.Resting)
            {
                p.SeenStep = _step;
                return;
            }
            if (!Asleep(p.BodyA) && !Asleep(p.BodyB)) return;
            p.SeenStep = _step;
            p.Resting = !Awake(p.BodyA) && !Awake(p.BodyB);
        }
        else if (p.Held && _bodies.Count > 0 && !Moves(p.BodyA) && !Moves(p.BodyB))
            p.SeenStep = _step;

        static bool Asleep(RigidBody? body) => body?.Body is { IsActive: false, MotionType: MotionType.Dynamic };
        static bool Awake(RigidBody? body) => body is not null && (body.Body is not { } b || b.IsActive);
        static bool Moves(RigidBody? body) => body is not null && (!body.IsKinematic || body.ContactsOnly || body.MovedSinceTest || body.Body is null);
    }

    /// <summary>Penetration (m) beyond which an overlap's normal is refined, as the library does for its own contacts.</summary>
    private const float RefineDepth = 0.05f;

    /// <summary>
    /// Our narrow-phase test of two shapes: points, normal from <paramref name="a"/> towards <paramref name="b"/>, and
    /// signed penetration (negative: apart by that much). An overlap takes the library's own contact test, whose normal
    /// off a flat face is exact even deep inside (the editor's preview judges contacts by exact angles); shapes apart
    /// take the distance test.
    /// </summary>
    private static bool Touch(RigidBodyShape a, RigidBodyShape b, Jitter2.Dynamics.RigidBody ba, Jitter2.Dynamics.RigidBody bb,
        out JVector pA, out JVector pB, out JVector n, out float penetration)
    {
        if (NarrowPhase.MprEpa(a, b, ba.Orientation, bb.Orientation, ba.Position, bb.Position,
                out pA, out pB, out n, out penetration, RefineDepth))
            return true;
        return NarrowPhase.Collision(a, b, ba.Orientation, bb.Orientation, ba.Position, bb.Position,
            out pA, out pB, out n, out penetration);
    }

    /// <summary>Every solid collider (dynamic, kinematic or static) overlapping a trigger, asleep or not.</summary>
    private void DetectTriggers()
    {
        var tree = _world.DynamicTree;
        foreach (var t in _triggers)
        {
            var obj = t.Owner;
            var rot = obj.Rotation;
            var jq = rot.ToJ();
            var jp = (obj.Position + Vector3.Transform(t.OffsetPosition, rot)).ToJ();
            var shape = t.Shape!;
            shape.CalculateBoundingBox(in jq, in jp, out var box);
            _candidates.Clear();
            tree.Query(_candidates, in box);
            foreach (var proxy in _candidates)
            {
                if (proxy is not RigidBodyShape os || !_byShape.TryGetValue(os.ShapeId, out var oc)) continue;
                // A trigger does not see the other colliders of its own body.
                if (t.Body is not null && oc.Body == t.Body) continue;
                var ob = os.RigidBody!;
                if (!NarrowPhase.Overlap(shape, os, jq, ob.Orientation, jp, ob.Position)) continue;
                long key = ((long)t.Id << 32) | (uint)oc.Id;
                if (!_triggerMap.TryGetValue(key, out var p)) p = NewTriggerPair(key, t, oc);
                p.SeenStep = _step;
            }
        }
    }

    /// <summary>
    /// Every body (dynamic or kinematic) that overlaps a trigger now enters it again at the next step if it still
    /// overlaps, without leaving it first; it leaves once, when it goes. For the moment the rules a zone applies change
    /// (play starts): a zone then sees what already stands in it as entering, as it sees anything that is enabled, wakes
    /// or turns up inside it. Static scenery (floors, walls) neither comes nor goes, and does not enter again.
    /// </summary>
    public void ReenterTriggers()
    {
        foreach (var p in _triggerPairs)
            if (p.BodyB is not null) p.Reenter = true;
    }

    /// <summary>
    /// The contacts <paramref name="body"/> had while it and what it touched were both held still (kinematic or static)
    /// begin again at the next step if they still touch, without ending first. For a body just made free (play starts):
    /// it now really rests on, or leans against, what it stood on, as if it had just landed there. Contacts with free
    /// bodies were real all along and go on as they are.
    /// </summary>
    public void ReenterContacts(RigidBody body)
    {
        foreach (var p in _pairs)
            if (p.Held && (p.BodyA == body || p.BodyB == body)) p.Reenter = true;
    }

    private Pair RentPair() => _pairPool.Count > 0 ? _pairPool.Pop() : new Pair();

    private Pair NewContactPair(PairKey key, Collider x, Collider y)
    {
        var p = RentPair();
        if (x.Shape!.ShapeId != key.Lo) (x, y) = (y, x);
        p.A = x;
        p.B = y;
        p.BodyA = x.Body;
        p.BodyB = y.Body;
        p.ShapeA = key.Lo;
        p.ShapeB = key.Hi;
        p.IsTrigger = false;
        p.Key = key;
        p.Entered = false;
        p.Reenter = p.Held = p.Library = p.Resting = false;
        p.Count = 0;
        _pairMap.Add(key, p);
        _pairs.Add(p);
        return p;
    }

    private Pair NewTriggerPair(long key, Collider trigger, Collider other)
    {
        var p = RentPair();
        p.A = trigger;
        p.B = other;
        p.BodyA = trigger.Body;
        p.BodyB = other.Body;
        p.GenA = trigger.Generation;
        p.GenB = other.Generation;
        p.IsTrigger = true;
        p.TriggerKey = key;
        p.Entered = false;
        p.Reenter = false;
        p.Count = 0;
        _triggerMap.Add(key, p);
        _triggerPairs.Add(p);
        return p;
    }

    /// <summary>Steps the library may take to pick up a contact that our own test found while both sides were held.</summary>
    private const int HandOverSteps = 4;

    /// <summary>
    /// A contact between two held bodies goes over to the library once one of them is made free, but the library may
    /// find it only a few steps later (against a resting kinematic body): until then it goes on as last seen, rather
    /// than ending and beginning again.
    /// </summary>
    private bool HandingOver(Pair p) =>
        p.Held && _step - p.SeenStep <= HandOverSteps && (p.BodyA is { IsKinematic: false } || p.BodyB is { IsKinematic: false });

    /// <summary>A pair whose collider left the simulation or was rebuilt ends now.</summary>
    private static bool IsStale(Pair p) => p.IsTrigger
        ? p.A.Mode != ColliderMode.Trigger || p.A.Generation != p.GenA || p.B.Mode != ColliderMode.Solid || p.B.Generation != p.GenB
        : p.A.Mode != ColliderMode.Solid || p.A.Shape!.ShapeId != p.ShapeA || p.B.Mode != ColliderMode.Solid || p.B.Shape!.ShapeId != p.ShapeB;

    /// <summary>Turns this step's sightings into enter/stay/exit events, keeping the pairs in the order they began.</summary>
    private void Collect(List<Pair> pairs, bool triggers)
    {
        int kept = 0;
        for (int i = 0; i < pairs.Count; i++)
        {
            var p = pairs[i];
            if (!triggers) KeepUnseen(p);
            if (_quiet && p.Resting && p.SeenStep == _step && p.Entered && !p.Reenter)
            {
                pairs[kept++] = p;
                continue;
            }
            if ((p.SeenStep == _step || HandingOver(p)) && !IsStale(p))
            {
                if (!p.Entered || p.Reenter) _events.Add(new PairEvent(p, EventKind.Enter));
                else if (!triggers && !p.Resting) _events.Add(new PairEvent(p, EventKind.Stay));
                p.Entered = true;
                p.Reenter = false;
                pairs[kept++] = p;
                continue;
            }
            if (p.Entered) _events.Add(new PairEvent(p, EventKind.Exit));
            if (triggers) _triggerMap.Remove(p.TriggerKey);
            else _pairMap.Remove(p.Key);
            _released.Add(p);
        }
        pairs.RemoveRange(kept, pairs.Count - kept);
    }

    private void ClearPairs()
    {
        _pairMap.Clear();
        _pairs.Clear();
        _triggerMap.Clear();
        _triggerPairs.Clear();
        _released.Clear();
        _events.Clear();
    }

    // ------------------------------------------------------------ dispatch

    private void Dispatch()
    {
        _collisionsUsed = 0;
        // Index loop over a list nothing appends to during dispatch; a callback that throws ends this step's dispatch.
        for (int i = 0; i < _events.Count; i++)
        {
            var (p, kind) = _events[i];
            if (p.IsTrigger)
            {
                var hook = kind == EventKind.Exit ? Hook.TriggerExit : Hook.TriggerEnter;
                SendTrigger(p.A, p.BodyA, p.B, hook);
                SendTrigger(p.B, p.BodyB, p.A, hook);
            }
            else
            {
                var hook = kind switch
                {
                    EventKind.Enter => Hook.CollisionEnter,
                    EventKind.Stay => Hook.CollisionStay,
                    _ => Hook.CollisionExit,
                };
                SendCollision(p, hook, sideA: true);
                SendCollision(p, hook, sideA: false);
            }
        }
    }

    private static Hook ReceiverMask(Collider self, RigidBody? body, out SceneObject? bodyObject)
    {
        bodyObject = null;
        if (self.OwnerObject is not { } own) return Hook.None;
        var mask = self.Receivers.Refresh(own);
        if (body?.OwnerObject is { } bo && bo != own)
        {
            bodyObject = bo;
            mask |= body.Receivers.Refresh(bo);
        }
        return mask;
    }

    private void SendCollision(Pair p, Hook hook, bool sideA)
    {
        var (self, selfBody, other, otherBody) = sideA ? (p.A, p.BodyA, p.B, p.BodyB) : (p.B, p.BodyB, p.A, p.BodyA);
        if ((ReceiverMask(self, selfBody, out var bodyObject) & hook) == 0) return;

        var col = RentCollision();
        col.ThisCollider = self;
        col.Collider = other;
        col.Body = otherBody;
        col.Object = otherBody?.OwnerObject ?? other.Owner;
        // Stored normals point from A to B; the receiver's normal points from the other party to itself.
        col.SetContacts(p.Points, p.Normals, p.Separations, hook == Hook.CollisionExit ? 0 : p.Count, sideA ? -1f : 1f);
        col.RelativeVelocity = (selfBody?.StepStartVelocity ?? Vector3.Zero) - (otherBody?.StepStartVelocity ?? Vector3.Zero);

        self.Receivers.Send(hook, col);
        if (bodyObject is not null) selfBody!.Receivers.Send(hook, col);
    }

    private static void SendTrigger(Collider self, RigidBody? selfBody, Collider other, Hook hook)
    {
        if ((ReceiverMask(self, selfBody, out var bodyObject) & hook) == 0) return;
        self.Receivers.Send(hook, other);
        if (bodyObject is not null) selfBody!.Receivers.Send(hook, other);
    }

    private Collision RentCollision()
    {
        if (_collisionsUsed == _collisionPool.Count) _collisionPool.Add(new Collision());
        return _collisionPool[_collisionsUsed++];
    }

    /// <summary>Shape ids of two colliders, lower first.</summary>
    private readonly struct PairKey : IEquatable<PairKey>
    {
        public readonly ulong Lo, Hi;

        private PairKey(ulong lo, ulong hi) { Lo = lo; Hi = hi; }

        public static PairKey Of(ulong a, ulong b) => a < b ? new PairKey(a, b) : new PairKey(b, a);

        public bool Equals(PairKey other) => Lo == other.Lo && Hi == other.Hi;
        public override bool Equals(object? obj) => obj is PairKey k && Equals(k);
        // Our own mix, not HashCode.Combine: the same on every run.
        public override int GetHashCode()
        {
            ulong h = Lo * 0x9E3779B97F4A7C15UL ^ (Hi + 0x632BE59BD9B4E019UL) * 0xC2B2AE3D27D4EB4FUL;
            return (int)(h ^ (h >> 32));
        }
    }
}

/// <summary>
/// The components of one object that want contact callbacks, found once per type and re-checked cheaply
/// each time (the list is compared with the snapshot by reference).
/// </summary>
internal sealed class ReceiverCache
{
    private Component[] _components = [];
    private Hook[] _hooks = [];
    private Hook _mask;

    public Hook Refresh(SceneObject obj)
    {
        var list = obj.Components;
        int n = list.Count;
        if (n == _components.Length)
        {
            int i = 0;
            while (i < n && ReferenceEquals(list[i], _components[i])) i++;
            if (i == n) return _mask;
        }
        var comps = new Component[n];
        var hooks = new Hook[n];
        var mask = Hook.None;
        for (int i = 0; i < n; i++)
        {
            comps[i] = list[i];
            hooks[i] = ComponentHooks.Of(comps[i].GetType());
            mask |= hooks[i];
        }
        _components = comps;
        _hooks = hooks;
        _mask = mask;
        return mask;
    }

    public void Send(Hook hook, Collision collision)
    {
        var comps = _components;
        var hooks = _hooks;
        for (int i = 0; i < comps.Length; i++)
        {
            if ((hooks[i] & hook) == 0) continue;
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            switch (hook)
            {
                case Hook.CollisionEnter: c.OnCollisionEnter(collision); break;
                case Hook.CollisionStay: c.OnCollisionStay(collision); break;
                case Hook.CollisionExit: c.OnCollisionExit(collision); break;
            }
        }
    }

    public void Send(Hook hook, Collider other)
    {
        var comps = _components;
        var hooks = _hooks;
        for (int i = 0; i < comps.Length; i++)
        {
            if ((hooks[i] & hook) == 0) continue;
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            if (hook == Hook.TriggerEnter) c.OnTriggerEnter(other);
            else c.OnTriggerExit(other);
        }
    }
}
