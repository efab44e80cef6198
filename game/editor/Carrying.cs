using System.Numerics;
using Knockabout.Platform.Physics;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Layout;
using Knockabout.Game.Player;
using Knockabout.Game.State;

namespace Knockabout.Game.Editor;

/// <summary>
/// What the editor carries, one object at a time: a new copy from the catalogue or a placed object taken back. This
/// part takes it, throws it away, and drops it where the preview stands (<see cref="PlacementPreview"/>).
/// </summary>
public sealed class Carrying(ObjectPlacement editor) : EditorPart(editor)
{
    /// <summary>The carried object (inactive, parked at the editor's own object); none when nothing is carried.</summary>
    public SceneObject? currentPickUpObject;
    /// <summary>Catalogue index of the carried object.</summary>
    public int currentIndex;
    /// <summary>An object is carried.</summary>
    public bool isAlreadyPick;
    /// <summary>Repeat placement: every drop takes a fresh copy of the same entry.</summary>
    public bool hold;
    /// <summary>Raises the animated settle <see cref="DropObject"/>; nothing in the editor sets it.</summary>
    public bool drop;
    /// <summary>Seconds into the animated settle; 0 when idle.</summary>
    public float transistionTime;

    private PlacementPreview Preview => Editor.Preview;
    private EditorControls Controls => Editor.Controls;
    private PlacedObjects Placed => Editor.Placed;

    // ------------------------------------------------------------------ taking and discarding

    /// <summary>Starts carrying a new copy of catalogue entry <paramref name="_index"/> with the window's current choices.</summary>
    public void PickObject(int _index)
    {
        // An index outside the catalogue takes nothing, rather than leaving the editor half-way into carrying.
        if (_index < 0 || _index >= Placed.objectsToPlace.Length) return;

        Editor.Window.HidePropertyRows();

        UnHoldObject();
        currentIndex = _index;
        isAlreadyPick = true;

        var copy = Instantiate(Placed.objectsToPlace[_index]);
        currentPickUpObject = copy;
        Preview.FaceNewCopy(_index);
        copy.SetActive(false);
        PlacedObjects.SetLayer(copy, 2);

        Preview.MoveToRay();

        hold = true;
        Controls.SelectionPanal?.SetActive(false);
        Controls.palyerPanal?.SetActive(true);
        Controls.DropBtn?.SetActive(true);
        Controls.RotateBtn?.SetActive(true);

        // The window's choices go to the carried copy only: the preview was made from it before.
        CatalogueSlots.KindOf(_index).ApplyChoices(Editor.Choices, copy, _index, Prefs);
    }

    /// <summary>The take-back button: takes the placed object under the crosshair out of the layout and carries it.</summary>
    public void PickUp()
    {
        if (isAlreadyPick) return;
        Controls.PickSound();
        if (!Editor.Aim.Cast(out var hit) || EditorAim.PlacedObjectHit(hit) is not { } taken) return;

        isAlreadyPick = true;
        currentPickUpObject = taken;
        PlacedObjects.SetLayer(taken, 2);
        if (taken.GetComponent<Collider>() is { } collider) collider.IsTrigger = true;
        taken.SetParent(Owner);
        taken.SetActive(false);

        Preview.FaceAsBuilt();
        Preview.MoveToRay();

        Controls.UiPickBtn?.SetActive(false);
        Controls.ShowCarryingButtons(true);

        currentIndex = taken.GetComponent<prefebScript>()?.prefebIndex ?? 0;
        int at = Placed.objectsInEnviroment.IndexOf(taken);
        if (at >= 0)
        {
            Editor.Undo.RecordTakeBack(at, taken);
            Placed.objectsInEnviroment.RemoveAt(at);
        }
        PlacedObjects.AddToCount(currentIndex, -1);
        Placed.LogCounts();

        taken.LocalPosition = Vector3.Zero;
        taken.LocalRotation = Quaternion.Identity;
        Editor.Layout.SaveAfterEdit();
    }

    /// <summary>Discards what is carried: the preview and the carried object are destroyed and carrying ends.</summary>
    public void UnHoldObject()
    {
        Editor.Undo.RecordDiscard();
        Preview.DestroyPreview();
        Destroy(currentPickUpObject);
        currentPickUpObject = null;
        hold = false;
        isAlreadyPick = false;
    }

