namespace Knockabout.Platform.Links;

/// <summary>Opens a web address in the system browser.</summary>
public interface ILinkOpener
{
    /// <summary>Hands <paramref name="address"/> to the browser; false when it was refused or nothing could open it. Never throws.</summary>
    bool Open(string address);
}

/// <summary>Headless opener: remembers the addresses it was asked to open.</summary>
public sealed class RecordingLinkOpener : ILinkOpener
{
    private readonly List<string> _opened = new();
    /// <summary>Every address asked for, oldest first, whatever <see cref="Succeeds"/> answered.</summary>
    public IReadOnlyList<string> Opened => _opened;

    /// <summary>What <see cref="Open"/> answers (true: as if a browser took the address).</summary>
    public bool Succeeds { get; set; } = true;

    /// <summary>Records <paramref name="address"/> and answers <see cref="Succeeds"/>; nothing is opened.</summary>
    public bool Open(string address)
    {
        _opened.Add(address);
        return Succeeds;
    }
}
