/*
 * Covers how the server holds up under load, failure and odd input. Most of the tests start a
 * TestServer and drive it over HTTP, and those that depend on time move its Clock rather than
 * wait. To fill the hashing pool, a test parks a job behind a gate, waits until it is running,
 * then queues another; that order matters. Store errors are checked first on Classify alone, then
 * through a running server whose store is wrapped by FailingWrites, which starts to fail when the
 * test sets Error.
 */
using System.Net;
using System.Reflection;
using System.Text;
using Depthbreaker.Server.Security;
using Depthbreaker.Server.Storage;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Depthbreaker.Server.Tests;

/// <summary>Sign-in floods, lock-outs, proxies, storage failures, session ends, file modes and chat blanks.</summary>
public sealed class HardeningTests
{
    [Fact]
    public async Task The_hashing_pool_runs_a_bounded_number_of_jobs_and_refuses_past_its_queue()
    {
        using var pool = new HashingPool(threads: 1, queueLimit: 1);
        using var gate = new ManualResetEventSlim();
        // The job holds the sole thread until the gate opens. Wait returns true when the gate was
        // set and false after 30 seconds, so the awaited true below proves that the job was
        // released.
        var running = pool.TryRun(() => gate.Wait(TimeSpan.FromSeconds(30)));
        Assert.NotNull(running);
        // Without this wait the first job might still sit in the queue and take its one place, and
        // the second would be refused.
        SpinWait.SpinUntil(() => pool.Running == 1, TimeSpan.FromSeconds(10));
        var queued = pool.TryRun(() => 7);
        Assert.NotNull(queued);
        Assert.Null(pool.TryRun(() => 8));
        Assert.Equal((1, 1, 1L), (pool.Running, pool.Queued, pool.Rejected));
        gate.Set();
        Assert.True(await running!);
        Assert.Equal(7, await queued!);
    }

