/*
 * Defines the behaviour expected of a game store once, in the abstract StoreContract, and runs it
 * for SQLite and PostgreSQL through two derived classes. Those supply the store, a second store
 * object on the same database, a raw SQL query and the clean-up. The test framework creates an
 * instance for each test, so InitializeAsync opens a store on a fresh database and DisposeAsync
 * closes it before the database is removed. The derived classes add tests for what is particular
 * to their store: board versions on SQLite and simultaneous migration on PostgreSQL.
 */
using Depthbreaker.Server.Security;
using Depthbreaker.Server.Storage;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Depthbreaker.Server.Tests;

/// <summary>What every store must do, run against the SQLite file and against PostgreSQL.</summary>
public abstract class StoreContract : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which the test framework awaits before the test method; it can't be
    /// used in a constructor.
    /// </summary>
    protected IGameStore Store { get; private set; } = null!;

    /// <summary>
    /// A fixed start for the times handed to the store, so that expiry and order don't depend on
    /// the real clock.
    /// </summary>
    protected static readonly DateTimeOffset T0 = new(2030, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Returns a store that is not yet initialized, since InitializeAsync does that next.
    /// OpenAnotherAsync differs: its implementations initialize the store before they return it.
    /// </summary>
    protected abstract Task<IGameStore> OpenAsync();

    /// <summary>A second store object on the same database, as another server instance would hold.</summary>
    protected abstract Task<IGameStore> OpenAnotherAsync();

    /// <summary>
    /// Runs SQL over a connection of its own, past the store, and returns the first value. Tests
    /// also use it for an UPDATE, which yields no value and so gives 0.
    /// </summary>
    protected abstract Task<long> CountAsync(string sql);

    protected abstract Task CleanUpAsync();

    public async Task InitializeAsync()
    {
        Store = await OpenAsync();
        await Store.InitializeAsync();
    }

    public async Task DisposeAsync()
    {
        // The store goes first, so that its connections are closed before the file or database
        // under them is removed.
        await Store.DisposeAsync();
        await CleanUpAsync();
    }

    /// <summary>
    /// Creates players numbered from 0 and returns their keys in that order, so keys[i] belongs to
    /// player "ID" + prefix + i. Tests rely on these names: prefix "a" gives email "a0@x", username
    /// "ua0" and display name "na0".
    /// </summary>
    protected async Task<long[]> NewPlayersAsync(int count, string prefix = "")
    {
        var keys = new long[count];
        for (int i = 0; i < count; i++)
        {
            string tag = prefix + i;
            Assert.Equal(CreateAccountOutcome.Created, await Store.CreateAccountAsync(new NewAccount($"ID{tag}", $"{tag}@X", $"{tag}@x", $"u{tag}", $"u{tag}", $"n{tag}", $"n{tag}", "h", T0)));
            keys[i] = (await Store.FindCredentialsAsync($"{tag}@x"))!.PlayerKey;
        }
        return keys;
    }

    [StoreFact]
    public async Task Own_rank_equals_the_number_of_greater_values_and_empty_buckets_are_deleted()
    {
        const int players = 60;
        var keys = await NewPlayersAsync(players);
        // Values on both sides of 0 and of plus or minus 256, 65536 and 16777216, along with the
        // int limits, so that updates cross bucket borders at each size.
        int[] edges = [int.MinValue, int.MinValue + 1, -65537, -65536, -257, -256, -1, 0, 1, 255, 256, 257, 65535, 65536, 16777215, 16777216, int.MaxValue - 1, int.MaxValue];
        var rng = new Random(11);
        var highest = new Dictionary<int, int>();
        var latest = new Dictionary<int, int>();
        for (int step = 0; step < 600; step++)
        {
            int p = rng.Next(players);
            int value = rng.Next(3) == 0 ? rng.Next(int.MinValue, int.MaxValue) : edges[rng.Next(edges.Length)];
            await Store.UpdateStatisticsAsync(keys[p], [new("High", value, StatisticAggregation.Highest), new("Last", value, StatisticAggregation.Latest)], T0.AddSeconds(step));
            // The first value is taken as it is, not compared with 0, so a player whose values are
            // all negative keeps a negative best.
            highest[p] = highest.TryGetValue(p, out int h) ? Math.Max(h, value) : value;
            latest[p] = value;
        }
        foreach (var (board, expected) in new[] { ("High", highest), ("Last", latest) })
        {
            foreach (var (p, value) in expected)
            {
                // A window of one row must hold the player asked for and no neighbour.
                var row = Assert.Single(await Store.GetLeaderboardAroundAsync(board, keys[p], 1));
                Assert.Equal(value, row.Value);
                // The position is the count of strictly greater values, so the top is 0 and equal
                // values share a position.
                Assert.Equal(expected.Values.Count(v => v > value), row.Position);
            }
            var page = await Store.GetLeaderboardAsync(board, 7, 20);
            // Compares values only, because this model does not record which of several tied
            // players comes first.
            Assert.Equal(expected.Values.OrderDescending().Skip(7).Take(20), page.Select(r => r.Value));
            Assert.All(page, r => Assert.Equal(expected.Values.Count(v => v > r.Value), r.Position));
        }
        // "Last" moved values around 600 times over 60 players: only buckets someone is in are kept.
        Assert.Equal(0, await CountAsync("SELECT COUNT(*) FROM stat_counts WHERE n <= 0"));
        // At level 0 a bucket stands for a single value, so the number of rows must equal the
        // number of distinct values held at the end. A bucket left behind after its last player
        // moved away would make it larger.
        Assert.Equal(latest.Values.Distinct().Count(), await CountAsync("SELECT COUNT(*) FROM stat_counts WHERE board = 'Last' AND level = 0"));
    }

    [StoreFact]
    public async Task Pages_around_a_player_match_the_sorted_board_among_many_ties()
    {
        const int players = 40;
        var keys = await NewPlayersAsync(players);
        var rng = new Random(5);
        var held = new Dictionary<int, (int Value, int Reached)>();
        for (int step = 0; step < 300; step++)
        {
            int p = rng.Next(players);
            // Five possible values among 40 players force large groups of ties, so most of the
            // order depends on who reached a value first.
            int value = new[] { 0, 1, 2, 5, -3 }[rng.Next(5)];
            await Store.UpdateStatisticsAsync(keys[p], [new("Tie", value, StatisticAggregation.Latest)], T0.AddSeconds(step));
            // The step is kept only when the value changes. A player who writes 5 at step 10 and
            // again at step 20 still counts from step 10; one who drops to 2 and returns to 5 goes
            // behind the others at 5.
            if (!held.TryGetValue(p, out var old) || old.Value != value)
                held[p] = (value, step);
        }
        // The order a store must follow: greater value first, then the one reached earlier, then
        // the smaller player key.
        var board = held.OrderByDescending(e => e.Value.Value).ThenBy(e => e.Value.Reached).ThenBy(e => keys[e.Key]).ToList();
        foreach (int max in new[] { 2, 5, 6, 100 })
        {
            for (int at = 0; at < board.Count; at++)
            {
                // The player has (max - 1) / 2 rows above, rounded down: none for 2, and two for
                // both 5 and 6. Near the top the page starts at 0, and near the end it gets
                // shorter instead of reaching further up. With 100 it is the whole board.
                int start = Math.Max(0, at - (max - 1) / 2);
                var expected = board.Skip(start).Take(max).Select(e => ($"ID{e.Key}", e.Value.Value, (long)board.Count(x => x.Value.Value > e.Value.Value)));
                var page = await Store.GetLeaderboardAroundAsync("Tie", keys[board[at].Key], max);
                Assert.Equal(expected, page.Select(r => (r.PlayerId, r.Value, r.Position)));
            }
        }
    }

    [StoreFact]
    public async Task Names_stay_unique_ignoring_case_and_the_clash_is_named()
    {
        await NewPlayersAsync(1, "a");
        // Gives a random player id and the lower-case form of each name, so a refusal can come
        // only from the email, username or display name under test.
        NewAccount Account(string email, string user, string name) =>
            new("ID" + Guid.NewGuid().ToString("N")[..8], email, email.ToLowerInvariant(), user, user.ToLowerInvariant(), name, name.ToLowerInvariant(), "h", T0);
        // Each refused attempt clashes in one field only, and in different letter case, so the
        // outcome must name that field.
        Assert.Equal(CreateAccountOutcome.EmailTaken, await Store.CreateAccountAsync(Account("A0@x", "other", "other")));
        Assert.Equal(CreateAccountOutcome.UsernameTaken, await Store.CreateAccountAsync(Account("b@x", "UA0", "other")));
        Assert.Equal(CreateAccountOutcome.DisplayNameTaken, await Store.CreateAccountAsync(Account("b@x", "other", "NA0")));
        // The same email, username and display name were part of the refused attempts above, so
        // this succeeds only if a refusal stored nothing.
        Assert.Equal(CreateAccountOutcome.Created, await Store.CreateAccountAsync(Account("b@x", "other", "other")));
        long b = (await Store.FindCredentialsAsync("b@x"))!.PlayerKey;
        Assert.Equal(DisplayNameOutcome.Taken, await Store.SetDisplayNameAsync(b, "nA0", "na0"));
        Assert.Equal(DisplayNameOutcome.Changed, await Store.SetDisplayNameAsync(b, "Fresh", "fresh"));
        // No account has this key, which must be told apart from a name that is taken.
        Assert.Equal(DisplayNameOutcome.NoSuchPlayer, await Store.SetDisplayNameAsync(b + 1000, "Gone", "gone"));
    }

    [StoreFact]
    public async Task Sessions_expire_renew_only_forwards_and_end_on_sign_out()
    {
        var keys = await NewPlayersAsync(2);
        byte[] first = [1, 2, 3], second = [4, 5, 6], other = [7, 8, 9];
        // Two sessions for the first player and one for the second, to show that an ending reaches
        // the right ones.
        await Store.CreateSessionAsync(first, keys[0], T0, T0.AddHours(1));
        await Store.CreateSessionAsync(second, keys[0], T0, T0.AddHours(1));
        await Store.CreateSessionAsync(other, keys[1], T0, T0.AddHours(1));

        var found = await Store.FindSessionAsync(first, T0.AddMinutes(30));
        Assert.Equal((keys[0], "ID0", T0, T0.AddHours(1)), (found!.PlayerKey, found.PlayerId, found.CreatedAt, found.ExpiresAt));
        // A session is already over at the exact moment of its expiry. The lookup must leave the
        // row in place, because the renewal that follows still has to find it.
        Assert.Null(await Store.FindSessionAsync(first, T0.AddHours(1)));
        await Store.ExtendSessionAsync(first, T0.AddHours(3));
        await Store.ExtendSessionAsync(first, T0.AddHours(2)); // an older renewal arriving late changes nothing
        Assert.Equal(T0.AddHours(3), (await Store.FindSessionAsync(first, T0.AddHours(2)))!.ExpiresAt);

        await Store.DeleteSessionAsync(first);
        Assert.Null(await Store.FindSessionAsync(first, T0));
        Assert.NotNull(await Store.FindSessionAsync(second, T0));
        // Only the second session is left to delete for this player, as the first was signed out
        // above, hence 1. The other player's session must stay.
        Assert.Equal(1, await Store.DeleteSessionsOfPlayerAsync(keys[0]));
        Assert.Null(await Store.FindSessionAsync(second, T0));
        Assert.NotNull(await Store.FindSessionAsync(other, T0));
        // The remaining session expires exactly at this time, so the clean-up must treat the
        // boundary as expired, just as the lookup does.
        Assert.Equal(1, await Store.DeleteExpiredSessionsAsync(T0.AddHours(1)));
    }

    [StoreFact]
    public async Task User_data_is_upserted_and_the_key_limit_holds()
    {
        var key = (await NewPlayersAsync(1))[0];
        Assert.Equal(UserDataOutcome.Written, await Store.SetUserDataAsync(key, [new("a", "1"), new("b", "2")], "Public", 3, T0));
        // Stays within the limit of 3: "a" is replaced and only "c" is new, which makes three keys
        // and not four.
        Assert.Equal(UserDataOutcome.Written, await Store.SetUserDataAsync(key, [new("a", "3"), new("c", "4")], "Private", 3, T0));
        Assert.Equal(UserDataOutcome.TooManyKeys, await Store.SetUserDataAsync(key, [new("d", "5")], "Private", 3, T0));
        var data = await Store.GetUserDataAsync(key);
        // The permission belongs to the key and not to the player: "b" stays Public because the
        // second call did not write it. The refused "d" must not appear.
        Assert.Equal(["a=3 Private", "b=2 Public", "c=4 Private"], data.OrderBy(e => e.Key, StringComparer.Ordinal).Select(e => $"{e.Key}={e.Value.Value} {e.Value.Permission}"));
    }

    [StoreFact]
    public async Task Chat_tail_is_the_newest_rows_oldest_first_per_channel()
    {
        var key = (await NewPlayersAsync(1))[0];
        // Even messages go to channel 0 and odd ones to channel 1: m0, m2, m4 and m1, m3.
        for (int i = 0; i < 5; i++)
            await Store.AppendChatAsync(i % 2, new ChatRow("n", "m" + i, "t", "ID0"), key, T0);
        Assert.Equal(["m2", "m4"], (await Store.GetChatTailAsync(0, 2)).Select(r => r.Message));
        // Asking for more rows than the channel has returns those there are.
        Assert.Equal(["m1", "m3"], (await Store.GetChatTailAsync(1, 10)).Select(r => r.Message));
    }

    [StoreFact]
    public async Task Concurrent_writes_through_two_store_objects_lose_nothing()
    {
        const int players = 20, rounds = 25;
        var keys = await NewPlayersAsync(players);
        await using var another = await OpenAnotherAsync();
        // Every player is written by two writers at once, one through each store object, with rising values.
        var writers = Enumerable.Range(0, players * 2).Select(w => Task.Run(async () =>
        {
            // Writers 2k and 2k + 1 share player k; the even one uses the first store object and
            // the odd one the second.
            var store = w % 2 == 0 ? Store : another;
            long key = keys[w / 2];
            for (int r = 0; r < rounds; r++)
            {
                // The even writer sends 0, 2 up to 48 and the odd one 1, 3 up to 49, so the two
                // never write the same value.
                int value = r * 2 + w % 2;
                await store.UpdateStatisticsAsync(key, [new("Power", value, StatisticAggregation.Highest), new("Boss", value, StatisticAggregation.Latest)], T0.AddSeconds(r));
                // Each writer has a key of its own, and the limit of 2 leaves room for exactly
                // these two.
                await store.SetUserDataAsync(key, [new("w" + (w % 2), value.ToString(System.Globalization.CultureInfo.InvariantCulture))], "Public", 2, T0);
            }
        })).ToArray();
        await Task.WhenAll(writers);
        foreach (long key in keys)
        {
            // Whatever the interleaving, the highest value is 49. The final "Boss" value depends
            // on which writer came last, so it is not compared.
            Assert.Equal(rounds * 2 - 1, Assert.Single(await Store.GetLeaderboardAroundAsync("Power", key, 1)).Value);
            var data = await Store.GetUserDataAsync(key);
            Assert.Equal(((rounds - 1) * 2).ToString(System.Globalization.CultureInfo.InvariantCulture), data["w0"].Value);
            Assert.Equal(((rounds - 1) * 2 + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), data["w1"].Value);
        }
        // The counts agree with the rows at every level.
        for (int level = 0; level < 4; level++)
        {
            // Each level counts every player once, so its sum is 20. An update that lost a
            // decrement or an increment would show as a different sum.
            Assert.Equal(players, await CountAsync($"SELECT SUM(n) FROM stat_counts WHERE board = 'Power' AND level = {level}"));
            Assert.Equal(players, await CountAsync($"SELECT SUM(n) FROM stat_counts WHERE board = 'Boss' AND level = {level}"));
        }
    }

    [StoreFact]
    public async Task A_board_version_changes_with_every_write_that_can_change_the_rows_through_any_store_object()
    {
        var keys = await NewPlayersAsync(2);
        await using var another = await OpenAnotherAsync();
        // A store that keeps no version never has a page served from memory.
        if (await Store.GetBoardVersionAsync("Power") is null)
            return;
        string[] boards = ["Power", "Boss"];
        // Collects the numbers each board had before the writes so far, so that a new number is
        // compared with all of them and not just with the last.
        var seen = boards.ToDictionary(b => b, _ => new List<long>());
        // Notes the versions, runs the write, and requires a number not seen before from the
        // boards named in changed. Boards that are not named are not checked.
        async Task ExpectChangedAsync(Func<Task> write, params string[] changed)
        {
            foreach (string board in boards)
                seen[board].Add((await Store.GetBoardVersionAsync(board))!.Value);
            await write();
            foreach (string board in boards)
            {
                long now = (await Store.GetBoardVersionAsync(board))!.Value;
                // A changed board never comes back to a number it had: a page kept then is never served again.
                // (Other writes may move it too; that only costs a read.)
                if (changed.Contains(board))
                    Assert.DoesNotContain(now, seen[board]);
            }
        }
        // Writes alternate between the two store objects while the versions are read through
        // Store, so a write made through the other object must be noticed too.
        await ExpectChangedAsync(() => another.UpdateStatisticsAsync(keys[0], [new("Power", 5, StatisticAggregation.Highest)], T0), "Power");
        await ExpectChangedAsync(() => Store.UpdateStatisticsAsync(keys[1], [new("Power", 7, StatisticAggregation.Highest)], T0), "Power");
        await ExpectChangedAsync(() => another.UpdateStatisticsAsync(keys[1], [new("Boss", 1, StatisticAggregation.Highest)], T0), "Boss");
        // A rename has to move both boards, even though this player has a value only on "Power".
        await ExpectChangedAsync(() => another.SetDisplayNameAsync(keys[0], "Renamed", "renamed"), "Power", "Boss");
        // With no board named, this write and the next demand nothing of the versions; they only
        // add to the numbers seen.
        await ExpectChangedAsync(() => Store.SetUserDataAsync(keys[0], [new("k", "v")], "Public", 5, T0));
        await ExpectChangedAsync(() => Store.CreateAccountAsync(new NewAccount("IDnew", "new@X", "new@x", "unew", "unew", "nnew", "nnew", "h", T0)));
    }

    [StoreFact]
    public async Task Rate_limits_refill_over_time_and_are_shared_by_store_objects_on_one_database()
    {
        var clock = new ManualClock();
        await using var another = await OpenAnotherAsync();
        // Three permits over three minutes means that one comes back each minute, which the waits
        // below rely on.
        var rule = new RateLimitRule(3, TimeSpan.FromMinutes(3));
        var here = Store.CreateRateLimiter("test", rule, clock);
        var there = another.CreateRateLimiter("test", rule, clock);
        // With SQLite a limiter is not expected to share its count with another store object, so
        // there the third permit is taken from the same limiter.
        bool shared = Store is not SqliteGameStore;
        Assert.True((await here.TryAcquireAsync("k")).Granted);
        Assert.True((await here.TryAcquireAsync("k")).Granted);
        Assert.True((await (shared ? there : here).TryAcquireAsync("k")).Granted);
        var refused = await here.TryAcquireAsync("k");
        Assert.False(refused.Granted);
        // The clock has not moved since the first permit, so the next one is a full minute away.
        Assert.Equal(TimeSpan.FromMinutes(1), refused.RetryAfter);
        Assert.True((await here.TryAcquireAsync("other key")).Granted);
        if (shared)
            Assert.False((await there.TryAcquireAsync("k")).Granted);
        clock.Advance(TimeSpan.FromMinutes(1));
        Assert.True((await here.TryAcquireAsync("k")).Granted);
        // One minute brought back one permit, which the line above used up.
        Assert.False((await here.TryAcquireAsync("k")).Granted);
    }

    [StoreFact]
    public async Task Starting_again_on_a_migrated_database_keeps_everything()
    {
        var key = (await NewPlayersAsync(1))[0];
        await Store.UpdateStatisticsAsync(key, [new("Power", 5, StatisticAggregation.Highest)], T0);
        await using var again = await OpenAnotherAsync();
        // OpenAnotherAsync has already initialized this object, so the start-up work runs on a
        // database that is migrated, and twice on the same store.
        await again.InitializeAsync();
        Assert.Equal(5, Assert.Single(await again.GetLeaderboardAroundAsync("Power", key, 1)).Value);
    }
}

