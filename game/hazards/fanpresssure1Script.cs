using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>Blow zone of a fan of the first kind (a trigger volume).</summary>
public class fanpresssure1Script : Component
{
    /// <summary>Played when the fan catches the player.</summary>
    public SoundSource? FanSound;
}
