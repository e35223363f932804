using Depthbreaker.Server.Security;
using Depthbreaker.Server.Storage;
using Microsoft.Extensions.Logging;

namespace Depthbreaker.Server;

/// <summary>
/// Settings of one server instance. Program binds them from the "Server" section of appsettings.json,
/// environment variables (DEPTHBREAKER_Server__Url) and the command line; an embedding host sets them in code.
/// </summary>
public sealed class ServerOptions
{
    /// <summary>Address to listen on, or several separated by ';'. Port 0 picks a free port (use an IP such as 127.0.0.1, not "localhost").</summary>
    public string Url { get; set; } = "http://127.0.0.1:5080";

    /// <summary>Where everything is kept: "Sqlite" (one file in <see cref="DataFolder"/>) or "Postgres" (<see cref="PostgresConnectionString"/>).</summary>
    public string Store { get; set; } = "Sqlite";

    /// <summary>Npgsql connection string of the PostgreSQL database, when <see cref="Store"/> is "Postgres".</summary>
    public string PostgresConnectionString { get; set; } = "";

    /// <summary>
    /// Addresses (or networks such as 10.0.0.0/8) of reverse proxies whose X-Forwarded-For header names the client.
    /// Empty: the peer address is the client, and forwarded headers are ignored.
    /// </summary>
    public string[] TrustedProxies { get; set; } = [];

    /// <summary>Threads that hash passwords; 0 means half the cores (at least one).</summary>
    public int HashingThreads { get; set; }

    /// <summary>Sign-ins and registrations that may wait for a hashing thread; more are answered 503 with Retry-After.</summary>
    public int HashingQueueLimit { get; set; } = 64;

    /// <summary>Answer /metrics in Prometheus text format.</summary>
    public bool Metrics { get; set; } = true;

    /// <summary>Folder of the database file; empty means the per-user data folder (…/Depthbreaker/server).</summary>
    public string DataFolder { get; set; } = "";

    public string DatabaseFileName { get; set; } = "depthbreaker.db";

    /// <summary>Folder holding the balance sheets (turret_sheet.tsv, relic_sheet.tsv); empty means Content beside the server.</summary>
    public string ContentFolder { get; set; } = "";

    /// <summary>Sheet tab id of each chat channel, in channel order (0 Korean, 1 Japanese, 2 everyone else).</summary>
    public string[] ChatChannelIds { get; set; } = ["0", "1", "2"];

    /// <summary>Rows the chat export answers, newest last.</summary>
    public int ChatExportRows { get; set; } = 200;

    /// <summary>PBKDF2-SHA256 iterations for new password hashes. Tests lower it; production keeps the default.</summary>
    public int PasswordIterations { get; set; } = 600_000;

    /// <summary>How long a session token lives; a token used in the second half of its life is renewed.</summary>
    public TimeSpan SessionLifetime { get; set; } = TimeSpan.FromHours(24);

    /// <summary>No renewal takes a session past this age from its sign-in.</summary>
    public TimeSpan SessionMaxAge { get; set; } = TimeSpan.FromDays(30);

    public RateLimitRule SignInPerAddress { get; set; } = new(30, TimeSpan.FromMinutes(1));
    /// <summary>Sign-in attempts for one e-mail from one client address, so a stranger's guesses never spend the owner's attempts.</summary>
    public RateLimitRule SignInPerEmail { get; set; } = new(10, TimeSpan.FromMinutes(10));
    /// <summary>Sign-in attempts the whole server (every instance on one database) takes; more are answered 503.</summary>
    public RateLimitRule SignInServerWide { get; set; } = new(1200, TimeSpan.FromMinutes(1));
    public RateLimitRule RegistrationPerAddress { get; set; } = new(20, TimeSpan.FromHours(1));
    public RateLimitRule ChatPerPlayer { get; set; } = new(10, TimeSpan.FromMinutes(1));
    public RateLimitRule AccountLookupPerPlayer { get; set; } = new(20, TimeSpan.FromMinutes(1));

    /// <summary>Largest accepted user-data write, in bytes of request body.</summary>
    public int MaxUserDataBodyBytes { get; set; } = 1024 * 1024;

    /// <summary>Most user-data keys one player may hold.</summary>
    public int MaxUserDataKeys { get; set; } = 50;

    /// <summary>Largest accepted body of every other JSON or form request.</summary>
    public int MaxSmallBodyBytes { get; set; } = 16 * 1024;

    /// <summary>The statistics the server accepts and how each combines successive values.</summary>
    public Dictionary<string, StatisticAggregation> Statistics { get; set; } = new(StringComparer.Ordinal)
    {
        ["MineLength"] = StatisticAggregation.Highest,
        ["Power"] = StatisticAggregation.Highest,
        ["InfiniteMine"] = StatisticAggregation.Highest,
        ["BreakBlock"] = StatisticAggregation.Highest,
        ["Boss"] = StatisticAggregation.Highest,
        ["GoldBox"] = StatisticAggregation.Highest,
    };

