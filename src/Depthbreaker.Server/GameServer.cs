/*
 * Builds, starts and stops the HTTP server together with the store and hashing pool it depends on.
 * StartAsync opens the store, configures Kestrel and logging, maps the APIs and only then listens,
 * so requests find the tables and routes in place. On success it hands the app, store and pool to
 * a GameServerHandle, which owns them from then on; on failure it disposes them itself. Both paths
 * release the app before the store and the pool, because request handlers use those two.
 */
using Depthbreaker.Server.Api;
using Depthbreaker.Server.Security;
using Microsoft.AspNetCore.HttpOverrides;
using Depthbreaker.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Depthbreaker.Server;

/// <summary>Starts the back-end in this process: stand-alone from Program, embedded by the desktop game, or by tests.</summary>
public static class GameServer
{
    /// <summary>
    /// Returns once the server is listening. The token covers start-up only; afterwards the caller
    /// ends the server through the handle.
    /// </summary>
    public static async Task<GameServerHandle> StartAsync(ServerOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        // Runs before any folder, store or thread pool is created, so options refused here leave
        // nothing to undo.
        options.Validate();

        string dataFolder = options.ResolveDataFolder();
        IGameStore store;
        if (options.UsesPostgres)
        {
            store = new PostgresGameStore(options.PostgresConnectionString);
        }
        else
        {
            CreatePrivateFolder(dataFolder);
            store = new SqliteGameStore(Path.Combine(dataFolder, options.DatabaseFileName), options.FullSync);
        }
        // Wrapping comes before InitializeAsync, so the wrapper sees that call too. Only the
        // wrapper is kept and disposed from here on, so it must pass disposal on to the store
        // inside it.
        if (options.WrapStore is not null)
            store = options.WrapStore(store);
        var hashing = new HashingPool(options.ResolveHashingThreads(), options.HashingQueueLimit);
        // Declared outside the try so the catch can tell whether the app was built; it stays null
        // if the store fails to initialize.
        WebApplication? app = null;
        try
        {
            await store.InitializeAsync(cancellationToken).ConfigureAwait(false);

            // The empty builder brings no web server, routing or log output of its own, so
            // whatever the server needs is added explicitly below.
            var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
            {
                ApplicationName = typeof(GameServer).Assembly.GetName().Name,
                ContentRootPath = AppContext.BaseDirectory,
            });
            builder.WebHost.UseKestrelCore();
            builder.WebHost.ConfigureKestrel(k =>
            {
                k.AddServerHeader = false;
                // One cap for all endpoints, 1024 bytes above the larger limit: limits of 100000
                // and 4096 give 101024. It cannot by itself hold small bodies to the smaller
                // limit.
                k.Limits.MaxRequestBodySize = Math.Max(options.MaxUserDataBodyBytes, options.MaxSmallBodyBytes) + 1024;
                k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            });
            builder.WebHost.UseUrls(options.ListenUrls());
            builder.Services.AddRoutingCore();
            // The last registration wins, so this replaces the host's console lifetime, which
            // would react to Ctrl+C in a process that belongs to someone else.
            if (!options.HandleConsoleSignals)
                builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
            builder.Logging.SetMinimumLevel(options.MinimumLogLevel);
            // Per-request lines would carry query strings (e-mail look-ups); the host's own notes are enough.
            builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
            if (options.LogToConsole && options.JsonLogs)
                builder.Logging.AddJsonConsole(o => o.UseUtcTimestamp = true);
            else if (options.LogToConsole)
                builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
            if (options.LoggerProvider is not null)
                builder.Logging.AddProvider(options.LoggerProvider);

            app = builder.Build();
            // Joins the pipeline ahead of the endpoints, so they see the forwarded client address
            // and scheme.
            if (options.TrustedProxies.Length > 0)
                app.UseForwardedHeaders(ForwardedFrom(options.TrustedProxies));
            var api = new GameApi(options, store, hashing, app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Depthbreaker.Server"));
            api.Map(app);
            // The history and the games service keep their tables in the game store's database.
            ISaveHistoryStore historyStore = options.UsesPostgres
                ? new PostgresSaveHistoryStore(options.PostgresConnectionString)
                : new SqliteSaveHistoryStore(Path.Combine(dataFolder, options.DatabaseFileName), options.FullSync);
            // Prepares the history table and sets History before the app starts, so no request is
            // served while it is unset.
            api.History = await SaveHistoryApi.MapAsync(app, options, historyStore, api.AuthenticateAsync, cancellationToken).ConfigureAwait(false);
            IGamesServiceStore gamesStore = options.UsesPostgres
                ? new PostgresGamesServiceStore(options.PostgresConnectionString)
                : new SqliteGamesServiceStore(Path.Combine(dataFolder, options.DatabaseFileName), options.FullSync);
            await GamesServiceApi.MapAsync(app, options, store, gamesStore, cancellationToken).ConfigureAwait(false);

            await app.StartAsync(cancellationToken).ConfigureAwait(false);
            // Read after the start, when Urls holds the bound address: a configured port 0 has
            // become the real port.
            string url = app.Urls.FirstOrDefault() ?? options.Url;
            // HTTPS and loopback addresses give no warning, since the traffic is encrypted or
            // stays on this machine.
            if (!IsLoopbackHttp(url) && url.StartsWith("http://", StringComparison.OrdinalIgnoreCase))
                app.Logger.LogWarning("Serving plain HTTP on {Url}: passwords and tokens cross the network unencrypted; put a TLS proxy in front", url);
            app.Logger.LogInformation("Serving on {Url} with the {Store} store", url, options.UsesPostgres ? "PostgreSQL" : "SQLite");
            return new GameServerHandle(app, store, hashing, url, options.UsesPostgres ? "" : dataFolder);
        }
        catch
        {
            // The app goes first so that no handler is left using the store or the pool. The bare
            // throw then passes the original exception on with its stack trace.
            if (app is not null)
                await app.DisposeAsync().ConfigureAwait(false);
            await store.DisposeAsync().ConfigureAwait(false);
            hashing.Dispose();
            throw;
        }
    }

