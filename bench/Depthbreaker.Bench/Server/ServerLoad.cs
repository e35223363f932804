/*
 * Times the back-end's password hash, its HTTP calls under parallel load and, on SQLite, the
 * own-rank query called directly on the store. RunAsync takes these in turn and prints as it goes.
 * The HTTP part seeds a board, registers players and keeps their tokens, and later phases write
 * and read with those tokens. Phase is the shared timing loop and Send the checked request;
 * ServerScenarios uses both, and the argument, percentile and folder helpers serve the other
 * server benchmarks too.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Depthbreaker.Server;
using Depthbreaker.Server.Storage;

namespace Depthbreaker.Bench.Server;

/// <summary>
/// Load measurement of the back-end on 127.0.0.1: simulated players writing records and statistics,
/// board reads on a large board, and the own-rank query cost as the board grows.
/// Run: dotnet run -c Release --project bench/Depthbreaker.Bench -- server-load [--players N] [--board N] [--concurrency N] [--quick]
/// Every loop has a fixed count; nothing but the loopback address is contacted.
/// </summary>
public static class ServerLoad
{
    public static async Task<int> RunAsync(string[] args)
    {
        int players = IntArg(args, "--players", 1000);
        int board = IntArg(args, "--board", 100_000);
        int concurrency = IntArg(args, "--concurrency", 32);
        bool quick = args.Contains("--quick");
        string store = BenchServer.StoreArg(args);
        // --quick leaves out the million-row board, the slowest to seed.
        int[] rankSizes = quick ? [10_000, 100_000] : [10_000, 100_000, 1_000_000];

        Console.WriteLine($"server-load ({store}): {players} players, board of {board:N0}, {concurrency} concurrent clients, {Environment.ProcessorCount} cores");
        await MeasurePasswordHashAsync();
        await MeasureHttpAsync(players, board, concurrency, store);
        // MeasureOwnRank opens a SqliteGameStore itself, so it has no counterpart for the other
        // store.
        if (store == "sqlite")
            MeasureOwnRank(rankSizes);
        return 0;
    }

    private static async Task MeasurePasswordHashAsync()
    {
        // One hash at the production setting, the cost every sign-in and registration pays.
        var samples = new double[5];
        for (int i = 0; i < samples.Length; i++)
        {
            long t = Stopwatch.GetTimestamp();
            Rfc2898DeriveBytes.Pbkdf2("123456789"u8, RandomNumberGenerator.GetBytes(16), 600_000, HashAlgorithmName.SHA256, 32);
            samples[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }
        // Sorting the five samples puts the median at index 2.
        Array.Sort(samples);
        Console.WriteLine($"PBKDF2-SHA256 600,000 iterations: median {samples[2]:F0} ms per hash (one core)");
        await Task.CompletedTask;
    }

    private static async Task MeasureHttpAsync(int players, int boardSize, int concurrency, string store)
    {
        await using var bench = await BenchServer.StartAsync(store, BenchServer.Unlimited); // the hash cost is reported above
        var server = bench.Handle;
        {

            long seedStart = Stopwatch.GetTimestamp();
            ((IBulkSeed)server.Store).SeedBoard("Power", boardSize, seed: 1, prefix: "seed");
            Console.WriteLine($"seeded {boardSize:N0} players on Power in {Stopwatch.GetElapsedTime(seedStart).TotalSeconds:F1} s");

            // One connection per worker is enough, as a worker waits for its answer before sending
            // again. The long lifetime keeps reconnects out of the latencies.
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = concurrency, PooledConnectionLifetime = TimeSpan.FromMinutes(10) })
            {
                BaseAddress = server.BaseAddress,
                Timeout = TimeSpan.FromSeconds(60),
            };

            var tokens = new string[players];
            // An item is two requests, registration and then sign-in, so Phase halves its time and
            // doubles the request count. This phase must come first, because the later ones need
            // the tokens it fills in.
            await Phase("register + sign in", players, concurrency, async i =>
            {
                string email = $"load{i}@bench.test";
                await Send(http, HttpMethod.Post, "api/accounts", null, Json(new { email, password = "password" + i, username = $"load{i}", displayName = $"Load{i}" }), HttpStatusCode.Created);
                var login = await Send(http, HttpMethod.Post, "api/sessions", null, Json(new { email, password = "password" + i }), HttpStatusCode.OK);
                // Item i writes only slot i, so the parallel workers need no lock.
                tokens[i] = JsonDocument.Parse(login).RootElement.GetProperty("token").GetString()!;
            }, requestsPerItem: 2);

            string record = MakeRecord(20 * 1024);
            var rng = new Random(5);
            // Drawn in index order before the workers start, so the values do not depend on
            // scheduling, and the fixed seed repeats them from run to run.
            int[] mine = Enumerable.Range(0, players).Select(_ => rng.Next(0, 120_000)).ToArray();
            await Phase("write 20 KB record", players, concurrency, i =>
                Send(http, HttpMethod.Patch, "api/players/me/data", tokens[i],
                    Json(new { data = new Dictionary<string, string> { ["DataContent"] = record }, permission = "Public" }), HttpStatusCode.OK));
            // Both values come from the same draw: 54,321 for Power gives 543 for MineLength.
            await Phase("write two statistics", players, concurrency, i =>
                Send(http, HttpMethod.Put, "api/players/me/statistics", tokens[i],
                    Json(new { statistics = new[] { new { name = "Power", value = mine[i] }, new { name = "MineLength", value = mine[i] / 100 } } }), HttpStatusCode.OK));
            // The board holds the seeded rows plus one per registered player. Three requests per
            // player are sent, i % players cycling through the tokens.
            await Phase($"top-50 of Power ({boardSize + players:N0} rows)", players * 3, concurrency, i =>
                Send(http, HttpMethod.Get, "api/leaderboards/Power?start=0&max=50", tokens[i % players], null, HttpStatusCode.OK));
            await Phase($"own rank on Power ({boardSize + players:N0} rows)", players * 3, concurrency, i =>
                Send(http, HttpMethod.Get, "api/leaderboards/Power/around-me?max=1", tokens[i % players], null, HttpStatusCode.OK));
            await Phase("read user data", players, concurrency, i =>
                Send(http, HttpMethod.Get, "api/players/me/data", tokens[i], null, HttpStatusCode.OK));
        }
    }

    /// <summary>
    /// Blocks on every store call, so one caller at a time is measured, without HTTP in between. It
    /// fills one database with a board per size and prints a table row for each.
    /// </summary>
    private static void MeasureOwnRank(int[] sizes)
    {
        string folder = TempFolder();
        try
        {
            var store = new SqliteGameStore(Path.Combine(folder, "rank.db"), fullSync: false);
            store.InitializeAsync().GetAwaiter().GetResult();
            Console.WriteLine();
            Console.WriteLine("own-rank query through the store (bucketed counts), against a plain COUNT(*) of greater values on the rank index:");
            Console.WriteLine("  rows        median    p99       last place   top-50 page   plain COUNT median   plain COUNT last place");
            foreach (int size in sizes)
            {
                // The size is part of the name, as in "Rank10000", which keeps the boards apart in
                // the shared database.
                string boardName = "Rank" + size.ToString(CultureInfo.InvariantCulture);
                // Returns the key of the first seeded player. The code below takes the keys as
                // consecutive, so first + rng.Next(size) picks a random player of this board.
                long first = store.SeedBoard(boardName, size, seed: size, prefix: boardName + "-");
                var rng = new Random(3);
                // Warm the page cache the way a live server would be warm.
                for (int i = 0; i < 20; i++)
                    store.GetLeaderboardAroundAsync(boardName, first + rng.Next(size), 1).GetAwaiter().GetResult();

                var samples = new double[300];
                for (int i = 0; i < samples.Length; i++)
                {
                    long key = first + rng.Next(size);
                    long t = Stopwatch.GetTimestamp();
                    var rows = store.GetLeaderboardAroundAsync(boardName, key, 1).GetAwaiter().GetResult();
                    samples[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                    // A limit of 1 around an existing player must give exactly that player's row;
                    // anything else would mean that the timing is of the wrong work.
                    if (rows.Count != 1)
                        throw new InvalidOperationException("own row missing");
                }
                long lastKey = LowestPlayer(store, boardName, first, size);
                // The median of five runs for the player in last place, not the slowest run seen.
                double worst = Time(() => store.GetLeaderboardAroundAsync(boardName, lastKey, 1).GetAwaiter().GetResult(), 5);
                double top = Time(() => store.GetLeaderboardAsync(boardName, 0, 50).GetAwaiter().GetResult(), 20);
                // Pct reads by position and needs ascending order.
                Array.Sort(samples);
                var (plainMedian, plainWorst) = PlainCount(store.DatabasePath, boardName, size, lastKey);
                Console.WriteLine($"  {size,-10:N0}  {Pct(samples, 0.5),6:F2} ms  {Pct(samples, 0.99),6:F2} ms  {worst,7:F2} ms   {top,7:F3} ms   {plainMedian,10:F2} ms        {plainWorst,10:F2} ms");
            }
            // Closes the database before the finally block deletes its folder.
            store.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        finally
        {
            DeleteFolder(folder);
        }
    }

    /// <summary>The straightforward own rank, for comparison: count the index entries above the player's value.</summary>
    private static (double Median, double Worst) PlainCount(string databasePath, string board, int size, long lastKey)
    {
        // A separate read-only connection, unpooled so that disposing it really closes the file
        // and leaves nothing open when the folder is deleted.
        using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={databasePath};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var count = c.CreateCommand();
        count.CommandText = "SELECT COUNT(*) FROM statistics WHERE board = $b AND value > (SELECT value FROM statistics WHERE board = $b AND player_key = $p)";
        count.Parameters.AddWithValue("$b", board);
        // Only the player key changes between runs, so the command is built once and this
        // parameter gets a new value each time.
        var key = count.Parameters.AddWithValue("$p", 0L);
        using var firstKey = c.CreateCommand();
        firstKey.CommandText = "SELECT MIN(player_key) FROM statistics WHERE board = $b";
        firstKey.Parameters.AddWithValue("$b", board);
        // Recovers the start of the board's key range, from which random players are picked as in
        // MeasureOwnRank. The cast needs at least one row on the board.
        long first = (long)firstKey.ExecuteScalar()!;
        var rng = new Random(4);
        var samples = new double[40];
        for (int i = 0; i < samples.Length; i++)
        {
            key.Value = first + rng.Next(size);
            long t = Stopwatch.GetTimestamp();
            count.ExecuteScalar();
            samples[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }
        Array.Sort(samples);
        // The last-place player has the most entries above, which makes this the longest count.
        key.Value = lastKey;
        double worst = Time(() => count.ExecuteScalar(), 3);
        return (Pct(samples, 0.5), worst);
    }

    private static long LowestPlayer(SqliteGameStore store, string board, long first, int size)
    {
        // The last row of the board; seeded ids are the prefix followed by the seed index.
        var page = store.GetLeaderboardAsync(board, size - 1, 1).GetAwaiter().GetResult();
        string id = page[0].PlayerId;
        // Skips the board name and the dash after it: for board Rank10000 the id "Rank10000-42"
        // leaves 42, and the key is first + 42.
        return first + long.Parse(id[(board.Length + 1)..], CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Gives the median of the runs in milliseconds, the upper middle one for an even number: 20
    /// repeats read index 10. It needs at least one repeat.
    /// </summary>
    private static double Time(Action action, int repeats)
    {
        var samples = new double[repeats];
        for (int i = 0; i < repeats; i++)
        {
            long t = Stopwatch.GetTimestamp();
            action();
            samples[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }
        Array.Sort(samples);
        return samples[repeats / 2];
    }

    /// <param name="spans">When given (one per request), each request's start and end in Stopwatch ticks.</param>
    internal static async Task<double[]> Phase(string name, int count, int concurrency, Func<int, Task> request, int requestsPerItem = 1, (long Start, long End)[]? spans = null)
    {
        // A closed loop: a worker starts its next item only when the last one is done, so
        // concurrency is the number in flight. A request that throws ends its worker, and the
        // exception surfaces at WhenAll after the others have finished.
        var latencies = new double[count];
        int next = -1;
        long start = Stopwatch.GetTimestamp();
        var workers = Enumerable.Range(0, concurrency).Select(_ => Task.Run(async () =>
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < count)
            {
                long t = Stopwatch.GetTimestamp();
                await request(i);
                long end = Stopwatch.GetTimestamp();
                // The item's time is spread over its requests: 10 ms for two gives 5 ms. The span
                // below keeps the undivided start and end.
                latencies[i] = Stopwatch.GetElapsedTime(t, end).TotalMilliseconds / requestsPerItem;
                if (spans is not null)
                    spans[i] = (t, end);
            }
        })).ToArray();
        await Task.WhenAll(workers);
        double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        Array.Sort(latencies);
        Console.WriteLine($"{name,-40} {count * requestsPerItem,6} requests  {count * requestsPerItem / seconds,8:F0} req/s  p50 {Pct(latencies, 0.5),7:F2} ms  p99 {Pct(latencies, 0.99),7:F2} ms");
        // Sorted by now, so an index no longer matches a request number; callers that need the
        // pairing pass spans.
        return latencies;
    }

    /// <summary>
    /// Turns an unexpected status into an exception that carries the answer's body, so a failing
    /// phase stops with the server's own message. A null token sends no Authorization header.
    /// </summary>
    internal static async Task<string> Send(HttpClient http, HttpMethod method, string path, string? token, HttpContent? content, HttpStatusCode expected)
    {
        using var request = new HttpRequestMessage(method, path) { Content = content };
        if (token is not null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await http.SendAsync(request);
        string body = await response.Content.ReadAsStringAsync();
        if (response.StatusCode != expected)
            throw new InvalidOperationException($"{method} {path}: {(int)response.StatusCode} {body}");
        return body;
    }

    /// <summary>
    /// The default options apply no naming policy, so property names go out just as the anonymous
    /// types spell them.
    /// </summary>
    internal static StringContent Json(object body) => new(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json");

    /// <summary>
    /// Builds JSON of slightly less than the given size, the same on each call because of the fixed
    /// seed. An entry is at most 47 characters and all are ASCII, so 20,480 gives between 20,420
    /// and 20,466 bytes.
    /// </summary>
    internal static string MakeRecord(int bytes)
    {
        var text = new StringBuilder("{\"Gold\":{\"s_digits\":\"12345\",\"s_exponent\":12},\"Selected_item\":[");
        var rng = new Random(9);
        while (text.Length < bytes - 64)
            text.Append("{\"Turret_num\":").Append(rng.Next(12)).Append(",\"Star_num\":").Append(rng.Next(4)).Append(",\"Item_Lv\":").Append(rng.Next(20000)).Append("},");
        // The entries end in a comma, so an empty object closes the array and keeps the JSON
        // valid.
        text.Append("{}]}");
        return text.ToString();
    }

    /// <summary>
    /// Needs a non-empty ascending array. With 5 entries, 0.5 reads index 2 and 0.99 reads index 4;
    /// the Min keeps p = 1 on the last entry.
    /// </summary>
    internal static double Pct(double[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * p))];

    /// <summary>
    /// Falls back without a message when the flag is missing, has no value, does not parse or is
    /// below min: "--players 0" gives 1000. Callers for which 0 means something pass min: 0.
    /// </summary>
    internal static int IntArg(string[] args, string name, int fallback, int min = 1)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], CultureInfo.InvariantCulture, out int v) && v >= min ? v : fallback;
    }

    internal static string TempFolder()
    {
        string folder = Path.Combine(Path.GetTempPath(), "depthbreaker-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>
    /// Clean-up is best effort: an IOException, such as a file still in use, is swallowed so that
    /// it does not hide the measurement. Other exceptions still reach the caller.
    /// </summary>
    internal static void DeleteFolder(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
