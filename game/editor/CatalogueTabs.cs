using System.Numerics;
using Knockabout.Platform.Rendering;
using Knockabout.Platform.SceneGraph;
using Knockabout.Platform.UI;
using Knockabout.Game.Content;

namespace Knockabout.Game.Editor;

/// <summary>
/// The catalogue's tab row: shows every entry (no group, the view it opens with) or one group's entries, packed
/// into the grid from the top left in catalogue order, and marks the chosen tab.
/// </summary>
public sealed class CatalogueTabs : Component
{
    /// <summary>The entries' buttons, by catalogue index.</summary>
    public Button[] entryButtons = [];
    /// <summary>"All" first, then one per group in <see cref="CatalogueGroups.Table"/> order.</summary>
    public Button[] tabButtons = [];
    public int columns = 9;
    /// <summary>Distance between the centres of neighbouring tiles.</summary>
    public Vector2 cell = new(134f, 107f);
    public Color tabColor = Palette.DarkGrey;
    public Color chosenColor = Palette.Yellow;
    public Color tabText = Palette.White;
    public Color chosenText = Palette.Charcoal;

    /// <summary>The group on show; null for all of them.</summary>
    public CatalogueGroup? Shown { get; private set; }

    public void Show(CatalogueGroup? group)
    {
        Shown = group;
        int slot = 0;
        for (int i = 0; i < entryButtons.Length; i++)
        {
            var button = entryButtons[i];
            bool shown = group is null || CatalogueGroups.Of(i) == group;
            button.Owner.SetActive(shown);
            if (!shown) continue;
            button.Offset = new Vector2((slot % columns + 0.5f) * cell.X, (slot / columns + 0.5f) * cell.Y);
            slot++;
        }
        for (int t = 0; t < tabButtons.Length; t++)
        {
            bool chosen = t == 0 ? group is null : CatalogueGroups.Table[t - 1].Group == group;
            tabButtons[t].Background = chosen ? chosenColor : tabColor;
            tabButtons[t].TextColor = chosen ? chosenText : tabText;
        }
    }
}
