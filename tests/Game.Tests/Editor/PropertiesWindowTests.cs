/*
 * Checks the window in which an entry's properties are set before it is taken: which panels it
 * shows, how its switches behave and what is remembered. OnClickBtn opens an entry and loads its
 * values from the preference store; OnclickSelectItem takes the entry and writes them back.
 * Switches are stored under a name plus the entry's index, so they belong to one entry, while the
 * cannon's settings use plain keys shared by every cannon. Tests therefore often open, change,
 * take and reopen within one world, or pass in a store filled beforehand.
 */
using Knockabout.Platform.Storage;
using Knockabout.Game.Characters;
using Knockabout.Game.Content;
using Knockabout.Game.Hazards;

namespace Knockabout.Game.Tests.Editor;

public class PropertiesWindowTests
{
    /// <summary>
    /// The order matters: ShownPanels joins names in this order, so expected strings must list them
    /// the same way. No expectation names ragdollSelectorMain, so a test fails if that panel
    /// appears.
    /// </summary>
    private static readonly string[] AllPanels =
        ["touchableCheckbox", "ApplyphysicCheckbox", "breakableCheckbox", "cannonPowerMain", "cannonAmmoMain", "cannonRateMain", "targetMain", "ragdollSelectorMain"];

    /// <summary>
    /// Looks at each panel's own active flag, whatever its parents' state, so a panel left on
    /// inside a closed window still counts as shown.
    /// </summary>
    private static string ShownPanels(EditorWorld w) =>
        string.Join(" ", AllPanels.Where(n => w.H.Find(n).ActiveSelf));

    /// <summary>
    /// The expected panels are spelled out by hand for chosen entries, independent of the slot
    /// table that the next theory relies on. An empty string stands for an entry with nothing to
    /// set, such as the Spawner.
    /// </summary>
    [Theory]
    [InlineData(CatalogueIndex.Crate, "touchableCheckbox ApplyphysicCheckbox")]
    [InlineData(CatalogueIndex.Ball, "touchableCheckbox ApplyphysicCheckbox")]
    [InlineData(CatalogueIndex.SeeSaw, "touchableCheckbox ApplyphysicCheckbox")]
    [InlineData(CatalogueIndex.MechanicalWall, "touchableCheckbox ApplyphysicCheckbox")]
    [InlineData(CatalogueIndex.Pallet, "touchableCheckbox ApplyphysicCheckbox")]
    [InlineData(CatalogueIndex.GlassPane, "touchableCheckbox breakableCheckbox")]
    [InlineData(CatalogueIndex.Mirror, "touchableCheckbox breakableCheckbox")]
    [InlineData(CatalogueIndex.Barrel, "ApplyphysicCheckbox")]
    [InlineData(CatalogueIndex.SwingDoor, "touchableCheckbox")]
    [InlineData(CatalogueIndex.Cannon, "cannonPowerMain cannonAmmoMain cannonRateMain targetMain")]
    [InlineData(CatalogueIndex.Spawner, "")]
    [InlineData(CatalogueIndex.Car, "")]
    public void OpeningAnEntry_ShowsOnlyThePanelsOfItsKind(int index, string panels)
    {
        using var w = EditorWorld.Create();
        w.Editor.OnClickBtn(index);
        Assert.Equal(panels, ShownPanels(w));
        // An entry with nothing to set opens no window: it is taken at once.
        Assert.Equal(panels != "", w.Editor.propertiesWindow!.ActiveSelf);
        Assert.Equal(panels == "", w.Editor.isAlreadyPick);
        Assert.Equal(index, w.Editor.buttonnumber);
    }

    /// <summary>
    /// Covers indices 0 to Entries - 1, so a new catalogue entry is tested without a new row.
    /// </summary>
    public static TheoryData<int> EveryIndex => new(Enumerable.Range(0, EditorWorld.Entries));

