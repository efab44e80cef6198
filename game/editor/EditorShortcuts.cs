using Knockabout.Game.Flow;

namespace Knockabout.Game.Editor;

/// <summary>
/// Keyboard shortcuts on the desktop. Each key does what its on-screen button does, and only while that button could
/// be tapped (shown and not covered by a window), so the keyboard never reaches further than a finger.
/// </summary>
public sealed class EditorShortcuts(ObjectPlacement editor) : EditorPart(editor)
{
    /// <summary>R is held and turning the preview (so that letting go ends the turn, even if the button went meanwhile).</summary>
    private bool _rotateKeyDown;

    public void HandleShortcuts()
    {
        var input = Input;
        var controls = Editor.Controls;

        if (_rotateKeyDown && !input.KeyHeld("R"))
        {
            _rotateKeyDown = false;
            Editor.Turning.RotateObjectBtnUp();
        }

        if (input.KeyPressed("E") && controls.IsTappable(controls.DropBtn)) Editor.Carrying.onDropClick();
        if (input.KeyPressed("R") && !_rotateKeyDown && controls.IsTappable(controls.RotateBtn))
        {
            _rotateKeyDown = true;
            Editor.Turning.RotateObjectBtnDown();
        }
        if (input.KeyPressed("Delete") && controls.IsTappable(controls.DeleteBtn)) Editor.Carrying.OnClickDelete();
        if (input.KeyPressed("F") && controls.IsTappable(controls.UiPickBtn)) Editor.Carrying.PickUp();
        if (input.KeyPressed("B") && playWindow.instance is { } modes && controls.IsTappable(modes.buildBtn)) modes.OnClickBuildButton();

        // Ctrl+Z undoes, Ctrl+Shift+Z and Ctrl+Y redo, Ctrl+D duplicates what the red dot is on, G switches the grid.
        bool ctrl = input.KeyHeld("LeftControl") || input.KeyHeld("RightControl");
        bool shift = input.KeyHeld("LeftShift") || input.KeyHeld("RightShift");
        var undo = Editor.Undo;
        if (ctrl && input.KeyPressed("Z") && !shift && controls.IsTappable(undo.UndoBtn)) undo.OnClickUndo();
        if (ctrl && ((input.KeyPressed("Z") && shift) || input.KeyPressed("Y")) && controls.IsTappable(undo.RedoBtn)) undo.OnClickRedo();
        if (ctrl && input.KeyPressed("D") && controls.IsTappable(Editor.Duplicating.DuplicateBtn)) Editor.Duplicating.OnClickDuplicate();
        if (!ctrl && input.KeyPressed("G") && controls.IsTappable(Editor.Grid.GridBtn)) Editor.Grid.OnClickGrid();
    }
}
