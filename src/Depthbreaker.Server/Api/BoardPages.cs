using System.Collections.Concurrent;
using System.Text.Json;
using Depthbreaker.Server.Storage;
using Microsoft.AspNetCore.Http;

namespace Depthbreaker.Server.Api;

/// <summary>
/// The answers to top-of-board reads, kept as the bytes sent, each under the board version it was read at. A read
/// takes the version first, so an entry is only served while no write that could change its rows has finished.
/// After a write, the reads that find the same new version share one read of the rows instead of each making its own.
/// </summary>
internal sealed class BoardPages
{
    private readonly ConcurrentDictionary<(string Board, int Max, int Reader), Slot> _slots = new();
    private readonly IGameStore _store;

    public BoardPages(IGameStore store) => _store = store;

    /// <summary>The page kept for <paramref name="version"/>, else the rows read once for every request that asks for it meanwhile.</summary>
    public ValueTask<IResult> GetAsync(string board, int max, long version)
    {
        var slot = _slots.GetOrAdd((board, max, BoardVersions.ReaderOf(version)), static _ => new Slot());
        var kept = Volatile.Read(ref slot.Page);
        return kept is not null && kept.Version == version ? new(kept) : ReadAsync(slot, board, max, version);
    }

    private async ValueTask<IResult> ReadAsync(Slot slot, string board, int max, long version)
    {
        TaskCompletionSource<Page>? mine = null;
        Task<Page>? theirs = null;
        lock (slot)
        {
            if (slot.Page is { } kept && kept.Version == version)
                return kept;
            if (slot.Pending is { } pending && slot.PendingVersion == version)
                theirs = pending.Task;
            else
            {
                mine = new TaskCompletionSource<Page>(TaskCreationOptions.RunContinuationsAsynchronously);
                slot.Pending = mine;
                slot.PendingVersion = version;
            }
        }
        if (theirs is not null)
        {
            try
            {
                return await theirs.ConfigureAwait(false);
            }
            catch (Exception)
            {
                // The shared read failed; this request reads for itself, as it would have alone.
                return Keep(slot, version, await _store.GetLeaderboardAsync(board, 0, max).ConfigureAwait(false));
            }
        }
        try
        {
            var page = Keep(slot, version, await _store.GetLeaderboardAsync(board, 0, max).ConfigureAwait(false));
            mine!.SetResult(page);
            return page;
        }
        catch (Exception e)
        {
            mine!.SetException(e);
            _ = mine.Task.Exception; // seen here, whether or not another request waited on it
            throw;
        }
        finally
        {
            lock (slot)
            {
                if (slot.Pending == mine)
                    slot.Pending = null;
            }
        }
    }

    /// <summary>The answer for the rows read at <paramref name="version"/>, kept unless a newer one is already there.</summary>
    private static Page Keep(Slot slot, long version, IReadOnlyList<LeaderboardRow> rows)
    {
        var page = new Page(version, JsonSerializer.SerializeToUtf8Bytes(new { rows }, Http.Json));
        lock (slot)
        {
            if (slot.Page is null || slot.Page.Version <= version)
                Volatile.Write(ref slot.Page, page);
        }
        return page;
    }

    private sealed class Slot
    {
        public Page? Page;
        public TaskCompletionSource<Page>? Pending;
        public long PendingVersion;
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
