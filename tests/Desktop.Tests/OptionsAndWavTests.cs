/*
 * Checks three parts of the desktop start-up and sound code without opening a window. Command
 * lines go through DesktopOptions.Parse, and the tests compare the resulting properties or the
 * exception. WindowSettings.ApplyAtStart then runs on an in-memory store and parsed options, which
 * it changes in place, so parsing has to come first. WavEncoder.Encode turns a short clip into
 * bytes, whose header fields and samples are read back at fixed offsets.
 */
using System.Buffers.Binary;
using Knockabout.Desktop.Audio;
using Knockabout.Platform.Audio;
using Knockabout.Platform.Storage;

namespace Knockabout.Desktop.Tests;

public sealed class DesktopOptionsTests
{
    [Fact]
    public void Parse_ReadsEveryOption()
    {
        // The tap list is split on commas, trimmed and stripped of empty entries, and a second
        // --tap adds to the first: "a, b,,c" and then "d" give four taps.
        var o = DesktopOptions.Parse(["--data-dir", "/tmp/x", "--uncapped", "--tap", "a, b,,c", "--tap", "d", "--log-player",
            "--quit-after", "2.5", "--screenshot", "s.png", "--antialias", "none", "--no-instancing"]);
        Assert.Equal("/tmp/x", o.DataDir);
        Assert.True(o.Uncapped);
        Assert.Equal(["a", "b", "c", "d"], o.Taps);
        Assert.True(o.LogPlayer);
        Assert.Equal(2.5, o.QuitAfter);
        Assert.Equal("s.png", o.Screenshot);
        Assert.Equal(Antialiasing.None, o.Antialiasing);
        Assert.True(o.NoInstancing);
    }

    /// <summary>
    /// The rows cover values that are not numbers, negative, not finite or too large, an unknown
    /// smoothing name, options with their value missing, and an unknown option. In the --tap row
    /// the next word is itself an option, so it must not be swallowed as the tap list.
    /// </summary>
    [Theory]
    [InlineData("--quit-after", "soon")]
    [InlineData("--quit-after", "-1")]
    [InlineData("--quit-after", "Infinity")]
    [InlineData("--antialias", "ssaa")]
    [InlineData("--data-dir")]
    [InlineData("--tap", "--uncapped")]
    [InlineData("--fullscreen")]
    [InlineData("--seconds", "-2")]
    [InlineData("--seconds", "NaN")]
    [InlineData("--seconds", "1e9")]
    [InlineData("--run-layout")]
    public void Parse_RejectsBadArguments_WithAReason(params string[] args)
    {
        // Assert.Throws accepts ArgumentException itself and not a subclass, so throwing
        // ArgumentOutOfRangeException from the parser would fail here. The message must also name
        // the option at fault.
        var e = Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(args));
        Assert.Contains(args[0], e.Message);
    }
}

public sealed class WavEncoderTests
{
    /// <summary>The stored graphics quality and window size fill in what the command line left at its defaults;
    /// an edge smoothing given on the command line wins, and a size no window can have is ignored.</summary>
    [Theory]
    [InlineData(0, "", 960, 540, Antialiasing.None, 30, false, 512, 960)]
    [InlineData(1, "", 100, 50, Antialiasing.Fxaa, 60, true, 1024, 1280)]
    [InlineData(2, "", 0, 0, Antialiasing.Auto, 60, true, 2048, 1280)]
    [InlineData(0, "msaa", 0, 0, Antialiasing.Msaa, 30, false, 512, 1280)]
    [InlineData(7, "", 0, 0, Antialiasing.Auto, 60, true, 2048, 1280)]
    public void TheStoredQualityAndSize_ShapeTheWindowAtStart(int quality, string antialias, int w, int h,
        Antialiasing edges, int cap, bool vsync, int shadowMap, int width)
    {
        var store = PreferenceStore.InMemory();
        store.SetInt(Knockabout.Game.Flow.PrefKeys.Quality, quality);
        // A width of 0 in a row means that no size was ever stored, so both keys stay unset and
        // the default width of 1280 is expected. The 100 by 50 row does store a size, and must end
        // at 1280 too.
        if (w > 0) { store.SetInt(Knockabout.Game.Flow.PrefKeys.WindowWidth, w); store.SetInt(Knockabout.Game.Flow.PrefKeys.WindowHeight, h); }
        var options = DesktopOptions.Parse(antialias.Length > 0 ? ["--antialias", antialias] : []);

        WindowSettings.ApplyAtStart(store, options);

        // Quality 7 has the same expected values as quality 2, so a number above the known levels
        // acts as the highest. With "msaa" given, quality 0 still sets the frame cap, vsync and
        // shadow map; only the smoothing comes from the command line.
        Assert.Equal((edges, cap, vsync, shadowMap, width), (options.Antialiasing, options.FrameCap, options.VSync, options.ShadowMapSize, options.Width));
    }

    [Fact]
    public void Encode_WritesA16BitMonoPcmFile_WithClampedSamples()
    {
        // The last three samples are the awkward ones: two outside the range -1 to 1, and one that
        // is not a number.
        var clip = new AudioClip("beep", [0f, 0.5f, -0.5f, 2f, -3f, float.NaN], 22050);
        var wav = WavEncoder.Encode(clip);

        // Six samples of two bytes each make the 12 bytes after the header.
        Assert.Equal(WavEncoder.HeaderSize + 12, wav.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        // The RIFF size leaves out the eight bytes of the "RIFF" tag and of the size field itself.
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(4)));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(wav, 8, 8));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(20)));      // PCM
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(22)));      // mono
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));  // sample rate
        // 22050 samples a second, one channel, two bytes each: 44100.
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(28)));  // bytes per second
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(34)));     // bits
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(wav, 36, 4));
        Assert.Equal(12, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40)));

        short S(int i) => BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(WavEncoder.HeaderSize + 2 * i));
        // Full scale is 32767 on both sides, so -3 clamps to -32767 and not to short.MinValue.
        // Half of it, 16383.5, must be rounded to 16384, as cutting off the fraction would give
        // 16383. NaN becomes silence.
        Assert.Equal([0, 16384, -16384, short.MaxValue, -short.MaxValue, 0], Enumerable.Range(0, 6).Select(i => (int)S(i)));
    }
}
