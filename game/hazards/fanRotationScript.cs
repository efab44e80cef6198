using Knockabout.Platform.Animation;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.State;

namespace Knockabout.Game.Hazards;

/// <summary>Runs the fan's blades only in play: the bool "play" of the <see cref="AnimationController"/> on its own object follows play mode.</summary>
public class fanRotationScript : Component
{
    protected override void Update() => GetComponent<AnimationController>()?.SetBool("play", staticVAriables.play);
}
