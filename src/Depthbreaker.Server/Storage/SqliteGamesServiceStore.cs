/*
 * Keeps the sign-in service's signing key, its users, the nonces already used and the links from
 * games ids to players. Writes go through the shared Sqlite_file, one at a time in a transaction,
 * and reads open a connection of their own. Uniqueness is left to the table constraints: an insert
 * that would clash is ignored, and its row count tells the caller whether it took effect.
 * InitializeAsync has to run before the other calls, because it creates the tables they use.
 */
using Microsoft.Data.Sqlite;

namespace Depthbreaker.Server.Storage;

/// <summary>The games sign-in service's tables, in the game store's SQLite file (tables of its own, "games_…").</summary>
public sealed class SqliteGamesServiceStore : IGamesServiceStore
{
    private readonly Sqlite_file _db;

    public SqliteGamesServiceStore(string databasePath, bool fullSync = true) => _db = new Sqlite_file(databasePath, fullSync);

    /// <summary>
    /// Can run at every start, since existing tables and their rows are left as they are. The 0 is
    /// returned only because WriteAsync needs a result.
    /// </summary>
    public Task InitializeAsync(CancellationToken ct = default) =>
        _db.WriteAsync((c, tx) =>
        {
            // The check on id holds games_keys to a single row. In games_links the primary key and
            // UNIQUE together make the link one to one.
            Sqlite_file.Exec(c, tx, """
                CREATE TABLE IF NOT EXISTS games_keys (id INTEGER PRIMARY KEY CHECK (id = 1), signing_key BLOB NOT NULL);
                CREATE TABLE IF NOT EXISTS games_users (games_id TEXT PRIMARY KEY, secret_hash BLOB NOT NULL, created_at INTEGER NOT NULL);
                CREATE TABLE IF NOT EXISTS games_spent (nonce TEXT PRIMARY KEY, expires_at INTEGER NOT NULL);
                CREATE INDEX IF NOT EXISTS games_spent_expiry ON games_spent (expires_at);
                CREATE TABLE IF NOT EXISTS games_links (games_id TEXT PRIMARY KEY, player_id TEXT NOT NULL UNIQUE, linked_at INTEGER NOT NULL);
                """);
            return 0;
        }, ct);

    public Task<byte[]> GetOrCreateSigningKeyAsync(byte[] candidate, CancellationToken ct = default) =>
        _db.WriteAsync((c, tx) =>
        {
            // The candidate is stored only while the table is empty. Reading the row back in the
            // same transaction gives later callers the first key, whatever candidate they bring.
            Sqlite_file.Exec(c, tx, "INSERT OR IGNORE INTO games_keys (id, signing_key) VALUES (1, $k)", ("$k", candidate));
            return (byte[])Sqlite_file.Scalar(c, tx, "SELECT signing_key FROM games_keys WHERE id = 1")!;
        }, ct);

    /// <summary>
    /// True when the row went in; false when the id is taken, and then the stored hash stays
    /// unchanged.
    /// </summary>
    public Task<bool> CreateGamesUserAsync(string gamesId, byte[] secretHash, DateTimeOffset createdAt, CancellationToken ct = default) =>
        _db.WriteAsync((c, tx) => Sqlite_file.Exec(c, tx, "INSERT OR IGNORE INTO games_users (games_id, secret_hash, created_at) VALUES ($g, $s, $t)",
            ("$g", gamesId), ("$s", secretHash), ("$t", createdAt.ToUnixTimeMilliseconds())) == 1, ct);

    public Task<byte[]?> FindGamesSecretHashAsync(string gamesId, CancellationToken ct = default) =>
        _db.ReadAsync(c => Sqlite_file.Scalar(c, null, "SELECT secret_hash FROM games_users WHERE games_id = $g", ("$g", gamesId)) as byte[]);

    public Task<bool> SpendIdentityAsync(string nonce, DateTimeOffset expiresAt, DateTimeOffset now, CancellationToken ct = default) =>
        _db.WriteAsync((c, tx) =>
        {
            // Expired nonces are cleared first, which keeps the table small. A row whose expiry
            // equals now stays.
            Sqlite_file.Exec(c, tx, "DELETE FROM games_spent WHERE expires_at < $now", ("$now", now.ToUnixTimeMilliseconds()));
            // One inserted row means the nonce is new; 0 means it was already spent.
            return Sqlite_file.Exec(c, tx, "INSERT OR IGNORE INTO games_spent (nonce, expires_at) VALUES ($n, $x)",
                ("$n", nonce), ("$x", expiresAt.ToUnixTimeMilliseconds())) == 1;
        }, ct);

    public Task<string?> FindLinkedPlayerAsync(string gamesId, CancellationToken ct = default) =>
        _db.ReadAsync(c => Sqlite_file.Scalar(c, null, "SELECT player_id FROM games_links WHERE games_id = $g", ("$g", gamesId)) as string);

    /// <summary>
    /// False when either the games id or the player already has a link; neither link is replaced.
    /// </summary>
    public Task<bool> LinkAsync(string gamesId, string playerId, DateTimeOffset linkedAt, CancellationToken ct = default) =>
        _db.WriteAsync((c, tx) => Sqlite_file.Exec(c, tx, "INSERT OR IGNORE INTO games_links (games_id, player_id, linked_at) VALUES ($g, $p, $t)",
            ("$g", gamesId), ("$p", playerId), ("$t", linkedAt.ToUnixTimeMilliseconds())) == 1, ct);
}
