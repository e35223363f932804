/*
 * Drives the game's BackendClient against a live test server, or against fake HTTP handlers for
 * answers that a real server would not give on request. A client call returns at once and its
 * result is queued on _queue, so a callback runs only when a test drains that queue. Frame and
 * FrameError do the draining and turn the callback pair into an awaited value or error, which lets
 * a test read as a plain sequence. Calls on one client share its session, so their order matters.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Depthbreaker.Engine.Timing;
using Depthbreaker.Game.Online.Client;

namespace Depthbreaker.Server.Tests;

/// <summary>The game's client against a real server, with results drained from the main-thread queue as a frame would.</summary>
public sealed class ClientTests : IAsyncLifetime
{
    private TestServer _server = null!;
    private readonly MainThreadQueue _queue = new();

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>Runs "frames" until a callback has run, without sleeping on game time.</summary>
    private async Task<T> Frame<T>(Action<Action<T>, Action<ApiError>> call)
    {
        // Plain locals are enough here, because the callbacks are expected to run inside Drain on
        // the thread that reads them.
        T? value = default;
        ApiError? error = null;
        bool done = false;
        int callbackThread = -1;
        call(v => { value = v; done = true; callbackThread = Environment.CurrentManagedThreadId; },
             e => { error = e; done = true; callbackThread = Environment.CurrentManagedThreadId; });
        // This is real time, not game time: a lost callback fails the test after 20 seconds
        // instead of hanging it.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!done)
        {
            Assert.True(DateTime.UtcNow < deadline, "no callback arrived");
            await Task.Yield();
            _queue.Drain();
        }
        // Task.Yield may resume on another thread, but nothing is awaited between the last Drain
        // and this line. The current thread is thus the one that drained, and a callback run
        // directly from a network thread would be caught.
        Assert.Equal(Environment.CurrentManagedThreadId, callbackThread);
        Assert.True(error is null, "request failed: " + error);
        return value!;
    }

    /// <summary>
    /// The counterpart of Frame for calls that must fail. A success also ends the loop, so an
    /// unexpected one fails at once on the missing error and does not wait for the deadline.
    /// </summary>
    private async Task<ApiError> FrameError<T>(Action<Action<T>, Action<ApiError>> call)
    {
        ApiError? error = null;
        bool done = false;
        call(_ => done = true, e => { error = e; done = true; });
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!done)
        {
            Assert.True(DateTime.UtcNow < deadline, "no callback arrived");
            await Task.Yield();
            _queue.Drain();
        }
        Assert.NotNull(error);
        return error!;
    }

    [Fact]
    public async Task The_online_flow_runs_end_to_end_through_callbacks()
    {
        using var client = new BackendClient(_server.Handle.Url, _queue);
        // The tag must have at least seven characters for the slices below. "Digger" plus three of
        // them makes 9, inside the 3 to 10 that SetDisplayName allows.
        string tag = TestServer.Unique("c");
        string email = tag + "@guest.test";

        string playerId = await Frame<string>((ok, fail) => client.Register(email, "123456789", tag, "User_" + tag[..7], ok, fail));
        var login = await Frame<LoginInfo>((ok, fail) => client.Login(email, "123456789", ok, fail));
        Assert.Equal(playerId, login.PlayerId);
        // No later call passes a token, so they all depend on the session the client kept from
        // this login.
        Assert.True(client.IsSignedIn);

        var profile = await Frame<PlayerProfileInfo>((ok, fail) => client.GetProfile(playerId, ok, fail));
        Assert.Equal("User_" + tag[..7], profile.DisplayName);
        Assert.Equal("Digger" + tag[^3..], await Frame<string>((ok, fail) => client.SetDisplayName("Digger" + tag[^3..], ok, fail)));

        // A new account gives an empty dictionary, not an error.
        Assert.Empty(await Frame<IReadOnlyDictionary<string, UserDataRecord>>((ok, fail) => client.GetUserData(ok, fail)));
        // The value is itself JSON, with quotes and Korean text, and must come back character for
        // character after being wrapped in the request's own JSON.
        string record = "{\"Gold\":{\"s_digits\":\"12\",\"s_exponent\":3},\"Name\":\"광부\"}";
        Assert.Equal(1, await Frame<int>((ok, fail) => client.UpdateUserData(new Dictionary<string, string> { ["DataContent"] = record }, UserDataPermission.Public, ok, fail)));
        var data = await Frame<IReadOnlyDictionary<string, UserDataRecord>>((ok, fail) => client.GetUserData(ok, fail));
        Assert.Equal(new UserDataRecord(record, "Public"), data["DataContent"]);

        Assert.Equal(2, await Frame<int>((ok, fail) => client.UpdateStatistics([new("Power", 1200003), new("MineLength", 87)], ok, fail)));
        var top = await Frame<IReadOnlyList<LeaderboardEntry>>((ok, fail) => client.GetLeaderboard("MineLength", 0, 50, ok, fail));
        Assert.Contains(top, r => r.PlayerId == playerId && r.Value == 87);
        var mine = await Frame<IReadOnlyList<LeaderboardEntry>>((ok, fail) => client.GetLeaderboardAroundPlayer("Power", 1, ok, fail));
        // A count of 1 around the player must give the player's own row alone.
        Assert.Equal(1200003, Assert.Single(mine).Value);
        // No Boss value was sent, so the player has no place on that board; the answer is an empty
        // list, not an error.
        Assert.Empty(await Frame<IReadOnlyList<LeaderboardEntry>>((ok, fail) => client.GetLeaderboardAroundPlayer("Boss", 1, ok, fail)));

        Assert.Equal(playerId, await Frame<string?>((ok, fail) => client.FindAccountByEmail(email, ok, fail)));
        // An unknown address is a success with null. Frame would fail here if it arrived as an
        // error.
        Assert.Null(await Frame<string?>((ok, fail) => client.FindAccountByEmail("missing" + email, ok, fail)));

        // The tab in the message must appear as a space in the sheet, or it would add a fifth
        // column.
        Assert.True(await Frame<bool>((ok, fail) => client.PostChat(new ChatPost(2, "[ 1st ] me", "hi\tall", "[ 2030/01/01 ] 12:00", playerId), ok, fail)));
        string sheet = await Frame<string>((ok, fail) => client.GetChatSheet("2", ok, fail));
        Assert.EndsWith("[ 1st ] me\thi all\t[ 2030/01/01 ] 12:00\t" + playerId, sheet);

        string turrets = await Frame<string>((ok, fail) => client.GetText(BackendPaths.TurretSheet, ok, fail));
        Assert.Equal(48, turrets.Split('\n').Length);
        // GetText takes a full address as well as the path relative to the server used for the
        // turret sheet.
        string relics = await Frame<string>((ok, fail) => client.GetText(_server.Handle.Url + "/" + BackendPaths.RelicSheet, ok, fail));
        Assert.Equal(44, relics.Split('\n').Length);
    }

    [Fact]
    public async Task Refusals_arrive_as_errors_with_the_status_and_the_servers_message()
    {
        using var client = new BackendClient(_server.Handle.Url, _queue);
        var wrong = await FrameError<LoginInfo>((ok, fail) => client.Login("nobody@x.test", "password", ok, fail));
        Assert.Equal(new ApiError(401, "wrong email or password"), wrong);

        // The refused login left no session behind, so this call is answered with 401.
        var notSignedIn = await FrameError<IReadOnlyDictionary<string, UserDataRecord>>((ok, fail) => client.GetUserData(ok, fail));
        Assert.Equal(401, notSignedIn.StatusCode);

        var player = await _server.NewPlayerAsync();
        // Sets a session directly, without a login, so that the next refusals concern the input
        // and not a missing session.
        client.SessionToken = player.Token;
        var tooShort = await FrameError<string>((ok, fail) => client.SetDisplayName("ab", ok, fail));
        Assert.Equal(new ApiError(400, "displayName must be 3 to 10 characters"), tooShort);
        var unknown = await FrameError<int>((ok, fail) => client.UpdateStatistics([new("Nope", 1)], ok, fail));
        Assert.Equal(400, unknown.StatusCode);
    }

    [Fact]
    public async Task A_refused_connection_is_an_error_callback_not_an_exception()
    {
        // Port 0 lets the system pick a free port. Stopping the listener then leaves a port number
        // that should refuse connections.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop(); // nothing listens there now

        using var client = new BackendClient($"http://127.0.0.1:{port}", _queue, TimeSpan.FromSeconds(5));
        var error = await FrameError<LoginInfo>((ok, fail) => client.Login("a@b.c", "password", ok, fail));
        Assert.True(error.IsNetworkError);
        Assert.StartsWith("could not reach the server", error.Message);
    }

    /// <summary>
    /// The first four arrive with status 200 yet hold no usable login: HTML, wrong field types, an
    /// array and JSON cut off in the middle.
    /// </summary>
    public static TheoryData<string, HttpStatusCode, string> BrokenAnswers() => new()
    {
        { "not json", HttpStatusCode.OK, "<html>proxy error</html>" },
        { "wrong shape", HttpStatusCode.OK, "{\"playerId\":5,\"token\":null}" },
        { "array", HttpStatusCode.OK, "[]" },
        { "truncated", HttpStatusCode.OK, "{\"playerId\":\"AB" },
        { "html error", HttpStatusCode.BadGateway, "<html>bad gateway</html>" },
    };

    [Theory]
    [MemberData(nameof(BrokenAnswers))]
    public async Task A_broken_answer_is_an_error_callback(string label, HttpStatusCode status, string body)
    {
        // CannedHandler answers in memory, so the address is never contacted; it is there because
        // the client's paths need a base.
        using var http = new HttpClient(new CannedHandler(status, body)) { BaseAddress = new Uri("http://127.0.0.1:1/") };
        using var client = new BackendClient(http, _queue);
        var error = await FrameError<LoginInfo>((ok, fail) => client.Login("a@b.c", "password", ok, fail));
        // The error keeps the status of the answer, so it can carry 200. Callers cannot tell
        // failure from the status alone.
        Assert.Equal((int)status, error.StatusCode);
        Assert.False(string.IsNullOrEmpty(error.Message), label);
        Assert.False(client.IsSignedIn);
    }

    [Fact]
    public async Task A_server_that_never_answers_times_out_into_an_error()
    {
        // The 200 ms limit belongs to the HttpClient, which cancels the handler's token when it
        // runs out.
        using var http = new HttpClient(new HangingHandler()) { BaseAddress = new Uri("http://127.0.0.1:1/"), Timeout = TimeSpan.FromMilliseconds(200) };
        using var client = new BackendClient(http, _queue);
        var error = await FrameError<string>((ok, fail) => client.GetText(BackendPaths.TurretSheet, ok, fail));
        // Status 0 marks a failure in which no HTTP answer was received.
        Assert.Equal(new ApiError(0, "the server did not answer in time"), error);
    }

    [Fact]
    public async Task Nothing_runs_until_the_queue_is_drained()
    {
        using var client = new BackendClient(_server.Handle.Url, _queue);
        bool called = false;
        client.Login("nobody@x.test", "password", _ => called = true, _ => called = true);
        var deadline = DateTime.UtcNow.AddSeconds(20);
        // Waits for the result without draining, so the check below proves that a finished request
        // still leaves its callback unrun.
        while (_queue.Pending == 0)
        {
            Assert.True(DateTime.UtcNow < deadline, "no result was queued");
            await Task.Delay(1);
        }
        Assert.False(called);
        _queue.Drain();
        Assert.True(called);
    }

    /// <summary>
    /// The cases are empty text, text that is not an absolute address, and a scheme other than
    /// http. All three throw from the constructor, before there is any callback to report to.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not a url")]
    [InlineData("ftp://127.0.0.1/")]
    public void A_bad_server_url_is_refused_at_construction(string url) =>
        Assert.Throws<ArgumentException>(() => new BackendClient(url, _queue));

    [Fact]
    public void Empty_settings_use_the_embedded_server()
    {
        // With default settings the address passed as the second argument is used; a ServerUrl, as
        // in the next client, takes precedence over it.
        using var embedded = new BackendClient(new OnlineSettings(), "http://127.0.0.1:4000", _queue);
        using var remote = new BackendClient(new OnlineSettings { ServerUrl = "http://127.0.0.1:5080/" }, "http://127.0.0.1:4000", _queue);
        Assert.Equal("http://127.0.0.1:4000/", embedded.BaseAddress.ToString());
        Assert.Equal("http://127.0.0.1:5080/", remote.BaseAddress.ToString());
    }

    /// <summary>
    /// Labels each body as JSON, even the HTML ones, so the client has to cope with the content
    /// itself and cannot rely on the media type.
    /// </summary>
    private sealed class CannedHandler(HttpStatusCode status, string body) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Task.FromResult(new HttpResponseMessage(status) { Content = new StringContent(body, Encoding.UTF8, "application/json") });
    }

    private sealed class HangingHandler : HttpMessageHandler
    {
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // An infinite delay can end only by cancellation, which throws here. The line after it
            // is never reached, but the method must return or throw on every path.
            await Task.Delay(Timeout.Infinite, cancellationToken);
            throw new InvalidOperationException("unreachable");
        }
    }
}
