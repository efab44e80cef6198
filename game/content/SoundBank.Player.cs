using Knockabout.Platform.Audio;

namespace Knockabout.Game.Content;

// The player's own sounds beyond footsteps, jump and landing: the chime of the revive point.
public static partial class SoundBank
{
    private static readonly Lazy<AudioClip> _reviveChime = new(MakeReviveChime);

    /// <summary>A bright two-note chime rising a fifth, with a soft shimmer (0.7 s): the revive point is set.</summary>
    public static AudioClip ReviveChime => _reviveChime.Value;

    private static AudioClip MakeReviveChime()
    {
        var s = new float[Samples(0.7f)];
        AddTone(s, 0f, 0.08f, Midi(76), 0.5f, attack: 0.004f, release: 0.35f, Bell);
        AddTone(s, 0.09f, 0.12f, Midi(83), 0.55f, attack: 0.004f, release: 0.4f, Bell);
        AddTone(s, 0.09f, 0.12f, Midi(95), 0.12f, attack: 0.01f, release: 0.3f, Pad);
        FadeEdges(s, 0.001f, 0.05f);
        Normalise(s, 0.55f);
        return new AudioClip("reviveChime", s);
    }
}
