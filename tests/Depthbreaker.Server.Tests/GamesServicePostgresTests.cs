/*
 * Runs two servers on one PostgreSQL database and checks, with the helpers of GamesServiceTests,
 * that an identity from either is accepted by the other and that its use counts for both.
 */
using System.Net;

namespace Depthbreaker.Server.Tests;

/// <summary>The games sign-in service on two instances of one PostgreSQL database.</summary>
public sealed class GamesServicePostgresTests
{
    [PostgresFact]
    public async Task An_identity_issued_by_one_instance_signs_in_on_the_other_once()
    {
        await using var database = await PostgresTestDatabase.CreateAsync();
        await using var a = await TestServer.StartOnDatabaseAsync(database.ConnectionString);
        await using var b = await TestServer.StartOnDatabaseAsync(database.ConnectionString);

        var user = await GamesServiceTests.GamesUserAsync(a);
        // Issued by a, spent on b: the account exists for both instances from here on.
        Assert.Equal(HttpStatusCode.Created,
            (await GamesServiceTests.Use(b, "api/games/accounts", await GamesServiceTests.IdentityAsync(a, user), "g444444444", "User_4444444")).Status);

        // One signing key and one list of spent identities for both instances.
        string identity = await GamesServiceTests.IdentityAsync(b, user);
        Assert.Equal(HttpStatusCode.OK, (await GamesServiceTests.Use(a, "api/games/sessions", identity)).Status);
        // Tried on b as well as a, because a list of spent identities kept in one process would
        // let it pass here.
        Assert.NotEqual(HttpStatusCode.OK, (await GamesServiceTests.Use(b, "api/games/sessions", identity)).Status);
        Assert.NotEqual(HttpStatusCode.OK, (await GamesServiceTests.Use(a, "api/games/sessions", identity)).Status);
    }
}
