using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>A double door that swings open while the player stands in its trigger volume. Sits on the
/// object of that volume; the leaves are closed at local rotation zero and hinge on their own y axis.</summary>
public class doorScript : Component
{
    public SceneObject? leftDoor;
    public SceneObject? rightDoor;
    public SoundSource? doorSound;
    public AudioClip? openDoorSound;
    public AudioClip? closeDoorSound;
}
