/*
 * Turns back-end calls into HTTP requests and their answers into typed results. A typical task
 * method hands SendAsync a path, a body and a parser; SendAsync adds the bearer token,
 * ExchangeAsync does the exchange and maps failures to errors, and a null from the parser marks a
 * malformed answer. Calls that yield an int or a bool go through SendValueAsync first. Callback
 * methods start the matching task and leave its outcome to Deliver. A sign-in, or an assignment to
 * SessionToken, must come before the calls that ask for auth, or they end in a 401 error with
 * nothing sent.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Depthbreaker.Engine.Timing;

namespace Depthbreaker.Game.Online.Client;

/// <summary>
/// HTTP client of the game's back-end. Every operation exists twice: a task that never throws and
/// completes with an <see cref="ApiResult{T}"/>, and a callback form whose success or error callback
/// runs on the game thread through the <see cref="MainThreadQueue"/>. A successful login keeps the
/// session token for the later calls.
/// </summary>
public sealed partial class BackendClient : IDisposable
{
    /// <summary>
    /// Used by JsonBody for request bodies. The web defaults write property names in camel case but
    /// leave dictionary keys alone, so user data keys reach the server exactly as the caller
    /// spelled them. Properties that are null are left out of the body.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web)
    {
        NumberHandling = JsonNumberHandling.Strict,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    private readonly HttpClient _http;
    /// <summary>
    /// Decides whether Dispose also disposes _http: true for a client built from an address, false
    /// for one the caller passed in.
    /// </summary>
    private readonly bool _ownsHttp;
    private readonly MainThreadQueue _queue;
    /// <summary>
    /// Written on whichever thread finishes a sign-in and read by calls started elsewhere, so it is
    /// volatile to make a new token visible to them at once.
    /// </summary>
    private volatile string? _token;
    /// <summary>
    /// Written only by LoginAsync and GamesSignInAsync, after a successful answer.
    /// </summary>
    private volatile string? _playerId;

    /// <summary>A client of the server at <paramref name="serverUrl"/> (e.g. "http://127.0.0.1:5080").</summary>
    public BackendClient(string serverUrl, MainThreadQueue queue, TimeSpan? timeout = null)
        : this(CreateHttp(serverUrl, timeout ?? TimeSpan.FromSeconds(15)), queue, ownsHttp: true)
    {
    }

    /// <summary>
    /// A blank ServerUrl selects the embedded server's address. Either way the address goes through
    /// the checks in CreateHttp, and the timeout comes from the settings rather than from the
    /// default of 15 seconds.
    /// </summary>
    public BackendClient(OnlineSettings settings, string embeddedServerUrl, MainThreadQueue queue)
        : this(settings.UsesEmbeddedServer ? embeddedServerUrl : settings.ServerUrl, queue, settings.RequestTimeout)
    {
    }

    /// <summary>A client over a caller's <see cref="HttpClient"/>, whose BaseAddress must be set; the caller keeps ownership.</summary>
    public BackendClient(HttpClient http, MainThreadQueue queue) : this(http, queue, ownsHttp: false)
    {
    }

    private BackendClient(HttpClient http, MainThreadQueue queue, bool ownsHttp)
    {
        ArgumentNullException.ThrowIfNull(http);
        ArgumentNullException.ThrowIfNull(queue);
        // Nearly all paths in this class are relative. Without a base address each such send would
        // throw InvalidOperationException, which ExchangeAsync would report as a "broken answer
        // from server", so the mistake is stopped here instead.
        if (http.BaseAddress is null)
            throw new ArgumentException("the HttpClient needs a BaseAddress", nameof(http));
        _http = http;
        _queue = queue;
        _ownsHttp = ownsHttp;
    }

    private static HttpClient CreateHttp(string serverUrl, TimeSpan timeout)
    {
        if (!Uri.TryCreate(serverUrl?.Trim().TrimEnd('/') + "/", UriKind.Absolute, out var baseAddress)
            || (baseAddress.Scheme != Uri.UriSchemeHttp && baseAddress.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"server URL must be an absolute http(s) address: '{serverUrl}'", nameof(serverUrl));
        // Pooled connections are replaced after five minutes, so a client that lives as long as
        // the game notices when the host name starts to point elsewhere.
        return new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
        {
            // The timeout covers the whole exchange including the body, since ExchangeAsync asks
            // for the content to be read before SendAsync returns. A body above 16 MiB (16,777,216
            // bytes) makes the send throw, and the caller gets an error with status 0.
            BaseAddress = baseAddress,
            Timeout = timeout,
            MaxResponseContentBufferSize = 16 * 1024 * 1024,
        };
    }

    public Uri BaseAddress => _http.BaseAddress!;

    /// <summary>Token of the signed-in session; set by a successful login.</summary>
    public string? SessionToken
    {
        get => _token;
        set => _token = value;
    }

    /// <summary>Player id of the signed-in session.</summary>
    public string? PlayerId => _playerId;

    /// <summary>
    /// Tells only that a token is held; whether the server still accepts it shows in the answer to
    /// the next call.
    /// </summary>
    public bool IsSignedIn => _token is not null;

    // ---------------- tasks ----------------

    /// <summary>Creates an account; the value is the new player id.</summary>
    public Task<ApiResult<string>> RegisterAsync(string email, string password, string username, string displayName, CancellationToken ct = default) =>
        SendAsync(HttpMethod.Post, "api/accounts", JsonBody(new { email, password, username, displayName }), auth: false,
            static (JsonElement j) => Str(j, "playerId"), ct);

    /// <summary>
    /// Signs in with e-mail and password and keeps the session for later calls. The request carries
    /// no token, so it also works while an older session is held; if it fails, that older token and
    /// player id stay in place.
    /// </summary>
    public async Task<ApiResult<LoginInfo>> LoginAsync(string email, string password, CancellationToken ct = default)
    {
        var result = await SendAsync(HttpMethod.Post, "api/sessions", JsonBody(new { email, password }), auth: false,
            static (JsonElement j) =>
            {
                string? id = Str(j, "playerId"), token = Str(j, "token");
                // Without an id or a token there is no usable session, so null makes SendAsync
                // report a failure and nothing is stored.
                if (id is null || token is null)
                    return null;
                // The expiry is optional: when it is missing or not a readable date, the session
                // counts as having no known end and gets DateTimeOffset.MaxValue.
                var expires = j.TryGetProperty("expiresAt", out var e) && e.ValueKind == JsonValueKind.String && e.TryGetDateTimeOffset(out var at)
                    ? at : DateTimeOffset.MaxValue;
                return new LoginInfo(id, token, expires);
            }, ct).ConfigureAwait(false);
        if (result.IsSuccess)
        {
            // Stored before the task completes, so code that awaits the login can make authorised
            // calls straight away.
            _token = result.Value!.Token;
            _playerId = result.Value.PlayerId;
        }
        return result;
    }

    /// <summary>Player id of the account with that e-mail; the value is null when there is none.</summary>
    public async Task<ApiResult<string?>> FindAccountByEmailAsync(string email, CancellationToken ct = default)
    {
        var result = await SendAsync(HttpMethod.Get, "api/accounts?email=" + Uri.EscapeDataString(email), null, auth: true,
            static (JsonElement j) => Str(j, "playerId"), ct).ConfigureAwait(false);
        if (result.IsSuccess)
            return ApiResult<string?>.Success(result.Value);
        // A 404 is the normal answer for an unknown e-mail, so it becomes a success with null.
        // Other errors pass through unchanged, including the 401 that SendAsync gives when nobody
        // is signed in.
        return result.Error!.StatusCode == (int)HttpStatusCode.NotFound
            ? ApiResult<string?>.Success(null)
            : ApiResult<string?>.Failure(result.Error);
    }

    /// <summary>
    /// The id is escaped so that it stays one path segment: "a/b" is sent as "a%2Fb". Both the id
    /// and the name must be strings in the answer, otherwise the call fails.
    /// </summary>
    public Task<ApiResult<PlayerProfileInfo>> GetProfileAsync(string playerId, CancellationToken ct = default) =>
        SendAsync(HttpMethod.Get, $"api/players/{Uri.EscapeDataString(playerId)}/profile", null, auth: true,
            static (JsonElement j) => Str(j, "playerId") is { } id && Str(j, "displayName") is { } name ? new PlayerProfileInfo(id, name) : null, ct);

    /// <summary>Changes the display name; the value is the name the server stored.</summary>
    public Task<ApiResult<string>> SetDisplayNameAsync(string displayName, CancellationToken ct = default) =>
        SendAsync(HttpMethod.Put, "api/players/me/display-name", JsonBody(new { displayName }), auth: true,
            static (JsonElement j) => Str(j, "displayName"), ct);

    /// <summary>
    /// Reads the signed-in player's records from the "data" object, whose property names are the
    /// record keys. An empty object gives an empty map, while a missing one is a failure, so
    /// callers can tell "no records" from a bad answer.
    /// </summary>
    public Task<ApiResult<IReadOnlyDictionary<string, UserDataRecord>>> GetUserDataAsync(CancellationToken ct = default) =>
        SendAsync<IReadOnlyDictionary<string, UserDataRecord>>(HttpMethod.Get, "api/players/me/data", null, auth: true,
            static (JsonElement j) =>
            {
                if (!j.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Object)
                    return null;
                // Ordinal comparison keeps keys apart that differ only in case, such as "Save" and
                // "save".
                var map = new Dictionary<string, UserDataRecord>(StringComparer.Ordinal);
                foreach (var p in data.EnumerateObject())
                {
                    // One malformed record rejects the whole answer, so a caller does not mistake
                    // a partly read set for the player's complete data.
                    if (p.Value.ValueKind != JsonValueKind.Object || Str(p.Value, "value") is not { } value)
                        return null;
                    // A record without a permission is taken as "Private", the more restrictive
                    // value. If the JSON repeats a key, the later record replaces the earlier one.
                    map[p.Name] = new UserDataRecord(value, Str(p.Value, "permission") ?? "Private");
                }
                return map;
            }, ct);

    /// <summary>Writes the given keys only; other keys stay as they are. The value is the number of keys written.</summary>
    public Task<ApiResult<int>> UpdateUserDataAsync(IReadOnlyDictionary<string, string> data, UserDataPermission permission, CancellationToken ct = default) =>
        SendValueAsync(HttpMethod.Patch, "api/players/me/data", JsonBody(new { data, permission = permission.ToString() }), auth: true,
            static (JsonElement j) => Int(j, "updated"), ct);

    /// <summary>
    /// Sends each name and value as one array element and returns the server's count from
    /// "updated". A count of 0 is a success; a missing count is a failure.
    /// </summary>
    public Task<ApiResult<int>> UpdateStatisticsAsync(IReadOnlyList<StatisticValue> statistics, CancellationToken ct = default) =>
        SendValueAsync(HttpMethod.Put, "api/players/me/statistics",
            JsonBody(new { statistics = statistics.Select(s => new { name = s.Name, value = s.Value }).ToArray() }), auth: true,
            static (JsonElement j) => Int(j, "updated"), ct);

    /// <summary>
    /// The invariant culture keeps the numbers in the query independent of the player's regional
    /// settings, for instance in the sign of a negative value. ParseRows reads the answer, as it
    /// does for the rows around the player.
    /// </summary>
    public Task<ApiResult<IReadOnlyList<LeaderboardEntry>>> GetLeaderboardAsync(string statistic, int start, int max, CancellationToken ct = default) =>
        SendAsync(HttpMethod.Get,
            string.Create(CultureInfo.InvariantCulture, $"api/leaderboards/{Uri.EscapeDataString(statistic)}?start={start}&max={max}"),
            null, auth: true, ParseRows, ct);

    /// <summary>The player's own row (and neighbours when <paramref name="max"/> &gt; 1); empty when the player has no value.</summary>
    public Task<ApiResult<IReadOnlyList<LeaderboardEntry>>> GetLeaderboardAroundPlayerAsync(string statistic, int max = 1, CancellationToken ct = default) =>
        SendAsync(HttpMethod.Get,
            string.Create(CultureInfo.InvariantCulture, $"api/leaderboards/{Uri.EscapeDataString(statistic)}/around-me?max={max}"),
            null, auth: true, ParseRows, ct);

    // ---- the games sign-in service ----

    /// <summary>Makes a new games player; the value is its id and the secret the device keeps.</summary>
    public Task<ApiResult<GamesUser>> CreateGamesUserAsync(CancellationToken ct = default) =>
        SendAsync(HttpMethod.Post, "games/users", JsonBody(new { }), auth: false,
            static (JsonElement j) => Str(j, "gamesId") is { } id && Str(j, "secret") is { } secret ? new GamesUser(id, secret) : null, ct);

    /// <summary>A signed identity of the games player, good for one back-end call within minutes.</summary>
    public Task<ApiResult<string>> GetGamesIdentityAsync(GamesUser user, CancellationToken ct = default) =>
        SendAsync(HttpMethod.Post, "games/identity", JsonBody(new { gamesId = user.GamesId, secret = user.Secret }), auth: false,
            static (JsonElement j) => Str(j, "identity"), ct);

    /// <summary>Signs in to the account linked to the identity's games player (404 when there is none).</summary>
    public async Task<ApiResult<GamesLogin>> GamesSignInAsync(string identity, CancellationToken ct = default)
    {
        // Works like LoginAsync but also requires the e-mail, so an answer without it fails and
        // leaves the current session untouched. A missing or unreadable expiry again becomes
        // DateTimeOffset.MaxValue.
        var result = await SendAsync(HttpMethod.Post, "api/games/sessions", JsonBody(new { identity }), auth: false,
            static (JsonElement j) => Str(j, "playerId") is { } id && Str(j, "token") is { } token && Str(j, "email") is { } email
                ? new GamesLogin(new LoginInfo(id, token, j.TryGetProperty("expiresAt", out var e) && e.ValueKind == JsonValueKind.String && e.TryGetDateTimeOffset(out var at) ? at : DateTimeOffset.MaxValue), email)
                : null, ct).ConfigureAwait(false);
        if (result.IsSuccess)
        {
            // From here on the games session is the one that authorised calls use, in place of any
            // earlier one.
            _token = result.Value!.Login.Token;
            _playerId = result.Value.Login.PlayerId;
        }
        return result;
    }

    /// <summary>Creates the account of the identity's games player; the value is its e-mail.</summary>
    public Task<ApiResult<string>> GamesRegisterAsync(string identity, string username, string displayName, CancellationToken ct = default) =>
        SendAsync(HttpMethod.Post, "api/games/accounts", JsonBody(new { identity, username, displayName }), auth: false,
            static (JsonElement j) => Str(j, "email"), ct);

    /// <summary>Whether the identity's games player has an account.</summary>
    public Task<ApiResult<bool>> GamesAccountExistsAsync(string identity, CancellationToken ct = default) =>
        SendValueAsync<bool>(HttpMethod.Post, "api/games/lookup", JsonBody(new { identity }), auth: false,
            static (JsonElement j) => j.TryGetProperty("exists", out var e) && e.ValueKind is JsonValueKind.True or JsonValueKind.False ? e.GetBoolean() : (bool?)null, ct);

    public Task<ApiResult<bool>> PostChatAsync(ChatPost post, CancellationToken ct = default)
    {
        // Sent as URL-encoded form fields rather than JSON; the field names are what the server
        // reads, so they must not be changed on this side alone.
        var form = new FormUrlEncodedContent(
        [
            new("channer", post.Channer.ToString(CultureInfo.InvariantCulture)),
            new("nickname", post.Nickname),
            new("chat", post.Chat),
            new("time", post.Time),
            new("id", post.Id),
        ]);
        // The parser ignores the answer's members and yields true, so the value carries no extra
        // information beyond success. SendAsync still insists that the answer is a JSON object.
        return SendValueAsync(HttpMethod.Post, BackendPaths.ChatPost, form, auth: true, static (JsonElement _) => (bool?)true, ct);
    }

    /// <summary>The channel's chat sheet as tab-separated text.</summary>
    public Task<ApiResult<string>> GetChatSheetAsync(string gid, CancellationToken ct = default) =>
        GetTextAsync(BackendPaths.ChatSheetPrefix + Uri.EscapeDataString(gid), ct);

    /// <summary>GET of a text export (balance sheets, chat); <paramref name="url"/> may be absolute or relative to the server.</summary>
    public async Task<ApiResult<string>> GetTextAsync(string url, CancellationToken ct = default)
    {
        // Rejected addresses give an error result with status 0, like a network failure, so
        // callers need no separate handling for them.
        if (!Uri.TryCreate(url, UriKind.RelativeOrAbsolute, out var uri))
            return ApiResult<string>.Failure(0, "invalid address");
        using var request = new HttpRequestMessage(HttpMethod.Get, uri);
        // Goes to ExchangeAsync directly because the answer is plain text, not JSON. No token is
        // attached, which matters since an absolute address may lead to another host. An empty
        // body counts as a success.
        return await ExchangeAsync(request, async response =>
        {
            string body = await response.Content.ReadAsStringAsync(ct).ConfigureAwait(false);
            return ApiResult<string>.Success(body);
        }, ct).ConfigureAwait(false);
    }

    // ---------------- callbacks on the game thread ----------------

    public void Register(string email, string password, string username, string displayName, Action<string> onSuccess, Action<ApiError>? onError = null) =>
        Deliver(RegisterAsync(email, password, username, displayName), onSuccess, onError);

    /// <summary>
    /// The token is stored before onSuccess is posted, so that callback may start authorised calls.
    /// </summary>
    public void Login(string email, string password, Action<LoginInfo> onSuccess, Action<ApiError>? onError = null) =>
        Deliver(LoginAsync(email, password), onSuccess, onError);

    /// <summary>
    /// onSuccess receives null when no account has the e-mail; onError is then not called.
    /// </summary>
    public void FindAccountByEmail(string email, Action<string?> onSuccess, Action<ApiError>? onError = null) =>
        Deliver(FindAccountByEmailAsync(email), onSuccess, onError);

    public void GetProfile(string playerId, Action<PlayerProfileInfo> onSuccess, Action<ApiError>? onError = null) =>
        Deliver(GetProfileAsync(playerId), onSuccess, onError);

    public void SetDisplayName(string displayName, Action<string> onSuccess, Action<ApiError>? onError = null) =>
        Deliver(SetDisplayNameAsync(displayName), onSuccess, onError);

    public void GetUserData(Action<IReadOnlyDictionary<string, UserDataRecord>> onSuccess, Action<ApiError>? onError = null) =>
        Deliver(GetUserDataAsync(), onSuccess, onError);

    public void UpdateUserData(IReadOnlyDictionary<string, string> data, UserDataPermission permission, Action<int> onSuccess, Action<ApiError>? onError = null) =>
        Deliver(UpdateUserDataAsync(data, permission), onSuccess, onError);

    public void UpdateStatistics(IReadOnlyList<StatisticValue> statistics, Action<int> onSuccess, Action<ApiError>? onError = null) =>
        Deliver(UpdateStatisticsAsync(statistics), onSuccess, onError);

    public void GetLeaderboard(string statistic, int start, int max, Action<IReadOnlyList<LeaderboardEntry>> onSuccess, Action<ApiError>? onError = null) =>
        Deliver(GetLeaderboardAsync(statistic, start, max), onSuccess, onError);

    public void GetLeaderboardAroundPlayer(string statistic, int max, Action<IReadOnlyList<LeaderboardEntry>> onSuccess, Action<ApiError>? onError = null) =>
        Deliver(GetLeaderboardAroundPlayerAsync(statistic, max), onSuccess, onError);

    /// <summary>
    /// The new id and secret are only passed on, not kept by this client, so onSuccess has to store
    /// them.
    /// </summary>
    public void CreateGamesUser(Action<GamesUser> onSuccess, Action<ApiError>? onError = null) =>
        Deliver(CreateGamesUserAsync(), onSuccess, onError);

    public void GetGamesIdentity(GamesUser user, Action<string> onSuccess, Action<ApiError>? onError = null) =>
        Deliver(GetGamesIdentityAsync(user), onSuccess, onError);

    public void GamesSignIn(string identity, Action<GamesLogin> onSuccess, Action<ApiError>? onError = null) =>
        Deliver(GamesSignInAsync(identity), onSuccess, onError);

    /// <summary>
    /// Does not sign in: the session token stays as it was, and a GamesSignIn has to follow.
    /// </summary>
    public void GamesRegister(string identity, string username, string displayName, Action<string> onSuccess, Action<ApiError>? onError = null) =>
        Deliver(GamesRegisterAsync(identity, username, displayName), onSuccess, onError);

    public void GamesAccountExists(string identity, Action<bool> onSuccess, Action<ApiError>? onError = null) =>
        Deliver(GamesAccountExistsAsync(identity), onSuccess, onError);

    public void PostChat(ChatPost post, Action<bool> onSuccess, Action<ApiError>? onError = null) =>
        Deliver(PostChatAsync(post), onSuccess, onError);

    public void GetChatSheet(string gid, Action<string> onSuccess, Action<ApiError>? onError = null) =>
        Deliver(GetChatSheetAsync(gid), onSuccess, onError);

    public void GetText(string url, Action<string> onSuccess, Action<ApiError>? onError = null) =>
        Deliver(GetTextAsync(url), onSuccess, onError);

    /// <summary>
    /// Bridges a task to callbacks: the continuation runs off the game thread and only posts to the
    /// queue, so game code is not called from a pool thread. When onError is null a failure is
    /// dropped without notice.
    /// </summary>
    private void Deliver<T>(Task<ApiResult<T>> task, Action<T> onSuccess, Action<ApiError>? onError)
    {
        ArgumentNullException.ThrowIfNull(onSuccess);
        // Must come before the continuation is attached. With ExecuteSynchronously an already
        // finished task, such as a call refused for lack of a token, can run its continuation at
        // once, and End_work would then come before Begin_work.
        _queue.Begin_work();
        task.ContinueWith(t =>
        {
            // The callback is posted before End_work runs, so the work is not marked as ended
            // while its callback is still to be queued. The finally block keeps the two calls
            // paired even if posting throws.
            try
            {
                // Reading Result of a faulted or cancelled task would throw inside the
                // continuation, so such a task is turned into an ordinary error first.
                var result = t.IsCompletedSuccessfully ? t.Result : ApiResult<T>.Failure(0, "request failed");
                if (result.IsSuccess)
                    _queue.Post(() => onSuccess(result.Value!));
                else if (onError is not null)
                    _queue.Post(() => onError(result.Error!));
            }
            finally { _queue.End_work(); }
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    // ---------------- plumbing ----------------

    private static HttpContent JsonBody<TBody>(TBody body) =>
        new StringContent(JsonSerializer.Serialize(body, Json), Encoding.UTF8, "application/json");

    /// <summary>
    /// Common path of the JSON calls. The parser gets the root object and returns null when a
    /// required member is missing; that null is the only sign of a malformed answer, so T should be
    /// a reference type here and value types go through SendValueAsync.
    /// </summary>
    private async Task<ApiResult<T>> SendAsync<T>(HttpMethod method, string path, HttpContent? content, bool auth,
        Func<JsonElement, T?> parse, CancellationToken ct)
    {
        using var request = new HttpRequestMessage(method, path) { Content = content };
        if (auth)
        {
            // Read once into a local, so the null check and the header use the same token even if
            // another thread changes the field in between.
            string? token = _token;
            if (token is null)
            {
                content?.Dispose();
                return ApiResult<T>.Failure(401, "not signed in");
            }
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }
        return await ExchangeAsync(request, async response =>
        {
            string text = await response.Content.ReadAsStringAsync(ct).ConfigureAwait(false);
            try
            {
                // The document is disposed when this block ends, so a parser must return finished
                // strings and numbers and not keep a JsonElement.
                using var doc = JsonDocument.Parse(text);
                // Parsers look up members by name, which throws on anything but an object, so an
                // array or a bare value is treated as a null result. The failure keeps the real
                // status: a 200 with a missing member gives an error with code 200, which is not a
                // network error.
                T? value = doc.RootElement.ValueKind == JsonValueKind.Object ? parse(doc.RootElement) : default;
                return value is null
                    ? ApiResult<T>.Failure((int)response.StatusCode, "unexpected answer from server")
                    : ApiResult<T>.Success(value);
            }
            catch (JsonException)
            {
                return ApiResult<T>.Failure((int)response.StatusCode, "unreadable answer from server");
            }
        }, ct).ConfigureAwait(false);
    }

    /// <summary>
    /// Gives a value type a null state. In SendAsync, whose T is unconstrained, T? for an int is a
    /// plain int, so a missing number could not be told from 0.
    /// </summary>
    private sealed record Box<T>(T Value) where T : struct;

    private async Task<ApiResult<T>> SendValueAsync<T>(HttpMethod method, string path, HttpContent? content, bool auth,
        Func<JsonElement, T?> parse, CancellationToken ct) where T : struct
    {
        // Example: {"updated":0} parses to 0, is boxed and succeeds with 0; {} parses to null,
        // stays null and becomes "unexpected answer from server".
        var result = await SendAsync(method, path, content, auth, j => parse(j) is T v ? new Box<T>(v) : null, ct).ConfigureAwait(false);
        return result.IsSuccess ? ApiResult<T>.Success(result.Value!.Value) : ApiResult<T>.Failure(result.Error!);
    }

    /// <summary>Sends the request and reads a success answer; every failure becomes an error result.</summary>
    private async Task<ApiResult<T>> ExchangeAsync<T>(HttpRequestMessage request, Func<HttpResponseMessage, Task<ApiResult<T>>> readSuccess, CancellationToken ct)
    {
        // The reader is awaited inside the try, so the response stays open while it is read and a
        // broken body is caught too. Of the two cancellation handlers the filtered one must come
        // first: HttpClient reports its own timeout with the same exception type, and only the
        // state of ct tells the caller's cancellation from a slow server.
        try
        {
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseContentRead, ct).ConfigureAwait(false);
            if (response.IsSuccessStatusCode)
                return await readSuccess(response).ConfigureAwait(false);
            return ApiResult<T>.Failure((int)response.StatusCode, await ErrorMessageAsync(response, ct).ConfigureAwait(false));
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            return ApiResult<T>.Failure(0, "cancelled");
        }
        catch (OperationCanceledException)
        {
            return ApiResult<T>.Failure(0, "the server did not answer in time");
        }
        catch (HttpRequestException e)
        {
            return ApiResult<T>.Failure(0, "could not reach the server" + (e.HttpRequestError == HttpRequestError.Unknown ? "" : $" ({e.HttpRequestError})"));
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or ObjectDisposedException or System.Text.DecoderFallbackException)
        {
            return ApiResult<T>.Failure(0, "broken answer from server");
        }
    }

    /// <summary>
    /// Picks the text for a refused request: the "error" member of a JSON answer, else the reason
    /// phrase, else a fixed text. For example, {"error":"name taken"} gives "name taken", while an
    /// HTML page from a proxy with status 502 gives "Bad Gateway".
    /// </summary>
    private static async Task<string> ErrorMessageAsync(HttpResponseMessage response, CancellationToken ct)
    {
        // Failures listed in the catch are swallowed on purpose: thrown further, they would reach
        // the handlers in ExchangeAsync, and the status code already received would be lost.
        try
        {
            string text = await response.Content.ReadAsStringAsync(ct).ConfigureAwait(false);
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind == JsonValueKind.Object && Str(doc.RootElement, "error") is { Length: > 0 } message)
                return message;
        }
        catch (Exception e) when (e is JsonException or IOException or HttpRequestException or OperationCanceledException)
        {
        }
        return response.ReasonPhrase is { Length: > 0 } reason ? reason : "request refused";
    }

    private static IReadOnlyList<LeaderboardEntry>? ParseRows(JsonElement j)
    {
        if (!j.TryGetProperty("rows", out var rows) || rows.ValueKind != JsonValueKind.Array)
            return null;
        var list = new List<LeaderboardEntry>(rows.GetArrayLength());
        foreach (var row in rows.EnumerateArray())
        {
            // All four members are required, and a row that lacks one rejects the board, so no
            // gaps appear between positions. A value beyond the int range, such as 2147483648,
            // counts as missing.
            if (row.ValueKind != JsonValueKind.Object || Int(row, "position") is not int position || Str(row, "playerId") is not { } id
                || Str(row, "displayName") is not { } name || Int(row, "value") is not int value)
                return null;
            list.Add(new LeaderboardEntry(position, id, name, value));
        }
        return list;
    }

    /// <summary>
    /// Gives null for a missing member, a JSON null or another type, but returns an empty string as
    /// it is, so the callers' null checks let "" through. The element must be an object, which
    /// callers check first.
    /// </summary>
    private static string? Str(JsonElement j, string name) =>
        j.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// Strict in the same way: 12 is read, while "12" in quotes, 12.5 and numbers outside the int
    /// range give null.
    /// </summary>
    private static int? Int(JsonElement j, string name) =>
        j.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : null;

    /// <summary>
    /// Disposing an owned HttpClient also cancels its pending requests; a caller's client is left
    /// running for its other users.
    /// </summary>
    public void Dispose()
    {
        if (_ownsHttp)
            _http.Dispose();
    }
}
