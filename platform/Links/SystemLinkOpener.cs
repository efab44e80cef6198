using System.ComponentModel;
using System.Diagnostics;
using System.Text;
using Knockabout.Platform.Diagnostics;

namespace Knockabout.Platform.Links;

/// <summary>
/// Opens web addresses in the system browser through the operating system's own URL opener
/// (<c>xdg-open</c> on Linux and other Unix systems, <c>open</c> on macOS, <c>explorer</c> on Windows).
/// Only absolute http and https addresses are opened; the address is handed over as one argument,
/// never through a shell, so nothing in it can be read as a command or an option.
/// Every failure is one log line: the game carries on either way.
/// </summary>
public sealed class SystemLinkOpener : ILinkOpener
{
    private readonly DebugLog? _log;
    private readonly Func<ProcessStartInfo, IDisposable?> _start;

    /// <param name="log">Where refusals and failures are reported (one line each); null for none.</param>
    /// <param name="start">Starts a process (tests replace it); the default is <see cref="Process.Start(ProcessStartInfo)"/>.
    /// It may throw <see cref="Win32Exception"/> when the opener program is missing.</param>
    public SystemLinkOpener(DebugLog? log = null, Func<ProcessStartInfo, IDisposable?>? start = null)
    {
        _log = log;
        _start = start ?? Process.Start;
    }

    /// <summary>The program that opens addresses on this operating system.</summary>
    public static string OpenerProgram =>
        OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    /// <summary>
    /// The address as it will be handed to the opener, or null when it is not an absolute http or https
    /// address with a host. The result is the normalised, percent-escaped form, so it never contains whitespace,
    /// double quotes or control characters and always starts with the scheme (never with "-").
    /// </summary>
    public static string? Normalise(string? address)
    {
        if (string.IsNullOrWhiteSpace(address)) return null;
        if (!Uri.TryCreate(address.Trim(), UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return null;
        if (string.IsNullOrEmpty(uri.Host)) return null;
        return uri.AbsoluteUri;
    }

    /// <summary>The start request for <paramref name="address"/>, or null when it is refused.</summary>
    public static ProcessStartInfo? StartInfoFor(string? address)
    {
        var url = Normalise(address);
        if (url is null) return null;
        var info = new ProcessStartInfo(OpenerProgram)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
            RedirectStandardInput = false,
        };
        info.ArgumentList.Add(url);
        return info;
    }

    /// <summary>Opens <paramref name="address"/> in the browser, or logs one line saying why not (and answers false). Never throws.</summary>
    public bool Open(string address)
    {
        var info = StartInfoFor(address);
        if (info is null)
        {
            _log?.Warn("link refused, not an http or https address: " + Printable(address));
            return false;
        }
        try
        {
            using var process = _start(info);
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException or IOException)
        {
            _log?.Warn($"link not opened, no browser opener ({info.FileName}): {e.Message}");
            return false;
        }
    }

    // The refused text goes into the log as one short line, whatever it holds.
    private static string Printable(string? s)
    {
        if (s is null) return "(none)";
        var b = new StringBuilder(Math.Min(s.Length, 120));
        foreach (char c in s)
        {
            if (b.Length >= 120) { b.Append("..."); break; }
            b.Append(char.IsControl(c) ? '?' : c);
        }
        return "\"" + b + "\"";
    }
}
