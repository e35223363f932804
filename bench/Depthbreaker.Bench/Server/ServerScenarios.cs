/*
 * Runs the longer server measurements, with RunAsync choosing one by mode and flags. Flood and
 * soak start a BenchServer and drive it over loopback HTTP, and scale adds the server's own timing
 * around its phases. The flood and the 32-client scale phases can run in a child process, which is
 * this same program started with other arguments; the scale child exchanges marker lines with its
 * parent so that both agree on where a phase begins and ends. The runtime probe and the flag for
 * sending slow requests are static and shared by the phases of one process.
 */
using System.Buffers;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text.Json;
using Depthbreaker.Server;
using Depthbreaker.Server.Api;
using Depthbreaker.Server.Storage;
using static Depthbreaker.Bench.Server.ServerLoad;

namespace Depthbreaker.Bench.Server;

/// <summary>
/// Longer server measurements, each on either store (--store sqlite|postgres), 127.0.0.x only:
///   server-flood  [--seconds 20] [--burst-pause-ms 0] [--flood-process]  sign-in flood from 40 loopback addresses against another client's top-50 reads,
///                                                     then the owner's sign-in after 10 wrong passwords from elsewhere (production hashing)
///   server-scale  [--board 1000000] [--save-minutes 2] [--rounds 1]  own rank and top-50 on a large board (the 32-client phases
///                                                     repeated --rounds times, from a process of their own with --client-process,
///                                                     pinned to --client-cores LIST with taskset; --phase-requests 6000 each);
///                                                     --quiet-clients: the 32-client reads drop each answer into a rented buffer
///                                                     instead of reading it as text (the clients' own garbage is most of it);
///                                                     1,000 players saving every 60 s
///                                                     (none with --save-minutes 0). Each phase also gives the server's own timing.
///   server-scale --store-tail [--threads 9] [--calls 200000]  the store calls of a top-50 read alone, on many threads
///   server-soak   [--minutes 10] [--players 500]      mixed play of many players; errors, latency, memory
/// </summary>
public static class ServerScenarios
{
    public static async Task<int> RunAsync(string mode, string[] args)
    {
        string store = BenchServer.StoreArg(args);
        Console.WriteLine($"{mode} ({store}), {Environment.ProcessorCount} cores");
        // The order of the cases matters: the guarded server-scale cases must stand before the
        // plain one, which would otherwise take them too.
        switch (mode)
        {
            case "server-flood":
                await FloodAsync(store, IntArg(args, "--seconds", 20), IntArg(args, "--burst-pause-ms", 0), args.Contains("--flood-process"));
                break;
            case "server-scale" when args.Contains("--store-tail"):
                return await StoreTail.RunAsync(args);
            // The child's side of --client-process; --clients-of carries the address of the
            // parent's server.
            case "server-scale" when args.Contains("--clients-of"):
                await ScaleClientsAsync(args);
                break;
            case "server-scale":
                // Only the save minutes accept 0, which turns the saving phase off; the other
                // numbers fall back to their defaults below 1.
                await ScaleAsync(store, IntArg(args, "--board", 1_000_000), IntArg(args, "--save-minutes", 2, min: 0), IntArg(args, "--rounds", 1), args.Contains("--client-process"),
                    StringArg(args, "--client-cores"), IntArg(args, "--phase-requests", 6000), args.Contains("--explain-tail"), args.Contains("--quiet-clients"));
                break;
            default:
                await SoakAsync(store, IntArg(args, "--minutes", 10), IntArg(args, "--players", 500));
                break;
        }
        return 0;
    }

    // ---------------- flood ----------------

