/*
 * Tests the history a server keeps of a player's "DataContent" record, through its HTTP interface.
 * The helpers save a record, list the history, and read the current record or one old entry. A
 * restore has no call of its own: a test reads an old entry and saves it again, which adds a new
 * entry on top. The tests also cover how many entries are kept, who may read them, and two servers
 * working on one database.
 */
using System.Net;
using System.Text.Json;

namespace Depthbreaker.Server.Tests;

public sealed class SaveHistoryTests
{
    /// <summary>
    /// Builds the JSON of a save. Equal arguments give the identical string, so tests can compare a
    /// stored record with Record(...) as text. The depth and gold in it are what the history list
    /// is expected to show.
    /// </summary>
    private static string Record(int depth, long gold) =>
        JsonSerializer.Serialize(new { Gold = new { s_digits = gold.ToString(System.Globalization.CultureInfo.InvariantCulture), s_exponent = 0 }, Mining_Length = depth, MaxMine_Length = depth });

    /// <summary>
    /// Returns the answer unchecked, so a test that depends on the write having worked must look at
    /// the status itself.
    /// </summary>
    private static Task<Answer> Save(TestServer server, string token, string record) =>
        server.SendAsync(HttpMethod.Patch, "api/players/me/data", new { data = new Dictionary<string, string> { ["DataContent"] = record }, permission = "Public" }, token);

    /// <summary>
    /// Gives the entries in the server's order, which the tests rely on being newest first: index 0
    /// is the latest save.
    /// </summary>
    private static async Task<JsonElement[]> History(TestServer server, string token)
    {
        var list = await server.GetAsync("api/players/me/data/history", token);
        Assert.Equal(HttpStatusCode.OK, list.Status);
        return list.Json.GetProperty("entries").EnumerateArray().ToArray();
    }

    private static async Task<string> Current(TestServer server, string token) =>
        (await server.GetAsync("api/players/me/data", token)).Json.GetProperty("data").GetProperty("DataContent").GetProperty("value").GetString()!;

    /// <summary>
    /// Reads the whole stored record by id; the tests take the id from the list, whose entries they
    /// otherwise use for the depth, gold and time.
    /// </summary>
    private static async Task<string> Entry(TestServer server, string token, long id)
    {
        var answer = await server.GetAsync("api/players/me/data/history/" + id, token);
        Assert.Equal(HttpStatusCode.OK, answer.Status);
        return answer.Json.GetProperty("value").GetString()!;
    }

    [Fact]
    public async Task Ten_saves_a_restore_of_the_third_and_its_undo()
    {
        await using var server = await TestServer.StartAsync();
        var p = await server.NewPlayerAsync();
        for (int i = 1; i <= 10; i++)
        {
            Assert.Equal(HttpStatusCode.OK, (await Save(server, p.Token, Record(i * 100, i * 1000))).Status);
            // Without this step the saves would share one time, and the strict comparison of
            // savedAt below would fail.
            server.Clock.Advance(TimeSpan.FromMinutes(1));
        }
        var entries = await History(server, p.Token);
        Assert.Equal(10, entries.Length);
        Assert.Equal(Enumerable.Range(1, 10).Reverse().Select(i => i * 100), entries.Select(e => e.GetProperty("depth").GetInt32()));
        // In a list of ten with the newest first, index 7 is the third save (10 - 7 = 3). The gold
        // arrives as a string that holds JSON, so it is parsed a second time.
        Assert.Equal("3000", JsonDocument.Parse(entries[7].GetProperty("gold").GetString()!).RootElement.GetProperty("s_digits").GetString());
        Assert.True(entries[0].GetProperty("savedAt").GetDateTimeOffset() > entries[1].GetProperty("savedAt").GetDateTimeOffset());

        // The restore is a write of the third record: it becomes the current record and the newest entry.
        string third = await Entry(server, p.Token, entries[7].GetProperty("id").GetInt64());
        Assert.Equal(Record(300, 3000), third);
        Assert.Equal(HttpStatusCode.OK, (await Save(server, p.Token, third)).Status);
        Assert.Equal(third, await Current(server, p.Token));
        var after = await History(server, p.Token);
        Assert.Equal(11, after.Length);
        Assert.Equal(300, after[0].GetProperty("depth").GetInt32());

        // Undo: the entry before the restore is the tenth save.
        string tenth = await Entry(server, p.Token, after[1].GetProperty("id").GetInt64());
        Assert.Equal(HttpStatusCode.OK, (await Save(server, p.Token, tenth)).Status);
        Assert.Equal(Record(1000, 10000), await Current(server, p.Token));
        // Ten saves, the restore and the undo make 12, as restoring removes none of the newer
        // entries.
        Assert.Equal(12, (await History(server, p.Token)).Length);

        // The same record written again adds nothing; other keys are not history.
        Assert.Equal(HttpStatusCode.OK, (await Save(server, p.Token, tenth)).Status);
        Assert.Equal(HttpStatusCode.OK, (await server.SendAsync(HttpMethod.Patch, "api/players/me/data", new { data = new Dictionary<string, string> { ["Other"] = "x" } }, p.Token)).Status);
        Assert.Equal(12, (await History(server, p.Token)).Length);
    }

