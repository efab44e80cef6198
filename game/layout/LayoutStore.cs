using System.Globalization;
using System.Numerics;
using Knockabout.Platform.SceneGraph;
using Knockabout.Platform.Storage;
using Knockabout.Game.Characters;
using Knockabout.Game.Editor;
using Knockabout.Game.Editor.Kinds;
using Knockabout.Game.State;

namespace Knockabout.Game.Layout;

/// <summary>
/// The saved layout in the store: the editor's start-up rebuilds it from there, every edit writes it back at once (in
/// the background), and so do pause and quit; the restart wipes it. The placed objects in memory are the working copy.
/// </summary>
public sealed class LayoutStore(ObjectPlacement editor) : EditorPart(editor)
{
    /// <summary>One counter per catalogue entry, used while saving.</summary>
    public int[] pasted = [];

    /// <summary>
    /// The stored layout has been rebuilt into this scene. Until then the registry is not the player's layout, and
    /// saving it (a quit before the first frame) would overwrite the stored layout with an empty one.
    /// </summary>
    private bool _layoutRestored;

    /// <summary>Before the editor's first frame: empty counts, then the stored layout (unless the player is asked first).</summary>
    public void Start()
    {
        staticVAriables.prfebCount = new int[Catalogue.Length];
        pasted = new int[Catalogue.Length];
        // The last start with this layout did not get going: the player chooses first whether to try it again.
        if (LayoutLibrary.OfferSetAside && LayoutLibrary.Instance is { } library && library.OfferToSetAside()) return;
        RestoreStoredLayout();
    }

    /// <summary>Rebuilds the stored layout and from then on lets saves write it.</summary>
    public void RestoreStoredLayout()
    {
        if (_layoutRestored) return;
        ResetObjects();
        _layoutRestored = true;
    }

    /// <summary>Starts with an empty arena, the stored layout's counts set to 0 (its records stay in the store).</summary>
    public void StartWithoutStoredLayout()
    {
        if (_layoutRestored) return;
        _layoutRestored = true;
        SaveObjects();
    }

    /// <summary>Every edit is saved at once, in the background: a crash or a kill loses at most the edit being made.</summary>
    public void SaveAfterEdit()
    {
        if (_layoutRestored) SaveObjects();
    }

    // ------------------------------------------------------------------ rebuilding

    /// <summary>
    /// Rebuilds the stored layout: every recorded object is created from its template at its placed pose, with its
    /// properties. A count above the records present restores the missing ones from the store's defaults.
    /// </summary>
    public void ResetObjects()
    {
        var counts = Editor.Placed.CountsSizedToCatalogue();
        var store = Prefs;
        int restored = 0;
        for (int j = 0; j < Catalogue.Length; j++)
        {
            int count = StoredCount(store, j);
            if (count < 1) continue;

            if (count <= LayoutRecord.MaxRestoredObjects - restored)
            {
                counts[j] = count;
                for (int n = 1; n <= count; n++) Registry.Add(Restore(j, n, store));
                restored += count;
                continue;
            }

            // No arena holds that many objects: the count is damaged, and creating them all would hang the start or
            // run out of memory. The records that are really there still come back.
            var present = LayoutRecord.OrdinalsPresent(store.Keys, j, count);
            string why = count > LayoutRecord.MaxRestoredObjects ? "more than an arena holds"
                : "more than the arena has room for after the " + Objects(restored) + " before it";
            Debug.Log("Saved layout: entry " + Digits(j) + " claims " + Objects(count) + ", " + why + "; " +
                      "only its " + Digits(present.Count) + (present.Count == 1 ? " record" : " records") + " present " + (present.Count == 1 ? "is" : "are") + " restored.");
            counts[j] = present.Count;
            foreach (int n in present) Registry.Add(Restore(j, n, store));
            restored += present.Count;
        }
        Editor.JointTool.RestoreJoints(store);
    }

    /// <summary>
    /// The count of entry <paramref name="j"/>. One stored with another kind is read from it (the text "5" is 5); one
    /// that holds no number at all restores the records present, so that the next save keeps them.
    /// </summary>
    private int StoredCount(PreferenceStore store, int j)
    {
        var key = LayoutRecord.CountKey(j);
        if (!store.TryGetAnyKind(key, out string type, out _)) return 0;
        if (type == LayoutRecord.WholeType) return store.GetInt(key);
        if (LayoutRecord.WholeOfOtherKind(store, Debug, key) is { } read) return read;
        var present = LayoutRecord.OrdinalsPresent(store.Keys, j, LayoutRecord.MaxRestoredObjects);
        return present.Count == 0 ? 0 : present.Max;
    }

