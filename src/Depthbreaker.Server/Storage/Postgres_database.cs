/*
 * Holds one Npgsql data source and hands out connections, transactions and commands over it.
 * WriteAsync opens a connection, begins a transaction and passes both to the caller's work, which
 * builds its statements with the static helpers on that same pair. Callers of OpenAsync get a bare
 * connection and dispose it themselves.
 */
using Npgsql;

namespace Depthbreaker.Server.Storage;

/// <summary>The plumbing the side stores (the games service, the record history) share over the PostgreSQL database.</summary>
internal sealed class Postgres_database : IAsyncDisposable
{
    private readonly NpgsqlDataSource _source;

    public Postgres_database(string connectionString)
    {
        ArgumentException.ThrowIfNullOrEmpty(connectionString);
        _source = NpgsqlDataSource.Create(connectionString);
    }

    public ValueTask<NpgsqlConnection> OpenAsync(CancellationToken ct) => _source.OpenConnectionAsync(ct);

    /// <summary>Runs the work in one transaction.</summary>
    public async Task<T> WriteAsync<T>(Func<NpgsqlConnection, NpgsqlTransaction, Task<T>> work, CancellationToken ct)
    {
        // Whatever result the work returns is committed, so work that means to undo its changes
        // has to throw. An exception skips the commit, and disposing the transaction then rolls it
        // back before the connection closes.
        await using var c = await _source.OpenConnectionAsync(ct).ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        T result = await work(c, tx).ConfigureAwait(false);
        await tx.CommitAsync(ct).ConfigureAwait(false);
        return result;
    }

    public static NpgsqlCommand Command(NpgsqlConnection c, NpgsqlTransaction? tx, string sql, params (string Name, object Value)[] parameters)
    {
        var cmd = new NpgsqlCommand(sql, c, tx);
        foreach (var (name, value) in parameters) cmd.Parameters.AddWithValue(name, value);
        return cmd;
    }

    public static async Task<int> ExecAsync(NpgsqlConnection c, NpgsqlTransaction? tx, string sql, CancellationToken ct, params (string Name, object Value)[] parameters)
    {
        await using var cmd = Command(c, tx, sql, parameters);
        return await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }

    public static async Task<object?> ScalarAsync(NpgsqlConnection c, NpgsqlTransaction? tx, string sql, CancellationToken ct, params (string Name, object Value)[] parameters)
    {
        await using var cmd = Command(c, tx, sql, parameters);
        object? result = await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false);
        // No row and a NULL in the first column both come back as null.
        return result is DBNull ? null : result;
    }

    public ValueTask DisposeAsync() => _source.DisposeAsync();
}
