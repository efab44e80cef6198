using System.Runtime.InteropServices;

namespace Knockabout.Desktop;

/// <summary>
/// Ctrl+C in the terminal, a logout (SIGHUP) or a shutdown (SIGTERM) ask the game to quit the way closing the
/// window does, so the layout is saved. The signal arrives on another thread: it only raises a flag that the
/// game loop reads at its next frame.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private volatile bool _requested;

    /// <summary>True once a quit signal arrived.</summary>
    public bool Requested => _requested;

    /// <summary>Listens for SIGINT, SIGTERM and SIGHUP until disposed.</summary>
    public static QuitSignals Listen()
    {
        var signals = new QuitSignals();
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            try
            {
                signals._registrations.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    // The game ends itself, in order, on its own thread.
                    context.Cancel = true;
                    signals._requested = true;
                }));
            }
            catch (PlatformNotSupportedException)
            {
                // Not every system has every signal; the others still count.
            }
        }
        return signals;
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
