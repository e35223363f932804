/*
 * Keeps the signing key, the users, the spent identity ids and the account links in four
 * PostgreSQL tables. Methods that change data run inside the database helper's WriteAsync with its
 * connection and transaction, while the lookups open a connection of their own and pass no
 * transaction. Uniqueness is left to the table keys with ON CONFLICT DO NOTHING, and the inserted
 * row count, 1 or 0, becomes the true or false answer. InitializeAsync must have created the
 * tables before the other methods run.
 */
using Npgsql;

namespace Depthbreaker.Server.Storage;

/// <summary>
/// The games sign-in service's tables in the PostgreSQL database (tables of their own, "games_…"), so every
/// instance on that database signs with one key, spends an identity once and sees the same links.
/// </summary>
public sealed class PostgresGamesServiceStore : IGamesServiceStore, IAsyncDisposable
{
    /// <summary>
    /// Created and disposed by this store; connections opened from it belong to the method that
    /// opened them.
    /// </summary>
    private readonly Postgres_database _db;

    public PostgresGamesServiceStore(string connectionString)
    {
        _db = new Postgres_database(connectionString);
    }

    // Instances starting at once may race on the tables; the advisory lock lets one create them.
    public Task InitializeAsync(CancellationToken ct = default) =>
        _db.WriteAsync(async (c, tx) =>
        {
            // The lock is held until the transaction ends, so it has to come before the CREATE
            // statements: a second instance waits here, then finds the tables present.
            await Postgres_database.ExecAsync(c, tx, "SELECT pg_advisory_xact_lock(7416031)", ct).ConfigureAwait(false);
            // The primary key with CHECK (id = 1) limits games_keys to one row, and UNIQUE on
            // player_id limits an account to one games player. Times are stored as Unix
            // milliseconds.
            await Postgres_database.ExecAsync(c, tx, """
                CREATE TABLE IF NOT EXISTS games_keys (id INTEGER PRIMARY KEY CHECK (id = 1), signing_key BYTEA NOT NULL);
                CREATE TABLE IF NOT EXISTS games_users (games_id TEXT PRIMARY KEY, secret_hash BYTEA NOT NULL, created_at BIGINT NOT NULL);
                CREATE TABLE IF NOT EXISTS games_spent (nonce TEXT PRIMARY KEY, expires_at BIGINT NOT NULL);
                CREATE INDEX IF NOT EXISTS games_spent_expiry ON games_spent (expires_at);
                CREATE TABLE IF NOT EXISTS games_links (games_id TEXT PRIMARY KEY, player_id TEXT NOT NULL UNIQUE, linked_at BIGINT NOT NULL);
                """, ct).ConfigureAwait(false);
            return 0;
        }, ct);

    public Task<byte[]> GetOrCreateSigningKeyAsync(byte[] candidate, CancellationToken ct = default) =>
        _db.WriteAsync(async (c, tx) =>
        {
            // When a key is already stored the insert does nothing and the select below returns
            // the stored key, so callers must sign with the returned bytes and not with their
            // candidate.
            await Postgres_database.ExecAsync(c, tx, "INSERT INTO games_keys (id, signing_key) VALUES (1, @k) ON CONFLICT (id) DO NOTHING", ct, ("k", candidate)).ConfigureAwait(false);
            return (byte[])(await Postgres_database.ScalarAsync(c, tx, "SELECT signing_key FROM games_keys WHERE id = 1", ct).ConfigureAwait(false))!;
        }, ct);

    /// <summary>
    /// An id that exists keeps its stored hash and creation time; no row is inserted and the answer
    /// is false.
    /// </summary>
    public Task<bool> CreateGamesUserAsync(string gamesId, byte[] secretHash, DateTimeOffset createdAt, CancellationToken ct = default) =>
        _db.WriteAsync(async (c, tx) => await Postgres_database.ExecAsync(c, tx,
            "INSERT INTO games_users (games_id, secret_hash, created_at) VALUES (@g, @s, @t) ON CONFLICT (games_id) DO NOTHING", ct,
            ("g", gamesId), ("s", secretHash), ("t", createdAt.ToUnixTimeMilliseconds())).ConfigureAwait(false) == 1, ct);

    public async Task<byte[]?> FindGamesSecretHashAsync(string gamesId, CancellationToken ct = default)
    {
        await using var c = await _db.OpenAsync(ct).ConfigureAwait(false);
        return await Postgres_database.ScalarAsync(c, null, "SELECT secret_hash FROM games_users WHERE games_id = @g", ct, ("g", gamesId)).ConfigureAwait(false) as byte[];
    }

    public Task<bool> SpendIdentityAsync(string nonce, DateTimeOffset expiresAt, DateTimeOffset now, CancellationToken ct = default) =>
        _db.WriteAsync(async (c, tx) =>
        {
            // An id expiring exactly at now is kept. Once deleted, a nonce counts as new again, so
            // the expiry of an identity has to be checked apart from this call.
            await Postgres_database.ExecAsync(c, tx, "DELETE FROM games_spent WHERE expires_at < @now", ct, ("now", now.ToUnixTimeMilliseconds())).ConfigureAwait(false);
            // The primary key on nonce settles a race: of two requests spending the same id, one
            // inserts the row and gets true.
            return await Postgres_database.ExecAsync(c, tx, "INSERT INTO games_spent (nonce, expires_at) VALUES (@n, @x) ON CONFLICT (nonce) DO NOTHING", ct,
                ("n", nonce), ("x", expiresAt.ToUnixTimeMilliseconds())).ConfigureAwait(false) == 1;
        }, ct);

    public async Task<string?> FindLinkedPlayerAsync(string gamesId, CancellationToken ct = default)
    {
        await using var c = await _db.OpenAsync(ct).ConfigureAwait(false);
        return await Postgres_database.ScalarAsync(c, null, "SELECT player_id FROM games_links WHERE games_id = @g", ct, ("g", gamesId)).ConfigureAwait(false) as string;
    }

    // A games player or an account already linked keeps its link: the insert does nothing then.
    public Task<bool> LinkAsync(string gamesId, string playerId, DateTimeOffset linkedAt, CancellationToken ct = default) =>
        _db.WriteAsync(async (c, tx) => await Postgres_database.ExecAsync(c, tx,
            "INSERT INTO games_links (games_id, player_id, linked_at) VALUES (@g, @p, @t) ON CONFLICT DO NOTHING", ct,
            ("g", gamesId), ("p", playerId), ("t", linkedAt.ToUnixTimeMilliseconds())).ConfigureAwait(false) == 1, ct);

    public ValueTask DisposeAsync() => _db.DisposeAsync();
}