/// <summary>
/// Runs the contract on a SQLite file in a folder made for each test, and adds tests of board
/// versions, which must also notice writes that did not go through this store.
/// </summary>
public sealed class SqliteStoreContractTests : StoreContract
{
    private readonly string _folder = TestServer.NewFolder();

    /// <summary>
    /// This property hides the Path class inside the type, which is why System.IO is written out.
    /// </summary>
    private string Path => System.IO.Path.Combine(_folder, "store.db");

    protected override Task<IGameStore> OpenAsync() => Task.FromResult<IGameStore>(new SqliteGameStore(Path, fullSync: false));

    protected override async Task<IGameStore> OpenAnotherAsync()
    {
        var store = new SqliteGameStore(Path, fullSync: false);
        await store.InitializeAsync();
        return store;
    }

    [Fact]
    public async Task A_board_written_by_another_process_on_the_same_file_gets_a_new_version()
    {
        long key = (await NewPlayersAsync(1))[0];
        await Store.UpdateStatisticsAsync(key, [new("Power", 5, StatisticAggregation.Highest)], T0);
        long before = (await Store.GetBoardVersionAsync("Power"))!.Value;
        // Another process's write reaches the file without passing this process's counters.
        await CountAsync("UPDATE statistics SET value = 9 WHERE board = 'Power'");
        // The counters of this process did not move, so the new number must come from noticing the
        // change in the file.
        Assert.NotEqual(before, (await Store.GetBoardVersionAsync("Power"))!.Value);
    }

