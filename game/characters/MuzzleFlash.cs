using System.Numerics;
using Knockabout.Platform.Audio;
using Knockabout.Platform.Rendering;
using Knockabout.Platform.SceneGraph;

namespace Knockabout.Game.Characters;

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

    [NotCopied] private float _age = float.PositiveInfinity;
    [NotCopied] private Vector3 _fullScale = Vector3.One;
    [NotCopied] private (Material Material, float Opacity)[] _looks = [];

    protected override void Awake()
    {
        if (flash is null) return;
        _fullScale = flash.LocalScale;
        // Each cannon fades its own burst: the looks are its own, not the template's.
        _looks = flash.GetComponentsInChildren<MeshRenderer>().Select(r =>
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
        _age = 0f;
        Show(0f);
        flash.SetActive(true);
    }

    protected override void Update()
    {
        if (flash is null || _age >= Duration) return;
        _age += Time.DeltaTime;
        if (_age >= Duration) flash.SetActive(false);
        else Show(_age / Duration);
    }

    /// <summary>The burst at <paramref name="t"/> of its life: it swells fast, then fades as it keeps growing.</summary>
    private void Show(float t)
    {
        float swell = 0.4f + 0.6f * MathF.Sqrt(t);
        flash!.LocalScale = _fullScale * swell;
        float fade = 1f - t * t;
        foreach (var (material, opacity) in _looks) material.Opacity = opacity * fade;
    }
}
