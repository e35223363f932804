/*
 * Tests a player's display name and stored key/value data over HTTP. A test creates players,
 * changes a name through SetName or data through Patch, and then reads the result back with a
 * separate request, so that what was stored is checked and not just the reply. Refused writes are
 * followed by the same read, to show that the earlier state is intact. The helpers work on the
 * server in _server, which InitializeAsync starts before each test; the key limit test needs other
 * settings and sends to its own server directly.
 */
using System.Net;
using System.Text;

namespace Depthbreaker.Server.Tests;

public sealed class PlayerDataTests : IAsyncLifetime
{
    private TestServer _server = null!;

    /// <summary>
    /// The body limit is 65,536 bytes: enough for the 20,000-character record in the round-trip
    /// test, and too little for the 71,680-character value in the oversize test.
    /// </summary>
    public async Task InitializeAsync() => _server = await TestServer.StartAsync(o => o.MaxUserDataBodyBytes = 64 * 1024);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private Task<Answer> SetName(string token, string name) =>
        _server.SendAsync(HttpMethod.Put, "api/players/me/display-name", new { displayName = name }, token);

    /// <summary>
    /// Length is counted in UTF-16 units, not bytes or visible characters: the three Hangul
    /// syllables are three units although they take nine bytes in UTF-8. The name with a line break
    /// has four units, so it is refused for the character and not for its length.
    /// </summary>
    [Theory]
    [InlineData("ab", HttpStatusCode.BadRequest)]
    [InlineData("abc", HttpStatusCode.OK)]
    [InlineData("abcdefghij", HttpStatusCode.OK)]
    [InlineData("abcdefghijk", HttpStatusCode.BadRequest)]
    [InlineData("광부왕", HttpStatusCode.OK)]
    [InlineData("😀😀", HttpStatusCode.OK)]          // four UTF-16 units
    [InlineData("😀😀😀😀😀😀", HttpStatusCode.BadRequest)] // twelve
    [InlineData("a\nbc", HttpStatusCode.BadRequest)]
    public async Task Display_name_must_be_3_to_10_utf16_units(string name, HttpStatusCode expected)
    {
        var player = await _server.NewPlayerAsync();
        var answer = await SetName(player.Token, name);
        Assert.Equal(expected, answer.Status);
        // Reads the profile whether or not the change was accepted, so a refused name that was
        // stored anyway is caught.
        var profile = await _server.GetAsync($"api/players/{player.PlayerId}/profile", player.Token);
        string shown = profile.Json.GetProperty("displayName").GetString()!;
        if (expected == HttpStatusCode.OK)
        {
            Assert.Equal(name, answer.Json.GetProperty("displayName").GetString());
            Assert.Equal(name, shown);
            // Cut to ten characters, the longest name allowed, so that this change is itself
            // accepted.
            await SetName(player.Token, TestServer.Unique("n")[..10]); // free the name for the other rows
        }
        else
        {
            Assert.Equal(player.DisplayName, shown);
        }
    }

