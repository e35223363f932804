using Microsoft.Data.Sqlite;

namespace Depthbreaker.Server.Storage;

/// <summary>The games sign-in service's tables, in the game store's SQLite file (tables of its own, "games_…").</summary>
public sealed class SqliteGamesServiceStore : IGamesServiceStore
{
    private readonly string _connectionString;
    private readonly bool _fullSync;
    private readonly SemaphoreSlim _writeGate = new(1, 1);

    public SqliteGamesServiceStore(string databasePath, bool fullSync = true)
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
                CREATE TABLE IF NOT EXISTS games_keys (id INTEGER PRIMARY KEY CHECK (id = 1), signing_key BLOB NOT NULL);
                CREATE TABLE IF NOT EXISTS games_users (games_id TEXT PRIMARY KEY, secret_hash BLOB NOT NULL, created_at INTEGER NOT NULL);
                CREATE TABLE IF NOT EXISTS games_spent (nonce TEXT PRIMARY KEY, expires_at INTEGER NOT NULL);
                CREATE INDEX IF NOT EXISTS games_spent_expiry ON games_spent (expires_at);
                CREATE TABLE IF NOT EXISTS games_links (games_id TEXT PRIMARY KEY, player_id TEXT NOT NULL UNIQUE, linked_at INTEGER NOT NULL);
                """);
            return 0;
        }, ct);

    public Task<byte[]> GetOrCreateSigningKeyAsync(byte[] candidate, CancellationToken ct = default) =>
        WriteAsync((c, tx) =>
        {
            Exec(c, tx, "INSERT OR IGNORE INTO games_keys (id, signing_key) VALUES (1, $k)", ("$k", candidate));
            return (byte[])Scalar(c, tx, "SELECT signing_key FROM games_keys WHERE id = 1")!;
        }, ct);

    public Task<bool> CreateGamesUserAsync(string gamesId, byte[] secretHash, DateTimeOffset createdAt, CancellationToken ct = default) =>
        WriteAsync((c, tx) => Exec(c, tx, "INSERT OR IGNORE INTO games_users (games_id, secret_hash, created_at) VALUES ($g, $s, $t)",
            ("$g", gamesId), ("$s", secretHash), ("$t", createdAt.ToUnixTimeMilliseconds())) == 1, ct);

    public Task<byte[]?> FindGamesSecretHashAsync(string gamesId, CancellationToken ct = default) =>
        ReadAsync(c => Scalar(c, null, "SELECT secret_hash FROM games_users WHERE games_id = $g", ("$g", gamesId)) as byte[]);

    public Task<bool> SpendIdentityAsync(string nonce, DateTimeOffset expiresAt, DateTimeOffset now, CancellationToken ct = default) =>
        WriteAsync((c, tx) =>
        {
            Exec(c, tx, "DELETE FROM games_spent WHERE expires_at < $now", ("$now", now.ToUnixTimeMilliseconds()));
            return Exec(c, tx, "INSERT OR IGNORE INTO games_spent (nonce, expires_at) VALUES ($n, $x)",
                ("$n", nonce), ("$x", expiresAt.ToUnixTimeMilliseconds())) == 1;
        }, ct);

    public Task<string?> FindLinkedPlayerAsync(string gamesId, CancellationToken ct = default) =>
        ReadAsync(c => Scalar(c, null, "SELECT player_id FROM games_links WHERE games_id = $g", ("$g", gamesId)) as string);

    public Task<bool> LinkAsync(string gamesId, string playerId, DateTimeOffset linkedAt, CancellationToken ct = default) =>
        WriteAsync((c, tx) => Exec(c, tx, "INSERT OR IGNORE INTO games_links (games_id, player_id, linked_at) VALUES ($g, $p, $t)",
            ("$g", gamesId), ("$p", playerId), ("$t", linkedAt.ToUnixTimeMilliseconds())) == 1, ct);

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

    private static int Exec(SqliteConnection c, SqliteTransaction? tx, string sql, params (string Name, object Value)[] parameters)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in parameters) cmd.Parameters.AddWithValue(name, value);
        return cmd.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection c, SqliteTransaction? tx, string sql, params (string Name, object Value)[] parameters)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in parameters) cmd.Parameters.AddWithValue(name, value);
        object? result = cmd.ExecuteScalar();
        return result is DBNull ? null : result;
    }
}
