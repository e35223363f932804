/*
 * Checks the server against a real PostgreSQL database, in two parts. The first starts two servers
 * on one database and alternates requests between them, so that sessions, player data, boards,
 * chat, rate limits and registration must all be shared through it. The second captures a server's
 * log lines while sign-ins and a registration fail, then searches them for secrets. The steps of
 * the long two-server test build on each other: the same player and token run through it, and its
 * limits count the earlier requests.
 */
using System.Net;
using System.Text.Json;

namespace Depthbreaker.Server.Tests;

/// <summary>Two server instances on one PostgreSQL database behave as one server.</summary>
public sealed class MultiInstanceTests
{
    [PostgresFact]
    public async Task A_player_moving_between_two_instances_sees_no_difference()
    {
        // Declared before the servers, so it is disposed after them: await using runs in reverse
        // order, and both servers stop before their database goes away.
        await using var database = await PostgresTestDatabase.CreateAsync();
        // Both servers share this clock and nothing here advances it, so the limit windows cannot
        // run out during the test, however slowly it runs.
        var clock = new ManualClock();
        void Configure(ServerOptions o)
        {
            o.Clock = clock;
            // Limits this small can be used up in a few requests, split so that neither server
            // alone sees enough of them to refuse.
            o.SignInPerEmail = new(3, TimeSpan.FromMinutes(3));
            o.ChatPerPlayer = new(2, TimeSpan.FromMinutes(1));
        }
        await using var a = await StartAsync(database, Configure);
        await using var b = await StartAsync(database, Configure);

        // Registered and signed in on A; the token works on B.
        var player = await a.NewPlayerAsync("Miner");
        // B never saw the sign-in, so it can accept the token only from what both servers share.
        Assert.Equal(HttpStatusCode.OK, (await b.GetAsync("api/players/me/data", player.Token)).Status);

        // Written on B, read on A.
        Assert.Equal(HttpStatusCode.OK, (await b.SendAsync(HttpMethod.Patch, "api/players/me/data", new { data = new { DataContent = "{\"Gold\":7}" } }, player.Token)).Status);
        Assert.Equal("{\"Gold\":7}", (await a.GetAsync("api/players/me/data", player.Token)).Json.GetProperty("data").GetProperty("DataContent").GetProperty("value").GetString());
        Assert.Equal(HttpStatusCode.OK, (await b.SetStatisticsAsync(player.Token, ("Power", 1234))).Status);
        var row = (await a.GetAsync("api/leaderboards/Power?max=50", player.Token)).Json.GetProperty("rows")[0];
        Assert.Equal((player.PlayerId, 1234), (row.GetProperty("playerId").GetString(), row.GetProperty("value").GetInt32()));
        // B keeps its top page in memory; a rename or a new value written on A is on B's next page all the same.
        JsonElement TopOf(Answer answer) => answer.Json.GetProperty("rows")[0];
        // This read has to come before the rename: it makes B hold a page with the old name, which
        // the later reads would reveal if it were served again.
        Assert.Equal("Miner", TopOf(await b.GetAsync("api/leaderboards/Power?max=50", player.Token)).GetProperty("displayName").GetString());
        Assert.Equal(HttpStatusCode.OK, (await a.SendAsync(HttpMethod.Put, "api/players/me/display-name", new { displayName = "Digger" }, player.Token)).Status);
        Assert.Equal("Digger", (await b.GetAsync($"api/players/{player.PlayerId}/profile", player.Token)).Json.GetProperty("displayName").GetString());
        Assert.Equal("Digger", TopOf(await b.GetAsync("api/leaderboards/Power?max=50", player.Token)).GetProperty("displayName").GetString());
        // Repeats the check for a value: B has just served the page with 1234 and must now show
        // 5678.
        Assert.Equal(HttpStatusCode.OK, (await a.SetStatisticsAsync(player.Token, ("Power", 5678))).Status);
        Assert.Equal(5678, TopOf(await b.GetAsync("api/leaderboards/Power?max=50", player.Token)).GetProperty("value").GetInt32());

        // One chat: posted on A, read on B; the per-player limit counts posts on both.
        Assert.Equal(HttpStatusCode.OK, (await a.PostChatAsync(player.Token, 0, "n", "hello from A", "t", player.PlayerId)).Status);
        Assert.Equal(HttpStatusCode.OK, (await b.PostChatAsync(player.Token, 0, "n", "hello from B", "t", player.PlayerId)).Status);
        // Each server has taken one post, so the third exceeds the limit of two only if the posts
        // are counted together.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await a.PostChatAsync(player.Token, 0, "n", "third", "t", player.PlayerId)).Status);
        // The export holds one line per post, tabs between the four columns and no line break at
        // the end. The refused third post must be missing.
        Assert.Equal("n\thello from A\tt\t" + player.PlayerId + "\nn\thello from B\tt\t" + player.PlayerId,
            (await b.GetAsync("sheets/chat/export?format=tsv&range=E:H&gid=0")).Body);

        // Guesses spread over both instances share one budget (the sign-in above spent one of three).
        Assert.Equal(HttpStatusCode.Unauthorized, (await a.SignInAsync(player.Email, "wrong-1")).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await b.SignInAsync(player.Email, "wrong-2")).Status);
        // The password is right, but the budget of three is spent (one sign-in and two wrong
        // guesses), so it is refused before it can succeed. Otherwise a guesser would still learn
        // which password is correct.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await a.SignInAsync(player.Email, player.Password)).Status);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await b.SignInAsync(player.Email, player.Password)).Status);

