using Depthbreaker.Server;
using Microsoft.Extensions.Configuration;

// Stand-alone server: settings from appsettings.json beside the server, DEPTHBREAKER_ environment
// variables (DEPTHBREAKER_Server__Url) and the command line (--Server:Url=… or the short --url, --data, --content).
var config = new ConfigurationBuilder()
    .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true)
    .AddEnvironmentVariables("DEPTHBREAKER_")
    .AddCommandLine(args, new Dictionary<string, string>
    {
        ["--url"] = "Server:Url",
        ["--data"] = "Server:DataFolder",
        ["--content"] = "Server:ContentFolder",
    })
    .Build();

var options = new ServerOptions { HandleConsoleSignals = true, LogToConsole = true };
var section = config.GetSection("Server");
section.Bind(options);
// Arrays would be merged with the defaults by the binder; take the configured list as a whole.
if (section.GetSection("ChatChannelIds").Get<string[]>() is { Length: > 0 } channels)
    options.ChatChannelIds = channels;

GameServerHandle server;
try
{
    server = await GameServer.StartAsync(options);
}
catch (Exception e) when (e is ArgumentException or IOException or InvalidOperationException)
{
    Console.Error.WriteLine($"Depthbreaker server could not start: {e.Message}");
    return 1;
}

await using (server)
{
    Console.WriteLine($"Depthbreaker server listening on {server.Url} (data folder {server.DataFolder})");
    await server.WaitForShutdownAsync();
}
return 0;
