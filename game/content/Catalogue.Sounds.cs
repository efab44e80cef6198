/*
 * Synthesises short mono effects from formulas instead of loading them. Each property reads a
 * Lazy, which runs Make on first use and afterwards returns the same clip to every caller.
 */
using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>
/// The sounds that catalogue objects carry, synthesised once per process (seeded, so every run sounds the same).
/// </summary>
internal static class CatalogueSounds
{
    private const int Rate = 22050;

    /// <summary>
    /// The blast is noise over a 48 Hz rumble; exp(-3.2t) brings it down to about 2 percent by 1.2
    /// s, so the cut at the end is hardly heard.
    /// </summary>
    private static readonly Lazy<AudioClip> explosion = new(() => Make("explosion", 1.2f, 11, (t, n) =>
        (n * 0.8f + MathF.Sin(2 * MathF.PI * 48f * t) * 0.5f) * MathF.Exp(-3.2f * t)));

    private static readonly Lazy<AudioClip> glassSmash = new(() => Make("glass smash", 0.7f, 12, (t, n) =>
        (n * 0.6f + MathF.Sin(2 * MathF.PI * 3100f * t) * 0.25f + MathF.Sin(2 * MathF.PI * 4650f * t) * 0.2f) * MathF.Exp(-7f * t)));

    /// <summary>
    /// The pitch glides: a phase of (180 + 260t) * t gives 180 + 520t Hz, from 180 up to 440 at 0.5
    /// s. The half sine envelope must use the clip's length to end in silence.
    /// </summary>
    private static readonly Lazy<AudioClip> doorOpen = new(() => Make("door open", 0.5f, 14, (t, n) =>
        (MathF.Sin(2 * MathF.PI * (180f + 260f * t) * t) * 0.35f + n * 0.1f) * MathF.Sin(MathF.PI * t / 0.5f)));

    private static readonly Lazy<AudioClip> doorClose = new(() => Make("door close", 0.3f, 15, (t, n) =>
        (MathF.Sin(2 * MathF.PI * 70f * t) * 0.8f + n * 0.3f) * MathF.Exp(-14f * t)));

    /// <summary>The barrel's blast.</summary>
    public static AudioClip Explosion => explosion.Value;
    /// <summary>Breaking glass and china.</summary>
    public static AudioClip GlassSmash => glassSmash.Value;
    public static AudioClip DoorOpen => doorOpen.Value;
    public static AudioClip DoorClose => doorClose.Value;

    /// <summary>
    /// Calls wave with the time in seconds and fresh noise between -1 and 1 for each sample. Sums
    /// may exceed full scale, such as 0.8 + 0.5 in the blast, so they are clamped.
    /// </summary>
    private static AudioClip Make(string name, float seconds, int seed, Func<float, float, float> wave)
    {
        var random = new Random(seed);
        var samples = new float[(int)(seconds * Rate)];
        for (int i = 0; i < samples.Length; i++)
        {
            float noise = (float)(random.NextDouble() * 2.0 - 1.0);
            samples[i] = Math.Clamp(wave(i / (float)Rate, noise), -1f, 1f);
        }
        return new AudioClip(name, samples, Rate);
    }
}
