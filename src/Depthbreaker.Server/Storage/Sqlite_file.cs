/*
 * Opens pooled connections to one database file and runs the stores' work on them. ReadAsync gives
 * each read its own connection, while WriteAsync and ExclusiveAsync first pass a gate that lets
 * one writer in at a time. The static helpers build and run parameterised commands on the
 * connection and transaction that the work is handed. Close comes last, since it also disposes the
 * gate the writes need.
 */
using Microsoft.Data.Sqlite;

namespace Depthbreaker.Server.Storage;

/// <summary>
/// The plumbing the SQLite stores share over one database file: pooled connections with the file's sync
/// mode, reads, and writes one at a time in a transaction.
/// </summary>
internal sealed class Sqlite_file
{
    private readonly string _connectionString;
    private readonly string _pragmas;
    /// <summary>
    /// Belongs to this instance: writers using another instance on the same file are kept apart by
    /// SQLite's own locking, not by this gate.
    /// </summary>
    private readonly SemaphoreSlim _writeGate = new(1, 1);

    /// <param name="pragmas">Run on every connection after the sync mode (for example "PRAGMA foreign_keys=ON;").</param>
    public Sqlite_file(string databasePath, bool fullSync, string pragmas = "")
    {
        ArgumentException.ThrowIfNullOrEmpty(databasePath);
        _pragmas = (fullSync ? "PRAGMA synchronous=FULL;" : "PRAGMA synchronous=NORMAL;") + (pragmas.Length > 0 ? " " + pragmas : "");
        // The full path is fixed here, so a later change of the working directory does not move
        // the database.
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path.GetFullPath(databasePath),
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        // The sync mode is a setting of the connection and not of the file, so it is set on every
        // open.
        Exec(connection, null, _pragmas);
        return connection;
    }

    /// <summary>
    /// The work runs on the calling thread and the task is already complete when returned. Results
    /// must be read out fully inside the work, because the connection is disposed right after it.
    /// </summary>
    public Task<T> ReadAsync<T>(Func<SqliteConnection, T> work)
    {
        using var connection = Open();
        return Task.FromResult(work(connection));
    }

    /// <summary>
    /// If the work throws, Commit is skipped and disposing the transaction rolls everything back.
    /// The token only cancels the wait for the gate, not work that has begun.
    /// </summary>
    public async Task<T> WriteAsync<T>(Func<SqliteConnection, SqliteTransaction, T> work, CancellationToken ct)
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

    /// <summary>Runs work that manages its own transactions, with no other write on the way.</summary>
    public async Task<T> ExclusiveAsync<T>(Func<SqliteConnection, T> work, CancellationToken ct)
    {
        await _writeGate.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            using var connection = Open();
            return work(connection);
        }
        finally
        {
            _writeGate.Release();
        }
    }

    /// <summary>Lets go of the file: its pooled connections are closed.</summary>
    public void Close()
    {
        // The connection is never opened; its connection string is what picks the pool to clear.
        using (var connection = new SqliteConnection(_connectionString))
            SqliteConnection.ClearPool(connection);
        _writeGate.Dispose();
    }

    public static SqliteCommand Command(SqliteConnection c, SqliteTransaction? tx, string sql, params (string Name, object Value)[] parameters)
    {
        // The caller disposes the command. While a transaction is open on the connection, it must
        // be passed as tx, or execution fails.
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in parameters) cmd.Parameters.AddWithValue(name, value);
        return cmd;
    }

    public static int Exec(SqliteConnection c, SqliteTransaction? tx, string sql, params (string Name, object Value)[] parameters)
    {
        using var cmd = Command(c, tx, sql, parameters);
        return cmd.ExecuteNonQuery();
    }

    public static object? Scalar(SqliteConnection c, SqliteTransaction? tx, string sql, params (string Name, object Value)[] parameters)
    {
        using var cmd = Command(c, tx, sql, parameters);
        object? result = cmd.ExecuteScalar();
        // Null thus stands both for no row and for a NULL column.
        return result is DBNull ? null : result;
    }
}
