/*
 * Keeps accounts, sessions, user data, statistics and chat in one SQLite file. InitializeAsync has
 * to run first, since it creates the file and brings its schema up to date. Most methods pass a
 * lambda to ReadAsync or WriteAsync, which run it through Sqlite_file; session lookups and board
 * versions instead step prepared statements on connections kept here. A statistic lives both as a
 * row and as bucket counts in stat_counts, and ranks are summed from the counts, so the two must
 * change together. DisposeAsync raises _closed before it releases the kept connections and then
 * the file.
 */
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Depthbreaker.Server.Storage;

/// <summary>
/// The embedded store: one SQLite file in WAL mode. Reads run on pooled connections side by side;
/// writes are queued through one gate so they never wait on SQLite's busy handler, and each one is
/// committed with a full sync before it is acknowledged.
/// </summary>
public sealed class SqliteGameStore : IGameStore, IBulkSeed
{
    /// <summary>
    /// Equals the number of entries in Migrations. A new entry runs only once this is raised with
    /// it, and raising it alone would make InitializeAsync index past the end of the array.
    /// </summary>
    private const int SchemaVersion = 3;
    /// <summary>
    /// Bounds the lookups kept for reuse, not the lookups running at once: a burst of callers opens
    /// as many as it needs, and those returned above the limit are disposed.
    /// </summary>
    private const int MaxIdleSessionLookups = 32;

    private readonly Sqlite_file _file;
    /// <summary>
    /// Idle lookups only. A lookup is taken out of the queue while in use, so no two threads step
    /// the same statement.
    /// </summary>
    private readonly System.Collections.Concurrent.ConcurrentQueue<SessionLookup> _sessionLookups = new();
    /// <summary>
    /// Volatile because DisposeAsync sets it without a lock while other threads test it after
    /// handing back a lookup or taking a slot.
    /// </summary>
    private volatile bool _closed;
    /// <summary>
    /// Each slot object is also the lock for its own fields. The array is filled once and its slots
    /// are never replaced, so locking an element is sound; only the watch inside a slot comes and
    /// goes.
    /// </summary>
    private readonly CommitSlot[] _commitSlots = [.. Enumerable.Range(0, BoardVersions.Readers).Select(_ => new CommitSlot())];

    public SqliteGameStore(string databasePath, bool fullSync = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(databasePath);
        // Resolved once here, so a later change of the current directory cannot point the store at
        // another file.
        DatabasePath = Path.GetFullPath(databasePath);
        _file = new Sqlite_file(DatabasePath, fullSync, "PRAGMA foreign_keys=ON;");
    }

    public string DatabasePath { get; }

    public async Task InitializeAsync(CancellationToken ct = default)
    {
        string? folder = Path.GetDirectoryName(DatabasePath);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        // Has to come before the first connection: SQLite would otherwise create the file itself,
        // with the process's default mode.
        RestrictFileAccess();

        await _file.ExclusiveAsync(connection =>
        {
            // Stands outside the transaction because SQLite cannot switch into WAL mode while one
            // is open.
            Exec(connection, null, "PRAGMA journal_mode=WAL;");
            // A new file reports 0, so every migration runs on it.
            long version = (long)Scalar(connection, null, "PRAGMA user_version;")!;
            if (version > SchemaVersion)
                throw new InvalidOperationException($"database schema version {version} is newer than this server ({SchemaVersion})");
            // All pending migrations and the new version number share one transaction. If a
            // statement fails, the file keeps its old schema and its old number, and the next
            // start tries again from the same point.
            using var tx = connection.BeginTransaction();
            // A file at version 1 runs v = 2 and v = 3, which are Migrations[1] and Migrations[2].
            // A file already at version 3 runs none.
            for (long v = version + 1; v <= SchemaVersion; v++)
            {
                foreach (string statement in Migrations[v - 1])
                    Exec(connection, tx, statement);
            }
            // user_version cannot take a parameter; the value is our own constant.
            Exec(connection, tx, $"PRAGMA user_version = {SchemaVersion};");
            tx.Commit();
            // ExclusiveAsync wants a result from its callback; the value carries no meaning.
            return 0;
        }, ct).ConfigureAwait(false);
    }

    /// <summary>
    /// The file holds password hashes and e-mails: only the server's user may read it. SQLite gives its -wal and -shm
    /// files the mode of the database file, so creating that one 0600 covers all three; older files are tightened too.
    /// </summary>
    private void RestrictFileAccess()
    {
        // Windows has no Unix file modes, so the file keeps the access its folder gives it.
        if (OperatingSystem.IsWindows())
            return;
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        if (!File.Exists(DatabasePath))
        {
            // Leaves an empty file behind, which SQLite opens as a new database. The mode is given
            // at creation, so there is no moment when the file exists with wider access. CreateNew
            // throws if another process makes the file after the check above.
            using var created = new FileStream(DatabasePath, new FileStreamOptions
            {
                Mode = FileMode.CreateNew,
                Access = FileAccess.Write,
                UnixCreateMode = ownerOnly,
            });
        }
        foreach (string path in new[] { DatabasePath, DatabasePath + "-wal", DatabasePath + "-shm" })
        {
            // Tests only for bits beyond owner read and write. Mode 0644 leaves 0044 and is set to
            // 0600; mode 0400 leaves nothing and stays as it is, so access is narrowed here but
            // not widened.
            if (File.Exists(path) && (File.GetUnixFileMode(path) & ~ownerOnly) != 0)
                File.SetUnixFileMode(path, ownerOnly);
        }
    }

