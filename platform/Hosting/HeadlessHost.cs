using Knockabout.Platform.Audio;
using Knockabout.Platform.Diagnostics;
using Knockabout.Platform.Links;
using Knockabout.Platform.Physics;
using Knockabout.Platform.SceneGraph;
using Knockabout.Platform.Storage;
using Knockabout.Platform.UI;
namespace Knockabout.Platform.Hosting;

/// <summary>
/// Runs the engine without a window, audio device or real clock: a fixed frame time, a recording audio
/// backend, an in-memory store unless one is given. Tests and benchmarks drive the game through it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    /// <summary>An engine with a recording audio backend and link opener; no scene is loaded yet (see <see cref="Load"/>).</summary>
    /// <param name="store">The preference store; null keeps one in memory.</param>
    /// <param name="log">The log; null gives a fresh one.</param>
    /// <param name="randomSeed">Seed of <see cref="Engine.Random"/>, fixed so that runs repeat.</param>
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

    /// <summary>The engine being driven.</summary>
    public Engine Engine { get; }
    /// <summary>The audio backend: every sound played, in order.</summary>
    public RecordingAudioBackend Audio { get; }
    /// <summary>The link opener: every address the game asked to open.</summary>
    public RecordingLinkOpener Links { get; }
    /// <summary>The engine's log.</summary>
    public DebugLog Log => Engine.Log;
    /// <summary>The engine's preference store.</summary>
    public PreferenceStore Store => Engine.Store;
    /// <summary>The running scene.</summary>
    /// <exception cref="InvalidOperationException">No scene is loaded.</exception>
    public Scene Scene => Engine.ActiveScene ?? throw new InvalidOperationException("No scene is loaded.");
    /// <summary>The running scene's widgets.</summary>
    /// <exception cref="InvalidOperationException">No scene is loaded.</exception>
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

    /// <summary>Disposes the engine: unloads the scene, then closes audio and the store (an open store flushes first).</summary>
    public void Dispose() => Engine.Dispose();
}
