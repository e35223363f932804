/*
 * Tests the account server over real HTTP requests: registering, signing in, looking up accounts,
 * session lifetime, rate limits, and how passwords and tokens are stored and logged. AccountTests
 * starts a server before each test and stops it afterwards, while SessionTests starts one inside
 * each test because the options differ. Where time matters, the test moves the server's clock
 * forward and does not wait. Two tests also open the SQLite file directly, to see what was really
 * stored.
 */
using System.Net;
using Microsoft.Data.Sqlite;

namespace Depthbreaker.Server.Tests;

/// <summary>
/// xUnit creates a new instance for each test, so each one gets a server of its own and accounts
/// from one test cannot clash with those of another.
/// </summary>
public sealed class AccountTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test body runs, so tests can use it
    /// without a null check.
    /// </summary>
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task Registration_then_sign_in_returns_the_same_player_and_a_token()
    {
        var reg = await _server.RegisterAsync("123456789@guest.test", "987654321", "555555555", "User_1234567");
        Assert.Equal(HttpStatusCode.Created, reg.Status);
        string playerId = reg.Json.GetProperty("playerId").GetString()!;

        // E-mail matching ignores case, as mail addresses do.
        var login = await _server.SignInAsync("123456789@GUEST.test", "987654321");
        Assert.Equal(HttpStatusCode.OK, login.Status);
        Assert.Equal(playerId, login.Json.GetProperty("playerId").GetString());
        Assert.Equal(43, login.Json.GetProperty("token").GetString()!.Length);

        // The token from the sign-in, not the one from the registration, is used here, which shows
        // that it is accepted for this player's own profile.
        var profile = await _server.GetAsync($"api/players/{playerId}/profile", login.Json.GetProperty("token").GetString());
        Assert.Equal(HttpStatusCode.OK, profile.Status);
        Assert.Equal("User_1234567", profile.Json.GetProperty("displayName").GetString());
    }

    [Fact]
    public async Task Taken_email_username_or_display_name_is_a_conflict()
    {
        var first = await _server.NewPlayerAsync();
        // Each attempt repeats one field of the first player and makes the others unique, so the
        // conflict can come only from that field. The e-mail is sent in upper case and the display
        // name in lower case, so both have to be compared without regard to case.
        var sameEmail = await _server.RegisterAsync(first.Email.ToUpperInvariant(), "password1", TestServer.Unique("u"), TestServer.Unique("n"));
        var sameUser = await _server.RegisterAsync(TestServer.Unique("e") + "@x.test", "password1", first.Username, TestServer.Unique("n"));
        var sameName = await _server.RegisterAsync(TestServer.Unique("e") + "@x.test", "password1", TestServer.Unique("u"), first.DisplayName.ToLowerInvariant());

        Assert.Equal((HttpStatusCode.Conflict, "email already registered"), (sameEmail.Status, sameEmail.Error));
        Assert.Equal((HttpStatusCode.Conflict, "username already taken"), (sameUser.Status, sameUser.Error));
        Assert.Equal((HttpStatusCode.Conflict, "displayName already taken"), (sameName.Status, sameName.Error));
    }

    /// <summary>
    /// Each row breaks one field and keeps the others valid. The order of the checks shows too:
    /// "u!" is both too short and holds a forbidden character, and the length is what gets
    /// reported. Four spaces pass the length rule of 3 to 25 and so reach the blank check, just as
    /// "a", tab, "b" is long enough to reach the one for control characters.
    /// </summary>
    [Theory]
    [InlineData("", "password1", "user1", "Name1", "email is required")]
    [InlineData("no-at-sign", "password1", "user1", "Name1", "email must look like name@domain")]
    [InlineData("a@b@c", "password1", "user1", "Name1", "email must look like name@domain")]
    [InlineData("a b@c.d", "password1", "user1", "Name1", "email must not contain spaces or control characters")]
    [InlineData("a@c.d", "12345", "user1", "Name1", "password must be 6 to 128 characters")]
    [InlineData("a@c.d", "password1", "u!", "Name1", "username must be 3 to 20 characters")]
    [InlineData("a@c.d", "password1", "bad name", "Name1", "username may hold only letters, digits, '_', '-' and '.'")]
    [InlineData("a@c.d", "password1", "user1", "ab", "displayName must be 3 to 25 characters")]
    [InlineData("a@c.d", "password1", "user1", "a\tb", "displayName must not contain control characters")]
    [InlineData("a@c.d", "password1", "user1", "    ", "displayName must not be blank")]
    public async Task Invalid_registration_fields_are_refused_with_the_reason(string email, string password, string username, string displayName, string message)
    {
        var answer = await _server.RegisterAsync(email, password, username, displayName);
        Assert.Equal(HttpStatusCode.BadRequest, answer.Status);
        Assert.Equal(message, answer.Error);
    }

    [Fact]
    public async Task Wrong_password_and_unknown_email_get_the_same_answer()
    {
        var player = await _server.NewPlayerAsync();
        // One attempt has a real e-mail with a wrong password, the other an unknown e-mail. Status
        // and body must match exactly, since any difference would tell a caller which addresses
        // are registered.
        var wrong = await _server.SignInAsync(player.Email, player.Password + "x");
        var unknown = await _server.SignInAsync("nobody-" + player.Email, player.Password);

        Assert.Equal(HttpStatusCode.Unauthorized, wrong.Status);
        Assert.Equal(wrong.Status, unknown.Status);
        Assert.Equal(wrong.Body, unknown.Body);
    }

    /// <summary>
    /// The rows go from no header at all, through another scheme and an empty token, to tokens that
    /// were never issued. The last one is well formed to look at, so it has to fail on the lookup
    /// and not on its shape.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("Basic abc")]
    [InlineData("Bearer ")]
    [InlineData("Bearer not-a-token")]
    [InlineData("Bearer AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA")]
    public async Task Signed_in_endpoints_need_a_valid_token(string? authorization)
    {
        foreach (var (method, path) in new[]
        {
            (HttpMethod.Get, "api/players/me/data"),
            (HttpMethod.Get, "api/accounts?email=a@b.c"),
            (HttpMethod.Get, "api/leaderboards/MineLength"),
            (HttpMethod.Put, "api/players/me/statistics"),
        })
        {
            // A request message cannot be sent twice, so each endpoint gets a new one.
            using var request = new HttpRequestMessage(method, path);
            // The header is added without validation, so that malformed values reach the server as
            // written and are not rejected by the client.
            if (authorization is not null)
                request.Headers.TryAddWithoutValidation("Authorization", authorization);
            using var response = await _server.Http.SendAsync(request);
            Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
            // A 401 answer has to name the expected scheme in its WWW-Authenticate header.
            Assert.Contains("Bearer", response.Headers.WwwAuthenticate.ToString());
        }
    }

    [Fact]
    public async Task Account_lookup_by_email_finds_the_player_or_answers_404()
    {
        var asker = await _server.NewPlayerAsync();
        var other = await _server.NewPlayerAsync();

        var found = await _server.GetAsync("api/accounts?email=" + Uri.EscapeDataString(other.Email), asker.Token);
        // The leading "x" keeps the address well formed but unregistered, which must give 404. An
        // address without "@" is refused as bad input with 400, so callers can tell the two apart.
        var missing = await _server.GetAsync("api/accounts?email=" + Uri.EscapeDataString("x" + other.Email), asker.Token);
        var malformed = await _server.GetAsync("api/accounts?email=nope", asker.Token);

        Assert.Equal(HttpStatusCode.OK, found.Status);
        Assert.Equal(other.PlayerId, found.Json.GetProperty("playerId").GetString());
        Assert.Equal(HttpStatusCode.NotFound, missing.Status);
        Assert.Equal(HttpStatusCode.BadRequest, malformed.Status);
    }

    [Fact]
    public async Task Passwords_and_tokens_are_not_stored_in_the_clear()
    {
        // This test starts its own server on SQLite, because it needs a database file it can open
        // beside the running server.
        await using var server = await TestServer.StartOnSqliteAsync();
        var player = await server.NewPlayerAsync();
        // The connection only reads, and with pooling off the file is let go as soon as the
        // connection is disposed.
        using var db = new SqliteConnection($"Data Source={server.DatabasePath};Mode=ReadOnly;Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        // The row is found by email_key, which holds the address in lower case; this is why the
        // parameter is lowered as well.
        cmd.CommandText = "SELECT p.password_hash, s.token_hash FROM players p JOIN sessions s ON s.player_key = p.player_key WHERE p.email_key = $e";
        cmd.Parameters.AddWithValue("$e", player.Email.ToLowerInvariant());
        using var r = cmd.ExecuteReader();
        Assert.True(r.Read());
        string hash = r.GetString(0);
        byte[] tokenHash = (byte[])r.GetValue(1);

        // The stored text begins with the scheme and the iteration count, here 1000, so a hash
        // carries what is needed to check it later.
        Assert.StartsWith("pbkdf2-sha256$1000$", hash);
        Assert.DoesNotContain(player.Password, hash);
        Assert.Equal(32, tokenHash.Length);
        // The stored value is 32 bytes long, so it is compared with the first 32 bytes of the
        // token; with the whole token, the differing lengths alone would make the check pass.
        Assert.NotEqual(System.Text.Encoding.ASCII.GetBytes(player.Token)[..32], tokenHash);
    }
}

