using Knockabout.Platform.Rendering;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.State;

namespace Knockabout.Game.Characters;

/// <summary>
/// A knocked-over character leaves gracefully: it lies still a while, then thins away over the last
/// <see cref="FadeSeconds"/> before it is taken off the arena, instead of popping out of sight. Its look comes back
/// whole as soon as it is switched off or play ends, ready to stand again.
/// </summary>
public sealed class FadeAway : Component
{
    /// <summary>Game seconds the thinning takes, ending as the character goes.</summary>
    public const float FadeSeconds = 1.1f;

    [NotCopied] private readonly List<(Material Look, float Opacity)> _looks = new();
    private float _left = -1f;

    /// <summary>Starts the leaving: the character goes <paramref name="seconds"/> of game time from now.</summary>
    public void Begin(float seconds)
    {
        Restore();
        _left = seconds;
        foreach (var body in Owner.GetComponentsInChildren<SkinnedMeshRenderer>())
        {
            Keep(body.Material);
            foreach (var part in body.Parts) if (part.Material is { } own) Keep(own);
        }
    }

    private void Keep(Material look)
    {
        foreach (var (kept, _) in _looks) if (ReferenceEquals(kept, look)) return;
        _looks.Add((look, look.Opacity));
    }

    protected override void Update()
    {
        if (_left < 0f) return;
        if (!staticVAriables.play)
        {
            Restore();
            return;
        }
        _left -= Time.DeltaTime;
        float shown = Math.Clamp(_left / FadeSeconds, 0f, 1f);
        foreach (var (look, opacity) in _looks) look.Opacity = opacity * shown;
    }

    protected override void OnDisable() => Restore();

    /// <summary>The look as it was before the fade.</summary>
    public void Restore()
    {
        foreach (var (look, opacity) in _looks) look.Opacity = opacity;
        _looks.Clear();
        _left = -1f;
    }
}
