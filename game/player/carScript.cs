using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>The car's trigger zone (a child of the car body): the enter button, kinematic switching, engine sounds.</summary>
public class carScript : Component
{
    /// <summary>The car's root, which carries the motor and its input.</summary>
    public SceneObject? parentCar;
    public SceneObject? enterInCarBtn;
    public SoundSource? EngineSound;
    public SoundSource? IdleEngine;
    /// <summary>The player drives this car.</summary>
    public bool InCar;

#pragma warning disable CS0169, CS0414 // taken and used once the car drives
    private RigidBody? rb;
    private float volume;
#pragma warning restore CS0169, CS0414
}
