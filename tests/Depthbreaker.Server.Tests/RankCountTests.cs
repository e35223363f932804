/*
 * Checks the leaderboard positions a SQLite store reports against positions counted by hand.
 * Random updates go to the store and, in parallel, into two dictionaries that model a board
 * keeping the highest value and one keeping the latest. Afterwards the rows around a player and
 * one page of the board are compared with those models.
 */
using Depthbreaker.Server.Storage;

namespace Depthbreaker.Server.Tests;

/// <summary>The bucketed rank counts against a plain count, over values that sit on every bucket edge.</summary>
public sealed class RankCountTests
{
    [Fact]
    public async Task Own_rank_equals_the_number_of_greater_values_after_random_updates()
    {
        string folder = TestServer.NewFolder();
        try
        {
            await using var store = new SqliteGameStore(Path.Combine(folder, "rank.db"), fullSync: false);
            await store.InitializeAsync();
            var clock = DateTimeOffset.UnixEpoch;
            const int players = 60;
            var keys = new long[players];
            for (int i = 0; i < players; i++)
            {
                await store.CreateAccountAsync(new NewAccount($"ID{i}", $"{i}@x", $"{i}@x", $"u{i}", $"u{i}", $"n{i}", $"n{i}", "h", clock));
                keys[i] = (await store.FindCredentialsAsync($"{i}@x"))!.PlayerKey;
            }
            // These are both int limits and values at or beside 0 and plus or minus 256, 65536 and
            // 16777216, where an error of one would move a value to the next bucket.
            int[] edges = [int.MinValue, int.MinValue + 1, -65537, -65536, -257, -256, -1, 0, 1, 255, 256, 257, 65535, 65536, 16777215, 16777216, int.MaxValue - 1, int.MaxValue];
            var rng = new Random(11);
            var highest = new Dictionary<int, int>();
            var latest = new Dictionary<int, int>();
            for (int step = 0; step < 600; step++)
            {
                int p = rng.Next(players);
                // About a third of the values come from the whole range and the rest from the 18
                // edges, so the 60 players also tie often. The fixed seed repeats the same
                // sequence on each run.
                int value = rng.Next(3) == 0 ? rng.Next(int.MinValue, int.MaxValue) : edges[rng.Next(edges.Length)];
                await store.UpdateStatisticsAsync(keys[p], [new("High", value, StatisticAggregation.Highest), new("Last", value, StatisticAggregation.Latest)], clock.AddSeconds(step));
                highest[p] = highest.TryGetValue(p, out int h) ? Math.Max(h, value) : value;
                latest[p] = value;
            }
            foreach (var (board, expected) in new[] { ("High", highest), ("Last", latest) })
            {
                foreach (var (p, value) in expected)
                {
                    var row = Assert.Single(await store.GetLeaderboardAroundAsync(board, keys[p], 1));
                    Assert.Equal(value, row.Value);
                    // Positions start at 0 and ties share one: values 9, 9, 4 give positions 0, 0,
                    // 2.
                    Assert.Equal(expected.Values.Count(v => v > value), row.Position);
                }
                var page = await store.GetLeaderboardAsync(board, 7, 20);
                Assert.Equal(expected.Values.OrderDescending().Skip(7).Take(20), page.Select(r => r.Value));
                Assert.All(page, r => Assert.Equal(expected.Values.Count(v => v > r.Value), r.Position));
            }
        }
        finally
        {
            TestServer.DeleteFolder(folder);
        }
    }
}
