using System.Numerics;
using Knockabout.Platform.Animation;
using Knockabout.Platform.Rendering;
using Knockabout.Platform.SceneGraph;

namespace Knockabout.Game.Hazards;

/// <summary>
/// Streaks of air that run through the blow zone along its forward axis while the fan's blades turn, so a player
/// sees where the fan blows. Each child of this object is one streak; they travel from the fan to the far end of
/// the zone and start again at the fan, as fast as the blades turn: they slow with the blades and vanish as the
/// blades come to rest. Each streak thins in as it leaves the fan and out as it dies away (and the renderer thins
/// see-through things right in front of the camera), so the air reads as wisps, never as slabs. Game time.
/// </summary>
public class FanAirflow : Component
{
    /// <summary>The blades' animation; the first spin among its clips sets the pace.</summary>
    public AnimationController? Blades;

    /// <summary>How far (m) the streaks travel along the zone, from this object's origin.</summary>
    public float Length = 6f;

    /// <summary>Speed of the air at the blades' full speed, m/s: the speed the zone blows things up to.</summary>
    public float Speed = FanBlowZone.AirSpeed;

    [NotCopied] private bool _shown = true;
    [NotCopied] private float _opacity = -1f;

    protected override void Update()
    {
        float pace = 0f;
        if (Blades?.Clips.OfType<SpinClip>().FirstOrDefault() is { DegreesPerSecond: not 0f } spin)
            pace = Math.Clamp(spin.Speed / spin.DegreesPerSecond, 0f, 1f);
        bool shown = pace > 0.15f;
        if (shown != _shown)
        {
            _shown = shown;
            foreach (var streak in Owner.Children) streak.SetActive(shown);
        }
        if (!shown) return;
        float travel = Speed * pace * Time.DeltaTime;
        foreach (var streak in Owner.Children)
        {
            var p = streak.LocalPosition;
            float z = p.Z + travel;
            if (z > Length) z -= Length;
            streak.LocalPosition = p with { Z = z };
            // Short where it leaves the fan and where it dies out, longest mid-way: no streak pops in or out.
            float along = MathF.Sin(MathF.PI * z / Length);
            streak.LocalScale = new Vector3(1f, 1f, MathF.Max(0.05f, along));
            if (streak.GetComponent<MeshRenderer>() is { } look)
            {
                if (_opacity < 0f) _opacity = look.Material.Opacity;
                // Fainter at a slow blow as well: the air thins as the blades wind down.
                look.Material.Opacity = _opacity * along * (0.4f + 0.6f * pace);
            }
        }
    }
}
