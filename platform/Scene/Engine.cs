namespace Knockabout.Platform;

/// <summary>What the host hands to the engine; anything left null gets a headless default.</summary>
public sealed class EngineOptions
{
    public PreferenceStore? Store { get; init; }
    public DebugLog? Log { get; init; }
    public IAudioBackend? Audio { get; init; }
    public ILinkOpener? Links { get; init; }
    public int RandomSeed { get; init; } = Environment.TickCount;
    /// <summary>The folder the game may keep its own files in (the store's folder); null keeps none.</summary>
    public string? DataDirectory { get; init; }
    /// <summary>Real seconds between background flushes of a dirty store.</summary>
    public float FlushIntervalSeconds { get; init; } = 3f;
}

/// <summary>
/// The engine: services shared by every scene (clock, log, store, input, audio, links, randomness)
/// and the frame loop. The host (window or test) calls <see cref="Tick"/> once per frame from one thread.
/// </summary>
public sealed class Engine : IDisposable
{
    private float _sinceFlush;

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
        Scenes = new SceneManager(this);
    }

    public GameTime Time { get; } = new();
    public DebugLog Log { get; }
    public PreferenceStore Store { get; }
    public InputState Input { get; } = new();
    public AudioSystem Audio { get; }
    public ILinkOpener Links { get; }
    public Random Random { get; }
    public SceneManager Scenes { get; }
    public float FlushInterval { get; }

    /// <summary>The folder the game may keep its own files in (exported layouts), or null when it keeps none.</summary>
    public string? DataDirectory { get; set; }

    public Scene? ActiveScene => Scenes.Active;

    /// <summary>True once the game asked to end (its quit button). The host then quits the way closing the window
    /// does: quit handlers, then the store's blocking flush. A headless host may ignore it.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Asks the host to end the game after this frame.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>
    /// One frame of <paramref name="realSeconds"/>: widget input, fixed physics steps (FixedUpdate, world step,
    /// contacts), pending Starts, Update, due delayed calls and routines, LateUpdate, deferred destroys and scene load.
    /// </summary>
    public void Tick(float realSeconds)
    {
        var scene = Scenes.Active ?? throw new InvalidOperationException("No scene is loaded.");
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
