/*
 * Runs a game server for tests and talks to it over real HTTP, under a clock that moves only by
 * hand. A start method makes a temp folder, builds default options, lets the caller change them,
 * starts the server and wraps its handle in a TestServer. Requests then pass through SendAsync,
 * which reads the whole response into an Answer. Callers dispose the TestServer when done, which
 * ends the server before its folder and any database it owns are removed.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Depthbreaker.Server;
using Microsoft.Extensions.Logging;

namespace Depthbreaker.Server.Tests;

/// <summary>A clock the tests move by hand.</summary>
public sealed class ManualClock : TimeProvider
{
    private DateTimeOffset _now = new(2030, 1, 1, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Only the wall-clock time is replaced. Timers and GetTimestamp keep the base class behaviour
    /// and follow real time, so Advance does not fire them.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => _now;

    public void Advance(TimeSpan by) => _now += by;
}

/// <summary>Collects every log line the server writes.</summary>
public sealed class CapturingLogs : ILoggerProvider
{
    /// <summary>
    /// Loggers of all categories append here, possibly from several server threads at once, hence
    /// the concurrent queue.
    /// </summary>
    public ConcurrentQueue<string> Lines { get; } = new();

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose() { }

    private sealed class Logger(CapturingLogs owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        /// <summary>
        /// The level and event id are dropped. An exception is appended with its stack trace, so
        /// one entry can span several text lines; without one the entry ends in a space.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner.Lines.Enqueue($"{category}: {formatter(state, exception)} {exception}");
    }
}

public sealed record Answer(HttpStatusCode Status, string Body, string? MediaType = null)
{
    /// <summary>
    /// Parses the body anew on each access and throws a JsonException when it is empty or not JSON.
    /// </summary>
    public JsonElement Json => JsonDocument.Parse(Body).RootElement;

    /// <summary>
    /// The brace check keeps empty, plain-text and array bodies away from the parser: "[]" gives
    /// null, while {"error":"x"} gives "x".
    /// </summary>
    public string? Error => Body.StartsWith('{') && Json.TryGetProperty("error", out var e) ? e.GetString() : null;
}

public sealed record TestAccount(string Email, string Password, string Username, string DisplayName, string PlayerId, string Token);

/// <summary>A real Kestrel server on 127.0.0.1 with its own SQLite file in a temp folder.</summary>
public sealed class TestServer : IAsyncDisposable
{
    private static int _counter;

    /// <summary>
    /// Set only by StartOnPostgresAsync, and then owned by this instance. It stays null for SQLite
    /// and for StartOnDatabaseAsync, where the caller keeps ownership.
    /// </summary>
    private readonly PostgresTestDatabase? _database;

    private TestServer(GameServerHandle handle, ServerOptions options, string folder, PostgresTestDatabase? database = null)
    {
        _database = database;
        Handle = handle;
        Options = options;
        Folder = folder;
        // The address must come from the handle: the default URL asks for port 0, so the real port
        // is known only after the start.
        Http = new HttpClient { BaseAddress = handle.BaseAddress, Timeout = TimeSpan.FromSeconds(30) };
    }

    public GameServerHandle Handle { get; }
    public ServerOptions Options { get; }
    public string Folder { get; }
    public HttpClient Http { get; }
    /// <summary>
    /// The cast throws if a configure callback has put in another kind of clock.
    /// </summary>
    public ManualClock Clock => (ManualClock)Options.Clock;
    /// <summary>
    /// Built on Folder, not on Options.DataFolder, so it relies on the two staying equal.
    /// </summary>
    public string DatabasePath => Path.Combine(Folder, Options.DatabaseFileName);

    public static string NewFolder()
    {
        string folder = Path.Combine(Path.GetTempPath(), "depthbreaker-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>Options the tests start from: a free port, a manual clock and cheap password hashing.</summary>
    public static ServerOptions DefaultOptions(string folder) => new()
    {
        Url = "http://127.0.0.1:0",
        DataFolder = folder,
        PasswordIterations = 1000,
        Clock = new ManualClock(),
        MinimumLogLevel = LogLevel.Information,
        // Tests register many players from one address; the tests of the limits set their own.
        SignInPerAddress = new(100_000, TimeSpan.FromMinutes(1)),
        RegistrationPerAddress = new(100_000, TimeSpan.FromMinutes(1)),
    };

    /// <summary>DEPTHBREAKER_TEST_STORE=postgres runs every server of the tests on PostgreSQL (a database each).</summary>
    public static bool EverythingOnPostgres =>
        string.Equals(Environment.GetEnvironmentVariable("DEPTHBREAKER_TEST_STORE"), "postgres", StringComparison.OrdinalIgnoreCase) && PostgresTesting.Available;

    public static async Task<TestServer> StartAsync(Action<ServerOptions>? configure = null)
    {
        // When the variable asks for PostgreSQL but PostgresTesting.Available is false, this check
        // fails and the test runs on SQLite.
        if (EverythingOnPostgres)
            return await StartOnPostgresAsync(configure);
        return await StartOnSqliteAsync(configure);
    }

    /// <summary>A server on its own SQLite file, for tests that look into the file or fake its errors.</summary>
    public static async Task<TestServer> StartOnSqliteAsync(Action<ServerOptions>? configure = null)
    {
        string folder = NewFolder();
        var options = DefaultOptions(folder);
        // Runs after the defaults, so the caller's values win, and before the start, so the server
        // is started with them.
        configure?.Invoke(options);
        var handle = await GameServer.StartAsync(options);
        return new TestServer(handle, options, folder);
    }

    /// <summary>A server on a fresh PostgreSQL database of its own, dropped when the server is disposed.</summary>
    public static async Task<TestServer> StartOnPostgresAsync(Action<ServerOptions>? configure = null)
    {
        string folder = NewFolder();
        var database = await PostgresTestDatabase.CreateAsync();
        // The database already exists, but no TestServer owns it yet. If configure or the start
        // throws, it has to be dropped here, and the original exception goes on to the test.
        try
        {
            var options = PostgresOptions(folder, database.ConnectionString);
            configure?.Invoke(options);
            var handle = await GameServer.StartAsync(options);
            return new TestServer(handle, options, folder, database);
        }
        catch
        {
            await database.DisposeAsync();
            throw;
        }
    }

    /// <summary>A server on a PostgreSQL database that other servers may share; the caller drops the database.</summary>
    public static async Task<TestServer> StartOnDatabaseAsync(string connectionString, Action<ServerOptions>? configure = null)
    {
        string folder = NewFolder();
        var options = PostgresOptions(folder, connectionString);
        configure?.Invoke(options);
        return new TestServer(await GameServer.StartAsync(options), options, folder);
    }

    public static ServerOptions PostgresOptions(string folder, string connectionString)
    {
        var options = DefaultOptions(folder);
        options.Store = "Postgres";
        options.PostgresConnectionString = connectionString;
        return options;
    }

    /// <summary>
    /// With the counter at 7, "p" gives "p00007" plus four random digits, such as "p000074821". The
    /// shared counter separates names within one process; the random part makes a clash between
    /// separate runs on one database less likely.
    /// </summary>
    public static string Unique(string prefix) => prefix + Interlocked.Increment(ref _counter).ToString("D5") + Random.Shared.Next(1000, 9999);

    /// <summary>
    /// If both are given, json wins over content; with neither, no body is sent. Error statuses
    /// come back as an Answer instead of throwing, so tests can assert on them.
    /// </summary>
    public async Task<Answer> SendAsync(HttpMethod method, string path, object? json = null, string? token = null, HttpContent? content = null)
    {
        // Disposing the request also disposes its content, so a caller's content object serves for
        // one call only.
        using var request = new HttpRequestMessage(method, path);
        if (json is not null)
            request.Content = new StringContent(JsonSerializer.Serialize(json), Encoding.UTF8, "application/json");
        else if (content is not null)
            request.Content = content;
        if (token is not null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await Http.SendAsync(request);
        return new Answer(response.StatusCode, await response.Content.ReadAsStringAsync(), response.Content.Headers.ContentType?.MediaType);
    }

    public Task<Answer> GetAsync(string path, string? token = null) => SendAsync(HttpMethod.Get, path, token: token);

    public Task<Answer> RegisterAsync(string email, string password, string username, string displayName) =>
        SendAsync(HttpMethod.Post, "api/accounts", new { email, password, username, displayName });

    public Task<Answer> SignInAsync(string email, string password) =>
        SendAsync(HttpMethod.Post, "api/sessions", new { email, password });

    /// <summary>Registers a fresh account and signs it in.</summary>
    public async Task<TestAccount> NewPlayerAsync(string? displayName = null)
    {
        string tag = Unique("p");
        string email = tag + "@guest.test", password = "pw-" + tag, username = tag;
        displayName ??= "U" + tag;
        var reg = await RegisterAsync(email, password, username, displayName);
        // Checking both statuses here makes a failed setup show up at its cause, not later as a
        // missing JSON property.
        Assert.Equal(HttpStatusCode.Created, reg.Status);
        var login = await SignInAsync(email, password);
        Assert.Equal(HttpStatusCode.OK, login.Status);
        return new TestAccount(email, password, username, displayName, login.Json.GetProperty("playerId").GetString()!, login.Json.GetProperty("token").GetString()!);
    }

    /// <summary>
    /// The tuples are projected to anonymous objects because the serializer skips fields by
    /// default, and tuple elements are fields. The lower-case names go out as written.
    /// </summary>
    public Task<Answer> SetStatisticsAsync(string token, params (string Name, int Value)[] stats) =>
        SendAsync(HttpMethod.Put, "api/players/me/statistics", new { statistics = stats.Select(s => new { name = s.Name, value = s.Value }) }, token);

    /// <summary>
    /// Sent as a URL-encoded form, unlike the JSON calls above. A null token leaves out the
    /// Authorization header.
    /// </summary>
    public Task<Answer> PostChatAsync(string? token, int channer, string nickname, string chat, string time, string id) =>
        SendAsync(HttpMethod.Post, "chat/post", token: token, content: new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["channer"] = channer.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["nickname"] = nickname,
            ["chat"] = chat,
            ["time"] = time,
            ["id"] = id,
        }));

    /// <summary>
    /// The handle goes before the folder so that the server can let go of its files, and the
    /// database goes last, once the server no longer needs it.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Handle.DisposeAsync();
        DeleteFolder(Folder);
        if (_database is not null)
            await _database.DisposeAsync();
    }

    /// <summary>
    /// Best effort: a locked or already missing folder is ignored, so cleanup trouble of this kind
    /// does not fail a test but may leave files in the temp folder.
    /// </summary>
    public static void DeleteFolder(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
