using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Depthbreaker.Server.Storage;

/// <summary>The record history in the game store's SQLite file (a table of its own, "save_history").</summary>
public sealed class SqliteSaveHistoryStore : ISaveHistoryStore
{
    private readonly string _connectionString;
    private readonly bool _fullSync;
    private readonly SemaphoreSlim _writeGate = new(1, 1);

    public SqliteSaveHistoryStore(string databasePath, bool fullSync = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(databasePath);
        _fullSync = fullSync;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path.GetFullPath(databasePath),
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public Task InitializeAsync(CancellationToken ct = default) =>
        WriteAsync((c, tx) =>
        {
            Exec(c, tx, """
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
        ArgumentNullException.ThrowIfNull(value);
        ArgumentNullException.ThrowIfNull(limits);
        byte[] hash = SHA256.HashData(Encoding.UTF8.GetBytes(value));
        return WriteAsync((c, tx) =>
        {
            var newest = Scalar(c, tx, "SELECT value_hash FROM save_history WHERE player_key = $p ORDER BY id DESC LIMIT 1", ("$p", playerKey)) as byte[];
            if (newest is not null && newest.AsSpan().SequenceEqual(hash))
                return 0;
            Exec(c, tx, "INSERT INTO save_history (player_key, saved_at, value, value_hash, depth, gold) VALUES ($p, $t, $v, $h, $d, $g)",
                ("$p", playerKey), ("$t", now.ToUnixTimeMilliseconds()), ("$v", value), ("$h", hash),
                ("$d", depth is int dv ? dv : DBNull.Value), ("$g", gold is null ? DBNull.Value : gold));

            var rows = new List<(long, DateTimeOffset)>();
            using (var cmd = Command(c, tx, "SELECT id, saved_at FROM save_history WHERE player_key = $p ORDER BY id DESC", ("$p", playerKey)))
            using (var r = cmd.ExecuteReader())
            {
                while (r.Read())
                    rows.Add((r.GetInt64(0), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(1))));
            }
            using var delete = Command(c, tx, "DELETE FROM save_history WHERE id = $id", ("$id", 0L));
            foreach (long id in SaveHistoryPolicy.Dropped(rows, now, limits))
            {
                delete.Parameters["$id"].Value = id;
                delete.ExecuteNonQuery();
            }
            return 0;
        }, ct);
    }

    public Task<IReadOnlyList<SaveHistoryEntry>> ListAsync(long playerKey, CancellationToken ct = default) =>
        ReadAsync<IReadOnlyList<SaveHistoryEntry>>(c =>
        {
            var list = new List<SaveHistoryEntry>();
            using var cmd = Command(c, null, "SELECT id, saved_at, depth, gold FROM save_history WHERE player_key = $p ORDER BY id DESC", ("$p", playerKey));
            using var r = cmd.ExecuteReader();
            while (r.Read())
                list.Add(new SaveHistoryEntry(r.GetInt64(0), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(1)),
                    r.IsDBNull(2) ? null : r.GetInt32(2), r.IsDBNull(3) ? null : r.GetString(3)));
            return list;
        });

    public Task<string?> GetValueAsync(long playerKey, long id, CancellationToken ct = default) =>
        ReadAsync(c => Scalar(c, null, "SELECT value FROM save_history WHERE player_key = $p AND id = $id", ("$p", playerKey), ("$id", id)) as string);

    // ---- plumbing ----

    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        Exec(connection, null, _fullSync ? "PRAGMA synchronous=FULL;" : "PRAGMA synchronous=NORMAL;");
        return connection;
    }

    private Task<T> ReadAsync<T>(Func<SqliteConnection, T> work)
    {
        using var connection = Open();
        return Task.FromResult(work(connection));
    }

    private async Task<T> WriteAsync<T>(Func<SqliteConnection, SqliteTransaction, T> work, CancellationToken ct)
    {
        await _writeGate.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            using var connection = Open();
            using var tx = connection.BeginTransaction();
            T result = work(connection, tx);
            tx.Commit();
            return result;
        }
        finally
        {
            _writeGate.Release();
        }
    }

    private static SqliteCommand Command(SqliteConnection c, SqliteTransaction? tx, string sql, params (string Name, object Value)[] parameters)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in parameters) cmd.Parameters.AddWithValue(name, value);
        return cmd;
    }

    private static int Exec(SqliteConnection c, SqliteTransaction? tx, string sql, params (string Name, object Value)[] parameters)
    {
        using var cmd = Command(c, tx, sql, parameters);
        return cmd.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection c, SqliteTransaction? tx, string sql, params (string Name, object Value)[] parameters)
    {
        using var cmd = Command(c, tx, sql, parameters);
        object? result = cmd.ExecuteScalar();
        return result is DBNull ? null : result;
    }
}
