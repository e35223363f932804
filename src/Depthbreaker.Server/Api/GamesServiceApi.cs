/*
 * Maps five POST endpoints that turn a device-held id and secret into a game session in separate
 * steps. CreateUserAsync issues the id and secret, IdentityAsync trades them for a signed
 * identity, and LookupAsync, SignInAsync and RegisterAsync take that identity through VerifyAsync,
 * which spends it, so these three calls need a fresh one per request. One instance, built by
 * MapAsync once the signing key is known, serves all requests and holds the rate limiters they
 * share. An account counts as linked only when the games store's link and the game store's e-mail
 * record name the same player.
 */
using System.Security.Cryptography;
using Depthbreaker.Server.Security;
using Depthbreaker.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Depthbreaker.Server.Api;

/// <summary>
/// Both values are nullable because a JSON body may omit them; IdentityAsync deals with the nulls
/// itself.
/// </summary>
internal sealed record GamesUserBody(string? GamesId, string? Secret);

/// <summary>
/// Username and DisplayName matter to RegisterAsync alone; lookup and sign-in read only the
/// identity.
/// </summary>
internal sealed record GamesIdentityBody(string? Identity, string? Username, string? DisplayName);

/// <summary>
/// The games sign-in service and the back-end's side of it. The service (/games/…) has its own sign-in:
/// a games player is an id with a secret the device keeps, and it hands out short-lived signed identities.
/// The back-end (/api/games/…) takes only such an identity, checks its signature and spends it, and signs
/// in to, creates or looks up the account linked to that games player. A games account has no password
/// anyone knows: it is reached through the games service alone.
/// </summary>
internal sealed class GamesServiceApi
{
    /// <summary>The mail domain of games-service accounts (the game recognises them by it).</summary>
    public const string MailDomain = "games.depthbreaker.local";

    private readonly ServerOptions _options;
    private readonly IGameStore _store;
    private readonly IGamesServiceStore _games;
    private readonly GamesIdentity _identity;
    private readonly PasswordHasher _hasher;
    private readonly TimeProvider _clock;
    /// <summary>
    /// Shared by CreateUserAsync and RegisterAsync, so making a games user and making its account
    /// draw on the same allowance per address.
    /// </summary>
    private readonly KeyedRateLimiter _createByAddress;
    /// <summary>
    /// Shared by IdentityAsync and VerifyAsync. Going from nothing to a registered account takes
    /// two permits here (identity, then registration) and two from the creation limiter (user, then
    /// registration).
    /// </summary>
    private readonly KeyedRateLimiter _signInByAddress;

    /// <summary>
    /// Private because the key must first come from the store; MapAsync is the way to build one.
    /// </summary>
    private GamesServiceApi(ServerOptions options, IGameStore store, IGamesServiceStore games, byte[] key)
    {
        _options = options;
        _store = store;
        _games = games;
        _clock = options.Clock;
        _identity = new GamesIdentity(key, _clock);
        _hasher = new PasswordHasher(options.PasswordIterations);
        _createByAddress = new KeyedRateLimiter(options.RegistrationPerAddress, _clock);
        _signInByAddress = new KeyedRateLimiter(options.SignInPerAddress, _clock);
    }

    /// <summary>Prepares the service's tables and signing key, then maps its endpoints.</summary>
    public static async Task MapAsync(WebApplication app, ServerOptions options, IGameStore store, IGamesServiceStore games, CancellationToken ct)
    {
        await games.InitializeAsync(ct).ConfigureAwait(false);
        // The random bytes are only a candidate: the key the store returns is the one used, so
        // identities must be signed and checked with that value and not with the bytes generated
        // here.
        byte[] key = await games.GetOrCreateSigningKeyAsync(RandomNumberGenerator.GetBytes(GamesIdentity.KeyBytes), ct).ConfigureAwait(false);
        var api = new GamesServiceApi(options, store, games, key);
        app.MapPost("/games/users", Handler(api.CreateUserAsync));
        app.MapPost("/games/identity", Handler(api.IdentityAsync));
        app.MapPost("/api/games/sessions", Handler(api.SignInAsync));
        app.MapPost("/api/games/accounts", Handler(api.RegisterAsync));
        app.MapPost("/api/games/lookup", Handler(api.LookupAsync));
    }

