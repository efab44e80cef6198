using Knockabout.Platform.Audio;

namespace Knockabout.Game.Content;

// The moving hazards' sounds: the gust of a fan that catches the player.
public static partial class SoundBank
{
    private static readonly Lazy<AudioClip> _fanGust = new(MakeFanGust);

    /// <summary>A rushing gust of air that swells and dies away, with the fan's low hum under it (0.9 s).</summary>
    public static AudioClip FanGust => _fanGust.Value;

    private static AudioClip MakeFanGust()
    {
        const float length = 0.9f;
        var s = new float[Samples(length)];
        var noise = new Random(83);
        float low = 0f, band = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float u = t / length;
            // Quick swell, long tail.
            float env = MathF.Min(1f, u / 0.15f) * MathF.Exp(-3.5f * MathF.Max(0f, u - 0.15f));
            // Noise through a gentle band-pass whose centre sweeps up and back: the air rushing past.
            float white = (float)(noise.NextDouble() * 2 - 1);
            float cut = 0.06f + 0.12f * MathF.Sin(MathF.PI * u);
            low += cut * (white - low);
            band += 0.5f * (low - band);
            float rush = low - band * 0.6f;
            float hum = MathF.Sin(Tau * 110f * t) * 0.12f + MathF.Sin(Tau * 220f * t) * 0.05f;
            s[i] = env * (rush * 1.6f + hum);
        }
        FadeEdges(s, 0.003f, 0.05f);
        Normalise(s, 0.55f);
        return new AudioClip("fanGust", s) { Kind = SoundKind.Ambience };
    }
}
