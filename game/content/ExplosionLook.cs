using System.Numerics;
using Knockabout.Platform.Physics;
using Knockabout.Platform.Rendering;
using Knockabout.Platform.SceneGraph;

namespace Knockabout.Game.Content;

/// <summary>
/// A barrel's explosion, played once in game time from the moment it is made (slow motion slows it, pause holds
/// it): a white flash, a fireball that swells and burns from yellow through orange to soot, a ring of dust
/// thrown out along the ground, and smoke that rises and thins. Its parts are the object's children, named by
/// what they are; each starts from nothing and ends at the size and place the template gave it.
/// A light at its heart lights the surroundings for a moment, and the barrel's torn pieces ("debris", bodies of
/// their own) are flung out, tumble, land and shrink away before the smoke has gone.
/// The object removes itself a while after the smoke has gone, should nothing else have removed it.
/// </summary>
public sealed class ExplosionLook : Component
{
    /// <summary>Game seconds until the last smoke has thinned away.</summary>
    public const float Duration = 2.6f;

    /// <summary>Game seconds the flash's light takes to die away.</summary>
    public const float FlashSeconds = 0.45f;

    /// <summary>Speed (m/s) at which the debris leaves, at most.</summary>
    public const float DebrisSpeed = 9f;

    private float _age;
    private bool _flung;
    [NotCopied] private Puff[] _puffs = [];
    [NotCopied] private (MeshRenderer Look, Vector3 Size)[] _debris = [];
    [NotCopied] private PointLight? _glare;
    [NotCopied] private float _glareFull;

    private readonly record struct Puff(MeshRenderer Renderer, string Kind, Vector3 Size, Vector3 Place, Color Color, Color Glow, float Phase);

    protected override void Awake()
    {
        var list = new List<Puff>();
        int n = 0;
        var pieces = new List<(MeshRenderer, Vector3)>();
        foreach (var part in Owner.Children)
            if (part.GetComponent<MeshRenderer>() is { } r)
            {
                if (part.Name == "debris") pieces.Add((r, r.Size));
                else list.Add(new Puff(r, part.Name, r.Size, part.LocalPosition, r.Material.Color, r.Material.Emissive, (n++ % 5) * 0.04f));
            }
        _puffs = list.ToArray();
        _debris = pieces.ToArray();
        _glare = GetComponent<PointLight>();
        _glareFull = _glare?.Intensity ?? 0f;
        Destroy(Owner, Duration + 1f);
        Pose();
    }

    protected override void Update()
    {
        _age += Time.DeltaTime;
        // Flung on the first frame, once the effect stands where the barrel was.
        if (!_flung) Fling();
        Pose();
    }

    private void Fling()
    {
        _flung = true;
        var random = Engine.Random;
        foreach (var (look, _) in _debris)
        {
            if (look.Owner.GetComponent<RigidBody>() is not { } body) continue;
            var out_ = look.Owner.LocalPosition with { Y = 0f };
            out_ = out_.LengthSquared() > 1e-4f ? Vector3.Normalize(out_) : Vector3.UnitX;
            float speed = DebrisSpeed * (0.5f + 0.5f * (float)random.NextDouble());
            body.Velocity = Vector3.Normalize(out_ + Vector3.UnitY * (0.6f + (float)random.NextDouble())) * speed;
            body.AngularVelocity = new Vector3((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f) * 24f;
        }
    }

    private void Pose()
    {
        if (_glare is not null)
        {
            float left = 1f - Clamp01(_age / FlashSeconds);
            _glare.Intensity = _glareFull * left * left;
            _glare.Enabled = left > 0f;
        }
        // The debris shrinks away over the last second of the smoke.
        float keep = 1f - Clamp01((_age - (Duration - 1f)) / 0.8f);
        foreach (var (look, size) in _debris)
        {
            look.Size = size * keep;
            look.Enabled = keep > 0f;
        }
        foreach (var p in _puffs)
        {
            float t = Math.Max(0f, _age - p.Phase);
            var (grow, spread, rise, opacity, burn) = p.Kind switch
            {
                // Gone in a blink: swells at once and fades within a quarter second.
                "flash" => (0.4f + 0.6f * Ease(t / 0.08f), 1f, 0f, 1f - Clamp01(t / 0.25f), 0f),
                "core" => (0.2f + 0.8f * Ease(t / 0.3f), 1f, 0.3f * t, 0.95f * (1f - Clamp01((t - 0.15f) / 0.6f)), Clamp01(t / 0.7f)),
                "fireball" => (0.25f + 0.75f * Ease(t / 0.45f), 1f, 0.6f * t, 0.85f * (1f - Clamp01((t - 0.2f) / 0.75f)), Clamp01(t / 0.8f)),
                "dust" => (0.35f + 0.65f * Ease(t / 0.9f), Ease(t / 0.9f), 0.08f * t, 0.6f * Bump(t, 0.1f, Duration - 0.3f), 0f),
                _ => (0.4f + 0.6f * Ease(t / 2f), 0.5f + 0.5f * Ease(t / 1.2f), 0.5f * t, 0.5f * Bump(t, 0.35f, Duration), 0f),
            };
            p.Renderer.Size = p.Size * grow;
            // Thrown out sideways from the middle (to where the template put the part), and drifting up.
            p.Renderer.Owner.LocalPosition = new Vector3(p.Place.X * spread, p.Place.Y + rise, p.Place.Z * spread);
            // Fire burns down to soot as it cools.
            var colour = burn > 0f ? Color.Lerp(p.Color, Soot, burn * 0.8f) : p.Color;
            p.Renderer.Material.Color = colour.WithAlpha(Math.Clamp(opacity, 0f, 1f));
            p.Renderer.Material.Emissive = Color.Lerp(p.Glow, Color.Black, burn);
            p.Renderer.Enabled = opacity > 0.005f;
        }
    }

    private static readonly Color Soot = Color.FromHex(0x3A2A22);

    private static float Clamp01(float x) => Math.Clamp(x, 0f, 1f);

    /// <summary>Fast out, soft landing.</summary>
    private static float Ease(float x)
    {
        x = Clamp01(x);
        return 1f - (1f - x) * (1f - x) * (1f - x);
    }

    /// <summary>Up over <paramref name="rise"/> seconds, then down to nothing at <paramref name="end"/>.</summary>
    private static float Bump(float t, float rise, float end) =>
        t < rise ? t / rise : 1f - Clamp01((t - rise) / (end - rise));
}
