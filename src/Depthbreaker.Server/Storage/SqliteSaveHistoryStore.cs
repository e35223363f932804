/*
 * Stores a history of saved values for each player and thins it as it grows. AppendAsync does its
 * work in one write transaction: it compares the value with the player's newest row, inserts it if
 * it differs, then deletes the rows that SaveHistoryPolicy drops. ListAsync returns entries
 * without their values, and GetValueAsync fetches one value by its id. InitializeAsync must have
 * created the table before any of these run.
 */
using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Depthbreaker.Server.Storage;

/// <summary>The record history in the game store's SQLite file (a table of its own, "save_history").</summary>
public sealed class SqliteSaveHistoryStore : ISaveHistoryStore
{
    private readonly Sqlite_file _db;

    public SqliteSaveHistoryStore(string databasePath, bool fullSync = true) => _db = new Sqlite_file(databasePath, fullSync);

    public Task InitializeAsync(CancellationToken ct = default) =>
        _db.WriteAsync((c, tx) =>
        {
            // AUTOINCREMENT never gives out a deleted id again, so a higher id is a later row. The
            // queries below order by id and not by saved_at, so a clock that steps back does not
            // reorder the history.
            Sqlite_file.Exec(c, tx, """
                CREATE TABLE IF NOT EXISTS save_history (
                    id INTEGER PRIMARY KEY AUTOINCREMENT,
                    player_key INTEGER NOT NULL,
                    saved_at INTEGER NOT NULL,
                    value TEXT NOT NULL,
                    value_hash BLOB NOT NULL,
                    depth INTEGER,
                    gold TEXT);
                CREATE INDEX IF NOT EXISTS save_history_player ON save_history (player_key, id);
                """);
            return 0;
        }, ct);

    public Task AppendAsync(long playerKey, string value, int? depth, string? gold, DateTimeOffset now, SaveHistoryLimits limits, CancellationToken ct = default)
    {
        // These checks throw at the call itself, before the write gate is taken.
        ArgumentNullException.ThrowIfNull(value);
        ArgumentNullException.ThrowIfNull(limits);
        byte[] hash = SHA256.HashData(Encoding.UTF8.GetBytes(value));
        return _db.WriteAsync((c, tx) =>
        {
            // Only the newest row is compared. Saving A, A, B, A therefore stores A, B, A: the
            // repeat is skipped, but a return to an older value is kept.
            var newest = Sqlite_file.Scalar(c, tx, "SELECT value_hash FROM save_history WHERE player_key = $p ORDER BY id DESC LIMIT 1", ("$p", playerKey)) as byte[];
            if (newest is not null && newest.AsSpan().SequenceEqual(hash))
                return 0;
            // A missing depth or gold has to be passed as DBNull, because a null parameter value
            // is refused.
            Sqlite_file.Exec(c, tx, "INSERT INTO save_history (player_key, saved_at, value, value_hash, depth, gold) VALUES ($p, $t, $v, $h, $d, $g)",
                ("$p", playerKey), ("$t", now.ToUnixTimeMilliseconds()), ("$v", value), ("$h", hash),
                ("$d", depth is int dv ? dv : DBNull.Value), ("$g", gold is null ? DBNull.Value : gold));

            // The list is newest first and already holds the row just inserted, so the policy
            // judges the history as it now stands.
            var rows = new List<(long, DateTimeOffset)>();
            using (var cmd = Sqlite_file.Command(c, tx, "SELECT id, saved_at FROM save_history WHERE player_key = $p ORDER BY id DESC", ("$p", playerKey)))
            using (var r = cmd.ExecuteReader())
            {
                while (r.Read())
                    rows.Add((r.GetInt64(0), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(1))));
            }
            // One command serves all deletions; the 0 only creates the parameter, and the loop
            // sets the real id.
            using var delete = Sqlite_file.Command(c, tx, "DELETE FROM save_history WHERE id = $id", ("$id", 0L));
            foreach (long id in SaveHistoryPolicy.Dropped(rows, now, limits))
            {
                delete.Parameters["$id"].Value = id;
                delete.ExecuteNonQuery();
            }
            return 0;
        }, ct);
    }

    public Task<IReadOnlyList<SaveHistoryEntry>> ListAsync(long playerKey, CancellationToken ct = default) =>
        _db.ReadAsync<IReadOnlyList<SaveHistoryEntry>>(c =>
        {
            var list = new List<SaveHistoryEntry>();
            // The value is left out of the query, so listing does not load every save.
            using var cmd = Sqlite_file.Command(c, null, "SELECT id, saved_at, depth, gold FROM save_history WHERE player_key = $p ORDER BY id DESC", ("$p", playerKey));
            using var r = cmd.ExecuteReader();
            while (r.Read())
                list.Add(new SaveHistoryEntry(r.GetInt64(0), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(1)),
                    r.IsDBNull(2) ? null : r.GetInt32(2), r.IsDBNull(3) ? null : r.GetString(3)));
            return list;
        });

    /// <summary>
    /// The player key is part of the condition, so an id that belongs to another player gives null,
    /// just like an unknown id.
    /// </summary>
    public Task<string?> GetValueAsync(long playerKey, long id, CancellationToken ct = default) =>
        _db.ReadAsync(c => Sqlite_file.Scalar(c, null, "SELECT value FROM save_history WHERE player_key = $p AND id = $id", ("$p", playerKey), ("$id", id)) as string);
}
