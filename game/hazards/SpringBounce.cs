using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>
/// A pad's spring: each trigger "jump" on the <see cref="AnimationController"/> of the same object plays one
/// bounce, squashing the spring and throwing it past its rest height before it settles. Game time.
/// </summary>
public class SpringBounce : Component
{
    /// <summary>The bounce: (seconds from the trigger, height of the spring as a share of its rest height).</summary>
    private static readonly (float At, float Height)[] Keys =
        [(0f, 1f), (0.05f, 0.45f), (0.16f, 1.6f), (0.3f, 0.85f), (0.42f, 1.08f), (0.55f, 1f)];

    [NotCopied] private float _t = float.PositiveInfinity;
    [NotCopied] private Vector3 _rest = Vector3.One;

    protected override void Start() => _rest = Owner.LocalScale;

    protected override void Update()
    {
        if (GetComponent<AnimationController>()?.ConsumeTrigger("jump") == true) _t = 0f;
        if (_t > Keys[^1].At) return;
        _t += Time.DeltaTime;
        Owner.LocalScale = _rest with { Y = _rest.Y * HeightAt(_t) };
    }

    /// <summary>The bounce's height at <paramref name="t"/> seconds, eased between the keys.</summary>
    internal static float HeightAt(float t)
    {
        if (t <= Keys[0].At) return Keys[0].Height;
        for (int i = 1; i < Keys.Length; i++)
        {
            if (t > Keys[i].At) continue;
            var (a, b) = (Keys[i - 1], Keys[i]);
            float u = (t - a.At) / (b.At - a.At);
            u = u * u * (3f - 2f * u);
            return a.Height + (b.Height - a.Height) * u;
        }
        return Keys[^1].Height;
    }
}
