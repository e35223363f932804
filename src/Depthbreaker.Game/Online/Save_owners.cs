using Depthbreaker.Engine;

namespace Depthbreaker.Game.Online;

// What the sign-in flow asks of subsystems it does not know (each publishes itself under its interface).

public interface ISaveContents
{
    /// <summary>The best score of each content mode.</summary>
    int[] MaxScore_list { get; }

    /// <summary>Shows a mode's best score and the player's rank after its statistic was refreshed.</summary>
    void Contents_DemoPanel_Reload(int contents);
}

public interface ISaveDailyCheck
{
    /// <summary>Runs the daily check on entering the game.</summary>
    void First_reload();
}

public interface ISaveTutorial
{
    bool Tutorial_End { get; set; }

    void Tutorial_Start();

    void Tutorial_Hide();
}

/// <summary>The last record loaded into a scene: fields whose owner is missing are written back from it.</summary>
public sealed class Save_holdings
{
    public SaveData? Last { get; internal set; }

    public static Save_holdings Of(Scene scene)
    {
        var h = scene.Instance<Save_holdings>();
        if (h is null) { h = new Save_holdings(); scene.Publish(h); }
        return h;
    }
}

/// <summary>The back-end statistics, named after the value.</summary>
public enum Statistic_type
{
    MineLength = 0,
    Power = 1,
    InfiniteMine = 2,
    BreakBlock = 3,
    Boss = 4,
    GoldBox = 5,
}

/// <summary>The sign-in panel's views.</summary>
public enum LoginMode
{
    Enter = 0,
    Error = 1,
    Loading = 2,
    Login = 3,
}

/// <summary>Connectivity as the connection watcher sees it; told how a write went after the connection came back.</summary>
public interface ISaveNetwork
{
    void Internet_Connect_Success();

    void Internet_Connect_Fail();
}
