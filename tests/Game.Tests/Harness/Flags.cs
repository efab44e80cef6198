using System.Reflection;

namespace Knockabout.Game.Tests;

/// <summary>Reads and sets a component's private once-only flags (AppliedForce, AttackedOnce) where a test must see them.</summary>
internal static class Flags
{
    public static bool Get(object component, string name) => (bool)Field(component, name).GetValue(component)!;

    public static void Set(object component, string name, bool value) => Field(component, name).SetValue(component, value);

    private static FieldInfo Field(object component, string name) =>
        component.GetType().GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
        ?? throw new MissingFieldException(component.GetType().Name, name);
}
