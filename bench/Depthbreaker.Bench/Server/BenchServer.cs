/*
 * Gives a measurement its own game server with storage of its own, and removes that storage
 * afterwards. StartAsync prepares the folder or database, lets the caller adjust the options and
 * starts the server; callers work through Handle and release everything with await using. StoreArg
 * reads the store name that StartAsync expects.
 */
using Depthbreaker.Server;
using Npgsql;

namespace Depthbreaker.Bench.Server;

/// <summary>
/// A server for a measurement: on a temporary SQLite folder, or on a fresh PostgreSQL database created from the
/// connection string in DEPTHBREAKER_TEST_POSTGRES (tools/ci-postgres.sh start) and dropped afterwards.
/// </summary>
internal sealed class BenchServer : IAsyncDisposable
{
    private readonly string _folder;
    /// <summary>
    /// Null for SQLite, which is how DisposeAsync knows that there is no database to drop. It is
    /// set together with _database.
    /// </summary>
    private readonly string? _admin;
    private readonly string? _database;

    private BenchServer(GameServerHandle handle, string folder, string? admin, string? database)
    {
        Handle = handle;
        _folder = folder;
        _admin = admin;
        _database = database;
    }

    public GameServerHandle Handle { get; }

    /// <summary>Cheap hashing and no limits: for phases that measure everything but the sign-in defences.</summary>
    public static void Unlimited(ServerOptions o)
    {
        o.PasswordIterations = 1000;
        o.SignInPerAddress = new(1_000_000, TimeSpan.FromMinutes(1));
        o.RegistrationPerAddress = new(1_000_000, TimeSpan.FromMinutes(1));
        o.SignInServerWide = new(1_000_000, TimeSpan.FromMinutes(1));
    }

    /// <summary>
    /// Lower-cases the value, so "--store Postgres" works. A missing flag, or one with nothing
    /// after it, gives sqlite.
    /// </summary>
    public static string StoreArg(string[] args)
    {
        int at = Array.IndexOf(args, "--store");
        string store = at >= 0 && at + 1 < args.Length ? args[at + 1].ToLowerInvariant() : "sqlite";
        if (store is not ("sqlite" or "postgres"))
            throw new ArgumentException("--store must be sqlite or postgres");
        return store;
    }

    public static async Task<BenchServer> StartAsync(string store, Action<ServerOptions> configure)
    {
        string folder = ServerLoad.TempFolder();
        // Port 0 lets the system choose a free port, so clients must take the address from Handle.
        var options = new ServerOptions { Url = "http://127.0.0.1:0", DataFolder = folder };
        string? admin = null, database = null;
        if (store == "postgres")
        {
            admin = Environment.GetEnvironmentVariable("DEPTHBREAKER_TEST_POSTGRES")
                ?? throw new InvalidOperationException("--store postgres needs DEPTHBREAKER_TEST_POSTGRES (eval \"$(tools/ci-postgres.sh start)\")");
            // The "N" format is 32 hex digits without dashes, so the name can stand unquoted in
            // CREATE DATABASE, which takes no parameters.
            database = "bench_" + Guid.NewGuid().ToString("N");
            await using (var c = new NpgsqlConnection(admin))
            {
                await c.OpenAsync();
                await using var cmd = new NpgsqlCommand($"CREATE DATABASE {database}", c);
                await cmd.ExecuteNonQueryAsync();
            }
            options.Store = "Postgres";
            options.PostgresConnectionString = new NpgsqlConnectionStringBuilder(admin) { Database = database, MaxPoolSize = 200 }.ConnectionString;
        }
        // Runs after the store settings, so the caller's changes have the last word.
        configure(options);
        return new BenchServer(await GameServer.StartAsync(options), folder, admin, database);
    }

    public async ValueTask DisposeAsync()
    {
        // The server stops first, as it uses the folder and the database removed next.
        await Handle.DisposeAsync();
        ServerLoad.DeleteFolder(_folder);
        if (_admin is not null)
        {
            // Closes this process's idle pooled connections before the drop; FORCE ends sessions
            // that still remain on the database.
            NpgsqlConnection.ClearAllPools();
            await using var c = new NpgsqlConnection(_admin);
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {_database} WITH (FORCE)", c);
            await cmd.ExecuteNonQueryAsync();
        }
    }
}
