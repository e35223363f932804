/*
 * Exercises chat posting and the tab-separated sheet exports over HTTP. A message sent to
 * chat/post is read back through sheets/chat/export, while the turret and relic sheets are parsed
 * cell by cell against the layout their readers rely on. A post names its channel by position in
 * ChatChannelIds, but the export names it by gid, so a post to 1 is read from jp-202. Tests that
 * need other limits or another content folder start a second server and leave _server unused.
 */
using System.Globalization;
using System.Net;

namespace Depthbreaker.Server.Tests;

public sealed class ChatAndSheetTests : IAsyncLifetime
{
    private TestServer _server = null!;

    /// <summary>
    /// Order matters: channer 0, 1 and 2 mean kr-101, jp-202 and all-303. Having three channels
    /// also fixes the "from 0 to 2" in the error text checked below.
    /// </summary>
    public async Task InitializeAsync() =>
        _server = await TestServer.StartAsync(o => o.ChatChannelIds = ["kr-101", "jp-202", "all-303"]);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// An empty body means no rows. Splitting an empty string would give one row with one empty
    /// cell, and the checks for an empty channel would fail.
    /// </summary>
    private async Task<string[][]> ReadChannel(string gid)
    {
        var answer = await _server.GetAsync("sheets/chat/export?format=tsv&range=E:H&gid=" + gid);
        Assert.Equal(HttpStatusCode.OK, answer.Status);
        return answer.Body.Length == 0 ? [] : answer.Body.Split('\n').Select(line => line.Split('\t')).ToArray();
    }

    [Fact]
    public async Task A_message_with_tabs_and_line_breaks_reads_back_as_one_row_of_four_columns()
    {
        var p = await _server.NewPlayerAsync();
        var post = await _server.PostChatAsync(p.Token, 1, "[ 3rd ]\t" + p.DisplayName, "hello\tworld\r\nsecond line\u2028x", "[ 2030/01/01 ]\n12:00", p.PlayerId);
        Assert.Equal(HttpStatusCode.OK, post.Status);

        var rows = await ReadChannel("jp-202");
        var row = Assert.Single(rows);
        Assert.Equal(4, row.Length);
        Assert.Equal("[ 3rd ] " + p.DisplayName, row[0]);
        Assert.Equal("hello world  second line x", row[1]);
        Assert.Equal("[ 2030/01/01 ] 12:00", row[2]);
        Assert.Equal(p.PlayerId, row[3]);
        // The post went to position 1 only, so the channel at position 0 must still be empty.
        Assert.Empty(await ReadChannel("kr-101"));
    }

    [Fact]
    public async Task Channel_rows_come_oldest_first_with_no_trailing_line()
    {
        var p = await _server.NewPlayerAsync();
        // The id is sent with spaces around it. The post must still match the session, and the
        // sheet must show the id trimmed.
        for (int i = 0; i < 5; i++)
            Assert.Equal(HttpStatusCode.OK, (await _server.PostChatAsync(p.Token, 0, "[ 1st ] n", "m" + i, "t", " " + p.PlayerId + " ")).Status);

        var answer = await _server.GetAsync("sheets/chat/export?format=tsv&range=E:H&gid=kr-101");
        Assert.Equal("text/tab-separated-values", answer.MediaType);
        Assert.False(answer.Body.EndsWith('\n'));
        var rows = await ReadChannel("kr-101");
        // A final line break would add a row without a second column, and r[1] would throw.
        Assert.Equal(["m0", "m1", "m2", "m3", "m4"], rows.Select(r => r[1]).ToArray());
        Assert.All(rows, r => Assert.Equal(p.PlayerId, r[3]));
    }

