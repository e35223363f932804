using Depthbreaker.Server;

namespace Depthbreaker.Desktop.Backend;

/// <summary>
/// The in-process back-end the desktop game talks to by default: 127.0.0.1 on a free port with a SQLite
/// file in the user's data folder ($XDG_DATA_HOME/Depthbreaker, else ~/.local/share/Depthbreaker).
/// It starts on the thread pool while the world finishes building; requests made before it listens
/// wait for it (see <see cref="CreateHttpClient"/>). A game that ends before it listens cuts its start short.
/// </summary>
public sealed class EmbeddedBackend : IAsyncDisposable
{
    private readonly CancellationTokenSource _cancelStart;
    private readonly Task<GameServerHandle?> _server;

    private EmbeddedBackend(string dataDirectory, CancellationTokenSource cancelStart, Task<GameServerHandle?> server)
    {
        DataDirectory = dataDirectory;
        _cancelStart = cancelStart;
        _server = server;
        Ready = server.ContinueWith(t => t.IsCompletedSuccessfully ? t.Result?.BaseAddress : null,
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    public string DataDirectory { get; }

    /// <summary>The running server's base address once it listens, or null when it could not start (the game plays offline).</summary>
    public Task<Uri?> Ready { get; }

    public static string DefaultDataDirectory()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "Depthbreaker");
    }

    /// <summary>
    /// Makes sure the data folder exists and takes a new file (the account file, the settings and the database
    /// live there); returns null, or why it cannot be written.
    /// </summary>
    public static string? CheckWritable(string dataDirectory)
    {
        try
        {
            Directory.CreateDirectory(dataDirectory);
            string probe = Path.Combine(dataDirectory, $".write-test-{Environment.ProcessId}");
            File.WriteAllBytes(probe, Array.Empty<byte>());
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            for (var d = Path.GetFullPath(dataDirectory); !string.IsNullOrEmpty(d); d = Path.GetDirectoryName(d))
                if (File.Exists(d)) return $"{d} is a file, not a folder";
            return e.Message;
        }
    }

    /// <summary>Starts the server on the thread pool and returns at once; a failure is reported in one line and leaves the game offline.</summary>
    public static EmbeddedBackend Start(string dataDirectory, Action<string> log)
    {
        var cancelStart = new CancellationTokenSource();
        return new(dataDirectory, cancelStart, Task.Run(() => StartServerAsync(dataDirectory, log, cancelStart.Token)));
    }

    private static async Task<GameServerHandle?> StartServerAsync(string dataDirectory, Action<string> log, CancellationToken cancel)
    {
        try
        {
            Directory.CreateDirectory(dataDirectory);
            var server = await GameServer.StartAsync(new ServerOptions
            {
                Url = "http://127.0.0.1:0",
                DataFolder = Path.Combine(dataDirectory, "server"),
            }, cancel).ConfigureAwait(false);
            Automation.StartupTrace.Mark("back-end");
            log($"back-end: embedded server on {server.Url} (data in {server.DataFolder})");
            return server;
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            // The game ended first; the server let go of its database on the way out.
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException
                                       or ArgumentException or System.Net.Sockets.SocketException or Microsoft.Data.Sqlite.SqliteException)
        {
            log($"warning: the embedded back-end did not start ({e.Message}); playing offline");
            return null;
        }
        catch (Exception e)
        {
            // Off the game thread nothing would report it: the game plays offline and says why.
            log($"warning: the embedded back-end did not start ({e.GetType().Name}: {e.Message}); playing offline");
            return null;
        }
    }

    /// <summary>
    /// An HTTP client of this server usable at once: a request sent before the server listens waits for it (within
    /// <paramref name="timeout"/>), and fails with a clear error when the server could not start. The caller owns it.
    /// </summary>
    public HttpClient CreateHttpClient(TimeSpan timeout) =>
        new(new Wait_for_start(Ready) { InnerHandler = new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) } })
        {
            // Stands in for the address until the server has its port; every request is sent to the real one.
            BaseAddress = Placeholder,
            Timeout = timeout,
            MaxResponseContentBufferSize = 16 * 1024 * 1024,
        };

    private static readonly Uri Placeholder = new("http://127.0.0.1/");

    private sealed class Wait_for_start(Task<Uri?> ready) : DelegatingHandler
    {
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var address = await ready.WaitAsync(cancellationToken).ConfigureAwait(false)
                ?? throw new HttpRequestException("the embedded back-end did not start");
            if (request.RequestUri is { } uri)
                request.RequestUri = new UriBuilder(uri) { Scheme = address.Scheme, Host = address.Host, Port = address.Port }.Uri;
            return await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Cuts a start still on its way short, or stops the running server; either way its store closes every
    /// connection, which checkpoints the database's WAL.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        await _cancelStart.CancelAsync().ConfigureAwait(false);
        if (await _server.ConfigureAwait(false) is { } server) await server.StopAsync().ConfigureAwait(false);
        _cancelStart.Dispose();
    }
}
