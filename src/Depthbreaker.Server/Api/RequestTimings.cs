using System.Collections.Concurrent;
using System.Diagnostics;

namespace Depthbreaker.Server.Api;

/// <summary>
/// Fine latency histograms by route, counted without allocating: 32 buckets per doubling of nanoseconds (each about
/// 2% wide), from 1 ns to about a minute. Read by taking a snapshot and subtracting an earlier one.
/// </summary>
internal sealed class RequestTimings
{
    private const int SubBits = 5;
    private const int Sub = 1 << SubBits;
    private const int Octaves = 36;
    public const int Buckets = (Octaves + 1) * Sub;

    private readonly ConcurrentDictionary<string, long[]> _routes = new(StringComparer.Ordinal);

    public void Record(string route, long elapsedTicks)
    {
        var counts = _routes.GetOrAdd(route, static _ => new long[Buckets]);
        Interlocked.Increment(ref counts[BucketOf(TicksToNanoseconds(elapsedTicks))]);
    }

    /// <summary>Counts so far, by route (a copy).</summary>
    public Dictionary<string, long[]> Snapshot()
    {
        var copy = new Dictionary<string, long[]>(StringComparer.Ordinal);
        foreach (var (route, counts) in _routes)
        {
            var c = new long[Buckets];
            for (int i = 0; i < Buckets; i++)
                c[i] = Interlocked.Read(ref counts[i]);
            copy[route] = c;
        }
        return copy;
    }

    /// <summary>What was counted between <paramref name="before"/> and <paramref name="after"/>, by route.</summary>
    public static Dictionary<string, long[]> Between(Dictionary<string, long[]> before, Dictionary<string, long[]> after)
    {
        var result = new Dictionary<string, long[]>(StringComparer.Ordinal);
        foreach (var (route, now) in after)
        {
            var d = (long[])now.Clone();
            if (before.TryGetValue(route, out var then))
            {
                for (int i = 0; i < Buckets; i++)
                    d[i] -= then[i];
            }
            if (d.Any(n => n != 0))
                result[route] = d;
        }
        return result;
    }

    /// <summary>The time, in milliseconds, below which a share <paramref name="p"/> of the counted requests finished (bucket middle).</summary>
    public static double Percentile(long[] counts, double p)
    {
        long total = counts.Sum();
        if (total == 0)
            return 0;
        long rank = Math.Min(total - 1, (long)(total * p));
        long seen = 0;
        for (int i = 0; i < counts.Length; i++)
        {
            seen += counts[i];
            if (seen > rank)
                return (LowerBound(i) + LowerBound(i + 1)) / 2.0 / 1e6;
        }
        return LowerBound(counts.Length) / 1e6;
    }

    internal static long TicksToNanoseconds(long ticks) =>
        Stopwatch.Frequency == 1_000_000_000 ? ticks : (long)(ticks * (1e9 / Stopwatch.Frequency));

    internal static int BucketOf(long ns)
    {
        if (ns < Sub)
            return (int)Math.Max(0, ns);
        int octave = 63 - (int)long.LeadingZeroCount(ns) - SubBits + 1; // 1 for [32, 64)
        if (octave > Octaves)
            return Buckets - 1;
        return octave * Sub + (int)((ns >> (octave - 1)) - Sub);
    }

    /// <summary>The smallest time, in nanoseconds, that falls in bucket <paramref name="i"/>.</summary>
    internal static long LowerBound(int i)
    {
        int octave = i / Sub, within = i % Sub;
        return octave == 0 ? within : (long)(Sub + within) << (octave - 1);
    }
}
