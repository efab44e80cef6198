using Knockabout.Platform.Audio;

namespace Knockabout.Game.Flow;

/// <summary>Playing a sound effect at the effects' volume as the player stored it.</summary>
public static class EffectVolume
{
    /// <summary>
    /// Sets <paramref name="source"/>'s volume to the stored "sound" setting (default 1), read now, and plays it.
    /// Effects that follow the live slider instead read <c>MainUi.Instance.sound</c> themselves. Null is ignored.
    /// </summary>
    public static void PlayAtEffectVolume(this SoundSource? source)
    {
        if (source?.Scene is not { } scene) return;
        source.Volume = scene.Engine.Store.GetFloat(PrefKeys.Sound, 1f);
        source.Play();
    }
}
