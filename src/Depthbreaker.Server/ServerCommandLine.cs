/*
 * Turns the command line, environment and appsettings.json into a validated ServerOptions, runs
 * one server until it shuts down, and reports the outcome as an exit code. RunAsync drives
 * everything: it answers help, calls Parse and Validate, starts the server, then waits. Parse
 * checks the raw arguments first, layers the configuration sources, checks the setting names and
 * only then binds. Problems found while parsing or validating surface as exceptions that RunAsync
 * turns into a message on stderr, so the helpers throw and never print or exit.
 */
using System.Collections;
using System.Reflection;
using Microsoft.Extensions.Configuration;

namespace Depthbreaker.Server;

/// <summary>
/// The stand-alone server's command line. Settings come from appsettings.json beside the server, then
/// ASPNETCORE_URLS, then DEPTHBREAKER_ environment variables (DEPTHBREAKER_Server__Url), then the command line
/// (--Server:Url=… or the short --url/--urls, --data, --content, --store, --postgres); later sources win.
/// </summary>
internal static class ServerCommandLine
{
    public const int ExitOk = 0;
    public const int ExitStartFailed = 1;
    public const int ExitBadOptions = 2;

    /// <summary>
    /// Read twice: CheckArguments accepts these names, and the command-line provider maps them to
    /// configuration keys. An entry added here therefore works in both places, but Usage has to be
    /// edited by hand.
    /// </summary>
    private static readonly Dictionary<string, string> ShortOptions = new(StringComparer.OrdinalIgnoreCase)
    {
        ["--url"] = "Server:Url",
        ["--urls"] = "Server:Url",
        ["--data"] = "Server:DataFolder",
        ["--content"] = "Server:ContentFolder",
        ["--store"] = "Server:Store",
        ["--postgres"] = "Server:PostgresConnectionString",
    };

    public const string Usage =
        """
        Depthbreaker server

        usage: Depthbreaker.Server [options]

          --url, --urls <address>     listen address(es), ';'-separated (default http://127.0.0.1:5080)
          --data <folder>             folder of the SQLite database file
          --content <folder>          folder of the balance sheets
          --store <Sqlite|Postgres>   where everything is kept (default Sqlite)
          --postgres <connection>     Npgsql connection string, for --store Postgres
          --Server:<Name>=<value>     any other setting, as named in appsettings.json
          -h, --help                  show this text

        Environment: ASPNETCORE_URLS, DEPTHBREAKER_Server__<Name> (e.g. DEPTHBREAKER_Server__Store=Postgres).
        """;

    /// <summary>
    /// The writers default to the console; passing others captures the output. An exception type
    /// that neither catch filter lists escapes to the caller instead of becoming an exit code.
    /// </summary>
    public static async Task<int> RunAsync(string[] args, IDictionary environment, TextWriter? stdout = null, TextWriter? stderr = null)
    {
        stdout ??= Console.Out;
        stderr ??= Console.Error;
        // Looked for before any parsing, so help is shown even when other arguments or settings
        // are invalid.
        if (args.Any(a => a is "-h" or "--help" or "-?" or "/?"))
        {
            stdout.WriteLine(Usage);
            return ExitOk;
        }
        ServerOptions options;
        try
        {
            options = Parse(args, environment);
            options.Validate();
        }
        catch (Exception e) when (e is ArgumentException or FormatException or InvalidOperationException)
        {
            stderr.WriteLine($"Depthbreaker server: {e.Message}");
            stderr.WriteLine("Run with --help for the options.");
            return ExitBadOptions;
        }

        GameServerHandle server;
        try
        {
            server = await GameServer.StartAsync(options).ConfigureAwait(false);
        }
        catch (Exception e) when (e is ArgumentException or IOException or InvalidOperationException or UnauthorizedAccessException
            or System.Data.Common.DbException or System.Net.Sockets.SocketException or TimeoutException)
        {
            stderr.WriteLine($"Depthbreaker server could not start: {e.Message}");
            return ExitStartFailed;
        }

        // Disposal finishes before ExitOk is returned, also when waiting for the shutdown throws.
        await using (server)
        {
            string where = server.DataFolder.Length > 0 ? $"data folder {server.DataFolder}" : "PostgreSQL store";
            stdout.WriteLine($"Depthbreaker server listening on {server.Url} ({where})");
            await server.WaitForShutdownAsync().ConfigureAwait(false);
        }
        return ExitOk;
    }

