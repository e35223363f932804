/*
 * Keeps request counts, latency histograms and store-failure counts in memory, and prints them
 * with the hashing pool's figures as Prometheus text. Record and StoreError update long cells
 * through Interlocked, and Render reads the same cells. Nothing locks the set as a whole, so text
 * rendered under traffic can show a request in one family before it shows in another. The counts
 * belong to this instance and start at zero with it.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using Depthbreaker.Server.Security;
using Depthbreaker.Server.Storage;

namespace Depthbreaker.Server.Api;

/// <summary>Counters of this instance, answered by /metrics in Prometheus text format.</summary>
internal sealed class ServerMetrics
{
    // Upper bounds of the latency buckets, in seconds.
    private static readonly double[] Bounds = [0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5, 10];

    /// <summary>
    /// The one-element array gives each key a fixed memory cell that Interlocked can take by
    /// reference. Entries are never removed, so endpoint must come from a bounded set of names.
    /// </summary>
    private readonly ConcurrentDictionary<(string Endpoint, string Method, int Status), long[]> _requests = new();
    private readonly ConcurrentDictionary<(string Endpoint, string Method), Histogram> _latency = new();
    /// <summary>
    /// Indexed by the numeric value of StoreFault, so its members must run from 0 upwards without
    /// gaps.
    /// </summary>
    private readonly long[] _storeErrors = new long[Enum.GetValues<StoreFault>().Length];
    private readonly HashingPool _hashing;

    private sealed class Histogram
    {
        /// <summary>
        /// One slot more than Bounds, the last for times above 10 seconds. Each slot counts its own
        /// range; Render adds them up.
        /// </summary>
        public readonly long[] Counts = new long[Bounds.Length + 1];
        /// <summary>
        /// Whole microseconds, because Interlocked.Add works on integers; Render divides by 1e6 to
        /// print seconds.
        /// </summary>
        public long SumMicros;
    }

    public ServerMetrics(HashingPool hashing) => _hashing = hashing;

    public void Record(string endpoint, string method, int status, TimeSpan elapsed)
    {
        // Racing first requests may each run the factory, but GetOrAdd hands them all the one
        // stored array, so no increment is lost.
        Interlocked.Increment(ref _requests.GetOrAdd((endpoint, method, status), _ => new long[1])[0]);
        var h = _latency.GetOrAdd((endpoint, method), _ => new Histogram());
        double seconds = elapsed.TotalSeconds;
        int i = 0;
        // A time equal to a bound stays in that bound's bucket, as "le" means less than or equal.
        // For example, 3 ms stops at index 2 (0.005) and 12 s runs on to index 13.
        while (i < Bounds.Length && seconds > Bounds[i])
            i++;
        Interlocked.Increment(ref h.Counts[i]);
        Interlocked.Add(ref h.SumMicros, (long)(elapsed.TotalMilliseconds * 1000));
    }

    public void StoreError(StoreFault fault) => Interlocked.Increment(ref _storeErrors[(int)fault]);

    public string Render()
    {
        var text = new StringBuilder(4096);
        text.Append("# HELP depthbreaker_requests_total HTTP requests answered, by route, method and status.\n");
        text.Append("# TYPE depthbreaker_requests_total counter\n");
        foreach (var ((endpoint, method, status), count) in _requests.OrderBy(e => e.Key.Endpoint, StringComparer.Ordinal).ThenBy(e => e.Key.Method).ThenBy(e => e.Key.Status))
            text.Append(CultureInfo.InvariantCulture, $"depthbreaker_requests_total{{route=\"{endpoint}\",method=\"{method}\",status=\"{status}\"}} {Interlocked.Read(ref count[0])}\n");

        text.Append("# HELP depthbreaker_request_duration_seconds Time from request to answer, by route and method.\n");
        text.Append("# TYPE depthbreaker_request_duration_seconds histogram\n");
        foreach (var ((endpoint, method), h) in _latency.OrderBy(e => e.Key.Endpoint, StringComparer.Ordinal).ThenBy(e => e.Key.Method))
        {
            string labels = $"route=\"{endpoint}\",method=\"{method}\"";
            long cumulative = 0;
            for (int i = 0; i <= Bounds.Length; i++)
            {
                // Prometheus expects each bucket to include the smaller ones: slots of 2, 1 and 0
                // print as 2, 3 and 3. The final total also serves as the count line, so it equals
                // the +Inf bucket even if requests arrive meanwhile.
                cumulative += Interlocked.Read(ref h.Counts[i]);
                string le = i < Bounds.Length ? Bounds[i].ToString(CultureInfo.InvariantCulture) : "+Inf";
                text.Append(CultureInfo.InvariantCulture, $"depthbreaker_request_duration_seconds_bucket{{{labels},le=\"{le}\"}} {cumulative}\n");
            }
            text.Append(CultureInfo.InvariantCulture, $"depthbreaker_request_duration_seconds_sum{{{labels}}} {Interlocked.Read(ref h.SumMicros) / 1e6}\n");
            text.Append(CultureInfo.InvariantCulture, $"depthbreaker_request_duration_seconds_count{{{labels}}} {cumulative}\n");
        }

        text.Append("# HELP depthbreaker_hashing_queued Password hashes waiting for a hashing thread.\n# TYPE depthbreaker_hashing_queued gauge\n");
        text.Append(CultureInfo.InvariantCulture, $"depthbreaker_hashing_queued {_hashing.Queued}\n");
        text.Append("# HELP depthbreaker_hashing_running Password hashes being computed.\n# TYPE depthbreaker_hashing_running gauge\n");
        text.Append(CultureInfo.InvariantCulture, $"depthbreaker_hashing_running {_hashing.Running}\n");
        text.Append("# HELP depthbreaker_hashing_threads Threads that hash passwords.\n# TYPE depthbreaker_hashing_threads gauge\n");
        text.Append(CultureInfo.InvariantCulture, $"depthbreaker_hashing_threads {_hashing.Threads}\n");
        text.Append("# HELP depthbreaker_hashing_rejected_total Sign-ins and registrations refused because the hashing queue was full.\n# TYPE depthbreaker_hashing_rejected_total counter\n");
        text.Append(CultureInfo.InvariantCulture, $"depthbreaker_hashing_rejected_total {_hashing.Rejected}\n");

        text.Append("# HELP depthbreaker_store_errors_total Failed store calls, by kind.\n# TYPE depthbreaker_store_errors_total counter\n");
        // Prints every kind, zeros included, so each series exists before its first failure.
        foreach (var fault in Enum.GetValues<StoreFault>())
            text.Append(CultureInfo.InvariantCulture, $"depthbreaker_store_errors_total{{kind=\"{fault.ToString().ToLowerInvariant()}\"}} {Interlocked.Read(ref _storeErrors[(int)fault])}\n");
        return text.ToString();
    }
}
