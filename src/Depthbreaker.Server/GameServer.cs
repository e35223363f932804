using Depthbreaker.Server.Api;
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
    public static async Task<GameServerHandle> StartAsync(ServerOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        options.Validate();

        string dataFolder = options.ResolveDataFolder();
        Directory.CreateDirectory(dataFolder);
        var store = new SqliteGameStore(Path.Combine(dataFolder, options.DatabaseFileName), options.FullSync);
        WebApplication? app = null;
        try
        {
            await store.InitializeAsync(cancellationToken).ConfigureAwait(false);

            var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
            {
                ApplicationName = typeof(GameServer).Assembly.GetName().Name,
                ContentRootPath = AppContext.BaseDirectory,
            });
            builder.WebHost.UseKestrelCore();
            builder.WebHost.ConfigureKestrel(k =>
            {
                k.AddServerHeader = false;
                k.Limits.MaxRequestBodySize = Math.Max(options.MaxUserDataBodyBytes, options.MaxSmallBodyBytes) + 1024;
                k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            });
            builder.WebHost.UseUrls(options.Url);
            builder.Services.AddRoutingCore();
            if (!options.HandleConsoleSignals)
                builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
            builder.Logging.SetMinimumLevel(options.MinimumLogLevel);
            // Per-request lines would carry query strings (e-mail look-ups); the host's own notes are enough.
            builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
            if (options.LogToConsole)
                builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
            if (options.LoggerProvider is not null)
                builder.Logging.AddProvider(options.LoggerProvider);

            app = builder.Build();
            var api = new GameApi(options, store, app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Depthbreaker.Server"));
            api.Map(app);
            api.History = await SaveHistoryApi.MapAsync(app, options, new SqliteSaveHistoryStore(Path.Combine(dataFolder, options.DatabaseFileName), options.FullSync), api.AuthenticateAsync, cancellationToken).ConfigureAwait(false);
            await GamesServiceApi.MapAsync(app, options, store, new SqliteGamesServiceStore(Path.Combine(dataFolder, options.DatabaseFileName), options.FullSync), cancellationToken).ConfigureAwait(false);

            await app.StartAsync(cancellationToken).ConfigureAwait(false);
            string url = app.Urls.FirstOrDefault() ?? options.Url;
            if (!IsLoopbackHttp(url) && url.StartsWith("http://", StringComparison.OrdinalIgnoreCase))
                app.Logger.LogWarning("Serving plain HTTP on {Url}: passwords and tokens cross the network unencrypted; put a TLS proxy in front", url);
            return new GameServerHandle(app, store, url, dataFolder);
        }
        catch
        {
            if (app is not null)
                await app.DisposeAsync().ConfigureAwait(false);
            await store.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    private static bool IsLoopbackHttp(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.IsLoopback || (System.Net.IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && System.Net.IPAddress.IsLoopback(ip)));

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
    private readonly SemaphoreSlim _stopGate = new(1, 1);
    private bool _stopped;

    internal GameServerHandle(WebApplication app, SqliteGameStore store, string url, string dataFolder)
    {
        _app = app;
        Store = store;
        Url = url.TrimEnd('/');
        DataFolder = dataFolder;
    }

    /// <summary>Bound address, e.g. "http://127.0.0.1:41873" (the real port when 0 was asked for).</summary>
    public string Url { get; }

    public Uri BaseAddress => new(Url + "/");

    public string DataFolder { get; }

    internal SqliteGameStore Store { get; }

    /// <summary>Completes when the host begins shutting down (Ctrl+C / SIGTERM in the stand-alone server).</summary>
    public Task WaitForShutdownAsync(CancellationToken cancellationToken = default)
    {
        var lifetime = _app.Services.GetRequiredService<IHostApplicationLifetime>();
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lifetime.ApplicationStopping.Register(() => done.TrySetResult());
        cancellationToken.Register(() => done.TrySetCanceled(cancellationToken));
        return done.Task;
    }

    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        await _stopGate.WaitAsync(CancellationToken.None).ConfigureAwait(false);
        try
        {
            if (_stopped)
                return;
            _stopped = true;
            try
            {
                await _app.StopAsync(cancellationToken).ConfigureAwait(false);
            }
            finally
            {
                await _app.DisposeAsync().ConfigureAwait(false);
                await Store.DisposeAsync().ConfigureAwait(false);
            }
        }
        finally
        {
            _stopGate.Release();
        }
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);
}
