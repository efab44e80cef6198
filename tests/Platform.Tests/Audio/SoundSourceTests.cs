/*
 * Checks when a SoundSource starts and stops sounding and what volume it passes on. Each test
 * builds a one-object or two-object scene in a HeadlessHost, drives the source through its
 * properties, Play or its owner's active state, then reads the plays recorded in host.Audio.Plays.
 * No sound hardware is consulted: a silent case is simply an empty list.
 */
namespace Knockabout.Platform.Tests;

public class SoundSourceTests
{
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
            // Disabled while still loading, so the later switch to enabled is what triggers the
            // single recorded play.
            src.Enabled = false;
        });
        Assert.Empty(host.Audio.Plays);
        src!.Enabled = true;
        Assert.Equal(new PlayRecord("tick", 0.3f, true, "walk"), Assert.Single(host.Audio.Plays));
        Assert.True(src.IsPlaying);
        src.Owner.SetActive(false);
        Assert.False(src.IsPlaying);
    }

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
        // Reads the newest record, so the value checked is the one handed over at Play: 1.5
        // becomes 1, and NaN becomes 0.
        Assert.Equal(expected, host.Audio.Plays[^1].Volume);
    }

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