    private static async Task FloodAsync(string store, int seconds, int burstPauseMs, bool separateProcess)
    {
        // Production settings throughout: 600,000 iterations, default limits, hashing pool and budget.
        await using var bench = await BenchServer.StartAsync(store, _ => { });
        var server = bench.Handle;
        ((IBulkSeed)server.Store).SeedBoard("Power", 100_000, seed: 1, prefix: "seed");
        // Address 100 lies outside the flood's 2 to 41, so the reader does not use up a flooding
        // address's sign-in allowance, or the reverse.
        using var reader = Client(server, 100);
        await Check(reader, HttpMethod.Post, "api/accounts", null, new { email = "reader@bench.test", password = "reader-password", username = "reader", displayName = "Reader" }, HttpStatusCode.Created);
        string token = await SignIn(reader, "reader@bench.test", "reader-password");
        // Must exist before the flood starts, as half of the attempts name this account.
        await Check(reader, HttpMethod.Post, "api/accounts", null, new { email = "owner@bench.test", password = "owner-password", username = "owner", displayName = "Owner" }, HttpStatusCode.Created);

        // The baseline, taken with the same loop and client as the reads under flood, so the two
        // reports can be compared.
        var quiet = await ReadLoop(reader, token, TimeSpan.FromSeconds(5), CancellationToken.None);
        Report("top-50 reads, no flood", quiet.Latencies, quiet.Seconds, quiet.Errors);

        Process? child = null;
        Task flood;
        // Indexed by HTTP status, with slot 0 for requests that got no answer.
        var statuses = new int[600];
        long attempts = 0;
        var floodClients = Array.Empty<HttpClient>();
        if (separateProcess)
        {
            // The flood from a process of its own, so its client work does not share the server's thread pool.
            var info = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
            // Under the dotnet host the executable is only the launcher and needs the assembly as
            // its first argument. A published executable takes the mode directly.
            if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet")
                info.ArgumentList.Add(typeof(ServerScenarios).Assembly.Location);
            foreach (string a in new[] { "server-flood-client", "--url", server.Url, "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--burst-pause-ms", burstPauseMs.ToString(CultureInfo.InvariantCulture) })
                info.ArgumentList.Add(a);
            child = Process.Start(info)!;
            // Reading starts before the wait for exit, as a child that fills the pipe would
            // otherwise block and not end.
            var output = child.StandardOutput.ReadToEndAsync();
            flood = Task.Run(async () =>
            {
                await child.WaitForExitAsync();
                Console.WriteLine((await output).TrimEnd());
            });
        }
        else
        {
            floodClients = Enumerable.Range(2, 40).Select(n => Client(server, n)).ToArray();
            // The statuses and the counter are shared by the 40 loops, so both are changed with
            // Interlocked.
            flood = Task.WhenAll(FloodFrom(floodClients, seconds, burstPauseMs, statuses, () => Interlocked.Increment(ref attempts)));
        }
        // The reader runs while the flood does; awaiting the flood afterwards lets its last bursts
        // finish before the owner's sign-in is tried.
        var flooded = await ReadLoop(reader, token, TimeSpan.FromSeconds(seconds), CancellationToken.None);
        await flood;
        Report($"top-50 reads during the flood", flooded.Latencies, flooded.Seconds, flooded.Errors);
        // With a separate process the counts exist only there, and its summary has been printed by
        // the flood task.
        if (!separateProcess)
            Console.WriteLine(FloodSummary(attempts, seconds, burstPauseMs, statuses));

        // The owner, from an address of its own, once the flood's burst budget has refilled.
        var clock = Stopwatch.StartNew();
        using var owner = Client(server, 77);
        HttpStatusCode ownerStatus = 0;
        // Only a 503 is tried again, at most 30 times in all; any other answer ends the loop and
        // is reported as it is.
        for (int attempt = 0; attempt < 30 && ownerStatus != HttpStatusCode.OK; attempt++)
        {
            using var response = await owner.SendAsync(Request(HttpMethod.Post, "api/sessions", null, new { email = "owner@bench.test", password = "owner-password" }));
            ownerStatus = response.StatusCode;
            // Waits as long as the server's Retry-After asks in seconds, or one second when the
            // header is missing or holds a date.
            if (ownerStatus == HttpStatusCode.ServiceUnavailable)
                await Task.Delay(TimeSpan.FromSeconds(response.Headers.RetryAfter?.Delta?.TotalSeconds ?? 1));
            else
                break;
        }
        Console.WriteLine($"owner's correct password from its own address after the flood's wrong ones: {(int)ownerStatus} in {clock.Elapsed.TotalSeconds:F1} s");

        // Ten wrong passwords from one address, then the owner's correct one from another.
        using var stranger = Client(server, 88);
        var wrong = new List<int>();
        // One attempt more than the ten, so the list also shows what the address is answered after
        // them.
        for (int i = 0; i < 11; i++)
        {
            using var response = await stranger.SendAsync(Request(HttpMethod.Post, "api/sessions", null, new { email = "owner@bench.test", password = "wrong" + i }));
            wrong.Add((int)response.StatusCode);
        }
        // A third address, so the answer shows whether the stranger's attempts affect the owner
        // elsewhere.
        using var home = Client(server, 99);
        using (var response = await home.SendAsync(Request(HttpMethod.Post, "api/sessions", null, new { email = "owner@bench.test", password = "owner-password" })))
            Console.WriteLine($"stranger's 11 wrong passwords answered {string.Join(" ", wrong)}; owner's correct one from its own address: {(int)response.StatusCode}");
        foreach (var c in floodClients)
            c.Dispose();
        child?.Dispose();
    }

    /// <summary>40 addresses, each sending bursts of 30 sign-ins at once (half with the owner's e-mail and wrong passwords).</summary>
    private static Task[] FloodFrom(HttpClient[] clients, int seconds, int burstPauseMs, int[] statuses, Action counted)
    {
        // Looked at only between bursts. Requests already sent run to their end, so the loops
        // finish a little after the given seconds.
        var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        return clients.Select((http, n) => Task.Run(async () =>
        {
            int round = 0;
            while (!stop.IsCancellationRequested)
            {
                // The query is lazy, so the requests start when WhenAll enumerates it, all 30
                // together. The clients allow 32 connections, enough for a whole burst.
                var burst = Enumerable.Range(0, 30).Select(async i =>
                {
                    // Even numbers name the owner; odd ones an unknown account, made unique by
                    // client, round and index, as in "nobody3-0-7".
                    string email = i % 2 == 0 ? "owner@bench.test" : $"nobody{n}-{round}-{i}@bench.test";
                    try
                    {
                        using var response = await http.SendAsync(Request(HttpMethod.Post, "api/sessions", null, new { email, password = "guess" + i }), CancellationToken.None);
                        Interlocked.Increment(ref statuses[(int)response.StatusCode]);
                    }
                    catch (HttpRequestException)
                    {
                        // A failed connection is an outcome of the flood and is counted, so that
                        // the loop goes on.
                        Interlocked.Increment(ref statuses[0]);
                    }
                    counted();
                });
                await Task.WhenAll(burst);
                round++;
                if (burstPauseMs > 0)
                    await Task.Delay(burstPauseMs);
            }
        })).ToArray();
    }

    /// <summary>
    /// Lists only the slots that were hit, so 1,200 answers of 401 and 3 failures read "failed x3,
    /// 401 x1200".
    /// </summary>
    private static string FloodSummary(long attempts, int seconds, int burstPauseMs, int[] statuses) =>
        $"flood: {attempts} sign-in attempts in {seconds} s from 40 addresses, {burstPauseMs} ms between bursts; answers: " +
        string.Join(", ", statuses.Select((c, s) => (c, s)).Where(x => x.c > 0).Select(x => $"{(x.s == 0 ? "failed" : x.s.ToString(CultureInfo.InvariantCulture))} x{x.c}"));

