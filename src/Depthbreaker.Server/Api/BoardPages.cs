using System.Collections.Concurrent;
using System.Text.Json;
using Depthbreaker.Server.Storage;
using Microsoft.AspNetCore.Http;

namespace Depthbreaker.Server.Api;

/// <summary>
/// The answers to top-of-board reads, kept as the bytes sent, each under the board version it was read at. A read
/// takes the version first, so an entry is only served while no write that could change its rows has finished.
/// </summary>
internal sealed class BoardPages
{
    private readonly ConcurrentDictionary<(string Board, int Max, int Reader), Page> _pages = new();

    public IResult? Find(string board, int max, long version) =>
        _pages.TryGetValue((board, max, BoardVersions.ReaderOf(version)), out var page) && page.Version == version ? page : null;

    /// <summary>The answer for the rows read at <paramref name="version"/>, kept unless a newer one is already there.</summary>
    public IResult Keep(string board, int max, long version, IReadOnlyList<LeaderboardRow> rows)
    {
        var page = new Page(version, JsonSerializer.SerializeToUtf8Bytes(new { rows }, Http.Json));
        _pages.AddOrUpdate((board, max, BoardVersions.ReaderOf(version)), page, (_, kept) => kept.Version > version ? kept : page);
        return page;
    }

    /// <summary>The same bytes, type and framing as a JSON answer written from the rows.</summary>
    private sealed class Page(long version, byte[] body) : IResult
    {
        public long Version { get; } = version;

        public Task ExecuteAsync(HttpContext ctx)
        {
            ctx.Response.StatusCode = StatusCodes.Status200OK;
            ctx.Response.ContentType = "application/json; charset=utf-8";
            var writing = ctx.Response.BodyWriter.WriteAsync(body, ctx.RequestAborted);
            return writing.IsCompletedSuccessfully ? Task.CompletedTask : writing.AsTask();
        }
    }
}