    [Fact]
    public async Task A_post_needs_a_session_and_the_sessions_own_id()
    {
        var me = await _server.NewPlayerAsync();
        var other = await _server.NewPlayerAsync();

        // No token gives 401, while a valid token with another player's id gives 403: the session
        // decides who is speaking, not the form.
        var anonymous = await _server.PostChatAsync(null, 2, "n", "spoof", "t", other.PlayerId);
        var impersonation = await _server.PostChatAsync(me.Token, 2, "n", "spoof", "t", other.PlayerId);

        Assert.Equal(HttpStatusCode.Unauthorized, anonymous.Status);
        Assert.Equal(HttpStatusCode.Forbidden, impersonation.Status);
        Assert.Equal("id is not the signed-in player", impersonation.Error);
        // Both refused posts named position 2, which is all-303, so a stored one would show up
        // here.
        Assert.DoesNotContain(await ReadChannel("all-303"), r => r[1] == "spoof");
    }

    /// <summary>
    /// The channel cases are one too high, negative and not a number. A chat of spaces only is
    /// refused like an empty one.
    /// </summary>
    [Theory]
    [InlineData("3", "n", "hi", "t", "channer must be a channel number from 0 to 2")]
    [InlineData("-1", "n", "hi", "t", "channer must be a channel number from 0 to 2")]
    [InlineData("x", "n", "hi", "t", "channer must be a channel number from 0 to 2")]
    [InlineData("0", "", "hi", "t", "nickname must be 1 to 64 characters")]
    [InlineData("0", "n", "", "t", "chat must be 1 to 300 characters")]
    [InlineData("0", "n", "   ", "t", "chat must be 1 to 300 characters")]
    [InlineData("0", "n", "LONG", "t", "chat must be 1 to 300 characters")]
    public async Task Bad_chat_fields_are_refused(string channer, string nickname, string chat, string time, string message)
    {
        var p = await _server.NewPlayerAsync();
        // Attribute arguments must be constants, so LONG is swapped here for 301 characters, one
        // over the limit.
        if (chat == "LONG")
            chat = new string('a', 301);
        var answer = await _server.SendAsync(HttpMethod.Post, "chat/post", token: p.Token, content: new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["channer"] = channer, ["nickname"] = nickname, ["chat"] = chat, ["time"] = time, ["id"] = p.PlayerId,
        }));
        Assert.Equal(HttpStatusCode.BadRequest, answer.Status);
        Assert.Equal(message, answer.Error);
    }

    [Fact]
    public async Task Chat_posts_are_rate_limited_per_player()
    {
        await using var server = await TestServer.StartAsync(o => o.ChatPerPlayer = new(3, TimeSpan.FromSeconds(30)));
        var p = await server.NewPlayerAsync();
        // The second player shows that one player's flood does not use up another's allowance.
        var q = await server.NewPlayerAsync();
        for (int i = 0; i < 3; i++)
            Assert.Equal(HttpStatusCode.OK, (await server.PostChatAsync(p.Token, 0, "n", "m" + i, "t", p.PlayerId)).Status);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await server.PostChatAsync(p.Token, 0, "n", "flood", "t", p.PlayerId)).Status);
        Assert.Equal(HttpStatusCode.OK, (await server.PostChatAsync(q.Token, 0, "n", "other", "t", q.PlayerId)).Status);

        // Three posts per 30 seconds means one post's worth returns every 10 seconds. Moving the
        // test clock by 10 is enough for one more post, where a count over the full 30 seconds
        // would still refuse it.
        server.Clock.Advance(TimeSpan.FromSeconds(10));
        Assert.Equal(HttpStatusCode.OK, (await server.PostChatAsync(p.Token, 0, "n", "later", "t", p.PlayerId)).Status);
    }

    [Fact]
    public async Task The_chat_export_answers_only_the_last_rows()
    {
        await using var server = await TestServer.StartAsync(o =>
        {
            o.ChatExportRows = 30;
            // Raised so that the 40 posts below do not hit the rate limit; their answers are not
            // checked, so a refusal would only show as missing rows.
            o.ChatPerPlayer = new(1000, TimeSpan.FromMinutes(1));
        });
        var p = await server.NewPlayerAsync();
        for (int i = 0; i < 40; i++)
            await server.PostChatAsync(p.Token, 2, "n", "m" + i, "t", p.PlayerId);
        // This server keeps the default channel ids, so the channel is asked for as 2 and not as
        // all-303.
        var body = (await server.GetAsync("sheets/chat/export?format=tsv&range=E:H&gid=2")).Body;
        var messages = body.Split('\n').Select(l => l.Split('\t')[1]).ToArray();
        // With 40 posts and 30 rows kept, m0 to m9 drop out and m10 to m39 remain. The second
        // argument of Range is a count, not an end.
        Assert.Equal(Enumerable.Range(10, 30).Select(i => "m" + i), messages);
    }

    /// <summary>
    /// Chat accepts only tsv, the range E:H and a known gid; an unknown gid is 404, not 400. The
    /// refused turret ranges run backwards, lack an end cell, start at row 0 or lack an end row. No
    /// token is sent, so the last case also shows that a sheet can be read without a session.
    /// </summary>
    [Theory]
    [InlineData("sheets/chat/export?format=csv&range=E:H&gid=kr-101", HttpStatusCode.BadRequest)]
    [InlineData("sheets/chat/export?format=tsv&range=A:D&gid=kr-101", HttpStatusCode.BadRequest)]
    [InlineData("sheets/chat/export?format=tsv&range=E:H", HttpStatusCode.BadRequest)]
    [InlineData("sheets/chat/export?format=tsv&range=E:H&gid=nope", HttpStatusCode.NotFound)]
    [InlineData("sheets/turrets/export?format=tsv&range=J2:A49", HttpStatusCode.BadRequest)]
    [InlineData("sheets/turrets/export?format=tsv&range=A2", HttpStatusCode.BadRequest)]
    [InlineData("sheets/turrets/export?format=tsv&range=A0:J4", HttpStatusCode.BadRequest)]
    [InlineData("sheets/turrets/export?format=tsv&range=A2:J", HttpStatusCode.BadRequest)]
    [InlineData("sheets/turrets/export?range=A2:J49", HttpStatusCode.BadRequest)]
    [InlineData("sheets/relics/export?format=tsv&range=B3:C4", HttpStatusCode.OK)]
    public async Task Sheet_queries_are_checked(string path, HttpStatusCode expected)
    {
        Assert.Equal(expected, (await _server.GetAsync(path)).Status);
    }

    [Fact]
    public async Task Turret_sheet_has_48_rows_of_ten_columns_that_the_refresh_can_read()
    {
        // Row 1 holds the headings, so A2:J49 is 48 data rows.
        var answer = await _server.GetAsync("sheets/turrets/export?format=tsv&range=A2:J49");
        Assert.Equal(HttpStatusCode.OK, answer.Status);
        var lines = answer.Body.Split('\n');
        Assert.Equal(48, lines.Length);
        for (int i = 0; i < lines.Length; i++)
        {
            var cells = lines[i].Split('\t');
            Assert.Equal(10, cells.Length);
            // Rows come in fours, one per star, and three kinds share each value of the ninth
            // column. Row 13 has star 13 % 4 = 1 and ninth cell 13 / 4 / 3 = 1.
            Assert.Equal((i % 4).ToString(CultureInfo.InvariantCulture), cells[1]);
            Assert.True(int.TryParse(cells[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int damage) && damage > 0, $"row {i} damage");
            Assert.True(float.TryParse(cells[3], NumberStyles.Float, CultureInfo.InvariantCulture, out float cool) && cool > 0, $"row {i} cool");
            Assert.True(float.TryParse(cells[4], NumberStyles.Float, CultureInfo.InvariantCulture, out float radius) && radius > 0, $"row {i} radius");
            Assert.True(int.TryParse(cells[5], NumberStyles.Integer, CultureInfo.InvariantCulture, out int shots) && shots > 0, $"row {i} shots");
            Assert.True(float.TryParse(cells[6], NumberStyles.Float, CultureInfo.InvariantCulture, out float delay) && delay > 0, $"row {i} delay");
            Assert.Contains(cells[7], new[] { "Bullet", "Parabola", "Bezier" });
            Assert.Equal((i / 4 / 3).ToString(CultureInfo.InvariantCulture), cells[8]);
        }
        // Within a kind, damage grows with the star and the explosion radius is one value.
        foreach (var kind in lines.Select(l => l.Split('\t')).Chunk(4))
        {
            // Zip pairs each star's damage with the next one, giving three pairs per kind, and
            // each must rise strictly. Chunk(4) relies on the row order checked above.
            Assert.True(kind.Select(c => int.Parse(c[2], CultureInfo.InvariantCulture)).Zip(kind.Skip(1).Select(c => int.Parse(c[2], CultureInfo.InvariantCulture))).All(p => p.First < p.Second));
            // Cells are compared as text, so 1.5 and 1.50 would count as two values.
            Assert.Single(kind.Select(c => c[4]).Distinct());
            Assert.Single(kind.Select(c => c[0]).Distinct());
        }
    }

    [Fact]
    public async Task Relic_sheet_has_44_relics_in_degree_order_with_integer_bonuses()
    {
        var answer = await _server.GetAsync("sheets/relics/export?format=tsv&range=A2:J45");
        var lines = answer.Body.Split('\n');
        Assert.Equal(44, lines.Length);
        int lastDegree = 0;
        var names = new HashSet<string>();
        foreach (var line in lines)
        {
            var cells = line.Split('\t');
            Assert.Equal(10, cells.Length);
            // Add returns false for a name already seen, so this also checks that names are
            // unique.
            Assert.True(names.Add(cells[0]));
            int degree = int.Parse(cells[1], CultureInfo.InvariantCulture);
            // The previous degree is the lower bound, so degrees may repeat or rise but not fall,
            // and 3 is the highest.
            Assert.InRange(degree, lastDegree, 3);
            lastDegree = degree;
            // The eight columns after name and degree must be whole numbers; a relic with only
            // zeros fails below.
            var bonuses = cells[2..].Select(c => int.Parse(c, CultureInfo.InvariantCulture)).ToArray();
            Assert.All(bonuses, b => Assert.True(b >= 0));
            Assert.Contains(bonuses, b => b > 0);
        }
        Assert.Equal(3, lastDegree);
    }

    [Fact]
    public async Task Sheets_come_from_the_configured_content_folder()
    {
        string content = TestServer.NewFolder();
        try
        {
            // The file has a heading, two rows and Windows line endings. No relic file is written,
            // which the 404 below depends on.
            File.WriteAllText(Path.Combine(content, "turret_sheet.tsv"), "Name\tStar\tDamage\r\nPebble\t0\t7\r\nPebble\t1\t9\r\n");
            await using var server = await TestServer.StartAsync(o => o.ContentFolder = content);
            // The range reaches past the file, so the answer stops at the last row, and its lines
            // are joined with a bare \n.
            Assert.Equal("Pebble\t0\t7\nPebble\t1\t9", (await server.GetAsync("sheets/turrets/export?format=tsv&range=A2:C49")).Body);
            // Columns D and E are not in the file and come back as empty cells, so the row keeps
            // the width that was asked for.
            Assert.Equal("7\t\t", (await server.GetAsync("sheets/turrets/export?format=tsv&range=C2:E2")).Body);
            Assert.Equal(HttpStatusCode.NotFound, (await server.GetAsync("sheets/relics/export?format=tsv&range=A2:J45")).Status);
        }
        finally
        {
            // The server is declared inside the try, so it has been disposed by the time its
            // folder is deleted.
            TestServer.DeleteFolder(content);
        }
    }
}
