using Knockabout.Platform.SceneGraph;

namespace Knockabout.Game.Player;

/// <summary>Marks the flag: the editor keeps one placed flag, and followers walk to it.</summary>
public class flagScript : Component;
