/*
 * Tests sign-in for players who come from a games service rather than with an e-mail and password.
 * The path has two halves: games/users and games/identity hand out a user and, for the right
 * secret, a short-lived signed identity; the api/games routes then take that identity to look up,
 * register or sign in an account. An identity works for one sign-in, so the tests fetch a fresh
 * one through IdentityAsync for most calls and hold one back to replay it, let it expire or carry
 * it over a restart.
 */
using System.Net;
using System.Text;

namespace Depthbreaker.Server.Tests;

/// <summary>
/// The three request helpers are internal because GamesServicePostgresTests runs them against its
/// two servers.
/// </summary>
public sealed class GamesServiceTests
{
    internal static async Task<(string Id, string Secret)> GamesUserAsync(TestServer s)
    {
        var a = await s.SendAsync(HttpMethod.Post, "games/users", new { });
        Assert.Equal(HttpStatusCode.Created, a.Status);
        return (a.Json.GetProperty("gamesId").GetString()!, a.Json.GetProperty("secret").GetString()!);
    }

    internal static async Task<string> IdentityAsync(TestServer s, (string Id, string Secret) user)
    {
        var a = await s.SendAsync(HttpMethod.Post, "games/identity", new { gamesId = user.Id, secret = user.Secret });
        Assert.Equal(HttpStatusCode.OK, a.Status);
        return a.Json.GetProperty("identity").GetString()!;
    }

    /// <summary>
    /// Returns the answer without asserting a status, since many callers expect a refusal. Lookup
    /// and sign-in leave both names null.
    /// </summary>
    internal static Task<Answer> Use(TestServer s, string path, string identity, string? username = null, string? displayName = null) =>
        s.SendAsync(HttpMethod.Post, path, new { identity, username, displayName });

