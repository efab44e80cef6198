using Knockabout.Platform;

namespace Knockabout.Game;

// Keyboard shortcuts on the desktop. Each key does what its on-screen button does, and only while that button
// could be tapped (shown and not covered by a window), so the keyboard never reaches further than a finger.
public partial class ObjectPlacement
{
    /// <summary>R is held and turning the preview (so that letting go ends the turn, even if the button went meanwhile).</summary>
    [NotCopied] private bool rotateKeyDown;

    private void HandleShortcuts()
    {
        var input = Input;

        if (rotateKeyDown && !input.KeyHeld("R"))
        {
            rotateKeyDown = false;
            RotateObjectBtnUp();
        }

        if (input.KeyPressed("E") && IsTappable(DropBtn)) onDropClick();
        if (input.KeyPressed("R") && !rotateKeyDown && IsTappable(RotateBtn))
        {
            rotateKeyDown = true;
            RotateObjectBtnDown();
        }
        if (input.KeyPressed("Delete") && IsTappable(DeleteBtn)) OnClickDelete();
        if (input.KeyPressed("F") && IsTappable(UiPickBtn)) PickUp();
        if (input.KeyPressed("B") && playWindow.instance is { } modes && IsTappable(modes.buildBtn)) modes.OnClickBuildButton();
    }

    /// <summary>The button is shown and nothing covers its centre, as for a tap.</summary>
    private bool IsTappable(SceneObject? button)
    {
        if (!button.Exists() || button!.GetComponent<Button>() is not { IsVisible: true } widget) return false;
        return Scene?.Ui.HitTest(widget.Rect.Center) == widget;
    }
}
