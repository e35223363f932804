using System.Collections.Concurrent;

namespace Depthbreaker.Server.Security;

/// <summary>Allows <see cref="Permits"/> requests per <see cref="Window"/>, refilled evenly over the window.</summary>
public sealed class RateLimitRule
{
    public int Permits { get; set; }
    public TimeSpan Window { get; set; }

    public RateLimitRule() { }

    public RateLimitRule(int permits, TimeSpan window)
    {
        Permits = permits;
        Window = window;
    }
}

/// <summary>The answer of a limiter: granted, or how long until the next permit.</summary>
public readonly record struct RatePermit(bool Granted, TimeSpan RetryAfter)
{
    public static readonly RatePermit Yes = new(true, TimeSpan.Zero);
}

/// <summary>Permits keyed by a string. One instance keeps them in memory; a shared store keeps them for every instance.</summary>
public interface IRateLimiter
{
    ValueTask<RatePermit> TryAcquireAsync(string key, CancellationToken ct = default);
}

/// <summary>
/// Token buckets keyed by a string (an address, an e-mail, a player), read from the server's clock so
/// tests can move time. Full buckets are forgotten when the table grows, so memory stays bounded by the
/// number of keys that are actually being limited.
/// </summary>
internal sealed class KeyedRateLimiter : IRateLimiter
{
    private const int SweepThreshold = 10_000;
    private const long SweepIntervalMs = 10_000;

    private readonly double _capacity;
    private readonly double _refillPerMs;
    private readonly TimeProvider _clock;
    private readonly ConcurrentDictionary<string, Bucket> _buckets = new(StringComparer.Ordinal);
    private long _nextSweepMs;

    private sealed class Bucket
    {
        public double Tokens;
        public long StampMs;
    }

    public KeyedRateLimiter(RateLimitRule rule, TimeProvider clock)
    {
        if (rule.Permits < 1 || rule.Window <= TimeSpan.Zero)
            throw new ArgumentException("a rate limit needs at least one permit and a positive window");
        _capacity = rule.Permits;
        _refillPerMs = rule.Permits / rule.Window.TotalMilliseconds;
        _clock = clock;
    }

    public ValueTask<RatePermit> TryAcquireAsync(string key, CancellationToken ct = default) =>
        ValueTask.FromResult(TryAcquire(key, out var wait) ? RatePermit.Yes : new RatePermit(false, wait));

    /// <summary>Takes one permit for the key; when none is left, says how long until the next.</summary>
    public bool TryAcquire(string key, out TimeSpan retryAfter)
    {
        long now = _clock.GetUtcNow().ToUnixTimeMilliseconds();
        // Sweeping is bounded in time too, so a table full of busy keys is not walked on every request.
        long due = Interlocked.Read(ref _nextSweepMs);
        if (_buckets.Count > SweepThreshold && now >= due && Interlocked.CompareExchange(ref _nextSweepMs, now + SweepIntervalMs, due) == due)
            Sweep(now);
        var bucket = _buckets.GetOrAdd(key, _ => new Bucket { Tokens = _capacity, StampMs = now });
        lock (bucket)
        {
            Refill(bucket, now);
            if (bucket.Tokens >= 1)
            {
                bucket.Tokens -= 1;
                retryAfter = TimeSpan.Zero;
                return true;
            }
            retryAfter = TimeSpan.FromMilliseconds(Math.Ceiling((1 - bucket.Tokens) / _refillPerMs));
            return false;
        }
    }

    private void Refill(Bucket bucket, long now)
    {
        if (now > bucket.StampMs)
        {
            bucket.Tokens = Math.Min(_capacity, bucket.Tokens + (now - bucket.StampMs) * _refillPerMs);
            bucket.StampMs = now;
        }
    }

    private void Sweep(long now)
    {
        foreach (var (key, bucket) in _buckets)
        {
            lock (bucket)
            {
                Refill(bucket, now);
                if (bucket.Tokens >= _capacity)
                    _buckets.TryRemove(key, out _);
            }
        }
    }
}