    // Migration v (1-based) is Migrations[v - 1]; never edit a shipped entry, append a new one.
    private static readonly string[][] Migrations =
    [
        [
            """
            CREATE TABLE players (
                player_key INTEGER PRIMARY KEY,
                player_id TEXT NOT NULL UNIQUE,
                email TEXT NOT NULL,
                email_key TEXT NOT NULL UNIQUE,
                username TEXT NOT NULL,
                username_key TEXT NOT NULL UNIQUE,
                display_name TEXT NOT NULL,
                display_name_key TEXT NOT NULL UNIQUE,
                password_hash TEXT NOT NULL,
                created_at INTEGER NOT NULL
            )
            """,
            """
            CREATE TABLE sessions (
                token_hash BLOB PRIMARY KEY,
                player_key INTEGER NOT NULL REFERENCES players(player_key),
                created_at INTEGER NOT NULL,
                expires_at INTEGER NOT NULL
            ) WITHOUT ROWID
            """,
            "CREATE INDEX sessions_expiry ON sessions(expires_at)",
            """
            CREATE TABLE user_data (
                row_id INTEGER PRIMARY KEY,
                player_key INTEGER NOT NULL REFERENCES players(player_key),
                data_key TEXT NOT NULL,
                value TEXT NOT NULL,
                permission TEXT NOT NULL,
                updated_at INTEGER NOT NULL,
                UNIQUE (player_key, data_key)
            )
            """,
            """
            CREATE TABLE statistics (
                board TEXT NOT NULL,
                player_key INTEGER NOT NULL REFERENCES players(player_key),
                value INTEGER NOT NULL,
                reached_at INTEGER NOT NULL,
                PRIMARY KEY (board, player_key)
            ) WITHOUT ROWID
            """,
            // Board order: value high to low, then whoever reached it first. Own rank counts this index.
            "CREATE INDEX statistics_rank ON statistics(board, value DESC, reached_at, player_key)",
            """
            CREATE TABLE chat_rows (
                row_id INTEGER PRIMARY KEY AUTOINCREMENT,
                channel INTEGER NOT NULL,
                nickname TEXT NOT NULL,
                message TEXT NOT NULL,
                time_text TEXT NOT NULL,
                sender_id TEXT NOT NULL,
                player_key INTEGER NOT NULL,
                posted_at INTEGER NOT NULL
            )
            """,
            "CREATE INDEX chat_rows_channel ON chat_rows(channel, row_id)",
        ],
        [
            // Rank counts: how many players hold a value in each bucket, at four widths (level 0 = the exact value,
            // level L = the value's top 32 - 8L bits). Own rank then sums at most 4 x 255 rows instead of counting
            // every player above.
            """
            CREATE TABLE stat_counts (
                board TEXT NOT NULL,
                level INTEGER NOT NULL,
                bucket INTEGER NOT NULL,
                n INTEGER NOT NULL,
                PRIMARY KEY (board, level, bucket)
            ) WITHOUT ROWID
            """,
            RebuildAllCounts,
        ],
        [
            // A bucket nobody holds a value in any more is deleted, not kept at zero.
            "DELETE FROM stat_counts WHERE n = 0",
            // Sign-out everywhere finds a player's sessions by player.
            "CREATE INDEX sessions_player ON sessions(player_key)",
        ],
    ];

    /// <summary>
    /// Cross joined with statistics, this repeats each row four times, once per level, so a single
    /// pass can fill all four bucket widths.
    /// </summary>
    private const string CountLevels = "(SELECT 0 AS level UNION ALL SELECT 1 UNION ALL SELECT 2 UNION ALL SELECT 3)";

    /// <summary>
    /// Used by the second migration and by SeedBoard. An edit here therefore also changes what an
    /// older database runs when it is upgraded. Its bucket formula has to match AddToCounts and
    /// CountAbove, or ranks would be summed from buckets that later updates do not touch. Being a
    /// constant, it is ready for the Migrations initializer although it is declared after it.
    /// </summary>
    private const string RebuildAllCounts =
        $"""
        INSERT INTO stat_counts (board, level, bucket, n)
        SELECT s.board, l.level, (s.value + 2147483648) >> (8 * l.level), COUNT(*)
        FROM statistics s CROSS JOIN {CountLevels} l
        GROUP BY s.board, l.level, (s.value + 2147483648) >> (8 * l.level)
        """;

    // ---- accounts and sessions ----

    public Task<CreateAccountOutcome> CreateAccountAsync(NewAccount a, CancellationToken ct = default) =>
        WriteAsync((c, tx) =>
        {
            // The checks run in the same write transaction as the insert, so no other writer can
            // take a name between them. Their order decides the answer: when both the e-mail and
            // the username are taken, the caller hears EmailTaken. The UNIQUE columns hold the
            // same rule in the schema.
            if (Scalar(c, tx, "SELECT 1 FROM players WHERE email_key = $e", ("$e", a.EmailKey)) is not null)
                return CreateAccountOutcome.EmailTaken;
            if (Scalar(c, tx, "SELECT 1 FROM players WHERE username_key = $u", ("$u", a.UsernameKey)) is not null)
                return CreateAccountOutcome.UsernameTaken;
            if (Scalar(c, tx, "SELECT 1 FROM players WHERE display_name_key = $d", ("$d", a.DisplayNameKey)) is not null)
                return CreateAccountOutcome.DisplayNameTaken;
            Exec(c, tx,
                """
                INSERT INTO players (player_id, email, email_key, username, username_key, display_name, display_name_key, password_hash, created_at)
                VALUES ($id, $email, $ekey, $user, $ukey, $name, $nkey, $hash, $at)
                """,
                ("$id", a.PlayerId), ("$email", a.Email), ("$ekey", a.EmailKey), ("$user", a.Username), ("$ukey", a.UsernameKey),
                ("$name", a.DisplayName), ("$nkey", a.DisplayNameKey), ("$hash", a.PasswordHash), ("$at", a.CreatedAt.ToUnixTimeMilliseconds()));
            return CreateAccountOutcome.Created;
        }, ct);

    public Task<AccountCredentials?> FindCredentialsAsync(string emailKey, CancellationToken ct = default) =>
        ReadAsync(c =>
        {
            using var cmd = Command(c, null, "SELECT player_key, player_id, password_hash FROM players WHERE email_key = $e", ("$e", emailKey));
            using var r = cmd.ExecuteReader();
            // An unknown e-mail key gives null, not an exception.
            return r.Read() ? new AccountCredentials(r.GetInt64(0), r.GetString(1), r.GetString(2)) : null;
        });

