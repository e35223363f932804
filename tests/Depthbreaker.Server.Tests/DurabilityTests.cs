/*
 * Tests that a write the server has answered with 200 outlives a sudden kill. Eight writers hammer
 * one server process and note, per player, the last round that was acknowledged. The process is
 * then killed, a second one starts on the same storage, and what it returns is compared with those
 * notes. KillDuringWritesAsync serves both tests: a null connection string leaves the server on
 * its data folder, any other puts it on PostgreSQL.
 */
using System.Net;
using System.Text.Json;

namespace Depthbreaker.Server.Tests;

/// <summary>The server as its own process, killed with SIGKILL mid-write and started again on the same data folder.</summary>
public sealed class DurabilityTests
{
    private const int Players = 8;

    [Fact]
    public Task Everything_acknowledged_before_a_kill_is_there_after_a_restart() => KillDuringWritesAsync(null);

    [PostgresFact]
    public async Task Everything_acknowledged_before_a_kill_is_there_after_a_restart_on_postgres()
    {
        // Created outside the helper and disposed after it, so both server processes see the same
        // database.
        await using var database = await PostgresTestDatabase.CreateAsync();
        await KillDuringWritesAsync(database.ConnectionString);
    }

    private static async Task KillDuringWritesAsync(string? postgres)
    {
        string folder = TestServer.NewFolder();
        try
        {
            // Filled before the writers start and only read afterwards. In ackedData and ackedStat
            // a slot belongs to one writer, so no lock is needed.
            var accounts = new (string Email, string PlayerId, string Token)[Players];
            // Last round each player's write was acknowledged for (-1: none yet).
            int[] ackedData = Enumerable.Repeat(-1, Players).ToArray();
            int[] ackedStat = Enumerable.Repeat(-1, Players).ToArray();

            using (var server = await ServerProcess.StartAsync(folder, postgres))
            {
                var api = new TestClient(server.Url);
                for (int i = 0; i < Players; i++)
                {
                    string email = $"k{i}@x.test";
                    Assert.Equal(HttpStatusCode.Created, (await api.Register(email, "password", $"user{i}", $"Name{i}")).Status);
                    var login = (await api.SignIn(email, "password")).Json;
                    accounts[i] = (email, login.GetProperty("playerId").GetString()!, login.GetProperty("token").GetString()!);
                }
                Assert.Equal(HttpStatusCode.OK, (await api.Chat(accounts[0].Token, accounts[0].PlayerId, "before the crash")).Status);

                // Every player writes as fast as it can; the process dies while writes are in flight.
                int acknowledged = 0;
                var writers = Enumerable.Range(0, Players).Select(n => Task.Run(async () =>
                {
                    for (int round = 0; round < 100_000; round++)
                    {
                        try
                        {
                            // Each round sends the data first and the statistic second, and a slot
                            // is updated after its 200 has come back. The notes can therefore lag
                            // behind the store but not run ahead of it.
                            if ((await api.PatchData(accounts[n].Token, "DataContent", Record(round))).Status != HttpStatusCode.OK)
                                return;
                            Volatile.Write(ref ackedData[n], round);
                            if ((await api.Stat(accounts[n].Token, "MineLength", round)).Status != HttpStatusCode.OK)
                                return;
                            Volatile.Write(ref ackedStat[n], round);
                            Interlocked.Increment(ref acknowledged);
                        }
                        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
                        {
                            return; // the server is gone
                        }
                    }
                })).ToArray();

                var deadline = DateTime.UtcNow.AddSeconds(60);
                // Waits for 300 complete rounds over all players together, so the kill meets a
                // busy server. It also stops after 60 seconds or when the writers have ended
                // early, and the assertion after the kill then reports the shortfall.
                while (Volatile.Read(ref acknowledged) < 300 && DateTime.UtcNow < deadline && !writers.All(w => w.IsCompleted))
                    await Task.Delay(10);
                server.Kill();
                // The notes are final once the writers have ended, so they are compared after
                // this.
                await Task.WhenAll(writers);
                Assert.True(acknowledged >= 300, $"only {acknowledged} rounds were acknowledged before the kill");
            }

            using (var server = await ServerProcess.StartAsync(folder, postgres))
            {
                var api = new TestClient(server.Url);
                for (int n = 0; n < Players; n++)
                {
                    var login = await api.SignIn(accounts[n].Email, "password");
                    Assert.Equal(HttpStatusCode.OK, login.Status);
                    Assert.Equal(accounts[n].PlayerId, login.Json.GetProperty("playerId").GetString());
                    string token = login.Json.GetProperty("token").GetString()!;

                    // A write that was in flight may or may not have landed; an acknowledged one must have.
                    var data = (await api.Get("api/players/me/data", token)).Json.GetProperty("data");
                    // With round 41 acknowledged and 42 in flight, a stored 41 or 42 passes and 40
                    // fails.
                    int storedRound = JsonDocument.Parse(data.GetProperty("DataContent").GetProperty("value").GetString()!).RootElement.GetProperty("round").GetInt32();
                    Assert.True(storedRound >= ackedData[n], $"player {n}: data round {storedRound} < acknowledged {ackedData[n]}");

                    var rows = (await api.Get("api/leaderboards/MineLength/around-me", token)).Json.GetProperty("rows");
                    // An empty list becomes -1, the same mark as no acknowledged round, so a
                    // player without a statistic passes only if none was confirmed.
                    int storedStat = rows.GetArrayLength() == 0 ? -1 : rows[0].GetProperty("value").GetInt32();
                    Assert.True(storedStat >= ackedStat[n], $"player {n}: statistic {storedStat} < acknowledged {ackedStat[n]}");

                    // The old session token survived too.
                    Assert.Equal(HttpStatusCode.OK, (await api.Get("api/players/me/data", accounts[n].Token)).Status);
                }
                var chat = await api.Get("sheets/chat/export?format=tsv&range=E:H&gid=0", null);
                Assert.Equal(["[ 1st ] n", "before the crash", "t", accounts[0].PlayerId], chat.Body.Split('\t'));
            }
        }
        finally
        {
            TestServer.DeleteFolder(folder);
        }
    }

    /// <summary>
    /// The doubled braces are literal ones. The round number identifies the write on reading back,
    /// and the pad of 4,000 characters makes it a sizeable one.
    /// </summary>
    private static string Record(int round) => $"{{\"round\":{round},\"pad\":\"{new string('z', 4000)}\"}}";
}
