using Knockabout.Platform.SceneGraph;

namespace Knockabout.Game.Characters;

/// <summary>
/// Marks a character a ragdoll spawner made during play. The end-of-play restore only brings back what was placed, so
/// a spawned character that is knocked over has no way back: when its delayed removal comes it is destroyed rather than
/// put away, and a spawner left running all play long does not fill the scene with switched-off bodies.
/// </summary>
public sealed class SpawnedCharacter : Component
{
}