    public Task<string?> FindPlayerIdByEmailAsync(string emailKey, CancellationToken ct = default) =>
        ReadAsync(c => Scalar(c, null, "SELECT player_id FROM players WHERE email_key = $e", ("$e", emailKey)) as string);

    /// <summary>
    /// The row count is not passed on, so an unknown player key updates nothing and still completes
    /// normally.
    /// </summary>
    public Task UpdatePasswordHashAsync(long playerKey, string passwordHash, CancellationToken ct = default) =>
        WriteAsync((c, tx) => Exec(c, tx, "UPDATE players SET password_hash = $h WHERE player_key = $p", ("$h", passwordHash), ("$p", playerKey)), ct);

    /// <summary>
    /// The token hash is the primary key, so inserting the same hash twice fails instead of
    /// replacing the first session.
    /// </summary>
    public Task CreateSessionAsync(byte[] tokenHash, long playerKey, DateTimeOffset createdAt, DateTimeOffset expiresAt, CancellationToken ct = default) =>
        WriteAsync((c, tx) => Exec(c, tx,
            "INSERT INTO sessions (token_hash, player_key, created_at, expires_at) VALUES ($t, $p, $c, $x)",
            ("$t", tokenHash), ("$p", playerKey), ("$c", createdAt.ToUnixTimeMilliseconds()), ("$x", expiresAt.ToUnixTimeMilliseconds())), ct);

    /// <summary>
    /// Runs synchronously on the caller's thread and returns a completed task. It takes an idle
    /// lookup or opens a new one, and on success gives it back for the next caller.
    /// </summary>
    public ValueTask<SessionRecord?> FindSessionAsync(byte[] tokenHash, DateTimeOffset now, CancellationToken ct = default)
    {
        var lookup = _sessionLookups.TryDequeue(out var idle) ? idle : new SessionLookup(Open());
        SessionRecord? found;
        try
        {
            found = lookup.Find(tokenHash, now.ToUnixTimeMilliseconds());
        }
        catch
        {
            // After a failure the statement or its connection may be in a bad state, so the lookup
            // is closed and not returned to the queue.
            lookup.Dispose();
            throw;
        }
        // The count is read before the enqueue, so this is a soft limit: threads returning
        // together may leave a few more than 32 idle.
        if (_sessionLookups.Count >= MaxIdleSessionLookups)
            lookup.Dispose();
        else
            _sessionLookups.Enqueue(lookup);
        // Covers a lookup handed back while DisposeAsync runs. DisposeAsync sets _closed and then
        // drains the queue; this side enqueues and then tests _closed. Whichever comes last, one
        // of the two drains sees the lookup. Testing before the enqueue would leave a gap.
        if (_closed)
            CloseSessionLookups();
        return ValueTask.FromResult(found);
    }

    /// <summary>
    /// Every request looks its session up, so that one statement stays prepared on a connection of its own and is
    /// stepped straight on its handle (the provider's command and reader would be most of the garbage of a read).
    /// Between uses it holds no read transaction (the statement is reset), so each lookup sees every commit before it.
    /// </summary>
    private sealed class SessionLookup : IDisposable
    {
        /// <summary>
        /// Limits the total time spent retrying one lookup, not each single attempt.
        /// </summary>
        private static readonly TimeSpan BusyTimeout = TimeSpan.FromSeconds(30);

        private readonly SqliteConnection _connection;
        private readonly sqlite3_stmt _find;

        /// <summary>
        /// Takes ownership of the connection: Dispose closes it, and Prepare closes it if the
        /// statement cannot be prepared.
        /// </summary>
        public SessionLookup(SqliteConnection connection)
        {
            _connection = connection;
            _find = Prepare(connection,
                """
                SELECT s.player_key, p.player_id, s.created_at, s.expires_at FROM sessions s
                JOIN players p ON p.player_key = s.player_key
                WHERE s.token_hash = ?1 AND s.expires_at > ?2
                """);
        }

        /// <summary>
        /// Gives null both for an unknown token and for one that has expired. A session whose
        /// expires_at equals nowMs counts as expired, which agrees with the &lt;= in
        /// DeleteExpiredSessionsAsync.
        /// </summary>
        public SessionRecord? Find(byte[] tokenHash, long nowMs)
        {
            try
            {
                // SQLite refuses to bind on a statement that has been stepped and not reset, so
                // these calls rely on the reset at the end of the previous lookup.
                Check(raw.sqlite3_bind_blob(_find, 1, tokenHash));
                Check(raw.sqlite3_bind_int64(_find, 2, nowMs));
                int rc = raw.sqlite3_step(_find);
                // A busy file is waited for as the provider's commands wait, up to their timeout.
                long started = Environment.TickCount64;
                // The elapsed time applies to both codes, since the pattern groups BUSY and LOCKED
                // before the &&. Once the time is up the loop ends with the busy code still in rc,
                // and Check below turns it into an exception.
                while (rc is raw.SQLITE_BUSY or raw.SQLITE_LOCKED && Environment.TickCount64 - started < BusyTimeout.TotalMilliseconds)
                {
                    // Gives up the failed attempt before sleeping. The bound token and time
                    // survive a reset, so the retry needs no new binding, and expiry is still
                    // judged by the time the caller passed in.
                    raw.sqlite3_reset(_find);
                    Thread.Sleep(1);
                    rc = raw.sqlite3_step(_find);
                }
                if (rc == raw.SQLITE_DONE)
                    return null;
                if (rc != raw.SQLITE_ROW)
                    Check(rc);
                // Column memory belongs to SQLite only until the statement is reset, so all four
                // values are turned into managed ones here, before the finally block runs.
                return new SessionRecord(raw.sqlite3_column_int64(_find, 0), raw.sqlite3_column_text(_find, 1).utf8_to_string(),
                    DateTimeOffset.FromUnixTimeMilliseconds(raw.sqlite3_column_int64(_find, 2)), DateTimeOffset.FromUnixTimeMilliseconds(raw.sqlite3_column_int64(_find, 3)));
            }
            finally
            {
                // Ends the read on every path. Left open, it would pin an old snapshot on this
                // connection and keep a checkpoint from completing past it.
                raw.sqlite3_reset(_find);
            }
        }

