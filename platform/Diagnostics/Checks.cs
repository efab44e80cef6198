using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Knockabout.Platform.Diagnostics;

// How the platform treats bad numbers, in one place:
// - A setting a caller chooses (a mass, a drag, a friction, a collider's size) is checked in every build by ArgumentCheck:
//   a wrong one is the caller's mistake, it is set rarely, and letting it through would break the simulation far from
//   where it was made. It throws ArgumentOutOfRangeException naming the argument and the rule.
// - A vector worked out as the game runs (a position, a force, a torque) is checked by DebugCheck in debug builds only:
//   a NaN there is a fault further up, caught where it enters; release builds compile the calls away, so the per-frame
//   paths pay nothing for them.

/// <summary>Checks on settings handed to the platform, on in every build (see the policy above).</summary>
public static class ArgumentCheck
{
    /// <summary>Throws unless <paramref name="value"/> is finite and greater than 0.</summary>
    /// <exception cref="ArgumentOutOfRangeException">It is zero, negative, infinite or NaN.</exception>
    public static float Positive(float value, string what, [CallerArgumentExpression(nameof(value))] string name = "")
    {
        if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(name, value, what + " must be finite and > 0.");
        return value;
    }

    /// <summary>Throws unless <paramref name="value"/> is finite and not negative.</summary>
    /// <exception cref="ArgumentOutOfRangeException">It is negative, infinite or NaN.</exception>
    public static float NotNegative(float value, string what, [CallerArgumentExpression(nameof(value))] string name = "")
    {
        if (!(value >= 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(name, value, what + " must be finite and >= 0.");
        return value;
    }

    /// <summary>Throws unless <paramref name="value"/> lies within <paramref name="min"/>..<paramref name="max"/> (NaN does not).</summary>
    /// <exception cref="ArgumentOutOfRangeException">It is outside the range or NaN.</exception>
    public static float Within(float value, float min, float max, string what, [CallerArgumentExpression(nameof(value))] string name = "")
    {
        if (!(value >= min && value <= max)) throw new ArgumentOutOfRangeException(name, value, $"{what} must be within {min}..{max}.");
        return value;
    }
}

/// <summary>Checks on values the game works out as it runs; debug builds only (see the policy above).</summary>
public static class DebugCheck
{
    /// <summary>In debug builds, throws unless every component of <paramref name="v"/> is finite.</summary>
    /// <exception cref="ArgumentException">A component is NaN or infinite.</exception>
    [Conditional("DEBUG")]
    public static void Finite(Vector3 v, string what, [CallerArgumentExpression(nameof(v))] string name = "")
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) throw new ArgumentException($"{what} must be finite, got {v}.", name);
    }
}