    /// <summary>The flood alone, against a server another process runs.</summary>
    public static async Task<int> FloodClientAsync(string[] args)
    {
        int at = Array.IndexOf(args, "--url");
        // The base address must end in exactly one slash for the relative API paths to be appended
        // to it.
        var baseAddress = new Uri(args[at + 1].TrimEnd('/') + "/");
        int seconds = IntArg(args, "--seconds", 20), pause = IntArg(args, "--burst-pause-ms", 0);
        var statuses = new int[600];
        long attempts = 0;
        var clients = Enumerable.Range(2, 40).Select(n => Client(baseAddress, n)).ToArray();
        // Does the same work as the flood inside FloodAsync, from the same addresses 2 to 41, so
        // the two variants differ only in the process.
        await Task.WhenAll(FloodFrom(clients, seconds, pause, statuses, () => Interlocked.Increment(ref attempts)));
        Console.WriteLine(FloodSummary(attempts, seconds, pause, statuses) + " (separate process)");
        return 0;
    }

    /// <summary>
    /// One reader, one request at a time, until the time is up. The latency includes reading the
    /// body. A status other than 200 is counted instead of thrown, so refused reads show up in the
    /// report.
    /// </summary>
    private static async Task<(double[] Latencies, double Seconds, int Errors)> ReadLoop(HttpClient http, string token, TimeSpan length, CancellationToken ct)
    {
        var latencies = new List<double>(100_000);
        int errors = 0;
        var total = Stopwatch.StartNew();
        while (total.Elapsed < length && !ct.IsCancellationRequested)
        {
            long t = Stopwatch.GetTimestamp();
            using var response = await http.SendAsync(Request(HttpMethod.Get, "api/leaderboards/Power?start=0&max=50", token, null));
            await response.Content.ReadAsByteArrayAsync();
            latencies.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            if (response.StatusCode != HttpStatusCode.OK)
                errors++;
        }
        var sorted = latencies.ToArray();
        // Report takes its percentiles by position and needs ascending order.
        Array.Sort(sorted);
        return (sorted, total.Elapsed.TotalSeconds, errors);
    }

    // ---------------- scale ----------------

    private static async Task ScaleAsync(string store, int boardSize, int saveMinutes, int rounds, bool clientProcess, string? clientCores, int phaseRequests, bool explainTail, bool quiet)
    {
        var timings = new RequestTimings();
        // The event listener is made before the server starts: made while the server's first tasks set up the runtime's
        // task events, the two wait on each other for good (the listener's lock against that class's initialiser).
        var side = new ServerSide(timings);
        await using var bench = await BenchServer.StartAsync(store, o =>
        {
            BenchServer.Unlimited(o);
            // The same object that ServerSide was given, which is how the server's measurements
            // reach the lines printed by side.End().
            o.RequestTimings = timings;
        });
        var server = bench.Handle;
        Console.WriteLine($"server process: {ServerSide.Describe()}; {ServerSide.AsDeployed()}");
        var seeding = Stopwatch.StartNew();
        ((IBulkSeed)server.Store).SeedBoard("Power", boardSize, seed: 1, prefix: "seed");
        Console.WriteLine($"seeded {boardSize:N0} players on Power in {seeding.Elapsed.TotalSeconds:F1} s");

        const int players = 1000;
        // 64 connections leave room beyond the 32 workers of the parallel phases. The 1,000 savers
        // further down share them as well.
        using var http = Client(server, 1, connections: 64);
        var tokens = new string[players];
        var rng = new Random(5);
        // Three requests per item. The tokens it collects are used by all the phases after it.
        await Phase("register + sign in + statistics", players, 32, async i =>
        {
            string email = $"scale{i}@bench.test";
            await Check(http, HttpMethod.Post, "api/accounts", null, new { email, password = "password" + i, username = $"scale{i}", displayName = $"Scale{i}" }, HttpStatusCode.Created);
            tokens[i] = await SignIn(http, email, "password" + i);
            // 7919 shares no factor with 1,000,000, so the 1,000 players get different values
            // spread over the range: player 1 gets 7,919 and player 200 gets 583,800.
            await Check(http, HttpMethod.Put, "api/players/me/statistics", tokens[i], new { statistics = new[] { new { name = "Power", value = (i * 7919) % 1_000_000 } } }, HttpStatusCode.OK);
        }, requestsPerItem: 3);

        // One client at a time, as a player opening the board would: the latency of one request.
        side.Begin();
        // 3,000 requests over 1,000 tokens ask for each player three times. A concurrency of 1
        // makes Phase a single loop without queueing among clients.
        await Phase($"own rank, {boardSize + players:N0} rows, 1 client", 3000, 1, i =>
            Check(http, HttpMethod.Get, "api/leaderboards/Power/around-me?max=1", tokens[i % players], null, HttpStatusCode.OK));
        // End is paired with the Begin before the phase, so that seeding, registration and earlier
        // phases stay out of the server's figures.
        Console.WriteLine(side.End());
        side.Begin();
        await Phase($"11 rows around me, 1 client", 3000, 1, i =>
            Check(http, HttpMethod.Get, "api/leaderboards/Power/around-me?max=11", tokens[i % players], null, HttpStatusCode.OK));
        Console.WriteLine(side.End());
        side.Begin();
        await Phase($"top-50, {boardSize + players:N0} rows, 1 client", 3000, 1, i =>
            Check(http, HttpMethod.Get, "api/leaderboards/Power?start=0&max=50", tokens[i % players], null, HttpStatusCode.OK));
        Console.WriteLine(side.End());
        if (clientProcess)
            await ClientsElsewhereAsync(server, tokens, rounds, phaseRequests, side, clientCores, explainTail, quiet);
        else
            await ManyClientsAsync(http, tokens, rounds, phaseRequests, probe: true, quiet, mark: begin =>
            {
                // In one process the server's timing can be read directly, so the callback
                // finishes at once; the child's version has to ask its parent.
                if (begin)
                    side.Begin();
                else
                    Console.WriteLine(side.End());
                return Task.CompletedTask;
            });

        if (saveMinutes == 0)
            return;
        // 1,000 players each saving a 20 KB record and two statistics once a minute, spread evenly over the minute.
        string record = MakeRecord(20 * 1024);
        // Sized for two requests per player and minute.
        var latencies = new List<double>(players * saveMinutes * 2);
        var started = Stopwatch.StartNew();
        var savers = Enumerable.Range(0, players).Select(i => Task.Run(async () =>
        {
            var mine = new List<double>(saveMinutes * 2);
            for (int minute = 0; minute < saveMinutes; minute++)
            {
                // Fixed points counted from the common start: player 500 in minute 1 is due at
                // 60,000 + 30,000 ms, which is 90 s. A slow save therefore does not push back the
                // later ones.
                var due = TimeSpan.FromMilliseconds(minute * 60_000 + i * 60.0);
                var wait = due - started.Elapsed;
                // A player already behind schedule saves at once.
                if (wait > TimeSpan.Zero)
                    await Task.Delay(wait);
                long t = Stopwatch.GetTimestamp();
                await Check(http, HttpMethod.Patch, "api/players/me/data", tokens[i], new { data = new Dictionary<string, string> { ["DataContent"] = record }, permission = "Public" }, HttpStatusCode.OK);
                mine.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                // The clock starts again, so the record and the statistics give two separate
                // latencies.
                t = Stopwatch.GetTimestamp();
                await Check(http, HttpMethod.Put, "api/players/me/statistics", tokens[i], new { statistics = new[] { new { name = "Power", value = rng.Next(1_000_000) }, new { name = "MineLength", value = minute } } }, HttpStatusCode.OK);
                mine.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }
            // Players collect into a list of their own and merge it once at the end, so the shared
            // lock does not disturb the timed requests.
            lock (latencies)
                latencies.AddRange(mine);
        })).ToArray();
        await Task.WhenAll(savers);
        var sorted = latencies.ToArray();
        Array.Sort(sorted);
        Console.WriteLine($"1,000 players saving every 60 s for {saveMinutes} min: {sorted.Length} requests (20 KB record + statistics), p50 {Pct(sorted, 0.5):F2} ms  p99 {Pct(sorted, 0.99):F2} ms  max {sorted[^1]:F2} ms");
    }

