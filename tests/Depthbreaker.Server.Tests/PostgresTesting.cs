using Npgsql;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Depthbreaker.Server.Tests;

/// <summary>
/// The PostgreSQL the tests may use: DEPTHBREAKER_TEST_POSTGRES holds a connection string of a role that may create
/// databases (tools/ci-postgres.sh start sets it). Without it the PostgreSQL tests are skipped, not failed.
/// </summary>
public static class PostgresTesting
{
    public const string Variable = "DEPTHBREAKER_TEST_POSTGRES";

    public const string SkipReason = "PostgreSQL tests need " + Variable + " (tools/ci-postgres.sh start)";

    public static string? ConnectionString => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } s ? s : null;

    public static bool Available => ConnectionString is not null;
}

/// <summary>A fresh database of its own for one test, dropped at the end.</summary>
public sealed class PostgresTestDatabase : IAsyncDisposable
{
    private readonly string _admin;

    private PostgresTestDatabase(string admin, string name, string connectionString)
    {
        _admin = admin;
        Name = name;
        ConnectionString = connectionString;
    }

    public string Name { get; }

    public string ConnectionString { get; }

    public static async Task<PostgresTestDatabase> CreateAsync()
    {
        string admin = PostgresTesting.ConnectionString ?? throw new InvalidOperationException(PostgresTesting.SkipReason);
        string name = "dbt_" + Guid.NewGuid().ToString("N");
        await using (var c = new NpgsqlConnection(admin))
        {
            await c.OpenAsync();
            // The name is our own hex guid, never outside input.
            await using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", c);
            await cmd.ExecuteNonQueryAsync();
        }
        var builder = new NpgsqlConnectionStringBuilder(admin) { Database = name, MaxPoolSize = 60 };
        return new PostgresTestDatabase(admin, name, builder.ConnectionString);
    }

    public async ValueTask DisposeAsync()
    {
        NpgsqlConnection.ClearAllPools();
        await using var c = new NpgsqlConnection(_admin);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {Name} WITH (FORCE)", c);
        await cmd.ExecuteNonQueryAsync();
    }
}

/// <summary>Marks a test class whose tests run on PostgreSQL.</summary>
public interface IRunsOnPostgres;

/// <summary>
/// A test of a suite shared by both stores: it runs, except in a class marked <see cref="IRunsOnPostgres"/> when no
/// PostgreSQL is configured, where it is reported as skipped.
/// </summary>
[XunitTestCaseDiscoverer("Depthbreaker.Server.Tests.StoreFactDiscoverer", "Depthbreaker.Server.Tests")]
[AttributeUsage(AttributeTargets.Method)]
public sealed class StoreFactAttribute : FactAttribute;

public sealed class StoreFactDiscoverer(IMessageSink diagnostics) : IXunitTestCaseDiscoverer
{
    public IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo factAttribute)
    {
        yield return new StoreTestCase(diagnostics, discoveryOptions.MethodDisplayOrDefault(), discoveryOptions.MethodDisplayOptionsOrDefault(), testMethod);
    }
}

public sealed class StoreTestCase : XunitTestCase
{
    [Obsolete("for deserialization only")]
    public StoreTestCase() { }

    public StoreTestCase(IMessageSink diagnostics, TestMethodDisplay display, TestMethodDisplayOptions displayOptions, ITestMethod method)
        : base(diagnostics, display, displayOptions, method) { }

    protected override string? GetSkipReason(IAttributeInfo factAttribute)
    {
        var type = TestMethod.TestClass.Class.ToRuntimeType();
        if (typeof(IRunsOnPostgres).IsAssignableFrom(type) && !PostgresTesting.Available)
            return PostgresTesting.SkipReason;
        return base.GetSkipReason(factAttribute);
    }
}

/// <summary>A test that needs PostgreSQL; skipped without it.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (!PostgresTesting.Available)
            Skip = PostgresTesting.SkipReason;
    }
}
