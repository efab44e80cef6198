namespace Knockabout.Platform;

/// <summary>Mono PCM samples in -1..1, made by the game at start (no sound files).</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    /// <summary>Length in seconds.</summary>
    public float Length => Samples.Length / (float)SampleRate;
}

/// <summary>One playing sound.</summary>
public interface IVoice
{
    bool IsPlaying { get; }
    void SetVolume(float volume);
    /// <summary>Playback rate: 1 as recorded, 2 an octave up (faster), 0.5 an octave down. Backends without it ignore it.</summary>
    void SetPitch(float pitch) { }
    void Stop();
}

/// <summary>What actually makes sound: Raylib in the window, a recorder in tests.</summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>Starts <paramref name="clip"/> at <paramref name="volume"/> (0..1).</summary>
    IVoice Play(AudioClip clip, float volume, bool loop, string sourceName);
    /// <summary>Called once per frame (streaming, finished voices).</summary>
    void Update();
}

/// <summary>A recorded play: which clip, at which volume, from which source.</summary>
public readonly record struct PlayRecord(string Clip, float Volume, bool Loop, string Source);

/// <summary>Headless backend that records every play with its volume; voices last as long as their clip (by frames of Update) or until stopped.</summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    private readonly List<PlayRecord> _plays = new();
    public IReadOnlyList<PlayRecord> Plays => _plays;
    public void Clear() => _plays.Clear();

    private sealed class Voice(bool loop) : IVoice
    {
        public bool IsPlaying { get; set; } = true;
        public float Volume;
        public bool Loop = loop;
        public void SetVolume(float volume) => Volume = volume;
        public void Stop() => IsPlaying = false;
    }

    public IVoice Play(AudioClip clip, float volume, bool loop, string sourceName)
    {
        _plays.Add(new PlayRecord(clip.Name, volume, loop, sourceName));
        return new Voice(loop) { Volume = volume };
    }

    public void Update() { }
    public void Dispose() { }
}

/// <summary>The engine's audio service: the backend plus a master volume.</summary>
public sealed class AudioSystem(IAudioBackend backend) : IDisposable
{
    public IAudioBackend Backend { get; } = backend;

    /// <summary>False when no sound device could be opened (the game then runs silent).</summary>
    public bool DeviceReady { get; set; } = true;

    public IVoice Play(AudioClip clip, float volume, bool loop, string sourceName) =>
        Backend.Play(clip, Math.Clamp(volume, 0f, 1f), loop, sourceName);

    internal void Update() => Backend.Update();
    public void Dispose() => Backend.Dispose();
}

/// <summary>
/// A sound source on an object: a clip, a volume 0..1 and a loop flag. With <see cref="PlayOnEnable"/>
/// it starts when it becomes enabled; it stops when disabled or its object is hidden.
/// </summary>
public sealed class SoundSource : Component
{
    public AudioClip? Clip;
    public bool Loop;
    public bool PlayOnEnable;
    private float _volume = 1f;
    private float _pitch = 1f;
    [NotCopied] private IVoice? _voice;

    /// <summary>Volume 0..1 (clamped); changes reach a playing sound at once.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
            _voice?.SetVolume(_volume);
        }
    }

    /// <summary>Playback rate, 0.25..4 (clamped; 1 as recorded, higher sounds higher and faster); changes reach a playing sound at once.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = Math.Clamp(float.IsFinite(value) ? value : 1f, 0.25f, 4f);
            _voice?.SetPitch(_pitch);
        }
    }

    public bool IsPlaying => _voice is { IsPlaying: true };

    /// <summary>Starts the clip from the beginning (restarts it if it was playing). Does nothing without a clip or while hidden.</summary>
    public void Play()
    {
        if (Clip is null || Scene is null || !IsActiveAndEnabled) return;
        _voice?.Stop();
        _voice = Engine.Audio.Play(Clip, _volume, Loop, Owner.Name);
        if (_pitch != 1f) _voice.SetPitch(_pitch);
    }

    public void Stop()
    {
        _voice?.Stop();
        _voice = null;
    }

    protected internal override void OnEnable()
    {
        if (PlayOnEnable) Play();
    }

    protected internal override void OnDisable() => Stop();
}
