using Knockabout.Platform.Audio;

namespace Knockabout.Game.Content;

// The car's engine: the starter, the idle rumble and the driving tone. The two loops hold a whole number of every
// period in them, so they wrap without a seam; the driving tone is made for pitching up with speed.
public static partial class SoundBank
{
    private static readonly Lazy<AudioClip> _engineStart = new(MakeEngineStart);
    private static readonly Lazy<AudioClip> _engineIdle = new(MakeEngineIdle);
    private static readonly Lazy<AudioClip> _engineDrive = new(MakeEngineDrive);

    /// <summary>The starter cranking, then the engine catching and settling (1.3 s).</summary>
    public static AudioClip EngineStart => _engineStart.Value;

    /// <summary>A low, lumpy idle (1 s loop).</summary>
    public static AudioClip EngineIdle => _engineIdle.Value;

    /// <summary>A buzzing engine note at about 70 Hz firing (1 s loop); pitched up as the car speeds up.</summary>
    public static AudioClip EngineDrive => _engineDrive.Value;

    /// <summary>One cylinder firing: a sharp rise and an exponential decay over the cycle (phase 0..1).</summary>
    private static float Firing(float c, float sharpness) => MathF.Exp(-c * sharpness) - 0.5f * MathF.Exp(-(1f - c) * sharpness * 3f);

    private static AudioClip MakeEngineIdle()
    {
        var s = new float[Samples(1f)];
        // 36 firings a second, every fourth a little weaker (an uneven idle), swaying at 3 Hz.
        const float firing = 36f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float cycles = firing * t;
            int n = (int)cycles;
            float c = cycles - n;
            float strength = n % 4 == 3 ? 0.7f : 1f;
            float sway = 0.85f + 0.15f * MathF.Sin(Tau * 3f * t);
            s[i] = sway * (strength * Firing(c, 6f) + 0.35f * MathF.Sin(Tau * 18f * t));
        }
        AddLoopedRumble(s, seed: 53, gain: 0.12f, smoothing: 0.04f);
        RemoveOffset(s);
        Normalise(s, 0.5f);
        return new AudioClip("engineIdle", s) { Kind = SoundKind.Engine };
    }

    private static AudioClip MakeEngineDrive()
    {
        var s = new float[Samples(1f)];
        const float firing = 70f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float cycles = firing * t;
            float c = cycles - MathF.Floor(cycles);
            s[i] = Firing(c, 9f) + 0.3f * MathF.Sin(Tau * 140f * t) + 0.12f * MathF.Sin(Tau * 210f * t + 0.7f)
                + 0.25f * MathF.Sin(Tau * 35f * t);
        }
        AddLoopedRumble(s, seed: 59, gain: 0.18f, smoothing: 0.12f);
        RemoveOffset(s);
        Normalise(s, 0.45f);
        return new AudioClip("engineDrive", s) { Kind = SoundKind.Engine };
    }

    private static AudioClip MakeEngineStart()
    {
        const float crank = 0.55f, length = 1.3f;
        var s = new float[Samples(length)];
        var noise = new Random(61);
        float lp = 0f, phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            lp += 0.1f * ((float)(noise.NextDouble() * 2 - 1) - lp);
            if (t < crank)
            {
                // The starter motor: a whirr chopped into strokes, eleven a second.
                float stroke = 11f * t - MathF.Floor(11f * t);
                s[i] = (0.5f * lp + 0.35f * MathF.Sin(Tau * 260f * t)) * (0.35f + 0.65f * MathF.Exp(-stroke * 5f));
            }
            else
            {
                // It catches: firing revs up to a peak and falls back to idle.
                float u = t - crank;
                float rate = 30f + 55f * MathF.Exp(-MathF.Pow(u - 0.15f, 2f) / 0.02f);
                phase += rate / Rate;
                float c = phase - MathF.Floor(phase);
                float env = MathF.Min(1f, u / 0.03f) * (0.6f + 0.4f * MathF.Exp(-u * 3f));
                s[i] = env * (Firing(c, 7f) + 0.3f * lp);
            }
        }
        RemoveOffset(s);
        FadeEdges(s, 0.005f, 0.25f);
        Normalise(s, 0.6f);
        return new AudioClip("engineStart", s) { Kind = SoundKind.Engine };
    }

    /// <summary>Adds low-passed noise that wraps without a seam: the loop's last quarter second fades into its first.</summary>
    private static void AddLoopedRumble(float[] s, int seed, float gain, float smoothing)
    {
        var noise = new Random(seed);
        int fade = Math.Min(s.Length / 2, Samples(0.25f));
        var rumble = new float[s.Length + fade];
        float lp = 0f;
        for (int i = 0; i < rumble.Length; i++)
        {
            lp += smoothing * ((float)(noise.NextDouble() * 2 - 1) - lp);
            rumble[i] = lp;
        }
        for (int i = 0; i < fade; i++)
        {
            float w = i / (float)fade;
            rumble[i] = rumble[i] * w + rumble[s.Length + i] * (1f - w);
        }
        float max = 0f;
        for (int i = 0; i < s.Length; i++) max = MathF.Max(max, MathF.Abs(rumble[i]));
        if (max < 1e-9f) return;
        for (int i = 0; i < s.Length; i++) s[i] += gain * rumble[i] / max;
    }

    private static void RemoveOffset(float[] s)
    {
        double sum = 0;
        foreach (var v in s) sum += v;
        float mean = (float)(sum / s.Length);
        for (int i = 0; i < s.Length; i++) s[i] -= mean;
    }
}
