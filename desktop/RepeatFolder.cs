namespace Knockabout.Desktop;

/// <summary>
/// Passes log lines on, folding a run of identical lines into the first one and a count
/// ("(the line above repeated 59 more times)") so a line logged every physics step doesn't flood
/// the console or the log file. Lines come from the game loop and the store's background writer.
/// </summary>
public sealed class RepeatFolder(Action<string> sink)
{
    private readonly object _gate = new();
    private string? _last;
    private int _repeats;

    public void Write(string line)
    {
        lock (_gate)
        {
            if (line == _last) { _repeats++; return; }
            FlushRepeats();
            _last = line;
            sink(line);
        }
    }

    /// <summary>Writes the pending count, if any (call before closing).</summary>
    public void Flush()
    {
        lock (_gate) FlushRepeats();
    }

    private void FlushRepeats()
    {
        if (_repeats == 0) return;
        sink(_repeats == 1 ? "(the line above repeated once more)" : $"(the line above repeated {_repeats} more times)");
        _repeats = 0;
    }
}