    /// <summary>Every entry, against the slot table: the window shows its kind's panels, and taking it remembers exactly its kind's switches.</summary>
    [Theory]
    [MemberData(nameof(EveryIndex))]
    public void EveryEntry_OffersAndRemembersExactlyThePropertiesOfItsSlot(int index)
    {
        var kind = SlotTable.Of(index).Kind;
        // Kinds that are not named fall to the last arm and must show nothing, so a new kind with
        // panels has to be added here and, if it has switches, in the switch below.
        string panels = kind switch
        {
            SlotTable.Kind.KinematicProp or SlotTable.Kind.MechanicalWall => "touchableCheckbox ApplyphysicCheckbox",
            SlotTable.Kind.Breakable => "touchableCheckbox breakableCheckbox",
            SlotTable.Kind.Barrel => "ApplyphysicCheckbox",
            SlotTable.Kind.MechanicalDoor => "touchableCheckbox",
            SlotTable.Kind.Cannon => "cannonPowerMain cannonAmmoMain cannonRateMain targetMain",
            _ => "",
        };
        // Touchable is expected as 0 because the test turns it off before taking; the other
        // switches keep their default of 1. A breakable entry at index n should leave
        // "isTouchable{n}=0 isBreakable{n}=1" and no applyPhysic key.
        string remembered = kind switch
        {
            SlotTable.Kind.KinematicProp or SlotTable.Kind.MechanicalWall => $"isTouchable{index}=0 applyPhysic{index}=1",
            SlotTable.Kind.Breakable => $"isTouchable{index}=0 isBreakable{index}=1",
            SlotTable.Kind.Barrel => $"applyPhysic{index}=1",
            SlotTable.Kind.MechanicalDoor => $"isTouchable{index}=0",
            _ => "",
        };

        using var w = EditorWorld.Create();
        w.Editor.OnClickBtn(index);
        Assert.Equal(panels, ShownPanels(w));
        // Changing one switch from its default shows that the window's current value is what gets
        // stored.
        w.Editor.touchAble = false;
        w.Editor.OnclickSelectItem();

        var written = new List<string>();
        // Keys are visited in the same order as in the expected strings, and a key that was never
        // written is left out instead of reading as 0.
        foreach (var name in new[] { "isTouchable", "applyPhysic", "isBreakable" })
            if (w.H.Store.HasKey(name + index)) written.Add($"{name}{index}={w.H.Store.GetInt(name + index)}");
        Assert.Equal(remembered, string.Join(" ", written));
        // The cannon's key has no index, and no other kind may write it.
        Assert.Equal(kind == SlotTable.Kind.Cannon, w.H.Store.HasKey("power"));
    }

    [Fact]
    public void WithAFreshStore_EverythingOpensOn_WithTheCannonDefaults()
    {
        using var w = EditorWorld.Create();
        // Values the window left behind from an earlier opening must not survive a fresh read.
        w.Editor.PowerValue = 1234f;
        w.Editor.power!.Value = 1234f;
        w.Editor.rateValue = -2f;
        w.Editor.rate!.Value = -2f;
        w.Editor.ammo!.Value = 1;
        w.Editor.targetDropDown!.Value = 3;

        w.Editor.OnClickBtn(CatalogueIndex.Cannon);

        Assert.True(w.Editor.touchAble && w.Editor.applyPhysic && w.Editor.breakable);
        Assert.True(w.H.Find("touchableOnBtn").ActiveSelf);
        Assert.False(w.H.Find("touchableOffBtn").ActiveSelf);
        // Fields and controls are checked separately, here and in the next line, because one could
        // be reset while the other keeps its old value.
        Assert.Equal((3000f, -5f, 0, 0), (w.Editor.PowerValue, w.Editor.rateValue, w.Editor.ammoNo, w.Editor.target));
        Assert.Equal((3000f, -5f, 0, 0), (w.Editor.power.Value, w.Editor.rate.Value, w.Editor.ammo.Value, w.Editor.targetDropDown.Value));
    }

    [Fact]
    public void ASwitchTurnedOff_IsRememberedForItsEntryOnly()
    {
        using var w = EditorWorld.Create();
        w.Editor.OnClickBtn(CatalogueIndex.Pillar);
        // The button on show stands for the current state, so tapping the "on" button turns the
        // switch off and brings up the "off" button.
        w.H.Tap("touchableOnBtn");
        Assert.False(w.Editor.touchAble);
        Assert.True(w.H.Find("touchableOffBtn").ActiveSelf);
        Assert.False(w.H.Find("touchableOnBtn").ActiveSelf);
        w.Editor.OnclickSelectItem();
        w.H.Step();
        // The switch must reach the copy in hand as well as the store.
        Assert.False(w.Editor.currentPickUpObject!.GetComponent<settingUpKinematicScript>()!.isTouchable);
        Assert.False(w.Editor.propertiesWindow!.ActiveSelf);
        Assert.Equal("", ShownPanels(w));
        // Discards the copy so the entry can be opened afresh. Pillar must then read back its
        // stored 0, while TrafficCone, with no key of its own, opens on.
        w.Editor.OnClickDelete();

        w.Editor.OnClickBtn(CatalogueIndex.Pillar);
        Assert.False(w.Editor.touchAble);
        Assert.True(w.H.Find("touchableOffBtn").ActiveSelf);
        w.Editor.OnClickBtn(CatalogueIndex.TrafficCone);
        Assert.True(w.Editor.touchAble);
        Assert.True(w.H.Find("touchableOnBtn").ActiveSelf);
    }

    [Theory]
    [InlineData("touchableOnBtn", "touchableOffBtn")]
    [InlineData("breakableOnBtn", "breakableOffBtn")]
    [InlineData("ApplyphysiOnBtn", "ApplyphysicOffBtn")]
    public void EachSwitch_FlipsBackAndForth(string onBtn, string offBtn)
    {
        using var w = EditorWorld.Create();
        w.Editor.OnClickBtn(CatalogueIndex.GlassPane);
        // Picks the value from the button name's first letter: 't' for touchable, 'b' for
        // breakable, anything else for physics. It is a local function so that each call reads the
        // value anew after a tap.
        bool Value() => onBtn[0] switch { 't' => w.Editor.touchAble, 'b' => w.Editor.breakable, _ => w.Editor.applyPhysic };
        w.H.Tap(onBtn);
        Assert.False(Value());
        Assert.False(w.H.Find(onBtn).ActiveSelf);
        w.H.Tap(offBtn);
        Assert.True(Value());
        Assert.True(w.H.Find(onBtn).ActiveSelf);
        Assert.False(w.H.Find(offBtn).ActiveSelf);
    }