    /// <summary>Sync every commit to disk (SQLite synchronous=FULL), so an acknowledged write survives a power cut.</summary>
    public bool FullSync { get; set; } = true;

    /// <summary>Stop on Ctrl+C / SIGTERM. Only the stand-alone server wants this; an embedding game does not.</summary>
    public bool HandleConsoleSignals { get; set; }

    public bool LogToConsole { get; set; }

    /// <summary>Console log lines as JSON objects (one per line, with named fields) instead of plain text.</summary>
    public bool JsonLogs { get; set; }

    public LogLevel MinimumLogLevel { get; set; } = LogLevel.Warning;

    /// <summary>Extra log sink (tests capture logs through it).</summary>
    public ILoggerProvider? LoggerProvider { get; set; }

    /// <summary>Wraps the store once it is made (tests inject storage failures through it).</summary>
    internal Func<IGameStore, IGameStore>? WrapStore { get; set; }

    /// <summary>
    /// When set, each request's time inside the pipeline is counted into it, by route. Only code in this process can
    /// set it (measurements); no setting, endpoint or command line turns it on or reads it.
    /// </summary>
    internal Api.RequestTimings? RequestTimings { get; set; }

    /// <summary>The clock behind session expiry and rate limits.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    internal string ResolveDataFolder() =>
        string.IsNullOrWhiteSpace(DataFolder)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Depthbreaker", "server")
            : Path.GetFullPath(DataFolder);

    internal string ResolveContentFolder() =>
        string.IsNullOrWhiteSpace(ContentFolder) ? Path.Combine(AppContext.BaseDirectory, "Content") : Path.GetFullPath(ContentFolder);

    internal bool UsesPostgres => string.Equals(Store, "Postgres", StringComparison.OrdinalIgnoreCase);

    internal int ResolveHashingThreads() => HashingThreads > 0 ? HashingThreads : Math.Max(1, Environment.ProcessorCount / 2);

    internal string[] ListenUrls() => Url.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    internal void Validate()
    {
        if (string.IsNullOrWhiteSpace(Url))
            throw new ArgumentException("Url is required");
        foreach (string url in ListenUrls())
        {
            if (!Uri.TryCreate(url.Replace("://*", "://0.0.0.0", StringComparison.Ordinal).Replace("://+", "://0.0.0.0", StringComparison.Ordinal), UriKind.Absolute, out var uri)
                || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || uri.AbsolutePath != "/" || !string.IsNullOrEmpty(uri.Query))
                throw new ArgumentException($"Url '{url}' is not a listen address such as http://127.0.0.1:5080");
        }
        if (!UsesPostgres && !string.Equals(Store, "Sqlite", StringComparison.OrdinalIgnoreCase))
            throw new ArgumentException($"Store '{Store}' is unknown (Sqlite or Postgres)");
        if (UsesPostgres && string.IsNullOrWhiteSpace(PostgresConnectionString))
            throw new ArgumentException("Store Postgres needs PostgresConnectionString");
        foreach (string proxy in TrustedProxies)
        {
            if (!System.Net.IPNetwork.TryParse(proxy, out _) && !System.Net.IPAddress.TryParse(proxy, out _))
                throw new ArgumentException($"TrustedProxies entry '{proxy}' is not an address or network");
        }
        if (HashingThreads < 0 || HashingQueueLimit < 1)
            throw new ArgumentException("HashingThreads must be 0 or more and HashingQueueLimit positive");
        if (SessionMaxAge < SessionLifetime)
            throw new ArgumentException("SessionMaxAge must be at least SessionLifetime");
        if (PasswordIterations < 1)
            throw new ArgumentException("PasswordIterations must be positive");
        if (SessionLifetime <= TimeSpan.Zero)
            throw new ArgumentException("SessionLifetime must be positive");
        if (ChatChannelIds.Length == 0 || ChatChannelIds.Any(string.IsNullOrWhiteSpace)
            || ChatChannelIds.Distinct(StringComparer.Ordinal).Count() != ChatChannelIds.Length)
            throw new ArgumentException("ChatChannelIds must be distinct, non-empty ids");
        if (ChatExportRows < 1 || MaxUserDataBodyBytes < 1024 || MaxUserDataKeys < 1 || MaxSmallBodyBytes < 1024)
            throw new ArgumentException("a size limit is out of range");
        if (Statistics.Count == 0)
            throw new ArgumentException("at least one statistic is needed");
        ArgumentNullException.ThrowIfNull(Clock);
    }
}
