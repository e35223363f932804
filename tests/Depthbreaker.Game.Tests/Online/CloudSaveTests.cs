/*
 * Checks when the player's record is written to the back-end and what happens when a write is
 * delayed, refused or fails. A server rig is started before each test and disposed after it. Game
 * time moves with Scene.RunSeconds, while requests are answered in their own time, so the tests
 * alternate between running seconds and waiting with Online_rig.Until. Stored results are read
 * back through a client and compared with the live game values. Held_writes sits in the request
 * path of one test and stops writes there to make their order visible.
 */
using Depthbreaker.Engine.Numerics;
using Depthbreaker.Game.Building;
using Depthbreaker.Game.Core;
using Depthbreaker.Game.Online;
using Depthbreaker.Game.Online.Client;
using Depthbreaker.Game.UI;

namespace Depthbreaker.Game.Tests.Online;

public class CloudSaveTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before each test on a fresh instance of this
    /// class.
    /// </summary>
    private Online_rig _rig = null!;

    public async Task InitializeAsync() => _rig = await Online_rig.StartAsync();

    public async Task DisposeAsync() => await _rig.DisposeAsync();

    private async Task<GameWorld> Entered()
    {
        var w = _rig.World();
        await Online_rig.Guest(w);
        Test_world.In(w, w.Server_manager.Game_Enter);
        Test_world.Hold_turrets(w);
        return w;
    }

    /// <summary>
    /// Looks for the player in the first 50 rows of a board. Null means no row for that player,
    /// which differs from a score of 0; a failed request fails the test.
    /// </summary>
    private static async Task<int?> Board_value(BackendClient observer, Statistic_type statistic, string playerId)
    {
        var rows = await observer.GetLeaderboardAsync(statistic.ToString(), 0, 50);
        Assert.True(rows.IsSuccess, rows.Error?.ToString());
        return rows.Value!.FirstOrDefault(r => r.PlayerId == playerId)?.Value;
    }

    [Fact]
    public async Task The_record_is_written_one_second_after_the_fetch_and_then_every_sixty_seconds()
    {
        // The repeat starts when the record fetch is answered, a little before entering.
        var w = await Entered();
        var sm = w.Server_manager;
        Assert.Equal(0, sm.Saves_written);
        // The first write is due at about 1 s: 0.9 s stays short of it, and the 0.2 s added below
        // passes it.
        w.Scene.RunSeconds(0.9);
        // Waits until no answer is queued for the main thread, so an early write would have been
        // counted before the check for zero.
        await Online_rig.Until(w, () => w.Scene.MainThread.Pending == 0, "nothing");
        Assert.Equal(0, sm.Saves_written);
        w.Scene.RunSeconds(0.2);
        await Online_rig.Until(w, () => sm.Saves_written == 1, "the first write");

        // Changed after the first write, so only the second one can bring these values to the
        // back-end.
        Test_world.In(w, () => { w.Gamemanager.Dia = 4321; w.Mine_manager.MaxMine_Length = 12; w.Gamemanager.Max_Power = BigValue.FromDigits(123456, 20); });
        // The runs now add up to 59.6 s, short of the second write at about 61 s; the next 1.5 s
        // take them to 61.1 s.
        w.Scene.RunSeconds(58.5);
        await Online_rig.Until(w, () => w.Scene.MainThread.Pending == 0, "nothing");
        Assert.Equal(1, sm.Saves_written);
        w.Scene.RunSeconds(1.5);
        await Online_rig.Until(w, () => sm.Saves_written == 2, "the second write");

        // The back-end holds the live record, and the two main statistics went with it.
        var observer = await _rig.ObserverAsync();
        var data = await sm.Client!.GetUserDataAsync();
        Assert.Equal("Public", data.Value![SaveData.Key].Permission);
        Assert.Equal(4321, SaveData.Parse(data.Value[SaveData.Key].Value)!.Dia);
        await Online_rig.Until(w, () => sm.Statistic_list[(int)Statistic_type.MineLength].My_score == 12, "the depth board: "
            + sm.Statistic_list[(int)Statistic_type.MineLength].My_rank + "/" + sm.Statistic_list[(int)Statistic_type.MineLength].My_score, 5000);
        Assert.Equal(12, await Board_value(observer, Statistic_type.MineLength, sm.loggedInPlayerId));
        // A board value is an int, so the power is compared in the packed form that Encry returns.
        int packed = Gamemanager.Encry(BigValue.FromDigits(123456, 20));
        Assert.Equal(packed, await Board_value(observer, Statistic_type.Power, sm.loggedInPlayerId));
        // Packing is for the board only: the live value must keep its full precision after the
        // submission.
        Assert.Equal(BigValue.FromDigits(123456, 20), w.Gamemanager.Max_Power);

        // Silenced by linking: a whole period passes without a write.
        sm.Dontsave = true;
        w.Scene.RunSeconds(60.5);
        await Online_rig.Until(w, () => w.Scene.MainThread.Pending == 0, "nothing");
        Assert.Equal(2, sm.Saves_written);
    }

    [Fact]
    public async Task Entering_submits_the_four_content_scores_and_refreshes_their_boards()
    {
        var w = _rig.World();
        await Online_rig.Guest(w);
        var sm = w.Server_manager;
        // Best scores restored from the record (the content modes keep them once they exist).
        var r = SaveData.Parse("{\"MaxScore_list\":[11,3,4,80500]}", new SaveData(w.Scene))!;
        // The record has to be applied before Game_Enter, because entering submits the scores it
        // finds in the game.
        LoadData.Load(w.Scene, r);
        var reloaded = new List<Statistic_type>();
        // Subscribed before entering so that no refresh is missed. The answers may arrive in any
        // order, hence the sort in the check below.
        sm.Statistic_reloaded += reloaded.Add;
        Test_world.In(w, sm.Game_Enter);
        await Online_rig.Until(w, () => reloaded.Count == 4, "four board refreshes");
        Assert.Equal(new[] { Statistic_type.InfiniteMine, Statistic_type.BreakBlock, Statistic_type.Boss, Statistic_type.GoldBox }, reloaded.Order());
        var observer = await _rig.ObserverAsync();
        Assert.Equal(11, await Board_value(observer, Statistic_type.InfiniteMine, sm.loggedInPlayerId));
        Assert.Equal(80500, await Board_value(observer, Statistic_type.GoldBox, sm.loggedInPlayerId));
        var inf = sm.Statistic_list[(int)Statistic_type.InfiniteMine];
        // Places count from 1: the only player is first, on the page and in the own row.
        Assert.Equal((1, 11), (inf.My_rank, inf.My_score));
        Assert.Contains(inf.Global_list, e => e.PlayerId == sm.loggedInPlayerId);
        Assert.Equal(1, inf.Rank_of(sm.loggedInPlayerId));
        Assert.Equal(new[] { 1 }, inf.Global_Rank.Rank);
    }

    /// <summary>Holds the writes of the player's data until the test lets each go.</summary>
    private sealed class Held_writes : DelegatingHandler
    {
        /// <summary>
        /// Locked when added to, since requests can reach the handler on different threads.
        /// </summary>
        public readonly List<TaskCompletionSource> Held = new();
        /// <summary>
        /// Off at first, so that signing in and entering can write undisturbed.
        /// </summary>
        public bool Holding;

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            // Only the PATCH of the player's data is held; everything else passes straight
            // through.
            if (Holding && request.Method == HttpMethod.Patch && request.RequestUri!.AbsolutePath.EndsWith("/me/data", StringComparison.Ordinal))
            {
                // Without this option SetResult would run the rest of the held request inside the
                // test's own call.
                var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                lock (Held) Held.Add(gate);
                await gate.Task;
            }
            return await base.SendAsync(request, ct);
        }
    }

    [Fact]
    public async Task Saves_asked_for_while_one_is_on_its_way_follow_it_so_the_newest_record_is_the_one_kept()
    {
        var held = new Held_writes();
        // Created without starting the online part, so that Begin can put the handler in place
        // before the first request.
        var w = _rig.World(begin: false);
        _rig.Begin(w, held);
        await Online_rig.Guest(w);
        Test_world.In(w, w.Server_manager.Game_Enter);
        Test_world.Hold_turrets(w);
        var sm = w.Server_manager;
        // A write left over from entering would otherwise be caught as the first held one and
        // upset the counts below.
        await Online_rig.Until(w, () => !sm.is_Writing, "the writes of entering");

        held.Holding = true;
        var results = new List<bool>();
        // The JSON is built at the time of the call, so this write carries 11 whatever Dia becomes
        // later.
        Test_world.In(w, () => { w.Gamemanager.Dia = 11; sm.Bool_SetUserData(new Dictionary<string, string> { [SaveData.Key] = new SaveData(w.Scene).ToJson() }, results.Add); });
        Test_world.In(w, () => { w.Gamemanager.Dia = 22; sm.SaveJsonToServer(false); });
        Test_world.In(w, () => { w.Gamemanager.Dia = 33; sm.Bool_SetUserData(new Dictionary<string, string> { [SaveData.Key] = new SaveData(w.Scene).ToJson() }, results.Add); });
        // Only the first is on its way; the two after it wait and go together, with the newest record.
        Assert.Single(held.Held);
        Assert.True(sm.is_Writing);
        held.Held[0].SetResult();
        await Online_rig.Until(w, () => held.Held.Count == 2, "the second write");
        // The first caller hears of its own write only; the callback of the third save waits for
        // the combined write.
        Assert.Equal(new[] { true }, results);
        held.Held[1].SetResult();
        await Online_rig.Until(w, () => !sm.is_Writing, "the writes");
        // Three saves but two results, because SaveJsonToServer takes no callback here.
        Assert.Equal(new[] { true, true }, results);
        var data = await sm.Client!.GetUserDataAsync();
        Assert.Equal(33, SaveData.Parse(data.Value![SaveData.Key].Value)!.Dia);
    }

    [Fact]
    public async Task Closing_saves_first_and_quits_only_after_the_write()
    {
        var w = await Entered();
        var life = AppLifetime.Of(w.Scene);
        // The state checked next is the one between asking to quit and the server's answer:
        // loading panel shown, quit not yet requested.
        Test_world.In(w, () => { w.Gamemanager.Dia = 99; w.UI_manager.GameExit(); });
        Assert.True(w.UI_manager.Loading_Panel!.ActiveSelf);
        Assert.False(life.QuitRequested);
        Assert.True(w.Server_manager.is_Exit_saving);
        await Online_rig.Until(w, () => life.QuitRequested, "the quit");
        Assert.False(w.Server_manager.is_Exit_saving);
        var data = await w.Server_manager.Client!.GetUserDataAsync();
        Assert.Equal(99, SaveData.Parse(data.Value![SaveData.Key].Value)!.Dia);
    }

    [Fact]
    public async Task A_failed_write_keeps_the_game_open_with_the_save_failure_alert()
    {
        var w = await Entered();
        var sm = w.Server_manager;
        var life = AppLifetime.Of(w.Scene);
        // Stopped only after entering, so that sign-in succeeds and just the writes fail.
        await _rig.StopServerAsync();
        string failed = w.Scene.Localization.Translate("알람/저장 실패");

        Test_world.In(w, w.UI_manager.GameExit);
        Assert.True(sm.is_Exit_saving);
        await Online_rig.Until(w, () => sm.Save_failures == 1, "the failed exit write");
        Assert.False(sm.is_Exit_saving);
        Assert.False(life.QuitRequested);
        // The loading panel must go away again, or the player could not go on after the failure.
        Assert.False(w.UI_manager.Loading_Panel!.ActiveSelf);
        Assert.Contains(failed, Online_rig.Alerts(w));

        // The periodic write alerts as well, although nobody asked to quit.
        w.Scene.RunSeconds(1.0);
        await Online_rig.Until(w, () => sm.Save_failures == 2, "the first periodic write");
        // Lets the first alerts run out, so that the alert found after the next write is a new
        // one.
        w.Scene.RunSeconds(3.0);
        Assert.DoesNotContain(failed, Online_rig.Alerts(w));
        // 1 + 3 + 57 = 61 s since entering, which is when the second periodic write falls due.
        w.Scene.RunSeconds(57.0);
        await Online_rig.Until(w, () => sm.Save_failures == 3, "the next periodic write");
        Assert.Contains(failed, Online_rig.Alerts(w));
        Assert.False(life.QuitRequested);
    }

    [Fact]
    public async Task Nothing_is_written_and_nobody_enters_before_the_stored_record_is_applied()
    {
        // Leaves a stored record with Dia 77, and an account that the second world signs in to by
        // itself.
        var first = await Entered();
        Test_world.In(first, () => { first.Gamemanager.Dia = 77; first.Server_manager.SaveJsonToServer(false); });
        await Online_rig.Until(first, () => first.Server_manager.Saves_written == 1, "the write");

        // Signed in, the record not fetched yet: a reconnect write and the exit leave the stored record alone.
        var w = _rig.World();
        var sm = w.Server_manager;
        // Waits for the login only, to stop in the gap before the record arrives.
        await Online_rig.Until(w, () => sm.is_Login, "the login");
        Assert.False(sm.is_Record_loaded);
        Test_world.In(w, sm.Game_Enter);
        Assert.False(sm.is_Entered);
        Test_world.In(w, () => { sm.Save_Success(); sm.SaveJsonToServer(false); w.UI_manager.GameExit(); });
        // With no record loaded there is nothing to save, so the exit does not wait for a write.
        Assert.True(AppLifetime.Of(w.Scene).QuitRequested);
        await Online_rig.Until(w, () => sm.Login_mode == LoginMode.Enter, "the record");
        await Online_rig.Until(w, () => w.Scene.MainThread.Pending == 0, "nothing");
        Assert.Equal(0, sm.Saves_written);
        Assert.Equal(77, w.Gamemanager.Dia);
        var data = await sm.Client!.GetUserDataAsync();
        // A write from the gap would have replaced the 77 with the new world's starting values.
        Assert.Equal(77, SaveData.Parse(data.Value![SaveData.Key].Value)!.Dia);
    }

    [Fact]
    public void Signed_out_the_exit_quits_at_once()
    {
        var w = GameWorld.Create(new GameOptions { Seed = 2 });
        // Runs one frame without letting game time pass.
        w.Step(0f);
        Test_world.In(w, w.UI_manager.GameExit);
        Assert.True(AppLifetime.Of(w.Scene).QuitRequested);
        Assert.Equal(0, w.Server_manager.Saves_written);
    }
}
