using Knockabout.Platform.SceneGraph;
namespace Knockabout.Platform.Animation;

/// <summary>
/// Named bool parameters and triggers, and the clips they play (<see cref="SpinClip"/>, <see cref="KeyframeClip"/>).
/// In game time, each clip moves on and poses its target: one whose target carries a simulated kinematic body on every
/// physics step (the body is moved by velocity, so it hits what it meets with its real speed), any other every frame
/// after all Updates. A trigger that some clip plays on is consumed once every such clip has seen it (one that no clip
/// plays on stays set until game code consumes it). Disabling the
/// controller freezes its clips and their objects where they are, and they go on from there when it is enabled
/// again; on a character it means its bones are no longer posed (they belong to physics).
/// </summary>
public sealed class AnimationController : Component
{
    [NotCopied] private Dictionary<string, bool> _bools = new();
    [NotCopied] private HashSet<string> _triggers = new();
    [NotCopied] private List<AnimationClip> _clips = new();
    /// <summary>Each clip's target, by slot: held here so that Instantiate moves targets inside the copied tree to the copies.</summary>
    private List<SceneObject?> _targets = new();

    /// <summary>Sets the bool parameter <paramref name="name"/>; clips read it from their next move on.</summary>
    public void SetBool(string name, bool value) => _bools[name] = value;
    /// <summary>The bool parameter <paramref name="name"/>; false when never set.</summary>
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;
    /// <summary>Sets the trigger <paramref name="name"/>: at their next move on (the next LateUpdate, or the next physics step
    /// for a clip that moves a body) the clips that play on it start over, and it is cleared once all of them have; one
    /// that no clip plays on stays set until <see cref="ConsumeTrigger"/>.</summary>
    public void SetTrigger(string name)
    {
        // A trigger cleared by game code before every clip had seen it leaves no clip waiting on the old one.
        if (_triggers.Add(name)) ForgetSeen(name);
    }
    /// <summary>Clears the trigger <paramref name="name"/> unplayed, if set.</summary>
    public void ResetTrigger(string name) => _triggers.Remove(name);
    /// <summary>True while the trigger <paramref name="name"/> is set and not yet consumed.</summary>
    public bool IsTriggerSet(string name) => _triggers.Contains(name);

    /// <summary>True once per trigger: the animation that reacts to it clears it.</summary>
    public bool ConsumeTrigger(string name) => _triggers.Remove(name);

    /// <summary>The clips, in the order they were added (and run).</summary>
    public IReadOnlyList<AnimationClip> Clips => _clips;

    /// <summary>Adds a clip to this controller and returns it. A clip belongs to one controller.</summary>
    /// <exception cref="InvalidOperationException">The clip already belongs to a controller.</exception>
    public T AddClip<T>(T clip) where T : AnimationClip
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (clip.Controller is not null) throw new InvalidOperationException("The clip already belongs to a controller.");
        var target = clip.Target;
        _targets.Add(target);
        _clips.Add(clip);
        clip.Bind(this, _clips.Count - 1);
        return clip;
    }

    /// <summary>Takes a clip away (its target keeps the pose it has). False when it is not one of this controller's.</summary>
    public bool RemoveClip(AnimationClip clip)
    {
        int i = _clips.IndexOf(clip);
        if (i < 0) return false;
        var target = _targets[i];
        _clips.RemoveAt(i);
        _targets.RemoveAt(i);
        clip.Controller = null;
        clip.Slot = -1;
        clip.Target = target;
        for (int k = i; k < _clips.Count; k++) _clips[k].Slot = k;
        return true;
    }

    internal SceneObject? TargetAt(int slot) => _targets[slot];
    internal void SetTargetAt(int slot, SceneObject? target) => _targets[slot] = target;

    /// <summary>Every physics step, before the world steps: the clips whose target moves by its kinematic body move on by
    /// the fixed step, so the body is driven by the velocity of one step's worth of animation in every step (the same
    /// speed at any frame rate, and no jump after a long frame).</summary>
    protected internal override void FixedUpdate() => Run(byBody: true);

    /// <summary>After every Update: the other clips (their targets are posed, not simulated) move on by this frame's game
    /// time, so they look smooth at any frame rate.</summary>
    protected internal override void LateUpdate() => Run(byBody: false);

    /// <summary>Moves on the clips of one pass, in the order added; then clears each trigger that every clip playing on it
    /// has seen (a clip of the other pass may not have seen it yet).</summary>
    private void Run(bool byBody)
    {
        if (_clips.Count == 0) return;
        float dt = Time.DeltaTime;
        var owner = Owner;
        bool played = false;
        foreach (var clip in _clips)
        {
            var target = clip.ResolveTarget(owner);
            // A clip without a target has nothing to move and belongs to the frame pass.
            if ((target is not null && AnimationClip.DrivingBody(target) is not null) != byBody) continue;
            if (target is not null) clip.Advance(this, target, dt);
            if (clip is KeyframeClip { PlayOnTrigger: { } trigger } k && _triggers.Contains(trigger))
            {
                k.TriggerSeen = true;
                played = true;
            }
        }
        if (played) ClearSeenTriggers();
    }

    private void ClearSeenTriggers()
    {
        foreach (var clip in _clips)
            if (clip is KeyframeClip { PlayOnTrigger: { } trigger } && _triggers.Contains(trigger) && AllSeen(trigger))
            {
                _triggers.Remove(trigger);
                ForgetSeen(trigger);
            }
    }

    private void ForgetSeen(string trigger)
    {
        foreach (var clip in _clips)
            if (clip is KeyframeClip k && k.PlayOnTrigger == trigger) k.TriggerSeen = false;
    }

    private bool AllSeen(string trigger)
    {
        foreach (var clip in _clips)
            if (clip is KeyframeClip { TriggerSeen: false } k && k.PlayOnTrigger == trigger) return false;
        return true;
    }

    /// <summary>A copy gets its own parameters, triggers and copies of the clips, aimed at the copied targets.</summary>
    protected internal override void OnCopied(Component source)
    {
        var s = (AnimationController)source;
        _bools = new Dictionary<string, bool>(s._bools);
        _triggers = new HashSet<string>(s._triggers);
        // The targets list was copied with the references inside the copied tree moved to the copies; the clips are
        // copied here and take their targets from it.
        _clips = new List<AnimationClip>(s._clips.Count);
        for (int i = 0; i < s._clips.Count; i++)
        {
            var copy = s._clips[i].Copy();
            _clips.Add(copy);
            copy.Bind(this, i);
        }
    }
}
