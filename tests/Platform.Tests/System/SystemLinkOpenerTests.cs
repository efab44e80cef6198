/*
 * Pins down which addresses SystemLinkOpener hands to the opener program, and in what form. Make
 * wires an opener to a Starts recorder and a DebugLog; after Open, a test reads Seen for the
 * starts attempted and the log for what was reported. In these cases a refusal or a failed start
 * leaves one log line per call. The last test uses the real Process.Start in place of the
 * recorder.
 */
using System.ComponentModel;
using System.Diagnostics;
using Knockabout.Platform.Diagnostics;
using Knockabout.Platform.Links;

namespace Knockabout.Platform.Tests;

public class SystemLinkOpenerTests
{
    private sealed class Starts
    {
        public readonly List<ProcessStartInfo> Seen = new();
        /// <summary>
        /// Read at each start, so a test can set it after Make has built the opener.
        /// </summary>
        public Exception? Throw;

        public IDisposable? Start(ProcessStartInfo info)
        {
            // Recorded before the throw, so failed attempts are counted too.
            Seen.Add(info);
            if (Throw is not null) throw Throw;
            // Process.Start may also return null, so the opener has to cope with having nothing to
            // dispose.
            return null;
        }
    }

    private static (SystemLinkOpener opener, Starts starts, DebugLog log) Make()
    {
        var starts = new Starts();
        var log = new DebugLog();
        return (new SystemLinkOpener(log, starts.Start), starts, log);
    }

    /// <summary>
    /// Covers other schemes, missing schemes, option-like text and blanks. The last two rows have a
    /// web scheme but no host, so a check of the scheme alone would let them through.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.com/game")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("example.com/knockabout")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("--help")]
    [InlineData("-e rm -rf ~")]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("http://")]
    [InlineData("https:///nohost")]
    public void NonWebAddresses_AreRefused_WithOneLogLine_AndNothingStarts(string address)
    {
        var (opener, starts, log) = Make();
        opener.Open(address);
        Assert.Empty(starts.Seen);
        var line = Assert.Single(log.Lines);
        Assert.StartsWith("link refused", line);
    }

    [Fact]
    public void AHostileLookingWebAddress_GoesToTheOpener_AsOneArgument_WithoutAShell()
    {
        var (opener, starts, log) = Make();
        const string hostile = "https://example.com/a b\";rm -rf ~;`id` $(reboot) & echo 'x' | tee /tmp/y\n--new-window";

        opener.Open(hostile);

        var info = Assert.Single(starts.Seen);
        Assert.False(info.UseShellExecute);
        Assert.Equal(SystemLinkOpener.OpenerProgram, info.FileName);
        // The address must travel in ArgumentList, which keeps it one argument; text in Arguments
        // would be split at spaces.
        Assert.Equal("", info.Arguments);
        var arg = Assert.Single(info.ArgumentList);
        Assert.StartsWith("https://example.com/a", arg);
        // Escaped: no whitespace or quotes to split or end the argument by, and no line break to start a new one.
        // What stays (";", "$", "&") is legal in an address and harmless, as no shell ever reads it.
        foreach (char c in " \"`|\n\t") Assert.DoesNotContain(c, arg);
        Assert.Contains("$(reboot)", arg);
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// Surrounding spaces go and the scheme and host become lower case, but the path keeps its
    /// case, as in Games. A bare host gains a closing slash.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/knockabout", "https://example.com/knockabout")]
    [InlineData("http://example.com", "http://example.com/")]
    [InlineData("  HTTPS://Example.com/Games?x=1#top ", "https://example.com/Games?x=1#top")]
    public void WebAddresses_AreOpened_InTheirNormalForm(string address, string passed)
    {
        var (opener, starts, _) = Make();
        opener.Open(address);
        Assert.Equal(passed, Assert.Single(Assert.Single(starts.Seen).ArgumentList));
    }

    [Fact]
    public void AMissingOpener_LogsOneLine_AndTheGameCarriesOn()
    {
        var (opener, starts, log) = Make();
        starts.Throw = new Win32Exception(2, "No such file or directory");

        opener.Open("https://example.com/knockabout");
        opener.Open("https://example.com/knockabout/games");

        // The first failure is not remembered: the second call tries to start the program again
        // and logs its own line.
        Assert.Equal(2, starts.Seen.Count);
        Assert.Equal(2, log.Lines.Count);
        Assert.All(log.Lines, l => Assert.StartsWith("link not opened", l));
    }

    [Fact]
    public void TheRealStarter_WithAProgramThatDoesNotExist_IsCaughtToo()
    {
        var log = new DebugLog();
        var opener = new SystemLinkOpener(log, info =>
        {
            // Only the program name is swapped, so the real start runs with everything else as the
            // opener prepared it.
            info.FileName = "/nonexistent/knockabout-opener";
            return Process.Start(info);
        });
        opener.Open("https://example.com/knockabout");
        Assert.StartsWith("link not opened", Assert.Single(log.Lines));
    }
}
