using System.Diagnostics;
using System.Diagnostics.Tracing;

namespace Depthbreaker.Bench.Server;

/// <summary>
/// Where a phase's slowest requests lost their time: the runtime's stop-the-world windows (from the GC events of
/// this process) laid over each request's start and end, and the thread-pool adjustments made meanwhile.
/// </summary>
internal sealed class TailProbe : EventListener
{
    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    private const EventKeywords ThreadingKeyword = (EventKeywords)0x10000;

    private readonly List<(long Start, long End)> _pauses = new();
    private readonly List<long> _suspensions = new();
    private readonly Dictionary<string, int> _adjustments = new(StringComparer.Ordinal);
    private long _suspendedAt = -1;
    private bool _enabled;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Informational, GcKeyword | ThreadingKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        // Event times come as UTC wall-clock times; turned into Stopwatch ticks for the comparison with requests.
        long at = Stopwatch.GetTimestamp() - (long)((DateTime.UtcNow - e.TimeStamp.ToUniversalTime()).TotalSeconds * Stopwatch.Frequency);
        lock (_pauses)
        {
            switch (e.EventName)
            {
                case "GCSuspendEEBegin_V1":
                    _suspendedAt = at;
                    break;
                case "GCSuspendEEEnd_V1" when _suspendedAt >= 0:
                    _suspensions.Add(at - _suspendedAt);
                    break;
                case "GCRestartEEEnd_V1" when _suspendedAt >= 0:
                    _pauses.Add((_suspendedAt, at));
                    _suspendedAt = -1;
                    break;
                case "ThreadPoolWorkerThreadAdjustmentAdjustment" when _enabled:
                    string reason = e.Payload is { Count: > 2 } p ? p[2]?.ToString() ?? "?" : "?";
                    _adjustments[reason] = _adjustments.TryGetValue(reason, out int n) ? n + 1 : 1;
                    break;
            }
        }
    }

    public void Begin()
    {
        lock (_pauses)
        {
            _pauses.Clear();
            _suspensions.Clear();
            _adjustments.Clear();
            _enabled = true;
        }
    }

    /// <summary>The pauses and pool changes since <see cref="Begin"/>, for a phase whose requests were timed elsewhere.</summary>
    public string Summary()
    {
        Thread.Sleep(300); // the runtime delivers its events a little late
        lock (_pauses)
        {
            _enabled = false;
            double ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
            var lengths = _pauses.Select(p => ms(p.End - p.Start)).Order().ToArray();
            string adjustments = string.Join(", ", _adjustments.Select(a => $"{a.Key} x{a.Value}"));
            return (lengths.Length == 0 ? "no pauses" : $"{lengths.Length} pauses, median {lengths[lengths.Length / 2]:F1} ms, longest {lengths[^1]:F1} ms") +
                $"; thread-pool changes: {(adjustments.Length == 0 ? "none" : adjustments)}";
        }
    }

    /// <summary>How many of <paramref name="slowest"/>, timed in another process, overlapped a pause of this one so far.</summary>
    public string Overlapping((long Start, long End)[] slowest)
    {
        Thread.Sleep(300); // the runtime delivers its events a little late
        List<(long Start, long End)> pauses;
        lock (_pauses)
            pauses = _pauses.ToList();
        int hit = slowest.Count(r => pauses.Any(p => p.Start < r.End && p.End > r.Start));
        double covered = slowest.Sum(r => pauses.Sum(p => Math.Max(0, Math.Min(p.End, r.End) - Math.Max(p.Start, r.Start))));
        double total = slowest.Sum(r => (double)(r.End - r.Start));
        return $"{hit} of the clients' slowest {slowest.Length} overlapped one of its {pauses.Count} GC pauses; the pauses cover {(total > 0 ? covered / total : 0):P0} of their time";
    }

    /// <summary>One line: how many of the slowest 1% of requests overlapped a pause, and how long the pauses were.</summary>
    public string Explain((long Start, long End)[] requests)
    {
        Thread.Sleep(300); // the runtime delivers its events a little late
        List<(long Start, long End)> pauses;
        long[] suspensions;
        string adjustments;
        lock (_pauses)
        {
            pauses = _pauses.ToList();
            suspensions = _suspensions.Order().ToArray();
            adjustments = string.Join(", ", _adjustments.Select(a => $"{a.Key} x{a.Value}"));
            _enabled = false;
        }
        var slowest = requests.OrderByDescending(r => r.End - r.Start).Take(Math.Max(1, requests.Length / 100)).ToArray();
        int hit = slowest.Count(r => pauses.Any(p => p.Start < r.End && p.End > r.Start));
        double ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
        var lengths = pauses.Select(p => ms(p.End - p.Start)).Order().ToArray();
        string pauseText = lengths.Length == 0 ? "no pauses" : $"{lengths.Length} pauses, median {lengths[lengths.Length / 2]:F1} ms, longest {lengths[^1]:F1} ms, of which stopping the threads median {ms(suspensions.Length > 0 ? suspensions[suspensions.Length / 2] : 0):F1} ms";
        // Slow requests that overlap each other stalled together (the whole process); apart, one at a time.
        int clusters = 0, largest = 0, size = 0;
        long reach = long.MinValue;
        foreach (var r in slowest.OrderBy(r => r.Start))
        {
            if (r.Start > reach)
            {
                clusters++;
                size = 0;
            }
            size++;
            largest = Math.Max(largest, size);
            reach = Math.Max(reach, r.End);
        }
        long first = requests.Min(r => r.Start), last = requests.Max(r => r.End);
        return $"    slowest 1%: {hit} of {slowest.Length} overlapped a GC pause ({pauseText}); in {clusters} overlapping groups, the largest {largest}, " +
            $"over a phase of {ms(last - first):F0} ms; thread-pool changes: {(adjustments.Length == 0 ? "none" : adjustments)}";
    }
}
