using System.Text.Json;

namespace Knockabout.Desktop.Tests;

public sealed class LayoutRunTests
{
    [Fact]
    public void ALayoutFile_PlaysHeadless_AndSaysWhatHappened()
    {
        // An attacker runs for the player past a three-crate tower.
        string file = Path.Combine(Path.GetTempPath(), $"run-{Guid.NewGuid():N}.layout");
        File.WriteAllText(file, "knockabout-layout 1\nobject 39 0 0 5 0 0 0\n"
            + "object 0 -1.5 0 2 0 0 0 applyPhysic=True\nobject 0 -1.5 1 2 0 0 0 applyPhysic=True\nobject 0 -1.5 2 2 0 0 0 applyPhysic=True\n");
        // Its own process with no display at all: the run needs none, and the game's class-wide state stays its own.
        using var game = GameProcess.Start(null, "--run-layout", file, "--seconds", "6");
        try
        {
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), "the run did not end");
        }
        finally { File.Delete(file); }

        Assert.Equal(0, game.ExitCode);
        Assert.DoesNotContain(game.Errors, l => l.Length > 0);
        var lines = game.Lines.Where(l => l.StartsWith('{')).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        string Event(JsonElement e) => e.GetProperty("event").GetString()!;
        Assert.Equal("start", Event(lines[0]));
        Assert.Equal("run", Event(lines[^1]));
        Assert.Equal(360, lines[^1].GetProperty("frames").GetInt32());
        Assert.InRange(lines[^1].GetProperty("gameSeconds").GetDouble(), 5.98, 6.02);
        Assert.True(lines[^1].GetProperty("meanFrameMs").GetDouble() > 0);

        var ends = lines.Where(l => Event(l) == "end").ToList();
        Assert.Equal(4, ends.Count);
        // The tower stands: its top crate ends within a few centimetres of where it was placed.
        var top = ends.Single(e => e.GetProperty("index").GetInt32() == 0 && e.GetProperty("position")[1].GetDouble() > 1.5);
        Assert.InRange(top.GetProperty("moved").GetDouble(), 0, 0.05);
        // The attacker reaches the player and is knocked over, at a time within the run.
        var down = Assert.Single(lines, l => Event(l) == "knockedOver" && l.GetProperty("who").GetString() == "Attacker");
        Assert.InRange(down.GetProperty("t").GetDouble(), 0.5, 6);
    }

    [Theory]
    [InlineData("hello\n", "it is not a Knockabout layout")]
    [InlineData("knockabout-layout 1\nobject 99 0 0 0 0 0 0\n", "catalogue entry 99")]
    [InlineData(null, "there is no such file")]
    public void ARefusedFile_EndsWithCodeOne_AndOneLine(string? text, string reason)
    {
        string file = Path.Combine(Path.GetTempPath(), $"run-{Guid.NewGuid():N}.layout");
        if (text is not null) File.WriteAllText(file, text);
        var output = new StringWriter();
        var error = new StringWriter();
        try
        {
            Assert.Equal(1, LayoutRun.Run(file, 2, output, error));
        }
        finally { File.Delete(file); }
        Assert.Equal("", output.ToString());
        var line = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(reason, line);
    }
}