        private void Check(int rc)
        {
            // Only for calls whose success is SQLITE_OK. The row and done results of a step are
            // also non-zero, so Find sorts those out before calling this.
            if (rc != raw.SQLITE_OK)
                throw new SqliteException(raw.sqlite3_errmsg(_connection.Handle).utf8_to_string(), rc);
        }

        public void Dispose()
        {
            // The statement goes first, because it belongs to the connection closed after it.
            _find.Dispose();
            _connection.Dispose();
        }
    }

    /// <summary>
    /// The condition lets the expiry move only forward. If two requests extend the same session and
    /// the one with the earlier time is written last, it changes nothing. A session that is already
    /// gone is not brought back.
    /// </summary>
    public Task ExtendSessionAsync(byte[] tokenHash, DateTimeOffset expiresAt, CancellationToken ct = default) =>
        WriteAsync((c, tx) => Exec(c, tx, "UPDATE sessions SET expires_at = $x WHERE token_hash = $t AND expires_at < $x",
            ("$x", expiresAt.ToUnixTimeMilliseconds()), ("$t", tokenHash)), ct);

    public Task DeleteSessionAsync(byte[] tokenHash, CancellationToken ct = default) =>
        WriteAsync((c, tx) => Exec(c, tx, "DELETE FROM sessions WHERE token_hash = $t", ("$t", tokenHash)), ct);

    public Task<int> DeleteSessionsOfPlayerAsync(long playerKey, CancellationToken ct = default) =>
        WriteAsync((c, tx) => Exec(c, tx, "DELETE FROM sessions WHERE player_key = $p", ("$p", playerKey)), ct);

    /// <summary>
    /// The sessions_expiry index lets this find the expired rows without reading the whole table.
    /// The result is the number of sessions removed.
    /// </summary>
    public Task<int> DeleteExpiredSessionsAsync(DateTimeOffset now, CancellationToken ct = default) =>
        WriteAsync((c, tx) => Exec(c, tx, "DELETE FROM sessions WHERE expires_at <= $now", ("$now", now.ToUnixTimeMilliseconds())), ct);

    // ---- profile ----

    public Task<PlayerProfile?> GetProfileAsync(string playerId, CancellationToken ct = default) =>
        ReadAsync(c =>
        {
            using var cmd = Command(c, null, "SELECT player_id, display_name FROM players WHERE player_id = $id", ("$id", playerId));
            using var r = cmd.ExecuteReader();
            return r.Read() ? new PlayerProfile(r.GetString(0), r.GetString(1)) : null;
        });

    public Task<DisplayNameOutcome> SetDisplayNameAsync(long playerKey, string displayName, string displayNameKey, CancellationToken ct = default) =>
        WriteAsync((c, tx) =>
        {
            object? owner = Scalar(c, tx, "SELECT player_key FROM players WHERE display_name_key = $k", ("$k", displayNameKey));
            // Holding the key already is no conflict, so a player can change the displayed form of
            // a name while its key stays the same.
            if (owner is long key && key != playerKey)
                return DisplayNameOutcome.Taken;
            int changed = Exec(c, tx, "UPDATE players SET display_name = $n, display_name_key = $k WHERE player_key = $p",
                ("$n", displayName), ("$k", displayNameKey), ("$p", playerKey));
            // player_key is the primary key, so the update touches one row or none; none means the
            // player does not exist.
            return changed == 1 ? DisplayNameOutcome.Changed : DisplayNameOutcome.NoSuchPlayer;
        }, ct);

    // ---- user data ----

