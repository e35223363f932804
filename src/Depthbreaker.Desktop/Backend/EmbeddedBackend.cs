using Depthbreaker.Server;

namespace Depthbreaker.Desktop.Backend;

/// <summary>
/// The in-process back-end the desktop game talks to by default: 127.0.0.1 on a free port with a SQLite
/// file in the user's data folder ($XDG_DATA_HOME/Depthbreaker, else ~/.local/share/Depthbreaker).
/// </summary>
public sealed class EmbeddedBackend : IAsyncDisposable
{
    private readonly GameServerHandle? _server;

    private EmbeddedBackend(string dataDirectory, GameServerHandle? server)
    {
        DataDirectory = dataDirectory;
        _server = server;
    }

    public string DataDirectory { get; }

    /// <summary>Base address of the running server, or null when it could not start (the game plays offline).</summary>
    public Uri? BaseAddress => _server?.BaseAddress;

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

    /// <summary>Starts the server; a failure is reported in one line and leaves the game offline.</summary>
    public static async Task<EmbeddedBackend> StartAsync(string dataDirectory, Action<string> log)
    {
        try
        {
            Directory.CreateDirectory(dataDirectory);
            var server = await GameServer.StartAsync(new ServerOptions
            {
                Url = "http://127.0.0.1:0",
                DataFolder = Path.Combine(dataDirectory, "server"),
            }).ConfigureAwait(false);
            log($"back-end: embedded server on {server.Url} (data in {server.DataFolder})");
            return new EmbeddedBackend(dataDirectory, server);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException
                                       or ArgumentException or System.Net.Sockets.SocketException or Microsoft.Data.Sqlite.SqliteException)
        {
            log($"warning: the embedded back-end did not start ({e.Message}); playing offline");
            return new EmbeddedBackend(dataDirectory, null);
        }
    }

    /// <summary>Stops the server; its store closes every connection, which checkpoints the database's WAL.</summary>
    public async ValueTask DisposeAsync()
    {
        if (_server is not null) await _server.StopAsync().ConfigureAwait(false);
    }
}
