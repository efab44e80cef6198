using Knockabout.Platform.SceneGraph;
namespace Knockabout.Platform.Audio;

/// <summary>Mono PCM samples in -1..1, made by the game at start (no sound files).</summary>
public sealed class AudioClip
{
    /// <summary>A clip of <paramref name="samples"/> at <paramref name="sampleRate"/> Hz; the array is kept, not copied.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="samples"/> is null.</exception>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="sampleRate"/> is not positive.</exception>
    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    /// <summary>The clip's name, as recorded in plays and logs.</summary>
    public string Name { get; }
    /// <summary>The samples, mono, each in -1..1; shared with the backend, so not to be changed once played.</summary>
    public float[] Samples { get; }
    /// <summary>Samples per second, Hz (default 44100).</summary>
    public int SampleRate { get; }
    /// <summary>Length in seconds.</summary>
    public float Length => Samples.Length / (float)SampleRate;
    /// <summary>What kind of sound it is: the player's level for that kind scales it (see <see cref="AudioSystem.SetLevel"/>).</summary>
    public SoundKind Kind { get; init; } = SoundKind.Effect;
}

/// <summary>The kinds of sound the player sets a level for, each on top of the volume the game gives a sound.</summary>
public enum SoundKind
{
    /// <summary>Clicks, knocks, blasts, steps: the default.</summary>
    Effect,
    /// <summary>Motors: a car's start, idle and driving sounds.</summary>
    Engine,
    /// <summary>Sounds that hang in the air while something runs (a fan's hum).</summary>
    Ambience,
    /// <summary>The background music.</summary>
    Music,
}

/// <summary>One playing sound.</summary>
public interface IVoice
{
    /// <summary>True until the sound ends or is stopped (a looping sound only ends when stopped).</summary>
    bool IsPlaying { get; }
    /// <summary>Volume 0..1, applied at once while it plays.</summary>
    void SetVolume(float volume);
    /// <summary>Playback rate: 1 as recorded, 2 an octave up (faster), 0.5 an octave down. Backends without it ignore it.</summary>
    void SetPitch(float pitch) { }
    /// <summary>Ends the sound now; stopping an ended sound does nothing.</summary>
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

/// <summary>Headless backend that records every play with its volume; its voices play until stopped.</summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    private readonly List<PlayRecord> _plays = new();
    /// <summary>Every play so far, oldest first (since the last <see cref="Clear"/>).</summary>
    public IReadOnlyList<PlayRecord> Plays => _plays;
    /// <summary>Forgets the recorded plays; voices already handed out are unaffected.</summary>
    public void Clear() => _plays.Clear();

    private sealed class Voice(bool loop) : IVoice
    {
        public bool IsPlaying { get; set; } = true;
        public float Volume;
        public bool Loop = loop;
        public void SetVolume(float volume) => Volume = volume;
        public void Stop() => IsPlaying = false;
    }

    /// <summary>Records the play and returns a voice that plays until stopped; no sound is made.</summary>
    public IVoice Play(AudioClip clip, float volume, bool loop, string sourceName)
    {
        _plays.Add(new PlayRecord(clip.Name, volume, loop, sourceName));
        return new Voice(loop) { Volume = volume };
    }

    /// <summary>Nothing to do: recorded voices change only when stopped.</summary>
    public void Update() { }
    /// <summary>Nothing to release.</summary>
    public void Dispose() { }
}

/// <summary>The engine's audio service: the backend plus a master volume.</summary>
public sealed class AudioSystem(IAudioBackend backend) : IDisposable
{
    /// <summary>The backend the sounds go to.</summary>
    public IAudioBackend Backend { get; } = backend;

    /// <summary>False when no sound device could be opened (the game then runs silent).</summary>
    public bool DeviceReady { get; set; } = true;

    private readonly float[] _levels = [1f, 1f, 1f, 1f];
    private readonly List<LevelledVoice> _live = new();

    /// <summary>Starts <paramref name="clip"/> on the backend, the volume clamped to 0..1 and scaled by the level of the
    /// clip's kind; <paramref name="sourceName"/> names the object it comes from, for logs and tests.</summary>
    public IVoice Play(AudioClip clip, float volume, bool loop, string sourceName)
    {
        float v = Math.Clamp(volume, 0f, 1f);
        var voice = new LevelledVoice(this, clip.Kind, v, Backend.Play(clip, v * Level(clip.Kind), loop, sourceName));
        _live.RemoveAll(l => !l.IsPlaying);
        _live.Add(voice);
        return voice;
    }

    /// <summary>The player's level for sounds of <paramref name="kind"/>, 0..1 (1 until set).</summary>
    public float Level(SoundKind kind) => _levels[(int)kind];

    /// <summary>Sets the level for <paramref name="kind"/> (clamped to 0..1); sounds of that kind already playing follow at once.</summary>
    public void SetLevel(SoundKind kind, float level)
    {
        _levels[(int)kind] = Math.Clamp(float.IsFinite(level) ? level : 1f, 0f, 1f);
        _live.RemoveAll(l => !l.IsPlaying);
        foreach (var v in _live) if (v.Kind == kind) v.Apply();
    }

    /// <summary>A backend voice whose volume is the game's volume times its kind's level.</summary>
    private sealed class LevelledVoice(AudioSystem audio, SoundKind kind, float volume, IVoice inner) : IVoice
    {
        private float _volume = volume;
        public SoundKind Kind => kind;
        public bool IsPlaying => inner.IsPlaying;
        public void SetVolume(float v)
        {
            _volume = v;
            Apply();
        }
        public void Apply() => inner.SetVolume(_volume * audio.Level(kind));
        public void SetPitch(float pitch) => inner.SetPitch(pitch);
        public void Stop() => inner.Stop();
    }

    internal void Update() => Backend.Update();
    /// <summary>Closes the backend; no sound plays after it.</summary>
    public void Dispose() => Backend.Dispose();
}

/// <summary>
/// A sound source on an object: a clip, a volume 0..1 and a loop flag. With <see cref="PlayOnEnable"/>
/// it starts when it becomes enabled; it stops when disabled or its object is hidden.
/// </summary>
public sealed class SoundSource : Component
{
    /// <summary>The sound to play; null plays nothing. Changing it does not affect a sound already playing.</summary>
    public AudioClip? Clip;
    /// <summary>Plays the clip over and over until stopped; read when the sound starts.</summary>
    public bool Loop;
    /// <summary>Starts the clip each time the component becomes enabled on an active object.</summary>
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

    /// <summary>True while this source's last sound plays.</summary>
    public bool IsPlaying => _voice is { IsPlaying: true };

    /// <summary>Starts the clip from the beginning (restarts it if it was playing). Does nothing without a clip or while hidden.</summary>
    public void Play()
    {
        if (Clip is null || Scene is null || !IsActiveAndEnabled) return;
        _voice?.Stop();
        _voice = Engine.Audio.Play(Clip, _volume, Loop, Owner.Name);
        if (_pitch != 1f) _voice.SetPitch(_pitch);
    }

    /// <summary>Stops the sound now, if one plays.</summary>
    public void Stop()
    {
        _voice?.Stop();
        _voice = null;
    }

    /// <summary>Starts the clip when <see cref="PlayOnEnable"/> is set.</summary>
    protected internal override void OnEnable()
    {
        if (PlayOnEnable) Play();
    }

    /// <summary>Stops the sound: a hidden, disabled or destroyed source is silent.</summary>
    protected internal override void OnDisable() => Stop();
}