    /// <summary>
    /// The 32-client phases of <paramref name="n"/> requests, <paramref name="rounds"/> times. <paramref name="mark"/> is called with true before
    /// each phase and with false after it (the server's own timing is taken between the two).
    /// </summary>
    private static async Task ManyClientsAsync(HttpClient http, string[] tokens, int rounds, int n, bool probe, bool quiet, Func<bool, Task> mark)
    {
        // The header values are built once, so a quiet read does not make a new string per
        // request.
        string[] bearer = tokens.Select(t => "Bearer " + t).ToArray();
        // Both ways check for status 200. Get drops the body through a rented buffer, while Check
        // returns it as a string.
        Task Read(string path, int i, bool signedIn) => quiet
            ? Get(http, path, signedIn ? bearer[i % bearer.Length] : null, HttpStatusCode.OK)
            : Check(http, HttpMethod.Get, path, signedIn ? tokens[i % tokens.Length] : null, null, HttpStatusCode.OK);
        // The phase is already running when it is passed in, since calling Probed starts it. That
        // is why mark(true) is awaited on the line before each use, and only the end is marked
        // here.
        async Task Marked(Task phase)
        {
            await phase;
            await mark(false);
        }
        for (int round = 0; round < rounds; round++)
        {
            // The floor of this harness: the same clients on an answer that needs neither a session nor the store.
            await mark(true);
            await Marked(Probed($"health, 32 clients", n, 32, i => Read("health", i, signedIn: false), probe));
            await mark(true);
            await Marked(Probed($"own rank, 32 clients", n, 32, i => Read("api/leaderboards/Power/around-me?max=1", i, signedIn: true), probe));
            await mark(true);
            await Marked(Probed($"top-50, 32 clients", n, 32, i => Read("api/leaderboards/Power?start=0&max=50", i, signedIn: true), probe));
            // The same reads from clients that make no garbage of their own: what is left is the server's.
            await mark(true);
            // LeanClients has its own loops in place of Phase, so it goes through the overload
            // that passes the spans on.
            await Marked(Probed(n, probe, spans => LeanClients.RunAsync("top-50, 32 lean clients", http.BaseAddress!, "api/leaderboards/Power?start=0&max=50", tokens, n, 32, spans)));
            // The same reads while the board is written about 100 times a second.
            using var stop = new CancellationTokenSource();
            // One write at a time with a 10 ms pause after it, so 100 a second is the upper limit
            // and slow writes lower it. The seed is the round number, so a round repeats its
            // sequence.
            var writer = Task.Run(async () =>
            {
                var rng = new Random(round);
                while (!stop.IsCancellationRequested)
                {
                    await Check(http, HttpMethod.Put, "api/players/me/statistics", tokens[rng.Next(tokens.Length)], new { statistics = new[] { new { name = "Power", value = rng.Next(1_000_000) } } }, HttpStatusCode.OK);
                    await Task.Delay(10);
                }
            });
            await mark(true);
            // Not wrapped in Marked, because the writer has to be stopped before the phase is
            // closed.
            await Probed($"top-50, 32 clients, 100 writes/s", n, 32, i => Read("api/leaderboards/Power?start=0&max=50", i, signedIn: true), probe);
            // The token is looked at only by the loop condition, so the write under way completes.
            // Awaiting the writer also brings out any exception it met.
            stop.Cancel();
            await writer;
            await mark(false);
        }
    }

