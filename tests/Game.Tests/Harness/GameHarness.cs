using System.Reflection;
using Knockabout.Platform.Audio;
using Knockabout.Platform.Hosting;
using Knockabout.Platform.SceneGraph;
using Knockabout.Platform.Storage;
using Knockabout.Platform.UI;
using Knockabout.Game.Content;
using Knockabout.Game.State;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Knockabout.Game.Tests;

/// <summary>
/// Runs the game headless: the arena (or a tiny scene), a fixed frame time, taps by widget name,
/// the log and the recorded sounds. Class-wide game state is put back to its process-start values
/// first, so tests don't leak into each other.
/// </summary>
public sealed class GameHarness : IDisposable
{
    private GameHarness(PreferenceStore? store)
    {
        ResetClassWideState();
        Host = new HeadlessHost(store);
    }

    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public Scene Scene => Host.Scene;
    public UiSystem Ui => Host.Ui;
    public PreferenceStore Store => Host.Store;
    public IReadOnlyList<string> Log => Host.Log.Lines;
    public IReadOnlyList<PlayRecord> Plays => Host.Audio.Plays;

    /// <summary>The whole arena as the game starts it.</summary>
    public static GameHarness Arena(PreferenceStore? store = null)
    {
        var h = new GameHarness(store);
        KnockaboutGame.Start(h.Engine);
        return h;
    }

    /// <summary>A small scene of the test's own making.</summary>
    public static GameHarness Tiny(Action<Scene> build, PreferenceStore? store = null)
    {
        var h = new GameHarness(store);
        h.Host.Load("tiny", build);
        return h;
    }

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Runs frames for <paramref name="realSeconds"/> of real time.</summary>
    public void Run(float realSeconds) => Host.Run(realSeconds);

    /// <summary>Taps a widget by its object's name (it must be visible and uncovered), then runs a frame.</summary>
    public void Tap(string objectName) => Host.Tap(objectName);

    /// <summary>The first object of the scene with this name (depth-first).</summary>
    public SceneObject Find(string name) =>
        Scene.AllObjects().FirstOrDefault(o => o.Name == name) ?? throw new InvalidOperationException($"No object named '{name}'.");

    public T Get<T>() where T : class =>
        Scene.AllObjects().Select(o => o.GetComponent<T>()).FirstOrDefault(c => c is not null)
        ?? throw new InvalidOperationException($"No {typeof(T).Name} in the scene.");

    public void ClearLog() => Host.Log.Clear();

    /// <summary>Every static field of the game put back to its process-start value (flags false, slots empty).</summary>
    public static void ResetClassWideState()
    {
        var asm = typeof(staticVAriables).Assembly;
        foreach (var t in asm.GetTypes())
        {
            if (t.IsGenericTypeDefinition) continue;
            foreach (var f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            {
                if (f.IsLiteral || f.IsInitOnly) continue;
                if (f.Name.Contains('<')) continue; // compiler-made caches
                f.SetValue(null, f.FieldType.IsValueType ? Activator.CreateInstance(f.FieldType) : null);
            }
        }
    }

    public void Dispose() => Host.Dispose();
}
