/*
 * Sends malformed, oversized and misrouted requests to a running test server and checks that each
 * is refused with the expected client-error status. xUnit builds a new instance for each test
 * case, so InitializeAsync gives each case its own server and one player. The player's token goes
 * along with the requests, so a refusal is about the body or the route and not a missing session.
 * The body tests that cover user data and the account then read them back to show that nothing was
 * stored.
 */
using System.Net;
using System.Text;

namespace Depthbreaker.Server.Tests;

/// <summary>Whatever a client sends, the answer is a 4xx with a short message, never a 5xx, and nothing changes.</summary>
public sealed class BadInputTests : IAsyncLifetime
{
    private TestServer _server = null!;
    private TestAccount _player = null!;

    public async Task InitializeAsync()
    {
        // The limit is 65,536 bytes, so the 70 KiB bodies below (71,680 characters of filler)
        // exceed it by a small margin.
        _server = await TestServer.StartAsync(o => o.MaxUserDataBodyBytes = 64 * 1024);
        _player = await _server.NewPlayerAsync();
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Each body from Bodies goes to each of these, so an endpoint added here is tested with all
    /// ten.
    /// </summary>
    private static readonly (HttpMethod Method, string Path)[] JsonEndpoints =
    [
        (HttpMethod.Post, "api/accounts"),
        (HttpMethod.Post, "api/sessions"),
        (HttpMethod.Put, "api/players/me/display-name"),
        (HttpMethod.Patch, "api/players/me/data"),
        (HttpMethod.Put, "api/players/me/statistics"),
    ];

    /// <summary>
    /// The label names the case in failure messages and also selects the raw bytes for "invalid
    /// utf-8". The "wrong types" body merges the fields of several endpoints, so each endpoint
    /// finds one of its own fields with the wrong type.
    /// </summary>
    public static TheoryData<string, string, string> Bodies() => new()
    {
        { "malformed", "application/json", "{\"email\": " },
        { "not an object", "application/json", "[1,2,3]" },
        { "null", "application/json", "null" },
        { "empty", "application/json", "" },
        { "wrong types", "application/json", "{\"email\":5,\"password\":[],\"username\":{},\"displayName\":true,\"data\":\"x\",\"statistics\":\"x\",\"permission\":1}" },
        { "comments", "application/json", "{/* hi */}" },
        { "deep nesting", "application/json", new string('[', 200) + new string(']', 200) },
        { "invalid utf-8", "application/json", "{\"email\":\"\xC3\x28\"}" },
        { "not json", "text/plain", "{}" },
        { "form", "application/x-www-form-urlencoded", "email=a%40b.c&password=x" },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public async Task Bad_bodies_get_a_4xx_with_a_message_on_every_json_endpoint(string label, string contentType, string body)
    {
        foreach (var (method, path) in JsonEndpoints)
        {
            // Encoding the string would turn \xC3 into a valid two-byte character. The bytes are
            // therefore written directly: 0xC3 opens a two-byte sequence and 0x28 cannot continue
            // it.
            var content = new ByteArrayContent(label == "invalid utf-8" ? [.. "{\"email\":\""u8, 0xC3, 0x28, .. "\"}"u8] : Encoding.UTF8.GetBytes(body));
            content.Headers.TryAddWithoutValidation("Content-Type", contentType);
            var answer = await _server.SendAsync(method, path, token: _player.Token, content: content);
            Assert.True((int)answer.Status is >= 400 and < 500, $"{label} {method} {path}: {(int)answer.Status}");
            Assert.False(string.IsNullOrWhiteSpace(answer.Error), $"{label} {method} {path}: no message");
        }
        // The account is untouched.
        Assert.Equal(HttpStatusCode.OK, (await _server.SignInAsync(_player.Email, _player.Password)).Status);
        // The sign-in above shows that email and password still work; this shows that the display
        // name was not replaced.
        var profile = await _server.GetAsync($"api/players/{_player.PlayerId}/profile", _player.Token);
        Assert.Equal(_player.DisplayName, profile.Json.GetProperty("displayName").GetString());
    }

    /// <summary>
    /// The cases are just over the limit, far over it, and just over it with no declared length,
    /// where the server can only find out by counting bytes as they arrive.
    /// </summary>
    [Theory]
    [InlineData(70 * 1024, true)]
    [InlineData(2 * 1024 * 1024, true)]
    [InlineData(70 * 1024, false)]
    public async Task Oversized_bodies_are_refused_with_413(int size, bool withLength)
    {
        // The body is well-formed JSON for this endpoint, so its size is the reason for refusal.
        // The wrapper adds 27 bytes to size.
        var bytes = Encoding.UTF8.GetBytes("{\"data\":{\"DataContent\":\"" + new string('x', size) + "\"}}");
        HttpContent content = withLength ? new ByteArrayContent(bytes) : new StreamContent(new UnknownLengthStream(bytes));
        content.Headers.TryAddWithoutValidation("Content-Type", "application/json");
        HttpStatusCode status;
        try
        {
            status = (await _server.SendAsync(HttpMethod.Patch, "api/players/me/data", token: _player.Token, content: content)).Status;
        }
        catch (HttpRequestException) when (!withLength)
        {
            // A chunked upload past the limit may be cut off before its answer can be read; that is still a refusal.
            status = HttpStatusCode.RequestEntityTooLarge;
        }
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, status);
        // A new player has no data, so an empty object proves that no part of the body was saved.
        var data = (await _server.GetAsync("api/players/me/data", _player.Token)).Json.GetProperty("data");
        Assert.Empty(data.EnumerateObject());
    }

    /// <summary>
    /// 20 KiB is below the 64 KiB set for user data, so a 413 here comes from a smaller limit on
    /// these endpoints, and comes before any check of field lengths.
    /// </summary>
    [Fact]
    public async Task Small_endpoints_refuse_bodies_above_their_own_limit()
    {
        var big = new string('x', 20 * 1024);
        var name = await _server.SendAsync(HttpMethod.Put, "api/players/me/display-name", new { displayName = big }, _player.Token);
        var chat = await _server.PostChatAsync(_player.Token, 0, "n", big, "t", _player.PlayerId);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, name.Status);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, chat.Status);
    }

    /// <summary>
    /// The cases are a wrong media type, a multipart body that is never closed, a multipart type
    /// without a boundary, channer given twice, and broken percent escapes.
    /// </summary>
    [Theory]
    [InlineData("text/plain", "channer=0")]
    [InlineData("multipart/form-data; boundary=zzz", "--zzz\r\nContent-Disposition: form-data; name=\"channer\"\r\n\r\n0")]
    [InlineData("multipart/form-data", "garbage")]
    [InlineData("application/x-www-form-urlencoded", "channer=0&channer=1&nickname=n&chat=c&time=t&id=x")]
    [InlineData("application/x-www-form-urlencoded", "%%%")]
    public async Task Broken_chat_forms_get_a_4xx(string contentType, string body)
    {
        var content = new StringContent(body);
        // StringContent sets its own text/plain type, which has to go before the type under test
        // can take its place.
        content.Headers.Remove("Content-Type");
        content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        var answer = await _server.SendAsync(HttpMethod.Post, "chat/post", token: _player.Token, content: content);
        Assert.True((int)answer.Status is >= 400 and < 500, $"{contentType}: {(int)answer.Status}");
        Assert.False(string.IsNullOrWhiteSpace(answer.Error));
    }

    /// <summary>
    /// DELETE on a path that serves GET and PATCH expects 404, not 405. The file names check that
    /// such paths get the same JSON error and no file content.
    /// </summary>
    [Theory]
    [InlineData("DELETE", "api/players/me/data", 404)]
    [InlineData("GET", "api/nothing-here", 404)]
    [InlineData("GET", "api/players/me/profile/extra", 404)]
    [InlineData("GET", "appsettings.json", 404)]
    [InlineData("GET", "depthbreaker.db", 404)]
    [InlineData("GET", "api/players/me/data.json", 404)]
    [InlineData("POST", "health", 404)]
    public async Task Unknown_routes_and_methods_answer_a_json_error(string method, string path, int status)
    {
        var answer = await _server.SendAsync(new HttpMethod(method), path, token: _player.Token);
        Assert.Equal(status, (int)answer.Status);
        Assert.Equal("application/json", answer.MediaType);
        Assert.False(string.IsNullOrWhiteSpace(answer.Error));
    }

    /// <summary>A body whose length is not known in advance, so it is sent chunked.</summary>
    private sealed class UnknownLengthStream(byte[] bytes) : MemoryStream(bytes)
    {
        /// <summary>
        /// StreamContent works out a Content-Length only from a seekable stream, and a plain
        /// MemoryStream is seekable.
        /// </summary>
        public override bool CanSeek => false;
    }
}
