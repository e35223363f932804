/*
 * Stores each player's record history as rows in one PostgreSQL table, where a higher id means a
 * newer entry. AppendAsync does its work in one transaction: it locks the player, compares hashes
 * with the newest entry, inserts, then deletes the ids that SaveHistoryPolicy.Dropped returns.
 * ListAsync and GetValueAsync read on their own connections without taking that lock.
 * InitializeAsync must have created the table first.
 */
using System.Security.Cryptography;
using System.Text;
using Npgsql;

namespace Depthbreaker.Server.Storage;

/// <summary>
/// The record history in the PostgreSQL database (a table of its own, "save_history"). A player's append
/// holds a lock on that player, so two instances writing for one player keep the entries in order.
/// </summary>
public sealed class PostgresSaveHistoryStore : ISaveHistoryStore, IAsyncDisposable
{
    // First key of the per-player advisory locks (the second is the player's key folded to 32 bits).
    private const int Lock_space = 8212;

    private readonly Postgres_database _db;

    public PostgresSaveHistoryStore(string connectionString)
    {
        _db = new Postgres_database(connectionString);
    }

    public Task InitializeAsync(CancellationToken ct = default) =>
        _db.WriteAsync(async (c, tx) =>
        {
            await Postgres_database.ExecAsync(c, tx, "SELECT pg_advisory_xact_lock(@s, 0)", ct, ("s", Lock_space)).ConfigureAwait(false);
            // The index on (player_key, id) serves the newest-first reads, and value_hash lets an
            // append detect a repeat without fetching the stored text.
            await Postgres_database.ExecAsync(c, tx, """
                CREATE TABLE IF NOT EXISTS save_history (
                    id BIGSERIAL PRIMARY KEY,
                    player_key BIGINT NOT NULL,
                    saved_at BIGINT NOT NULL,
                    value TEXT NOT NULL,
                    value_hash BYTEA NOT NULL,
                    depth INTEGER,
                    gold TEXT);
                CREATE INDEX IF NOT EXISTS save_history_player ON save_history (player_key, id);
                """, ct).ConfigureAwait(false);
            return 0;
        }, ct);

    public Task AppendAsync(long playerKey, string value, int? depth, string? gold, DateTimeOffset now, SaveHistoryLimits limits, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(value);
        ArgumentNullException.ThrowIfNull(limits);
        byte[] hash = SHA256.HashData(Encoding.UTF8.GetBytes(value));
        return _db.WriteAsync(async (c, tx) =>
        {
            // Must come before the newest hash is read, or two appends could both compare with the
            // same old entry and store a value twice. The fold maps key 5 to 5 and key 4294967297
            // to 0; players whose keys fold alike merely wait for each other.
            await Postgres_database.ExecAsync(c, tx, "SELECT pg_advisory_xact_lock(@s, @k)", ct, ("s", Lock_space), ("k", unchecked((int)(playerKey ^ (playerKey >> 32))))).ConfigureAwait(false);
            var newest = await Postgres_database.ScalarAsync(c, tx, "SELECT value_hash FROM save_history WHERE player_key = @p ORDER BY id DESC LIMIT 1", ct, ("p", playerKey)).ConfigureAwait(false) as byte[];
            // Only the newest entry is compared, so the values A, B, A make three entries. A
            // repeat leaves the stored time as it was and skips the pruning too.
            if (newest is not null && newest.AsSpan().SequenceEqual(hash)) return 0;
            // Null depth and gold are sent as DBNull.Value, which is how ADO.NET parameters carry
            // SQL NULL.
            await Postgres_database.ExecAsync(c, tx, "INSERT INTO save_history (player_key, saved_at, value, value_hash, depth, gold) VALUES (@p, @t, @v, @h, @d, @g)", ct,
                ("p", playerKey), ("t", now.ToUnixTimeMilliseconds()), ("v", value), ("h", hash),
                ("d", depth is int dv ? dv : DBNull.Value), ("g", gold is null ? DBNull.Value : gold)).ConfigureAwait(false);

            // Read after the insert, so the new entry is first in the list and counts towards the
            // limits.
            var rows = new List<(long, DateTimeOffset)>();
            // The reader is closed at the end of this block because Npgsql runs one command at a
            // time on a connection, and the DELETE uses the same one.
            await using (var cmd = Postgres_database.Command(c, tx, "SELECT id, saved_at FROM save_history WHERE player_key = @p ORDER BY id DESC", ("p", playerKey)))
            await using (var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false))
            {
                while (await r.ReadAsync(ct).ConfigureAwait(false))
                    rows.Add((r.GetInt64(0), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(1))));
            }
            // With Recent 2 and Days 1, three entries from today leave two: the first is the day's
            // newest, the second is within Recent, and the third is dropped.
            var dropped = SaveHistoryPolicy.Dropped(rows, now, limits);
            if (dropped.Count > 0)
                await Postgres_database.ExecAsync(c, tx, "DELETE FROM save_history WHERE player_key = @p AND id = ANY(@ids)", ct, ("p", playerKey), ("ids", dropped.ToArray())).ConfigureAwait(false);
            return 0;
        }, ct);
    }

    public async Task<IReadOnlyList<SaveHistoryEntry>> ListAsync(long playerKey, CancellationToken ct = default)
    {
        var list = new List<SaveHistoryEntry>();
        await using var c = await _db.OpenAsync(ct).ConfigureAwait(false);
        // The record text is left out of the list; GetValueAsync fetches it for a single id.
        await using var cmd = Postgres_database.Command(c, null, "SELECT id, saved_at, depth, gold FROM save_history WHERE player_key = @p ORDER BY id DESC", ("p", playerKey));
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        while (await r.ReadAsync(ct).ConfigureAwait(false))
            list.Add(new SaveHistoryEntry(r.GetInt64(0), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(1)),
                r.IsDBNull(2) ? null : r.GetInt32(2), r.IsDBNull(3) ? null : r.GetString(3)));
        return list;
    }

    public async Task<string?> GetValueAsync(long playerKey, long id, CancellationToken ct = default)
    {
        await using var c = await _db.OpenAsync(ct).ConfigureAwait(false);
        // Matching player_key as well as id means another player's entry gives null, just as an
        // unknown id does.
        return await Postgres_database.ScalarAsync(c, null, "SELECT value FROM save_history WHERE player_key = @p AND id = @id", ct, ("p", playerKey), ("id", id)).ConfigureAwait(false) as string;
    }

    public ValueTask DisposeAsync() => _db.DisposeAsync();
}
