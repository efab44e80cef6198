using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>Runs the fan's blades (the bool "play" of the <see cref="AnimationController"/> on its own object).</summary>
public class fanRotationScript : Component;
