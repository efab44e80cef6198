namespace Knockabout.Desktop.Tests;

/// <summary>Tests that open the game's window inside the test process: one window library per process, so they
/// take turns, and never alongside other tests.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class InProcessWindowCollection
{
    public const string Name = "in-process window";
}
