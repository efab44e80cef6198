using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>Blow zone of a fan of the first kind (a trigger volume).</summary>
public class fanpresssure1Script : Component
{
    /// <summary>Played when the fan catches the player.</summary>
    public SoundSource? FanSound;
}

/// <summary>Blow zone of a fan of the second kind (a trigger volume).</summary>
public class fanpresssure2Script : Component
{
    /// <summary>Played when the fan catches the player.</summary>
    public SoundSource? FanSound;
}

/// <summary>Blow zone of a fan of the third kind (a trigger volume); it blows along its own forward axis.</summary>
public class fanpresssure3Script : Component
{
    /// <summary>Played when the fan catches the player.</summary>
    public SoundSource? FanSound;
}

/// <summary>Runs the fan's blades (the bool "play" of the <see cref="AnimationController"/> on its own object).</summary>
public class fanRotationScript : Component;
