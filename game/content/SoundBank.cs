using Knockabout.Platform.Audio;

namespace Knockabout.Game.Content;

/// <summary>
/// The game's sounds, synthesised in code (mono, 44.1 kHz). Each clip is made the first time it is asked
/// for and then shared for the rest of the process: clips are never changed after they are made.
/// Other parts of the game add their own clips in further files of this class, using the helpers below.
/// </summary>
public static partial class SoundBank
{
    public const int Rate = 44100;

    private static readonly Lazy<AudioClip> _click = new(MakeClick);
    private static readonly Lazy<AudioClip> _music = new(MakeMusic);
    private static readonly Lazy<AudioClip> _footsteps = new(MakeFootsteps);
    private static readonly Lazy<AudioClip> _jump = new(MakeJump);
    private static readonly Lazy<AudioClip> _land = new(MakeLand);

    /// <summary>A short crisp tick for buttons (about 40 ms).</summary>
    public static AudioClip Click => _click.Value;

    /// <summary>The background tune: a soft four-chord loop with a light melody, 12 s, seamless when looped.</summary>
    public static AudioClip Music => _music.Value;

    /// <summary>Two soft footsteps (0.7 s); loop it while walking.</summary>
    public static AudioClip Footsteps => _footsteps.Value;

    /// <summary>A rising whoosh for a jump (0.35 s).</summary>
    public static AudioClip Jump => _jump.Value;

    /// <summary>A low thump for landing (0.25 s).</summary>
    public static AudioClip Land => _land.Value;

    // ------------------------------------------------------------------ clips

