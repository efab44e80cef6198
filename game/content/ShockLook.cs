using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>
/// The blast object's own look: each time it shows, its sphere (the reach of the blast) flares out to full size
/// and fades within half a second of game time, so the blast reads as a shock wave and not as a lasting ball.
/// </summary>
public sealed class ShockLook : Component
{
    private const float FlareSeconds = 0.5f;

    [NotCopied] private MeshRenderer? sphere;
    [NotCopied] private Full full;
    private float age;

    private readonly record struct Full(System.Numerics.Vector3 Size, float Opacity);

    protected override void Awake()
    {
        sphere = GetComponent<MeshRenderer>();
        if (sphere is not null) full = new Full(sphere.Size, sphere.Material.Opacity);
    }

    protected override void OnEnable()
    {
        age = 0f;
        Pose();
    }

    protected override void Update()
    {
        age += Time.DeltaTime;
        Pose();
    }

    private void Pose()
    {
        if (sphere is null) return;
        float x = Math.Clamp(age / FlareSeconds, 0f, 1f);
        sphere.Size = full.Size * (0.15f + 0.85f * (1f - (1f - x) * (1f - x)));
        sphere.Material.Opacity = full.Opacity * (1f - x) * (1f - x);
        sphere.Enabled = x < 1f;
    }
}
