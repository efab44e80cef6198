using Knockabout.Platform;

namespace Knockabout.Game;

// Duplicating: the placed object under the red dot is taken again from the catalogue, with its own properties as
// the window's choices, so the copy (and every further copy in repeat placement) comes out as it is.
public partial class ObjectPlacement
{
    /// <summary>The duplicate button, shown with the take-back button while the red dot is on a placed object.</summary>
    public SceneObject? DuplicateBtn;

    /// <summary>The duplicate button: carries a new copy of the placed object under the red dot, with its properties.</summary>
    public void OnClickDuplicate()
    {
        if (isAlreadyPick || staticVAriables.play) return;
        if (!CastEditorRay(out var hit) || PlacedObjectHit(hit) is not { } original) return;
        if (original.GetComponent<prefebScript>() is not { } marker || marker.prefebIndex < 0 || marker.prefebIndex >= objectsToPlace.Length) return;
        Click();
        int index = marker.prefebIndex;
        CatalogueSlots.KindOf(index).TakeChoicesFrom(this, original);
        PickObject(index);
    }

    /// <summary>Every frame: the duplicate button is offered exactly with the take-back button, and never while carrying.</summary>
    private void ShowDuplicateButton()
    {
        if (DuplicateBtn.Exists()) DuplicateBtn!.SetActive(!isAlreadyPick && UiPickBtn is { ActiveSelf: true });
    }
}
