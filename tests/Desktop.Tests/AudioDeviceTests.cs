using System.Diagnostics;
using Knockabout.Desktop.Audio;
using Xunit.Abstractions;
using Knockabout.Platform.Audio;
using Knockabout.Platform.Diagnostics;

namespace Knockabout.Desktop.Tests;

/// <summary>
/// The raylib backend on a real sound device: plays, loops, stops and unloads what it loaded. Skips
/// (saying why) when no device can be opened, as on a machine without a sound card or sound server; in CI,
/// which starts a sound server with a null sink, that fails instead.
/// </summary>
[Collection(AudioDeviceCollection.Name)]
public sealed class AudioDeviceTests(ITestOutputHelper output)
{
    // Quiet: on a developer's desk these tests play through the speakers.
    private static AudioClip Tone(string name, float seconds) =>
        new(name, Enumerable.Range(0, (int)(seconds * 44100)).Select(i => 0.02f * MathF.Sin(i * 0.06f)).ToArray());

    private RaylibAudioBackend OpenDevice()
    {
        var log = new DebugLog();
        var audio = RaylibAudioBackend.Open(log);
        if (audio.DeviceReady) return audio;
        audio.Dispose();
        output.WriteLine(string.Join("\n", log.Lines));
        throw Needs.Missing($"no sound device could be opened ({string.Join("; ", log.Lines)})");
    }

    private static void RunFrames(RaylibAudioBackend audio, double seconds)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            audio.Update();
            Thread.Sleep(16);
        }
    }

    /// <summary>Runs <paramref name="work"/> on its own thread; false when it is still stuck after <paramref name="limit"/>.</summary>
    private static bool Finishes(Action work, TimeSpan limit)
    {
        var t = new Thread(() => work()) { IsBackground = true };
        t.Start();
        return t.Join(limit);
    }

    /// <summary>Closing the device must not hang the quitting game.</summary>
    private static void DisposeWithin(RaylibAudioBackend audio, TimeSpan limit) =>
        Assert.True(Finishes(audio.Dispose, limit), "closing the sound device hung");

    [SkippableFact]
    public void ManyPlaysInOneFrame_SoundUpToTheLimit_KeepTime_AndReuseTheirSounds()
    {
        var audio = OpenDevice();
        var click = Tone("click", 0.1f);

        var first = Enumerable.Range(0, 50).Select(_ => audio.Play(click, 1f, false, "box")).ToList();
        Assert.All(first, v => Assert.True(v.IsPlaying));
        Assert.Equal(RaylibAudioBackend.MaxVoicesPerClip, audio.ActiveVoices);
        Assert.Equal(RaylibAudioBackend.MaxVoicesPerClip, audio.LoadedSounds);

        // A sound server may take a second to start taking samples from a newly opened device.
        var sw = Stopwatch.StartNew();
        while (first.Any(v => v.IsPlaying) && sw.Elapsed < TimeSpan.FromSeconds(10)) RunFrames(audio, 0.05);
        Assert.All(first, v => Assert.False(v.IsPlaying));
        audio.Update(); // finished voices give their sounds back here
        Assert.Equal(0, audio.ActiveVoices);

        // The next burst plays on the sounds the first one left behind.
        for (int round = 0; round < 3; round++)
        {
            for (int i = 0; i < 50; i++) audio.Play(click, 0.5f, false, "box");
            audio.Update();
        }
        Assert.Equal(RaylibAudioBackend.MaxVoicesPerClip, audio.LoadedSounds);

        DisposeWithin(audio, TimeSpan.FromSeconds(10));
        Assert.Equal(0, audio.LoadedSounds);
        Assert.Equal(0, audio.ActiveVoices);
        audio.Play(click, 1f, false, "late"); // a sound asked for while quitting stays off the closed device
        Assert.Equal(0, audio.LoadedSounds);
    }

    [SkippableFact]
    public void Loops_PlayOnUntilStopped_AndTheirStreamsCloseOnTheNextUpdate()
    {
        var audio = OpenDevice();
        var hum = Tone("hum", 0.1f);
        var tune = Tone("tune", 5f);

        var short1 = audio.Play(hum, 0.4f, true, "engine");
        var short2 = audio.Play(hum, 0.4f, true, "idle");
        var music = audio.Play(tune, 0.25f, true, "musicAudio");
        Assert.Equal(3, audio.OpenStreams);

        RunFrames(audio, 0.5); // several turns of the short loop
        Assert.True(short1.IsPlaying && short2.IsPlaying && music.IsPlaying);
        music.SetVolume(0.8f);
        short1.SetVolume(float.NaN);

        short1.Stop();
        Assert.False(short1.IsPlaying);
        audio.Update();
        Assert.Equal(2, audio.OpenStreams);
        short1.Stop();
        short1.SetVolume(1f);

        // Quitting with loops still playing closes them and then the device.
        DisposeWithin(audio, TimeSpan.FromSeconds(10));
        Assert.Equal(0, audio.OpenStreams);
        short2.Stop();
        music.SetVolume(0.1f);
    }

    [SkippableFact]
    public void EmptyClip_KeepsTimeSilently_InsteadOfStreamingNothingForever()
    {
        var audio = OpenDevice();
        var empty = new AudioClip("empty", []);

        IVoice once = null!, loop = null!;
        bool done = Finishes(() =>
        {
            once = audio.Play(empty, 1f, false, "a");
            loop = audio.Play(empty, 1f, true, "b");
            audio.Update();
        }, TimeSpan.FromSeconds(10));
        Assert.True(done, "an empty loop hung the frame");
        Assert.False(once.IsPlaying);
        Assert.True(loop.IsPlaying);
        Assert.Equal(0, audio.OpenStreams);

        DisposeWithin(audio, TimeSpan.FromSeconds(10));
    }
}

/// <summary>The sound device is one per process: its tests take turns.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AudioDeviceCollection
{
    public const string Name = "sound device";
}
