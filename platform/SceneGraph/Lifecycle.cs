namespace Knockabout.Platform.SceneGraph;

/// <summary>Where a component is in its life. It only moves forward: created, awake, started, destroyed.</summary>
public enum ComponentLife
{
    /// <summary>Attached, but its object has not yet been active in a running scene (or it sits on a template).</summary>
    Created,
    /// <summary>Awake has run; Start has not.</summary>
    Awake,
    /// <summary>Start has run: it gets its frame, physics and contact callbacks while active and enabled.</summary>
    Started,
    /// <summary>Destroyed: it gets no callback again, and its delayed calls and routines are dropped.</summary>
    Destroyed,
}

/// <summary>
/// Thrown in strict mode (debug builds) when something is asked of a destroyed object that only a living one can
/// do: adding a component, activating, re-parenting, giving it children, scheduling a call or a routine.
/// </summary>
public sealed class ObjectDestroyedException(string message) : InvalidOperationException(message);

/// <summary>The one guard against using a destroyed object.</summary>
internal static class LifeGuard
{
    /// <summary>
    /// True when <paramref name="obj"/> is destroyed and the <paramref name="operation"/> must not happen. In strict
    /// mode it throws instead, naming the object; otherwise the call is ignored with one line in the debug log.
    /// </summary>
    public static bool Refuses(SceneObject obj, string operation)
    {
        if (!obj.IsDestroyed) return false;
        Refuse(obj.Scene?.Engine, $"{operation} on the destroyed object '{obj.Name}'");
        return true;
    }

    /// <summary>As <see cref="Refuses(SceneObject, string)"/> for a component destroyed on its own or with its object.</summary>
    public static bool Refuses(Component c, string operation)
    {
        if (c.Life != ComponentLife.Destroyed) return false;
        var name = c.OwnerObject?.Name ?? "(none)";
        Refuse(c.OwnerObject?.Scene?.Engine, $"{operation} on the destroyed {c.GetType().Name} of '{name}'");
        return true;
    }

    private static void Refuse(Engine? engine, string message)
    {
        if (engine is null || engine.StrictLifecycle) throw new ObjectDestroyedException(message + ".");
        engine.Log.Log(message + "; ignored.");
    }
}
