
namespace Knockabout.Desktop.Tests;

/// <summary>
/// The data folder's disk fills up while the game runs (a small memory-backed file system made full): the way out
/// neither crashes nor claims success. Needs the right to mount one (root); elsewhere it is skipped with that reason.
/// </summary>
public sealed class FullDiskTests
{
    [SkippableFact]
    public void ADiskThatFillsUp_EndsTheGameWithOneLineAndAFailingExit_NotACrash()
    {
        using var display = TestDisplay.Start(out var why);
        if (display is null) throw Needs.Missing(why);
        using var disk = SmallDisk.Mount(out string? noMount);
        Skip.If(disk is null, noMount);

        string data = Path.Combine(disk!.Path, "data");
        // The disk fills up while the menu is passed, so the crate dropped after it cannot be saved.
        string pause = string.Concat(Enumerable.Repeat(",x", 90));
        using var game = GameProcess.Start(display.Name, "--data-dir", data, "--tap",
            "playMainBtn" + pause + ",buildBtn,x,x,x,catalogueBtn0,x,x,x,selectBtn,x,x,x,DropBtn");
        Assert.True(game.WaitForLine("tapped playMainBtn", TimeSpan.FromSeconds(40)), "the menu was not passed:\n" + string.Join('\n', game.Lines));
        disk.Fill();
        Assert.True(game.WaitForLine("tapped DropBtn", TimeSpan.FromSeconds(20)), "the crate was not dropped:\n" + string.Join('\n', game.Lines));

        game.Signal("TERM");
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(20)), "the game kept running after SIGTERM");
        Assert.Equal(DesktopApp.UnsavedExitCode, game.ExitCode);
        Assert.Single(game.Lines.Concat(game.Errors), l => l.StartsWith("Knockabout could not save to", StringComparison.Ordinal));
        Assert.DoesNotContain(game.Errors, l => l.Contains("Unhandled exception", StringComparison.Ordinal));
    }
}
