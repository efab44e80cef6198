using System.Collections;
using System.Linq.Expressions;
using System.Reflection;

namespace Knockabout.Platform.SceneGraph;

/// <summary>
/// Deep copy of an object tree for Instantiate. Every component is copied field by field (public and
/// private, except <see cref="NotCopiedAttribute"/> fields); references that point into the copied tree
/// (objects, components, and those inside arrays, lists and delegates) are remapped to the copies,
/// all others keep their target.
/// </summary>
internal static class Cloner
{
    private static readonly Dictionary<Type, Copier> CopierCache = new();
    private static readonly FieldInfo EnabledField =
        typeof(Component).GetField("_enabled", BindingFlags.Instance | BindingFlags.NonPublic)!;
    private static readonly MethodInfo RemapMethod =
        typeof(Cloner).GetMethod(nameof(Remap), BindingFlags.Static | BindingFlags.NonPublic)!;

    /// <summary>Copies one component type's fields from the first component to the second, remapping references.</summary>
    private delegate void Copier(Component src, Component dst, Dictionary<object, object> map);

    public static SceneObject Clone(SceneObject original, Scene? scene)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Src, Component Dst)>();
        var root = CopyTree(original, scene, map, pairs);
        foreach (var (src, dst) in pairs) CopyFields(src, dst, map);
        foreach (var (src, dst) in pairs) dst.OnCopied(src);
        return root;
    }

    private static SceneObject CopyTree(SceneObject src, Scene? scene, Dictionary<object, object> map, List<(Component Src, Component Dst)> pairs)
    {
        var dst = new SceneObject(src.Name, scene) { Tag = src.Tag, Layer = src.Layer };
        dst.SetActiveSelfRaw(src.ActiveSelf);
        dst.SetLocalPoseRaw(src.LocalPosition, src.LocalRotation, src.LocalScale);
        map[src] = dst;
        foreach (var c in src.Components)
        {
            if (c.IsDestroyed) continue;
            var copy = (Component)(Activator.CreateInstance(c.GetType(), nonPublic: true)
                ?? throw new InvalidOperationException($"{c.GetType().Name} needs a parameterless constructor to be copied."));
            dst.AttachRaw(copy);
            map[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (var child in src.Children)
        {
            if (child.IsDestroyed) continue;
            dst.AddChildRaw(CopyTree(child, scene, map, pairs));
        }
        return dst;
    }

    private static void CopyFields(Component src, Component dst, Dictionary<object, object> map) =>
        CopierOf(src.GetType())(src, dst, map);

    private static object? Remap(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            case SceneObject or Component: return map.TryGetValue(value, out var m) ? m : value;
            case Delegate d: return RemapDelegate(d, map);
            case Array a:
            {
                var et = a.GetType().GetElementType()!;
                var copy = Array.CreateInstance(et, a.Length);
                if (et.IsValueType) Array.Copy(a, copy, a.Length);
                else
                {
                    // An array of references of any element type reads and writes as object[] (array covariance).
                    var from = (object?[])a;
                    var to = (object?[])copy;
                    for (int i = 0; i < from.Length; i++) to[i] = Remap(from[i], map);
                }
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list) copy.Add(Remap(item, map));
                return copy;
            }
            default: return value;
        }
    }

    private static Delegate? RemapDelegate(Delegate d, Dictionary<object, object> map)
    {
        Delegate? result = null;
        foreach (var part in d.GetInvocationList())
        {
            var target = part.Target;
            var piece = target is not null && map.TryGetValue(target, out var newTarget)
                ? Delegate.CreateDelegate(part.GetType(), newTarget, part.Method)
                : part;
            result = Delegate.Combine(result, piece);
        }
        return result;
    }

    private static FieldInfo[] FieldsOf(Type type)
    {
        var list = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.IsDefined(typeof(NotCopiedAttribute), false) && !f.IsInitOnly) list.Add(f);
        return list.ToArray();
    }

    /// <summary>
    /// The field-by-field copy of a component type, compiled once per type: a layout of thousands of objects copies
    /// tens of thousands of components, and reading and writing each field by reflection (boxing every number) took
    /// most of its load. Values are copied as they are; references go through <see cref="Remap"/>.
    /// </summary>
    private static Copier CopierOf(Type type)
    {
        lock (CopierCache)
        {
            if (CopierCache.TryGetValue(type, out var copier)) return copier;
            var src = Expression.Parameter(typeof(Component), "src");
            var dst = Expression.Parameter(typeof(Component), "dst");
            var map = Expression.Parameter(typeof(Dictionary<object, object>), "map");
            var from = Expression.Variable(type, "from");
            var to = Expression.Variable(type, "to");
            var body = new List<Expression>
            {
                Expression.Assign(from, Expression.Convert(src, type)),
                Expression.Assign(to, Expression.Convert(dst, type)),
                Expression.Assign(Expression.Field(to, EnabledField), Expression.Field(from, EnabledField)),
            };
            foreach (var f in FieldsOf(type))
            {
                Expression value = Expression.Field(from, f);
                if (!f.FieldType.IsValueType)
                    value = Expression.Convert(Expression.Call(RemapMethod, Expression.Convert(value, typeof(object)), map), f.FieldType);
                body.Add(Expression.Assign(Expression.Field(to, f), value));
            }
            copier = Expression.Lambda<Copier>(Expression.Block([from, to], body), src, dst, map).Compile();
            CopierCache[type] = copier;
            return copier;
        }
    }
}
