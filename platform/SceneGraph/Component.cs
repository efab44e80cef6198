using System.Collections;
using System.Numerics;
using Knockabout.Platform.Diagnostics;
using Knockabout.Platform.Input;
using Knockabout.Platform.Physics;
using Knockabout.Platform.Storage;
using Knockabout.Platform.Time;

namespace Knockabout.Platform.SceneGraph;

/// <summary>Marks a component field that a copy made by Instantiate must not take over (engine handles, caches).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute;

/// <summary>
/// Behaviour attached to one <see cref="SceneObject"/>. The scene calls the lifecycle methods below;
/// override only the ones you need (the scene skips the rest).
/// </summary>
public abstract class Component
{
    [NotCopied] private bool _enabled = true;
    [NotCopied] internal SceneObject? OwnerObject;
    [NotCopied] private ComponentLife _life;
    /// <summary>OnEnable was sent and OnDisable is owed (enabling is apart from the life: it goes back and forth).</summary>
    [NotCopied] internal bool EnabledCalled;
    /// <summary>Waiting in the scene's start queue (marks membership, so it is queued once).</summary>
    [NotCopied] internal bool StartQueued;
    /// <summary>Names this component ever scheduled once (<see cref="Invoke"/>) and repeatedly (<see cref="InvokeRepeating"/>).</summary>
    [NotCopied] private HashSet<string>? _onceNames, _repeatingNames;

    /// <summary>Where the component is in its life; it only moves forward.</summary>
    public ComponentLife Life
    {
        get => _life;
        internal set
        {
            if (value < _life) throw new InvalidOperationException($"{this} cannot go back from {_life} to {value}.");
            _life = value;
        }
    }

    internal bool Awoken => _life >= ComponentLife.Awake;
    internal bool Started => _life >= ComponentLife.Started;
    internal bool IsDestroyed => _life == ComponentLife.Destroyed;

    /// <summary>The object this component is attached to (its transform is the object's own).</summary>
    public SceneObject Owner => OwnerObject ?? throw new InvalidOperationException("Component is not attached.");

    /// <summary>The scene of the owning object; null on a template's prototype.</summary>
    public Scene? Scene => OwnerObject?.Scene;

    /// <summary>A disabled component gets no frame, physics or contact callbacks; delayed calls still run.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Scene?.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object that is active in its hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && OwnerObject is { } o && o.ActiveInHierarchy && !IsDestroyed;

    // ------------------------------------------------------------ services

    private Scene RunningScene => Scene ?? throw new InvalidOperationException($"{GetType().Name} is not in a running scene.");

    /// <summary>Game clock of the running scene.</summary>
    protected GameTime Time => RunningScene.Engine.Time;
    /// <summary>Debug log sink.</summary>
    protected DebugLog Debug => RunningScene.Engine.Log;
    /// <summary>Persistent preference store.</summary>
    protected PreferenceStore Prefs => RunningScene.Engine.Store;
    /// <summary>Scene loading by name.</summary>
    protected SceneManager SceneManager => RunningScene.Engine.Scenes;
    /// <summary>The physics world of the running scene.</summary>
    protected PhysicsWorld Physics => RunningScene.Physics;
    /// <summary>This frame's input.</summary>
    protected InputState Input => RunningScene.Engine.Input;
    /// <summary>Services of the engine (audio, links, randomness, ...).</summary>
    protected Engine Engine => RunningScene.Engine;

    // ------------------------------------------------------------ lifecycle (override as needed)

    /// <summary>Once, when the object is first active in a scene (for scene content: after every initial object exists).</summary>
    protected internal virtual void Awake() { }
    /// <summary>Each time the component becomes enabled on an active object (after Awake the first time).</summary>
    protected internal virtual void OnEnable() { }
    /// <summary>Once, before the first Update, while active and enabled.</summary>
    protected internal virtual void Start() { }
    /// <summary>Every fixed physics step (1/60 s of game time), before the world steps.</summary>
    protected internal virtual void FixedUpdate() { }
    /// <summary>Every frame.</summary>
    protected internal virtual void Update() { }
    /// <summary>Every frame, after every Update and the delayed calls.</summary>
    protected internal virtual void LateUpdate() { }
    /// <summary>When the component stops being enabled on an active object (disable, deactivate, destroy).</summary>
    protected internal virtual void OnDisable() { }
    /// <summary>When the component or its object is destroyed (only if it had awoken).</summary>
    protected internal virtual void OnDestroy() { }

    /// <summary>A contact with another collider began (sent to the collider's object and its body's object).</summary>
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    /// <summary>Every physics step while the contact persists.</summary>
    protected internal virtual void OnCollisionStay(Collision collision) { }
    /// <summary>The contact ended.</summary>
    protected internal virtual void OnCollisionExit(Collision collision) { }
    /// <summary>A collider entered a trigger volume of this object (or this object's collider entered one).</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }
    /// <summary>A collider left the trigger volume.</summary>
    protected internal virtual void OnTriggerExit(Collider other) { }

    /// <summary>The application lost (true) or regained (false) the foreground.</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }
    /// <summary>The application is about to quit.</summary>
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Called on a copy made by Instantiate after all fields were copied and remapped, before Awake.</summary>
    protected internal virtual void OnCopied(Component source) { }

    // ------------------------------------------------------------ lookups

    /// <summary>As <see cref="SceneObject.GetComponent{T}"/> on the owner.</summary>
    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();
    /// <summary>As <see cref="SceneObject.GetComponentInParent{T}"/> on the owner: the owner first, then its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class => Owner.GetComponentInParent<T>();
    /// <summary>As <see cref="SceneObject.GetComponentInChildren{T}"/> on the owner: the owner first, then its descendants.</summary>
    public T? GetComponentInChildren<T>() where T : class => Owner.GetComponentInChildren<T>();
    /// <summary>As <see cref="SceneObject.GetComponentsInChildren{T}()"/> on the owner (a new list).</summary>
    public List<T> GetComponentsInChildren<T>() where T : class => Owner.GetComponentsInChildren<T>();

