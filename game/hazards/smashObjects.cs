using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>
/// A breakable object (glass and the like). Its own object carries a mesh renderer, a collider and a sound
/// source that starts its smash sound when switched on; <see cref="child"/> is the inactive object holding
/// the broken pieces, where they should appear.
/// </summary>
public class smashObjects : Component
{
    /// <summary>The broken pieces: an inactive object from which the shown pieces are copied.</summary>
    public SceneObject? child;

    /// <summary>True: the object shatters on contact during play.</summary>
    public bool isBreakable;

    /// <summary>True: the player may touch the object without being knocked down.</summary>
    public bool isTouchable;

    public SoundSource? smashAudio;

    /// <summary>The current copy of the pieces.</summary>
    private SceneObject? temp;

    protected override void Start()
    {
        smashAudio = GetComponent<SoundSource>();
        temp = Pieces();
    }

    /// <summary>The shatter: the whole object goes, its pieces appear, and 4 s later the object switches off.</summary>
    public void Smash()
    {
        if (GetComponent<MeshRenderer>() is { } look) look.Enabled = false;
        if (GetComponent<Collider>() is { } solid) solid.Enabled = false;
        temp?.SetActive(true);
        Invoke(nameof(destoryObject), 4f);
    }

    /// <summary>The smash sound, at the "sound" setting (the source sounds when switched on).</summary>
    public void SoundEffect()
    {
        if (smashAudio is null) return;
        smashAudio.Volume = Prefs.GetFloat("sound", 1f);
        smashAudio.Enabled = true;
    }

    private void destoryObject()
    {
        Owner.SetActive(false);
        Destroy(temp);
        temp = Pieces();
    }

    /// <summary>A fresh, inactive copy of the pieces where they sit now, in no parent.</summary>
    private SceneObject? Pieces() => child is null ? null : Instantiate(child, child.Position, child.Rotation);
}
