namespace Knockabout.Platform;

/// <summary>Opens a web address in the system browser.</summary>
public interface ILinkOpener
{
    void Open(string address);
}

/// <summary>Headless opener: remembers the addresses it was asked to open.</summary>
public sealed class RecordingLinkOpener : ILinkOpener
{
    private readonly List<string> _opened = new();
    public IReadOnlyList<string> Opened => _opened;
    public void Open(string address) => _opened.Add(address);
}