    [Fact]
    public async Task Every_connection_that_reads_board_versions_sees_each_write_of_this_process_and_of_another()
    {
        long key = (await NewPlayersAsync(1))[0];
        long[] Versions() => VersionsOfEveryReader();
        var seen = new HashSet<long>(Versions());
        // After the write, each reader must return a number that no reader has returned before;
        // the new numbers then join the set.
        async Task ExpectNewAsync(Func<Task> write)
        {
            await write();
            long[] now = Versions();
            Assert.All(now, v => Assert.DoesNotContain(v, seen));
            seen.UnionWith(now);
        }
        await ExpectNewAsync(() => Store.UpdateStatisticsAsync(key, [new("Power", 5, StatisticAggregation.Highest)], T0));
        await ExpectNewAsync(() => CountAsync("UPDATE statistics SET value = 9 WHERE board = 'Power'"));
        // Versions read side by side from many threads are each as fresh as the last write.
        await ExpectNewAsync(() => Store.UpdateStatisticsAsync(key, [new("Power", 11, StatisticAggregation.Highest)], T0));
        long[] parallel = await Task.WhenAll(Enumerable.Range(0, 64).Select(_ => Task.Run(async () => (await Store.GetBoardVersionAsync("Power"))!.Value)));
        Assert.All(parallel, v => Assert.Contains(v, seen));
        // A version tells which reader produced it. Nothing was written since, so asking that
        // reader again must give the same number.
        Assert.All(parallel, v => Assert.Equal(Versions()[BoardVersions.ReaderOf(v)], v));
    }

