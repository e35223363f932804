/*
 * Tests the leaderboards over HTTP: how written values are combined, how rows are ordered and
 * ranked, which queries and writes are refused, and how soon a change shows. A typical test
 * creates players, writes statistics with their tokens, then reads a board and turns the JSON into
 * tuples with Rows. Most tests use the server held in _server, which InitializeAsync must start
 * first. The two that check a whole board's order or exact body start a server of their own, and
 * move its clock by hand so that equal values are reached at different times.
 */
using System.Net;
using Depthbreaker.Server.Storage;

namespace Depthbreaker.Server.Tests;

public sealed class LeaderboardTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test and each theory row and awaits
    /// InitializeAsync before the body, so the null! is replaced before a test can read it.
    /// </summary>
    private TestServer _server = null!;

    /// <summary>
    /// Only Season is switched to Latest. Boss keeps the default rule, under which the highest
    /// value wins, so one test can compare both rules on the same writes.
    /// </summary>
    public async Task InitializeAsync() =>
        _server = await TestServer.StartAsync(o => o.Statistics["Season"] = StatisticAggregation.Latest);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Keeps the rows in the order the server sent them, which the ordering tests depend on. A
    /// missing property or a value of the wrong JSON type throws here, so the shape of each row is
    /// checked as well.
    /// </summary>
    private static (int Position, string Id, string Name, int Value)[] Rows(Answer answer) =>
        answer.Json.GetProperty("rows").EnumerateArray()
            .Select(r => (r.GetProperty("position").GetInt32(), r.GetProperty("playerId").GetString()!, r.GetProperty("displayName").GetString()!, r.GetProperty("value").GetInt32()))
            .ToArray();

    /// <summary>
    /// Both boards get 30, then 10, then a negative number. Boss must stay at 30, while Season must
    /// follow down to -5, which also shows that negative values are accepted.
    /// </summary>
    [Fact]
    public async Task Highest_keeps_the_best_value_and_latest_keeps_the_last()
    {
        var p = await _server.NewPlayerAsync();
        Assert.Equal(HttpStatusCode.OK, (await _server.SetStatisticsAsync(p.Token, ("Boss", 30), ("Season", 30))).Status);
        await _server.SetStatisticsAsync(p.Token, ("Boss", 10), ("Season", 10));
        // int.MinValue is the lowest value the field can hold; it must be accepted as a number and
        // still lose to 30.
        await _server.SetStatisticsAsync(p.Token, ("Boss", int.MinValue), ("Season", -5));

        var boss = Rows(await _server.GetAsync("api/leaderboards/Boss/around-me", p.Token));
        var season = Rows(await _server.GetAsync("api/leaderboards/Season/around-me", p.Token));
        Assert.Equal(30, Assert.Single(boss).Value);
        Assert.Equal(-5, Assert.Single(season).Value);

        // Several values of one statistic in a single write are applied in order.
        await _server.SetStatisticsAsync(p.Token, ("Boss", int.MaxValue), ("Boss", 7), ("Season", 1), ("Season", 2));
        // The 7 comes after int.MaxValue in the same write, so Boss must take the highest of the
        // entries, not the last one. Season takes the last one, 2.
        Assert.Equal(int.MaxValue, Rows(await _server.GetAsync("api/leaderboards/Boss/around-me", p.Token))[0].Value);
        Assert.Equal(2, Rows(await _server.GetAsync("api/leaderboards/Season/around-me", p.Token))[0].Value);
    }

    /// <summary>
    /// Positions start at 0 and count the rows with a strictly higher value, so tied rows share a
    /// position and the next one skips ahead. The board begins 1000, 1000, 995, 990, 990, 985,
    /// which gives positions 0, 0, 2, 3, 3, 5.
    /// </summary>
    [Fact]
    public async Task Top_50_is_ordered_by_value_with_ties_sharing_a_position_in_arrival_order()
    {
        await using var server = await TestServer.StartAsync();
        // 60 players; values 100, 99, 99, 98, 97, 97, 97, ... with ties reached at different times.
        var players = new List<(TestAccount Player, int Value)>();
        for (int i = 0; i < 60; i++)
        {
            var p = await server.NewPlayerAsync();
            // Each group of three players holds a tied pair and a single value 5 lower: i = 0, 1,
            // 2 give 1000, 1000, 995 and i = 3, 4, 5 give 990, 990, 985.
            int value = 1000 - (i / 3) * 10 - (i % 3 == 2 ? 5 : 0);
            players.Add((p, value));
        }
        // Submit in reverse so the arrival order is not the registration order.
        for (int i = players.Count - 1; i >= 0; i--)
        {
            await server.SetStatisticsAsync(players[i].Player.Token, ("GoldBox", players[i].Value));
            // Without this step tied players would reach their value at the same clock time, and
            // the order of arrival would not be fixed by time.
            server.Clock.Advance(TimeSpan.FromSeconds(1));
        }
        // Rebuilds the expected order without asking the server. Player 59 submits first, so
        // arrival is 59 - i; in the first tie player 1 (arrival 58) therefore comes before player
        // 0 (arrival 59).
        var expected = players
            .Select((p, i) => (p.Player.PlayerId, p.Player.DisplayName, p.Value, Arrival: players.Count - 1 - i))
            .OrderByDescending(x => x.Value).ThenBy(x => x.Arrival).ToList();

        var top = Rows(await server.GetAsync("api/leaderboards/GoldBox?start=0&max=50", players[0].Player.Token));
        Assert.Equal(50, top.Length);
        for (int i = 0; i < top.Length; i++)
        {
            Assert.Equal(expected[i].PlayerId, top[i].Id);
            Assert.Equal(expected[i].DisplayName, top[i].Name);
            Assert.Equal(expected[i].Value, top[i].Value);
            // Counts over all 60 expected rows rather than the 50 returned, so the position is
            // checked against the whole board.
            Assert.Equal(expected.Count(x => x.Value > top[i].Value), top[i].Position);
        }

        // A page that starts inside a tie still reports the tie's shared position.
        var page = Rows(await server.GetAsync("api/leaderboards/GoldBox?start=1&max=3", players[0].Player.Token));
        // Start is a row offset, not a position. Offset 1 is the second row of the 1000 tie, so
        // its position is still 0, followed by 995 at 2 and the first 990 at 3.
        Assert.Equal([0, 2, 3], page.Select(r => r.Position).ToArray());
        // The last row has offset 59, so offset 60 is just past the end and yields an empty page,
        // not an error.
        Assert.Empty(Rows(await server.GetAsync("api/leaderboards/GoldBox?start=60&max=50", players[0].Player.Token)));

        // Own rank agrees with the page.
        foreach (int i in new[] { 0, 1, 29, 59 })
        {
            // With max=1 there is no room for neighbours, so the one row must be the caller's own.
            var mine = Assert.Single(Rows(await server.GetAsync("api/leaderboards/GoldBox/around-me?max=1", players[i].Player.Token)));
            Assert.Equal(players[i].Player.PlayerId, mine.Id);
            Assert.Equal(expected.Count(x => x.Value > players[i].Value), mine.Position);
        }

        // With room for neighbours the player's row sits in the middle.
        var around = Rows(await server.GetAsync("api/leaderboards/GoldBox/around-me?max=5", players[30].Player.Token));
        // Players 30 and 31 tie at 900 and 31 arrived first, so player 30 is at offset 31. Five
        // rows centred there are offsets 29 to 33: two above, the player, two below.
        int at = expected.FindIndex(x => x.PlayerId == players[30].Player.PlayerId);
        Assert.Equal(expected.Skip(at - 2).Take(5).Select(x => x.PlayerId), around.Select(r => r.Id));
    }

    [Fact]
    public async Task A_player_without_a_value_has_an_empty_own_row()
    {
        var p = await _server.NewPlayerAsync();
        var answer = await _server.GetAsync("api/leaderboards/InfiniteMine/around-me?max=1", p.Token);
        // Having no value on a known board is a normal state: the answer is 200 with no rows,
        // whereas an unknown board gives 404.
        Assert.Equal(HttpStatusCode.OK, answer.Status);
        Assert.Empty(Rows(answer));
    }

    /// <summary>
    /// Names are compared after URL decoding and without regard to case, so MAX and max count as a
    /// repeat and m%61x is max. %2B5 decodes to +5 and parses as 5, while a bare + decodes to a
    /// space and is refused. A max of 100 is accepted and 101 is not. Start 2147483647 with max 100
    /// must be answered although their sum does not fit an int.
    /// </summary>
    [Theory]
    [InlineData("api/leaderboards/MineLength?start=-1", HttpStatusCode.BadRequest)]
    [InlineData("api/leaderboards/MineLength?max=0", HttpStatusCode.BadRequest)]
    [InlineData("api/leaderboards/MineLength?max=1000000", HttpStatusCode.BadRequest)]
    [InlineData("api/leaderboards/MineLength?start=abc", HttpStatusCode.BadRequest)]
    [InlineData("api/leaderboards/MineLength?start=99999999999", HttpStatusCode.BadRequest)]
    [InlineData("api/leaderboards/MineLength?start=1&start=2", HttpStatusCode.BadRequest)]
    [InlineData("api/leaderboards/MineLength/around-me?max=-3", HttpStatusCode.BadRequest)]
    [InlineData("api/leaderboards/NoSuchBoard", HttpStatusCode.NotFound)]
    [InlineData("api/leaderboards/MineLength?start=2147483647&max=100", HttpStatusCode.OK)]
    [InlineData("api/leaderboards/MineLength?MAX=3&max=4", HttpStatusCode.BadRequest)]
    [InlineData("api/leaderboards/MineLength?max", HttpStatusCode.BadRequest)]
    [InlineData("api/leaderboards/MineLength?max=%2B5", HttpStatusCode.OK)]
    [InlineData("api/leaderboards/MineLength?max=+5", HttpStatusCode.BadRequest)]
    [InlineData("api/leaderboards/MineLength?m%61x=101", HttpStatusCode.BadRequest)]
    public async Task Leaderboard_queries_are_checked(string path, HttpStatusCode expected)
    {
        var p = await _server.NewPlayerAsync();
        var answer = await _server.GetAsync(path, p.Token);
        Assert.Equal(expected, answer.Status);
        // A refusal must also carry an error text; its wording is left open here.
        if (expected != HttpStatusCode.OK)
            Assert.False(string.IsNullOrEmpty(answer.Error));
    }

    /// <summary>
    /// A null message means that only the status is checked. 2147483648 is int.MaxValue + 1, and
    /// the quoted "7" shows that a string is not converted to a number.
    /// </summary>
    [Theory]
    [InlineData("{\"statistics\":[{\"name\":\"Nope\",\"value\":1}]}", "unknown statistic Nope")]
    [InlineData("{\"statistics\":[{\"name\":\"Power\",\"value\":2147483648}]}", null)]
    [InlineData("{\"statistics\":[{\"name\":\"Power\",\"value\":1.5}]}", null)]
    [InlineData("{\"statistics\":[{\"name\":\"Power\",\"value\":\"7\"}]}", null)]
    [InlineData("{\"statistics\":[{\"name\":\"Power\"}]}", "each statistic needs a name and an integer value")]
    [InlineData("{\"statistics\":[null]}", "each statistic needs a name and an integer value")]
    [InlineData("{\"statistics\":[]}", "statistics must hold at least one entry")]
    [InlineData("{\"statistics\":{}}", null)]
    public async Task Bad_statistic_writes_are_refused_and_change_nothing(string body, string? message)
    {
        var p = await _server.NewPlayerAsync();
        // Stores a known value first, so that the read at the end can tell whether a refused body
        // changed anything.
        await _server.SetStatisticsAsync(p.Token, ("Power", 3));
        var answer = await _server.SendAsync(HttpMethod.Put, "api/players/me/statistics", token: p.Token,
            content: new StringContent(body, System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.BadRequest, answer.Status);
        if (message is not null)
            Assert.Equal(message, answer.Error);
        Assert.Equal(3, Rows(await _server.GetAsync("api/leaderboards/Power/around-me", p.Token))[0].Value);
    }

    /// <summary>
    /// Compares whole response bodies as text, so property order, row order and spacing are part of
    /// what is checked. Each step writes something and reads the board at once, with no wait
    /// between.
    /// </summary>
    [Fact]
    public async Task The_top_of_a_board_read_right_after_any_write_shows_that_write()
    {
        await using var server = await TestServer.StartAsync();
        var a = await server.NewPlayerAsync();
        var b = await server.NewPlayerAsync();
        await server.SetStatisticsAsync(a.Token, ("Power", 5));
        // Builds the expected body from rows listed in board order. Positions are counted among
        // the given rows only, so the list has to start at the top of the board.
        string Top(params (TestAccount P, string Name, int Value)[] rows) =>
            "{\"rows\":[" + string.Join(",", rows.Select((r, i) =>
                $"{{\"position\":{rows.Count(x => x.Value > r.Value)},\"playerId\":\"{r.P.PlayerId}\",\"displayName\":\"{r.Name}\",\"value\":{r.Value}}}")) + "]}";
        // Reads the same page twice and requires equal bodies, so a page the server has kept must
        // match the one it gave first. The caller then compares the text with the expected rows.
        async Task<string> ReadTwiceAsync(string path)
        {
            var first = await server.GetAsync(path, b.Token);
            var again = await server.GetAsync(path, b.Token);
            Assert.Equal((HttpStatusCode.OK, "application/json"), (again.Status, again.MediaType));
            Assert.Equal(first.Body, again.Body);
            return again.Body;
        }

        Assert.Equal(Top((a, a.DisplayName, 5)), await ReadTwiceAsync("api/leaderboards/Power?max=50"));
        // A new row, a changed value, a value that does not count, a new name: each shows at once.
        await server.SetStatisticsAsync(b.Token, ("Power", 9));
        Assert.Equal(Top((b, b.DisplayName, 9), (a, a.DisplayName, 5)), await ReadTwiceAsync("api/leaderboards/Power?max=50"));
        // The one who got there first stays ahead.
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        // Player a reaches 9 one second after b, so both share position 0 but b stays in front.
        await server.SetStatisticsAsync(a.Token, ("Power", 9));
        Assert.Equal(Top((b, b.DisplayName, 9), (a, a.DisplayName, 9)), await ReadTwiceAsync("api/leaderboards/Power?max=50"));
        await server.SetStatisticsAsync(b.Token, ("Power", 1));
        // The 1 does not beat b's 9, so the board must be unchanged, and b must also keep the
        // earlier arrival time. Leaving max out must still give room for both rows.
        Assert.Equal(Top((b, b.DisplayName, 9), (a, a.DisplayName, 9)), await ReadTwiceAsync("api/leaderboards/Power"));
        // One letter and eight characters of the id make nine, within the ten allowed for a
        // display name.
        string renamed = "T" + a.PlayerId[..8];
        Assert.Equal(HttpStatusCode.OK, (await server.SendAsync(HttpMethod.Put, "api/players/me/display-name", new { displayName = renamed }, a.Token)).Status);
        // A write to another board must neither hide the rename on Power nor change its rows. The
        // value is read back from Boss at the end.
        await server.SetStatisticsAsync(b.Token, ("Boss", 1));
        Assert.Equal(Top((b, b.DisplayName, 9), (a, renamed, 9)), await ReadTwiceAsync("api/leaderboards/Power?max=50"));
        // Each page size is a page of its own; pages further down agree with the top.
        Assert.Equal(Top((b, b.DisplayName, 9)), await ReadTwiceAsync("api/leaderboards/Power?max=1"));
        await server.SetStatisticsAsync(a.Token, ("Power", 10));
        // The one-row page was read just before with b on top, so this fails if a page of that
        // size outlives the write.
        Assert.Equal(Top((a, renamed, 10)), await ReadTwiceAsync("api/leaderboards/Power?start=0&max=1"));
        Assert.Equal(b.PlayerId, Assert.Single(Rows(await server.GetAsync("api/leaderboards/Power?start=1&max=1", b.Token))).Id);
        Assert.Equal(Top((b, b.DisplayName, 1)), await ReadTwiceAsync("api/leaderboards/Boss?max=50"));
    }

    [Fact]
    public async Task Board_rows_show_the_current_display_name()
    {
        var p = await _server.NewPlayerAsync();
        await _server.SetStatisticsAsync(p.Token, ("BreakBlock", 12));
        // The value is written before the rename, so a name stored along with the value would show
        // up as the old one. The new name has at most nine characters, which keeps it within the
        // length limit.
        await _server.SendAsync(HttpMethod.Put, "api/players/me/display-name", new { displayName = "Renamed" + Random.Shared.Next(100) }, p.Token);
        var row = Assert.Single(Rows(await _server.GetAsync("api/leaderboards/BreakBlock/around-me", p.Token)));
        Assert.StartsWith("Renamed", row.Name);
    }
}
