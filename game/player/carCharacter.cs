using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>On the car body: knocks characters down.</summary>
public class carCharacter : Component;
