using Knockabout.Platform.Audio;

namespace Knockabout.Game.Content;

// The screens' own sound beyond the click: the little fanfare of an earned unlock.
public static partial class SoundBank
{
    private static readonly Lazy<AudioClip> _unlock = new(MakeUnlock);

    /// <summary>A quick rising major arpeggio with a sparkle on top (0.9 s): something was unlocked.</summary>
    public static AudioClip Unlock => _unlock.Value;

    private static AudioClip MakeUnlock()
    {
        var s = new float[Samples(0.9f)];
        int[] notes = [72, 76, 79, 84];
        for (int i = 0; i < notes.Length; i++)
            AddTone(s, i * 0.075f, i == notes.Length - 1 ? 0.22f : 0.06f, Midi(notes[i]), 0.45f, attack: 0.004f, release: 0.3f, Bell);
        AddTone(s, 0.225f, 0.2f, Midi(96), 0.1f, attack: 0.01f, release: 0.35f, Pad);
        FadeEdges(s, 0.001f, 0.06f);
        Normalise(s, 0.55f);
        return new AudioClip("unlock", s);
    }
}
