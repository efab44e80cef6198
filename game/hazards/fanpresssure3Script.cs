using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>Blow zone of a fan of the third kind (a trigger volume); it blows along its own forward axis.</summary>
public class fanpresssure3Script : Component
{
    /// <summary>Played when the fan catches the player.</summary>
    public SoundSource? FanSound;
}
