using System.Numerics;
using Knockabout.Platform.Navigation;
using Knockabout.Platform.Physics;
using Knockabout.Platform.Time;
using Knockabout.Platform.UI;

namespace Knockabout.Platform.SceneGraph;

/// <summary>
/// A running scene: its objects, their lifecycle, the frame loop, delayed calls, the physics world
/// and the widgets. Made by <see cref="SceneManager"/>; one is active at a time.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();
    private readonly List<Component> _startQueue = new();
    private readonly List<Component> _fixed = new();
    private readonly List<Component> _update = new();
    private readonly List<Component> _late = new();
    private readonly List<Component> _appEvents = new();
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private readonly List<(SceneObject Obj, double Due)> _delayedDestroys = new();
    private bool _listsDirty;

    internal Scene(Engine engine, string name)
    {
        Engine = engine;
        Name = name;
        Scheduler = new Scheduler();
        Physics = new PhysicsWorld(this);
        Ui = new UiSystem(this);
    }

    /// <summary>The name the scene was registered and loaded under.</summary>
    public string Name { get; }
    /// <summary>The engine running this scene (clock, log, store, input, audio, randomness).</summary>
    public Engine Engine { get; }
    /// <summary>This scene's physics world; stepped once per fixed step, after every FixedUpdate.</summary>
    public PhysicsWorld Physics { get; }
    /// <summary>This scene's widgets and pointer routing.</summary>
    public UiSystem Ui { get; }
    /// <summary>The scene's navigation mesh and the agents walking on it (made on first use).</summary>
    public NavMeshService Navigation => _navigation ??= new NavMeshService(this);
    private NavMeshService? _navigation;
    internal Scheduler Scheduler { get; }

    /// <summary>True while the scene's builder runs: lifecycle calls wait until every initial object exists.</summary>
    public bool IsLoading { get; internal set; }

    /// <summary>True once the scene has been torn down (another scene loaded, or the engine disposed); it runs nothing again.</summary>
    public bool IsUnloaded { get; private set; }

    /// <summary>The objects without a parent, in creation order (live view).</summary>
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Every object of the scene, depth-first in hierarchy order.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        foreach (var r in _roots.ToArray())
            foreach (var o in r.SelfAndDescendants())
                yield return o;
    }

    /// <summary>Number of delayed calls still waiting (diagnostics and tests).</summary>
    public int PendingDelayedCalls => Scheduler.PendingCalls;

    // ------------------------------------------------------------ creation

    /// <summary>Creates an empty, active object at the origin (under <paramref name="parent"/> if given, keeping a zero local pose).</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(name, this);
        // Outside strict mode a child asked of a destroyed parent is born destroyed.
        if (parent is not null && LifeGuard.Refuses(parent, "CreateObject(" + name + ") as a child")) { o.Life = ObjectLife.Destroyed; return o; }
        if (parent is null) _roots.Add(o);
        else
        {
            if (parent.Scene != this) throw new ArgumentException("Parent belongs to another scene.", nameof(parent));
            parent.AddChildRaw(o);
        }
        return o;
    }

    internal void AddRoot(SceneObject o) { if (!_roots.Contains(o)) _roots.Add(o); }
    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    /// <summary>Deep-copies <paramref name="original"/> into this scene (see <see cref="Cloner"/>), optionally at a world pose.</summary>
    public SceneObject Instantiate(SceneObject original, Vector3? position, Quaternion? rotation, SceneObject? parent)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new ArgumentException("Cannot copy a destroyed object.", nameof(original));
        var copy = Cloner.Clone(original, this);
        if (parent is not null && LifeGuard.Refuses(parent, "Instantiate(" + original.Name + ") as a child")) { DestroyImmediate(copy); return copy; }
        if (parent is not null) parent.AddChildRaw(copy);
        else _roots.Add(copy);
        if (position is { } p) copy.Position = p;
        if (rotation is { } r) copy.Rotation = r;
        if (!IsLoading && copy.ActiveInHierarchy) Activate(copy);
        return copy;
    }

    /// <summary>Creates a copy of <paramref name="template"/>'s prototype in this scene, at the template's own pose unless
    /// a world position or rotation is given.</summary>
    public SceneObject Instantiate(ObjectTemplate template, Vector3? position = null, Quaternion? rotation = null, SceneObject? parent = null) =>
        Instantiate(template.Prototype, position, rotation, parent);

    // ------------------------------------------------------------ lifecycle plumbing

    internal void OnComponentAdded(Component c)
    {
        if (IsLoading || !c.Owner.ActiveInHierarchy) return;
        AwakeAndEnable(c);
    }

    internal void OnActiveChanged(SceneObject obj, bool wasActive)
    {
        if (IsLoading) return;
        bool now = obj.ActiveInHierarchy;
        if (now == wasActive) return;
        if (now) Activate(obj);
        else Deactivate(obj);
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (IsLoading || c.IsDestroyed || !c.Owner.ActiveInHierarchy) return;
        if (c.Enabled) AwakeAndEnable(c);
        else if (c.EnabledCalled)
        {
            c.EnabledCalled = false;
            c.OnDisable();
        }
    }

    /// <summary>Runs Awake then OnEnable for every component of an object that just became active, in hierarchy order.</summary>
    private void Activate(SceneObject root)
    {
        // The tree as it stands now, gathered in one list (an Awake may add, move or destroy objects).
        var objects = new List<SceneObject>();
        Gather(root);
        foreach (var o in objects)
        {
            if (!o.ActiveInHierarchy || o.IsDestroyed) continue;
            foreach (var c in o.Components.ToArray()) AwakeAndEnable(c);
        }

        void Gather(SceneObject o)
        {
            objects.Add(o);
            for (int i = 0; i < o.ChildCount; i++) Gather(o.GetChild(i));
        }
    }

    private void Deactivate(SceneObject root)
    {
        foreach (var o in root.SelfAndDescendants().ToArray())
            foreach (var c in o.Components.ToArray())
            {
                Scheduler.OnDeactivated(c);
                if (c.EnabledCalled && !c.IsDestroyed)
                {
                    c.EnabledCalled = false;
                    c.OnDisable();
                }
            }
    }

    private void AwakeAndEnable(Component c)
    {
        if (c.IsDestroyed) return;
        if (!c.Awoken)
        {
            c.Life = ComponentLife.Awake;
            Register(c);
            c.Awake();
            if (c.IsDestroyed || !c.Owner.ActiveInHierarchy) return;
        }
        if (c.Enabled && !c.EnabledCalled)
        {
            c.EnabledCalled = true;
            c.OnEnable();
        }
        if (c.Enabled && !c.Started && !c.StartQueued)
        {
            c.StartQueued = true;
            _startQueue.Add(c);
        }
    }

    private void Register(Component c)
    {
        var h = ComponentHooks.Of(c.GetType());
        if ((h & Hook.FixedUpdate) != 0) _fixed.Add(c);
        if ((h & Hook.Update) != 0) _update.Add(c);
        if ((h & Hook.LateUpdate) != 0) _late.Add(c);
        if ((h & (Hook.ApplicationPause | Hook.ApplicationQuit)) != 0) _appEvents.Add(c);
    }

    /// <summary>Called by the scene manager after the builder ran: Awake/OnEnable for every initial object.</summary>
    internal void FinishLoading()
    {
        IsLoading = false;
        // Every initial Awake runs before any OnEnable-driven work and before any Start.
        var all = AllObjects().Where(o => o.ActiveInHierarchy).SelectMany(o => o.Components).ToArray();
        foreach (var c in all)
        {
            if (c.IsDestroyed || c.Awoken || !c.Owner.ActiveInHierarchy) continue;
            c.Life = ComponentLife.Awake;
            Register(c);
            c.Awake();
        }
        foreach (var c in all) if (!c.IsDestroyed && c.Owner.ActiveInHierarchy) AwakeAndEnable(c);
    }

    // ------------------------------------------------------------ frame phases

    internal void RunStarts()
    {
        if (_startQueue.Count == 0) return;
        // Starts queued by a Start wait for the next pass, which keeps the order stable.
        var batch = _startQueue.ToArray();
        _startQueue.Clear();
        foreach (var c in batch)
        {
            c.StartQueued = false;
            if (c.Started || c.IsDestroyed) continue;
            if (!c.IsActiveAndEnabled) continue;
            c.Life = ComponentLife.Started;
            c.Start();
        }
    }

    internal void RunFixedStep()
    {
        var (arr, n) = Rent(_fixed);
        try
        {
            for (int i = 0; i < n; i++) { var c = arr[i]; if (c.Started && c.IsActiveAndEnabled) c.FixedUpdate(); }
        }
        finally { Return(arr); }
        Physics.Step(GameTime.FixedStep);
    }

    internal void RunUpdate()
    {
        var (arr, n) = Rent(_update);
        try
        {
            for (int i = 0; i < n; i++) { var c = arr[i]; if (c.Started && c.IsActiveAndEnabled) c.Update(); }
        }
        finally { Return(arr); }
    }

    internal void RunScheduler(float gameDelta) => Scheduler.Run(gameDelta);

    internal void RunLateUpdate()
    {
        var (arr, n) = Rent(_late);
        try
        {
            for (int i = 0; i < n; i++) { var c = arr[i]; if (c.Started && c.IsActiveAndEnabled) c.LateUpdate(); }
        }
        finally { Return(arr); }
    }

    internal void SendApplicationPause(bool paused)
    {
        var (arr, n) = Rent(_appEvents);
        try
        {
            for (int i = 0; i < n; i++)
            {
                var c = arr[i];
                if (c.IsActiveAndEnabled && ComponentHooks.Has(c, Hook.ApplicationPause)) c.OnApplicationPause(paused);
            }
        }
        finally { Return(arr); }
    }

    internal void SendApplicationQuit()
    {
        var (arr, n) = Rent(_appEvents);
        try
        {
            for (int i = 0; i < n; i++)
            {
                var c = arr[i];
                if (c.IsActiveAndEnabled && ComponentHooks.Has(c, Hook.ApplicationQuit)) c.OnApplicationQuit();
            }
        }
        finally { Return(arr); }
    }

    // Components added during a pass wait for the next one; removed ones are skipped by their flags.
    private (Component[] Items, int Count) Rent(List<Component> list)
    {
        if (_listsDirty) PruneLists();
        var arr = System.Buffers.ArrayPool<Component>.Shared.Rent(Math.Max(1, list.Count));
        list.CopyTo(arr);
        return (arr, list.Count);
    }

    private static void Return(Component[] arr) => System.Buffers.ArrayPool<Component>.Shared.Return(arr, clearArray: true);

    private void PruneLists()
    {
        _fixed.RemoveAll(static c => c.IsDestroyed);
        _update.RemoveAll(static c => c.IsDestroyed);
        _late.RemoveAll(static c => c.IsDestroyed);
        _appEvents.RemoveAll(static c => c.IsDestroyed);
        _listsDirty = false;
    }

    // ------------------------------------------------------------ destruction

    /// <summary>Destroys <paramref name="obj"/> and its subtree at the end of the frame, or after <paramref name="delay"/> game seconds.</summary>
    public void Destroy(SceneObject? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyed || obj.Scene != this) return;
        if (delay > 0f) { _delayedDestroys.Add((obj, Scheduler.Now + delay)); return; }
        if (obj.Life == ObjectLife.DestroyQueued) return;
        obj.Life = ObjectLife.DestroyQueued;
        _destroyQueue.Add(obj);
    }

    /// <summary>Destroys a component at the end of the frame (OnDisable, then OnDestroy if it had awoken); its object stays.
    /// Null or an already destroyed component is ignored.</summary>
    public void DestroyComponent(Component? c)
    {
        if (c is null || c.IsDestroyed) return;
        _componentDestroyQueue.Add(c);
    }

    /// <summary>Destroys an object and its subtree now (OnDisable, OnDestroy, then gone).</summary>
    public void DestroyImmediate(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        var all = obj.SelfAndDescendants().ToArray();
        bool wasActive = obj.ActiveInHierarchy;
        if (wasActive) Deactivate(obj);
        foreach (var o in all)
            foreach (var c in o.Components.ToArray()) KillComponent(c, sendDisable: false);
        if (obj.Parent is { } p) p.RemoveChildRaw(obj);
        else _roots.Remove(obj);
        foreach (var o in all) o.Life = ObjectLife.Destroyed;
        _listsDirty = true;
    }

    private void KillComponent(Component c, bool sendDisable)
    {
        if (c.IsDestroyed) return;
        if (sendDisable && c.EnabledCalled)
        {
            c.EnabledCalled = false;
            c.OnDisable();
        }
        Scheduler.Forget(c);
        if (c.Awoken) c.OnDestroy();
        c.Life = ComponentLife.Destroyed;
        _listsDirty = true;
    }

    /// <summary>End of frame: due delayed destroys, then every destroy requested this frame.</summary>
    internal void FlushDestroys()
    {
        if (_delayedDestroys.Count > 0)
        {
            for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
            {
                var (o, due) = _delayedDestroys[i];
                if (o.IsDestroyed) { _delayedDestroys.RemoveAt(i); continue; }
                if (due <= Scheduler.Now + 1e-9) { _delayedDestroys.RemoveAt(i); Destroy(o); }
            }
        }
        while (_componentDestroyQueue.Count > 0)
        {
            var batch = _componentDestroyQueue.ToArray();
            _componentDestroyQueue.Clear();
            foreach (var c in batch)
            {
                if (c.IsDestroyed) continue;
                KillComponent(c, sendDisable: true);
                c.Owner.DetachComponent(c);
            }
        }
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var o in batch) DestroyImmediate(o);
        }
    }

    /// <summary>Tears the scene down: every object destroyed (OnDisable/OnDestroy), delayed calls dropped, physics freed.</summary>
    internal void Unload()
    {
        foreach (var r in _roots.ToArray()) DestroyImmediate(r);
        Scheduler.Clear();
        _startQueue.Clear();
        _delayedDestroys.Clear();
        _destroyQueue.Clear();
        Physics.Dispose();
        IsUnloaded = true;
    }
}
