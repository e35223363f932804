using System.Collections.Concurrent;

namespace Depthbreaker.Engine.Timing;

/// <summary>
/// Work posted from any thread (network completions, file I/O) and run on the game thread
/// at the start of the next frame, so game code never needs a lock.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private readonly object _gate = new();
    private int _inFlight;

    /// <summary>Queues an action; safe from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(action);
    }

    /// <summary>Number of actions waiting.</summary>
    public int Pending => _queue.Count;

    /// <summary>Work started elsewhere whose result has not been posted yet.</summary>
    public int In_flight => Volatile.Read(ref _inFlight);

    /// <summary>Marks the start of outside work that will post its result here (pair with <see cref="End_work"/>).</summary>
    public void Begin_work() => Interlocked.Increment(ref _inFlight);

    /// <summary>Marks outside work as done, after it posted its result.</summary>
    public void End_work()
    {
        if (Interlocked.Decrement(ref _inFlight) > 0) return;
        lock (_gate) Monitor.PulseAll(_gate);
    }

    /// <summary>
    /// Blocks until no outside work is in flight, or the timeout passes (false then). A host that steps on a
    /// fixed clock waits here before each frame, so every answer lands in the same frame on every run.
    /// </summary>
    public bool Wait_idle(TimeSpan timeout)
    {
        long deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (_gate)
        {
            while (Volatile.Read(ref _inFlight) > 0)
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0) return false;
                Monitor.Wait(_gate, (int)Math.Min(left, int.MaxValue));
            }
        }
        return true;
    }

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