    [Fact]
    public async Task History_is_bounded_by_the_recent_count_and_one_a_day()
    {
        // The player's session lives through the 45 days of saves.
        await using var server = await TestServer.StartAsync(o => { o.SessionLifetime = TimeSpan.FromDays(100); o.SessionMaxAge = TimeSpan.FromDays(100); });
        var p = await server.NewPlayerAsync();
        int n = 0;
        // 45 days of three saves a day, eight hours apart from midnight.
        server.Clock.Advance(TimeSpan.FromHours(12));
        for (int day = 0; day < 45; day++)
            for (int k = 0; k < 3; k++)
            {
                // The counter serves as depth and gold, so a depth tells which save an entry came
                // from; after the loops n is 135.
                Assert.Equal(HttpStatusCode.OK, (await Save(server, p.Token, Record(++n, n))).Status);
                server.Clock.Advance(TimeSpan.FromHours(8));
            }
        var entries = await History(server, p.Token);
        // The newest 30 cover the last ten days; 20 more days keep their last save each.
        Assert.Equal(50, entries.Length);
        int[] depths = entries.Select(e => e.GetProperty("depth").GetInt32()).ToArray();
        // Saves 135 down to 106, without gaps.
        Assert.Equal(Enumerable.Range(n - 29, 30).Reverse(), depths.Take(30));
        // Below those only the last save of a day is left, three apart: 105, 102 and so on down to
        // 48.
        Assert.Equal(Enumerable.Range(0, 20).Select(d => n - 30 - 3 * d), depths.Skip(30));
        var now = server.Clock.GetUtcNow();
        // The oldest entry kept, save 48, was made 29 days and 8 hours before the clock's present
        // time.
        Assert.All(entries, e => Assert.True(now - e.GetProperty("savedAt").GetDateTimeOffset() < TimeSpan.FromDays(31)));

        // Many saves in one day: the bound holds at the recent count plus the days kept.
        for (int k = 0; k < 80; k++)
            Assert.Equal(HttpStatusCode.OK, (await Save(server, p.Token, Record(++n, n))).Status);
        // The clock stands still during the 80 saves, so they fall on one day and can't claim more
        // than one daily place.
        Assert.InRange((await History(server, p.Token)).Length, 30, 30 + 30);
    }