    /// <summary>Builds the options, refusing unknown options and setting names instead of ignoring them.</summary>
    internal static ServerOptions Parse(string[] args, IDictionary environment)
    {
        // Runs on the raw arguments because the section check further down sees only keys under
        // Server, so a misspelt option such as --prot would otherwise go unreported.
        CheckArguments(args);
        var aspnetUrls = environment["ASPNETCORE_URLS"] as string;
        var prefixed = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        foreach (DictionaryEntry entry in environment)
        {
            // DEPTHBREAKER_Server__Url becomes the key Server:Url. A variable whose remaining name
            // lies outside Server is loaded but never read, and so is not reported.
            if (entry.Key is string key && key.StartsWith("DEPTHBREAKER_", StringComparison.OrdinalIgnoreCase) && entry.Value is string value)
                prefixed[key["DEPTHBREAKER_".Length..].Replace("__", ":", StringComparison.Ordinal)] = value;
        }
        var builder = new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true);
        // A blank variable is skipped; added as a source it would replace the address from
        // appsettings.json with an empty one.
        if (!string.IsNullOrWhiteSpace(aspnetUrls))
            builder.AddInMemoryCollection([new("Server:Url", aspnetUrls)]);
        var config = builder
            .AddInMemoryCollection(prefixed)
            .AddCommandLine(args, ShortOptions)
            .Build();

        var section = config.GetSection("Server");
        CheckSettingNames(section);
        // Both flags are set before binding, so they act as stand-alone defaults that a configured
        // value can still override.
        var options = new ServerOptions { HandleConsoleSignals = true, LogToConsole = true };
        try
        {
            // The name check covers only the first level under Server; this flag also refuses
            // unknown names nested deeper, such as inside a rate limit rule.
            section.Bind(options, o => o.ErrorOnUnknownConfiguration = true);
        }
        catch (InvalidOperationException e)
        {
            // The binder's message names the setting and the value it could not convert.
            throw new ArgumentException(e.InnerException?.Message is { } inner ? $"{e.Message} ({inner})" : e.Message, e);
        }
        // Arrays would be merged with the defaults by the binder; take a configured list as a whole.
        if (section.GetSection("ChatChannelIds").Get<string[]>() is { Length: > 0 } channels)
            options.ChatChannelIds = channels;
        if (section.GetSection("TrustedProxies").Get<string[]>() is { } proxies)
            options.TrustedProxies = proxies;
        return options;
    }

    private static void CheckArguments(string[] args)
    {
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            // Only the first '=' separates name from value, so --postgres=Host=db;Port=5432 gives
            // the name --postgres and leaves the connection string whole.
            string name = arg.Split('=', 2)[0];
            bool inline = arg.Contains('=');
            if (ShortOptions.ContainsKey(name) || name.StartsWith("--Server:", StringComparison.OrdinalIgnoreCase))
            {
                // For "--url --data x" the next argument starts with "--", so --url is reported as
                // lacking a value instead of swallowing --data.
                if (!inline && (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal)))
                    throw new ArgumentException($"option {name} needs a value");
                // Steps over the separate value, which would otherwise be checked as an option
                // itself.
                if (!inline)
                    i++;
                continue;
            }
            throw new ArgumentException($"unknown option '{arg}'");
        }
    }

    /// <summary>
    /// Derived by reflection, so a new public writable property of ServerOptions becomes a valid
    /// setting by itself. The clock and the log provider are left out because they are objects that
    /// only code can supply; internal properties are not seen at all.
    /// </summary>
    private static readonly HashSet<string> SettingNames = typeof(ServerOptions)
        .GetProperties(BindingFlags.Public | BindingFlags.Instance)
        .Where(p => p.CanWrite && p.PropertyType != typeof(TimeProvider) && p.PropertyType != typeof(Microsoft.Extensions.Logging.ILoggerProvider))
        .Select(p => p.Name)
        .ToHashSet(StringComparer.OrdinalIgnoreCase);

    private static void CheckSettingNames(IConfigurationSection section)
    {
        foreach (var child in section.GetChildren())
        {
            if (!SettingNames.Contains(child.Key))
                throw new ArgumentException($"unknown setting Server:{child.Key}");
        }
    }
}