    private static AudioClip MakeClick()
    {
        var s = new float[Samples(0.04f)];
        var noise = new Random(7);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float body = MathF.Sin(Tau * 1900f * t) * MathF.Exp(-t * 160f);
            float snap = (float)(noise.NextDouble() * 2 - 1) * MathF.Exp(-t * 900f);
            // Two clicks can land in one frame (the first launch's play button): keep their sum clear of full scale.
            s[i] = 0.34f * body + 0.22f * snap;
        }
        FadeEdges(s, 0.0005f, 0.004f);
        return new AudioClip("click", s);
    }

    private static AudioClip MakeMusic()
    {
        // Four bars of four beats at a calm 80 beats a minute, one chord a bar: 12 s. Every note is added into
        // the buffer modulo its length, so the last chord's tail rings on into the first bar and the loop has no seam.
        const float bpm = 80f;
        const float beat = 60f / bpm;
        const int bars = 4;
        int length = Samples(bars * 4 * beat);
        var buf = new float[length];

        // I - vi - IV - V in C, voiced low and close.
        int[][] chords =
        [
            [48, 55, 60, 64], // C
            [45, 52, 57, 60], // Am
            [41, 48, 53, 57], // F
            [43, 50, 55, 59], // G
        ];
        for (int bar = 0; bar < bars; bar++)
        {
            float start = bar * 4 * beat;
            var chord = chords[bar];
            // A warm pad for the whole bar, with slow swells in and out.
            for (int n = 1; n < chord.Length; n++)
                AddTone(buf, start, 4 * beat + 0.6f, Midi(chord[n]), 0.055f, attack: 0.5f, release: 0.9f, Pad);
            // Bass on beats one and three.
            AddTone(buf, start, 2 * beat, Midi(chord[0] - 12), 0.16f, attack: 0.02f, release: 0.5f, Bass);
            AddTone(buf, start + 2 * beat, 2 * beat, Midi(chord[0] - 12), 0.13f, attack: 0.02f, release: 0.5f, Bass);
            // A soft broken chord in eighths.
            for (int e = 0; e < 8; e++)
            {
                int note = chord[1 + (e % 3)] + 12;
                AddTone(buf, start + e * beat / 2, beat * 0.9f, Midi(note), 0.035f, attack: 0.005f, release: 0.35f, Pluck);
            }
        }

        // The melody: C major pentatonic, one phrase per bar, answered in the last bar.
        (int Note, float Beat, float Beats)[] melody =
        [
            (72, 0, 1), (76, 1, 1), (79, 2, 1.5f), (76, 3.5f, 0.5f),
            (72, 4, 1), (74, 5, 1), (76, 6, 2),
            (77, 8, 1), (76, 9, 1), (74, 10, 1), (72, 11, 1),
            (74, 12, 1.5f), (71, 13.5f, 0.5f), (67, 14, 2),
        ];
        foreach (var (note, at, beats) in melody)
            AddTone(buf, at * beat, beats * beat, Midi(note), 0.085f, attack: 0.01f, release: 0.6f, Bell);

        Normalise(buf, 0.6f);
        return new AudioClip("music", buf) { Kind = SoundKind.Music };
    }

    private static AudioClip MakeFootsteps()
    {
        var s = new float[Samples(0.7f)];
        AddStep(s, 0.02f, 11);
        AddStep(s, 0.37f, 23);
        Normalise(s, 0.5f);
        return new AudioClip("footsteps", s);
    }

    private static AudioClip MakeJump()
    {
        var s = new float[Samples(0.35f)];
        var noise = new Random(31);
        float lp = 0f, phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float u = t / 0.35f;
            float env = MathF.Sin(MathF.PI * u) * (1f - u * 0.4f);
            // Noise through a low-pass whose corner rises, plus a faint rising tone.
            float cut = 0.02f + 0.25f * u;
            lp += cut * ((float)(noise.NextDouble() * 2 - 1) - lp);
            phase += Tau * (220f + 520f * u) / Rate;
            s[i] = env * (0.8f * lp + 0.12f * MathF.Sin(phase));
        }
        FadeEdges(s, 0.002f, 0.01f);
        Normalise(s, 0.45f);
        return new AudioClip("jump", s);
    }

    private static AudioClip MakeLand()
    {
        var s = new float[Samples(0.25f)];
        var noise = new Random(47);
        float lp = 0f, phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            phase += Tau * (95f - 45f * MathF.Min(1f, t / 0.12f)) / Rate;
            lp += 0.08f * ((float)(noise.NextDouble() * 2 - 1) - lp);
            s[i] = MathF.Sin(phase) * MathF.Exp(-t * 22f) + 0.6f * lp * MathF.Exp(-t * 40f);
        }
        FadeEdges(s, 0.001f, 0.02f);
        Normalise(s, 0.6f);
        return new AudioClip("land", s);
    }

    // ------------------------------------------------------------------ helpers for clip makers

    private const float Tau = MathF.PI * 2f;

    /// <summary>Sample count for <paramref name="seconds"/> at <see cref="Rate"/>.</summary>
    public static int Samples(float seconds) => Math.Max(1, (int)MathF.Round(seconds * Rate));

    /// <summary>Frequency in hertz of a MIDI note number (69 = A 440).</summary>
    public static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    /// <summary>A waveform: phase in cycles (0..1 repeating) to a sample in -1..1.</summary>
    public delegate float Wave(float cycles);

    /// <summary>Soft pad: a sine with a little of its octave.</summary>
    public static float Pad(float c) => MathF.Sin(Tau * c) + 0.25f * MathF.Sin(Tau * 2f * c);

    /// <summary>Round bass: a sine with a touch of third harmonic.</summary>
    public static float Bass(float c) => MathF.Sin(Tau * c) + 0.12f * MathF.Sin(Tau * 3f * c);

    /// <summary>Bright pluck: a sine with decaying upper partials built into the tone's envelope by its short release.</summary>
    public static float Pluck(float c) => MathF.Sin(Tau * c) + 0.3f * MathF.Sin(Tau * 2f * c) + 0.1f * MathF.Sin(Tau * 4f * c);

    /// <summary>Bell-like lead: a sine and a quiet fifth above the octave.</summary>
    public static float Bell(float c) => MathF.Sin(Tau * c) + 0.18f * MathF.Sin(Tau * 3f * c) + 0.06f * MathF.Sin(Tau * 5f * c);

    /// <summary>
    /// Adds a tone to <paramref name="buf"/> from <paramref name="start"/> seconds, held <paramref name="hold"/>
    /// seconds then released. Samples past the end of the buffer wrap to its start, so a looping clip has no seam.
    /// </summary>
    public static void AddTone(float[] buf, float start, float hold, float freq, float gain, float attack, float release, Wave wave)
    {
        int first = (int)MathF.Round(start * Rate);
        int count = Samples(hold + release);
        double step = freq / (double)Rate;
        double cycles = 0;
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)Rate;
            float env = t < attack ? t / attack : 1f;
            if (t > hold) env *= MathF.Exp(-(t - hold) * 5f / release);
            // A gentle decay over the note keeps chords from sounding like organ pipes.
            env *= 1f / (1f + t * 0.6f);
            int at = (first + i) % buf.Length;
            buf[at] += gain * env * wave((float)(cycles - Math.Floor(cycles)));
            cycles += step;
        }
    }

    /// <summary>Linear fade in and out at the clip's ends (seconds), against clicks.</summary>
    public static void FadeEdges(float[] s, float fadeIn, float fadeOut)
    {
        int a = Math.Min(s.Length, Samples(fadeIn));
        int b = Math.Min(s.Length, Samples(fadeOut));
        for (int i = 0; i < a; i++) s[i] *= i / (float)a;
        for (int i = 0; i < b; i++) s[s.Length - 1 - i] *= i / (float)b;
    }

    /// <summary>Scales the clip so its loudest sample is <paramref name="peak"/> (a silent clip stays silent).</summary>
    public static void Normalise(float[] s, float peak)
    {
        float max = 0f;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        if (max < 1e-9f) return;
        float k = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
    }

    private static void AddStep(float[] s, float at, int seed)
    {
        var noise = new Random(seed);
        int first = Samples(at);
        int count = Samples(0.09f);
        float lp = 0f;
        for (int i = 0; i < count && first + i < s.Length; i++)
        {
            float t = i / (float)Rate;
            lp += 0.12f * ((float)(noise.NextDouble() * 2 - 1) - lp);
            float thud = MathF.Sin(Tau * 70f * t) * MathF.Exp(-t * 45f);
            s[first + i] += (0.9f * lp + 0.5f * thud) * MathF.Exp(-t * 35f) * MathF.Min(1f, t / 0.002f);
        }
    }
}
