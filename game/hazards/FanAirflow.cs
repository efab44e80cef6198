using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>
/// Streaks of air that run through the blow zone along its forward axis while the fan's blades run, so a player
/// sees where the fan blows. Each child of this object is one streak; they travel from the fan to the far end of
/// the zone and start again at the fan. Game time.
/// </summary>
public class FanAirflow : Component
{
    /// <summary>The blades' animation: the air moves while its bool "play" is true.</summary>
    public AnimationController? Blades;

    /// <summary>How far (m) the streaks travel along the zone, from this object's origin.</summary>
    public float Length = 6f;

    /// <summary>Speed of the air, m/s.</summary>
    public float Speed = 7f;

    [NotCopied] private bool _shown = true;

    protected override void Update()
    {
        bool running = Blades is not null && Blades.GetBool("play");
        if (running != _shown)
        {
            _shown = running;
            foreach (var streak in Owner.Children) streak.SetActive(running);
        }
        if (!running) return;
        float travel = Speed * Time.DeltaTime;
        foreach (var streak in Owner.Children)
        {
            var p = streak.LocalPosition;
            float z = p.Z + travel;
            if (z > Length) z -= Length;
            streak.LocalPosition = p with { Z = z };
            // Short where it leaves the fan and where it dies out, longest mid-way: no streak pops in or out.
            streak.LocalScale = new Vector3(1f, 1f, MathF.Max(0.05f, MathF.Sin(MathF.PI * z / Length)));
        }
    }
}
