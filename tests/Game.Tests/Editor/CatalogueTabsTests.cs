/*
 * Opens the build catalogue in the full arena through its buttons, then checks which entries the
 * tabs show and where they lie. CatalogueOpen drives the harness to the open catalogue; Entry and
 * Shown turn button visibility into catalogue indices, which the tests compare with
 * CatalogueGroups.Table, and AssertTappable checks the laid-out buttons. Entries are looked up as
 * "catalogueBtn" plus index and tabs as "catalogueTab" plus group name, so renaming either breaks
 * the tests. Editor state is read through the static ObjectPlacement.Instance, once a harness has
 * been made.
 */
using System.Globalization;
using Knockabout.Platform.UI;
using Knockabout.Game.Content;
using Knockabout.Game.Editor;

namespace Knockabout.Game.Tests.Editor;

/// <summary>The catalogue's tab row as the arena wires it: each tab shows its group's entries and only those, packed
/// into the grid where they can be tapped, and an entry opens its own properties whichever tab shows it.</summary>
public class CatalogueTabsTests
{
    /// <summary>
    /// The step before the first tap lets the arena start, and the next lets that tap take effect
    /// before buildBtn is tapped. The caller owns the harness and must dispose it.
    /// </summary>
    private static GameHarness CatalogueOpen()
    {
        var h = GameHarness.Arena();
        h.Step();
        h.Tap("playMainBtn");
        h.Step();
        h.Tap("buildBtn");
        return h;
    }

    private static string Entry(int index) => "catalogueBtn" + index.ToString(CultureInfo.InvariantCulture);

    private static int[] Shown(GameHarness h) =>
        Enumerable.Range(0, CatalogueIndex.Count).Where(i => h.Ui.IsVisible(Entry(i))).ToArray();

    /// <summary>Every shown entry can be tapped at its centre (nothing covers it) and no two share a place.</summary>
    private static void AssertTappable(GameHarness h, int[] shown)
    {
        // Exact float pairs are enough: Add returns false when two entries have the very same
        // centre. An overlap that covers a centre is caught by the hit test.
        var centres = new HashSet<(float, float)>();
        foreach (int i in shown)
        {
            var button = h.Ui.FindVisible(Entry(i));
            var c = button.Rect.Center;
            Assert.Same(button, h.Ui.HitTest(c));
            Assert.True(centres.Add((c.X, c.Y)), $"entry {i} sits where another one does");
            Assert.True(button.Rect.X >= 0 && button.Rect.Y >= 0 && button.Rect.X + button.Rect.Width <= UiSystem.ReferenceWidth
                && button.Rect.Y + button.Rect.Height <= UiSystem.ReferenceHeight, $"entry {i} is off the screen at {button.Rect}");
        }
    }

    public static TheoryData<string> Groups()
    {
        var rows = new TheoryData<string>();
        foreach (var (group, _, _) in CatalogueGroups.Table) rows.Add(group.ToString());
        return rows;
    }

    [Fact]
    public void TheCatalogueOpensOnAll_WithEveryEntryTappable()
    {
        using var h = CatalogueOpen();
        var all = Shown(h);
        Assert.Equal(Enumerable.Range(0, CatalogueIndex.Count), all);
        AssertTappable(h, all);
        Assert.Null(h.Find("catalogueGrid").GetComponent<CatalogueTabs>()!.Shown);
    }

    [Theory]
    [MemberData(nameof(Groups))]
    public void ATab_ShowsItsGroupsEntriesOnly_AndAllBringsEveryEntryBack(string groupName)
    {
        using var h = CatalogueOpen();
        var group = Enum.Parse<CatalogueGroup>(groupName);
        // Taken before a tab is tapped, while the full list is up. These places serve twice: place
        // 0 is where a group must start, and the full set must return at the end.
        var allPlaces = Enumerable.Range(0, CatalogueIndex.Count).ToDictionary(i => i, i => h.Ui.FindVisible(Entry(i)).Rect);

        h.Tap("catalogueTab" + groupName);
        var shown = Shown(h);
        // Shown yields ascending indices, so the table's entries are sorted first; a group may
        // list them in another order.
        Assert.Equal(CatalogueGroups.Table.Single(g => g.Group == group).Entries.Order(), shown);
        AssertTappable(h, shown);
        // Packed from the top left in catalogue order: the group's first entry takes the grid's first place.
        Assert.Equal(allPlaces[0], h.Ui.FindVisible(Entry(shown[0])).Rect);

        h.Tap("catalogueTabAll");
        Assert.Equal(CatalogueIndex.Count, Shown(h).Length);
        for (int i = 0; i < CatalogueIndex.Count; i++) Assert.Equal(allPlaces[i], h.Ui.FindVisible(Entry(i)).Rect);
    }

