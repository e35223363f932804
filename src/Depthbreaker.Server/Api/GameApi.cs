/*
 * Answers the game's HTTP requests: Map ties each route to a handler and puts one guard around
 * them, which times the request and turns failures into short JSON errors. A signed-in handler
 * authenticates first, then checks its input, calls the store and translates the store's outcome
 * into an answer. Database writes pass CancellationToken.None, so a client that leaves does not
 * interrupt one halfway. Requests run at the same time and share the rate limiters, the kept
 * leaderboard pages and two due times, which are only moved by compare-and-swap.
 */
using System.Globalization;
using System.Security.Cryptography;
using Depthbreaker.Server.Security;
using Depthbreaker.Server.Sheets;
using Depthbreaker.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Primitives;

namespace Depthbreaker.Server.Api;

/// <summary>The HTTP surface: accounts, sessions, profiles, user data, statistics, leaderboards, chat and sheets.</summary>
internal sealed class GameApi
{
    private const int MaxStatisticsPerWrite = 25;
    private const int MaxUserDataKeysPerWrite = 10;
    private const int MaxLeaderboardRows = 100;
    /// <summary>
    /// The chat limits are compared with string.Length, so they count UTF-16 units: an emoji
    /// outside the basic plane uses two.
    /// </summary>
    private const int MaxChatNickname = 64;
    private const int MaxChatMessage = 300;
    private const int MaxChatTime = 40;
    private const int MaxChatId = 64;
    private const string TsvContentType = "text/tab-separated-values; charset=utf-8";

    private readonly ServerOptions _options;
    private readonly IGameStore _store;
    private readonly ILogger _log;
    private readonly TimeProvider _clock;
    private readonly PasswordHasher _hasher;
    private readonly IRateLimiter _signInByAddress;
    private readonly IRateLimiter _signInByEmail;
    /// <summary>
    /// Every caller spends from one key, "all", so this is a single budget for the whole server.
    /// </summary>
    private readonly IRateLimiter _signInServerWide;
    private readonly IRateLimiter _registrationByAddress;
    private readonly IRateLimiter _chatByPlayer;
    private readonly IRateLimiter _lookupByPlayer;
    private readonly HashingPool _hashing;
    private readonly ServerMetrics _metrics;
    private readonly SheetFile _turretSheet;
    private readonly SheetFile _relicSheet;
    /// <summary>
    /// Holds only pages that begin at row 0; deeper pages are read from the store each time.
    /// </summary>
    private readonly BoardPages _boardPages = new();
    /// <summary>
    /// Unix milliseconds from the injected clock. It starts at 0, so the first successful sign-in
    /// sweeps.
    /// </summary>
    private long _nextSessionSweepMs;
    /// <summary>
    /// Milliseconds of Environment.TickCount64, a different time base from the sweep's due time;
    /// the two must not be compared.
    /// </summary>
    private long _nextBusyLogMs;

    /// <summary>Keeps each written cloud record in the player's history.</summary>
    internal SaveHistoryApi? History { get; set; }

    public GameApi(ServerOptions options, IGameStore store, HashingPool hashing, ILogger log)
    {
        _options = options;
        _store = store;
        _log = log;
        _clock = options.Clock;
        _hasher = new PasswordHasher(options.PasswordIterations);
        // Each limiter gets its own name and its own budget from the options. The key that is
        // counted, such as an address or a player id, is chosen at each call.
        _signInByAddress = store.CreateRateLimiter("sign-in-address", options.SignInPerAddress, _clock);
        _signInByEmail = store.CreateRateLimiter("sign-in-email", options.SignInPerEmail, _clock);
        _signInServerWide = store.CreateRateLimiter("sign-in-server", options.SignInServerWide, _clock);
        _registrationByAddress = store.CreateRateLimiter("registration-address", options.RegistrationPerAddress, _clock);
        _chatByPlayer = store.CreateRateLimiter("chat-player", options.ChatPerPlayer, _clock);
        _lookupByPlayer = store.CreateRateLimiter("lookup-player", options.AccountLookupPerPlayer, _clock);
        _hashing = hashing;
        _metrics = new ServerMetrics(hashing);
        string content = options.ResolveContentFolder();
        _turretSheet = new SheetFile(Path.Combine(content, "turret_sheet.tsv"));
        _relicSheet = new SheetFile(Path.Combine(content, "relic_sheet.tsv"));
    }

    public void Map(WebApplication app)
    {
        // The guard is middleware around the endpoints, so the outcome of every route below passes
        // through it, the fallback included.
        app.Use(GuardAsync);

        app.MapGet("/health", () => Http.Text("ok", "text/plain; charset=utf-8"));
        // With the option off, the path is not mapped and ends in the fallback's 404. The counters
        // are still kept either way.
        if (_options.Metrics)
            app.MapGet("/metrics", () => Http.Text(_metrics.Render(), "text/plain; version=0.0.4; charset=utf-8"));

        app.MapPost("/api/accounts", Handler(RegisterAsync));
        app.MapGet("/api/accounts", Handler(FindAccountAsync));
        app.MapPost("/api/sessions", Handler(SignInAsync));
        app.MapDelete("/api/sessions/current", Handler(SignOutAsync));
        app.MapDelete("/api/sessions", Handler(SignOutEverywhereAsync));
        // Takes a route value besides the context, so it cannot be mistaken for a plain request
        // delegate and needs no Handler wrapper. The two leaderboard routes are the same.
        app.MapGet("/api/players/{playerId}/profile", GetProfileAsync);
        app.MapPut("/api/players/me/display-name", Handler(SetDisplayNameAsync));
        app.MapGet("/api/players/me/data", Handler(GetUserDataAsync));
        app.MapMethods("/api/players/me/data", ["PATCH"], Handler(PatchUserDataAsync));
        app.MapPut("/api/players/me/statistics", Handler(UpdateStatisticsAsync));
        app.MapGet("/api/leaderboards/{name}", GetLeaderboardAsync);
        app.MapGet("/api/leaderboards/{name}/around-me", GetAroundMeAsync);

        app.MapPost("/chat/post", Handler(PostChatAsync));
        app.MapGet("/sheets/chat/export", Handler(ExportChatAsync));
        app.MapGet("/sheets/turrets/export", (HttpContext ctx) => ExportSheet(ctx, _turretSheet));
        app.MapGet("/sheets/relics/export", (HttpContext ctx) => ExportSheet(ctx, _relicSheet));

        // "{*path}" rather than the default pattern, which leaves paths that look like file names (/appsettings.json) unanswered.
        app.MapFallback("{*path}", () => Http.Error(StatusCodes.Status404NotFound, "no such endpoint"));
    }

