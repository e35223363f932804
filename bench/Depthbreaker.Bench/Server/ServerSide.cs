using System.Runtime;
using Depthbreaker.Server.Api;

namespace Depthbreaker.Bench.Server;

/// <summary>
/// The server's own view of a phase: each request's time from entering the app's pipeline to its answer being
/// written, counted by the server in this process, with the collections this process made meanwhile.
/// </summary>
internal sealed class ServerSide(RequestTimings timings)
{
    private Dictionary<string, long[]> _before = new();
    private int _gen0, _gen1, _gen2;
    private TimeSpan _paused;
    private long _allocated, _contentions, _workItems;

    private readonly TailProbe _probe = new();

    public void Begin()
    {
        _probe.Begin();
        _before = timings.Snapshot();
        (_gen0, _gen1, _gen2) = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
        _paused = GC.GetTotalPauseDuration();
        _allocated = GC.GetTotalAllocatedBytes(precise: true);
        _contentions = Monitor.LockContentionCount;
        _workItems = ThreadPool.CompletedWorkItemCount;
    }

    /// <summary>How many of another process's slowest requests overlapped this process's pauses since <see cref="Begin"/>.</summary>
    public string Overlapping((long Start, long End)[] slowest) => "    server process: " + _probe.Overlapping(slowest);

    /// <summary>One line for the route that answered most requests since <see cref="Begin"/>.</summary>
    public string End()
    {
        var phase = RequestTimings.Between(_before, timings.Snapshot());
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - _allocated;
        string gc = $"server process GC {GC.CollectionCount(0) - _gen0}/{GC.CollectionCount(1) - _gen1}/{GC.CollectionCount(2) - _gen2}, " +
            $"paused {(GC.GetTotalPauseDuration() - _paused).TotalMilliseconds:F1} ms";
        if (phase.Count == 0)
            return "    server side: no requests; " + gc + "; " + _probe.Summary();
        var (route, counts) = phase.MaxBy(p => p.Value.Sum());
        long requests = phase.Values.Sum(c => c.Sum());
        gc += $", {allocated / (double)requests / 1024:F2} KB allocated per request, {(ThreadPool.CompletedWorkItemCount - _workItems) / (double)requests:F1} pool items per request, " +
            $"{ThreadPool.ThreadCount} pool threads, {Monitor.LockContentionCount - _contentions} lock contentions; {_probe.Summary()}";
        double p50 = RequestTimings.Percentile(counts, 0.5), p99 = RequestTimings.Percentile(counts, 0.99);
        return $"    server side ({route}): {counts.Sum(),6} requests  p50 {p50,7:F3} ms  p99 {p99,7:F3} ms  ({p99 / p50:F1}x)  " +
            $"p99.9 {RequestTimings.Percentile(counts, 0.999):F3} ms  max {RequestTimings.Percentile(counts, 1.0):F2} ms; {gc}";
    }

    /// <summary>Where this process may run and how it collects, for the heading of a run.</summary>
    public static string Describe()
    {
        string cores = "?";
        try
        {
            cores = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("Cpus_allowed_list:", StringComparison.Ordinal))?.Split(':')[1].Trim() ?? "?";
        }
        catch (IOException)
        {
        }
        object? adaptation = AppContext.GetData("System.GC.DynamicAdaptationMode");
        return $"cores {cores} ({Environment.ProcessorCount}), {(GCSettings.IsServerGC ? "server" : "workstation")} GC, adaptation {adaptation ?? "default"}, latency mode {GCSettings.LatencyMode}";
    }

    /// <summary>
    /// The server runs inside this process, so it collects as this process was started; the stand-alone server's
    /// runtimeconfig says how it collects when deployed. A line telling whether the two agree, and how to make them.
    /// </summary>
    public static string AsDeployed()
    {
        string path = Path.Combine(AppContext.BaseDirectory, "Depthbreaker.Server.runtimeconfig.json");
        if (!File.Exists(path))
            return "collector as deployed: unknown (no Depthbreaker.Server.runtimeconfig.json beside the bench)";
        var properties = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path)).RootElement.GetProperty("runtimeOptions").GetProperty("configProperties");
        bool server = properties.TryGetProperty("System.GC.Server", out var s) && s.GetBoolean();
        string? adaptation = properties.TryGetProperty("System.GC.DynamicAdaptationMode", out var a) ? a.GetRawText() : null;
        bool same = server == GCSettings.IsServerGC && (adaptation is null || adaptation == Convert.ToString(AppContext.GetData("System.GC.DynamicAdaptationMode"), System.Globalization.CultureInfo.InvariantCulture));
        string env = $"DOTNET_gcServer={(server ? 1 : 0)}" + (adaptation is null ? "" : $" DOTNET_GCDynamicAdaptationMode={adaptation}");
        return same ? $"collector as deployed ({env})" : $"collector NOT as deployed: the server's runtimeconfig asks for {env}; start the bench with those variables";
    }
}
