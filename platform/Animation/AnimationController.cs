namespace Knockabout.Platform;

/// <summary>
/// Named bool parameters and triggers that procedural animation reads. Disabling it on a
/// character means its bones are no longer posed (they belong to physics).
/// </summary>
public sealed class AnimationController : Component
{
    [NotCopied] private Dictionary<string, bool> _bools = new();
    [NotCopied] private HashSet<string> _triggers = new();

    public void SetBool(string name, bool value) => _bools[name] = value;
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;
    public void SetTrigger(string name) => _triggers.Add(name);
    public void ResetTrigger(string name) => _triggers.Remove(name);
    public bool IsTriggerSet(string name) => _triggers.Contains(name);

    /// <summary>True once per trigger: the animation that reacts to it clears it.</summary>
    public bool ConsumeTrigger(string name) => _triggers.Remove(name);

    protected internal override void OnCopied(Component source)
    {
        var s = (AnimationController)source;
        _bools = new Dictionary<string, bool>(s._bools);
        _triggers = new HashSet<string>(s._triggers);
    }
}
