using Knockabout.Platform.Rendering;
using Knockabout.Platform.SceneGraph;

namespace Knockabout.Game.Content;

/// <summary>
/// The blast object's own look: each time it shows, its sphere (the reach of the blast) flares out to full size
/// and fades within half a second of game time, so the blast reads as a shock wave and not as a lasting ball.
/// </summary>
public sealed class ShockLook : Component
{
    private const float FlareSeconds = 0.5f;

    [NotCopied] private MeshRenderer? _sphere;
    [NotCopied] private Full _full;
    private float _age;

    private readonly record struct Full(System.Numerics.Vector3 Size, float Opacity);

    protected override void Awake()
    {
        _sphere = GetComponent<MeshRenderer>();
        if (_sphere is not null) _full = new Full(_sphere.Size, _sphere.Material.Opacity);
    }

    protected override void OnEnable()
    {
        _age = 0f;
        Pose();
    }

    protected override void Update()
    {
        _age += Time.DeltaTime;
        Pose();
    }

    private void Pose()
    {
        if (_sphere is null) return;
        float x = Math.Clamp(_age / FlareSeconds, 0f, 1f);
        _sphere.Size = _full.Size * (0.15f + 0.85f * (1f - (1f - x) * (1f - x)));
        _sphere.Material.Opacity = _full.Opacity * (1f - x) * (1f - x);
        _sphere.Enabled = x < 1f;
    }
}