    /// <summary>Creates the object of record <paramref name="n"/> of entry <paramref name="j"/> in <paramref name="store"/> and gives it the stored pose and properties.</summary>
    public SceneObject Restore(int j, int n, PreferenceStore store)
    {
        var placed = Instantiate(Catalogue[j]);
        var record = new RecordReader(store, Debug, j, n);
        var position = new Vector3(record.Float(LayoutRecord.PositionInX), record.Float(LayoutRecord.PositionInY), record.Float(LayoutRecord.PositionInZ));
        var rotation = new Vector3(record.Float(LayoutRecord.RotationInX), record.Float(LayoutRecord.RotationInY), record.Float(LayoutRecord.RotationInZ));
        placed.Position = position;
        placed.EulerAngles = rotation;

        // Every template carries its marker; one that does not gets it here, so the object can be saved and reset.
        var marker = placed.GetComponent<prefebScript>() ?? placed.AddComponent<prefebScript>();
        marker.prefebIndex = j;
        marker.position = position;
        marker.rotation = rotation;

        if (LayoutRecord.KindOf(placed) is { } kind) kind.Kind.Restore(kind.Marker, record);
        else if (RagDollHandler.Instance is { } registry) CharacterKind.ListOf(registry, placed)?.Add(placed);
        return placed;
    }

    // ------------------------------------------------------------------ saving

    /// <summary>Writes the whole layout: every entry's count, then each placed object's record in registry order.</summary>
    public void SaveObjects()
    {
        if (!_layoutRestored)
        {
            Debug.Log("Saved layout: not written, the stored layout has not been rebuilt in this arena yet; it stays as it is.");
            return;
        }

        var counts = Editor.Placed.CountsSizedToCatalogue();
        LeaveOutWhatCannotBeSaved(counts);

        var store = Prefs;
        for (int j = 0; j < Catalogue.Length; j++)
        {
            int c = counts[j];
            Debug.Log("count of prefeb :" + Digits(j) + "is :" + Digits(c));
            store.SetInt(LayoutRecord.CountKey(j), c);
        }

        if (pasted.Length != Catalogue.Length) pasted = new int[Catalogue.Length];
        Array.Clear(pasted);
        foreach (var placed in Registry)
        {
            var marker = placed.GetComponent<prefebScript>()!;
            int k = marker.prefebIndex;
            pasted[k]++;
            Debug.Log("saving value of prefeb _" + Digits(k) + " and its count:" + Digits(pasted[k]));
            marker.SaveInPrefeb(pasted[k]);
        }
        // The joints under keys of their own, after every record: a layout without any writes nothing more.
        LayoutJoints.Write(store, Editor.JointTool.JointLinks());

        // The whole save goes to disk as one batch, without waiting for the next periodic flush.
        store.RequestFlush();
    }

    /// <summary>
    /// A registry entry that no longer exists (or lost its marker) cannot be written. It leaves the registry with one
    /// line in the log, and the counts are taken again from what is left, so that the stored count of each entry
    /// matches the records written and the next start restores no phantom object.
    /// </summary>
    private void LeaveOutWhatCannotBeSaved(int[] counts)
    {
        bool left = false;
        for (int i = Registry.Count - 1; i >= 0; i--)
        {
            var placed = Registry[i];
            string? why = !placed.Exists() ? "no longer exists"
                : placed.GetComponent<prefebScript>() is not { } marker ? "has no placed-object marker"
                : marker.prefebIndex < 0 || marker.prefebIndex >= Catalogue.Length ? "names catalogue entry " + Digits(marker.prefebIndex) + ", which does not exist"
                : null;
            if (why is null) continue;
            Debug.Log("Saved layout: the placed object " + (placed?.Name ?? "(none)") + " " + why + "; it is left out of the layout.");
            Registry.RemoveAt(i);
            left = true;
        }
        if (!left) return;

        Array.Clear(counts);
        foreach (var placed in Registry) counts[placed.GetComponent<prefebScript>()!.prefebIndex]++;
    }

    // ------------------------------------------------------------------ clearing

    /// <summary>Destroys every placed object and zeroes the counts. The store is left alone until the next save.</summary>
    public void ClearEnviroment()
    {
        Editor.JointTool.ClearJoints();
        foreach (var placed in Registry) Destroy(placed);
        Registry.Clear();
        var counts = staticVAriables.prfebCount;
        if (counts is not null) Array.Clear(counts);
    }

    private ObjectTemplate[] Catalogue => Editor.Placed.objectsToPlace;
    private List<SceneObject> Registry => Editor.Placed.objectsInEnviroment;

    private static string Digits(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>"1 object", "2 objects".</summary>
    private static string Objects(int n) => Digits(n) + (n == 1 ? " object" : " objects");
}
