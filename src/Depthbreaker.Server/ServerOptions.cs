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
    /// <summary>Address to listen on. Port 0 picks a free port (use an IP such as 127.0.0.1, not "localhost").</summary>
    public string Url { get; set; } = "http://127.0.0.1:5080";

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

    public RateLimitRule SignInPerAddress { get; set; } = new(30, TimeSpan.FromMinutes(1));
    public RateLimitRule SignInPerEmail { get; set; } = new(10, TimeSpan.FromMinutes(10));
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

    public LogLevel MinimumLogLevel { get; set; } = LogLevel.Warning;

    /// <summary>Extra log sink (tests capture logs through it).</summary>
    public ILoggerProvider? LoggerProvider { get; set; }

    /// <summary>The clock behind session expiry and rate limits.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    internal string ResolveDataFolder() =>
        string.IsNullOrWhiteSpace(DataFolder)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Depthbreaker", "server")
            : Path.GetFullPath(DataFolder);

    internal string ResolveContentFolder() =>
        string.IsNullOrWhiteSpace(ContentFolder) ? Path.Combine(AppContext.BaseDirectory, "Content") : Path.GetFullPath(ContentFolder);

    internal void Validate()
    {
        if (string.IsNullOrWhiteSpace(Url))
            throw new ArgumentException("Url is required");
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
