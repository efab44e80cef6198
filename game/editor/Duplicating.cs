using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Layout;
using Knockabout.Game.State;

namespace Knockabout.Game.Editor;

/// <summary>
/// Duplicating: the placed object under the red dot is taken again from the catalogue, with its own properties as the
/// window's choices, so the copy (and every further copy in repeat placement) comes out as it is.
/// </summary>
public sealed class Duplicating(ObjectPlacement editor) : EditorPart(editor)
{
    /// <summary>The duplicate button, shown with the take-back button while the red dot is on a placed object.</summary>
    public SceneObject? DuplicateBtn;

    /// <summary>The duplicate button: carries a new copy of the placed object under the red dot, with its properties.</summary>
    public void OnClickDuplicate()
    {
        if (Editor.Carrying.isAlreadyPick || staticVAriables.play) return;
        if (Editor.Aim.AimedPlacedObject() is not { } original) return;
        if (original.GetComponent<prefebScript>() is not { } marker || marker.prefebIndex < 0 || marker.prefebIndex >= Editor.Placed.objectsToPlace.Length) return;
        Editor.Controls.Click();
        int index = marker.prefebIndex;
        CatalogueSlots.KindOf(index).TakeChoicesFrom(Editor.Choices, original);
        Editor.Carrying.PickObject(index);
    }

    /// <summary>Every frame: the duplicate button is offered exactly with the take-back button, and never while carrying.</summary>
    public void ShowDuplicateButton()
    {
        if (DuplicateBtn.Exists()) DuplicateBtn.SetActive(!Editor.Carrying.isAlreadyPick && Editor.Controls.UiPickBtn is { ActiveSelf: true });
    }
}
