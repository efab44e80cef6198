using Knockabout.Platform.Character;
using Knockabout.Platform.Physics;
namespace Knockabout.Platform.Navigation;

/// <summary>What a collider is to the navigation mesh.</summary>
public enum NavArea : byte
{
    /// <summary>Left out of the bake altogether (as if it were not there).</summary>
    Ignore,
    /// <summary>Solid, and its tops may be walked on where they are level, low and roomy enough.</summary>
    Walkable,
    /// <summary>Solid, never walked on: agents go round it.</summary>
    Obstacle,
}

/// <summary>
/// How a navigation mesh is baked: the agent it is made for and which colliders count. Lengths are metres,
/// angles degrees. Colliders that stand still (static ones and those on kinematic bodies) are baked as
/// <see cref="Classify"/> says. Colliders that move (on dynamic bodies, or on objects carrying a
/// <see cref="CharacterMotor"/> on themselves or an ancestor) are left out unless <see cref="CutMoving"/> takes
/// them, and then only as obstacles where they are at the bake. Triggers, inactive objects and objects carrying a
/// <see cref="NavAgent"/> (on themselves or an ancestor) are never part of it.
/// </summary>
public sealed class NavMeshSettings
{
    /// <summary>Side of one square cell of the walkable grid (default 0.25 m). Smaller is finer and slower.</summary>
    public float CellSize { get; set; } = 0.25f;

    /// <summary>How far the agent's centre keeps from walls and drops (default 0.35 m), to the nearest cell.</summary>
    public float AgentRadius { get; set; } = 0.35f;

    /// <summary>Headroom the agent needs above a surface (default 1.8 m).</summary>
    public float AgentHeight { get; set; } = 1.8f;

    /// <summary>Highest step up or down between neighbouring cells the agent takes in its stride (default 0.4 m).</summary>
    public float StepHeight { get; set; } = 0.4f;

    /// <summary>Steepest surface that is still walkable, degrees from level (default 45).</summary>
    public float MaxSlope { get; set; } = 45f;

    /// <summary>Layers whose colliders are baked (default: all but layer 2, the carried object and its preview).</summary>
    public int LayerMask { get; set; } = PhysicsWorld.DefaultRaycastLayers;

    /// <summary>Decides what each baked collider is; null treats every one as <see cref="NavArea.Walkable"/>.
    /// Called on the game thread while the bake gathers its geometry.</summary>
    public Func<Collider, NavArea>? Classify { get; set; }

    /// <summary>Decides whether a collider that moves is cut out of the mesh, as an obstacle, where it is at the bake; null
    /// leaves every moving collider out. Called on the game thread while the bake gathers its geometry.</summary>
    public Func<Collider, bool>? CutMoving { get; set; }

    /// <exception cref="ArgumentOutOfRangeException">A size is not finite and positive (radius: not negative), or the slope is not within 0..90.</exception>
    internal void Validate()
    {
        Positive(CellSize, nameof(CellSize));
        Positive(AgentHeight, nameof(AgentHeight));
        if (!(AgentRadius >= 0f) || float.IsInfinity(AgentRadius)) throw new ArgumentOutOfRangeException(nameof(AgentRadius), AgentRadius, "Must be finite and >= 0.");
        if (!(StepHeight >= 0f) || float.IsInfinity(StepHeight)) throw new ArgumentOutOfRangeException(nameof(StepHeight), StepHeight, "Must be finite and >= 0.");
        if (!(MaxSlope >= 0f && MaxSlope <= 90f)) throw new ArgumentOutOfRangeException(nameof(MaxSlope), MaxSlope, "Must be within 0..90 degrees.");

        static void Positive(float v, string name)
        {
            if (!(v > 0f) || float.IsInfinity(v)) throw new ArgumentOutOfRangeException(name, v, "Must be finite and > 0.");
        }
    }

    /// <summary>A copy frozen into a baked mesh, so later edits of these settings do not change it.</summary>
    internal NavMeshSettings Clone() => (NavMeshSettings)MemberwiseClone();
}
