using Knockabout.Platform.Audio;
using Knockabout.Platform.SceneGraph;
using Knockabout.Platform.UI;
using Knockabout.Game.Flow;

namespace Knockabout.Game.Editor;

/// <summary>The editor's on-screen controls outside the properties window: the panels, the carrying buttons and the sounds they make.</summary>
public sealed class EditorControls(ObjectPlacement editor) : EditorPart(editor)
{
    /// <summary>The take-back button.</summary>
    public SceneObject? UiPickBtn;
    /// <summary>The catalogue panel.</summary>
    public SceneObject? SelectionPanal;
    /// <summary>The panel of the player's on-screen controls.</summary>
    public SceneObject? palyerPanal;
    public SceneObject? DeleteBtn;
    public SceneObject? DropBtn;
    public SceneObject? RotateBtn;

    public SoundSource? click;
    public SoundSource? pickSound;
    public SoundSource? dropSound;

    public void Click() => click.PlayAtEffectVolume();
    public void PickSound() => pickSound.PlayAtEffectVolume();
    public void DropSound() => dropSound.PlayAtEffectVolume();

    /// <summary>Shows or hides the buttons of carrying: drop, turn and delete.</summary>
    public void ShowCarryingButtons(bool shown)
    {
        DeleteBtn?.SetActive(shown);
        DropBtn?.SetActive(shown);
        RotateBtn?.SetActive(shown);
    }

    /// <summary>Leaves the catalogue for the game's own controls.</summary>
    public void BackToTheGame()
    {
        SelectionPanal?.SetActive(false);
        palyerPanal?.SetActive(true);
    }

    /// <summary>The button is shown and nothing covers its centre, as for a tap.</summary>
    public bool IsTappable(SceneObject? button)
    {
        if (!button.Exists() || button.GetComponent<Button>() is not { IsVisible: true } widget) return false;
        return Scene?.Ui.HitTest(widget.Rect.Center) == widget;
    }
}
