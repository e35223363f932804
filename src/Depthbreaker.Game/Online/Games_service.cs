using System.Text;
using System.Text.Json;
using Depthbreaker.Game.Online.Client;

namespace Depthbreaker.Game.Online;

/// <summary>
/// The games sign-in service as the game sees it. The device keeps its games player (an id and a secret,
/// in a file only the user can read); signing in to the service makes that player once. Every back-end
/// call of a games account takes a fresh signed identity from the service, never a password.
/// </summary>
public sealed class Games_service
{
    public const string FileName = "games_user.json";

    private readonly BackendClient _client;
    private readonly string? _path;
    private GamesUser? _user;

    public Games_service(BackendClient client, string? dataDirectory)
    {
        _client = client ?? throw new ArgumentNullException(nameof(client));
        _path = dataDirectory is null ? null : Path.Combine(dataDirectory, "games", FileName);
        _user = Read();
    }

    /// <summary>True when the device's games player is signed in (kept from an earlier sign-in).</summary>
    public bool is_Authenticated => _user is not null;

    /// <summary>The service's own debug log (switched on at start-up; never holds a secret or an identity).</summary>
    public bool Debug_log_enabled { get; set; } = true;
    public List<string> Debug_log { get; } = new();
    public event Action<string>? Logged;

    public void Log(string line)
    {
        if (!Debug_log_enabled) return;
        Debug_log.Add(line);
        Logged?.Invoke(line);
    }

    /// <summary>Signs in to the service: the kept games player, or a new one made now. The result arrives on the game thread.</summary>
    public void Authenticate(Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (_user is not null) { done(true); return; }
        _client.CreateGamesUser(user =>
        {
            if (!Write(user)) { Log("games sign-in: the games player could not be kept"); done(false); return; }
            _user = user;
            Log("games sign-in: signed in");
            done(true);
        }, e =>
        {
            Log("games sign-in failed: " + e);
            done(false);
        });
    }

    /// <summary>A fresh signed identity of the signed-in games player.</summary>
    public void Identity(Action<string> onSuccess, Action<ApiError> onError)
    {
        if (_user is null) { onError(new ApiError(401, "not signed in to the games service")); return; }
        _client.GetGamesIdentity(_user, onSuccess, e =>
        {
            Log("games identity refused: " + e);
            onError(e);
        });
    }

    private GamesUser? Read()
    {
        if (_path is null || !File.Exists(_path)) return null;
        try
        {
            var user = JsonSerializer.Deserialize<GamesUser>(File.ReadAllText(_path, Encoding.UTF8));
            return user is { GamesId.Length: > 0, Secret.Length: > 0 } ? user : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            return null;
        }
    }

    private bool Write(GamesUser user)
    {
        if (_path is null) return true;
        try
        {
            a_SaveSystem.WriteAtomically(_path, JsonSerializer.Serialize(user), privateFile: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
