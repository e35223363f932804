using Depthbreaker.Game.Core;
using Depthbreaker.Game.Mine;
using Depthbreaker.Game.Online.Client;
using Depthbreaker.Game.UI;

namespace Depthbreaker.Game.Online;

// Cloud save and statistics.
public sealed partial class Server_manager
{
    /// <summary>Record writes the back-end took, and ones it refused, this run.</summary>
    public int Saves_written { get; private set; }
    public int Save_failures { get; private set; }

    /// <summary>Starts the save repeat once: first after one second, then every 60 seconds.</summary>
    public void SaveRepeat_Start()
    {
        if (is_SaveRepeat) return;
        is_SaveRepeat = true;
        InvokeRepeating(SetStats_Repeat, SaveRepeat_First, SaveRepeat_Rate);
    }

    public void SetStats_Repeat()
    {
        if (Dontsave) return;
        var g = Scene.Instance<Gamemanager>();
        if (g is not null) SavePlayerScore(Statistic_type.Power, Gamemanager.Encry(g.Max_Power));
        mine_m ??= Scene.Instance<Mine_manager>();
        if (mine_m is not null) SavePlayerScore(Statistic_type.MineLength, mine_m.MaxMine_Length);
        SaveJsonToServer(false);
    }

    /// <summary>Sends one statistic, then refreshes its board data; errors are dropped.</summary>
    public void SavePlayerScore(Statistic_type statistic, int value)
    {
        if (Client is null || !is_Login || (int)statistic < 0 || (int)statistic >= Statistic_list.Length) return;
        string name = statistic.ToString();
        Client.UpdateStatistics([new StatisticValue(name, value)], _ =>
        {
            var submission = new int[1];
            var inform = Statistic_list[(int)statistic];
            Client.GetLeaderboard(name, 0, Top_count, rows =>
            {
                inform.Set_page(rows);
                CheckAndUpdateDemoPanel(submission, statistic);
            }, _ => { });
            Client.GetLeaderboardAroundPlayer(name, 1, rows =>
            {
                var own = rows.FirstOrDefault(r => r.PlayerId == loggedInPlayerId);
                if (own is null) return;
                inform.Set_own(own);
                CheckAndUpdateDemoPanel(submission, statistic);
            }, _ => { });
        }, _ => { });
    }

    /// <summary>Counts the answers of one submission; the second refreshes that content mode's panel.</summary>
    public void CheckAndUpdateDemoPanel(int[] updatesCompleted, Statistic_type statistic)
    {
        if (updatesCompleted[0]++ != 1) return;
        Statistic_reloaded?.Invoke(statistic);
        if (statistic >= Statistic_type.InfiniteMine) Scene.Instance<ISaveContents>()?.Contents_DemoPanel_Reload(statistic - Statistic_type.InfiniteMine);
    }

    /// <summary>Builds a record from the live managers and writes it; with <paramref name="Exit"/> the game quits once it is stored.</summary>
    public void SaveJsonToServer(bool Exit)
    {
        // Until the stored record is applied the live state is not the player's: leave the stored one as it is.
        // Signed in to a games account while the choice is open: nothing of this device may land there
        // until the player chose it (leaving then quits without a write).
        if (!is_Record_loaded || Writes_held)
        {
            if (Exit) AppLifetime.Of(Scene).Quit();
            return;
        }
        SetUserData(Record_map(), Exit);
    }

    private Dictionary<string, string> Record_map() => new(StringComparer.Ordinal) { [SaveData.Key] = new SaveData(Scene).ToJson() };

    /// <summary>True while an exit write is on its way (the game quits when it is stored).</summary>
    public bool is_Exit_saving => _exit_writes > 0;
    private int _exit_writes;

    public void SetUserData(IReadOnlyDictionary<string, string> data, bool Exit)
    {
        if (Client is null) { SetDataError(); return; }
        if (Exit) _exit_writes++;
        Write_data(data, ok =>
        {
            if (Exit) _exit_writes--;
            if (!ok) { SetDataError(); return; }
            Saved?.Invoke(true);
            if (Exit) AppLifetime.Of(Scene).Quit();
        });
    }

    private void SetDataError()
    {
        Save_failures++;
        Saved?.Invoke(false);
        Scene.Instance<UI_manager>()?.GameExit_Fail();
    }

    /// <summary>The same write, reporting true on success and false on an error.</summary>
    public void Bool_SetUserData(IReadOnlyDictionary<string, string> data, Action<bool> resultCallback)
    {
        ArgumentNullException.ThrowIfNull(resultCallback);
        if (Client is null) { resultCallback(false); return; }
        Write_data(data, resultCallback);
    }

    /// <summary>True while a write of the player's data is on its way or waiting for the one before it.</summary>
    public bool is_Writing => _write_on_way || _next_data is not null;

    // The player's data goes out one write at a time: two on their way at once may land in either order, and an
    // older record landing last would undo the newer one. Writes asked for meanwhile wait together: the latest
    // value of each key goes in one write after the one on its way, and each caller hears how that write went.
    private bool _write_on_way;
    private Dictionary<string, string>? _next_data;
    private List<Action<bool>>? _next_done;

    private void Write_data(IReadOnlyDictionary<string, string> data, Action<bool> done)
    {
        if (!_write_on_way)
        {
            Send_data(data, [done]);
            return;
        }
        _next_data ??= new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in data) _next_data[key] = value;
        (_next_done ??= new List<Action<bool>>()).Add(done);
    }

    private void Send_data(IReadOnlyDictionary<string, string> data, List<Action<bool>> done)
    {
        _write_on_way = true;
        Client!.UpdateUserData(data, UserDataPermission.Public, _ => Data_written(true, done), _ => Data_written(false, done));
    }

    private void Data_written(bool ok, List<Action<bool>> done)
    {
        _write_on_way = false;
        if (ok) Saves_written++;
        if (_next_data is not null)
        {
            var data = _next_data;
            var waiting = _next_done!;
            _next_data = null;
            _next_done = null;
            Send_data(data, waiting);
        }
        foreach (var d in done) d(ok);
    }

    /// <summary>A write after the connection came back; the connection watcher hears how it went.</summary>
    public void Save_Success()
    {
        if (!is_Record_loaded) { Scene.Instance<ISaveNetwork>()?.Internet_Connect_Fail(); return; }
        Bool_SetUserData(Record_map(), Saved_after_reconnect);
    }

    private void Saved_after_reconnect(bool ok)
    {
        var network = Scene.Instance<ISaveNetwork>();
        if (ok) network?.Internet_Connect_Success();
        else network?.Internet_Connect_Fail();
    }
}