    [Fact]
    public async Task Board_versions_never_come_back_once_their_connections_are_opened_again()
    {
        long key = (await NewPlayersAsync(1))[0];
        var seen = new HashSet<long>(VersionsOfEveryReader());
        for (int value = 1; value <= 3; value++)
        {
            await Store.UpdateStatisticsAsync(key, [new("Power", value, StatisticAggregation.Highest)], T0);
            seen.UnionWith(VersionsOfEveryReader());
        }
        // As after a failed read: new connections, whose own counts start again from the bottom.
        ((SqliteGameStore)Store).RemakeBoardWatches();
        long[] remade = VersionsOfEveryReader();
        // Compared reader by reader, since the numbers of different readers are separate series.
        // Being above the reader's old maximum rules out a return to any earlier number.
        Assert.All(remade, v => Assert.True(v > seen.Where(s => BoardVersions.ReaderOf(s) == BoardVersions.ReaderOf(v)).Max()));
        seen.UnionWith(remade);
        await Store.UpdateStatisticsAsync(key, [new("Power", 9, StatisticAggregation.Highest)], T0);
        Assert.All(VersionsOfEveryReader(), v => Assert.DoesNotContain(v, seen));
    }

    /// <summary>
    /// Reads one version from each reader in index order, so element r belongs to reader r; the
    /// parallel test indexes the array that way.
    /// </summary>
    private long[] VersionsOfEveryReader() => [.. Enumerable.Range(0, BoardVersions.Readers).Select(r =>
    {
        Assert.True(((SqliteGameStore)Store).TryReadBoardVersion(r, wait: true, out long v));
        Assert.Equal(r, BoardVersions.ReaderOf(v));
        return v;
    })];