/// <summary>Session expiry, renewal, sign-in limits and logging, each on its own server with a manual clock.</summary>
public sealed class SessionTests
{
    [Fact]
    public async Task A_token_expires_after_its_lifetime_unless_it_is_used()
    {
        // With a lifetime of two hours, both tokens would end at minute 120. The active one is
        // used at minute 90 and so lasts until minute 210. At minute 121 the idle token is refused
        // and the active one still works; at minute 241 that one has run out as well.
        await using var server = await TestServer.StartAsync(o => o.SessionLifetime = TimeSpan.FromHours(2));
        var idle = await server.NewPlayerAsync();
        var active = await server.NewPlayerAsync();

        // Used past half its life, a token is pushed out to a full lifetime again.
        server.Clock.Advance(TimeSpan.FromMinutes(90));
        Assert.Equal(HttpStatusCode.OK, (await server.GetAsync("api/players/me/data", active.Token)).Status);

        server.Clock.Advance(TimeSpan.FromMinutes(31));
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.GetAsync("api/players/me/data", idle.Token)).Status);
        Assert.Equal(HttpStatusCode.OK, (await server.GetAsync("api/players/me/data", active.Token)).Status);

        server.Clock.Advance(TimeSpan.FromHours(2));
        var expired = await server.GetAsync("api/players/me/data", active.Token);
        Assert.Equal(HttpStatusCode.Unauthorized, expired.Status);
        Assert.Equal("invalid or expired session", expired.Error);

        // Signing in again gives a fresh token.
        var again = await server.SignInAsync(idle.Email, idle.Password);
        Assert.Equal(HttpStatusCode.OK, (await server.GetAsync("api/players/me/data", again.Json.GetProperty("token").GetString())).Status);
    }

    [Fact]
    public async Task Sign_in_attempts_per_email_are_limited_until_time_passes()
    {
        // Three attempts are allowed per three minutes. Creating the player uses one and the two
        // wrong passwords use the rest, so the fourth is refused although its password is right:
        // the limit is applied whatever the password.
        await using var server = await TestServer.StartAsync(o => o.SignInPerEmail = new(3, TimeSpan.FromMinutes(3)));
        var player = await server.NewPlayerAsync(); // one attempt used

        Assert.Equal(HttpStatusCode.Unauthorized, (await server.SignInAsync(player.Email, "wrong-1")).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.SignInAsync(player.Email, "wrong-2")).Status);
        var limited = await server.SignInAsync(player.Email, player.Password);
        Assert.Equal(HttpStatusCode.TooManyRequests, limited.Status);

        // Another e-mail from the same address is not held back by this one.
        var other = await server.NewPlayerAsync();
        Assert.Equal(HttpStatusCode.OK, (await server.SignInAsync(other.Email, other.Password)).Status);

        // One minute is enough for one more attempt, a third of the period for a third of the
        // limit, so the allowance comes back bit by bit and not all at once after three minutes.
        server.Clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(HttpStatusCode.OK, (await server.SignInAsync(player.Email, player.Password)).Status);
    }

    [Fact]
    public async Task Sign_in_and_registration_per_address_are_limited()
    {
        // Both limits are two per minute and are counted apart: the loop makes four requests, two
        // of each kind, and all succeed. The clock is not moved, so the third of each kind must be
        // refused, even with new account data or a correct password.
        await using var server = await TestServer.StartAsync(o =>
        {
            o.SignInPerAddress = new(2, TimeSpan.FromMinutes(1));
            o.RegistrationPerAddress = new(2, TimeSpan.FromMinutes(1));
        });
        for (int i = 0; i < 2; i++)
        {
            Assert.Equal(HttpStatusCode.Created, (await server.RegisterAsync($"r{i}@x.test", "password", $"user{i}", $"name{i}")).Status);
            Assert.Equal(HttpStatusCode.OK, (await server.SignInAsync($"r{i}@x.test", "password")).Status);
        }
        var register = await server.RegisterAsync("r9@x.test", "password", "user9", "name9");
        var signIn = await server.SignInAsync("r0@x.test", "password");
        Assert.Equal(HttpStatusCode.TooManyRequests, register.Status);
        Assert.Equal(HttpStatusCode.TooManyRequests, signIn.Status);

        // Sent as a plain request because the response header is needed. A missing Retry-After
        // makes the comparison with null false, so the test fails in that case too.
        using var request = new HttpRequestMessage(HttpMethod.Post, "api/sessions") { Content = new StringContent("{}", System.Text.Encoding.UTF8, "application/json") };
        using var response = await server.Http.SendAsync(request);
        Assert.True(response.Headers.RetryAfter?.Delta > TimeSpan.Zero);
    }

    [Fact]
    public async Task Raised_iteration_setting_rehashes_an_old_password_at_sign_in()
    {
        // Both servers use this one folder, so the second finds the account made by the first.
        // Each runs in its own block and is stopped before the next step opens the same database.
        string folder = TestServer.NewFolder();
        try
        {
            var options = TestServer.DefaultOptions(folder);
            await using (var first = await GameServer.StartAsync(options))
            using (var http = new HttpClient { BaseAddress = first.BaseAddress })
            {
                var reg = await http.PostAsync("api/accounts", Json(new { email = "old@x.test", password = "password", username = "olduser", displayName = "Old" }));
                Assert.Equal(HttpStatusCode.Created, reg.StatusCode);
            }
            options = TestServer.DefaultOptions(folder);
            // Only the iteration count differs from the first run. The stored hash was made with
            // the old count, so the second server must still accept it before replacing it;
            // sign-in is when the plain password is at hand to hash again.
            options.PasswordIterations = 2000;
            await using (var second = await GameServer.StartAsync(options))
            using (var http = new HttpClient { BaseAddress = second.BaseAddress })
            {
                var login = await http.PostAsync("api/sessions", Json(new { email = "old@x.test", password = "password" }));
                Assert.Equal(HttpStatusCode.OK, login.StatusCode);
            }
            using var db = new SqliteConnection($"Data Source={Path.Combine(folder, options.DatabaseFileName)};Pooling=False");
            db.Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = "SELECT password_hash FROM players";
            // The table holds a single player, so the first value returned is the hash in
            // question, now with 2000 in its prefix.
            Assert.StartsWith("pbkdf2-sha256$2000$", (string)cmd.ExecuteScalar()!);
        }
        finally
        {
            TestServer.DeleteFolder(folder);
        }
    }

    [Fact]
    public async Task No_password_or_token_reaches_the_logs()
    {
        var logs = new CapturingLogs();
        // The capturing provider is handed over through the options, so it is in place before the
        // server handles its first request.
        await using var server = await TestServer.StartAsync(o => o.LoggerProvider = logs);
        var player = await server.NewPlayerAsync();
        // The wrong password contains the right one, so the search below would find it as well if
        // a failed sign-in were logged with its input. The calls after it send the token to
        // several endpoints, giving each a chance to log it.
        await server.SignInAsync(player.Email, player.Password + "-wrong");
        await server.PostChatAsync(player.Token, 0, "[ 1st ] me", "hello", "[ 2030/01/01 ] 12:00", player.PlayerId);
        await server.SendAsync(HttpMethod.Patch, "api/players/me/data", new { data = new { DataContent = "{}" } }, player.Token);
        await server.SendAsync(HttpMethod.Put, "api/players/me/statistics", new { statistics = 5 }, player.Token);

        // Without this check, a server that logged nothing at all would pass.
        Assert.NotEmpty(logs.Lines);
        Assert.DoesNotContain(logs.Lines, line => line.Contains(player.Password, StringComparison.Ordinal) || line.Contains(player.Token, StringComparison.Ordinal));
    }

    /// <summary>
    /// Used where a test talks to the server through a bare HttpClient. Property names are written
    /// as they stand in the anonymous object, so they must match the names the server expects.
    /// </summary>
    private static StringContent Json(object body) =>
        new(System.Text.Json.JsonSerializer.Serialize(body), System.Text.Encoding.UTF8, "application/json");
}
