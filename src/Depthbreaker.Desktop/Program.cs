using Depthbreaker.Desktop.Art;
using Depthbreaker.Desktop.Automation;
using Depthbreaker.Desktop.Backend;
using Depthbreaker.Desktop.Host;
using Depthbreaker.Desktop.Preview;
using Depthbreaker.Game.Building;

var options = HostOptions.Parse(args, out var error);
if (options is null)
{
    if (!string.IsNullOrEmpty(error)) Console.Error.WriteLine("error: " + error);
    Console.Error.WriteLine(HostOptions.Usage);
    return string.IsNullOrEmpty(error) ? 0 : 64;
}

void Log(string line) => Console.Error.WriteLine(line);

try
{
    if (options.ArtDumpDirectory is { } dir) return ArtDump.Write(dir, Log);

    EmbeddedBackend? backend = null;
    var online = Depthbreaker.Game.Online.Client.OnlineSettings_file.Load(EmbeddedBackend.DefaultDataDirectory(), out var onlineProblem);
    if (onlineProblem is not null) Log("warning: " + onlineProblem);
    if (!options.Offline && !options.Preview && online.UsesEmbeddedServer)
        backend = await EmbeddedBackend.StartAsync(EmbeddedBackend.DefaultDataDirectory(), Log);
    Uri? server = options.Offline || options.Preview ? null : online.UsesEmbeddedServer ? backend?.BaseAddress : new Uri(online.ServerUrl);
    try
    {
        var host = new DesktopHost(options, Log);
        return host.Run((w, h) => options.Preview
            ? new PreviewSession(w, h, options.Seed)
            : WorldSession.Start(new GameOptions
            {
                Seed = options.Seed, ScreenWidth = w, ScreenHeight = h,
                DataDirectory = backend?.DataDirectory ?? EmbeddedBackend.DefaultDataDirectory(),
            }, options.Loadout, server, options.Automated && !options.StaySignedOut, Log));
    }
    finally
    {
        if (backend is not null) await backend.DisposeAsync();
    }
}
catch (Exception e)
{
    Console.Error.WriteLine("error: the game stopped: " + e);
    return 1;
}
