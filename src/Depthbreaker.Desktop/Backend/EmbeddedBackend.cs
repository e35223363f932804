namespace Depthbreaker.Desktop.Backend;

/// <summary>
/// The in-process back-end the desktop game talks to by default: 127.0.0.1 with a SQLite file in the
/// user's data folder ($XDG_DATA_HOME/Depthbreaker, else ~/.local/share/Depthbreaker).
/// </summary>
public sealed class EmbeddedBackend : IAsyncDisposable
{
    private EmbeddedBackend(string dataDirectory) => DataDirectory = dataDirectory;

    public string DataDirectory { get; }

    /// <summary>Base address of the running server, or null while none runs.</summary>
    public Uri? BaseAddress { get; private set; }

    public static string DefaultDataDirectory()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "Depthbreaker");
    }

    /// <summary>
    /// Starts the server. SEAM: the server project does not expose an in-process start yet; until it
    /// does, this prepares the data folder and reports that the game runs offline.
    /// </summary>
    public static Task<EmbeddedBackend> StartAsync(string dataDirectory, Action<string> log)
    {
        Directory.CreateDirectory(dataDirectory);
        var b = new EmbeddedBackend(dataDirectory);
        log("back-end: embedded server not available in this build; playing offline");
        return Task.FromResult(b);
    }

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}
