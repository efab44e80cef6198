using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>
/// The laser beam: sits on the beam object, whose local scale (0.2, 0.37, length) sets the beam's size and
/// whose trigger volume is the beam.
/// </summary>
public class laserScript : Component
{
    /// <summary>The emitter: the beam starts at its position and runs along its forward axis.</summary>
    public SceneObject? line;
}
