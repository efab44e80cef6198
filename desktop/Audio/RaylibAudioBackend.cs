using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Knockabout.Platform.Audio;
using Knockabout.Platform.Diagnostics;

namespace Knockabout.Desktop.Audio;

/// <summary>
/// Plays the game's clips through raylib. Each clip is turned into a sound once; overlapping plays of
/// the same clip use aliases of it, up to <see cref="MaxVoicesPerClip"/> at a time. Loops are streamed,
/// which wraps without a gap. Without a sound device the game runs silent: voices only keep time,
/// raylib's audio is never called again.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    /// <summary>
    /// Frames in each half of a loop's stream buffer (a quarter second at 44.1 kHz). The stream is refilled
    /// once a frame, so a frame may take this long before a loop runs dry and drops out; raylib's own
    /// default (a thirtieth of a second) gapped whenever a frame took longer than two at 60 frames a second.
    /// </summary>
    public const int StreamBufferFrames = 11025;

    /// <summary>
    /// Plays of one clip that sound at once. A pile of boxes landing together would otherwise add up
    /// dozens of copies of one thud into a single distorted bang; plays past the limit keep time in silence.
    /// </summary>
    public const int MaxVoicesPerClip = 8;

    private readonly Dictionary<AudioClip, ClipSounds> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly List<Voice> _active = new();
    private bool _disposed;

    private RaylibAudioBackend(bool ready) => DeviceReady = ready;

    public bool DeviceReady { get; }

    /// <summary>Voices that hold a sound or a stream of the device (stopped ones are let go at the next <see cref="Update"/>).</summary>
    public int ActiveVoices => _active.Count;

    /// <summary>Sounds and aliases loaded on the device, for finding leaks.</summary>
    public int LoadedSounds => _clips.Values.Sum(c => c.Loaded);

    /// <summary>Loop streams open on the device, for finding leaks.</summary>
    public int OpenStreams { get; private set; }

    /// <summary>Opens the sound device; logs one line and goes silent when there is none.</summary>
    public static RaylibAudioBackend Open(DebugLog log)
    {
        // The sound libraries complain at length on stderr when there is no device; the one line below says it all.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        using (StderrMute.Begin()) Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        bool ready = Raylib.IsAudioDeviceReady();
        if (ready) Raylib.SetAudioStreamBufferSizeDefault(StreamBufferFrames);
        else log.Warn("No sound device could be opened: the game runs silent");
        return new RaylibAudioBackend(ready);
    }

    public IVoice Play(AudioClip clip, float volume, bool loop, string sourceName)
    {
        ArgumentNullException.ThrowIfNull(clip);
        volume = Math.Clamp(float.IsFinite(volume) ? volume : 0f, 0f, 1f);
        if (!DeviceReady || _disposed || clip.Samples.Length == 0) return new SilentVoice(clip, loop);
        if (!_clips.TryGetValue(clip, out var cs)) _clips[clip] = cs = new ClipSounds(clip);
        Voice v;
        if (loop)
        {
            v = new StreamVoice(this, cs, volume);
        }
        else
        {
            if (cs.Playing >= MaxVoicesPerClip) return new SilentVoice(clip, loop);
            v = new SoundVoice(cs, volume);
        }
        _active.Add(v);
        return v;
    }

    public void Update()
    {
        if (!DeviceReady) return;
        for (int i = _active.Count - 1; i >= 0; i--)
        {
            if (_active[i].Tick()) continue;
            _active[i].Release();
            _active.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!DeviceReady) return;
        foreach (var v in _active) v.Release();
        _active.Clear();
        foreach (var cs in _clips.Values) cs.Unload();
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }

    // ------------------------------------------------------------ clips

    private sealed class ClipSounds(AudioClip clip)
    {
        private readonly byte[] _wav = WavEncoder.Encode(clip);
        private byte* _native;
        private Sound? _master;
        private bool _masterBusy;
        private readonly Stack<Sound> _idleAliases = new();
        private readonly List<Sound> _allAliases = new();

        /// <summary>One-shot plays of this clip sounding now.</summary>
        public int Playing { get; private set; }

        public int Loaded => (_master is null ? 0 : 1) + _allAliases.Count;

        /// <summary>The WAV image outside the GC heap: a stream reads from it for as long as it plays.</summary>
        public (nint Data, int Length) NativeWav()
        {
            if (_native is null)
            {
                _native = (byte*)NativeMemory.Alloc((nuint)_wav.Length);
                _wav.CopyTo(new Span<byte>(_native, _wav.Length));
            }
            return ((nint)_native, _wav.Length);
        }

        public Sound Rent(out bool master)
        {
            master = false;
            Playing++;
            if (_master is null)
            {
                var wave = Raylib.LoadWaveFromMemory(".wav", _wav);
                _master = Raylib.LoadSoundFromWave(wave);
                Raylib.UnloadWave(wave);
            }
            if (!_masterBusy) { _masterBusy = master = true; return _master.Value; }
            if (_idleAliases.Count > 0) return _idleAliases.Pop();
            var alias = Raylib.LoadSoundAlias(_master.Value);
            _allAliases.Add(alias);
            return alias;
        }

        public void Return(Sound s, bool master)
        {
            Playing--;
            if (master) _masterBusy = false;
            else _idleAliases.Push(s);
        }

        /// <summary>Only once every voice of the clip is released: aliases share the master's samples.</summary>
        public void Unload()
        {
            foreach (var a in _allAliases) Raylib.UnloadSoundAlias(a);
            _allAliases.Clear();
            _idleAliases.Clear();
            if (_master is { } m) Raylib.UnloadSound(m);
            _master = null;
            if (_native is not null) NativeMemory.Free(_native);
            _native = null;
        }
    }

    // ------------------------------------------------------------ voices

    private abstract class Voice : IVoice
    {
        protected bool Stopped;
        public abstract bool IsPlaying { get; }
        public abstract void SetVolume(float volume);
        public abstract void SetPitch(float pitch);
        public void Stop()
        {
            if (Stopped) return;
            Stopped = true;
            Halt();
        }
        protected abstract void Halt();
        /// <summary>Per frame; false once the voice is done and can give its sound back.</summary>
        public abstract bool Tick();
        public abstract void Release();
        protected static float Clamp(float volume) => Math.Clamp(float.IsFinite(volume) ? volume : 0f, 0f, 1f);
        protected static float ClampPitch(float pitch) => Math.Clamp(float.IsFinite(pitch) ? pitch : 1f, 0.25f, 4f);
    }

    private sealed class SoundVoice : Voice
    {
        private readonly ClipSounds _clip;
        private readonly Sound _sound;
        private readonly bool _master;
        private bool _released;

        public SoundVoice(ClipSounds clip, float volume)
        {
            _clip = clip;
            _sound = clip.Rent(out _master);
            Raylib.SetSoundVolume(_sound, volume);
            Raylib.PlaySound(_sound);
        }

        public override bool IsPlaying => !Stopped && !_released && Raylib.IsSoundPlaying(_sound);
        public override void SetVolume(float volume)
        {
            if (!_released) Raylib.SetSoundVolume(_sound, Clamp(volume));
        }
        public override void SetPitch(float pitch)
        {
            if (!_released) Raylib.SetSoundPitch(_sound, ClampPitch(pitch));
        }
        protected override void Halt()
        {
            if (!_released) Raylib.StopSound(_sound);
        }

        public override bool Tick() => !Stopped && !_released && Raylib.IsSoundPlaying(_sound);

        public override void Release()
        {
            if (_released) return;
            _released = true;
            Raylib.StopSound(_sound);
            _clip.Return(_sound, _master);
        }
    }

    private sealed class StreamVoice : Voice
    {
        private readonly RaylibAudioBackend _owner;
        private Music _music;
        private bool _released;

        public StreamVoice(RaylibAudioBackend owner, ClipSounds clip, float volume)
        {
            _owner = owner;
            var (data, length) = clip.NativeWav();
            fixed (byte* ext = ".wav\0"u8)
                _music = Raylib.LoadMusicStreamFromMemory((sbyte*)ext, (byte*)data, length);
            owner.OpenStreams++;
            _music.Looping = true;
            Raylib.SetMusicVolume(_music, volume);
            Raylib.PlayMusicStream(_music);
            // Fill the buffer now, so the loop starts this frame rather than after the next one.
            Raylib.UpdateMusicStream(_music);
        }

        public override bool IsPlaying => !Stopped && !_released;
        public override void SetVolume(float volume)
        {
            if (!_released) Raylib.SetMusicVolume(_music, Clamp(volume));
        }
        public override void SetPitch(float pitch)
        {
            if (!_released) Raylib.SetMusicPitch(_music, ClampPitch(pitch));
        }
        protected override void Halt()
        {
            if (!_released) Raylib.StopMusicStream(_music);
        }

        public override bool Tick()
        {
            if (Stopped || _released) return false;
            Raylib.UpdateMusicStream(_music);
            return true;
        }

        public override void Release()
        {
            if (_released) return;
            _released = true;
            Raylib.StopMusicStream(_music);
            Raylib.UnloadMusicStream(_music);
            _owner.OpenStreams--;
        }
    }

    /// <summary>Keeps the time a sound would take, so game code that waits for a sound to end still works.</summary>
    private sealed class SilentVoice(AudioClip clip, bool loop) : IVoice
    {
        private readonly long _started = Stopwatch.GetTimestamp();
        private bool _stopped;
        public bool IsPlaying => !_stopped && (loop || Stopwatch.GetElapsedTime(_started).TotalSeconds < clip.Length);
        public void SetVolume(float volume) { }
        public void Stop() => _stopped = true;
    }
}
