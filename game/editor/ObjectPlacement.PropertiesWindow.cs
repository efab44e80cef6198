using Knockabout.Platform;

namespace Knockabout.Game;

// The properties window: tapping a catalogue entry opens it with the settings remembered for that entry (or for
// every cannon), showing only the switches, sliders and lists the entry's kind has.
public partial class ObjectPlacement
{
    /// <summary>The window.</summary>
    public SceneObject? propertiesWindow;

    /// <summary>Panel of the touchable switch.</summary>
    public SceneObject? touchableCheckbox;
    /// <summary>Shown while touchable is on.</summary>
    public SceneObject? touchableOnBtn;
    /// <summary>Shown while touchable is off.</summary>
    public SceneObject? touchableOffBtn;

    /// <summary>Panel of the breakable switch.</summary>
    public SceneObject? breakableCheckbox;
    public SceneObject? breakableOnBtn;
    public SceneObject? breakableOffBtn;

    /// <summary>Panel of the physics switch.</summary>
    public SceneObject? ApplyphysicCheckbox;
    public SceneObject? ApplyphysiOnBtn;
    public SceneObject? ApplyphysicOffBtn;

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

    /// <summary>A catalogue entry's button: opens the properties window for entry <paramref name="index"/>, or takes the
    /// entry at once when its kind has no properties.</summary>
    public void OnClickBtn(int index)
    {
        Click();
        buttonnumber = index;
        targetMain?.SetActive(false);

        foreach (var property in SwitchProperty.All)
        {
            bool on = Prefs.GetInt(property.KeyFor(index), 1) == 1;
            property.Choose(this, on);
            ShowSwitch(on, property.OnButton(this), property.OffButton(this));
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
            PickObject(index);
            return;
        }
        propertiesWindow?.SetActive(true);
    }

    private static void ShowSwitch(bool on, SceneObject? onBtn, SceneObject? offBtn)
    {
        onBtn?.SetActive(on);
        offBtn?.SetActive(!on);
    }

    /// <summary>The window's back button: back to the catalogue without taking anything.</summary>
    public void OnClickBackButtonpropertiesWindow()
    {
        Click();
        SelectionPanal?.SetActive(true);
        propertiesWindow?.SetActive(false);
        targetMain?.SetActive(false);
        hideProperties();
    }

    // Each switch shows one button at a time, naming the current state; pressing it switches to the other.
    public void onClickTouchableOn() => PressSwitch(ref touchAble, false, touchableOnBtn, touchableOffBtn);
    public void onClickTouchableOff() => PressSwitch(ref touchAble, true, touchableOnBtn, touchableOffBtn);
    public void onClickBreakableOn() => PressSwitch(ref breakable, false, breakableOnBtn, breakableOffBtn);
    public void onClickBreakableOff() => PressSwitch(ref breakable, true, breakableOnBtn, breakableOffBtn);
    public void onClickPhysicOn() => PressSwitch(ref applyPhysic, false, ApplyphysiOnBtn, ApplyphysicOffBtn);
    public void onClickPhysicOff() => PressSwitch(ref applyPhysic, true, ApplyphysiOnBtn, ApplyphysicOffBtn);

    private void PressSwitch(ref bool choice, bool on, SceneObject? onBtn, SceneObject? offBtn)
    {
        Click();
        ShowSwitch(on, onBtn, offBtn);
        choice = on;
    }

    public void handlePowerSlider()
    {
        if (power is not null) PowerValue = power.Value;
    }

    public void handleRateValue()
    {
        if (rate is not null) rateValue = rate.Value;
    }

    public void handleDropdown()
    {
        if (ammo is not null) ammoNo = ammo.Value;
    }

    public void TargetDropdown()
    {
        if (targetDropDown is not null) target = targetDropDown.Value;
    }

    public void handleDropdownRagdoll()
    {
        // The ragdoll type and the cannon's ammunition are one choice.
        if (ragdollselector is not null) ammoNo = ragdollselector.Value;
    }

    /// <summary>Hides every property panel.</summary>
    public void hideProperties()
    {
        targetMain?.SetActive(false);
        HidePropertyRows();
    }

    /// <summary>Hides every property panel but the cannon's target.</summary>
    private void HidePropertyRows()
    {
        cannonPowerMain?.SetActive(false);
        cannonAmmoMain?.SetActive(false);
        cannonRateMain?.SetActive(false);
        touchableCheckbox?.SetActive(false);
        ApplyphysicCheckbox?.SetActive(false);
        breakableCheckbox?.SetActive(false);
        ragdollSelectorMain?.SetActive(false);
    }
}
