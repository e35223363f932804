using System.Collections.Concurrent;

namespace Depthbreaker.Engine.Timing;

/// <summary>
/// Work posted from any thread (network completions, file I/O) and run on the game thread
/// at the start of the next frame, so game code never needs a lock.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    /// <summary>Queues an action; safe from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(action);
    }

    /// <summary>Number of actions waiting.</summary>
    public int Pending => _queue.Count;

    /// <summary>
    /// Runs what was queued before this call. Work posted while draining waits for the next frame,
    /// so a callback that posts again cannot stall the frame.
    /// </summary>
    public int Drain()
    {
        int count = _queue.Count;
        int ran = 0;
        while (ran < count && _queue.TryDequeue(out var action))
        {
            action();
            ran++;
        }
        return ran;
    }
}
