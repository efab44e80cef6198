using System.Text.RegularExpressions;
using Knockabout.Platform.SceneGraph;
using Knockabout.Platform.Storage;
using Knockabout.Game.Editor;
using Knockabout.Game.Editor.Kinds;
using Knockabout.Game.Layout;

namespace Knockabout.Game.Tests.Editor;

/// <summary>
/// A kind's properties are listed once, in its own kind; everything else follows from the slot table. Every switch of
/// every kind goes all the way: it shows in the window, reaches the copy, is remembered for the entry, is saved in the
/// record and the layout file, and comes back when the layout is rebuilt. No entry gets a switch its kind lacks.
/// </summary>
public class KindPropertiesTests
{
    /// <summary>Every kind with switches, at the first index the slot table gives it, with each of its switches.</summary>
    public static TheoryData<int, string> EverySwitchOfEveryKind()
    {
        var cases = new TheoryData<int, string>();
        foreach (var (kind, indices) in CatalogueSlots.Table)
            foreach (var property in kind.SwitchProperties)
                cases.Add(indices[0], property.LayoutField);
        return cases;
    }

    [Theory]
    [MemberData(nameof(EverySwitchOfEveryKind))]
    public void ASwitchTurnedOff_IsShownRememberedSavedAndRestored_OnlyOnItsOwnKind(int index, string field)
    {
        var kind = CatalogueSlots.KindOf(index);
        var off = CatalogueSlots.Switches.Single(p => p.LayoutField == field);
        var store = PreferenceStore.InMemory();

        using (var w = EditorWorld.Create(store))
        {
            w.Editor.OnClickBtn(index);
            foreach (var p in CatalogueSlots.Switches)
                Assert.Equal(kind.SwitchProperties.Contains(p), w.Editor.Window.Row(p).Panel!.ActiveSelf);

            foreach (var p in kind.SwitchProperties) w.Editor.Choices[p] = p != off;
            w.Editor.OnclickSelectItem();
            foreach (var p in CatalogueSlots.Switches)
            {
                if (kind.SwitchProperties.Contains(p)) Assert.Equal(p == off ? 0 : 1, store.GetInt(p.KeyFor(index)));
                else Assert.False(store.HasKey(p.KeyFor(index)), p.KeyFor(index) + " is remembered for a kind without it");
            }

            w.H.Step(2);
            var placed = w.Editor.currentPickUpObject!;
            w.Editor.onDropClick();
            w.Editor.OnClickDelete();
            w.H.Step();
            Assert.Equal(Expected(kind, off), ChoicesOf(kind, placed));

            // The layout file's line of the object holds exactly the kind's switches.
            string line = LayoutFile.Write(store, EditorWorld.Entries).Split('\n').Single(l => l.StartsWith("object " + index + " ", StringComparison.Ordinal));
            var written = Regex.Matches(line, @" (\w+)=(\w+)").Select(m => m.Groups[1].Value + "=" + m.Groups[2].Value);
            Assert.Equal(kind.SwitchProperties.Select(p => p.LayoutField + "=" + (p == off ? "False" : "True")).Order(), written.Order());
        }

        using var again = EditorWorld.Create(store);
        var restored = Assert.Single(again.Editor.objectsInEnviroment);
        Assert.Equal(Expected(kind, off), ChoicesOf(kind, restored));
    }

    private static string ChoicesOf(EntryKind kind, SceneObject placed)
    {
        var choices = new EditorChoices();
        kind.TakeChoicesFrom(choices, placed);
        return string.Join(" ", kind.SwitchProperties.Select(p => p.LayoutField + "=" + choices[p]));
    }

    private static string Expected(EntryKind kind, SwitchProperty off) =>
        string.Join(" ", kind.SwitchProperties.Select(p => p.LayoutField + "=" + (p != off)));

    /// <summary>The README's table of saved properties, by the component of each kind: the properties listed in its row.</summary>
    private static Dictionary<string, string> ReadmeTable()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "README.md"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var rows = new Dictionary<string, string>();
        foreach (var line in File.ReadLines(Path.Combine(dir!.FullName, "README.md")))
        {
            var row = Regex.Match(line, @"^\| [^|]*\(`(\w+)`\) \| (.*) \|$");
            if (!row.Success) continue;
            var names = Regex.Matches(row.Groups[2].Value, "`(\\w+)`").Select(m => m.Groups[1].Value).Order();
            rows.Add(row.Groups[1].Value, string.Join(" ", names));
        }
        return rows;
    }

    /// <summary>
    /// The README tells the player what each kind saves, and it says exactly what the kinds hold: a property put on a
    /// kind the README does not give it (or one a kind lost) fails here by name.
    /// </summary>
    [Fact]
    public void TheReadme_ListsExactlyTheSavedPropertiesOfEachKind()
    {
        var readme = ReadmeTable();
        var kinds = CatalogueSlots.RecordKinds
            .GroupBy(k => k.MarkerType!.Name)
            .ToDictionary(g => g.Key, g => string.Join(" ", g.SelectMany(k => k.RecordFields).Select(f => f.Name).Distinct().Order()));
        var wrong = kinds.Keys.Union(readme.Keys).Order()
            .Where(marker => kinds.GetValueOrDefault(marker) != readme.GetValueOrDefault(marker))
            .Select(marker => $"{marker}: the kind saves \"{kinds.GetValueOrDefault(marker)}\", the README lists \"{readme.GetValueOrDefault(marker)}\"");
        Assert.Empty(wrong);
    }
}
