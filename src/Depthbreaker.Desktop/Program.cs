/*
 * Starts the program and turns each outcome into an exit code. Arguments come first, and an art
 * dump ends the run there. Cheap checks on the loadout, data folder and display follow, so bad
 * input fails before a window opens. The world and assets then load in the background while the
 * window opens, and the embedded back-end starts only after that. The host runs either the preview
 * or the game session, and the back-end is shut down on the way out.
 */
using Depthbreaker.Desktop.Art;
using Depthbreaker.Desktop.Automation;
using Depthbreaker.Desktop.Backend;
using Depthbreaker.Desktop.Host;
using Depthbreaker.Desktop.Preview;
using Depthbreaker.Game.Building;
using Depthbreaker.Game.Online.Client;

StartupTrace.Mark("main");
var options = HostOptions.Parse(args, out var error);
// Null options with no error mean help was asked for, which goes to standard output and counts as
// success; an error text goes to standard error with the usage code.
if (options is null)
{
    if (string.IsNullOrEmpty(error)) { Console.Out.WriteLine(HostOptions.Help); return ExitCodes.Ok; }
    Console.Error.WriteLine($"error: {error} (see --help)");
    return ExitCodes.Usage;
}

void Log(string line) => Console.Error.WriteLine(line);

try
{
    if (options.ArtDumpDirectory is { } dir)
    {
        // Only file and permission errors become CannotCreate; other failures reach the outer
        // catch and end as Internal.
        try { return ArtDump.Write(dir, Log); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log($"error: cannot write the art into {dir}: {e.Message}");
            return ExitCodes.CannotCreate;
        }
    }

    WarmStart.Begin(ArtCache.DefaultDirectory(), options.Preview ? "preview" : "game");

    // Everything that can be checked before a window opens and the back-end starts is checked here.
    Loadout_slot[]? loadout = null;
    // The preview ignores a loadout, even a malformed one.
    if (options.Loadout is { } text && !options.Preview)
    {
        loadout = WorldSession.Parse_loadout(text, out var why);
        if (loadout is null) { Log($"error: --loadout: {why} (see --help)"); return ExitCodes.Usage; }
    }
    string dataDirectory = EmbeddedBackend.DefaultDataDirectory();
    // CheckWritable returns null when the folder can be written and otherwise the reason.
    if (!options.Preview && EmbeddedBackend.CheckWritable(dataDirectory) is { } notWritable)
    {
        Log($"error: cannot write the data folder {dataDirectory} ({notWritable}); point XDG_DATA_HOME at a writable folder");
        return ExitCodes.CannotCreate;
    }

    using var stop = StopSignal.Listen();
    var host = new DesktopHost(options, Log, stop);
    int display = host.CheckDisplay();
    if (display != ExitCodes.Ok) return display;

    // What takes no window and writes nothing starts at once and runs while the window opens: the world and its
    // fonts and art. The back-end (it creates the database) starts once the window is open, so a window that cannot
    // open leaves nothing behind; a raylib failure ends the process inside InitWindow.
    bool game = !options.Preview;
    var gameOptions = new GameOptions
    {
        Seed = options.Seed, ScreenWidth = options.Width, ScreenHeight = options.Height, DataDirectory = dataDirectory,
    };
    var world = game ? Task.Run(() => WorldSession.Build(gameOptions)) : null;
    var assets = game ? Task.Run(() => HostAssets.Load(WorldSession.Expected_language(dataDirectory), ArtCache.DefaultDirectory())) : null;

    int opened = host.OpenWindow();
    if (opened != ExitCodes.Ok) return opened;
    var online = OnlineSettings_file.Load(dataDirectory, out var onlineProblem);
    if (onlineProblem is not null) Log("warning: " + onlineProblem);
    // Stays null for the preview, for offline play and when the settings name another server.
    var backend = game && !options.Offline && online.UsesEmbeddedServer ? EmbeddedBackend.Start(dataDirectory, Log) : null;

    using var http = backend?.CreateHttpClient(online.RequestTimeout);
    // Three cases: no link for preview or offline, the embedded back-end's own client together
    // with its Ready signal, or a client for the configured address. http is non-null whenever
    // backend is.
    WorldSession.Server_link? server = !game || options.Offline ? null
        : backend is not null ? new(q => new BackendClient(http!, q), backend.Ready)
        : new(q => new BackendClient(online.ServerUrl, q, online.RequestTimeout));
    try
    {
        // Run calls this factory with the window size. GetResult waits for the world if it is
        // still building and rethrows a build failure as its own exception type, so the outer
        // catch reports the real cause. The preview branch must not touch world, which is null
        // there.
        return host.Run((w, h) => options.Preview
            ? new PreviewSession(w, h, options.Seed)
            : WorldSession.Start(world!.GetAwaiter().GetResult(), loadout, server, options.Automated && !options.StaySignedOut, Log, options.FixedDt), assets);
    }
    finally
    {
        // Runs whether Run returns or throws, so the back-end is stopped before the outer catch
        // reports an error.
        if (backend is not null)
        {
            await backend.DisposeAsync();
            Log("back-end stopped");
        }
    }
}
catch (Exception e)
{
    Console.Error.WriteLine($"error: internal error, the game stopped: {e.GetType().Name}: {e.Message}");
    Console.Error.WriteLine(e.StackTrace);
    return ExitCodes.Internal;
}
