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

/// <summary>Reads the back-end settings a player or operator keeps in "online.json" in the data folder.</summary>
public static class OnlineSettings_file
{
    public const string FileName = "online.json";

    /// <summary>
    /// The settings in <paramref name="dataDirectory"/>/online.json ({"ServerUrl": "http://host:port", "RequestTimeoutSeconds": 15});
    /// defaults (the embedded server) when there is no file; a broken file gives the defaults and a <paramref name="problem"/>.
    /// </summary>
    public static OnlineSettings Load(string dataDirectory, out string? problem)
    {
        problem = null;
        string path = Path.Combine(dataDirectory, FileName);
        if (!File.Exists(path)) return new OnlineSettings();
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            string url = root.TryGetProperty("ServerUrl", out var u) && u.ValueKind == System.Text.Json.JsonValueKind.String ? u.GetString()!.Trim() : "";
            if (url.Length > 0 && (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)))
            {
                problem = $"{path}: ServerUrl must be an absolute http(s) address; using the embedded server";
                return new OnlineSettings();
            }
            double seconds = root.TryGetProperty("RequestTimeoutSeconds", out var t) && t.TryGetDouble(out var s) && s is >= 1 and <= 300 ? s : 15;
            return new OnlineSettings { ServerUrl = url, RequestTimeout = TimeSpan.FromSeconds(seconds) };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            problem = $"{path}: unreadable ({e.Message}); using the embedded server";
            return new OnlineSettings();
        }
    }
}