    /// <summary>
    /// The 32-client phases from a process of their own, so the clients' garbage and threads are not the server's;
    /// this process then reports only the server's collections.
    /// </summary>
    private static async Task ClientsElsewhereAsync(GameServerHandle server, string[] tokens, int rounds, int phaseRequests, ServerSide side, string? cores, bool explainTail, bool quiet)
    {
        string folder = TempFolder();
        try
        {
            string tokenFile = Path.Combine(folder, "tokens.txt");
            // The child reads the tokens back from this file, one per line, and so needs no
            // sign-ins of its own.
            await File.WriteAllLinesAsync(tokenFile, tokens);
            // On cores of their own when asked, as the nearest thing to clients on another machine.
            var info = new ProcessStartInfo(cores is null ? Environment.ProcessPath! : "taskset") { RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
            if (cores is not null)
            {
                // taskset takes the core list and then the program to run, so the real executable
                // becomes an argument and the client's own arguments follow it.
                info.ArgumentList.Add("-c");
                info.ArgumentList.Add(cores);
                info.ArgumentList.Add(Environment.ProcessPath!);
            }
            // The clients keep the default collector and pool whatever the server process was started with.
            foreach (string name in info.Environment.Keys.Where(k => k.StartsWith("DOTNET_GC", StringComparison.OrdinalIgnoreCase) || k.StartsWith("DOTNET_ThreadPool", StringComparison.OrdinalIgnoreCase)
                || k.StartsWith("DOTNET_HillClimbing", StringComparison.OrdinalIgnoreCase)).ToArray())
                info.Environment.Remove(name);
            // Must come after the executable and before the mode, as in the flood's child process.
            if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet")
                info.ArgumentList.Add(typeof(ServerScenarios).Assembly.Location);
            foreach (string a in new[] { "server-scale", "--clients-of", server.Url, "--tokens", tokenFile, "--rounds", rounds.ToString(CultureInfo.InvariantCulture),
                "--phase-requests", phaseRequests.ToString(CultureInfo.InvariantCulture) })
                info.ArgumentList.Add(a);
            if (explainTail)
                info.ArgumentList.Add("--explain-tail");
            if (quiet)
                info.ArgumentList.Add("--quiet-clients");
            // Starting values; the summary at the end prints the differences, so seeding and the
            // single-client phases do not count.
            int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
            var paused = GC.GetTotalPauseDuration();
            using var child = Process.Start(info)!;
            string line;
            // Null means that the child has closed its output, which ends the exchange.
            while ((line = (await child.StandardOutput.ReadLineAsync())!) is not null)
            {
                // The clients stop at each phase's start and end until the server's timing is taken.
                if (line is BeginMark or EndMark)
                {
                    // Begin and End run before the reply below, while the child is still waiting,
                    // so no request of the phase falls outside the measured stretch.
                    if (line == BeginMark)
                        side.Begin();
                    else
                        Console.WriteLine("  " + side.End());
                    // The empty line is the go-ahead: the child's mark callback waits in
                    // ReadLineAsync for it.
                    await child.StandardInput.WriteLineAsync();
                    await child.StandardInput.FlushAsync();
                }
                else if (line.StartsWith(SlowMark, StringComparison.Ordinal))
                {
                    // The child writes this line before its end mark, so the server's figures for
                    // the phase are still open when the slow requests are laid over them.
                    Console.WriteLine("  " + side.Overlapping(ParseSpans(line[SlowMark.Length..])));
                }
                else
                {
                    Console.WriteLine("  " + line);
                }
            }
            await child.WaitForExitAsync();
            // The collections and pauses are this process's alone, hence the server's, as the
            // clients run elsewhere. The peak working set covers the process's whole life, seeding
            // included.
            Console.WriteLine($"  server process meanwhile: GC {GC.CollectionCount(0) - gen0}/{GC.CollectionCount(1) - gen1}/{GC.CollectionCount(2) - gen2} (gen 0/1/2), " +
                $"paused {(GC.GetTotalPauseDuration() - paused).TotalMilliseconds:F1} ms in all, peak working set {Process.GetCurrentProcess().PeakWorkingSet64 / 1048576} MB");
        }
        finally
        {
            DeleteFolder(folder);
        }
    }

    /// <summary>
    /// Repeats the 32-client phases against the parent's server. Its output is read by
    /// ClientsElsewhereAsync line by line, so ordinary lines are shown as they are and marker lines
    /// steer the timing.
    /// </summary>
    private static async Task ScaleClientsAsync(string[] args)
    {
        var baseAddress = new Uri(args[Array.IndexOf(args, "--clients-of") + 1].TrimEnd('/') + "/");
        string[] tokens = await File.ReadAllLinesAsync(args[Array.IndexOf(args, "--tokens") + 1]);
        using var http = Client(baseAddress, 1, connections: 64);
        Console.WriteLine($"client process: {ServerSide.Describe()}");
        // With --explain-tail the clients watch their own collections and send their slowest requests over, to be laid
        // over the server's; off by default, as the listener is work of its own.
        _sendSlowest = args.Contains("--explain-tail");
        if (_sendSlowest)
            _probe = new TailProbe(); // before any request, as in the server process
        // The probe runs only with --explain-tail; without it the phases print just their own
        // result lines.
        await ManyClientsAsync(http, tokens, IntArg(args, "--rounds", 1), IntArg(args, "--phase-requests", 6000), probe: _sendSlowest, args.Contains("--quiet-clients"), mark: async begin =>
        {
            // Announces the phase's start or end, then blocks until the parent has taken its
            // timing and sent a line back.
            Console.WriteLine(begin ? BeginMark : EndMark);
            Console.Out.Flush();
            await Console.In.ReadLineAsync();
        });
    }

    /// <summary>
    /// The lines the two processes exchange. The first two must match a whole line; the last is a
    /// prefix, its space included, followed by the spans. Both sides use these constants, so a
    /// change reaches both.
    /// </summary>
    private const string BeginMark = "#phase-begin", EndMark = "#phase-end", SlowMark = "#slowest ";

    /// <summary>
    /// Set once in the client process before its first phase and read by Probed. It stays false in
    /// a process that runs the server.
    /// </summary>
    private static bool _sendSlowest;

    /// <summary>
    /// Reads what Probed writes: "100-250,300-420" becomes (100, 250) and (300, 420). The first
    /// dash is the separator, as the ticks are not negative.
    /// </summary>
    private static (long Start, long End)[] ParseSpans(string text) =>
        text.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(s =>
        {
            int dash = s.IndexOf('-', StringComparison.Ordinal);
            return (long.Parse(s[..dash], CultureInfo.InvariantCulture), long.Parse(s[(dash + 1)..], CultureInfo.InvariantCulture));
        }).ToArray();

    /// <summary>
    /// Null when the flag is missing or has nothing after it, which ClientsElsewhereAsync takes as
    /// no pinning.
    /// </summary>
    private static string? StringArg(string[] args, string name)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }

