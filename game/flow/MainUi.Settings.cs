using System.Globalization;
using Knockabout.Platform.Audio;
using Knockabout.Platform.Rendering;
using Knockabout.Platform.SceneGraph;
using Knockabout.Platform.UI;

namespace Knockabout.Game.Flow;

// Music and effect volumes and the shadow switch. Each is stored the moment it changes and restored when the
// arena is created. Effects read the "sound" volume themselves when they play: some from the store, some from the
// live slider below.
public partial class MainUi
{
    public Slider music = null!;
    public SoundSource musicAudio = null!;

    /// <summary>The sound-effect volume slider; effects that follow it read its live value.</summary>
    public Slider sound = null!;

    /// <summary>The sun whose shadows the shadow buttons switch.</summary>
    public DirectionalLight light = null!;

    /// <summary>Shown while shadows are on; pressing it turns them off.</summary>
    public SceneObject lightOnBtn = null!;

    /// <summary>Shown while shadows are off; pressing it turns them on.</summary>
    public SceneObject lightOffBtn = null!;

    // The sliders are set without notifying their handlers: the stored values need no storing again.
    private void RestoreVolumes()
    {
        musicAudio.Volume = Prefs.GetFloat("music", 0.25f);
        music.SetValueWithoutNotify(Prefs.GetFloat("music", 0.25f));
        musicAudio.Play();
        sound.SetValueWithoutNotify(Prefs.GetFloat(PrefKeys.Sound, 1f));
    }

    private void ApplyStoredShadow()
    {
        bool on = Prefs.GetString("Shadow", "on") == "on";
        light.Shadows = on ? ShadowMode.Soft : ShadowMode.None;
        lightOnBtn.SetActive(on);
        lightOffBtn.SetActive(!on);
    }

    public void onChangeMusicLevel()
    {
        Debug.Log(" music volume " + music.Value.ToString(CultureInfo.InvariantCulture));
        musicAudio.Volume = music.Value;
        Prefs.SetFloat("music", music.Value);
    }

    public void onChangeSoundLevel()
    {
        Debug.Log(" sound volume " + sound.Value.ToString(CultureInfo.InvariantCulture));
        Prefs.SetFloat(PrefKeys.Sound, sound.Value);
    }

    public void onClickShadowOn()
    {
        ClikSound();
        light.Shadows = ShadowMode.None;
        lightOffBtn.SetActive(true);
        lightOnBtn.SetActive(false);
        Prefs.SetString("Shadow", "off");
    }

    public void onClickShadowOff()
    {
        ClikSound();
        light.Shadows = ShadowMode.Soft;
        lightOnBtn.SetActive(true);
        lightOffBtn.SetActive(false);
        Prefs.SetString("Shadow", "on");
    }
}
