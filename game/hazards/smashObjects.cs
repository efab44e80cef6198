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

#pragma warning disable CS0169 // made before the first frame once objects shatter
    /// <summary>The current copy of the pieces.</summary>
    private SceneObject? temp;
#pragma warning restore CS0169
}