    /// <summary>A phase, then what the runtime did meanwhile (server and clients share the process).</summary>
    private static Task Probed(string name, int count, int concurrency, Func<int, Task> request, bool probe = true) =>
        Probed(count, probe, spans => Phase(name, count, concurrency, request, spans: spans));

    /// <summary>
    /// Takes the phase as a function of its spans, so that Phase and LeanClients can both be
    /// measured the same way. Counters are read before and after, and the differences are printed.
    /// </summary>
    private static async Task Probed(int count, bool probe, Func<(long Start, long End)[]?, Task> phase)
    {
        // Null spans tell the phase to keep no start and end times, so an unprobed run carries
        // none of this work.
        if (!probe)
        {
            await phase(null);
            return;
        }
        // Made at the first probed phase and kept for the later ones; the client process has made
        // it already, before its first request.
        _probe ??= new TailProbe();
        var spans = new (long Start, long End)[count];
        _probe.Begin();
        int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
        var paused = GC.GetTotalPauseDuration();
        long allocated = GC.GetTotalAllocatedBytes(), contention = Monitor.LockContentionCount;
        await phase(spans);
        // The counters are for the whole process, so in-process runs include the server's share.
        // Bytes are divided by requests and then by 1,024: 61,440,000 bytes over 6,000 requests
        // print as 10.0 KB.
        Console.WriteLine($"    GC {GC.CollectionCount(0) - gen0}/{GC.CollectionCount(1) - gen1}/{GC.CollectionCount(2) - gen2} (gen 0/1/2), " +
            $"paused {(GC.GetTotalPauseDuration() - paused).TotalMilliseconds:F1} ms, {(GC.GetTotalAllocatedBytes() - allocated) / count / 1024.0:F1} KB allocated per request, " +
            $"{ThreadPool.ThreadCount} pool threads, {Monitor.LockContentionCount - contention} lock contentions");
        Console.WriteLine(_probe.Explain(spans));
        if (_sendSlowest)
        {
            // Stopwatch ticks come from the same monotonic clock in both processes.
            var slowest = spans.OrderByDescending(r => r.End - r.Start).Take(Math.Max(1, spans.Length / 100));
            // The slowest hundredth, but at least one: 60 of 6,000 requests, 1 of 50. They go on a
            // single line, as the parent reads line by line.
            Console.WriteLine(SlowMark + string.Join(",", slowest.Select(r => string.Create(CultureInfo.InvariantCulture, $"{r.Start}-{r.End}"))));
        }
        // Describes the latest such collection in the process, which may be from before the phase
        // when the counts above are zero.
        var last = GC.GetGCMemoryInfo(GCKind.Ephemeral);
        Console.WriteLine($"    last young GC: gen {last.Generation}, promoted {last.PromotedBytes / 1024} KB, {last.PinnedObjectsCount} pinned, heap {last.HeapSizeBytes / 1048576} MB, " +
            $"gen0 {last.GenerationInfo[0].SizeBeforeBytes / 1048576} MB before, pause {last.PauseDurations[0].TotalMilliseconds:F1} ms, {last.FinalizationPendingCount} to finalize, concurrent {last.Concurrent}");
    }

    /// <summary>
    /// One probe for all phases of the process; Begin starts it afresh for each.
    /// </summary>
    private static TailProbe? _probe;

    // ---------------- soak ----------------

