using Knockabout.Platform.SceneGraph;
using Knockabout.Platform.UI;
using Knockabout.Game.Editor.Kinds;
using Knockabout.Game.Flow;

namespace Knockabout.Game.Editor;

/// <summary>
/// The properties window: tapping a catalogue entry opens it with the settings remembered for that entry (or for
/// every cannon), showing only the switches, sliders and lists the entry's kind has. What the player sets goes into
/// the editor's <see cref="EditorChoices"/>.
/// </summary>
public sealed class PropertiesWindow(ObjectPlacement editor) : EditorPart(editor)
{
    /// <summary>The window.</summary>
    public SceneObject? propertiesWindow;

    private readonly Dictionary<SwitchProperty, SwitchRow> _rows = new();

    /// <summary>Panels of the cannon's settings and of the ragdoll type.</summary>
    public SceneObject? cannonPowerMain;
    public SceneObject? cannonRateMain;
    public SceneObject? cannonAmmoMain;
    public SceneObject? targetMain;
    public SceneObject? ragdollSelectorMain;

    /// <summary>The cannon's launch force.</summary>
    public Slider? power;
    /// <summary>The cannon's firing interval, negated (so further right fires faster).</summary>
    public Slider? rate;
    /// <summary>The cannon's ammunition: 0 balls, 1 ragdolls.</summary>
    public Dropdown? ammo;
    /// <summary>Whom the cannon aims at: 0 the player, 1 an attacker, 2 a defender, 3 a follower.</summary>
    public Dropdown? targetDropDown;
    /// <summary>The ragdoll type; it shares the ammunition choice.</summary>
    public Dropdown? ragdollselector;

    /// <summary>Catalogue index whose window was opened last.</summary>
    public int buttonnumber;

    private EditorChoices Choices => Editor.Choices;

    /// <summary>The row of an on/off property (empty until the scene gives it its widgets).</summary>
    public SwitchRow Row(SwitchProperty property)
    {
        if (!_rows.TryGetValue(property, out var row)) _rows[property] = row = new SwitchRow();
        return row;
    }

    /// <summary>A catalogue entry's button: opens the window for entry <paramref name="index"/>, or takes the entry at
    /// once when its kind has no properties.</summary>
    public void OnClickBtn(int index)
    {
        Editor.Controls.Click();
        buttonnumber = index;
        targetMain?.SetActive(false);

        foreach (var property in CatalogueSlots.Switches)
        {
            bool on = Prefs.GetInt(property.KeyFor(index), 1) == 1;
            Choices[property] = on;
            Row(property).Show(on);
        }

        // Each widget notifies its handler only when the value it shows changes.
        if (power is not null) power.Value = Prefs.GetFloat(PrefKeys.Power, 3000f);
        if (rate is not null) rate.Value = Prefs.GetFloat(PrefKeys.Rate, -5f);
        if (ammo is not null) ammo.Value = Prefs.GetInt(PrefKeys.Ammo, 0);
        if (targetDropDown is not null) targetDropDown.Value = Prefs.GetInt(PrefKeys.Target, 0);
        if (ragdollselector is not null) ragdollselector.Value = Prefs.GetInt("ragdollType", 0);

        bool anything = false;
        foreach (var row in CatalogueSlots.KindOf(index).WindowRows(this))
        {
            row?.SetActive(true);
            anything = true;
        }

        // An entry with nothing to set is taken at once, as selecting it from an empty window would.
        if (!anything)
        {
            Editor.Carrying.PickObject(index);
            return;
        }
        propertiesWindow?.SetActive(true);
    }

    /// <summary>The select button: take a copy of the entry whose window is open.</summary>
    public void OnclickSelectItem()
    {
        Editor.Controls.Click();
        Editor.Carrying.PickObject(buttonnumber);
        propertiesWindow?.SetActive(false);
    }

    /// <summary>The window's back button: back to the catalogue without taking anything.</summary>
    public void OnClickBackButtonpropertiesWindow()
    {
        Editor.Controls.Click();
        Editor.Controls.SelectionPanal?.SetActive(true);
        propertiesWindow?.SetActive(false);
        targetMain?.SetActive(false);
        hideProperties();
    }

    /// <summary>A switch's button: it names the current state, and pressing it switches to the other.</summary>
    public void PressSwitch(SwitchProperty property, bool on)
    {
        Editor.Controls.Click();
        Row(property).Show(on);
        Choices[property] = on;
    }

    public void handlePowerSlider()
    {
        if (power is not null) Choices.PowerValue = power.Value;
    }

    public void handleRateValue()
    {
        if (rate is not null) Choices.rateValue = rate.Value;
    }

    public void handleDropdown()
    {
        if (ammo is not null) Choices.ammoNo = ammo.Value;
    }

    public void TargetDropdown()
    {
        if (targetDropDown is not null) Choices.target = targetDropDown.Value;
    }

    public void handleDropdownRagdoll()
    {
        // The ragdoll type and the cannon's ammunition are one choice.
        if (ragdollselector is not null) Choices.ammoNo = ragdollselector.Value;
    }

    /// <summary>Hides every property panel.</summary>
    public void hideProperties()
    {
        targetMain?.SetActive(false);
        HidePropertyRows();
    }

    /// <summary>Hides every property panel but the cannon's target.</summary>
    public void HidePropertyRows()
    {
        cannonPowerMain?.SetActive(false);
        cannonAmmoMain?.SetActive(false);
        cannonRateMain?.SetActive(false);
        foreach (var property in CatalogueSlots.Switches) Row(property).Panel?.SetActive(false);
        ragdollSelectorMain?.SetActive(false);
    }
}
