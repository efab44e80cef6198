using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>Blow zone of a fan of the second kind (a trigger volume).</summary>
public class fanpresssure2Script : Component
{
    /// <summary>Played when the fan catches the player.</summary>
    public SoundSource? FanSound;
}
