using System.Globalization;
using System.Text.Json;
using Depthbreaker.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Depthbreaker.Server.Api;

/// <summary>
/// The history of each player's cloud record ("DataContent"): every write of it is kept as an entry, the
/// list shows each entry's time, depth and gold, and one entry's record can be fetched to restore it. A
/// restore is an ordinary write of that record, so it becomes an entry itself.
/// </summary>
internal sealed class SaveHistoryApi
{
    public const string RecordKey = "DataContent";
    private const int MaxGoldText = 256;

    private readonly ISaveHistoryStore _store;
    private readonly Func<HttpContext, ValueTask<(SessionRecord? Session, IResult? Denied)>> _authenticate;
    private readonly TimeProvider _clock;
    private readonly SaveHistoryLimits _limits;

    private SaveHistoryApi(ISaveHistoryStore store, Func<HttpContext, ValueTask<(SessionRecord?, IResult?)>> authenticate, TimeProvider clock, SaveHistoryLimits limits)
    {
        _store = store;
        _authenticate = authenticate;
        _clock = clock;
        _limits = limits;
    }

    /// <summary>Prepares the table and maps the endpoints; requests sign in as every other endpoint does.</summary>
    public static async Task<SaveHistoryApi> MapAsync(WebApplication app, ServerOptions options, ISaveHistoryStore store,
        Func<HttpContext, ValueTask<(SessionRecord?, IResult?)>> authenticate, CancellationToken ct, SaveHistoryLimits? limits = null)
    {
        await store.InitializeAsync(ct).ConfigureAwait(false);
        var api = new SaveHistoryApi(store, authenticate, options.Clock, limits ?? SaveHistoryLimits.Default);
        app.MapGet("/api/players/me/data/history", (Delegate)api.ListAsync);
        app.MapGet("/api/players/me/data/history/{id}", api.GetAsync);
        return api;
    }

    /// <summary>
    /// Called after a user-data write was stored: keeps the record, if the write held one. A failure here
    /// reaches the caller as an error, so the client writes again; the write is idempotent and the retry
    /// adds the entry.
    /// </summary>
    public Task RecordAsync(long playerKey, IReadOnlyList<KeyValuePair<string, string>> written)
    {
        foreach (var (key, value) in written)
        {
            if (key != RecordKey) continue;
            var (depth, gold) = Summary(value);
            return _store.AppendAsync(playerKey, value, depth, gold, _clock.GetUtcNow(), _limits, CancellationToken.None);
        }
        return Task.CompletedTask;
    }

    /// <summary>Depth and gold of a record for the list; null where the record does not hold them readably.</summary>
    internal static (int? Depth, string? Gold) Summary(string record)
    {
        try
        {
            using var doc = JsonDocument.Parse(record, new JsonDocumentOptions { MaxDepth = 16 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return (null, null);
            int? depth = root.TryGetProperty("Mining_Length", out var d) && d.ValueKind == JsonValueKind.Number && d.TryGetInt32(out int dv) ? dv : null;
            string? gold = root.TryGetProperty("Gold", out var g) && g.ValueKind == JsonValueKind.Object ? g.GetRawText() : null;
            return (depth, gold is { Length: <= MaxGoldText } ? gold : null);
        }
        catch (JsonException)
        {
            return (null, null);
        }
    }

    private async Task<IResult> ListAsync(HttpContext ctx)
    {
        var (session, denied) = await _authenticate(ctx).ConfigureAwait(false);
        if (denied is not null)
            return denied;
        var entries = await _store.ListAsync(session!.PlayerKey).ConfigureAwait(false);
        return Http.Ok(new
        {
            entries = entries.Select(e => new { id = e.Id, savedAt = e.SavedAt, depth = e.Depth, gold = e.Gold }),
        });
    }

    private async Task<IResult> GetAsync(HttpContext ctx, string id)
    {
        var (session, denied) = await _authenticate(ctx).ConfigureAwait(false);
        if (denied is not null)
            return denied;
        if (!long.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out long entry) || entry < 1)
            return Http.Error(StatusCodes.Status400BadRequest, "invalid history id");
        string? value = await _store.GetValueAsync(session!.PlayerKey, entry).ConfigureAwait(false);
        return value is null
            ? Http.Error(StatusCodes.Status404NotFound, "no such history entry")
            : Http.Ok(new { id = entry, value });
    }
}