    /// <summary>
    /// The Delegate return type selects the MapPost overload that executes the returned IResult.
    /// Passed directly, these methods would also fit RequestDelegate, which ignores the result and
    /// would leave the answer unwritten.
    /// </summary>
    private static Delegate Handler(Func<HttpContext, Task<IResult>> handler) => handler;

    public static string EmailOf(string gamesId) => gamesId + "@" + MailDomain;

    // ---------------- the games service ----------------

    private async Task<IResult> CreateUserAsync(HttpContext ctx)
    {
        if (!_createByAddress.TryAcquire(AddressOf(ctx), out var wait))
            return Http.TooMany(ctx, wait);
        string id = GamesIdentity.NewGamesId(), secret = GamesIdentity.NewSecret();
        // The store receives only the hash, so this answer is the one chance to hand over the
        // secret. A refused insert gives 409, and a retry draws a new id and secret.
        if (!await _games.CreateGamesUserAsync(id, GamesIdentity.SecretHash(secret), _clock.GetUtcNow()).ConfigureAwait(false))
            return Http.Error(StatusCodes.Status409Conflict, "try again");
        return Http.Ok(new { gamesId = id, secret }, StatusCodes.Status201Created);
    }

    private async Task<IResult> IdentityAsync(HttpContext ctx)
    {
        if (!_signInByAddress.TryAcquire(AddressOf(ctx), out var wait))
            return Http.TooMany(ctx, wait);
        var body = await Http.ReadJsonAsync<GamesUserBody>(ctx, _options.MaxSmallBodyBytes).ConfigureAwait(false);
        if (body.Error is not null)
            return body.Error;
        var b = body.Value!;
        // An id of the wrong shape skips the store and ends in the same 401 as an unknown id or a
        // wrong secret, so the answer does not tell which it was.
        byte[]? stored = GamesIdentity.LooksLikeGamesId(b.GamesId) ? await _games.FindGamesSecretHashAsync(b.GamesId!).ConfigureAwait(false) : null;
        byte[] given = GamesIdentity.SecretHash(b.Secret ?? "");
        if (stored is null || !CryptographicOperations.FixedTimeEquals(stored, given))
            return Http.Error(StatusCodes.Status401Unauthorized, "wrong games id or secret");
        string identity = _identity.Issue(b.GamesId!, out var expires);
        return Http.Ok(new { identity, expiresAt = expires });
    }

    // ---------------- the back-end's side ----------------

    /// <summary>Checks and spends the identity of a request; the claims, or the answer to send.</summary>
    private async Task<(GamesClaims? Claims, GamesIdentityBody? Body, IResult? Denied)> VerifyAsync(HttpContext ctx)
    {
        if (!_signInByAddress.TryAcquire(AddressOf(ctx), out var wait))
            return (null, null, Http.TooMany(ctx, wait));
        var body = await Http.ReadJsonAsync<GamesIdentityBody>(ctx, _options.MaxSmallBodyBytes).ConfigureAwait(false);
        if (body.Error is not null)
            return (null, null, body.Error);
        if (!_identity.TryRead(body.Value!.Identity, out var claims))
            return (null, null, Http.Error(StatusCodes.Status401Unauthorized, "invalid or expired games identity"));
        // Spending comes after the signature check, so unreadable identities never reach the
        // store, and before any account work, so a later refusal still uses the identity up.
        // CancellationToken.None keeps a client hanging up from cancelling the write.
        if (!await _games.SpendIdentityAsync(claims!.Nonce, claims.ExpiresAt, _clock.GetUtcNow(), CancellationToken.None).ConfigureAwait(false))
            return (null, null, Http.Error(StatusCodes.Status401Unauthorized, "games identity already used"));
        return (claims, body.Value, null);
    }

