using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>
/// The bang of a shot at the cannon's mouth: a glowing burst that swells and fades in a blink of game time, and a
/// thump at the sound-effect volume the player set.
/// </summary>
public class MuzzleFlash : Component
{
    /// <summary>How long the burst shows, game seconds.</summary>
    public const float Duration = 0.25f;

    /// <summary>The burst (hidden between shots); its size at full swell is its own scale.</summary>
    public SceneObject? flash;
    public SoundSource? thump;

    [NotCopied] private float age = float.PositiveInfinity;
    [NotCopied] private Vector3 fullScale = Vector3.One;
    [NotCopied] private (Material Material, float Opacity)[] looks = [];

    protected override void Awake()
    {
        if (flash is null) return;
        fullScale = flash.LocalScale;
        // Each cannon fades its own burst: the looks are its own, not the template's.
        looks = flash.GetComponentsInChildren<MeshRenderer>().Select(r =>
        {
            r.Material = r.Material.Clone();
            return (r.Material, r.Material.Opacity);
        }).ToArray();
        flash.SetActive(false);
    }

    /// <summary>A shot leaves: the burst starts again from small, the thump sounds.</summary>
    public void Fire()
    {
        if (thump is not null)
        {
            thump.Volume = Prefs.GetFloat("sound", 1f);
            thump.Play();
        }
        if (flash is null) return;
        age = 0f;
        Show(0f);
        flash.SetActive(true);
    }

    protected override void Update()
    {
        if (flash is null || age >= Duration) return;
        age += Time.DeltaTime;
        if (age >= Duration) flash.SetActive(false);
        else Show(age / Duration);
    }

    /// <summary>The burst at <paramref name="t"/> of its life: it swells fast, then fades as it keeps growing.</summary>
    private void Show(float t)
    {
        float swell = 0.4f + 0.6f * MathF.Sqrt(t);
        flash!.LocalScale = fullScale * swell;
        float fade = 1f - t * t;
        foreach (var (material, opacity) in looks) material.Opacity = opacity * fade;
    }
}
