using System.Runtime.InteropServices;

namespace Depthbreaker.Desktop.Host;

/// <summary>
/// SIGTERM and SIGINT, caught so that the frame loop can save the record and stop the back-end before
/// the process ends. A second signal asks to stop at once.
/// </summary>
public sealed class StopSignal : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private int _count;
    private volatile string? _name;

    private StopSignal() { }

    public static StopSignal Listen()
    {
        var s = new StopSignal();
        foreach (var sig in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT })
        {
            try
            {
                s._registrations.Add(PosixSignalRegistration.Create(sig, ctx =>
                {
                    ctx.Cancel = true;
                    s._name ??= ctx.Signal == PosixSignal.SIGTERM ? "SIGTERM" : "SIGINT";
                    Interlocked.Increment(ref s._count);
                }));
            }
            catch (PlatformNotSupportedException)
            {
                // Windows has no SIGTERM; the window's close button is the way out there.
            }
        }
        return s;
    }

    /// <summary>A signal came: save and stop.</summary>
    public bool Requested => Volatile.Read(ref _count) > 0;

    /// <summary>A second signal came: stop without waiting any longer.</summary>
    public bool Forced => Volatile.Read(ref _count) > 1;

    /// <summary>The first signal's name ("SIGTERM" or "SIGINT").</summary>
    public string Name => _name ?? "signal";

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