    public Task<IReadOnlyDictionary<string, UserDataEntry>> GetUserDataAsync(long playerKey, CancellationToken ct = default) =>
        ReadAsync<IReadOnlyDictionary<string, UserDataEntry>>(c =>
        {
            using var cmd = Command(c, null, "SELECT data_key, value, permission, updated_at FROM user_data WHERE player_key = $p ORDER BY data_key", ("$p", playerKey));
            using var r = cmd.ExecuteReader();
            // Ordinal comparison treats keys as distinct exactly where the table's UNIQUE
            // constraint does, so no two rows collapse into one entry. A player without data gets
            // an empty dictionary, not null.
            var result = new Dictionary<string, UserDataEntry>(StringComparer.Ordinal);
            while (r.Read())
                result[r.GetString(0)] = new UserDataEntry(r.GetString(1), r.GetString(2), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(3)));
            return result;
        });

    public Task<UserDataOutcome> SetUserDataAsync(long playerKey, IReadOnlyList<KeyValuePair<string, string>> values, string permission, int maxKeys, DateTimeOffset now, CancellationToken ct = default) =>
        WriteAsync((c, tx) =>
        {
            // Gathers the keys the player would hold afterwards: those stored plus those being
            // written, each counted once. With 3 stored, writing one of them and 2 new ones makes
            // 5.
            var existing = new HashSet<string>(StringComparer.Ordinal);
            using (var cmd = Command(c, tx, "SELECT data_key FROM user_data WHERE player_key = $p", ("$p", playerKey)))
            using (var r = cmd.ExecuteReader())
            {
                while (r.Read())
                    existing.Add(r.GetString(0));
            }
            foreach (var (key, _) in values)
                existing.Add(key);
            // Tested before the first write, so a refusal leaves the player's data as it was: the
            // batch is stored whole or not at all. A player already above the limit is refused
            // even when only overwriting existing keys.
            if (existing.Count > maxKeys)
                return UserDataOutcome.TooManyKeys;

            // One command serves the whole batch; the loop changes only the key and the value,
            // while player, permission and time stay the same. If a key occurs twice in the list,
            // the later value stands.
            using var upsert = Command(c, tx,
                """
                INSERT INTO user_data (player_key, data_key, value, permission, updated_at) VALUES ($p, $k, $v, $perm, $at)
                ON CONFLICT (player_key, data_key) DO UPDATE SET value = excluded.value, permission = excluded.permission, updated_at = excluded.updated_at
                """,
                ("$p", playerKey), ("$k", ""), ("$v", ""), ("$perm", permission), ("$at", now.ToUnixTimeMilliseconds()));
            foreach (var (key, value) in values)
            {
                upsert.Parameters["$k"].Value = key;
                upsert.Parameters["$v"].Value = value;
                upsert.ExecuteNonQuery();
            }
            return UserDataOutcome.Written;
        }, ct);

    // ---- statistics and leaderboards ----

    /// <summary>
    /// SQLite's count of commits made on the file by any connection but the one that reads it: every write of this
    /// process and of any other on the same file moves it, and it only rises. Each of a few connections keeps its own
    /// count, so readers side by side rarely wait on each other; the version names the connection it came from.
    /// </summary>
    public ValueTask<long?> GetBoardVersionAsync(string statistic, CancellationToken ct = default)
    {
        // With four slots, a thread with id 10 starts at slot 2, tries 2, 3, 0 and 1 without
        // waiting, and then waits for slot 2. Spreading the starting points keeps threads from all
        // trying the same slot first.
        int readers = _commitSlots.Length;
        int home = (int)((uint)Environment.CurrentManagedThreadId % (uint)readers);
        // Any connection's count is as fresh as another's: the first free one is taken, else this thread's own.
        for (int i = 0; ; i++)
        {
            // From i = readers on the call waits for the lock, so it either returns a version or
            // throws, and the loop ends there.
            if (TryReadBoardVersion((home + i) % readers, wait: i >= readers, out long version))
                return ValueTask.FromResult<long?>(version);
        }
    }

    /// <summary>
    /// Returns false only when wait is false and another thread holds the slot; version is then 0
    /// and means nothing. A failed read throws after the slot's watch has been let go.
    /// </summary>
    internal bool TryReadBoardVersion(int reader, bool wait, out long version)
    {
        var slot = _commitSlots[reader];
        // Monitor sets this by reference as it takes the lock, so the finally block releases the
        // slot exactly when it was acquired, even if an exception follows at once.
        bool taken = false;
        try
        {
            if (wait)
                Monitor.Enter(slot, ref taken);
            else
                Monitor.TryEnter(slot, ref taken);
            version = 0;
            if (!taken)
                return false;
            // Tested under the slot's lock. DisposeAsync sets _closed before it locks the slots,
            // so a reader that gets in after it stops here and does not open a new watch that
            // nobody would close.
            ObjectDisposedException.ThrowIf(_closed, this);
            // Opened at first use, and again after Remake. If opening fails, the slot is left
            // without a watch and the next read tries again.
            slot.Watch ??= new CommitWatch(Open());
            try
            {
                // Last is stored before the version is returned, because Remake relies on it being
                // the highest count this slot has given out.
                slot.Last = slot.Base + slot.Watch.Read();
                // Counts from different connections are unrelated numbers, so the reader's index
                // goes into the version along with the count.
                version = BoardVersions.Of(slot.Last, reader);
                return true;
            }
            catch
            {
                Remake(slot);
                throw;
            }
        }
        finally
        {
            if (taken)
                Monitor.Exit(slot);
        }
    }

    /// <summary>
    /// Lets a slot's watch go, to be opened again at the next read. A new connection counts from its own start, so its
    /// counts are taken above every count the slot gave before: a version never comes back to name other rows.
    /// </summary>
    private static void Remake(CommitSlot slot)
    {
        // The caller must hold the slot's lock.
        slot.Watch?.Dispose();
        slot.Watch = null;
        // With Last at 57 the new Base is 58, so whatever count from 0 upward the next connection
        // reports, the sum is above 57.
        slot.Base = slot.Last + 1;
    }

    /// <summary>Every slot's watch let go, as after a failed read.</summary>
    internal void RemakeBoardWatches()
    {
        // Takes one lock at a time, so readers can go on using the other slots. Versions handed
        // out earlier will not match again, even if nothing was written.
        foreach (var slot in _commitSlots)
        {
            lock (slot)
                Remake(slot);
        }
    }

    /// <summary>A statement prepared on a connection of its own; the connection is closed if it cannot be.</summary>
    private static sqlite3_stmt Prepare(SqliteConnection connection, string sql)
    {
        // The caller owns the returned statement and has to dispose it before the connection.
        int rc = raw.sqlite3_prepare_v2(connection.Handle, sql, out sqlite3_stmt statement);
        if (rc == raw.SQLITE_OK)
            return statement;
        // The message is read through the connection's handle, so it has to be fetched before the
        // connection is disposed.
        string message = raw.sqlite3_errmsg(connection.Handle).utf8_to_string();
        statement?.Dispose();
        connection.Dispose();
        throw new SqliteException(message, rc);
    }

    /// <summary>
    /// The fields are read and written only under a lock on the slot itself.
    /// </summary>
    private sealed class CommitSlot
    {
        /// <summary>
        /// Null until the first read, after Remake and after DisposeAsync.
        /// </summary>
        public CommitWatch? Watch;
        /// <summary>
        /// Added to the watch's own count to give the slot's count; it grows each time the watch is
        /// replaced.
        /// </summary>
        public long Base;
        public long Last;
    }

    /// <summary>
    /// <c>PRAGMA data_version</c> on a connection of its own, stepped straight on its prepared statement. Every
    /// top-of-board read passes through one of these under its lock, so the provider's reader around so small a
    /// read would be most of the time spent holding it.
    /// </summary>
    private sealed class CommitWatch : IDisposable
    {
        private readonly SqliteConnection _connection;
        private readonly sqlite3_stmt _statement;

        public CommitWatch(SqliteConnection connection)
        {
            _connection = connection;
            _statement = Prepare(connection, "PRAGMA data_version;");
        }

        public long Read()
        {
            try
            {
                int rc = raw.sqlite3_step(_statement);
                if (rc != raw.SQLITE_ROW)
                    throw new SqliteException(raw.sqlite3_errmsg(_connection.Handle).utf8_to_string(), rc);
                return raw.sqlite3_column_int64(_statement, 0);
            }
            finally
            {
                // Ends the read at once, so the next step sees every commit made meanwhile.
                raw.sqlite3_reset(_statement);
            }
        }

        public void Dispose()
        {
            _statement.Dispose();
            _connection.Dispose();
        }
    }

    /// <summary>
    /// Each write changes the player's row and the board's bucket counts in one transaction, so a
    /// reader never sees a rank that disagrees with the rows. Names repeated in the list are
    /// applied in order, each seeing the value the one before it left.
    /// </summary>
    public Task UpdateStatisticsAsync(long playerKey, IReadOnlyList<StatisticWrite> writes, DateTimeOffset now, CancellationToken ct = default) =>
        WriteAsync((c, tx) =>
        {
            long at = now.ToUnixTimeMilliseconds();
            foreach (var w in writes)
            {
                // Null means the player has no value on this board yet, which must stay distinct
                // from a stored 0.
                long? old = Scalar(c, tx, "SELECT value FROM statistics WHERE board = $b AND player_key = $p", ("$b", w.Name), ("$p", playerKey)) as long?;
                // Skips writes that would not change the value. With Highest, 80 after 100 is
                // skipped and 120 replaces it; any other aggregation takes a different value even
                // when it is lower.
                if (old is long current && (current == w.Value || (w.Aggregation == StatisticAggregation.Highest && w.Value < current)))
                    continue;
                // reached_at changes only with the value: among equal values, whoever got there first ranks higher.
                Exec(c, tx,
                    """
                    INSERT INTO statistics (board, player_key, value, reached_at) VALUES ($b, $p, $v, $at)
                    ON CONFLICT (board, player_key) DO UPDATE SET value = excluded.value, reached_at = excluded.reached_at
                    """, ("$b", w.Name), ("$p", playerKey), ("$v", (long)w.Value), ("$at", at));
                // The player leaves the buckets of the old value before entering those of the new
                // one. On a first write there is nothing to leave, and only the +1 is made.
                if (old is long previous)
                    AddToCounts(c, tx, w.Name, previous, -1);
                AddToCounts(c, tx, w.Name, w.Value, +1);
            }
            return 0;
        }, ct);

    private static void AddToCounts(SqliteConnection c, SqliteTransaction tx, string board, long value, int delta)
    {
        // Shifts the signed 32-bit range up to 0..4294967295, so that bucket numbers are never
        // negative and sort in the order of the values: -1 becomes 0x7FFFFFFF and 0 becomes
        // 0x80000000.
        long u = value + 2147483648L;
        using var cmd = Command(c, tx,
            """
            INSERT INTO stat_counts (board, level, bucket, n) VALUES ($b, $l, $k, $d)
            ON CONFLICT (board, level, bucket) DO UPDATE SET n = n + excluded.n
            """, ("$b", board), ("$l", 0L), ("$k", 0L), ("$d", (long)delta));
        // Only a decrement can bring a count to zero, so this runs only for negative deltas. It
        // keeps empty buckets out of the table, as the third migration does for older files.
        using var prune = Command(c, tx, "DELETE FROM stat_counts WHERE board = $b AND level = $l AND bucket = $k AND n = 0",
            ("$b", board), ("$l", 0L), ("$k", 0L));
        for (int level = 0; level < 4; level++)
        {
            cmd.Parameters["$l"].Value = (long)level;
            // A value of 300 is 0x8000012C after the shift, and is counted in buckets 0x8000012C,
            // 0x800001, 0x8000 and 0x80 at levels 0 to 3.
            cmd.Parameters["$k"].Value = u >> (8 * level);
            cmd.ExecuteNonQuery();
            if (delta < 0)
            {
                prune.Parameters["$l"].Value = (long)level;
                prune.Parameters["$k"].Value = u >> (8 * level);
                prune.ExecuteNonQuery();
            }
        }
    }

    public Task<IReadOnlyList<LeaderboardRow>> GetLeaderboardAsync(string statistic, long start, int max, CancellationToken ct = default) =>
        ReadAsync(c =>
        {
            // Page may run a second query to count the players above its first row. Both need the
            // same snapshot, or a write between them could give positions that do not fit the
            // rows. Nothing is written, so the transaction is simply dropped.
            using var tx = c.BeginTransaction(deferred: true);
            return Page(c, statistic, start, max, tx);
        });

    public Task<IReadOnlyList<LeaderboardRow>> GetLeaderboardAroundAsync(string statistic, long playerKey, int max, CancellationToken ct = default) =>
        ReadAsync<IReadOnlyList<LeaderboardRow>>(c =>
        {
            // One read transaction so the counts and the page see the same snapshot.
            using var tx = c.BeginTransaction(deferred: true);
            long value, reachedAt;
            string playerId, displayName;
            using (var cmd = Command(c, tx,
                """
                SELECT s.value, s.reached_at, p.player_id, p.display_name FROM statistics s
                JOIN players p ON p.player_key = s.player_key
                WHERE s.board = $b AND s.player_key = $p
                """, ("$b", statistic), ("$p", playerKey)))
            using (var r = cmd.ExecuteReader())
            {
                // A player without a value on this board has no place to show a page around, so
                // the result is empty.
                if (!r.Read())
                    return Array.Empty<LeaderboardRow>();
                value = r.GetInt64(0);
                reachedAt = r.GetInt64(1);
                playerId = r.GetString(2);
                displayName = r.GetString(3);
            }
            long above = CountAbove(c, tx, statistic, value);
            // A single row needs no neighbours. Its position is the number of players with a
            // strictly higher value, so tied players get the same one.
            if (max == 1)
                return [new LeaderboardRow(above, playerId, displayName, (int)value)];

            // Counts the equal values listed ahead of the player, by the same order as the board:
            // earlier reached_at first, then the lower player_key. Added to above, this gives the
            // player's zero-based place in the list.
            long tiedBefore = (long)Scalar(c, tx,
                """
                SELECT COUNT(*) FROM statistics
                WHERE board = $b AND value = $v AND (reached_at < $r OR (reached_at = $r AND player_key < $p))
                """, ("$b", statistic), ("$v", value), ("$r", reachedAt), ("$p", playerKey))!;
            // The first two parts hold rows ahead of the player and the last two the rest of the
            // page. Within each pair the second query only fills what the first left open.
            var part = new List<(long Value, string Id, string Name)>[4];
            // With max = 10, up to 4 rows come from ahead of the player, leaving 6 for the rest.
            int wanted = (max - 1) / 2;
            for (int q = 0; q < 4; q++)
            {
                // Room not used ahead passes to the later half. For the board's leader with max =
                // 10, nothing lies ahead and all 10 rows come from here on.
                if (q == 2)
                    wanted = max - part[0].Count - part[1].Count;
                int n = q is 1 or 3 ? wanted - part[q - 1].Count : wanted;
                part[q] = [];
                if (n <= 0)
                    continue;
                using var cmd = Command(c, tx, LeaderboardRow.AroundSelect + LeaderboardRow.AroundQueries[q] + " LIMIT $n",
                    ("$b", statistic), ("$v", value), ("$r", reachedAt), ("$p", playerKey), ("$n", (long)n));
                using var r = cmd.ExecuteReader();
                while (r.Read())
                    part[q].Add((r.GetInt64(0), r.GetString(1), r.GetString(2)));
            }
            var rows = new List<(long Value, string Id, string Name)>(max);
            // The first two parts are read outward from the player, nearest row first, so they are
            // reversed and put farthest part first to restore board order.
            rows.AddRange(Enumerable.Reverse(part[1]));
            rows.AddRange(Enumerable.Reverse(part[0]));
            rows.AddRange(part[2]);
            rows.AddRange(part[3]);
            // The place of the first row: the player's own place less the rows put ahead of it.
            // With above = 20, tiedBefore = 3 and 4 rows ahead, the page starts at 19.
            long start = above + tiedBefore - part[0].Count - part[1].Count;
            // Positioned needs the number of players above the first row's value. If that row is
            // tied with the player the number is already known; otherwise it is counted again for
            // the higher value.
            return LeaderboardRow.Positioned(rows, start, rows[0].Value == value ? above : CountAbove(c, tx, statistic, rows[0].Value));
        });

    /// <summary>Players with a value greater than <paramref name="value"/>: at each level, the buckets above the value's own within the same parent.</summary>
    private static long CountAbove(SqliteConnection c, SqliteTransaction? tx, string statistic, long value)
    {
        // Has to be the same shift as in AddToCounts, or the lookup would hit other buckets.
        long u = value + 2147483648L;
        using var cmd = Command(c, tx,
            "SELECT COALESCE(SUM(n), 0) FROM stat_counts WHERE board = $b AND level = $l AND bucket > $lo AND bucket <= $hi",
            ("$b", statistic), ("$l", 0L), ("$lo", 0L), ("$hi", 0L));
        long total = 0;
        for (int level = 0; level < 4; level++)
        {
            long bucket = u >> (8 * level);
            cmd.Parameters["$l"].Value = (long)level;
            cmd.Parameters["$lo"].Value = bucket;
            // Sets the low eight bits, giving the last bucket under the same parent. For value 5,
            // level 0 sums 0x80000006 to 0x800000FF, level 1 0x800001 to 0x8000FF, level 2 0x8001
            // to 0x80FF and level 3 0x81 to 0xFF. The ranges do not overlap and together cover
            // every higher value.
            cmd.Parameters["$hi"].Value = bucket | 0xFF;
            total += (long)cmd.ExecuteScalar()!;
        }
        return total;
    }

    private static IReadOnlyList<LeaderboardRow> Page(SqliteConnection c, string statistic, long start, int max, SqliteTransaction? tx = null)
    {
        // The capacity is capped so that a large max does not reserve memory for rows that may not
        // exist; the list still grows as needed.
        var rows = new List<(long Value, string Id, string Name)>(Math.Min(max, 256));
        using (var cmd = Command(c, tx,
            """
            SELECT s.value, p.player_id, p.display_name FROM statistics s
            JOIN players p ON p.player_key = s.player_key
            WHERE s.board = $b
            ORDER BY s.value DESC, s.reached_at, s.player_key
            LIMIT $max OFFSET $start
            """, ("$b", statistic), ("$max", (long)max), ("$start", start)))
        using (var r = cmd.ExecuteReader())
        {
            while (r.Read())
                rows.Add((r.GetInt64(0), r.GetString(1), r.GetString(2)));
        }
        // Reached for an empty board and for a start beyond its last row. It also guards rows[0]
        // below.
        if (rows.Count == 0)
            return Array.Empty<LeaderboardRow>();

        // At start 0 the first row holds the board's highest value, so nobody is above it and the
        // count is skipped.
        return LeaderboardRow.Positioned(rows, start, start == 0 ? 0 : CountAbove(c, tx, statistic, rows[0].Value));
    }

    // ---- chat ----

    public Task AppendChatAsync(int channel, ChatRow row, long playerKey, DateTimeOffset postedAt, CancellationToken ct = default) =>
        WriteAsync((c, tx) => Exec(c, tx,
            """
            INSERT INTO chat_rows (channel, nickname, message, time_text, sender_id, player_key, posted_at)
            VALUES ($c, $n, $m, $t, $s, $p, $at)
            """,
            ("$c", (long)channel), ("$n", row.Nickname), ("$m", row.Message), ("$t", row.Time), ("$s", row.SenderId),
            ("$p", playerKey), ("$at", postedAt.ToUnixTimeMilliseconds())), ct);

    public Task<IReadOnlyList<ChatRow>> GetChatTailAsync(int channel, int count, CancellationToken ct = default) =>
        ReadAsync<IReadOnlyList<ChatRow>>(c =>
        {
            // Takes the newest rows by descending row_id, and the list is then reversed so the
            // caller reads oldest to newest. Ordering by row_id follows the order of insertion,
            // even where posted_at values are equal.
            using var cmd = Command(c, null,
                "SELECT nickname, message, time_text, sender_id FROM chat_rows WHERE channel = $c ORDER BY row_id DESC LIMIT $n",
                ("$c", (long)channel), ("$n", (long)count));
            using var r = cmd.ExecuteReader();
            var rows = new List<ChatRow>();
            while (r.Read())
                rows.Add(new ChatRow(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3)));
            rows.Reverse();
            return rows;
        });

    // ---- shared state and errors ----

    /// <summary>One server owns the file, so its limits live in its memory.</summary>
    public Security.IRateLimiter CreateRateLimiter(string name, Security.RateLimitRule rule, TimeProvider clock) =>
        new Security.KeyedRateLimiter(rule, clock);

    /// <summary>
    /// The prepared statements above throw SqliteException with the code of the failed call, so
    /// their errors are sorted here just like those of the provider's commands.
    /// </summary>
    public StoreFault Classify(Exception error) => error switch
    {
        // SQLITE_FULL; SQLITE_BUSY, SQLITE_LOCKED, SQLITE_IOERR, SQLITE_CANTOPEN
        SqliteException { SqliteErrorCode: 13 } => StoreFault.Full,
        SqliteException { SqliteErrorCode: 5 or 6 or 10 or 14 } => StoreFault.Unavailable,
        IOException { HResult: 28 or unchecked((int)0x80070070) } => StoreFault.Full, // ENOSPC, ERROR_DISK_FULL
        _ => StoreFault.Other,
    };

    // ---- bulk seeding for measurements ----

    /// <summary>Adds <paramref name="count"/> players with a value on one board, in large transactions. Returns the first new player key.</summary>
    public long SeedBoard(string statistic, int count, int seed, string prefix)
    {
        // The same seed and count give the same sequence of values, which makes measurements
        // repeatable.
        var rng = new Random(seed);
        // Works on a connection of its own with its own transactions, and does not pass through
        // WriteAsync.
        using var c = Open();
        // MAX over an empty table yields NULL, which is not a long, so keys then start at 1. With
        // 7 as the highest key they start at 8.
        long firstKey = Scalar(c, null, "SELECT MAX(player_key) FROM players") is long last ? last + 1 : 1;
        const int batch = 50_000;
        for (int done = 0; done < count;)
        {
            using var tx = c.BeginTransaction();
            using var player = Command(c, tx,
                """
                INSERT INTO players (player_key, player_id, email, email_key, username, username_key, display_name, display_name_key, password_hash, created_at)
                VALUES ($k, $id, $e, $e, $u, $u, $n, $n, 'seeded', 0)
                """, ("$k", 0L), ("$id", ""), ("$e", ""), ("$u", ""), ("$n", ""));
            using var stat = Command(c, tx,
                "INSERT INTO statistics (board, player_key, value, reached_at) VALUES ($b, $k, $v, $at)",
                ("$b", statistic), ("$k", 0L), ("$v", 0L), ("$at", 0L));
            // A count of 120,000 is written as 50,000, 50,000 and 20,000. The commands are made
            // anew for each batch, because they are tied to its transaction.
            int end = Math.Min(count, done + batch);
            for (int i = done; i < end; i++)
            {
                long key = firstKey + i;
                // The tag fills several UNIQUE columns, so a prefix used before in this database
                // makes the insert fail.
                string tag = prefix + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
                player.Parameters["$k"].Value = key;
                player.Parameters["$id"].Value = tag;
                player.Parameters["$e"].Value = tag + "@seed.invalid";
                player.Parameters["$u"].Value = tag;
                player.Parameters["$n"].Value = tag;
                player.ExecuteNonQuery();
                stat.Parameters["$k"].Value = key;
                stat.Parameters["$v"].Value = (long)rng.Next(0, 1_000_000);
                // Rising with i, this ranks seeded players with equal values in the order they
                // were added.
                stat.Parameters["$at"].Value = (long)i;
                stat.ExecuteNonQuery();
            }
            tx.Commit();
            done = end;
        }
        using (var tx = c.BeginTransaction())
        {
            // The rows above went in without touching stat_counts, so the board's counts are
            // thrown away and built again from all its rows, including those there before. This
            // has to follow the last batch.
            Exec(c, tx, "DELETE FROM stat_counts WHERE board = $b", ("$b", statistic));
            // Narrows the rebuild to one board by putting a filter in front of GROUP BY. It relies
            // on that text occurring exactly once in the constant, in capitals.
            Exec(c, tx, RebuildAllCounts.Replace("GROUP BY", "WHERE s.board = $b GROUP BY", StringComparison.Ordinal), ("$b", statistic));
            tx.Commit();
        }
        return firstKey;
    }

    // ---- plumbing ----

    private SqliteConnection Open() => _file.Open();

    private Task<T> ReadAsync<T>(Func<SqliteConnection, T> work) => _file.ReadAsync(work);

    private Task<T> WriteAsync<T>(Func<SqliteConnection, SqliteTransaction, T> work, CancellationToken ct) => _file.WriteAsync(work, ct);

    private static SqliteCommand Command(SqliteConnection c, SqliteTransaction? tx, string sql, params (string Name, object Value)[] parameters) =>
        Sqlite_file.Command(c, tx, sql, parameters);

    private static int Exec(SqliteConnection c, SqliteTransaction? tx, string sql, params (string Name, object Value)[] parameters) =>
        Sqlite_file.Exec(c, tx, sql, parameters);

    private static object? Scalar(SqliteConnection c, SqliteTransaction? tx, string sql, params (string Name, object Value)[] parameters) =>
        Sqlite_file.Scalar(c, tx, sql, parameters);

    private void CloseSessionLookups()
    {
        while (_sessionLookups.TryDequeue(out var lookup))
            lookup.Dispose();
    }

    public ValueTask DisposeAsync()
    {
        // Set first, so that lookups and slot readers still running notice it and leave nothing
        // open behind the steps below.
        _closed = true;
        CloseSessionLookups();
        foreach (var slot in _commitSlots)
        {
            // Waits for a read in progress on the slot, so a watch is not closed while its
            // statement is being stepped.
            lock (slot)
            {
                slot.Watch?.Dispose();
                slot.Watch = null;
            }
        }
        _file.Close();
        return ValueTask.CompletedTask;
    }
}