    protected override async Task<long> CountAsync(string sql)
    {
        // Without pooling the connection is really closed on dispose, so it does not keep the file
        // open when the folder is deleted.
        await using var c = new SqliteConnection($"Data Source={Path};Pooling=False");
        c.Open();
        await using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture);
    }

    protected override Task CleanUpAsync()
    {
        TestServer.DeleteFolder(_folder);
        return Task.CompletedTask;
    }
}

/// <summary>
/// Runs the contract on a PostgreSQL database made for each test. The marker interface lets
/// StoreFact skip the tests when no server is configured, before OpenAsync would throw for that
/// reason.
/// </summary>
public sealed class PostgresStoreContractTests : StoreContract, IRunsOnPostgres
{
    /// <summary>
    /// Filled by OpenAsync, which has to run before the other overrides; they use it without a
    /// check, except for CleanUpAsync.
    /// </summary>
    private PostgresTestDatabase? _database;

    protected override async Task<IGameStore> OpenAsync()
    {
        _database = await PostgresTestDatabase.CreateAsync();
        return new PostgresGameStore(_database.ConnectionString);
    }

    protected override async Task<IGameStore> OpenAnotherAsync()
    {
        var store = new PostgresGameStore(_database!.ConnectionString);
        await store.InitializeAsync();
        return store;
    }

