/*
 * Fetches the list of a player's kept cloud records, or one record by its id, through the
 * SendAsync and Deliver methods shared with the rest of the client. Both calls need a session
 * token; without one they end in a 401 error before anything is sent. ParseHistory turns the
 * list's JSON into items and keeps the order in which the server sent them.
 */
using System.Globalization;
using System.Text.Json;

namespace Depthbreaker.Game.Online.Client;

/// <summary>One kept cloud record as the history lists it; <see cref="Gold"/> is the stored amount's JSON, when readable.</summary>
public sealed record SaveHistoryItem(long Id, DateTimeOffset SavedAt, int? Depth, string? Gold);

// The history of the cloud record.
public sealed partial class BackendClient
{
    /// <summary>The signed-in player's kept records, newest first.</summary>
    public Task<ApiResult<IReadOnlyList<SaveHistoryItem>>> GetSaveHistoryAsync(CancellationToken ct = default) =>
        SendAsync(HttpMethod.Get, "api/players/me/data/history", null, auth: true, ParseHistory, ct);

    /// <summary>The record of one history entry.</summary>
    public Task<ApiResult<string>> GetSaveHistoryRecordAsync(long id, CancellationToken ct = default) =>
        SendAsync(HttpMethod.Get, "api/players/me/data/history/" + id.ToString(CultureInfo.InvariantCulture), null, auth: true,
            static (JsonElement j) => Str(j, "value"), ct);

    public void GetSaveHistory(Action<IReadOnlyList<SaveHistoryItem>> onSuccess, Action<ApiError>? onError = null) =>
        Deliver(GetSaveHistoryAsync(), onSuccess, onError);

    public void GetSaveHistoryRecord(long id, Action<string> onSuccess, Action<ApiError>? onError = null) =>
        Deliver(GetSaveHistoryRecordAsync(id), onSuccess, onError);

    private static IReadOnlyList<SaveHistoryItem>? ParseHistory(JsonElement j)
    {
        if (!j.TryGetProperty("entries", out var entries) || entries.ValueKind != JsonValueKind.Array)
            return null;
        var list = new List<SaveHistoryItem>(entries.GetArrayLength());
        foreach (var e in entries.EnumerateArray())
        {
            // Id and time are required: one entry without them discards the whole list, and
            // SendAsync then reports "unexpected answer from server" instead of a shortened
            // history.
            if (e.ValueKind != JsonValueKind.Object
                || !e.TryGetProperty("id", out var id) || id.ValueKind != JsonValueKind.Number || !id.TryGetInt64(out long idValue)
                || !e.TryGetProperty("savedAt", out var at) || at.ValueKind != JsonValueKind.String || !at.TryGetDateTimeOffset(out var savedAt))
                return null;
            // Depth and gold may be absent or of another JSON type; Int and Str then give null and
            // the entry is still listed.
            list.Add(new SaveHistoryItem(idValue, savedAt, Int(e, "depth"), Str(e, "gold")));
        }
        return list;
    }
}
