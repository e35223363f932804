using System.Diagnostics;

namespace Depthbreaker.Desktop.Automation;

/// <summary>
/// When the steps of the start-up were done (on any thread), in milliseconds since the process started;
/// <c>--measure</c> prints them.
/// </summary>
public static class StartupTrace
{
    private static readonly List<(string Step, long At)> Marks = new();
    private static (long Methods, TimeSpan Time, int Collections, int Full, TimeSpan Paused, long Allocated)? _jitAtFirstFrame;

    public static void Mark(string step)
    {
        long now = Stopwatch.GetTimestamp();
        lock (Marks) Marks.Add((step, now));
    }

    /// <summary>Notes how much the JIT compiled up to the first frame.</summary>
    public static void First_frame()
    {
        Mark("first frame");
        _jitAtFirstFrame = (System.Runtime.JitInfo.GetCompiledMethodCount(), System.Runtime.JitInfo.GetCompilationTime(),
            GC.CollectionCount(0), GC.CollectionCount(2), GC.GetTotalPauseDuration(), GC.GetTotalAllocatedBytes());
    }

    /// <summary>Milliseconds from the process's start to the Stopwatch timestamp <paramref name="at"/>.</summary>
    public static double Since_process_start(long at)
    {
        using var p = Process.GetCurrentProcess();
        long now = Stopwatch.GetTimestamp();
        double nowMs = (DateTime.Now - p.StartTime).TotalMilliseconds;
        return nowMs - Stopwatch.GetElapsedTime(at, now).TotalMilliseconds;
    }

    public static void Print(Action<string> log)
    {
        (string Step, long At)[] marks;
        lock (Marks) marks = Marks.ToArray();
        if (marks.Length == 0) return;
        double first = Since_process_start(marks[0].At);
        var parts = marks.Select(m => $"{m.Step} {first + Stopwatch.GetElapsedTime(marks[0].At, m.At).TotalMilliseconds:F0}");
        log("  start-up ms since the process started: " + string.Join(", ", parts));
        if (_jitAtFirstFrame is { } jit)
            log($"  before the first frame: the JIT compiled {jit.Methods} methods in {jit.Time.TotalMilliseconds:F0} ms (all threads), " +
                $"{jit.Allocated / (1 << 20)} MiB allocated, {jit.Collections} garbage collections ({jit.Full} full) paused {jit.Paused.TotalMilliseconds:F0} ms");
    }
}
