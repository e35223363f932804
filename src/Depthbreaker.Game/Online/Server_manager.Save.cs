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
        Client.UpdateUserData(data, UserDataPermission.Public, _ =>
        {
            if (Exit) _exit_writes--;
            Saves_written++;
            Saved?.Invoke(true);
            if (Exit) AppLifetime.Of(Scene).Quit();
        }, _ =>
        {
            if (Exit) _exit_writes--;
            SetDataError();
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
        Client.UpdateUserData(data, UserDataPermission.Public, _ => { Saves_written++; resultCallback(true); }, _ => resultCallback(false));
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