    /// <summary>The delete button: throws away what is carried (a taken-back object leaves the layout for good).</summary>
    public void OnClickDelete()
    {
        Controls.Click();
        UnHoldObject();
        Controls.ShowCarryingButtons(false);
    }

    /// <summary>Last of the per-frame steps: offers the take-back button while a placed object is under the crosshair in build mode.</summary>
    public void ShowDetail()
    {
        if (isAlreadyPick) return;
        bool show = Editor.Aim.AimedPlacedObject() is not null && !staticVAriables.play;
        Controls.UiPickBtn?.SetActive(show);
    }

    // ------------------------------------------------------------------ dropping

    /// <summary>The drop button: puts the carried object where the preview stands and adds it to the layout.</summary>
    public void onDropClick()
    {
        if (!Preview.canPlace || !isAlreadyPick) return;
        var carried = currentPickUpObject;
        var preview = Preview.spawnObject;
        if (!carried.Exists() || !preview.Exists()) return;

        var marker = carried.GetComponent<prefebScript>();
        if (marker is not null)
        {
            marker.prefebIndex = currentIndex;
            marker.position = preview.Position;
            marker.rotation = preview.EulerAngles;
        }

        Editor.Undo.RecordDrop(carried);
        Placed.objectsInEnviroment.Add(carried);
        PlacedObjects.AddToCount(currentIndex, +1);
        Placed.LogCounts();

        Controls.DropSound();

        CatalogueSlots.KindOf(currentIndex).OnDropped(carried);

        if (carried.GetComponent<flagScript>() is not null) ReplaceFlag(carried);

        Preview.isStartPlacementCheck = false;
        preview.SetParent(null);
        preview.SetActive(false);
        carried.SetParent(null);
        carried.SetPositionAndRotation(preview.Position, preview.Rotation);
        isAlreadyPick = false;
        if (carried.GetComponent<Collider>() is { } collider) collider.IsTrigger = false;
        Destroy(preview);
        Preview.spawnObject = null;
        carried.Tag = "Pick";
        PlacedObjects.SetLayer(carried, 0);
        carried.SetActive(true);
        currentPickUpObject = null;
        Editor.Undo.CommitStep();
        Editor.Layout.SaveAfterEdit();

        if (hold)
        {
            PickObject(currentIndex);
            Preview.WaitBeside(carried);
        }
        else
        {
            Controls.ShowCarryingButtons(false);
        }
    }

    /// <summary>
    /// There is one flag: a newly dropped one replaces the last. A replaced flag that was itself placed also
    /// leaves the layout and its count, so that saving and the reset after play never meet a destroyed object.
    /// A flag taken back and dropped again is the same flag and stays.
    /// </summary>
    private void ReplaceFlag(SceneObject newFlag)
    {
        var old = Placed.flag;
        if (old != newFlag && old.Exists())
        {
            Editor.Undo.RecordFlagReplaced(old);
            if (Placed.objectsInEnviroment.Remove(old))
                PlacedObjects.AddToCount(old.GetComponent<prefebScript>()?.prefebIndex ?? -1, -1);
            Destroy(old);
        }
        Placed.flag = newFlag;
    }

    /// <summary>
    /// The animated settle, every frame while <see cref="drop"/> is raised: the carried object glides and turns
    /// onto the preview's pose, then drops out of carrying. It does not add the object to the layout.
    /// </summary>
    public void DropObject()
    {
        Preview.isStartPlacementCheck = false;
        var preview = Preview.spawnObject;
        var carried = currentPickUpObject;
        if (preview.Exists())
        {
            preview.SetParent(null);
            preview.SetActive(false);
        }
        if (carried.Exists())
        {
            carried.SetParent(null);
            if (preview.Exists())
            {
                carried.Position = MathUtil.MoveTowards(carried.Position, preview.Position, transistionTime);
                carried.Rotation = MathUtil.RotateTowards(carried.Rotation, preview.Rotation, transistionTime * 50f);
            }
        }

        transistionTime += Time.DeltaTime;
        if (transistionTime < 1f) return;

        drop = false;
        isAlreadyPick = false;
        transistionTime = 0f;
        if (carried.Exists())
        {
            PlacedObjects.SetLayer(carried, 0);
            if (carried.GetComponent<Collider>() is { } collider) collider.IsTrigger = false;
        }
        Destroy(preview);
        Preview.spawnObject = null;
        currentPickUpObject = null;
    }
}