    private static async Task SoakAsync(string store, int minutes, int players)
    {
        await using var bench = await BenchServer.StartAsync(store, BenchServer.Unlimited);
        var server = bench.Handle;
        ((IBulkSeed)server.Store).SeedBoard("Power", 100_000, seed: 1, prefix: "seed");
        // Up to 128 requests at once for all the players, who spend most of their time pausing.
        using var http = Client(server, 1, connections: 128);
        var tokens = new string[players];
        var ids = new string[players];
        await Phase("register + sign in", players, 32, async i =>
        {
            string email = $"soak{i}@bench.test";
            await Check(http, HttpMethod.Post, "api/accounts", null, new { email, password = "password" + i, username = $"soak{i}", displayName = $"Soak{i}" }, HttpStatusCode.Created);
            var login = await Check(http, HttpMethod.Post, "api/sessions", null, new { email, password = "password" + i }, HttpStatusCode.OK);
            var json = JsonDocument.Parse(login).RootElement;
            tokens[i] = json.GetProperty("token").GetString()!;
            // Kept beside the token because the chat post names the player in its form.
            ids[i] = json.GetProperty("playerId").GetString()!;
        }, requestsPerItem: 2);

        // Collecting before both memory readings keeps leftover garbage, here from the sign-ins,
        // from passing for growth.
        GC.Collect();
        long rssStart = Process.GetCurrentProcess().WorkingSet64;
        string record = MakeRecord(20 * 1024);
        long requests = 0, errors = 0;
        var latencies = new List<double>(1_000_000);
        // The position is the step number modulo 10 and must match the switch below; a changed
        // case needs its name changed here. The repeated names fall together in byKind, which has
        // seven entries.
        string[] kinds = ["save record", "statistics", "top-50", "around me", "chat post", "statistics", "top-50", "around me", "chat export", "read data"];
        var byKind = kinds.Distinct().ToDictionary(k => k, _ => new List<double>());
        var length = TimeSpan.FromMinutes(minutes);
        var clock = Stopwatch.StartNew();
        var loops = Enumerable.Range(0, players).Select(i => Task.Run(async () =>
        {
            // Seeded with the player's number, so the players differ from one another but repeat
            // their pauses and values in the next run.
            var rng = new Random(i);
            var mine = new List<double>(4096);
            var mineKinds = new List<int>(4096);
            int step = 0;
            // Each player acts about every 2 s: mostly reads, a save every few steps, a chat line now and then.
            while (clock.Elapsed < length)
            {
                // A pause of 1,000 to 2,999 ms, about 2 s on average, which also spreads out the
                // players' first requests.
                await Task.Delay(1000 + rng.Next(2000));
                long t = Stopwatch.GetTimestamp();
                try
                {
                    // The step goes up as it is read, so inside the cases it is already one
                    // higher: the first action takes case 0 while step is 1.
                    switch (step++ % 10)
                    {
                        case 0:
                            await Check(http, HttpMethod.Patch, "api/players/me/data", tokens[i], new { data = new Dictionary<string, string> { ["DataContent"] = record }, permission = "Public" }, HttpStatusCode.OK);
                            break;
                        case 1 or 5:
                            await Check(http, HttpMethod.Put, "api/players/me/statistics", tokens[i], new { statistics = new[] { new { name = "Power", value = rng.Next(1_000_000) }, new { name = "Boss", value = step } } }, HttpStatusCode.OK);
                            break;
                        case 2 or 6:
                            await Check(http, HttpMethod.Get, "api/leaderboards/Power?start=0&max=50", tokens[i], null, HttpStatusCode.OK);
                            break;
                        case 3 or 7:
                            await Check(http, HttpMethod.Get, "api/leaderboards/Power/around-me?max=5", tokens[i], null, HttpStatusCode.OK);
                            break;
                        case 4:
                            // Sent as a form: Check passes an HttpContent through unchanged and
                            // turns only other bodies into JSON.
                            await Check(http, HttpMethod.Post, "chat/post", tokens[i], new FormUrlEncodedContent(new Dictionary<string, string>
                            {
                                ["channer"] = (i % 3).ToString(CultureInfo.InvariantCulture), ["nickname"] = "[ 1st ] Soak", ["chat"] = "line " + step, ["time"] = "t", ["id"] = ids[i],
                            }), HttpStatusCode.OK);
                            break;
                        case 8:
                            // The export is read without a token, from one of the three channels
                            // the posts go to.
                            await Check(http, HttpMethod.Get, $"sheets/chat/export?format=tsv&range=E:H&gid={i % 3}", null, null, HttpStatusCode.OK);
                            break;
                        default:
                            await Check(http, HttpMethod.Get, "api/players/me/data", tokens[i], null, HttpStatusCode.OK);
                            break;
                    }
                }
                catch (Exception e) when (e is InvalidOperationException or HttpRequestException or TaskCanceledException)
                {
                    // A failed action is counted and the player goes on, so one bad answer does
                    // not end a long run. Only the first five messages are printed, and
                    // HttpClient's timeout arrives here as TaskCanceledException.
                    if (Interlocked.Increment(ref errors) <= 5)
                        Console.WriteLine("error: " + e.Message);
                }
                // Recorded for failed actions too, so a timeout shows up in the slowest figures.
                mine.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                // Takes back the increment made in the switch, so that the first action is filed
                // under kind 0.
                mineKinds.Add((step - 1) % 10);
                Interlocked.Increment(ref requests);
            }
            // Merged once per player when the time is up; the same lock also guards the lists in
            // byKind.
            lock (latencies)
            {
                latencies.AddRange(mine);
                for (int k = 0; k < mine.Count; k++)
                    byKind[kinds[mineKinds[k]]].Add(mine[k]);
            }
        })).ToArray();
        var progress = Task.Run(async () =>
        {
            while (clock.Elapsed < length)
            {
                await Task.Delay(TimeSpan.FromMinutes(1));
                // Interlocked.Read gives a whole value while the players are still counting.
                Console.WriteLine($"  {clock.Elapsed.TotalMinutes:F0} min: {Interlocked.Read(ref requests)} requests, {Interlocked.Read(ref errors)} errors, RSS {Process.GetCurrentProcess().WorkingSet64 / 1e6:F0} MB");
            }
        });
        await Task.WhenAll(loops);
        await progress;
        GC.Collect();
        long rssEnd = Process.GetCurrentProcess().WorkingSet64;
        var sorted = latencies.ToArray();
        Array.Sort(sorted);
        // The latencies cover all kinds together; the lines after it split them by kind.
        Console.WriteLine($"soak: {players} players for {minutes} min, {requests} requests ({requests / clock.Elapsed.TotalSeconds:F0}/s), {errors} errors, " +
            $"p50 {Pct(sorted, 0.5):F2} ms  p99 {Pct(sorted, 0.99):F2} ms  max {sorted[^1]:F1} ms, RSS {rssStart / 1e6:F0} -> {rssEnd / 1e6:F0} MB (server and clients in one process)");
        foreach (var (kind, values) in byKind)
        {
            var v = values.ToArray();
            Array.Sort(v);
            // A kind that had no turn in a short run is left out, as the percentiles and the
            // maximum need at least one value.
            if (v.Length > 0)
                Console.WriteLine($"  {kind,-12} {v.Length,7} requests  p50 {Pct(v, 0.5),7:F2} ms  p99 {Pct(v, 0.99),8:F2} ms  max {v[^1],8:F1} ms");
        }
    }

