using Knockabout.Platform.Audio;

namespace Knockabout.Game.Content;

// The editor's sounds: taking an object back and setting one down.
public static partial class SoundBank
{
    private static readonly Lazy<AudioClip> _pick = new(MakePick);
    private static readonly Lazy<AudioClip> _drop = new(MakeDrop);

    /// <summary>A quick rising pop for lifting a placed object back up (0.16 s).</summary>
    public static AudioClip Pick => _pick.Value;

    /// <summary>A soft wooden knock for setting an object down (0.22 s).</summary>
    public static AudioClip Drop => _drop.Value;

    private static AudioClip MakePick()
    {
        var s = new float[Samples(0.16f)];
        float phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float u = t / 0.16f;
            phase += Tau * (420f + 680f * u * u) / Rate;
            s[i] = (MathF.Sin(phase) + 0.2f * MathF.Sin(2f * phase)) * MathF.Exp(-t * 14f) * MathF.Min(1f, t / 0.004f);
        }
        FadeEdges(s, 0.002f, 0.02f);
        Normalise(s, 0.5f);
        return new AudioClip("pick", s);
    }

    private static AudioClip MakeDrop()
    {
        var s = new float[Samples(0.22f)];
        var noise = new Random(59);
        float lp = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            lp += 0.18f * ((float)(noise.NextDouble() * 2 - 1) - lp);
            float knock = MathF.Sin(Tau * 210f * t) * MathF.Exp(-t * 38f) + 0.5f * MathF.Sin(Tau * 330f * t) * MathF.Exp(-t * 55f);
            s[i] = knock + 0.5f * lp * MathF.Exp(-t * 70f);
        }
        FadeEdges(s, 0.001f, 0.03f);
        Normalise(s, 0.6f);
        return new AudioClip("drop", s);
    }
}
