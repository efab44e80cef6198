using System.Numerics;
using Knockabout.Platform.SceneGraph;

namespace Knockabout.Platform.Animation;

/// <summary>How a keyframed clip ends.</summary>
public enum AnimationWrap
{
    /// <summary>Plays to its last key and holds that pose.</summary>
    Once,
    /// <summary>Starts over from its first key.</summary>
    Loop,
}

/// <summary>How a keyframed clip moves between two keys.</summary>
public enum AnimationInterpolation
{
    /// <summary>At an even pace.</summary>
    Linear,
    /// <summary>Easing out of each key and into the next (no jolt at the keys).</summary>
    Smooth,
}

/// <summary>
/// Keys of the target's local position, rotation and scale over game time (a spring that compresses and rebounds,
/// a block that comes down). Each of the three is animated only when it has keys; between keys it is interpolated,
/// before the first key and after the last it holds that key. Rotation keys given as Euler angles are interpolated
/// angle by angle between two such keys (so a key of 360° after one of 0° makes a full turn), otherwise along the
/// shortest arc.
/// What plays it: with <see cref="PlayOnTrigger"/>, each time that trigger is set the clip starts over from its
/// beginning (the controller consumes the trigger); with <see cref="AnimationClip.PlayWhile"/>, it plays while that
/// bool is true, pauses where it is while false, and, once it has ended, starts over when the bool turns true again;
/// with neither, it starts by itself.
/// Build it in code: <c>new KeyframeClip { PlayOnTrigger = "jump" }.AddScale(0f, one).AddScale(0.1f, squashed).AddScale(0.3f, one)</c>.
/// </summary>
public sealed class KeyframeClip : AnimationClip
{
    private interface IKey
    {
        float Time { get; }
    }

    private readonly record struct VectorKey(float Time, Vector3 Value) : IKey;
    private readonly record struct RotationKey(float Time, Quaternion Rotation, Vector3 Euler, bool IsEuler) : IKey;

    private List<VectorKey> _positions = new();
    private List<RotationKey> _rotations = new();
    private List<VectorKey> _scales = new();
    private float _time;
    private bool _playing;
    private bool _started;
    private bool _wasOn;

    /// <summary>This clip has started on the trigger now set, which stays set until every clip playing on it has.</summary>
    internal bool TriggerSeen;

    /// <summary>Name of the trigger that plays the clip from its beginning; null: see <see cref="AnimationClip.PlayWhile"/>.</summary>
    public string? PlayOnTrigger { get; set; }

    /// <summary>Once (default) or loop.</summary>
    public AnimationWrap Wrap { get; set; } = AnimationWrap.Once;

    /// <summary>Linear (default) or smooth between keys.</summary>
    public AnimationInterpolation Interpolation { get; set; } = AnimationInterpolation.Linear;

    /// <summary>Game seconds from the clip's start to its last key.</summary>
    public float Length { get; private set; }

    /// <summary>Game seconds into the clip now.</summary>
    public float Time => _time;

    /// <summary>True while the clip runs (started and not yet ended; a bool-driven clip paused mid-way counts).</summary>
    public bool IsPlaying => _playing;

    /// <summary>A key of the local position at <paramref name="time"/> game seconds (replacing one at the same time).</summary>
    public KeyframeClip AddPosition(float time, Vector3 localPosition) => Add(_positions, new VectorKey(CheckTime(time), localPosition));

    /// <summary>A key of the local rotation as Euler angles in degrees (the game's convention, applied Z, X, then Y).</summary>
    public KeyframeClip AddRotation(float time, Vector3 localEulerDegrees) =>
        Add(_rotations, new RotationKey(CheckTime(time), MathUtil.FromEuler(localEulerDegrees), localEulerDegrees, true));

    /// <summary>A key of the local rotation.</summary>
    public KeyframeClip AddRotation(float time, Quaternion localRotation) =>
        Add(_rotations, new RotationKey(CheckTime(time), Quaternion.Normalize(localRotation), default, false));

    /// <summary>A key of the local scale.</summary>
    public KeyframeClip AddScale(float time, Vector3 localScale) => Add(_scales, new VectorKey(CheckTime(time), localScale));

    private static float CheckTime(float time) =>
        time >= 0f && float.IsFinite(time) ? time : throw new ArgumentOutOfRangeException(nameof(time), time, "Key time must be finite and >= 0.");

    private KeyframeClip Add<T>(List<T> keys, T key) where T : struct, IKey
    {
        int i = keys.FindIndex(k => k.Time >= key.Time);
        if (i < 0) keys.Add(key);
        else if (keys[i].Time == key.Time) keys[i] = key;
        else keys.Insert(i, key);
        Length = MathF.Max(Length, key.Time);
        return this;
    }

    internal override void Advance(AnimationController controller, SceneObject target, float dt)
    {
        bool run;
        if (PlayOnTrigger is not null)
        {
            if (controller.IsTriggerSet(PlayOnTrigger) && !TriggerSeen) Restart();
            run = _playing;
        }
        else if (PlayWhile is not null)
        {
            bool on = controller.GetBool(PlayWhile);
            if (on && !_wasOn && !_playing) Restart();
            _wasOn = on;
            run = on && _playing;
        }
        else
        {
            if (!_started) Restart();
            run = _playing;
        }
        if (!run) return;

        _time += dt;
        if (Wrap == AnimationWrap.Loop) _time = Length > 0f ? _time % Length : 0f;
        else if (_time >= Length)
        {
            _time = Length;
            _playing = false;
        }
        Pose(target,
            _positions.Count > 0 ? Sample(_positions, _time) : null,
            _rotations.Count > 0 ? SampleRotation(_time) : null,
            _scales.Count > 0 ? Sample(_scales, _time) : null);
    }

    private void Restart()
    {
        _time = 0f;
        _playing = true;
        _started = true;
    }

    /// <summary>The key <paramref name="i"/> that starts the segment <paramref name="t"/> falls in, and how far along
    /// the segment it is (0 before the first key and from the last key on).</summary>
    private float Segment<T>(List<T> keys, float t, out int i) where T : struct, IKey
    {
        i = 0;
        if (t <= keys[0].Time) return 0f;
        while (i < keys.Count - 1 && keys[i + 1].Time <= t) i++;
        if (i == keys.Count - 1) return 0f;
        float u = (t - keys[i].Time) / (keys[i + 1].Time - keys[i].Time);
        return Interpolation == AnimationInterpolation.Smooth ? u * u * (3f - 2f * u) : u;
    }

    private Vector3 Sample(List<VectorKey> keys, float t)
    {
        float u = Segment(keys, t, out int i);
        return u == 0f ? keys[i].Value : Vector3.Lerp(keys[i].Value, keys[i + 1].Value, u);
    }

    private Quaternion SampleRotation(float t)
    {
        float u = Segment(_rotations, t, out int i);
        if (u == 0f) return _rotations[i].Rotation;
        var (a, b) = (_rotations[i], _rotations[i + 1]);
        return a.IsEuler && b.IsEuler
            ? MathUtil.FromEuler(Vector3.Lerp(a.Euler, b.Euler, u))
            : Quaternion.Slerp(a.Rotation, b.Rotation, u);
    }

    private protected override void CopyOwnData()
    {
        _positions = new List<VectorKey>(_positions);
        _rotations = new List<RotationKey>(_rotations);
        _scales = new List<VectorKey>(_scales);
    }
}
