using Knockabout.Platform.Audio;
using Knockabout.Platform.Diagnostics;
using Knockabout.Platform.Input;
using Knockabout.Platform.Links;
using Knockabout.Platform.Physics;
using Knockabout.Platform.Storage;
using Knockabout.Platform.Time;
namespace Knockabout.Platform.SceneGraph;

/// <summary>What the host hands to the engine; anything left null gets a headless default.</summary>
public sealed class EngineOptions
{
    /// <summary>The preference store; null gives an in-memory one (nothing survives the process).</summary>
    public PreferenceStore? Store { get; init; }
    /// <summary>The log sink; null gives a fresh in-memory <see cref="DebugLog"/>.</summary>
    public DebugLog? Log { get; init; }
    /// <summary>The sound backend; null records plays silently (<see cref="RecordingAudioBackend"/>).</summary>
    public IAudioBackend? Audio { get; init; }
    /// <summary>The link opener; null records links instead of opening them (<see cref="RecordingLinkOpener"/>).</summary>
    public ILinkOpener? Links { get; init; }
    /// <summary>Seed of <see cref="Engine.Random"/>; the same seed gives the same sequence (default: the tick count).</summary>
    public int RandomSeed { get; init; } = Environment.TickCount;
    /// <summary>The folder the game may keep its own files in (the store's folder); null keeps none.</summary>
    public string? DataDirectory { get; init; }
    /// <summary>Real seconds between background flushes of a dirty store.</summary>
    public float FlushIntervalSeconds { get; init; } = 3f;
    /// <summary>
    /// Using a destroyed object (adding a component, activating, re-parenting, scheduling a call) throws, naming the
    /// object. Off, such a call is ignored with one line in the log. On in debug builds, off in release.
    /// </summary>
    public bool StrictLifecycle { get; init; } = DebugBuild;
    /// <summary>
    /// Physics steps on worker threads while at least this many bodies are awake (see
    /// <see cref="PhysicsWorld.AutoMultithreadAwakeBodies"/>); 0 keeps every step single-threaded and exactly repeatable.
    /// </summary>
    public int AutoMultithreadAwakeBodies { get; init; } = PhysicsWorld.DefaultAutoMultithreadAwakeBodies;

#if DEBUG
    private const bool DebugBuild = true;
#else
    private const bool DebugBuild = false;
#endif
}

/// <summary>
/// The engine: services shared by every scene (clock, log, store, input, audio, links, randomness)
/// and the frame loop. The host (window or test) calls <see cref="Tick"/> once per frame from one thread.
/// </summary>
public sealed class Engine : IDisposable
{
    private float _sinceFlush;

    /// <summary>An engine with no scene loaded yet; register scenes with <see cref="Scenes"/> and load one before the first
    /// <see cref="Tick"/>. Null options take every default.</summary>
    public Engine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Log = options.Log ?? new DebugLog();
        Store = options.Store ?? PreferenceStore.InMemory();
        Audio = new AudioSystem(options.Audio ?? new RecordingAudioBackend());
        Links = options.Links ?? new RecordingLinkOpener();
        Random = new Random(options.RandomSeed);
        FlushInterval = options.FlushIntervalSeconds;
        DataDirectory = options.DataDirectory;
        StrictLifecycle = options.StrictLifecycle;
        AutoMultithreadAwakeBodies = options.AutoMultithreadAwakeBodies;
        Scenes = new SceneManager(this);
    }

    /// <summary>The game clock: frame and fixed-step times, time scale.</summary>
    public GameTime Time { get; } = new();
    /// <summary>The log every component writes to.</summary>
    public DebugLog Log { get; }
    /// <summary>The preference store; flushed in the background while dirty, and for good on quit.</summary>
    public PreferenceStore Store { get; }
    /// <summary>The input of the current frame, filled by the host before <see cref="Tick"/> and cleared at its end.</summary>
    public InputState Input { get; } = new();
    /// <summary>Sound playback through the host's backend.</summary>
    public AudioSystem Audio { get; }
    /// <summary>Opens web links through the host.</summary>
    public ILinkOpener Links { get; }
    /// <summary>The one random source of the game, seeded by <see cref="EngineOptions.RandomSeed"/>; not thread-safe.</summary>
    public Random Random { get; }
    /// <summary>Registers and loads scenes by name.</summary>
    public SceneManager Scenes { get; }
    /// <summary>Real seconds between background flushes of a dirty store (<see cref="EngineOptions.FlushIntervalSeconds"/>).</summary>
    public float FlushInterval { get; }
    /// <summary>See <see cref="EngineOptions.StrictLifecycle"/>.</summary>
    public bool StrictLifecycle { get; }
    /// <summary>See <see cref="EngineOptions.AutoMultithreadAwakeBodies"/>; each new scene's physics starts with it.</summary>
    public int AutoMultithreadAwakeBodies { get; }

    /// <summary>The folder the game may keep its own files in (exported layouts), or null when it keeps none.</summary>
    public string? DataDirectory { get; set; }

    /// <summary>The running scene, or null before the first load.</summary>
    public Scene? ActiveScene => Scenes.Active;

    /// <summary>True once the game asked to end (its quit button). The host then quits the way closing the window
    /// does: quit handlers, then the store's blocking flush. A headless host may ignore it.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Asks the host to end the game after this frame.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>
    /// One frame of <paramref name="realSeconds"/>, in this order: widget input (taps and their handlers); the clock
    /// moves; pending Starts; the fixed physics steps this frame owes (each: FixedUpdate, world step, contact and
    /// trigger callbacks); Starts queued meanwhile; Update; due delayed calls, then routines; LateUpdate; due delayed
    /// destroys, then the component and object destroys asked for this frame; a scene load asked for this frame; audio
    /// upkeep; input's end of frame; and, every <see cref="FlushInterval"/> real seconds, a flush of a dirty store.
    /// </summary>
    public void Tick(float realSeconds)
    {
        var scene = Scenes.Active ?? throw new InvalidOperationException("No scene is loaded.");
        scene.Scheduler.BeginFrame();
        scene.Ui.ProcessInput(Input);
        int steps = Time.BeginFrame(realSeconds);
        scene.RunStarts();
        for (int i = 0; i < steps && !scene.IsUnloaded; i++)
        {
            Time.EnterFixedStep();
            try { scene.RunFixedStep(); }
            finally { Time.LeaveFixedStep(); }
        }
        scene.RunStarts();
        scene.RunUpdate();
        scene.RunScheduler(Time.DeltaTime);
        scene.RunLateUpdate();
        scene.FlushDestroys();
        Scenes.ApplyPending();
        Audio.Update();
        Input.EndFrame();

        _sinceFlush += realSeconds;
        if (_sinceFlush >= FlushInterval)
        {
            _sinceFlush = 0f;
            if (Store.IsDirty) Store.RequestFlush();
        }
    }

    /// <summary>The application lost (true) or regained (false) the foreground: pause handlers, then the store is flushed.</summary>
    public void ApplicationPause(bool paused)
    {
        Scenes.Active?.SendApplicationPause(paused);
        if (paused && Store.IsDirty) Store.RequestFlush();
    }

    /// <summary>The application is quitting: quit handlers, then everything written reaches disk.</summary>
    public void ApplicationQuit()
    {
        Scenes.Active?.SendApplicationQuit();
        Store.Flush();
    }

    /// <summary>Unloads the running scene (freeing its physics world), then closes audio and the store.</summary>
    public void Dispose()
    {
        Scenes.UnloadActive();
        Audio.Dispose();
        Store.Dispose();
    }
}
