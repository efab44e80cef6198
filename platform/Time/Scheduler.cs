using System.Collections;
using System.Reflection;
using Knockabout.Platform.SceneGraph;

namespace Knockabout.Platform.Time;

/// <summary>A running routine; <see cref="Stop"/> ends it before its next step.</summary>
public sealed class Routine
{
    internal readonly Component Owner;
    internal readonly Stack<IEnumerator> Stack = new();
    internal float WaitLeft;
    /// <summary>The frame in which it last stepped: a routine steps at most once per frame.</summary>
    internal long SteppedInFrame;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }

    /// <summary>True until the routine finishes, is stopped, or its object is deactivated or destroyed.</summary>
    public bool IsRunning { get; internal set; } = true;

    internal static Routine Ended(Component owner, IEnumerator body) => new(owner, body) { IsRunning = false };

    /// <summary>Ends the routine before its next step; stopping an ended routine does nothing.</summary>
    public void Stop() => IsRunning = false;
}

/// <summary>
/// Delayed calls by method name and per-frame routines of one scene. Both count game time (they
/// stand still at time scale 0) and die with their component's object or the scene.
/// </summary>
internal sealed class Scheduler
{
    private sealed class Call
    {
        public required Component Owner;
        public required string Name;
        public required Action Action;
        public double Due;
        public float Period;
        public long Seq;
        public bool Cancelled;
    }

    private static readonly Dictionary<(Type, string), MethodInfo?> MethodCache = new();

    private readonly List<Call> _calls = new();
    private readonly List<Routine> _routines = new();
    private double _now;
    private long _seq;
    private long _frame;

    /// <summary>Game time as the scheduler sees it (advanced once per frame).</summary>
    public double Now => _now;

    public int PendingCalls => _calls.Count;

    public void Invoke(Component owner, string methodName, float delay, float period)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        var method = Resolve(owner.GetType(), methodName)
            ?? throw new ArgumentException($"{owner.GetType().Name} has no parameterless method named '{methodName}'.", nameof(methodName));
        if (!float.IsFinite(delay)) throw new ArgumentOutOfRangeException(nameof(delay), delay, "Delay must be finite.");
        _calls.Add(new Call { Owner = owner, Name = methodName, Action = (Action)Delegate.CreateDelegate(typeof(Action), owner, method), Due = _now + Math.Max(0f, delay), Period = period, Seq = _seq++ });
    }

    public void Cancel(Component owner, string? methodName)
    {
        foreach (var c in _calls)
            if (c.Owner == owner && (methodName is null || c.Name == methodName)) c.Cancelled = true;
    }

    public bool IsPending(Component owner, string methodName)
    {
        foreach (var c in _calls)
            if (!c.Cancelled && c.Owner == owner && c.Name == methodName) return true;
        return false;
    }

    /// <summary>
    /// Starts a routine and runs its first step at once (up to its first yield); from the next frame on it steps
    /// once per frame. A routine that ends in its first step is never listed.
    /// </summary>
    public Routine StartRoutine(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine(owner, body) { SteppedInFrame = _frame };
        Advance(r);
        if (r.IsRunning) _routines.Add(r);
        return r;
    }

    /// <summary>A new frame begins: routines started from here on have had this frame's step.</summary>
    public void BeginFrame() => _frame++;

    public void StopRoutines(Component owner)
    {
        foreach (var r in _routines)
            if (r.Owner == owner) r.IsRunning = false;
    }

    /// <summary>Drops everything that belongs to a destroyed component.</summary>
    public void Forget(Component owner)
    {
        Cancel(owner, null);
        StopRoutines(owner);
    }

    /// <summary>Stops the routines of a component whose object went inactive (delayed calls survive deactivation).</summary>
    public void OnDeactivated(Component owner) => StopRoutines(owner);

    /// <summary>Runs due delayed calls (in due order) and steps routines, after the clock moved by <paramref name="gameDelta"/>.</summary>
    public void Run(float gameDelta)
    {
        _now += gameDelta;
        RunCalls();
        if (gameDelta > 0f) StepRoutines(gameDelta);
    }

    private readonly List<Call> _due = new();

    private void RunCalls()
    {
        // Calls scheduled while running wait for the next frame, even with no delay.
        _due.Clear();
        foreach (var c in _calls)
            if (!c.Cancelled && c.Due <= _now + 1e-9) _due.Add(c);
        if (_due.Count > 0)
        {
            _due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Seq.CompareTo(b.Seq));
            foreach (var c in _due)
            {
                if (c.Cancelled || c.Owner.IsDestroyed) { c.Cancelled = true; continue; }
                if (c.Period > 0f) c.Due += c.Period; else c.Cancelled = true;
                c.Action();
            }
        }
        _calls.RemoveAll(static c => c.Cancelled || c.Owner.IsDestroyed);
    }

    private void StepRoutines(float gameDelta)
    {
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning || r.Owner.IsDestroyed) { r.IsRunning = false; continue; }
            if (r.SteppedInFrame == _frame) continue;
            r.SteppedInFrame = _frame;
            if (r.WaitLeft > 0f)
            {
                r.WaitLeft -= gameDelta;
                if (r.WaitLeft > 1e-6f) continue;
                r.WaitLeft = 0f;
            }
            Advance(r);
        }
        _routines.RemoveAll(static r => !r.IsRunning);
    }

    private static void Advance(Routine r)
    {
        while (r.IsRunning && r.Stack.Count > 0)
        {
            var top = r.Stack.Peek();
            if (!top.MoveNext())
            {
                r.Stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null: return;
                case WaitSeconds w: r.WaitLeft = w.Seconds; return;
                case IEnumerator nested: r.Stack.Push(nested); continue;
                default: return;
            }
        }
        r.IsRunning = false;
    }

    public void Clear()
    {
        _calls.Clear();
        foreach (var r in _routines) r.IsRunning = false;
        _routines.Clear();
    }

    /// <summary>The parameterless method <paramref name="name"/> of <paramref name="type"/> or a base class, looked up once per pair.</summary>
    internal static MethodInfo? Resolve(Type type, string name)
    {
        lock (MethodCache)
        {
            if (MethodCache.TryGetValue((type, name), out var m)) return m;
            for (var t = type; t is not null && m is null; t = t.BaseType)
                m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            MethodCache[(type, name)] = m;
            return m;
        }
    }
}
