using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>Lets the object that carries it break breakable objects it runs into.</summary>
public class CollidedglassBreakScript : Component;
