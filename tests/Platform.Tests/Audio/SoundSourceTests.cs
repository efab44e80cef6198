/*
 * Checks when a sound source makes a sound and how loud, on a headless host whose audio keeps a
 * list of plays instead of being listened to. Each test creates its sources while a scene loads,
 * keeps them in locals, changes them afterwards and reads the newest records. An empty list means
 * silence.
 */
using Knockabout.Platform.Audio;
using Knockabout.Platform.Hosting;
namespace Knockabout.Platform.Tests;

public class SoundSourceTests
{
    /// <summary>
    /// The samples are all zero, as the tests look at play records and not at the signal.
    /// </summary>
    private static readonly AudioClip Tick = new("tick", new float[441]);

    [Fact]
    public void PlayOnEnable_StartsWhenEnabled_AndStopsWhenHidden()
    {
        using var host = new HeadlessHost();
        SoundSource? src = null;
        host.Load("s", s =>
        {
            src = s.CreateObject("walk").AddComponent<SoundSource>();
            src.Clip = Tick; src.PlayOnEnable = true; src.Loop = true; src.Volume = 0.3f;
            // Disabled before the load ends, so the sound does not start with the scene and the
            // list is still empty below.
            src.Enabled = false;
        });
        Assert.Empty(host.Audio.Plays);
        src!.Enabled = true;
        // Enabling starts the sound at once, without a frame step, and exactly once.
        Assert.Equal(new PlayRecord("tick", 0.3f, true, "walk"), Assert.Single(host.Audio.Plays));
        Assert.True(src.IsPlaying);
        src.Owner.SetActive(false);
        Assert.False(src.IsPlaying);
    }

    /// <summary>
    /// NaN counts as silence. Math.Clamp alone would pass it on, so it needs separate handling.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-2f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(0.25f, 0.25f)]
    public void Volume_IsClampedIntoZeroToOne(float set, float expected)
    {
        using var host = new HeadlessHost();
        SoundSource? src = null;
        host.Load("s", s => { src = s.CreateObject("o").AddComponent<SoundSource>(); src.Clip = Tick; });
        src!.Volume = set;
        src.Play();
        // A play at volume 0 is still recorded; otherwise there would be no last record to read.
        Assert.Equal(expected, host.Audio.Plays[^1].Volume);
    }

    /// <summary>The player's level for a kind of sound scales only that kind, on top of the volume the game sets.</summary>
    [Theory]
    [InlineData(SoundKind.Effect, 0.4f, 0.8f)]
    [InlineData(SoundKind.Engine, 0.8f, 0.4f)]
    [InlineData(SoundKind.Ambience, 0.8f, 0.8f)]
    public void ALevelPerKind_ScalesThatKindOnly(SoundKind kind, float effect, float engine)
    {
        using var host = new HeadlessHost();
        SoundSource? a = null, b = null;
        host.Load("s", s =>
        {
            a = s.CreateObject("click").AddComponent<SoundSource>();
            a.Clip = Tick;
            b = s.CreateObject("motor").AddComponent<SoundSource>();
            b.Clip = new AudioClip("motor", new float[441]) { Kind = SoundKind.Engine };
        });
        // Set before playing, so the records show 0.8 · 0.5 = 0.4 for the matching kind. An
        // ambience level changes neither source.
        host.Engine.Audio.SetLevel(kind, 0.5f);
        a!.Volume = b!.Volume = 0.8f;
        a.Play();
        b.Play();
        // Second from the end, because a was played before b.
        Assert.Equal(effect, host.Audio.Plays[^2].Volume, 4);
        Assert.Equal(engine, host.Audio.Plays[^1].Volume, 4);
        // The game's own volume stays as it set it.
        Assert.Equal(0.8f, a.Volume);
    }

    /// <summary>
    /// Each source lacks one thing: a is visible but has no clip, b has a clip but its object is
    /// hidden.
    /// </summary>
    [Fact]
    public void Play_WhileHiddenOrWithoutClip_MakesNoSound()
    {
        using var host = new HeadlessHost();
        SoundSource? a = null, b = null;
        host.Load("s", s =>
        {
            a = s.CreateObject("a").AddComponent<SoundSource>();
            b = s.CreateObject("b").AddComponent<SoundSource>(); b.Clip = Tick;
        });
        a!.Play();
        b!.Owner.SetActive(false);
        b.Play();
        Assert.Empty(host.Audio.Plays);
    }
}
