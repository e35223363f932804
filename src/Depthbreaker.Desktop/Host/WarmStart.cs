using System.Runtime;

namespace Depthbreaker.Desktop.Host;

/// <summary>
/// Runtime help for the start-up burst: the JIT compiles ahead on spare cores what the last start needed (a profile
/// kept in the cache folder beside the art), and no garbage collection stops the threads before the first frame.
/// </summary>
public static class WarmStart
{
    /// <summary>Room allocated before a collection may run (a start with the art cache warm allocates about 110 MiB).</summary>
    private const long StartUpAllocation = 192L << 20;

    /// <summary>Starts both; <paramref name="mode"/> names the profile (the game and the preview need different code).</summary>
    public static void Begin(string? cacheDirectory, string mode)
    {
        if (cacheDirectory is not null)
        {
            try
            {
                Directory.CreateDirectory(cacheDirectory);
                ProfileOptimization.SetProfileRoot(cacheDirectory);
                ProfileOptimization.StartProfile($"startup-{mode}.jitprofile");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // No profile: the JIT compiles on demand, as without one.
            }
        }
        try { GC.TryStartNoGCRegion(StartUpAllocation); }
        catch (ArgumentOutOfRangeException) { } // a heap too small for that much: collections run as usual
        catch (InvalidOperationException) { }
    }

    /// <summary>Lets collections run again (the first frame is up).</summary>
    public static void End()
    {
        if (GCSettings.LatencyMode != GCLatencyMode.NoGCRegion) return;
        try { GC.EndNoGCRegion(); }
        catch (InvalidOperationException) { } // a collection already ended it
    }
}