    protected override async Task<long> CountAsync(string sql)
    {
        await using var c = new NpgsqlConnection(_database!.ConnectionString);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, c);
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture);
    }

    protected override async Task CleanUpAsync()
    {
        // Null when no database could be created, and then there is nothing to drop.
        if (_database is not null)
            await _database.DisposeAsync();
    }

    [StoreFact]
    public async Task Instances_starting_at_once_on_an_empty_database_migrate_it_once()
    {
        // A separate database is needed because the one of this test was already migrated by
        // InitializeAsync.
        await using var empty = await PostgresTestDatabase.CreateAsync();
        var stores = Enumerable.Range(0, 4).Select(_ => new PostgresGameStore(empty.ConnectionString)).ToArray();
        // Four stores start the migration together; if two ran the same step, the loser could fail
        // and its exception would surface here.
        await Task.WhenAll(stores.Select(s => s.InitializeAsync()));
        Assert.Equal(CreateAccountOutcome.Created, await stores[0].CreateAccountAsync(new NewAccount("ID", "e@x", "e@x", "u", "u", "n", "n", "h", DateTimeOffset.UnixEpoch)));
        // Created through the first store and found through the last, which shows that both work
        // on the one migrated schema.
        Assert.NotNull(await stores[3].FindCredentialsAsync("e@x"));
        foreach (var store in stores)
            await store.DisposeAsync();
    }
}