    [Fact]
    public void CannonSettings_AreSharedByEveryCannon_AndReopenAsTheLastCannonTaken()
    {
        using var w = EditorWorld.Create();
        w.Editor.OnClickBtn(CatalogueIndex.Cannon);
        w.H.Ui.Drag("power", 4500f);
        w.H.Ui.Drag("rate", -2f);
        w.H.Ui.ChooseOption("ammo", 1);
        w.H.Ui.ChooseOption("targetDropDown", 3);
        // Dragged sliders need not land exactly on the requested value, hence the tolerant
        // comparer.
        Assert.Equal((4500f, -2f, 1, 3), (w.Editor.PowerValue, w.Editor.rateValue, w.Editor.ammoNo, w.Editor.target), new ApproxTuple());
        w.Editor.OnclickSelectItem();
        w.H.Step();
        var cannon = w.Editor.currentPickUpObject!.GetComponent<cannonScript>()!;
        // The slider runs over negative values and the cannon gets the opposite sign: -2 on the
        // slider becomes a Rate of 2.
        Assert.Equal(2f, cannon.Rate, 2);
        w.Editor.OnClickDelete();

        // Moved elsewhere in between; the store brings them back.
        w.Editor.power!.Value = 800f;
        w.Editor.OnClickBtn(CatalogueIndex.Cannon);
        Assert.Equal(4500f, w.Editor.power.Value, 0);
        Assert.Equal(-2f, w.Editor.rate!.Value, 2);
        Assert.Equal(1, w.Editor.ammo!.Value);
        Assert.Equal(3, w.Editor.targetDropDown!.Value);
    }

    [Fact]
    public void TheRagdollChoice_OverwritesTheAmmunition_SinceItIsReadLast()
    {
        // The store is filled before the world is created, with two keys that disagree about the
        // ammunition.
        var store = PreferenceStore.InMemory();
        store.SetInt("ammo", 1);
        store.SetInt("ragdollType", 2);
        using var w = EditorWorld.Create(store);
        w.Editor.OnClickBtn(CatalogueIndex.Cannon);
        Assert.Equal(2, w.Editor.ammoNo);
        w.Editor.OnclickSelectItem();
        Assert.Equal(2, w.Editor.currentPickUpObject!.GetComponent<cannonScript>()!.ammo);
        // Taking the cannon writes the winning value back, so the stored ammo changes from 1 to 2.
        Assert.Equal(2, store.GetInt("ammo"));
    }

    [Fact]
    public void OpeningAnotherEntry_HidesOnlyTheTargetPanel_TheBackButtonHidesTheRest()
    {
        using var w = EditorWorld.Create();
        w.Editor.OnClickBtn(CatalogueIndex.Cannon);
        // Opened without closing the cannon first: only targetMain goes away, and the cannon's
        // other three panels stay beside the barrel's own.
        w.Editor.OnClickBtn(CatalogueIndex.Barrel);
        Assert.Equal("ApplyphysicCheckbox cannonPowerMain cannonAmmoMain cannonRateMain", ShownPanels(w));

        w.Editor.OnClickBackButtonpropertiesWindow();
        Assert.Equal("", ShownPanels(w));
        Assert.False(w.Editor.propertiesWindow!.ActiveSelf);
        // This back button leads to the catalogue, whereas OnClickBackButton in the next test
        // leads out of the catalogue to the player's panel.
        Assert.True(w.Editor.SelectionPanal!.ActiveSelf);
    }

    [Fact]
    public void CatalogueBackButton_ReturnsToTheGame()
    {
        using var w = EditorWorld.Create();
        // Both panels are set to the opposite of the expected result, so the back button has to
        // change each of them.
        w.Editor.SelectionPanal!.SetActive(true);
        w.Editor.palyerPanal!.SetActive(false);
        w.Editor.OnClickBtn(CatalogueIndex.Crate);
        w.Editor.OnClickBackButton();
        Assert.False(w.Editor.SelectionPanal.ActiveSelf);
        Assert.True(w.Editor.palyerPanal.ActiveSelf);
        Assert.Equal("", ShownPanels(w));
    }

    /// <summary>
    /// Compares power within 1, rate within 0.01 and the two choices exactly: 4499.5 matches 4500,
    /// but ammo 0 never matches 1.
    /// </summary>
    private sealed class ApproxTuple : IEqualityComparer<(float, float, int, int)>
    {
        public bool Equals((float, float, int, int) a, (float, float, int, int) b) =>
            MathF.Abs(a.Item1 - b.Item1) < 1f && MathF.Abs(a.Item2 - b.Item2) < 0.01f && a.Item3 == b.Item3 && a.Item4 == b.Item4;
        /// <summary>
        /// Values that compare equal must share a hash code, and with tolerances no hash of the
        /// exact numbers can promise that, so a constant is used.
        /// </summary>
        public int GetHashCode((float, float, int, int) t) => 0;
    }
}
