namespace Depthbreaker.Desktop.Host;

/// <summary>
/// The log of work started before the window opens: its lines are held until <see cref="Release"/> and then
/// pass straight through, so a window that cannot open ends in its own one line.
/// </summary>
public sealed class HeldLog
{
    private readonly Action<string> _log;
    private readonly object _gate = new();
    private List<string>? _held = new();

    public HeldLog(Action<string> log) => _log = log;

    public void Write(string line)
    {
        lock (_gate)
        {
            if (_held is not null) { _held.Add(line); return; }
            _log(line);
        }
    }

    /// <summary>Prints the held lines in order; later lines are printed as they come.</summary>
    public void Release()
    {
        lock (_gate)
        {
            if (_held is null) return;
            foreach (var line in _held) _log(line);
            _held = null;
        }
    }
}