    /// <summary>The client address comes from X-Forwarded-For only when the peer is one of these proxies.</summary>
    private static ForwardedHeadersOptions ForwardedFrom(string[] proxies)
    {
        var forwarded = new ForwardedHeadersOptions
        {
            ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto,
            // Walk back through every trusted hop; the first untrusted address is the client.
            ForwardLimit = null,
        };
        // The defaults trust loopback; only the configured proxies are trusted.
        forwarded.KnownIPNetworks.Clear();
        forwarded.KnownProxies.Clear();
        foreach (string proxy in proxies)
        {
            if (System.Net.IPAddress.TryParse(proxy, out var address))
                forwarded.KnownProxies.Add(address);
            else
                forwarded.KnownIPNetworks.Add(System.Net.IPNetwork.Parse(proxy));
        }
        return forwarded;
    }

    /// <summary>
    /// Outside Windows a new folder is open to its owner only (mode 700). The mode is applied at
    /// creation, so an existing folder keeps the permissions it has. Windows takes the plain
    /// overload because the one with a Unix mode is not supported there.
    /// </summary>
    private static void CreatePrivateFolder(string folder)
    {
        if (Directory.Exists(folder))
            return;
        if (OperatingSystem.IsWindows())
            Directory.CreateDirectory(folder);
        else
            Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    private static bool IsLoopbackHttp(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.IsLoopback || (System.Net.IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && System.Net.IPAddress.IsLoopback(ip)));

    /// <summary>
    /// Does nothing on start or stop, so the host hooks no signals and ends only when code stops
    /// it.
    /// </summary>
    private sealed class EmbeddedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}

/// <summary>A running server. Dispose or stop it to release the port and the database file.</summary>
public sealed class GameServerHandle : IAsyncDisposable
{
    private readonly WebApplication _app;
    /// <summary>
    /// Lets one StopAsync run at a time; _stopped is read and written only while it is held.
    /// </summary>
    private readonly SemaphoreSlim _stopGate = new(1, 1);
    private readonly HashingPool _hashing;
    private bool _stopped;

    /// <summary>
    /// Takes ownership of the app, store and pool, which StopAsync disposes. The trailing slash is
    /// trimmed so that BaseAddress can add exactly one.
    /// </summary>
    internal GameServerHandle(WebApplication app, IGameStore store, HashingPool hashing, string url, string dataFolder)
    {
        _app = app;
        _hashing = hashing;
        Store = store;
        Url = url.TrimEnd('/');
        DataFolder = dataFolder;
    }

    /// <summary>Bound address, e.g. "http://127.0.0.1:41873" (the real port when 0 was asked for).</summary>
    public string Url { get; }

    public Uri BaseAddress => new(Url + "/");

    /// <summary>Folder of the SQLite file; empty on PostgreSQL.</summary>
    public string DataFolder { get; }

    internal IGameStore Store { get; }

    internal HashingPool Hashing => _hashing;

    /// <summary>Completes when the host begins shutting down (Ctrl+C / SIGTERM in the stand-alone server).</summary>
    public Task WaitForShutdownAsync(CancellationToken cancellationToken = default)
    {
        // Needs the app's services, so call this before StopAsync has disposed the app.
        var lifetime = _app.Services.GetRequiredService<IHostApplicationLifetime>();
        // Continuations run asynchronously so that the awaiting code, which may well call
        // StopAsync, does not run inside the host's own shutdown callback. If shutdown has already
        // begun, Register calls back at once and the task is complete on return.
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lifetime.ApplicationStopping.Register(() => done.TrySetResult());
        cancellationToken.Register(() => done.TrySetCanceled(cancellationToken));
        return done.Task;
    }

    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        // Ignores the caller's token, so a cancelled one still gets as far as the disposal below.
        // A second caller waits here until the first has finished, then returns.
        await _stopGate.WaitAsync(CancellationToken.None).ConfigureAwait(false);
        try
        {
            if (_stopped)
                return;
            // Set before the work starts, so a stop that throws is not repeated by a later call or
            // by DisposeAsync.
            _stopped = true;
            try
            {
                // The token limits only the graceful stop; if that throws, the finally block still
                // releases everything.
                await _app.StopAsync(cancellationToken).ConfigureAwait(false);
            }
            finally
            {
                await _app.DisposeAsync().ConfigureAwait(false);
                await Store.DisposeAsync().ConfigureAwait(false);
                _hashing.Dispose();
            }
        }
        finally
        {
            _stopGate.Release();
        }
    }

    /// <summary>
    /// Repeats harmlessly after StopAsync, since _stopped makes the second call return early.
    /// </summary>
    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);
}
