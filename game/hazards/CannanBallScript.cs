using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>A cannon ball: knocks down the player and the characters it hits.</summary>
public class CannanBallScript : Component;
