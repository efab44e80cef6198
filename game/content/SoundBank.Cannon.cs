using Knockabout.Platform.Audio;

namespace Knockabout.Game.Content;

// The cannon's shot.
public static partial class SoundBank
{
    private static readonly Lazy<AudioClip> _cannonThump = new(MakeCannonThump);

    /// <summary>A deep boom with a short crack of powder on top (0.7 s): a cannon fires.</summary>
    public static AudioClip CannonThump => _cannonThump.Value;

    private static AudioClip MakeCannonThump()
    {
        var s = new float[Samples(0.7f)];
        var noise = new Random(59);
        float lp = 0f, crackLp = 0f, phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            // The boom: a low tone falling from 110 to 45 Hz, and rumbling noise low-passed under it.
            phase += Tau * (45f + 65f * MathF.Exp(-t * 14f)) / Rate;
            float n = (float)(noise.NextDouble() * 2 - 1);
            lp += 0.03f * (n - lp);
            float boom = (0.9f * MathF.Sin(phase) + 2.2f * lp) * MathF.Exp(-t * 6f);
            // The crack: bright noise that dies within a few hundredths of a second.
            crackLp += 0.45f * (n - crackLp);
            float crack = crackLp * MathF.Exp(-t * 70f);
            s[i] = boom + 0.6f * crack;
        }
        FadeEdges(s, 0.001f, 0.08f);
        Normalise(s, 0.8f);
        return new AudioClip("cannonThump", s);
    }
}