    [Fact]
    public async Task A_full_hashing_queue_or_a_spent_server_budget_answers_503_with_retry_after_and_reads_go_on()
    {
        await using var server = await TestServer.StartAsync(o =>
        {
            o.HashingThreads = 1;
            o.HashingQueueLimit = 1;
            // Three sign-ins a minute for the server as a whole: NewPlayerAsync uses the first,
            // the refused attempt the second, the good one after the gate the third, and the next
            // gets 503 until the clock has moved a minute.
            o.SignInServerWide = new(3, TimeSpan.FromMinutes(1));
        });
        var player = await server.NewPlayerAsync(); // one of the three sign-ins

        // Hold the hashing thread and fill the queue, as a flood would.
        using var gate = new ManualResetEventSlim();
        var held = server.Handle.Hashing.TryRun(() => gate.Wait(TimeSpan.FromSeconds(30)));
        SpinWait.SpinUntil(() => server.Handle.Hashing.Running == 1, TimeSpan.FromSeconds(10));
        var filler = server.Handle.Hashing.TryRun(() => 0);
        using (var request = new HttpRequestMessage(HttpMethod.Post, "api/sessions") { Content = Json(new { email = player.Email, password = player.Password }) })
        using (var response = await server.Http.SendAsync(request))
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, response.StatusCode);
            // A missing header gives a null Delta, for which the comparison is false, so the
            // assertion fails then too.
            Assert.True(response.Headers.RetryAfter?.Delta >= TimeSpan.FromSeconds(1));
        }
        // Registration hashes a password as well and is refused in the same way; the leaderboard
        // needs no hashing and is still served.
        var register = await server.RegisterAsync("new@x.test", "password", "newuser", "NewName");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, register.Status);
        Assert.Equal(HttpStatusCode.OK, (await server.GetAsync("api/leaderboards/Power?max=50", player.Token)).Status);
        gate.Set();
        await held!;
        await filler!;

        Assert.Equal(HttpStatusCode.OK, (await server.SignInAsync(player.Email, player.Password)).Status);
        // The refused sign-in above spent the second; the fourth is past the whole server's budget.
        var spent = await server.SignInAsync(player.Email, player.Password);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, spent.Status);
        server.Clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(HttpStatusCode.OK, (await server.SignInAsync(player.Email, player.Password)).Status);
    }

    /// <summary>
    /// The budget for an e-mail is kept per client address: ten wrong tries from one address use it
    /// up there, and even the right password then gets 429.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Wrong_passwords_from_elsewhere_do_not_lock_the_owner_out(bool behindTrustedProxy)
    {
        await using var server = await TestServer.StartAsync(o =>
        {
            o.SignInPerEmail = new(10, TimeSpan.FromMinutes(10));
            if (behindTrustedProxy)
                o.TrustedProxies = ["127.0.0.1"];
        });
        var owner = new { Email = "owner@x.test", Password = "owner-password" };
        Assert.Equal(HttpStatusCode.Created, (await server.RegisterAsync(owner.Email, owner.Password, "owner", "Owner")).Status);
        for (int i = 0; i < 10; i++)
            Assert.Equal(HttpStatusCode.Unauthorized, (await SignInFrom(server, "203.0.113.9", owner.Email, "wrong" + i)).Status);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await SignInFrom(server, "203.0.113.9", owner.Email, owner.Password)).Status);

        // Behind a trusted proxy the owner is another address with a budget of its own. Straight from an
        // untrusted peer the header is ignored: every attempt came from the same address, and it stays limited.
        var ownerTry = await SignInFrom(server, "198.51.100.4", owner.Email, owner.Password);
        Assert.Equal(behindTrustedProxy ? HttpStatusCode.OK : HttpStatusCode.TooManyRequests, ownerTry.Status);
    }

    [Fact]
    public async Task Behind_a_trusted_proxy_each_forwarded_client_has_its_own_address_limit()
    {
        await using var server = await TestServer.StartAsync(o =>
        {
            o.TrustedProxies = ["127.0.0.0/8"];
            o.SignInPerAddress = new(2, TimeSpan.FromMinutes(1));
        });
        foreach (string client in new[] { "192.0.2.1", "192.0.2.2" })
        {
            for (int i = 0; i < 2; i++)
                Assert.Equal(HttpStatusCode.Unauthorized, (await SignInFrom(server, client, "nobody@x.test", "password")).Status);
            Assert.Equal(HttpStatusCode.TooManyRequests, (await SignInFrom(server, client, "nobody@x.test", "password")).Status);
        }
        // A client cannot pick its address by adding its own entry in front: the proxy appends the real one.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await SignInFrom(server, "10.9.9.9, 192.0.2.1", "nobody@x.test", "password")).Status);
    }

    private static async Task<Answer> SignInFrom(TestServer server, string forwardedFor, string email, string password)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "api/sessions") { Content = Json(new { email, password }) };
        request.Headers.TryAddWithoutValidation("X-Forwarded-For", forwardedFor);
        using var response = await server.Http.SendAsync(request);
        return new Answer(response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Errors of one exception type land in different classes, so the store has to look at the
    /// code: SQLite 13 is full while 19 is a plain fault. The refused connection is an
    /// NpgsqlException without an SQLSTATE from a server, and still has to count as unavailable.
    /// </summary>
    public static TheoryData<string, Exception, StoreFault> Faults() => new()
    {
        { "sqlite", new SqliteException("database or disk is full", 13), StoreFault.Full },
        { "sqlite", new SqliteException("database is locked", 5), StoreFault.Unavailable },
        { "sqlite", new SqliteException("disk I/O error", 10), StoreFault.Unavailable },
        { "sqlite", new SqliteException("constraint failed", 19), StoreFault.Other },
        { "postgres", new PostgresException("could not extend file", "ERROR", "ERROR", "53100"), StoreFault.Full },
        { "postgres", new PostgresException("too many connections", "FATAL", "FATAL", "53300"), StoreFault.Unavailable },
        { "postgres", new PostgresException("shutting down", "FATAL", "FATAL", "57P01"), StoreFault.Unavailable },
        { "postgres", new NpgsqlException("connection refused", new System.Net.Sockets.SocketException(111)), StoreFault.Unavailable },
        { "postgres", new PostgresException("syntax error", "ERROR", "ERROR", "42601"), StoreFault.Other },
        { "postgres", new InvalidOperationException("a bug"), StoreFault.Other },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task Storage_errors_are_sorted_into_full_busy_and_faults(string store, Exception error, StoreFault expected)
    {
        string folder = TestServer.NewFolder();
        try
        {
            // Classify is the one call the test makes on the store, so the PostgreSQL address need
            // not lead to a server.
            await using IGameStore s = store == "sqlite"
                ? new SqliteGameStore(Path.Combine(folder, "x.db"))
                : new PostgresGameStore("Host=127.0.0.1;Port=1;Username=x;Database=x");
            Assert.Equal(expected, s.Classify(error));
        }
        finally
        {
            TestServer.DeleteFolder(folder);
        }
    }

    /// <summary>
    /// Follows the classes through to HTTP: full becomes 507 and unavailable 503, both with
    /// Retry-After, and the constraint error becomes 500 without it.
    /// </summary>
    [Theory]
    [InlineData(13, 507, "server storage is full, try again later")]
    [InlineData(5, 503, "storage busy, try again shortly")]
    [InlineData(19, 500, "internal error")]
    public async Task A_full_or_busy_store_answers_a_retryable_status_and_the_server_goes_on(int sqliteCode, int status, string message)
    {
        // Made before the server so the test keeps hold of the switch; WrapStore builds a second
        // instance, the proxy, that reads Error from this one.
        var failing = new FailingWrites();
        await using var server = await TestServer.StartOnSqliteAsync(o => o.WrapStore = inner => FailingWrites.Wrap(inner, failing));
        var player = await server.NewPlayerAsync();
        failing.Error = new SqliteException("simulated", sqliteCode);
        using (var request = new HttpRequestMessage(HttpMethod.Patch, "api/players/me/data") { Content = Json(new { data = new { DataContent = "{}" } }) })
        {
            request.Headers.Authorization = new("Bearer", player.Token);
            using var response = await server.Http.SendAsync(request);
            Assert.Equal(status, (int)response.StatusCode);
            Assert.Equal(message, new Answer(response.StatusCode, await response.Content.ReadAsStringAsync()).Error);
            Assert.Equal(status != 500, response.Headers.RetryAfter is not null);
        }
        // Clearing the error lets the same request succeed on the same server, which shows that
        // the failure did not stop later writes.
        failing.Error = null;
        Assert.Equal(HttpStatusCode.OK, (await server.SendAsync(HttpMethod.Patch, "api/players/me/data", new { data = new { DataContent = "{}" } }, player.Token)).Status);
        var metrics = await server.GetAsync("metrics");
        string kind = status switch { 507 => "full", 503 => "unavailable", _ => "other" };
        Assert.Contains($"depthbreaker_store_errors_total{{kind=\"{kind}\"}} 1", metrics.Body);
    }

    /// <summary>Forwards every store call, throwing <see cref="Error"/> from user-data writes while it is set.</summary>
    public class FailingWrites : DispatchProxy
    {
        public Exception? Error { get; set; }
        /// <summary>
        /// The real store that calls are forwarded to. It stays null in the control object, which
        /// is made with new and is not used as a store.
        /// </summary>
        private IGameStore _inner = null!;
        private FailingWrites _control = null!;

        public static IGameStore Wrap(IGameStore inner, FailingWrites control)
        {
            // DispatchProxy.Create makes an instance of a generated subclass through the
            // parameterless constructor, so the two fields are filled in afterwards; the class
            // must not be sealed for the same reason.
            var proxy = Create<IGameStore, FailingWrites>();
            var self = (FailingWrites)(object)proxy;
            self._inner = inner;
            self._control = control;
            return proxy;
        }

        protected override object? Invoke(MethodInfo? method, object?[]? args)
        {
            // The error comes back inside a task, as from an async store call that failed. The
            // task's type must match what SetUserDataAsync returns, because the proxy casts the
            // result to it.
            if (method!.Name == nameof(IGameStore.SetUserDataAsync) && _control.Error is { } error)
                return Task.FromException<UserDataOutcome>(error);
            try
            {
                return method.Invoke(_inner, args);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                // Reflection wraps what the store throws; the inner exception is thrown instead,
                // so that callers see the same type as without the proxy.
                throw e.InnerException;
            }
        }
    }

    [Fact]
    public async Task Sign_out_ends_one_session_sign_out_everywhere_ends_all_and_renewal_stops_at_the_maximum_age()
    {
        await using var server = await TestServer.StartAsync(o =>
        {
            o.SessionLifetime = TimeSpan.FromHours(2);
            o.SessionMaxAge = TimeSpan.FromHours(5);
        });
        var player = await server.NewPlayerAsync();
        string second = (await server.SignInAsync(player.Email, player.Password)).Json.GetProperty("token").GetString()!;
        string third = (await server.SignInAsync(player.Email, player.Password)).Json.GetProperty("token").GetString()!;

        Assert.Equal(HttpStatusCode.OK, (await server.SendAsync(HttpMethod.Delete, "api/sessions/current", token: player.Token)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.GetAsync("api/players/me/data", player.Token)).Status);
        Assert.Equal(HttpStatusCode.OK, (await server.GetAsync("api/players/me/data", second)).Status);

        var everywhere = await server.SendAsync(HttpMethod.Delete, "api/sessions", token: second);
        // Two, not three: the second and third sessions end here, including the one that asks, and
        // the first was already gone.
        Assert.Equal(2, everywhere.Json.GetProperty("signedOut").GetInt32());
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.GetAsync("api/players/me/data", third)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.SendAsync(HttpMethod.Delete, "api/sessions/current", token: third)).Status);

        // Used every 90 minutes, a session is renewed, but not past five hours from its sign-in.
        string token = (await server.SignInAsync(player.Email, player.Password)).Json.GetProperty("token").GetString()!;
        // Used at 1:30, 3:00 and 4:30 hours, the session outlives its two hours through renewal.
        // From 4:30 a full lifetime would reach 6:30, yet it is refused at exactly 5:00, so the
        // maximum age wins and its last moment is excluded.
        for (int i = 0; i < 3; i++)
        {
            server.Clock.Advance(TimeSpan.FromMinutes(90));
            Assert.Equal(HttpStatusCode.OK, (await server.GetAsync("api/players/me/data", token)).Status);
        }
        server.Clock.Advance(TimeSpan.FromMinutes(30)); // 5 h since sign-in
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.GetAsync("api/players/me/data", token)).Status);
    }

    [Fact]
    public async Task The_database_files_are_readable_by_the_owner_only()
    {
        if (OperatingSystem.IsWindows())
            return;
        string parent = TestServer.NewFolder();
        // A child that the test does not create itself, so the mode checked is not the one
        // NewFolder gave.
        string folder = Path.Combine(parent, "data");
        try
        {
            var options = TestServer.DefaultOptions(folder);
            await using (var server = await GameServer.StartAsync(options))
            using (var http = new HttpClient { BaseAddress = server.BaseAddress })
            {
                var reg = await http.PostAsync("api/accounts", Json(new { email = "m@x.test", password = "password", username = "mode", displayName = "Mode" }));
                Assert.Equal(HttpStatusCode.Created, reg.StatusCode);
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
                // The -wal and -shm files belong to SQLite's write-ahead log and are normally
                // removed when the last connection closes, so they are checked while the server is
                // running and after a write.
                foreach (string suffix in new[] { "", "-wal", "-shm" })
                    Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(folder, options.DatabaseFileName + suffix)));
            }
            // A file left readable by an older server is tightened at start.
            string db = Path.Combine(folder, options.DatabaseFileName);
            // Loosens the mode while no server is running; the next start, without any request,
            // has to set it back.
            File.SetUnixFileMode(db, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
            await using (await GameServer.StartAsync(TestServer.DefaultOptions(folder)))
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(db));
        }
        finally
        {
            TestServer.DeleteFolder(parent);
        }
    }

    /// <summary>
    /// The cases hold nothing visible: tabs and line ends, bare control characters, or blanks
    /// around a line separator and an escape. The empty export shows that the refused message was
    /// not stored.
    /// </summary>
    [Theory]
    [InlineData("\t\r\n")]
    [InlineData("\u0001\u0002\u0007")]
    [InlineData(" \u2028 \u001b ")]
    public async Task A_chat_message_of_control_characters_only_is_refused(string message)
    {
        await using var server = await TestServer.StartAsync();
        var player = await server.NewPlayerAsync();
        var answer = await server.PostChatAsync(player.Token, 0, "n", message, "t", player.PlayerId);
        Assert.Equal(HttpStatusCode.BadRequest, answer.Status);
        Assert.Equal("", (await server.GetAsync("sheets/chat/export?format=tsv&range=E:H&gid=0")).Body);
    }

    [Fact]
    public async Task Metrics_count_requests_by_route_and_show_the_hashing_queue()
    {
        await using var server = await TestServer.StartAsync();
        var player = await server.NewPlayerAsync();
        await server.GetAsync("api/leaderboards/Power?max=50", player.Token);
        await server.GetAsync("nowhere.txt");
        // Two invented methods must share the label "other", giving 2, so that clients cannot add
        // label values by making up methods. The unknown path likewise counts as "unmatched".
        await server.SendAsync(new HttpMethod("BREW"), "api/x");
        await server.SendAsync(new HttpMethod("BREW2"), "api/y");
        var metrics = await server.GetAsync("metrics");
        Assert.Equal(HttpStatusCode.OK, metrics.Status);
        Assert.Contains("depthbreaker_requests_total{route=\"/api/leaderboards/{name}\",method=\"GET\",status=\"200\"} 1", metrics.Body);
        Assert.Contains("depthbreaker_requests_total{route=\"unmatched\",method=\"GET\",status=\"404\"} 1", metrics.Body);
        Assert.Contains("depthbreaker_request_duration_seconds_count{route=\"/api/sessions\",method=\"POST\"} 1", metrics.Body);
        Assert.Contains("depthbreaker_hashing_queued 0", metrics.Body);
        Assert.Contains("depthbreaker_requests_total{route=\"unmatched\",method=\"other\",status=\"404\"} 2", metrics.Body);
        // Route patterns only: no player ids, e-mails or tokens.
        Assert.DoesNotContain(player.PlayerId, metrics.Body);
        Assert.DoesNotContain(player.Email, metrics.Body);
    }

    /// <summary>
    /// Used for requests built by hand. Property names are sent as written in the anonymous object,
    /// since no naming policy is set.
    /// </summary>
    private static StringContent Json(object body) => new(System.Text.Json.JsonSerializer.Serialize(body), Encoding.UTF8, "application/json");
}
