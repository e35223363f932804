using System.Collections.Concurrent;

namespace Depthbreaker.Server.Security;

/// <summary>
/// Runs password hashing on a few dedicated threads with a bounded queue, so a flood of sign-ins costs at most
/// those threads and never the request threads every other endpoint needs. A full queue refuses at once.
/// </summary>
internal sealed class HashingPool : IDisposable
{
    private readonly BlockingCollection<Action> _queue;
    private readonly Thread[] _threads;
    private int _running;
    private long _rejected;

    public HashingPool(int threads, int queueLimit)
    {
        if (threads < 1 || queueLimit < 1)
            throw new ArgumentException("the hashing pool needs at least one thread and one queue slot");
        _queue = new BlockingCollection<Action>(new ConcurrentQueue<Action>(), queueLimit);
        _threads = new Thread[threads];
        for (int i = 0; i < threads; i++)
        {
            _threads[i] = new Thread(Work) { IsBackground = true, Name = "password-hash-" + i };
            _threads[i].Start();
        }
    }

    public int Threads => _threads.Length;

    /// <summary>Jobs waiting for a thread.</summary>
    public int Queued => _queue.Count;

    /// <summary>Jobs on a thread right now.</summary>
    public int Running => Volatile.Read(ref _running);

    public long Rejected => Interlocked.Read(ref _rejected);

    /// <summary>Queues the job; null when the queue is full (the caller answers 503).</summary>
    public Task<T>? TryRun<T>(Func<T> job)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        void Run()
        {
            try
            {
                done.SetResult(job());
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        }
        bool queued;
        try
        {
            queued = _queue.TryAdd(Run);
        }
        catch (InvalidOperationException)
        {
            queued = false; // shutting down
        }
        if (queued)
            return done.Task;
        Interlocked.Increment(ref _rejected);
        return null;
    }

    private void Work()
    {
        foreach (var job in _queue.GetConsumingEnumerable())
        {
            Interlocked.Increment(ref _running);
            try
            {
                job();
            }
            finally
            {
                Interlocked.Decrement(ref _running);
            }
        }
    }

    public void Dispose()
    {
        _queue.CompleteAdding();
        foreach (var thread in _threads)
            thread.Join(TimeSpan.FromSeconds(5));
        _queue.Dispose();
    }
}
