/*
 * Makes the engine's treatment of a component visible to tests. Lifecycle overrides and call
 * targets pass a name to Note, which appends it with the label to Journal, so probes sharing one
 * list also show their relative order. Calls counts the targets meant for delayed calls by name
 * and works without a journal.
 */
using Knockabout.Platform.SceneGraph;
namespace Knockabout.Platform.Tests;

/// <summary>A component that writes every lifecycle call it receives into a shared journal.</summary>
public sealed class Probe : Component
{
    public List<string>? Journal;
    public string Label = "";
    public SceneObject? Other;
    public Probe? OtherProbe;
    public List<SceneObject> Many = new();
    public SceneObject[] Arr = Array.Empty<SceneObject>();
    public Action? Callback;
    public int Value;
    public int Calls;

    /// <summary>
    /// With Journal null, ?. skips the Add and the string is not built. Label "a" and Awake give
    /// "a.Awake".
    /// </summary>
    private void Note(string what) => Journal?.Add($"{Label}.{what}");

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void FixedUpdate() => Note("FixedUpdate");
    protected internal override void Update() => Note("Update");
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
    protected internal override void OnApplicationPause(bool paused) => Note($"Pause({paused})");
    protected internal override void OnApplicationQuit() => Note("Quit");

    public void Ping() { Calls++; Note("Ping"); }
    private void Hidden() { Calls++; Note("Hidden"); }
    /// <summary>
    /// Cancels by its own name while that call is running.
    /// </summary>
    public void CancelSelf() { Calls++; CancelInvoke(nameof(CancelSelf)); }
    public void OnButton() => Note("Clicked");
}