    [Fact]
    public async Task A_name_held_by_another_player_is_a_conflict_but_keeping_ones_own_is_not()
    {
        var a = await _server.NewPlayerAsync();
        var b = await _server.NewPlayerAsync();
        Assert.Equal(HttpStatusCode.OK, (await SetName(a.Token, "Digger")).Status);

        // Names are compared without regard to case, so DIGGER collides with the Digger held by a.
        var taken = await SetName(b.Token, "DIGGER");
        Assert.Equal(HttpStatusCode.Conflict, taken.Status);
        // The same comparison must leave out the caller's own name, or players could not change
        // its casing.
        Assert.Equal(HttpStatusCode.OK, (await SetName(a.Token, "digger")).Status);

        // The old name is released by a change.
        Assert.Equal(HttpStatusCode.OK, (await SetName(a.Token, "Driller")).Status);
        // This is the name b was refused above; it is free now only because a moved on to Driller.
        Assert.Equal(HttpStatusCode.OK, (await SetName(b.Token, "Digger")).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await _server.GetAsync("api/players/NOPE/profile", a.Token)).Status);
    }

    [Fact]
    public async Task User_data_writes_merge_keys_instead_of_replacing_the_set()
    {
        var player = await _server.NewPlayerAsync();
        var other = await _server.NewPlayerAsync();
        // Both keys start out Public, so the second write can show what happens to the permission
        // of a key it touches and of one it does not.
        Assert.Equal(HttpStatusCode.OK, (await Patch(player.Token, new { data = new Dictionary<string, string> { ["DataContent"] = "{\"Gold\":1}", ["Extra"] = "kept" }, permission = "Public" })).Status);
        // Sends no permission, which means Private for the keys in this write: DataContent turns
        // from Public to Private, while Extra is not mentioned and keeps both its value and
        // Public.
        Assert.Equal(HttpStatusCode.OK, (await Patch(player.Token, new { data = new Dictionary<string, string> { ["DataContent"] = "{\"Gold\":2}", ["Third"] = "new" } })).Status);

        var data = (await _server.GetAsync("api/players/me/data", player.Token)).Json.GetProperty("data");
        Assert.Equal("{\"Gold\":2}", data.GetProperty("DataContent").GetProperty("value").GetString());
        Assert.Equal("Private", data.GetProperty("DataContent").GetProperty("permission").GetString());
        Assert.Equal("kept", data.GetProperty("Extra").GetProperty("value").GetString());
        Assert.Equal("Public", data.GetProperty("Extra").GetProperty("permission").GetString());
        Assert.Equal("new", data.GetProperty("Third").GetProperty("value").GetString());

        // Another player sees only their own (empty) data.
        var others = (await _server.GetAsync("api/players/me/data", other.Token)).Json.GetProperty("data");
        Assert.Empty(others.EnumerateObject());
    }

    /// <summary>
    /// The value is itself JSON text, so its quotes and backslashes are escaped again inside the
    /// request. It must come back as the same string, not parsed, reformatted or cut.
    /// </summary>
    [Fact]
    public async Task A_full_save_record_round_trips_exactly()
    {
        var player = await _server.NewPlayerAsync();
        // The doubled backslash puts a literal \t escape into the text. Together with the Cyrillic
        // and Korean words it covers characters that a wrong encoding or an extra round of
        // unescaping would change.
        var record = new StringBuilder("{\"Blocked\":[\"tab\\there\",\"ключ\",\"광산\"],\"Pad\":\"");
        // The fixed seed gives the same record on each run, so a failure can be repeated.
        var rng = new Random(7);
        // Fills up with printable ASCII from 0x20 to 0x7D, as the upper bound of Next is
        // exclusive. Quotes and backslashes become x because either could break the surrounding
        // JSON string. The loop stops at exactly 20,000 characters, and the closing two make
        // 20,002.
        while (record.Length < 20_000)
            record.Append((char)rng.Next(0x20, 0x7E) is var c && c is '"' or '\\' ? 'x' : c);
        record.Append("\"}");
        string value = record.ToString();

        Assert.Equal(HttpStatusCode.OK, (await Patch(player.Token, new { data = new Dictionary<string, string> { ["DataContent"] = value }, permission = "Public" })).Status);
        var data = (await _server.GetAsync("api/players/me/data", player.Token)).Json.GetProperty("data");
        Assert.Equal(value, data.GetProperty("DataContent").GetProperty("value").GetString());
    }

    [Fact]
    public async Task Oversized_or_malformed_user_data_is_refused_and_changes_nothing()
    {
        var player = await _server.NewPlayerAsync();
        // This is the state that must survive each refused write below.
        await Patch(player.Token, new { data = new Dictionary<string, string> { ["DataContent"] = "v1" } });

        // Too large a body has a status of its own, 413; the other mistakes are all answered with
        // 400.
        var tooBig = await Patch(player.Token, new { data = new Dictionary<string, string> { ["DataContent"] = new string('x', 70 * 1024) } });
        var badKey = await Patch(player.Token, new { data = new Dictionary<string, string> { ["bad key"] = "x" } });
        var longKey = await Patch(player.Token, new { data = new Dictionary<string, string> { [new string('k', 65)] = "x" } });
        var notString = await _server.SendAsync(HttpMethod.Patch, "api/players/me/data", content: Raw("{\"data\":{\"DataContent\":5}}"), token: player.Token);
        var nullValue = await _server.SendAsync(HttpMethod.Patch, "api/players/me/data", content: Raw("{\"data\":{\"DataContent\":null}}"), token: player.Token);
        var badPermission = await Patch(player.Token, new { data = new Dictionary<string, string> { ["DataContent"] = "x" }, permission = "Everyone" });
        // An empty set is refused too, rather than accepted as a write that does nothing.
        var empty = await Patch(player.Token, new { data = new Dictionary<string, string>() });

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, tooBig.Status);
        foreach (var answer in new[] { badKey, longKey, notString, nullValue, badPermission, empty })
        {
            Assert.Equal(HttpStatusCode.BadRequest, answer.Status);
            Assert.False(string.IsNullOrEmpty(answer.Error));
        }
        // Read once after all seven refusals. Most of them aim at DataContent, so its v1 shows
        // that none got through, and the single entry shows that neither bad key was added.
        var data = (await _server.GetAsync("api/players/me/data", player.Token)).Json.GetProperty("data");
        Assert.Equal("v1", data.GetProperty("DataContent").GetProperty("value").GetString());
        Assert.Single(data.EnumerateObject());
    }

    [Fact]
    public async Task A_player_cannot_hold_more_keys_than_the_limit()
    {
        await using var server = await TestServer.StartAsync(o => o.MaxUserDataKeys = 3);
        var player = await server.NewPlayerAsync();
        Assert.Equal(HttpStatusCode.OK, (await server.SendAsync(HttpMethod.Patch, "api/players/me/data", new { data = new { a = "1", b = "2" } }, player.Token)).Status);
        // Two keys are held and two new ones would make four, over the limit of three, so the
        // write is refused as a whole although c alone would fit.
        var over = await server.SendAsync(HttpMethod.Patch, "api/players/me/data", new { data = new { c = "3", d = "4" } }, player.Token);
        Assert.Equal(HttpStatusCode.BadRequest, over.Status);
        // Rewriting held keys is always fine.
        Assert.Equal(HttpStatusCode.OK, (await server.SendAsync(HttpMethod.Patch, "api/players/me/data", new { data = new { a = "9", c = "3" } }, player.Token)).Status);
        var data = (await server.GetAsync("api/players/me/data", player.Token)).Json.GetProperty("data");
        // The names must match in this order, and d from the refused write must not be among them.
        Assert.Equal(["a", "b", "c"], data.EnumerateObject().Select(p => p.Name).ToArray());
    }

    private Task<Answer> Patch(string token, object body) => _server.SendAsync(HttpMethod.Patch, "api/players/me/data", body, token);

    /// <summary>
    /// Sends the text as it stands, so a number or null in place of a string reaches the server
    /// exactly as written in the test.
    /// </summary>
    private static StringContent Raw(string json) => new(json, Encoding.UTF8, "application/json");
}
