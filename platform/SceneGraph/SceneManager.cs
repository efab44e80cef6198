namespace Knockabout.Platform.SceneGraph;

/// <summary>
/// Scenes by name. A scene is a builder that creates its objects and wires their fields;
/// loading replaces the active scene at the end of the frame. Class-wide (static) fields of
/// the game are untouched by a load; delayed calls of the old scene die with it.
/// </summary>
public sealed class SceneManager
{
    private readonly Engine _engine;
    private readonly Dictionary<string, Action<Scene>> _builders = new();
    private string? _pending;

    internal SceneManager(Engine engine) => _engine = engine;

    /// <summary>The running scene, or null before the first load.</summary>
    public Scene? Active { get; private set; }

    /// <summary>Number of scenes loaded so far in this process (diagnostics and tests).</summary>
    public int LoadCount { get; private set; }

    /// <summary>Raised after a scene was built and its initial objects awoke.</summary>
    public event Action<Scene>? Loaded;

    /// <summary>Registers <paramref name="builder"/> under <paramref name="name"/>, replacing any builder of that name. The
    /// builder runs on each load, in a fresh scene, and creates its objects; their lifecycle calls wait until it returns.</summary>
    /// <exception cref="ArgumentException">The name is null or empty.</exception>
    /// <exception cref="ArgumentNullException">The builder is null.</exception>
    public void Register(string name, Action<Scene> builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _builders[name] = builder ?? throw new ArgumentNullException(nameof(builder));
    }

    /// <summary>True when a scene builder is registered under <paramref name="name"/>.</summary>
    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>Replaces the active scene by a fresh build of <paramref name="name"/> at the end of this frame.</summary>
    /// <exception cref="ArgumentException">No scene of that name was registered.</exception>
    public void LoadScene(string name)
    {
        if (!_builders.ContainsKey(name)) throw new ArgumentException($"No scene named '{name}' is registered.", nameof(name));
        _pending = name;
    }

    /// <summary>Loads a scene at once (start-up, tests).</summary>
    public Scene LoadNow(string name)
    {
        if (!_builders.TryGetValue(name, out var build)) throw new ArgumentException($"No scene named '{name}' is registered.", nameof(name));
        _pending = null;
        Active?.Unload();
        var scene = new Scene(_engine, name) { IsLoading = true };
        Active = scene;
        try
        {
            build(scene);
        }
        finally
        {
            scene.FinishLoading();
        }
        LoadCount++;
        Loaded?.Invoke(scene);
        return scene;
    }

    internal void UnloadActive()
    {
        _pending = null;
        if (Active is { IsUnloaded: false } a) a.Unload();
    }

    internal void ApplyPending()
    {
        if (_pending is { } name) LoadNow(name);
    }
}
