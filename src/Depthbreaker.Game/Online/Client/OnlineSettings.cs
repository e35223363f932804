namespace Depthbreaker.Game.Online.Client;

/// <summary>Where the game's back-end lives.</summary>
public sealed record OnlineSettings
{
    /// <summary>Base address of the back-end, e.g. "http://127.0.0.1:5080". Empty: the host starts the embedded server.</summary>
    public string ServerUrl { get; init; } = "";

    /// <summary>A request with no answer by then is reported as an error.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(15);

    public bool UsesEmbeddedServer => string.IsNullOrWhiteSpace(ServerUrl);
}

/// <summary>Paths the back-end serves, relative to its base address.</summary>
public static class BackendPaths
{
    public const string ChatPost = "chat/post";

    /// <summary>Chat read-back; the channel's tab id is appended.</summary>
    public const string ChatSheetPrefix = "sheets/chat/export?format=tsv&range=E:H&gid=";

    public const string TurretSheet = "sheets/turrets/export?format=tsv&range=A2:J49";

    public const string RelicSheet = "sheets/relics/export?format=tsv&range=A2:J45";
}