        // Signed out on B, the token is dead on A too.
        Assert.Equal(HttpStatusCode.OK, (await b.SendAsync(HttpMethod.Delete, "api/sessions/current", token: player.Token)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await a.GetAsync("api/players/me/data", player.Token)).Status);
    }

    /// <summary>
    /// Both requests start before either is awaited, so they can overlap, and a check made before
    /// the insert could pass on both servers. Ten rounds give the race several chances to show.
    /// </summary>
    [PostgresFact]
    public async Task The_same_name_registered_on_both_instances_at_once_is_created_once()
    {
        await using var database = await PostgresTestDatabase.CreateAsync();
        await using var a = await StartAsync(database, null);
        await using var b = await StartAsync(database, null);
        for (int round = 0; round < 10; round++)
        {
            // The round number makes each name new; a name from an earlier round would give two
            // conflicts.
            var answers = await Task.WhenAll(
                a.RegisterAsync($"same{round}@x.test", "password", $"same{round}", $"Same{round}"),
                b.RegisterAsync($"same{round}@x.test", "password", $"same{round}", $"Same{round}"));
            // Either server may win, so the statuses are sorted first: Created (201) comes before
            // Conflict (409).
            Assert.Equal([HttpStatusCode.Created, HttpStatusCode.Conflict], answers.Select(x => x.Status).Order());
        }
    }

    /// <summary>
    /// Takes the database from the caller, so two calls with the same one give two servers that
    /// share its contents.
    /// </summary>
    private static Task<TestServer> StartAsync(PostgresTestDatabase database, Action<ServerOptions>? configure) =>
        TestServer.StartOnDatabaseAsync(database.ConnectionString, configure);
}

/// <summary>What the PostgreSQL server writes to its logs.</summary>
public sealed class PostgresLogTests
{
    [PostgresFact]
    public async Task No_password_token_or_connection_secret_reaches_the_logs()
    {
        var logs = new CapturingLogs();
        await using var server = await TestServer.StartOnPostgresAsync(o =>
        {
            o.LoggerProvider = logs;
            // One thread and a queue of one cannot take in twenty sign-ins at once, so some are
            // refused and the refusal path writes its log lines too.
            o.HashingQueueLimit = 1;
            o.HashingThreads = 1;
        });
        var player = await server.NewPlayerAsync();
        // The wrong password contains the right one, so the search below would find it if the
        // attempt were logged.
        await server.SignInAsync(player.Email, player.Password + "-wrong");
        await server.RegisterAsync(player.Email, "another-password", "other", "Other"); // 409
        // A flood past the queue logs the refusals.
        await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => server.SignInAsync(player.Email, player.Password)));

        string secret = new Npgsql.NpgsqlConnectionStringBuilder(server.Options.PostgresConnectionString).Password!;
        // Proves that the capture works. With no lines collected, the check after it would pass
        // without testing anything.
        Assert.Contains(logs.Lines, line => line.Contains("Serving on", StringComparison.Ordinal));
        // The email is matched without regard to case, as it could be logged in another casing
        // than the one registered; the other values are case-sensitive and are matched exactly.
        Assert.DoesNotContain(logs.Lines, line =>
            line.Contains(secret, StringComparison.Ordinal) || line.Contains(player.Password, StringComparison.Ordinal)
            || line.Contains(player.Token, StringComparison.Ordinal) || line.Contains(player.Email, StringComparison.OrdinalIgnoreCase));
    }
}