    // ---------------- helpers ----------------

    /// <summary>A client whose connections leave from 127.0.0.<paramref name="lastOctet"/>, so the server sees a separate address.</summary>
    private static HttpClient Client(GameServerHandle server, int lastOctet, int connections = 32) => Client(server.BaseAddress, lastOctet, connections);

    private static HttpClient Client(Uri baseAddress, int lastOctet, int connections = 32)
    {
        // Port 0 leaves the choice of the local port to the system, so many connections can share
        // the address.
        var local = new IPEndPoint(IPAddress.Parse($"127.0.0.{lastOctet}"), 0);
        // The handler offers no setting for the local address, so the callback opens the socket
        // itself and binds it before connecting.
        var handler = new SocketsHttpHandler
        {
            MaxConnectionsPerServer = connections,
            PooledConnectionLifetime = TimeSpan.FromMinutes(30),
            ConnectCallback = async (context, ct) =>
            {
                var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    socket.Bind(local);
                    await socket.ConnectAsync(context.DnsEndPoint, ct);
                    // The stream now owns the socket and closes it with the connection. Before
                    // this point a failure leaves that to the catch block.
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        };
        return new HttpClient(handler) { BaseAddress = baseAddress, Timeout = TimeSpan.FromSeconds(60) };
    }

    /// <summary>
    /// For callers that look at the status themselves, such as the flood and the wrong passwords.
    /// Ready-made content is used as it is, null sends no body and anything else becomes JSON.
    /// </summary>
    private static HttpRequestMessage Request(HttpMethod method, string path, string? token, object? body)
    {
        var request = new HttpRequestMessage(method, path) { Content = body is HttpContent c ? c : body is null ? null : Json(body) };
        if (token is not null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return request;
    }

    /// <summary>A GET whose answer is read to its end into a rented buffer and dropped, its status checked.</summary>
    private static async Task Get(HttpClient http, string path, string? authorization, HttpStatusCode expected)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        // Adds the ready-made string without parsing it, which saves work and garbage per request.
        if (authorization is not null)
            request.Headers.TryAddWithoutValidation("Authorization", authorization);
        // Returns once the headers are in, so HttpClient does not buffer the body and the loop
        // below reads it straight from the stream.
        using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        if (response.StatusCode != expected)
            throw new InvalidOperationException($"GET {path}: {(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}");
        byte[] buffer = ArrayPool<byte>.Shared.Rent(16 * 1024);
        try
        {
            await using var body = await response.Content.ReadAsStreamAsync();
            // Reading to the end is what lets the connection go back to the pool for the next
            // request.
            while (await body.ReadAsync(buffer) > 0)
            {
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>
    /// Send with the body rules of Request: it returns the answer's text and throws on any status
    /// but the expected one.
    /// </summary>
    private static Task<string> Check(HttpClient http, HttpMethod method, string path, string? token, object? body, HttpStatusCode expected) =>
        Send(http, method, path, token, body is HttpContent c ? c : body is null ? null : Json(body), expected);

    private static async Task<string> SignIn(HttpClient http, string email, string password)
    {
        string body = await Check(http, HttpMethod.Post, "api/sessions", null, new { email, password }, HttpStatusCode.OK);
        // Only the token is taken; a refused sign-in has already thrown in Check.
        return JsonDocument.Parse(body).RootElement.GetProperty("token").GetString()!;
    }

    /// <summary>
    /// Expects sorted latencies with at least one entry, as ReadLoop returns them. The rate is
    /// reads per second of the single reader.
    /// </summary>
    private static void Report(string name, double[] sorted, double seconds, int errors) =>
        Console.WriteLine($"{name,-34} {sorted.Length,7} reads  {sorted.Length / seconds,7:F0}/s  p50 {Pct(sorted, 0.5),7:F2} ms  p99 {Pct(sorted, 0.99),7:F2} ms  errors {errors}");
}
