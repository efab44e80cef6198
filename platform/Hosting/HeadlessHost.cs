namespace Knockabout.Platform;

/// <summary>
/// Runs the engine without a window, audio device or real clock: a fixed frame time, a recording audio
/// backend, an in-memory store unless one is given. Tests and benchmarks drive the game through it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    /// <param name="autoMultithreadedPhysics">Lets physics step on worker threads when many bodies are awake, as the
    /// game's own window does. Off by default: a headless run then repeats exactly inside one process.</param>
    public HeadlessHost(PreferenceStore? store = null, DebugLog? log = null, int randomSeed = 12345, bool autoMultithreadedPhysics = false)
    {
        Audio = new RecordingAudioBackend();
        Links = new RecordingLinkOpener();
        Engine = new Engine(new EngineOptions
        {
            Store = store, Log = log, Audio = Audio, Links = Links, RandomSeed = randomSeed,
            AutoMultithreadAwakeBodies = autoMultithreadedPhysics ? PhysicsWorld.DefaultAutoMultithreadAwakeBodies : 0,
        });
    }

    public Engine Engine { get; }
    public RecordingAudioBackend Audio { get; }
    public RecordingLinkOpener Links { get; }
    public DebugLog Log => Engine.Log;
    public PreferenceStore Store => Engine.Store;
    public Scene Scene => Engine.ActiveScene ?? throw new InvalidOperationException("No scene is loaded.");
    public UiSystem Ui => Scene.Ui;

    /// <summary>Real seconds per frame.</summary>
    public float FrameTime { get; set; } = 1f / 60f;

    /// <summary>Registers <paramref name="build"/> under <paramref name="name"/> and loads it now.</summary>
    public Scene Load(string name, Action<Scene> build)
    {
        Engine.Scenes.Register(name, build);
        return Engine.Scenes.LoadNow(name);
    }

    /// <summary>Runs <paramref name="frames"/> frames of <see cref="FrameTime"/>.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.Tick(FrameTime);
    }

    /// <summary>Runs frames until <paramref name="realSeconds"/> of real time have passed.</summary>
    public void Run(float realSeconds)
    {
        int frames = (int)MathF.Round(realSeconds / FrameTime);
        Step(frames);
    }

    /// <summary>Taps a widget by its object's name, then runs one frame so the tap's effects settle.</summary>
    public void Tap(string objectName)
    {
        Ui.Tap(objectName);
        Step();
    }

    public void Dispose() => Engine.Dispose();
}
