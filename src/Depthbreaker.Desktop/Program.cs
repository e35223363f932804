using Depthbreaker.Desktop.Art;
using Depthbreaker.Desktop.Automation;
using Depthbreaker.Desktop.Backend;
using Depthbreaker.Desktop.Host;
using Depthbreaker.Desktop.Preview;
using Depthbreaker.Game.Building;

var options = HostOptions.Parse(args, out var error);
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
        try { return ArtDump.Write(dir, Log); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log($"error: cannot write the art into {dir}: {e.Message}");
            return ExitCodes.CannotCreate;
        }
    }

    // Everything that can be checked before a window opens and the back-end starts is checked here.
    Loadout_slot[]? loadout = null;
    if (options.Loadout is { } text && !options.Preview)
    {
        loadout = WorldSession.Parse_loadout(text, out var why);
        if (loadout is null) { Log($"error: --loadout: {why} (see --help)"); return ExitCodes.Usage; }
    }
    string dataDirectory = EmbeddedBackend.DefaultDataDirectory();
    if (!options.Preview && EmbeddedBackend.CheckWritable(dataDirectory) is { } notWritable)
    {
        Log($"error: cannot write the data folder {dataDirectory} ({notWritable}); point XDG_DATA_HOME at a writable folder");
        return ExitCodes.CannotCreate;
    }

    using var stop = StopSignal.Listen();
    var host = new DesktopHost(options, Log, stop);
    int opened = host.OpenWindow();
    if (opened != ExitCodes.Ok) return opened;

    EmbeddedBackend? backend = null;
    var online = Depthbreaker.Game.Online.Client.OnlineSettings_file.Load(dataDirectory, out var onlineProblem);
    if (onlineProblem is not null) Log("warning: " + onlineProblem);
    if (!options.Offline && !options.Preview && online.UsesEmbeddedServer)
        backend = await EmbeddedBackend.StartAsync(dataDirectory, Log);
    Uri? server = options.Offline || options.Preview ? null : online.UsesEmbeddedServer ? backend?.BaseAddress : new Uri(online.ServerUrl);
    try
    {
        return host.Run((w, h) => options.Preview
            ? new PreviewSession(w, h, options.Seed)
            : WorldSession.Start(new GameOptions
            {
                Seed = options.Seed, ScreenWidth = w, ScreenHeight = h, DataDirectory = dataDirectory,
            }, loadout, server, options.Automated && !options.StaySignedOut, Log, options.FixedDt));
    }
    finally
    {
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
