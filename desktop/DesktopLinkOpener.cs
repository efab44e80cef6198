using Knockabout.Platform;
using Raylib_cs;

namespace Knockabout.Desktop;

/// <summary>Opens addresses in the system browser.</summary>
public sealed class DesktopLinkOpener : ILinkOpener
{
    public void Open(string address)
    {
        if (string.IsNullOrWhiteSpace(address)) return;
        Raylib.OpenURL(address);
    }
}