    // ------------------------------------------------------------ delayed calls and routines

    /// <summary>Calls the parameterless method <paramref name="methodName"/> after <paramref name="delay"/> game seconds.</summary>
    /// <exception cref="ArgumentException">No such method on this component's class.</exception>
    public void Invoke(string methodName, float delay)
    {
        if (LifeGuard.Refuses(this, "Invoke(" + methodName + ")")) return;
        RunningScene.Scheduler.Invoke(this, methodName, delay, -1f);
        (_onceNames ??= new()).Add(methodName);
    }

    /// <summary>Calls <paramref name="methodName"/> after <paramref name="delay"/> game seconds, then every <paramref name="period"/>.</summary>
    public void InvokeRepeating(string methodName, float delay, float period)
    {
        if (!(period > 0)) throw new ArgumentOutOfRangeException(nameof(period), period, "Period must be positive.");
        if (LifeGuard.Refuses(this, "InvokeRepeating(" + methodName + ")")) return;
        RunningScene.Scheduler.Invoke(this, methodName, delay, period);
        (_repeatingNames ??= new()).Add(methodName);
    }

    /// <summary>Cancels every pending delayed call of this component.</summary>
    public void CancelInvoke() => Scene?.Scheduler.Cancel(this, null);

    /// <summary>Cancels the pending delayed calls of <paramref name="methodName"/>.</summary>
    public void CancelInvoke(string methodName) => Scene?.Scheduler.Cancel(this, methodName);

    /// <summary>
    /// Runs a pending one-shot delayed call of <paramref name="methodName"/> now instead of when it falls due (so it does
    /// not run again then); false, and nothing runs, when none is pending. A name also scheduled repeatedly is left alone.
    /// </summary>
    public bool InvokeNow(string methodName)
    {
        if (_repeatingNames?.Contains(methodName) == true || !IsInvoking(methodName)) return false;
        CancelInvoke(methodName);
        if (Scheduler.Resolve(GetType(), methodName) is not { } m) return false;
        ((Action)Delegate.CreateDelegate(typeof(Action), this, m))();
        return true;
    }

    /// <summary>
    /// Cancels every pending one-shot delayed call of this component and ends its routines, as when starting afresh;
    /// repeating calls (a schedule the component keeps for its whole life) go on. A name scheduled both ways goes on.
    /// </summary>
    public void CancelDelayedCalls()
    {
        if (_onceNames is { Count: > 0 } names)
        {
            foreach (var name in names)
                if (_repeatingNames?.Contains(name) != true) CancelInvoke(name);
            names.Clear();
        }
        StopAllRoutines();
    }

    /// <summary>True while a delayed call of <paramref name="methodName"/> on this component is pending (repeating ones included).</summary>
    public bool IsInvoking(string methodName) => Scene?.Scheduler.IsPending(this, methodName) ?? false;

    /// <summary>Runs a routine: its first step at once, then each <c>yield return null</c> waits one frame and a
    /// <see cref="WaitSeconds"/> waits game time. It stops when the object is deactivated or destroyed. On a destroyed
    /// component nothing runs (strict mode throws) and the routine returned has already ended.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        if (LifeGuard.Refuses(this, "StartRoutine")) return Routine.Ended(this, routine);
        return RunningScene.Scheduler.StartRoutine(this, routine);
    }

    /// <summary>Ends <paramref name="routine"/> before its next step (as <see cref="Routine.Stop"/>).</summary>
    public void StopRoutine(Routine routine) => routine.Stop();
    /// <summary>Ends every routine this component started.</summary>
    public void StopAllRoutines() => Scene?.Scheduler.StopRoutines(this);

    // ------------------------------------------------------------ creation and destruction

    /// <summary>Creates a copy of a template in the running scene at the template's own pose.</summary>
    public SceneObject Instantiate(ObjectTemplate template, SceneObject? parent = null) =>
        RunningScene.Instantiate(template.Prototype, null, null, parent);

    /// <summary>Creates a copy of a template at the given world pose.</summary>
    public SceneObject Instantiate(ObjectTemplate template, Vector3 position, Quaternion rotation, SceneObject? parent = null) =>
        RunningScene.Instantiate(template.Prototype, position, rotation, parent);

    /// <summary>Creates a copy of a scene object (and its subtree).</summary>
    public SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, SceneObject? parent = null) =>
        RunningScene.Instantiate(original, position, rotation, parent);

    /// <summary>Creates a copy of a scene object (and its subtree) with the original's local pose, under <paramref name="parent"/> if given.</summary>
    public SceneObject Instantiate(SceneObject original, SceneObject? parent = null) =>
        RunningScene.Instantiate(original, null, null, parent);

    /// <summary>Destroys an object at the end of this frame, or after <paramref name="delay"/> game seconds. Null is ignored.</summary>
    public void Destroy(SceneObject? obj, float delay = 0f) => Scene?.Destroy(obj, delay);

    /// <summary>Destroys a component at the end of this frame.</summary>
    public void Destroy(Component? component) => Scene?.DestroyComponent(component);

    /// <summary>The owner's name and the component's type, for logs.</summary>
    public override string ToString() => OwnerObject is null ? GetType().Name : $"{OwnerObject.Name} ({GetType().Name})";
}

/// <summary>Yield this from a routine to wait game seconds.</summary>
public sealed class WaitSeconds(float seconds)
{
    /// <summary>How long the routine waits, in game seconds (it stands still while game time does).</summary>
    public float Seconds { get; } = seconds;
}