    [Fact]
    public async Task A_games_player_registers_once_then_signs_in_and_is_found()
    {
        await using var s = await TestServer.StartAsync();
        var user = await GamesUserAsync(s);

        var look = await Use(s, "api/games/lookup", await IdentityAsync(s, user));
        Assert.False(look.Json.GetProperty("exists").GetBoolean());
        Assert.Equal(HttpStatusCode.NotFound, (await Use(s, "api/games/sessions", await IdentityAsync(s, user))).Status);

        var reg = await Use(s, "api/games/accounts", await IdentityAsync(s, user), "g123456789", "User_1234567");
        Assert.Equal(HttpStatusCode.Created, reg.Status);
        string email = reg.Json.GetProperty("email").GetString()!;
        // The address is derived from the games id, which is why a second registration under new
        // names still conflicts.
        Assert.Equal(user.Id + "@games.depthbreaker.local", email);
        Assert.Equal(HttpStatusCode.Conflict, (await Use(s, "api/games/accounts", await IdentityAsync(s, user), "g987654321", "User_7654321")).Status);

        Assert.True((await Use(s, "api/games/lookup", await IdentityAsync(s, user))).Json.GetProperty("exists").GetBoolean());
        var login = await Use(s, "api/games/sessions", await IdentityAsync(s, user));
        Assert.Equal(HttpStatusCode.OK, login.Status);
        Assert.Equal(reg.Json.GetProperty("playerId").GetString(), login.Json.GetProperty("playerId").GetString());
        string token = login.Json.GetProperty("token").GetString()!;
        Assert.Equal(HttpStatusCode.OK, (await s.GetAsync("api/players/me/data", token)).Status);

        // The old scheme's guessable password (the games id and a suffix) opens nothing.
        Assert.Equal(HttpStatusCode.Unauthorized, (await s.SignInAsync(email, user.Id + "suffix")).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await s.SignInAsync(email, user.Id)).Status);
    }

    [Fact]
    public async Task Forged_replayed_expired_and_stolen_identities_are_refused()
    {
        await using var s = await TestServer.StartAsync();
        var user = await GamesUserAsync(s);
        Assert.Equal(HttpStatusCode.Created, (await Use(s, "api/games/accounts", await IdentityAsync(s, user), "g111111111", "User_1111111")).Status);

        // Replayed: the identity is spent by its first use.
        string once = await IdentityAsync(s, user);
        Assert.Equal(HttpStatusCode.OK, (await Use(s, "api/games/sessions", once)).Status);
        var again = await Use(s, "api/games/sessions", once);
        Assert.Equal(HttpStatusCode.Unauthorized, again.Status);
        Assert.Contains("already used", again.Error);

        // Forged: another player's id put into a valid identity breaks the signature.
        var other = await GamesUserAsync(s);
        // The player called other never registers, so if one of the variants below that still
        // carry its id were accepted, the answer would be 404; a 401 shows that the identity
        // itself was turned down.
        string real = await IdentityAsync(s, other);
        string[] parts = real.Split('.');
        // An identity is three parts joined by dots, with the payload in the middle. Just that
        // part is altered and encoded again, while the first part and the signature stay as
        // issued.
        string payload = Encoding.UTF8.GetString(FromB64(parts[1])).Replace(other.Id, user.Id);
        string forged = parts[0] + "." + B64(Encoding.UTF8.GetBytes(payload)) + "." + parts[2];
        Assert.Equal(HttpStatusCode.Unauthorized, (await Use(s, "api/games/sessions", forged)).Status);
        // A signature of our own making, a cut one and rubbish.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Use(s, "api/games/sessions", parts[0] + "." + parts[1] + "." + B64(new byte[32]))).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Use(s, "api/games/sessions", parts[0] + "." + parts[1])).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Use(s, "api/games/sessions", "g1.%%%.***")).Status);

        // Expired: an identity older than its life.
        string late = await IdentityAsync(s, user);
        // The late identity was not used before, so the refusal comes from its age and not from
        // the replay check.
        s.Clock.Advance(TimeSpan.FromMinutes(6));
        Assert.Equal(HttpStatusCode.Unauthorized, (await Use(s, "api/games/sessions", late)).Status);

        // The service hands identities only to the holder of the secret.
        Assert.Equal(HttpStatusCode.Unauthorized, (await s.SendAsync(HttpMethod.Post, "games/identity", new { gamesId = user.Id, secret = other.Secret })).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await s.SendAsync(HttpMethod.Post, "games/identity", new { gamesId = "nobody", secret = "x" })).Status);
    }

    [Fact]
    public async Task An_account_made_elsewhere_with_a_games_email_is_not_the_games_players()
    {
        await using var s = await TestServer.StartAsync();
        var user = await GamesUserAsync(s);
        string email = user.Id + "@games.depthbreaker.local";
        Assert.Equal(HttpStatusCode.Created, (await s.RegisterAsync(email, "squatter-pw", "squat01", "Squatter")).Status);

        // The squatter's account holds the very address a games registration would derive, yet the
        // lookup says false and sign-in gives 404: an equal address does not link the two.
        // Registration then conflicts, as the address is taken.
        Assert.False((await Use(s, "api/games/lookup", await IdentityAsync(s, user))).Json.GetProperty("exists").GetBoolean());
        Assert.Equal(HttpStatusCode.NotFound, (await Use(s, "api/games/sessions", await IdentityAsync(s, user))).Status);
        Assert.Equal(HttpStatusCode.Conflict, (await Use(s, "api/games/accounts", await IdentityAsync(s, user), "g222222222", "User_2222222")).Status);
    }

    [Fact]
    public async Task Identities_stay_valid_across_a_restart_and_bad_bodies_get_clear_errors()
    {
        // A restart keeps the store: the same folder on SQLite, the same database on PostgreSQL.
        string folder = TestServer.NewFolder();
        await using var database = TestServer.EverythingOnPostgres ? await PostgresTestDatabase.CreateAsync() : null;
        // On SQLite the two servers share the folder; on PostgreSQL they share the database, which
        // is disposed at the end of the test, after both have stopped.
        Task<TestServer> Start() => database is null
            ? TestServer.StartAsync(o => o.DataFolder = folder)
            : TestServer.StartOnDatabaseAsync(database.ConnectionString);
        try
        {
            (string Id, string Secret) user;
            string kept;
            await using (var s = await Start())
            {
                user = await GamesUserAsync(s);
                Assert.Equal(HttpStatusCode.Created, (await Use(s, "api/games/accounts", await IdentityAsync(s, user), "g333333333", "User_3333333")).Status);
                // Left unspent, to be used after the restart: it passes there only if the signing
                // key was kept and not made anew.
                kept = await IdentityAsync(s, user);
                // The user already has an account, yet the answer is 400 and not 409: the name is
                // checked first.
                Assert.Equal(HttpStatusCode.BadRequest, (await Use(s, "api/games/accounts", await IdentityAsync(s, user), "bad name!", "User_3333334")).Status);
                // StringContent without a media type is sent as text/plain, which the route
                // refuses.
                Assert.Equal(HttpStatusCode.UnsupportedMediaType, (await s.SendAsync(HttpMethod.Post, "api/games/sessions", content: new StringContent("x"))).Status);
            }
            await using (var s = await Start())
                Assert.Equal(HttpStatusCode.OK, (await Use(s, "api/games/sessions", kept)).Status);
        }
        finally
        {
            TestServer.DeleteFolder(folder);
        }
    }

    private static string B64(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>
    /// Undoes B64, restoring the padding that Convert needs: 43 characters leave a remainder of 3
    /// and get one '=', while a length of 44 gets none.
    /// </summary>
    private static byte[] FromB64(string s)
    {
        s = s.Replace('-', '+').Replace('_', '/');
        return Convert.FromBase64String(s.PadRight(s.Length + (4 - s.Length % 4) % 4, '='));
    }
}
