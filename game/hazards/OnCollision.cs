using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>An animated obstacle whose animation stops at its first contact; it uses the
/// <see cref="AnimationController"/> on its own object.</summary>
public class OnCollision : Component;
