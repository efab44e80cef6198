using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>The blast volume of an explosion: a trigger volume that catches what enters it.</summary>
public class ExploderEffectscript : Component
{
#pragma warning disable CS0169 // never set: a blast volume does not remember its barrel
    private SceneObject? t;
#pragma warning restore CS0169
}