    // A handler that takes only the context must be passed as a Delegate, or its result would be dropped.
    private static Delegate Handler(Func<HttpContext, Task<IResult>> handler) => handler;

    /// <summary>Turns anything unexpected into a short answer; bad requests the host detects become 4xx, never 5xx.</summary>
    private async Task GuardAsync(HttpContext ctx, RequestDelegate next)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            // The inner guard has already written any error answer when it returns, so the finally
            // block below records the status the client gets.
            await GuardedAsync(ctx, next).ConfigureAwait(false);
        }
        finally
        {
            // The label is the route pattern and not the path, so profile requests for a thousand
            // players fill one row. Unknown paths would otherwise each add a row; they share
            // "unmatched", whether no endpoint matched or the catch-all did.
            string route = (ctx.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText ?? "unmatched";
            if (route == "{*path}")
                route = "unmatched";
            // Methods are the client's text: anything unusual shares one label, so the table stays small.
            string method = ctx.Request.Method is "GET" or "POST" or "PUT" or "PATCH" or "DELETE" or "HEAD" or "OPTIONS" ? ctx.Request.Method : "other";
            long ended = System.Diagnostics.Stopwatch.GetTimestamp();
            _metrics.Record(route, method, ctx.Response.StatusCode, System.Diagnostics.Stopwatch.GetElapsedTime(started, ended));
            // This recorder takes raw Stopwatch ticks, while the metrics above take a TimeSpan;
            // the two units are not interchangeable.
            _options.RequestTimings?.Record(route, ended - started);
        }
    }

    /// <summary>
    /// Runs the request and maps exceptions to answers. The catch order matters: a cancellation is
    /// swallowed only if this client's connection was aborted, and any other cancellation falls
    /// through to the last catch and is classified like a fault.
    /// </summary>
    private async Task GuardedAsync(HttpContext ctx, RequestDelegate next)
    {
        try
        {
            // An error built by a handler already has a content type when this returns and is left
            // as it is. Only a bare status of 400 or more, with no type and no length, gets a body
            // here.
            await next(ctx).ConfigureAwait(false);
            // Answers the host gives on its own (405 for a wrong method) get the same JSON body as ours.
            if (!ctx.Response.HasStarted && ctx.Response.StatusCode >= 400 && ctx.Response.ContentType is null && ctx.Response.ContentLength is null)
                await WriteErrorAsync(ctx, ctx.Response.StatusCode, ctx.Response.StatusCode == StatusCodes.Status405MethodNotAllowed ? "method not allowed" : "request refused").ConfigureAwait(false);
        }
        catch (BadHttpRequestException e)
        {
            // Once the response has started, its status and headers are on the wire and cannot be
            // replaced, so the error is then dropped. The general catch below keeps the same rule.
            if (!ctx.Response.HasStarted)
                await WriteErrorAsync(ctx, e.StatusCode, e.StatusCode == StatusCodes.Status413PayloadTooLarge ? "body too large" : "bad request").ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
        {
            // The client went away; nothing to answer.
        }
        catch (Exception e)
        {
            // The store decides what the exception means, as only it knows its database's error
            // codes. The fault is counted and logged even when no answer can be sent any more.
            var fault = _store.Classify(e);
            _metrics.StoreError(fault);
            // Messages of our own code and of the database carry no request values; bodies, headers and queries are never logged.
            _log.LogError("{Method} {Path} failed ({Fault}): {Type}: {Message}", ctx.Request.Method, ctx.Request.Path.Value, fault, e.GetType().Name, e.Message);
            if (ctx.Response.HasStarted)
                return;
            // Storage conditions are answered as retryable: the request changed nothing and can be sent again.
            switch (fault)
            {
                case StoreFault.Full:
                    await WriteErrorAsync(ctx, StatusCodes.Status507InsufficientStorage, "server storage is full, try again later", retryAfterSeconds: 60).ConfigureAwait(false);
                    break;
                case StoreFault.Unavailable:
                    await WriteErrorAsync(ctx, StatusCodes.Status503ServiceUnavailable, "storage busy, try again shortly", retryAfterSeconds: 5).ConfigureAwait(false);
                    break;
                default:
                    await WriteErrorAsync(ctx, StatusCodes.Status500InternalServerError, "internal error").ConfigureAwait(false);
                    break;
            }
        }
    }

    private static Task WriteErrorAsync(HttpContext ctx, int status, string message, int retryAfterSeconds = 0)
    {
        // Clear also removes headers a handler set before it failed, so the status and Retry-After
        // must be set after it. A retryAfterSeconds of 0 means no such header.
        ctx.Response.Clear();
        ctx.Response.StatusCode = status;
        if (retryAfterSeconds > 0)
            ctx.Response.Headers.RetryAfter = retryAfterSeconds.ToString(CultureInfo.InvariantCulture);
        return ctx.Response.WriteAsJsonAsync(new ErrorAnswer(message), Http.Json);
    }

    // ---------------- accounts and sessions ----------------

    private async Task<IResult> RegisterAsync(HttpContext ctx)
    {
        // The budget is spent before the body is read, so malformed registrations count too.
        if (await _registrationByAddress.TryAcquireAsync(AddressOf(ctx)).ConfigureAwait(false) is { Granted: false } limited)
            return Http.TooMany(ctx, limited.RetryAfter);
        var body = await Http.ReadJsonAsync<RegisterBody>(ctx, _options.MaxSmallBodyBytes).ConfigureAwait(false);
        if (body.Error is not null)
            return body.Error;
        var b = body.Value!;
        // The checks run left to right and the first problem wins: with a bad e-mail and a bad
        // password, only the e-mail is reported. A null result means all four passed, and the
        // non-null marks below rely on that.
        string? problem = Validation.Email(b.Email) ?? Validation.Password(b.Password) ?? Validation.Username(b.Username)
            ?? Validation.DisplayName(b.DisplayName, Validation.MaxDisplayNameAtRegistration);
        if (problem is not null)
            return Http.Error(StatusCodes.Status400BadRequest, problem);

        // TryRun gives null when the pool's queue is full. Nothing has been stored by then, so the
        // client can simply send the request again.
        var hashing = _hashing.TryRun(() => _hasher.Hash(b.Password!));
        if (hashing is null)
            return Busy(ctx);
        string hash = await hashing.ConfigureAwait(false);
        // Eight random bytes give an id of 16 uppercase hex digits.
        string playerId = Convert.ToHexString(RandomNumberGenerator.GetBytes(8));
        // Each name goes in twice, as typed and as its Validation.Key form. Sign-in and the
        // account look-up search by the same key form, so a change to Validation.Key would stop
        // stored accounts from being found.
        var outcome = await _store.CreateAccountAsync(new NewAccount(
            playerId, b.Email!, Validation.Key(b.Email!), b.Username!, Validation.Key(b.Username!),
            b.DisplayName!, Validation.Key(b.DisplayName!), hash, _clock.GetUtcNow()), CancellationToken.None).ConfigureAwait(false);
        // The last arm takes every remaining outcome as a taken display name, so a new
        // CreateAccountOutcome needs an arm of its own.
        return outcome switch
        {
            CreateAccountOutcome.Created => Http.Ok(new { playerId }, StatusCodes.Status201Created),
            CreateAccountOutcome.EmailTaken => Http.Error(StatusCodes.Status409Conflict, "email already registered"),
            CreateAccountOutcome.UsernameTaken => Http.Error(StatusCodes.Status409Conflict, "username already taken"),
            _ => Http.Error(StatusCodes.Status409Conflict, "displayName already taken"),
        };
    }

    /// <summary>
    /// The checks go from cheap to costly: address budget, server budget, body, lengths, e-mail
    /// budget, store look-up and only then the password hash. Moving the hash forward would let
    /// requests that are refused anyway fill the hashing queue.
    /// </summary>
    private async Task<IResult> SignInAsync(HttpContext ctx)
    {
        string address = AddressOf(ctx);
        if (await _signInByAddress.TryAcquireAsync(address).ConfigureAwait(false) is { Granted: false } limited)
            return Http.TooMany(ctx, limited.RetryAfter);
        // Past the whole server's budget nobody is at fault: answer as busy, to be retried.
        if (await _signInServerWide.TryAcquireAsync("all").ConfigureAwait(false) is { Granted: false } busy)
            return Busy(ctx, busy.RetryAfter);
        var body = await Http.ReadJsonAsync<SignInBody>(ctx, _options.MaxSmallBodyBytes).ConfigureAwait(false);
        if (body.Error is not null)
            return body.Error;
        var b = body.Value!;
        if (string.IsNullOrEmpty(b.Email) || string.IsNullOrEmpty(b.Password))
            return Http.Error(StatusCodes.Status400BadRequest, "email and password are required");
        // Over-long input gets the same 401 as a wrong password, but before any look-up or hashing
        // is spent on it.
        if (b.Email.Length > 254 || b.Password.Length > 128)
            return Http.Error(StatusCodes.Status401Unauthorized, "wrong email or password");
        string emailKey = Validation.Key(b.Email);
        // Keyed by e-mail and address together: guesses from elsewhere spend their own budget, never the owner's.
        if (await _signInByEmail.TryAcquireAsync(emailKey + "\n" + address).ConfigureAwait(false) is { Granted: false } guessing)
            return Http.TooMany(ctx, guessing.RetryAfter);

        // A missing account is not answered here. It goes on as null into the hashing job.
        var account = await _store.FindCredentialsAsync(emailKey).ConfigureAwait(false);
        string password = b.Password;
        // The job returns Ok only for a matching password. Rehash is filled only if Verify asks
        // for a new hash, and it is computed in the same job so that it does not need a second
        // place in the queue.
        var checking = _hashing.TryRun<(bool Ok, string? Rehash)>(() =>
        {
            if (account is null)
            {
                // An unknown e-mail still takes a place in the pool and a dummy check, then gets
                // the same 401 as a wrong password, rather than a quick answer that shows the
                // account is missing.
                _hasher.VerifyDummy(password);
                return (false, null);
            }
            if (!_hasher.Verify(password, account.PasswordHash, out bool rehash))
                return (false, null);
            return (true, rehash ? _hasher.Hash(password) : null);
        });
        if (checking is null)
            return Busy(ctx);
        var check = await checking.ConfigureAwait(false);
        if (!check.Ok)
            return Http.Error(StatusCodes.Status401Unauthorized, "wrong email or password");
        // The server has the plain password only during a sign-in, so this is where an outdated
        // hash can be replaced. The account cannot be null here, because a null one never yields
        // Ok.
        if (check.Rehash is not null)
            await _store.UpdatePasswordHashAsync(account!.PlayerKey, check.Rehash, CancellationToken.None).ConfigureAwait(false);

        var now = _clock.GetUtcNow();
        // Expired sessions are cleared from here, without a timer. A failure in the sweep ends the
        // sign-in before a session exists.
        await SweepSessionsAsync(now).ConfigureAwait(false);
        // The store receives only the token's hash. The token itself leaves once, in the answer
        // below, and cannot be read back later.
        string token = SessionTokens.NewToken();
        var expires = now + _options.SessionLifetime;
        await _store.CreateSessionAsync(SessionTokens.HashOf(token), account!.PlayerKey, now, expires, CancellationToken.None).ConfigureAwait(false);
        return Http.Ok(new { playerId = account.PlayerId, token, expiresAt = expires });
    }

    /// <summary>503 with Retry-After: the hashing queue is full or the server's sign-in budget is spent.</summary>
    private IResult Busy(HttpContext ctx, TimeSpan? retryAfter = null)
    {
        // One line per ten seconds at most, whatever the flood: counts only, never who or what.
        long now = Environment.TickCount64;
        // Of several simultaneous callers only one wins the swap and logs. With a due time of
        // 50,000 and two requests at 51,000, the first moves it to 61,000; the second's comparison
        // with 50,000 then fails and it stays silent.
        long due = Interlocked.Read(ref _nextBusyLogMs);
        if (now >= due && Interlocked.CompareExchange(ref _nextBusyLogMs, now + 10_000, due) == due)
            _log.LogWarning("Sign-ins refused as busy: {Queued} queued, {Running} hashing, {Rejected} refused by the full queue so far",
                _hashing.Queued, _hashing.Running, _hashing.Rejected);
        // Rounds up so that clients never return too early, and keeps at least one second: 0.2 s
        // becomes 1, 2.1 s becomes 3, and no given wait means 2.
        int seconds = (int)Math.Max(1, Math.Ceiling((retryAfter ?? TimeSpan.FromSeconds(2)).TotalSeconds));
        ctx.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
        return Http.Error(StatusCodes.Status503ServiceUnavailable, $"server busy, try again in {seconds} s");
    }

    private async Task<IResult> SignOutAsync(HttpContext ctx)
    {
        // No renewal, because extending a session that is about to be deleted would be a wasted
        // write. The hash is non-null whenever denied is null.
        var (_, tokenHash, denied) = await AuthenticateAsync(ctx, renew: false).ConfigureAwait(false);
        if (denied is not null)
            return denied;
        await _store.DeleteSessionAsync(tokenHash!, CancellationToken.None).ConfigureAwait(false);
        return Http.Ok(new { signedOut = 1 });
    }

    /// <summary>Ends every session of the player, this one included (a lost device, a leaked token).</summary>
    private async Task<IResult> SignOutEverywhereAsync(HttpContext ctx)
    {
        var (session, _, denied) = await AuthenticateAsync(ctx, renew: false).ConfigureAwait(false);
        if (denied is not null)
            return denied;
        // The store returns how many sessions it ended, and the player sees that count.
        int ended = await _store.DeleteSessionsOfPlayerAsync(session!.PlayerKey, CancellationToken.None).ConfigureAwait(false);
        return Http.Ok(new { signedOut = ended });
    }

    private async Task SweepSessionsAsync(DateTimeOffset now)
    {
        // The same claim by compare-and-swap as in Busy: one sign-in per minute moves the due time
        // and does the delete, and the others return at once. The due time moves before the
        // delete, so a failed sweep is next tried a minute later.
        long nowMs = now.ToUnixTimeMilliseconds();
        long due = Interlocked.Read(ref _nextSessionSweepMs);
        if (nowMs < due || Interlocked.CompareExchange(ref _nextSessionSweepMs, nowMs + 60_000, due) != due)
            return;
        await _store.DeleteExpiredSessionsAsync(now, CancellationToken.None).ConfigureAwait(false);
    }

    private async Task<IResult> FindAccountAsync(HttpContext ctx)
    {
        var (session, denied) = await AuthenticateAsync(ctx).ConfigureAwait(false);
        if (denied is not null)
            return denied;
        // Counted per player and before the query is checked, so a malformed look-up also spends
        // budget.
        if (await _lookupByPlayer.TryAcquireAsync(session!.PlayerId).ConfigureAwait(false) is { Granted: false } limited)
            return Http.TooMany(ctx, limited.RetryAfter);
        // Exactly one value is accepted; a repeated email parameter is refused instead of one
        // being picked.
        if (!Single(ctx.Request.Query["email"], out string? email) || Validation.Email(email) is not null)
            return Http.Error(StatusCodes.Status400BadRequest, "query parameter email must be one valid e-mail");
        string? playerId = await _store.FindPlayerIdByEmailAsync(Validation.Key(email!)).ConfigureAwait(false);
        return playerId is null
            ? Http.Error(StatusCodes.Status404NotFound, "no account with that email")
            : Http.Ok(new { playerId });
    }

    /// <summary>Checks the bearer token. Returns the session, or the 401 answer to send.</summary>
    internal async ValueTask<(SessionRecord? Session, IResult? Denied)> AuthenticateAsync(HttpContext ctx)
    {
        // The form used by ordinary handlers: it may extend the session, and it leaves out the
        // token hash, which sign-out needs.
        var (session, _, denied) = await AuthenticateAsync(ctx, renew: true).ConfigureAwait(false);
        return (session, denied);
    }

    // ValueTasks: the usual session look-up finishes at once, and then nothing is allocated for the awaits.
    private async ValueTask<(SessionRecord? Session, byte[]? TokenHash, IResult? Denied)> AuthenticateAsync(HttpContext ctx, bool renew)
    {
        string? header = ctx.Request.Headers.Authorization;
        const string prefix = "Bearer ";
        if (string.IsNullOrEmpty(header) || !header.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
            return (null, null, Unauthorized(ctx, "sign in first (Authorization: Bearer <token>)"));
        // Read in place: every signed-in request passes here, so the token is never copied out of the header.
        var token = header.AsSpan(prefix.Length).Trim();
        // A token of the wrong shape is refused before it costs a hash and a store look-up. The
        // message is the same as for an expired session.
        if (!SessionTokens.LooksValid(token))
            return (null, null, Unauthorized(ctx, "invalid or expired session"));
        byte[] hash = SessionTokens.HashOf(token);
        var now = _clock.GetUtcNow();
        var session = await _store.FindSessionAsync(hash, now).ConfigureAwait(false);
        // The maximum age counts from creation and holds whatever expiry is stored. For a missing
        // session the limit is just a filler, since the null check below refuses it first.
        var ageLimit = session is null ? now : session.CreatedAt + _options.SessionMaxAge;
        if (session is null || now >= ageLimit)
            return (null, null, Unauthorized(ctx, "invalid or expired session"));
        // A session in use stays alive: past half its life it is pushed out again, but never past its maximum age.
        var renewed = now + _options.SessionLifetime < ageLimit ? now + _options.SessionLifetime : ageLimit;
        // With a lifetime of 10 hours and a maximum age of 24, a request at hour 4 writes nothing,
        // as 6 hours remain. At hour 6 the expiry moves to 16, at 12 to 22, and at 18 to 24, the
        // cap. At hour 20 the new expiry would be 24 again, so nothing is written. Waiting for
        // half the lifetime spares a write on every request.
        if (renew && session.ExpiresAt - now < _options.SessionLifetime / 2 && renewed > session.ExpiresAt)
            await _store.ExtendSessionAsync(hash, renewed, CancellationToken.None).ConfigureAwait(false);
        return (session, hash, null);
    }

    private static IResult Unauthorized(HttpContext ctx, string message)
    {
        // HTTP expects a 401 to name the scheme to use.
        ctx.Response.Headers.WWWAuthenticate = "Bearer";
        return Http.Error(StatusCodes.Status401Unauthorized, message);
    }

    // ---------------- profile ----------------

    private async Task<IResult> GetProfileAsync(HttpContext ctx, string playerId)
    {
        // Any signed-in player may read any profile, so the session itself is not used. The answer
        // carries only the id and the display name.
        var (_, denied) = await AuthenticateAsync(ctx).ConfigureAwait(false);
        if (denied is not null)
            return denied;
        if (playerId.Length is < 1 or > 64)
            return Http.Error(StatusCodes.Status400BadRequest, "invalid player id");
        var profile = await _store.GetProfileAsync(playerId).ConfigureAwait(false);
        return profile is null
            ? Http.Error(StatusCodes.Status404NotFound, "no such player")
            : Http.Ok(new { playerId = profile.PlayerId, displayName = profile.DisplayName });
    }

    private async Task<IResult> SetDisplayNameAsync(HttpContext ctx)
    {
        var (session, denied) = await AuthenticateAsync(ctx).ConfigureAwait(false);
        if (denied is not null)
            return denied;
        var body = await Http.ReadJsonAsync<DisplayNameBody>(ctx, _options.MaxSmallBodyBytes).ConfigureAwait(false);
        if (body.Error is not null)
            return body.Error;
        string? name = body.Value!.DisplayName;
        // Changes have their own length limit, separate from the one at registration. A null
        // problem also means the name is not null.
        string? problem = Validation.DisplayName(name, Validation.MaxDisplayNameChange);
        if (problem is not null)
            return Http.Error(StatusCodes.Status400BadRequest, problem);
        var outcome = await _store.SetDisplayNameAsync(session!.PlayerKey, name!, Validation.Key(name!), CancellationToken.None).ConfigureAwait(false);
        // The last arm covers a session whose player the store no longer finds.
        return outcome switch
        {
            DisplayNameOutcome.Changed => Http.Ok(new { displayName = name }),
            DisplayNameOutcome.Taken => Http.Error(StatusCodes.Status409Conflict, "displayName already taken"),
            _ => Http.Error(StatusCodes.Status404NotFound, "no such player"),
        };
    }

    // ---------------- user data ----------------

    private async Task<IResult> GetUserDataAsync(HttpContext ctx)
    {
        var (session, denied) = await AuthenticateAsync(ctx).ConfigureAwait(false);
        if (denied is not null)
            return denied;
        var data = await _store.GetUserDataAsync(session!.PlayerKey).ConfigureAwait(false);
        // Ordinal comparison keeps keys that differ only in case as separate entries.
        var answer = new Dictionary<string, object>(data.Count, StringComparer.Ordinal);
        foreach (var (key, entry) in data)
            answer[key] = new { value = entry.Value, permission = entry.Permission };
        return Http.Ok(new { data = answer });
    }

    private async Task<IResult> PatchUserDataAsync(HttpContext ctx)
    {
        var (session, denied) = await AuthenticateAsync(ctx).ConfigureAwait(false);
        if (denied is not null)
            return denied;
        // User data has its own size limit, apart from the small-body limit of the other JSON
        // requests.
        var body = await Http.ReadJsonAsync<UserDataPatchBody>(ctx, _options.MaxUserDataBodyBytes).ConfigureAwait(false);
        if (body.Error is not null)
            return body.Error;
        var b = body.Value!;
        if (b.Data is null || b.Data.Count == 0)
            return Http.Error(StatusCodes.Status400BadRequest, "data must hold at least one key");
        if (b.Data.Count > MaxUserDataKeysPerWrite)
            return Http.Error(StatusCodes.Status400BadRequest, $"at most {MaxUserDataKeysPerWrite} keys per write");
        // One permission covers all keys of the request. It is read in any case but stored in one
        // spelling, so "PUBLIC" becomes "Public"; a missing one means Private.
        string permission;
        if (b.Permission is null || b.Permission.Equals("Private", StringComparison.OrdinalIgnoreCase))
            permission = "Private";
        else if (b.Permission.Equals("Public", StringComparison.OrdinalIgnoreCase))
            permission = "Public";
        else
            return Http.Error(StatusCodes.Status400BadRequest, "permission must be Public or Private");

        // All pairs are checked before the store is called, so with five keys and a bad third one
        // nothing is written.
        var values = new List<KeyValuePair<string, string>>(b.Data.Count);
        foreach (var (key, value) in b.Data)
        {
            string? problem = Validation.UserDataKey(key);
            if (problem is not null)
                return Http.Error(StatusCodes.Status400BadRequest, problem);
            if (value is null)
                return Http.Error(StatusCodes.Status400BadRequest, $"value of {key} must be a string");
            values.Add(new(key, value));
        }
        // This method only limits the keys in one request. The total a player holds depends on
        // what is already stored, so the store enforces that limit and reports it through the
        // outcome.
        var outcome = await _store.SetUserDataAsync(session!.PlayerKey, values, permission, _options.MaxUserDataKeys, _clock.GetUtcNow(), CancellationToken.None).ConfigureAwait(false);
        // The history gets a record only after a successful write, and the answer waits for it.
        // Without a History object the step is skipped.
        if (outcome == UserDataOutcome.Written && History is not null) await History.RecordAsync(session.PlayerKey, values).ConfigureAwait(false);
        return outcome == UserDataOutcome.Written
            ? Http.Ok(new { updated = values.Count })
            : Http.Error(StatusCodes.Status400BadRequest, $"a player may hold at most {_options.MaxUserDataKeys} keys");
    }

    // ---------------- statistics and leaderboards ----------------

    private async Task<IResult> UpdateStatisticsAsync(HttpContext ctx)
    {
        var (session, denied) = await AuthenticateAsync(ctx).ConfigureAwait(false);
        if (denied is not null)
            return denied;
        var body = await Http.ReadJsonAsync<StatisticsBody>(ctx, _options.MaxSmallBodyBytes).ConfigureAwait(false);
        if (body.Error is not null)
            return body.Error;
        var list = body.Value!.Statistics;
        if (list is null || list.Count == 0)
            return Http.Error(StatusCodes.Status400BadRequest, "statistics must hold at least one entry");
        if (list.Count > MaxStatisticsPerWrite)
            return Http.Error(StatusCodes.Status400BadRequest, $"at most {MaxStatisticsPerWrite} statistics per write");
        // Collected first and written in one call, so an invalid entry anywhere in the list leaves
        // every statistic as it was.
        var writes = new List<StatisticWrite>(list.Count);
        foreach (var s in list)
        {
            // A null list entry also ends here, because s?.Name is then null.
            if (s?.Name is null || s.Value is null)
                return Http.Error(StatusCodes.Status400BadRequest, "each statistic needs a name and an integer value");
            // How a value combines with the stored one comes from the server's options, never from
            // the client. The same table is the list of valid leaderboard names.
            if (!_options.Statistics.TryGetValue(s.Name, out var aggregation))
                return Http.Error(StatusCodes.Status400BadRequest, $"unknown statistic {Shorten(s.Name)}");
            writes.Add(new StatisticWrite(s.Name, s.Value.Value, aggregation));
        }
        await _store.UpdateStatisticsAsync(session!.PlayerKey, writes, _clock.GetUtcNow(), CancellationToken.None).ConfigureAwait(false);
        return Http.Ok(new { updated = writes.Count });
    }

    // A ValueTask: a kept page is answered without the handler's task.
    private async ValueTask<IResult> GetLeaderboardAsync(HttpContext ctx, string name)
    {
        var (_, denied) = await AuthenticateAsync(ctx).ConfigureAwait(false);
        if (denied is not null)
            return denied;
        if (!_options.Statistics.ContainsKey(name))
            return Http.Error(StatusCodes.Status404NotFound, $"unknown leaderboard {Shorten(name)}");
        // The second parameter is read only if the first was good, so problem holds the first
        // failure. Without parameters the answer is the first 50 rows.
        if (!TryQueryInt(ctx, "start", 0, 0, int.MaxValue, out int start, out var problem)
            || !TryQueryInt(ctx, "max", 50, 1, MaxLeaderboardRows, out int max, out problem))
            return problem!;
        // The top of a board, read by everyone, is answered from memory while the store's version stands.
        long? version = start == 0 ? await _store.GetBoardVersionAsync(name).ConfigureAwait(false) : null;
        // The version was read before the rows. If a write finishes in between, newer rows are
        // kept under the older version, and the next read, which asks for the new version, misses
        // that entry and builds a fresh one.
        if (version is long current && _boardPages.Find(name, max, current) is { } kept)
            return kept;
        var rows = await _store.GetLeaderboardAsync(name, start, max).ConfigureAwait(false);
        // A null version means a later page or a store that gave no version; such an answer is
        // built each time and not kept.
        return version is long readAt ? _boardPages.Keep(name, max, readAt, rows) : Http.Ok(new { rows });
    }

    private async Task<IResult> GetAroundMeAsync(HttpContext ctx, string name)
    {
        var (session, denied) = await AuthenticateAsync(ctx).ConfigureAwait(false);
        if (denied is not null)
            return denied;
        if (!_options.Statistics.ContainsKey(name))
            return Http.Error(StatusCodes.Status404NotFound, $"unknown leaderboard {Shorten(name)}");
        // The default is a single row here, against 50 for the top of the board.
        if (!TryQueryInt(ctx, "max", 1, 1, MaxLeaderboardRows, out int max, out var problem))
            return problem!;
        var rows = await _store.GetLeaderboardAroundAsync(name, session!.PlayerKey, max).ConfigureAwait(false);
        return Http.Ok(new { rows });
    }

    /// <summary>
    /// Reads an optional integer parameter. A missing one yields the fallback and true; a repeated,
    /// malformed or out-of-range one yields false and the 400 to send, and value must then be
    /// ignored.
    /// </summary>
    private static bool TryQueryInt(HttpContext ctx, string name, int fallback, int min, int max, out int value, out IResult? problem)
    {
        problem = null;
        value = fallback;
        int count;
        ReadOnlySpan<char> text;
        // First tries to read the raw query string, which avoids building the parsed collection.
        // If that reader declines, the parsed collection gives the same count and text.
        if (!QueryValues.TryRead(ctx.Request.QueryString.Value, name, out count, out text))
        {
            var raw = ctx.Request.Query[name];
            count = raw.Count;
            text = count == 1 ? raw[0] : default;
        }
        if (count == 0)
            return true;
        // Only an optional sign and digits are accepted. With a range of 1 to 100, "101" parses
        // but fails the range, while " 5" and "99999999999" fail to parse; all three get the 400
        // below.
        if (count == 1 && int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value) && value >= min && value <= max)
            return true;
        problem = Http.Error(StatusCodes.Status400BadRequest, $"{name} must be an integer from {min} to {max}");
        return false;
    }

    // ---------------- chat ----------------

    private async Task<IResult> PostChatAsync(HttpContext ctx)
    {
        var (session, denied) = await AuthenticateAsync(ctx).ConfigureAwait(false);
        if (denied is not null)
            return denied;
        if (!ctx.Request.HasFormContentType)
            return Http.Error(StatusCodes.Status415UnsupportedMediaType, "expected a form (application/x-www-form-urlencoded or multipart/form-data)");
        // Refuses a declared length at once. A chunked request has no length, so this comparison
        // with null is false and the limit set below has to catch it.
        if (ctx.Request.ContentLength > _options.MaxSmallBodyBytes)
        {
            await Http.DrainAsync(ctx).ConfigureAwait(false);
            return Http.TooLarge(_options.MaxSmallBodyBytes);
        }
        // The limit can only be changed until the body starts to be read; after that the feature
        // is read-only, so this must come before ReadFormAsync.
        var sizeFeature = ctx.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (sizeFeature is { IsReadOnly: false })
            sizeFeature.MaxRequestBodySize = _options.MaxSmallBodyBytes;

        IFormCollection form;
        try
        {
            form = await ctx.Request.ReadFormAsync(ctx.RequestAborted).ConfigureAwait(false);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return Http.TooLarge(_options.MaxSmallBodyBytes);
        }
        catch (InvalidDataException)
        {
            return Http.Error(StatusCodes.Status400BadRequest, "malformed form");
        }
        catch (IOException)
        {
            // BadHttpRequestException derives from IOException, so one with a status other than
            // 413 passes the filter above and also ends here as a 400.
            return Http.Error(StatusCodes.Status400BadRequest, "malformed form");
        }

        // The field name "channer" is what clients send, so its spelling is part of the protocol.
        // NumberStyles.None takes digits only: "+1", "-1" and " 1" are all refused.
        if (!Single(form["channer"], out string? channerText)
            || !int.TryParse(channerText, NumberStyles.None, CultureInfo.InvariantCulture, out int channel)
            || channel < 0 || channel >= _options.ChatChannelIds.Length)
            return Http.Error(StatusCodes.Status400BadRequest, $"channer must be a channel number from 0 to {_options.ChatChannelIds.Length - 1}");
        if (!Single(form["nickname"], out string? nickname) || nickname!.Length is 0 or > MaxChatNickname)
            return Http.Error(StatusCodes.Status400BadRequest, $"nickname must be 1 to {MaxChatNickname} characters");
        // Control characters become spaces first, so a message made only of them counts as blank.
        if (!Single(form["chat"], out string? message) || message!.Length > MaxChatMessage || string.IsNullOrWhiteSpace(message = Validation.FlattenCell(message)))
            return Http.Error(StatusCodes.Status400BadRequest, $"chat must be 1 to {MaxChatMessage} characters");
        // The time is display text from the client and only its length is checked. The store gets
        // the server's own clock separately.
        if (!Single(form["time"], out string? time) || time!.Length > MaxChatTime)
            return Http.Error(StatusCodes.Status400BadRequest, $"time must be at most {MaxChatTime} characters");
        if (!Single(form["id"], out string? id) || id!.Length > MaxChatId)
            return Http.Error(StatusCodes.Status400BadRequest, "id is required");
        // The form's id only has to agree with the session; the stored row takes the id from the
        // session.
        if (!string.Equals(id.Trim(), session!.PlayerId, StringComparison.Ordinal))
            return Http.Error(StatusCodes.Status403Forbidden, "id is not the signed-in player");
        // Taken after all checks, so a rejected message costs the player no budget.
        if (await _chatByPlayer.TryAcquireAsync(session.PlayerId).ConfigureAwait(false) is { Granted: false } limited)
            return Http.TooMany(ctx, limited.RetryAfter);

        // A tab or line break left in a cell would shift columns or add rows in the exported
        // sheet, so the nickname and the time are flattened too. The message already was, in its
        // check above.
        var row = new ChatRow(Validation.FlattenCell(nickname), message, Validation.FlattenCell(time), session.PlayerId);
        await _store.AppendChatAsync(channel, row, session.PlayerKey, _clock.GetUtcNow(), CancellationToken.None).ConfigureAwait(false);
        return Http.Ok(new { posted = true });
    }

    private async Task<IResult> ExportChatAsync(HttpContext ctx)
    {
        if (CheckFormat(ctx) is { } bad)
            return bad;
        // The four columns E to H are nickname, message, time and sender id, in the order they are
        // written below.
        if (!Single(ctx.Request.Query["range"], out string? range) || !string.Equals(range, "E:H", StringComparison.OrdinalIgnoreCase))
            return Http.Error(StatusCodes.Status400BadRequest, "the chat sheet serves range E:H");
        if (!Single(ctx.Request.Query["gid"], out string? gid))
            return Http.Error(StatusCodes.Status400BadRequest, "gid is required");
        // The position of the gid in the options is the channel number, the same number that
        // PostChatAsync accepts. Reordering ChatChannelIds would therefore attach stored messages
        // to other tabs.
        int channel = Array.IndexOf(_options.ChatChannelIds, gid);
        if (channel < 0)
            return Http.Error(StatusCodes.Status404NotFound, "unknown sheet tab");

        var rows = await _store.GetChatTailAsync(channel, _options.ChatExportRows).ConfigureAwait(false);
        // 64 characters a row is only a starting capacity; the builder grows if the rows are
        // longer.
        var text = new System.Text.StringBuilder(rows.Count * 64);
        for (int i = 0; i < rows.Count; i++)
        {
            // Line breaks go between rows, with none at the end, so a reader sees no empty last
            // row. An empty channel gives an empty body.
            if (i > 0)
                text.Append('\n');
            var r = rows[i];
            text.Append(r.Nickname).Append('\t').Append(r.Message).Append('\t').Append(r.Time).Append('\t').Append(r.SenderId);
        }
        ctx.Response.Headers.CacheControl = "no-store";
        return Http.Text(text.ToString(), TsvContentType);
    }

    private static IResult ExportSheet(HttpContext ctx, SheetFile sheet)
    {
        if (CheckFormat(ctx) is { } bad)
            return bad;
        // The column limit is checked only after a successful parse, which is what makes
        // range.Value usable here and below.
        if (!Single(ctx.Request.Query["range"], out string? rangeText) || !SheetRange.TryParse(rangeText, out var range)
            || range.Value.LastColumn > SheetRange.MaxColumns)
            return Http.Error(StatusCodes.Status400BadRequest, "range must look like A2:J49 or E:H");
        string? body = sheet.Export(range.Value);
        if (body is null)
            return Http.Error(StatusCodes.Status404NotFound, "sheet not available");
        // Lets a client keep a copy but has it ask again before using it, while the chat export
        // forbids keeping one.
        ctx.Response.Headers.CacheControl = "no-cache";
        return Http.Text(body, TsvContentType);
    }

    /// <summary>
    /// Returns null when the format is right and the error to send otherwise; a missing or repeated
    /// parameter is an error too.
    /// </summary>
    private static IResult? CheckFormat(HttpContext ctx) =>
        Single(ctx.Request.Query["format"], out string? format) && string.Equals(format, "tsv", StringComparison.OrdinalIgnoreCase)
            ? null
            : Http.Error(StatusCodes.Status400BadRequest, "format must be tsv");

    // ---------------- helpers ----------------

    private static bool Single(StringValues values, out string? value)
    {
        // True only for exactly one value. Missing and repeated fields both fail, but an empty
        // string passes, so callers that need text check the length themselves.
        value = values.Count == 1 ? values[0] : null;
        return value is not null;
    }

    /// <summary>
    /// The text serves as a rate-limit key; connections without a remote address all share the key
    /// "unknown".
    /// </summary>
    private static string AddressOf(HttpContext ctx) => ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    /// <summary>
    /// Keeps names echoed in error messages short: 41 characters or more become the first 40 and an
    /// ellipsis.
    /// </summary>
    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "…";
}
