using Knockabout.Platform.Audio;

namespace Knockabout.Game.Content;

// The hazards' sounds: the barrel's bang, breaking glass, the double door opening and shutting.
public static partial class SoundBank
{
    private static readonly Lazy<AudioClip> _bang = new(MakeBang);
    private static readonly Lazy<AudioClip> _shatter = new(MakeShatter);
    private static readonly Lazy<AudioClip> _doorOpen = new(MakeDoorOpen);
    private static readonly Lazy<AudioClip> _doorShut = new(MakeDoorShut);

    /// <summary>A deep explosion: a falling sub-bass thump over a long low rumble, with a soft crack at the front (2.4 s).</summary>
    public static AudioClip Bang => _bang.Value;

    /// <summary>Glass or china breaking: a brief crunch and a shower of bright tinkles that thin out (1 s).</summary>
    public static AudioClip Shatter => _shatter.Value;

    /// <summary>A wooden door swinging open: a soft rising creak and a breath of air (0.7 s).</summary>
    public static AudioClip DoorOpen => _doorOpen.Value;

    /// <summary>A wooden door shutting: a low thud with the latch's click (0.4 s).</summary>
    public static AudioClip DoorShut => _doorShut.Value;

    /// <summary>One-pole low-pass coefficient for a corner of <paramref name="hz"/>.</summary>
    private static float LowPass(float hz) => 1f - MathF.Exp(-Tau * hz / Rate);

    private static AudioClip MakeBang()
    {
        var s = new float[Samples(2.4f)];
        var noise = new Random(61);
        float rumble1 = 0f, rumble2 = 0f, body = 0f, crack = 0f, phase = 0f;
        float aRumble = LowPass(160f), aBody = LowPass(650f), aCrack = LowPass(1400f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float n = (float)(noise.NextDouble() * 2 - 1);
            // The thump falls from 70 Hz to about 32 Hz, like a chest-deep boom.
            phase += Tau * (32f + 38f * MathF.Exp(-t * 6f)) / Rate;
            float thump = MathF.Sin(phase) * MathF.Exp(-t * 2.4f);
            rumble1 += aRumble * (n - rumble1);
            rumble2 += aRumble * (rumble1 - rumble2);
            float rumble = rumble2 * 7f * MathF.Exp(-t * 1.5f) * MathF.Min(1f, t / 0.015f);
            // The roar in the middle, so small speakers carry the bang too.
            body += aBody * (n - body);
            float roar = body * 1.6f * MathF.Exp(-t * 4.5f) * MathF.Min(1f, t / 0.01f);
            crack += aCrack * (n - crack);
            float bite = crack * 0.9f * MathF.Exp(-t * 28f);
            s[i] = (thump + rumble + roar + bite) * MathF.Min(1f, t / 0.002f);
        }
        FadeEdges(s, 0f, 0.3f);
        Normalise(s, 0.85f);
        return new AudioClip("bang", s);
    }

    private static AudioClip MakeShatter()
    {
        var s = new float[Samples(1f)];
        var random = new Random(67);
        // The crunch: noise with its low end taken out, over in a few hundredths of a second.
        float low = 0f, aLow = LowPass(1800f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float n = (float)(random.NextDouble() * 2 - 1);
            low += aLow * (n - low);
            s[i] += (n - low) * 0.3f * MathF.Exp(-t * 40f) * MathF.Min(1f, t / 0.001f);
        }
        // The shower: small pieces ringing as they land, most of them early.
        for (int k = 0; k < 34; k++)
        {
            float r = (float)random.NextDouble();
            float at = 0.55f * r * r;
            float freq = 1800f + (float)random.NextDouble() * 2600f;
            float decay = 28f + (float)random.NextDouble() * 40f;
            float gain = (0.25f + 0.35f * (float)random.NextDouble()) * (1f - at);
            int first = Samples(at);
            int count = Samples(5f / decay);
            for (int i = 0; i < count && first + i < s.Length; i++)
            {
                float t = i / (float)Rate;
                float env = MathF.Exp(-t * decay) * MathF.Min(1f, t / 0.0008f);
                s[first + i] += gain * env * (MathF.Sin(Tau * freq * t) + 0.25f * MathF.Sin(Tau * freq * 1.58f * t));
            }
        }
        FadeEdges(s, 0f, 0.05f);
        Normalise(s, 0.55f);
        return new AudioClip("shatter", s);
    }

    private static AudioClip MakeDoorOpen()
    {
        var s = new float[Samples(0.7f)];
        var noise = new Random(71);
        float air = 0f, aAir = LowPass(500f);
        double cycles = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float u = t / 0.7f;
            // The hinge: a soft tone gliding up a fifth with a slow wobble.
            float freq = 196f * (1f + 0.5f * u) * (1f + 0.012f * MathF.Sin(Tau * 7f * t));
            cycles += freq / Rate;
            float creak = Pad((float)(cycles - Math.Floor(cycles))) * MathF.Sin(MathF.PI * MathF.Min(1f, u / 0.8f)) * 0.35f;
            air += aAir * ((float)(noise.NextDouble() * 2 - 1) - air);
            s[i] = creak + air * 1.2f * MathF.Sin(MathF.PI * u);
        }
        FadeEdges(s, 0.01f, 0.05f);
        Normalise(s, 0.4f);
        return new AudioClip("door open", s);
    }

    private static AudioClip MakeDoorShut()
    {
        var s = new float[Samples(0.4f)];
        var noise = new Random(73);
        float knock = 0f, aKnock = LowPass(400f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            knock += aKnock * ((float)(noise.NextDouble() * 2 - 1) - knock);
            float thud = MathF.Sin(Tau * 85f * t) * MathF.Exp(-t * 16f) + knock * 2.5f * MathF.Exp(-t * 35f);
            float latch = t > 0.05f ? MathF.Sin(Tau * 1700f * (t - 0.05f)) * MathF.Exp(-(t - 0.05f) * 260f) * 0.25f : 0f;
            s[i] = (thud + latch) * MathF.Min(1f, t / 0.001f);
        }
        FadeEdges(s, 0f, 0.04f);
        Normalise(s, 0.55f);
        return new AudioClip("door shut", s);
    }
}
