using System.Globalization;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.State;

namespace Knockabout.Game.Editor;

/// <summary>
/// The catalogue and the objects placed from it: the registry in the order they were dropped or restored, the
/// per-entry counts that go with it, and the current flag.
/// </summary>
public sealed class PlacedObjects(ObjectPlacement editor) : EditorPart(editor)
{
    /// <summary>The catalogue; an entry's position is its catalogue index.</summary>
    public ObjectTemplate[] objectsToPlace = [];

    /// <summary>Every placed object, in the order it was dropped or restored.</summary>
    public List<SceneObject> objectsInEnviroment = new();

    /// <summary>The current flag: the scene's own at first, then the last one dropped. Followers walk to it.</summary>
    public SceneObject? flag;

    /// <summary>The per-entry counts, one slot per catalogue entry (made anew if something left them the wrong size).</summary>
    public int[] CountsSizedToCatalogue()
    {
        var counts = staticVAriables.prfebCount;
        if (counts is null || counts.Length != objectsToPlace.Length)
        {
            var sized = new int[objectsToPlace.Length];
            if (counts is not null) Array.Copy(counts, sized, Math.Min(counts.Length, sized.Length));
            staticVAriables.prfebCount = counts = sized;
        }
        return counts;
    }

    /// <summary>Adds <paramref name="by"/> to the count of entry <paramref name="index"/>, when there is such a count.</summary>
    public static void AddToCount(int index, int by)
    {
        var counts = staticVAriables.prfebCount;
        if (counts is not null && index >= 0 && index < counts.Length) counts[index] += by;
    }

    /// <summary>Writes every per-entry count to the debug log.</summary>
    public void LogCounts()
    {
        var counts = staticVAriables.prfebCount;
        if (counts is null) return;
        for (int i = 0; i < objectsToPlace.Length && i < counts.Length; i++)
            Debug.Log("value at index " + i.ToString(CultureInfo.InvariantCulture) + " is :" + counts[i].ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The placed object <paramref name="part"/> belongs to (itself or one above it), or null.</summary>
    public SceneObject? PlacedObjectOf(SceneObject? part)
    {
        for (var o = part; o is not null; o = o.Parent)
            if (objectsInEnviroment.Contains(o)) return o;
        return null;
    }

    /// <summary>Puts <paramref name="_object"/> and all its descendants on layer <paramref name="_layer"/>.</summary>
    public static void SetLayer(SceneObject _object, int _layer)
    {
        _object.Layer = _layer;
        foreach (var child in _object.Children) SetLayer(child, _layer);
    }
}