    [Fact]
    public async Task Entries_belong_to_their_player_and_ids_are_checked()
    {
        await using var server = await TestServer.StartAsync();
        var a = await server.NewPlayerAsync();
        var b = await server.NewPlayerAsync();
        await Save(server, a.Token, Record(5, 5));
        long id = (await History(server, a.Token))[0].GetProperty("id").GetInt64();
        Assert.Empty(await History(server, b.Token));
        // An id that exists but belongs to another player is answered as not found, while a
        // request without a token is refused as unauthorized.
        Assert.Equal(HttpStatusCode.NotFound, (await server.GetAsync("api/players/me/data/history/" + id, b.Token)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.GetAsync("api/players/me/data/history/" + id)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.GetAsync("api/players/me/data/history")).Status);
        // Covers a number below the valid range, text, an exponent form and a number too large for
        // a long; each must give a bad request and not a server error.
        foreach (string bad in new[] { "0", "-1", "abc", "1e3", "99999999999999999999999" })
            Assert.Equal(HttpStatusCode.BadRequest, (await server.GetAsync("api/players/me/data/history/" + bad, a.Token)).Status);
        // A record the list cannot summarise is still kept.
        await Save(server, a.Token, "not json {");
        var top = (await History(server, a.Token))[0];
        Assert.Equal(JsonValueKind.Null, top.GetProperty("depth").ValueKind);
        // The text comes back unchanged even though its depth could not be read.
        Assert.Equal("not json {", await Entry(server, a.Token, top.GetProperty("id").GetInt64()));
    }

    [Fact]
    public async Task A_record_restored_on_one_server_process_is_read_on_another()
    {
        // Two processes on one SQLite file (on PostgreSQL, see the two-instance test below).
        await using var inProcess = await TestServer.StartOnSqliteAsync();
        // The child uses the folder of the server in this process. Being declared later it is
        // disposed first, so it is gone before that server is shut down.
        using var child = await ServerProcess.StartAsync(inProcess.Folder);
        var other = new TestClient(child.Url);
        var p = await inProcess.NewPlayerAsync();
        for (int i = 1; i <= 4; i++)
            await Save(inProcess, p.Token, Record(i, i));

        // The child process lists and restores; the session lives in the shared file too.
        var list = (await other.Get("api/players/me/data/history", p.Token)).Json.GetProperty("entries").EnumerateArray().ToArray();
        Assert.Equal(4, list.Length);
        // With four entries, index 3 is the oldest, the save with depth 1.
        string first = (await other.Get("api/players/me/data/history/" + list[3].GetProperty("id").GetInt64(), p.Token)).Json.GetProperty("value").GetString()!;
        Assert.Equal(HttpStatusCode.OK, (await other.PatchData(p.Token, "DataContent", first)).Status);

        // The write went through the child, so this fails if the server here answers from a copy
        // of its own that it has not renewed.
        Assert.Equal(Record(1, 1), await Current(inProcess, p.Token));
        var here = await History(inProcess, p.Token);
        Assert.Equal(5, here.Length);
        Assert.Equal(1, here[0].GetProperty("depth").GetInt32());
    }

    [PostgresFact]
    public async Task A_record_restored_on_one_instance_of_a_postgres_database_is_read_on_the_other()
    {
        // Declared before the two servers so that it is disposed last: the database is dropped
        // only after both have stopped using it.
        await using var database = await PostgresTestDatabase.CreateAsync();
        await using var a = await TestServer.StartOnDatabaseAsync(database.ConnectionString);
        await using var b = await TestServer.StartOnDatabaseAsync(database.ConnectionString);
        var p = await a.NewPlayerAsync();
        for (int i = 1; i <= 4; i++)
            await Save(a, p.Token, Record(i, i));

        var list = await History(b, p.Token);
        Assert.Equal(4, list.Length);
        string first = (await b.GetAsync("api/players/me/data/history/" + list[3].GetProperty("id").GetInt64(), p.Token)).Json.GetProperty("value").GetString()!;
        Assert.Equal(HttpStatusCode.OK, (await Save(b, p.Token, first)).Status);

        // Written through b and read through a, so both must take the record from the shared
        // database.
        Assert.Equal(Record(1, 1), await Current(a, p.Token));
        var here = await History(a, p.Token);
        Assert.Equal(5, here.Length);
        Assert.Equal(1, here[0].GetProperty("depth").GetInt32());
    }
}
