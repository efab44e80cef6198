using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Knockabout.Platform.Diagnostics;
using Knockabout.Platform.Physics;

namespace Knockabout.Platform.SceneGraph;

/// <summary>
/// An object of a scene (or of a template's prototype tree): name, tag, layer, active flag,
/// a transform in a parent/child hierarchy, and an ordered list of components.
/// Positions are metres, angles are degrees, rotations are unit quaternions.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private SceneObject? _parent;
    private bool _activeSelf = true;

    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    // World pose cache, rebuilt on read after any change of this object or an ancestor.
    private bool _worldDirty = true;
    private Vector3 _worldPosition;
    private Quaternion _worldRotation = Quaternion.Identity;
    private Vector3 _worldScale = Vector3.One;
    private Matrix4x4 _worldMatrix = Matrix4x4.Identity;

    /// <summary>The physics that holds a body or collider of this object: told when the world pose changes, so that it
    /// brings in only what moved instead of looking at every body.</summary>
    internal PhysicsWorld? PoseWatcher;
    /// <summary>Already on <see cref="PoseWatcher"/>'s list of moved objects.</summary>
    internal bool PoseQueued;

    internal SceneObject(string name, Scene? scene)
    {
        Name = name;
        Scene = scene;
    }

    /// <summary>Display name, free to change; <see cref="Find"/> and the logs go by it. Names need not be unique.</summary>
    public string Name { get; set; }

    /// <summary>Free-form tag ("Player", "Ground", "Pick", ...). New objects are "Untagged".</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>Layer number 0..31. Ray casts skip layer 2 unless asked otherwise.</summary>
    public int Layer { get; set; }

    /// <summary>The scene this object lives in; null for a template's prototype tree.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>Where the object is in its life; it only moves forward.</summary>
    internal ObjectLife Life
    {
        get => _life;
        set
        {
            if (value < _life) throw new InvalidOperationException($"'{Name}' cannot go back from {_life} to {value}.");
            _life = value;
        }
    }
    private ObjectLife _life;

    /// <summary>True once destroyed; a destroyed object is gone for good.</summary>
    public bool IsDestroyed => _life == ObjectLife.Destroyed;

    /// <summary>Incremented whenever the world pose of this object changes (own or inherited).</summary>
    public long PoseVersion { get; private set; }

    // ---------------------------------------------------------------- hierarchy

    /// <summary>The parent object; null for a root.</summary>
    public SceneObject? Parent => _parent;
    /// <summary>The direct children in order (live view; do not change the hierarchy while iterating it).</summary>
    public IReadOnlyList<SceneObject> Children => _children;
    /// <summary>Number of direct children.</summary>
    public int ChildCount => _children.Count;
    /// <summary>The direct child at <paramref name="index"/> in child order.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The index is not below <see cref="ChildCount"/>.</exception>
    public SceneObject GetChild(int index) => _children[index];
    /// <summary>The components in the order added; one asked to be destroyed leaves the list at the end of that frame.</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>The topmost ancestor; this object itself when it has no parent.</summary>
    public SceneObject Root
    {
        get
        {
            var o = this;
            while (o._parent is not null) o = o._parent;
            return o;
        }
    }

    /// <summary>
    /// Re-parents this object. With <paramref name="keepWorldPose"/> the world pose is kept
    /// (the local pose is recomputed); otherwise the local pose is kept.
    /// </summary>
    public void SetParent(SceneObject? parent, bool keepWorldPose = true)
    {
        if (LifeGuard.Refuses(this, "SetParent")) return;
        if (parent is not null && LifeGuard.Refuses(parent, "SetParent(" + Name + ") under it")) return;
        if (parent == _parent) return;
        if (parent is not null)
        {
            if (parent.Scene != Scene) throw new InvalidOperationException("Parent and child must belong to the same scene.");
            for (var p = parent; p is not null; p = p._parent)
                if (p == this) throw new InvalidOperationException("An object cannot become its own descendant.");
        }

        var wasActive = ActiveInHierarchy;
        Vector3 wp = Position; Quaternion wr = Rotation; Vector3 ws = LossyScale;

        if (_parent is not null) _parent._children.Remove(this);
        else Scene?.RemoveRoot(this);
        _parent = parent;
        if (parent is not null) parent._children.Add(this);
        else Scene?.AddRoot(this);

        if (keepWorldPose)
        {
            if (parent is null)
            {
                _localPosition = wp; _localRotation = wr; _localScale = ws;
            }
            else
            {
                var inv = Quaternion.Inverse(parent.Rotation);
                var ps = parent.LossyScale;
                _localRotation = Quaternion.Normalize(inv * wr);
                _localPosition = Vector3.Transform(wp - parent.Position, inv) / SafeScale(ps);
                _localScale = ws / SafeScale(ps);
            }
        }
        MarkDirty();
        Scene?.OnActiveChanged(this, wasActive);
    }

    /// <summary>Depth-first search of the descendants (not this object) by name.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var c in _children)
        {
            if (c.Name == name) return c;
            var r = c.Find(name);
            if (r is not null) return r;
        }
        return null;
    }

    /// <summary>This object, then its descendants depth-first in child order; inactive ones included.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        var all = new List<SceneObject>();
        SelfAndDescendants(all);
        return all;
    }

    /// <summary>As <see cref="SelfAndDescendants()"/>, into <paramref name="results"/> (cleared first) instead of a new
    /// collection: for code that asks every frame and keeps one list for it.</summary>
    public void SelfAndDescendants(List<SceneObject> results)
    {
        results.Clear();
        AddSelfAndDescendants(results);
    }

    private void AddSelfAndDescendants(List<SceneObject> results)
    {
        results.Add(this);
        foreach (var c in _children) c.AddSelfAndDescendants(results);
    }

    /// <summary>True when <paramref name="other"/> is this object or one of its ancestors.</summary>
    public bool IsDescendantOf(SceneObject other)
    {
        for (var p = this; p is not null; p = p._parent)
            if (p == other) return true;
        return false;
    }

    // ---------------------------------------------------------------- activity

    /// <summary>The object's own active flag, whatever its ancestors' (see <see cref="ActiveInHierarchy"/>).</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o is not null; o = o._parent)
                if (!o._activeSelf) return false;
            return true;
        }
    }

    /// <summary>Shows or hides the object; components of a hidden object get no callbacks.</summary>
    public void SetActive(bool active)
    {
        // Hiding what is gone is harmless (and common in clean-up code); showing it is a mistake.
        if (active && LifeGuard.Refuses(this, "SetActive(true)")) return;
        if (_activeSelf == active) return;
        var was = ActiveInHierarchy;
        _activeSelf = active;
        Scene?.OnActiveChanged(this, was);
    }

    // ---------------------------------------------------------------- components

    /// <summary>Adds a component. In a running scene its Awake (and OnEnable) run at once when the object is active.
    /// On a destroyed object (outside strict mode) the component returned is born destroyed and never attached.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        if (LifeGuard.Refuses(this, "AddComponent<" + typeof(T).Name + ">"))
        {
            c.OwnerObject = this;
            c.Life = ComponentLife.Destroyed;
            return c;
        }
        AttachComponent(c);
        return c;
    }

    internal void AttachComponent(Component c)
    {
        c.OwnerObject = this;
        _components.Add(c);
        Scene?.OnComponentAdded(c);
    }

    internal void DetachComponent(Component c) => _components.Remove(c);

    /// <summary>Adds a component without any lifecycle call (copies and templates).</summary>
    internal void AttachRaw(Component c)
    {
        c.OwnerObject = this;
        _components.Add(c);
    }

    /// <summary>Creates an empty active child with a zero local pose, in this object's scene (or template tree).</summary>
    public SceneObject CreateChild(string name)
    {
        if (Scene is not null) return Scene.CreateObject(name, this);
        var o = new SceneObject(name, null);
        AddChildRaw(o);
        return o;
    }

    /// <summary>The first living component of type <typeparamref name="T"/> (a class or an interface) on this object, or null.
    /// Disabled components count.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    /// <summary>As <see cref="GetComponent{T}"/>: true with the component found, false with null.</summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Every living component of type <typeparamref name="T"/> on this object, in the order added (a new list).</summary>
    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        AddComponents(list);
        return list;
    }

    /// <summary>As <see cref="GetComponents{T}()"/>, into <paramref name="results"/> (cleared first) instead of a new list.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        AddComponents(results);
    }

    private void AddComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    /// <summary>This object first, then its ancestors, nearest first.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o._parent)
        {
            var t = o.GetComponent<T>();
            if (t is not null) return t;
        }
        return null;
    }

    /// <summary>This object first, then its descendants depth-first in child order.</summary>
    public T? GetComponentInChildren<T>() where T : class
    {
        var t = GetComponent<T>();
        if (t is not null) return t;
        foreach (var c in _children)
        {
            t = c.GetComponentInChildren<T>();
            if (t is not null) return t;
        }
        return null;
    }

    /// <summary>Every living component of type <typeparamref name="T"/> on this object and its descendants, inactive ones
    /// included, depth-first in child order (a new list).</summary>
    public List<T> GetComponentsInChildren<T>() where T : class
    {
        var list = new List<T>();
        AddComponentsInChildren(list);
        return list;
    }

    /// <summary>As <see cref="GetComponentsInChildren{T}()"/>, into <paramref name="results"/> (cleared first) instead of a
    /// new list: for code that asks every frame and keeps one list for it.</summary>
    public void GetComponentsInChildren<T>(List<T> results) where T : class
    {
        results.Clear();
        AddComponentsInChildren(results);
    }

    private void AddComponentsInChildren<T>(List<T> results) where T : class
    {
        AddComponents(results);
        foreach (var c in _children) c.AddComponentsInChildren(results);
    }

    // ---------------------------------------------------------------- transform

    /// <summary>Position relative to the parent, in the parent's (scaled) frame.</summary>
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { DebugCheck.Finite(value, "Position"); _localPosition = value; MarkDirty(); }
    }

    /// <summary>Rotation relative to the parent; normalised when set.</summary>
    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    /// <summary>Scale relative to the parent, per local axis (1 = unchanged).</summary>
    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (applied Z, then X, then Y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.FromEuler(value);
    }

    /// <summary>World position in metres.</summary>
    public Vector3 Position
    {
        get { UpdateWorld(); return _worldPosition; }
        set
        {
            DebugCheck.Finite(value, "Position");
            if (_parent is null) _localPosition = value;
            else
            {
                var inv = Quaternion.Inverse(_parent.Rotation);
                _localPosition = Vector3.Transform(value - _parent.Position, inv) / SafeScale(_parent.LossyScale);
            }
            MarkDirty();
        }
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get { UpdateWorld(); return _worldRotation; }
        set
        {
            var q = Quaternion.Normalize(value);
            _localRotation = _parent is null ? q : Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * q);
            MarkDirty();
        }
    }

    /// <summary>World rotation as Euler angles in degrees (applied Z, then X, then Y), each in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.FromEuler(value);
    }

    /// <summary>Approximate world scale (product of local scales down the hierarchy).</summary>
    public Vector3 LossyScale
    {
        get { UpdateWorld(); return _worldScale; }
    }

    /// <summary>Local-to-world matrix (scale, then rotation, then translation; row vectors as in System.Numerics).</summary>
    public Matrix4x4 LocalToWorld
    {
        get { UpdateWorld(); return _worldMatrix; }
    }

    /// <summary>The object's own axes in world space.</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    /// <summary>The object's local +Y axis in world space (unit length).</summary>
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    /// <summary>The object's local +X axis in world space (unit length).</summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>Both at once, as setting <see cref="Position"/> then <see cref="Rotation"/> would, with one pass over the
    /// children (physics writes every moving body back this way each step).</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        DebugCheck.Finite(position, "Position");
        var q = Quaternion.Normalize(rotation);
        if (_parent is null)
        {
            _localPosition = position;
            _localRotation = q;
        }
        else
        {
            var inv = Quaternion.Inverse(_parent.Rotation);
            _localPosition = Vector3.Transform(position - _parent.Position, inv) / SafeScale(_parent.LossyScale);
            _localRotation = Quaternion.Normalize(inv * q);
        }
        MarkDirty();
    }

    /// <summary>Both local values at once, with one pass over the children.</summary>
    public void SetLocalPositionAndRotation(Vector3 localPosition, Quaternion localRotation)
    {
        DebugCheck.Finite(localPosition, "Position");
        _localPosition = localPosition;
        _localRotation = Quaternion.Normalize(localRotation);
        MarkDirty();
    }

    /// <summary>A point in this object's local frame (scaled) to world space, metres.</summary>
    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    /// <summary>A direction in this object's local frame to world space: rotated only, neither scaled nor moved.</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    /// <summary>A world point to this object's local frame (scale undone); meaningless while a scale is zero.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(LocalToWorld, out var inv);
        return Vector3.Transform(world, inv);
    }

    /// <summary>Turns the object about a world axis by degrees.</summary>
    public void Rotate(Vector3 worldAxis, float degrees) =>
        Rotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(worldAxis), degrees * MathF.PI / 180f) * Rotation;

    /// <summary>Turns the object so its forward axis points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target)
    {
        var d = target - Position;
        if (d.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(d, Vector3.UnitY);
    }

    private void MarkDirty()
    {
        _worldDirty = true;
        PoseVersion++;
        if (PoseWatcher is { } physics && !PoseQueued) physics.OnPoseChanged(this);
        foreach (var c in _children) c.MarkDirty();
    }

    private void UpdateWorld()
    {
        if (!_worldDirty) return;
        if (_parent is null)
        {
            _worldPosition = _localPosition;
            _worldRotation = _localRotation;
            _worldScale = _localScale;
        }
        else
        {
            var pr = _parent.Rotation;
            var ps = _parent.LossyScale;
            _worldRotation = Quaternion.Normalize(pr * _localRotation);
            _worldPosition = _parent.Position + Vector3.Transform(_localPosition * ps, pr);
            _worldScale = ps * _localScale;
        }
        _worldMatrix = Matrix4x4.CreateScale(_worldScale) * Matrix4x4.CreateFromQuaternion(_worldRotation) * Matrix4x4.CreateTranslation(_worldPosition);
        _worldDirty = false;
    }

    private static Vector3 SafeScale(Vector3 s) => new(s.X == 0 ? 1 : s.X, s.Y == 0 ? 1 : s.Y, s.Z == 0 ? 1 : s.Z);

    internal void SetActiveSelfRaw(bool active) => _activeSelf = active;
    internal void AddChildRaw(SceneObject child) { child._parent = this; _children.Add(child); }
    internal void RemoveChildRaw(SceneObject child) => _children.Remove(child);
    internal void SetLocalPoseRaw(Vector3 p, Quaternion r, Vector3 s) { _localPosition = p; _localRotation = r; _localScale = s; MarkDirty(); }

    /// <summary>The object's name.</summary>
    public override string ToString() => Name;
}

/// <summary>Where a scene object is in its life: alive, asked to be destroyed at the end of the frame, destroyed.</summary>
internal enum ObjectLife
{
    Alive,
    DestroyQueued,
    Destroyed,
}

/// <summary>Null-safe liveness tests for scene references that may outlive their objects.</summary>
public static class SceneObjectExtensions
{
    /// <summary>Null-safe test: the reference names an object that has not been destroyed.</summary>
    public static bool Exists([NotNullWhen(true)] this SceneObject? o) => o is not null && !o.IsDestroyed;

    /// <summary>Null-safe test: the component is alive on a living object.</summary>
    public static bool Exists([NotNullWhen(true)] this Component? c) => c is not null && !c.IsDestroyed;
}
