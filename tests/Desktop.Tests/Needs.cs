namespace Knockabout.Desktop.Tests;

/// <summary>
/// What a test needs from the machine (a display, a sound device). Where it is missing the test reports Skipped
/// with the reason; in CI, whose script installs and starts all of it, a missing one fails the test instead.
/// </summary>
internal static class Needs
{
    /// <summary>Running in CI: the environment variable CI is set to anything but empty, "0" or "false".</summary>
    public static bool InCi =>
        Environment.GetEnvironmentVariable("CI") is { Length: > 0 } v && v != "0" && !v.Equals("false", StringComparison.OrdinalIgnoreCase);

    /// <summary>What to throw to stop the test here: skipped with <paramref name="why"/>, or failed in CI.</summary>
    public static Exception Missing(string why) =>
        InCi ? new Xunit.Sdk.XunitException($"{why}, and in CI this test must run.") : new SkipException(why);
}
