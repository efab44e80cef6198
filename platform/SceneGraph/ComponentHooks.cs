/*
 * Works out by reflection, once a component class is first asked about, which of the per-frame,
 * physics and application callbacks it overrides, and keeps the answer as a bit set per type.
 * Queries go through the cache, which falls back to a scan testing one method per flag, so a new
 * flag also needs its own test there.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Knockabout.Platform.Physics;

namespace Knockabout.Platform.SceneGraph;

/// <summary>Which lifecycle methods a component class overrides, so the scene calls only those.</summary>
[Flags]
internal enum Hook
{
    None = 0,
    FixedUpdate = 1 << 0,
    Update = 1 << 1,
    LateUpdate = 1 << 2,
    ApplicationPause = 1 << 3,
    ApplicationQuit = 1 << 4,
    CollisionEnter = 1 << 5,
    CollisionStay = 1 << 6,
    CollisionExit = 1 << 7,
    TriggerEnter = 1 << 8,
    TriggerExit = 1 << 9,
}

internal static class ComponentHooks
{
    private static readonly ConcurrentDictionary<Type, Hook> Cache = new();

    /// <summary>
    /// Threads racing on a new type may both run Compute; that does no harm, since the result
    /// depends on the type alone.
    /// </summary>
    public static Hook Of(Type type) => Cache.GetOrAdd(type, Compute);

    /// <summary>
    /// With several flags combined, one match is enough; None gives false.
    /// </summary>
    public static bool Has(Component c, Hook hook) => (Of(c.GetType()) & hook) != 0;

    private static Hook Compute(Type type)
    {
        var h = Hook.None;
        if (Overrides(type, nameof(Component.FixedUpdate))) h |= Hook.FixedUpdate;
        if (Overrides(type, nameof(Component.Update))) h |= Hook.Update;
        if (Overrides(type, nameof(Component.LateUpdate))) h |= Hook.LateUpdate;
        if (Overrides(type, nameof(Component.OnApplicationPause), typeof(bool))) h |= Hook.ApplicationPause;
        if (Overrides(type, nameof(Component.OnApplicationQuit))) h |= Hook.ApplicationQuit;
        if (Overrides(type, nameof(Component.OnCollisionEnter), typeof(Collision))) h |= Hook.CollisionEnter;
        if (Overrides(type, nameof(Component.OnCollisionStay), typeof(Collision))) h |= Hook.CollisionStay;
        if (Overrides(type, nameof(Component.OnCollisionExit), typeof(Collision))) h |= Hook.CollisionExit;
        if (Overrides(type, nameof(Component.OnTriggerEnter), typeof(Collider))) h |= Hook.TriggerEnter;
        if (Overrides(type, nameof(Component.OnTriggerExit), typeof(Collider))) h |= Hook.TriggerExit;
        return h;
    }

    private static bool Overrides(Type type, string name, params Type[] args)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, args, null);
        // An override inherited from an intermediate class counts, as its declaring type is not
        // Component; a method that hides the callback with "new" is its own base definition and
        // does not.
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