    /// <summary>The linked account's credentials, checked against the link (an account made elsewhere with that e-mail is not it).</summary>
    private async Task<AccountCredentials?> LinkedAccountAsync(string gamesId)
    {
        string? playerId = await _games.FindLinkedPlayerAsync(gamesId).ConfigureAwait(false);
        if (playerId is null)
            return null;
        var account = await _store.FindCredentialsAsync(Validation.Key(EmailOf(gamesId))).ConfigureAwait(false);
        // The e-mail only locates the account; the player id from the link decides. A link without
        // a matching account counts as no account.
        return account is not null && account.PlayerId == playerId ? account : null;
    }

    private async Task<IResult> LookupAsync(HttpContext ctx)
    {
        var (claims, _, denied) = await VerifyAsync(ctx).ConfigureAwait(false);
        if (denied is not null)
            return denied;
        var account = await LinkedAccountAsync(claims!.GamesId).ConfigureAwait(false);
        // The address is derived from the id, so it is returned even when exists is false.
        return Http.Ok(new { exists = account is not null, email = EmailOf(claims.GamesId) });
    }

    private async Task<IResult> SignInAsync(HttpContext ctx)
    {
        var (claims, _, denied) = await VerifyAsync(ctx).ConfigureAwait(false);
        if (denied is not null)
            return denied;
        var account = await LinkedAccountAsync(claims!.GamesId).ConfigureAwait(false);
        if (account is null)
            return Http.Error(StatusCodes.Status404NotFound, "no account for this games player");
        var now = _clock.GetUtcNow();
        string token = SessionTokens.NewToken();
        var expires = now + _options.SessionLifetime;
        // The store keeps the token's hash, while the token itself goes only into the answer.
        await _store.CreateSessionAsync(SessionTokens.HashOf(token), account.PlayerKey, now, expires, CancellationToken.None).ConfigureAwait(false);
        return Http.Ok(new { playerId = account.PlayerId, token, expiresAt = expires, email = EmailOf(claims.GamesId) });
    }

    private async Task<IResult> RegisterAsync(HttpContext ctx)
    {
        if (!_createByAddress.TryAcquire(AddressOf(ctx), out var wait))
            return Http.TooMany(ctx, wait);
        var (claims, b, denied) = await VerifyAsync(ctx).ConfigureAwait(false);
        if (denied is not null)
            return denied;
        // The first problem found is reported, so the display name is checked only once the
        // username passes. The non-null assertions further down rely on these checks.
        string? problem = Validation.Username(b!.Username) ?? Validation.DisplayName(b.DisplayName, Validation.MaxDisplayNameAtRegistration);
        if (problem is not null)
            return Http.Error(StatusCodes.Status400BadRequest, problem);
        // Refuses the common case before the costly password hash and the insert; LinkAsync below
        // still decides if a link appears in the meantime.
        if (await _games.FindLinkedPlayerAsync(claims!.GamesId).ConfigureAwait(false) is not null)
            return Http.Error(StatusCodes.Status409Conflict, "this games player has an account");

        string email = EmailOf(claims.GamesId);
        // Eight random bytes become 16 uppercase hex characters.
        string playerId = Convert.ToHexString(RandomNumberGenerator.GetBytes(8));
        // Nobody is told this password: the account opens through the games service only.
        string hash = _hasher.Hash(Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)));
        var outcome = await _store.CreateAccountAsync(new NewAccount(
            playerId, email, Validation.Key(email), b.Username!, Validation.Key(b.Username!),
            b.DisplayName!, Validation.Key(b.DisplayName!), hash, _clock.GetUtcNow()), CancellationToken.None).ConfigureAwait(false);
        if (outcome != CreateAccountOutcome.Created)
            return Http.Error(StatusCodes.Status409Conflict, outcome switch
            {
                CreateAccountOutcome.EmailTaken => "email already registered",
                CreateAccountOutcome.UsernameTaken => "username already taken",
                _ => "displayName already taken",
            });
        if (!await _games.LinkAsync(claims.GamesId, playerId, _clock.GetUtcNow(), CancellationToken.None).ConfigureAwait(false))
            return Http.Error(StatusCodes.Status409Conflict, "this games player has an account");
        return Http.Ok(new { playerId, email }, StatusCodes.Status201Created);
    }

    /// <summary>
    /// Requests without a remote address share the key "unknown", and therefore one allowance in
    /// each limiter.
    /// </summary>
    private static string AddressOf(HttpContext ctx) => ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown";
}
