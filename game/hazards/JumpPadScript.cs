using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>The pad that launches the player's live character when it lands on it.</summary>
public class JumpPadScript : Component
{
    public SceneObject? jumpPad;

    /// <summary>The spring; its <see cref="AnimationController"/> has the trigger "jump".</summary>
    public SceneObject? Spring;

#pragma warning disable CS0169, CS0414 // kept with the pad's settings though no launch reads them
    private bool jump;
    private int speed = 100;
    private float value;
    private float value1 = 100f;
#pragma warning restore CS0169, CS0414
}
