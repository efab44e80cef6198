/*
 * Feeds single, doubled and tripled lines through RepeatFolder and checks the folded list.
 */
namespace Knockabout.Desktop.Tests;

public class RepeatFolderTests
{
    [Fact]
    public void RunsOfTheSameLine_AreFoldedIntoOneLineAndACount()
    {
        var lines = new List<string>();
        var f = new RepeatFolder(lines.Add);
        foreach (var l in new[] { "a", "Coliiding Down", "Coliiding Down", "Coliiding Down", "b", "b", "c", "c", "c" }) f.Write(l);
        // The input ends inside a run of three c, so the last count is expected only once Flush
        // has run.
        f.Flush();
        Assert.Equal(new[]
        {
            "a", "Coliiding Down", "(the line above repeated 2 more times)",
            "b", "(the line above repeated once more)", "c", "(the line above repeated 2 more times)",
        }, lines);
    }
}
