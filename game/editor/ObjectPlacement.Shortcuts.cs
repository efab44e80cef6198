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

        // Ctrl+Z undoes, Ctrl+Shift+Z and Ctrl+Y redo, Ctrl+D duplicates what the red dot is on, G switches the grid.
        bool ctrl = input.KeyHeld("LeftControl") || input.KeyHeld("RightControl");
        bool shift = input.KeyHeld("LeftShift") || input.KeyHeld("RightShift");
        if (ctrl && input.KeyPressed("Z") && !shift && IsTappable(UndoBtn)) OnClickUndo();
        if (ctrl && ((input.KeyPressed("Z") && shift) || input.KeyPressed("Y")) && IsTappable(RedoBtn)) OnClickRedo();
        if (ctrl && input.KeyPressed("D") && IsTappable(DuplicateBtn)) OnClickDuplicate();
        if (!ctrl && input.KeyPressed("G") && IsTappable(GridBtn)) OnClickGrid();
    }

    /// <summary>The button is shown and nothing covers its centre, as for a tap.</summary>
    private bool IsTappable(SceneObject? button)
    {
        if (!button.Exists() || button!.GetComponent<Button>() is not { IsVisible: true } widget) return false;
        return Scene?.Ui.HitTest(widget.Rect.Center) == widget;
    }
}
