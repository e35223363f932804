/*
 * Times two SQLite store calls directly, without HTTP: the session look-up and the board version
 * read. RunAsync fills a temporary database with a seeded board and one account with a session per
 * thread, then runs both calls on many threads and again on a single thread for comparison.
 * Measure runs one such round: its threads draw from a shared counter until the calls are used up,
 * and one line of throughput and percentiles is printed.
 */
using System.Diagnostics;
using Depthbreaker.Server.Api;
using Depthbreaker.Server.Security;
using Depthbreaker.Server.Storage;

namespace Depthbreaker.Bench.Server;

/// <summary>
/// The two store calls every top-of-board read makes (the session look-up and the board version), timed alone on
/// many threads at once, with no HTTP around them: how much of the server's tail is the store's.
/// Run: server-scale --store-tail [--threads 9] [--calls 200000]
/// </summary>
internal static class StoreTail
{
    public static async Task<int> RunAsync(string[] args)
    {
        int threads = ServerLoad.IntArg(args, "--threads", 9), calls = ServerLoad.IntArg(args, "--calls", 200_000);
        string folder = ServerLoad.TempFolder();
        try
        {
            // Declared inside the try so that the store is disposed before the finally block
            // deletes the folder holding its database.
            await using var store = new SqliteGameStore(Path.Combine(folder, "tail.db"), fullSync: false);
            await store.InitializeAsync();
            store.SeedBoard("Power", 10_000, seed: 1, prefix: "seed");
            var now = DateTimeOffset.UtcNow;
            // One session per thread: Measure passes the thread's index, so each thread looks up
            // its own hash, and the one-thread run only the first.
            var hashes = new byte[threads][];
            for (int t = 0; t < threads; t++)
            {
                string email = $"tail{t}@bench.test";
                await store.CreateAccountAsync(new NewAccount($"TAIL{t:D12}", email, email, $"tail{t}", $"tail{t}", $"Tail{t}", $"tail{t}", "x", now));
                var account = await store.FindCredentialsAsync(email);
                hashes[t] = SessionTokens.HashOf(SessionTokens.NewToken());
                await store.CreateSessionAsync(hashes[t], account!.PlayerKey, now, now.AddDays(1));
            }
            Console.WriteLine($"store tail: {threads} threads, {calls:N0} calls each kind; {ServerSide.Describe()}");
            Measure("session look-up", threads, calls, t => store.FindSessionAsync(hashes[t], now).GetAwaiter().GetResult());
            Measure("board version", threads, calls, _ => store.GetBoardVersionAsync("Power").GetAwaiter().GetResult());
            Measure("session look-up, 1 thread", 1, calls / 4, t => store.FindSessionAsync(hashes[t], now).GetAwaiter().GetResult());
            Measure("board version, 1 thread", 1, calls / 4, _ => store.GetBoardVersionAsync("Power").GetAwaiter().GetResult());
        }
        finally
        {
            ServerLoad.DeleteFolder(folder);
        }
        return 0;
    }

    /// <summary>
    /// The number of calls is the total shared by the threads, not a count for each; the delegate
    /// receives the thread's index.
    /// </summary>
    private static void Measure(string name, int threads, int calls, Action<int> call)
    {
        var timings = new RequestTimings();
        // Starts at -1 so that the first increment yields 0. With 10 calls the values 0 to 9 run,
        // and each thread stops at its first value of 10 or more.
        int next = -1;
        long start = Stopwatch.GetTimestamp();
        // ToArray is needed: a lazy query would create new, unstarted threads for the second loop,
        // and Join would throw on them.
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            while (Interlocked.Increment(ref next) < calls)
            {
                long at = Stopwatch.GetTimestamp();
                call(t);
                timings.Record(name, Stopwatch.GetTimestamp() - at);
            }
        })).ToArray();
        foreach (var w in workers)
            w.Start();
        foreach (var w in workers)
            w.Join();
        double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        var counts = timings.Snapshot()[name];
        double p50 = RequestTimings.Percentile(counts, 0.5), p99 = RequestTimings.Percentile(counts, 0.99);
        // Percentiles come back in milliseconds, so a p50 of 0.025 prints as 25.0 us; the maximum
        // stays in ms.
        Console.WriteLine($"  {name,-28} {calls / seconds,9:F0} calls/s  p50 {p50 * 1000,7:F1} us  p99 {p99 * 1000,7:F1} us  ({p99 / p50:F1}x)  " +
            $"p99.9 {RequestTimings.Percentile(counts, 0.999) * 1000:F0} us  max {RequestTimings.Percentile(counts, 1.0):F2} ms");
    }
}