    [Fact]
    public void EveryEntryBelongsToExactlyOneGroup_AndEveryGroupHasEntriesAndATab()
    {
        var listed = CatalogueGroups.Table.SelectMany(g => g.Entries).ToList();
        for (int i = 0; i < CatalogueIndex.Count; i++)
            Assert.True(listed.Count(e => e == i) == 1, $"entry {i} is listed {listed.Count(e => e == i)} times");
        // The loop above misses numbers outside the catalogue, such as an entry equal to Count;
        // this range check catches them.
        Assert.All(listed, e => Assert.InRange(e, 0, CatalogueIndex.Count - 1));
        // Compares in sequence, so the table must hold the groups in the order of their enum
        // values, not merely hold them all.
        Assert.Equal(Enum.GetValues<CatalogueGroup>(), CatalogueGroups.Table.Select(g => g.Group));
        Assert.All(CatalogueGroups.Table, g => Assert.NotEmpty(g.Entries));

        using var h = CatalogueOpen();
        foreach (var (group, caption, _) in CatalogueGroups.Table)
            Assert.Equal(caption, Assert.IsType<Button>(h.Ui.FindVisible("catalogueTab" + group)).Text);
    }

    [Theory]
    [InlineData("Props", CatalogueIndex.Crate, new[] { "touchableCheckbox", "ApplyphysicCheckbox" })]
    [InlineData("Glass", CatalogueIndex.Window, new[] { "touchableCheckbox", "breakableCheckbox" })]
    [InlineData("DoorsAndWalls", CatalogueIndex.MechanicalWall, new[] { "touchableCheckbox", "ApplyphysicCheckbox" })]
    [InlineData("Machines", CatalogueIndex.Cannon, new[] { "cannonPowerMain", "cannonRateMain", "cannonAmmoMain", "targetMain" })]
    [InlineData("Characters", CatalogueIndex.Defender, new string[0])]
    public void TappingAnEntryInItsTab_OpensItsOwnProperties(string tab, int index, string[] rows)
    {
        using var h = CatalogueOpen();
        h.Tap("catalogueTab" + tab);
        h.Tap(Entry(index));
        h.Step();

        // The tap alone decides buttonnumber; currentIndex is checked further down, after
        // selectBtn has confirmed the choice.
        Assert.Equal(index, ObjectPlacement.Instance!.buttonnumber);
        // An entry with nothing to set opens no card: it is carried at once.
        if (rows.Length == 0)
        {
            Assert.False(h.Find("propertiesWindow").ActiveInHierarchy);
            Assert.True(ObjectPlacement.Instance.isAlreadyPick);
            return;
        }
        Assert.True(h.Find("propertiesWindow").ActiveInHierarchy);
        Assert.Equal(h.Find(Entry(index)).Find("name")!.GetComponent<Label>()!.Text, h.Find("propertiesTitle").GetComponent<Label>()!.Text);
        var propertyRows = h.Find("propertyRows");
        // noProperties shares the container but is no setting, so it is left out here and checked
        // on its own below. Both lists are sorted, so the order of rows on the card is not tested.
        var open = propertyRows.Children.Where(r => r.ActiveSelf && r.Name != "noProperties").Select(r => r.Name).Order();
        Assert.Equal(rows.Order(), open);
        Assert.False(h.Find("noProperties").ActiveInHierarchy);

        h.Tap("selectBtn");
        Assert.Equal(index, ObjectPlacement.Instance!.currentIndex);
        Assert.True(ObjectPlacement.Instance.isAlreadyPick);
    }
}
