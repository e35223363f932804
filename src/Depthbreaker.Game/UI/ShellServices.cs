using Depthbreaker.Engine;

namespace Depthbreaker.Game.UI;

/// <summary>
/// The back-end session as the shell sees it. The server manager publishes itself under this
/// interface (<c>scene.Publish&lt;IServerSession&gt;(this)</c>); without one the game counts as signed out.
/// </summary>
public interface IServerSession
{
    bool is_Login { get; }

    string My_nickname { get; }

    /// <summary>Writes the save record; with <paramref name="Exit"/> it quits on success and calls
    /// <see cref="UI_manager.GameExit_Fail"/> on failure.</summary>
    void SaveJsonToServer(bool Exit);
}

/// <summary>Network reachability as the phone reports it; treated as reachable when nobody publishes one.</summary>
public interface INetworkReachability
{
    bool IsReachable { get; }
}

/// <summary>Whether a content-mode run is being played (the music follows it).</summary>
public interface IContentsState
{
    bool is_gaming { get; }
}

/// <summary>The chat's channel follows the language index.</summary>
public interface IChatChannel
{
    void Channer_reload(int languageNum);
}

/// <summary>
/// The application's lifetime as seen from the game: a quit request the host honours after the frame.
/// One per scene (<see cref="Of"/>).
/// </summary>
public sealed class AppLifetime
{
    public bool QuitRequested { get; private set; }

    /// <summary>Raised once, when the first quit request is made.</summary>
    public event Action? Quitting;

    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        Quitting?.Invoke();
    }

    public static AppLifetime Of(Scene scene)
    {
        var a = scene.Instance<AppLifetime>();
        if (a is null) { a = new AppLifetime(); scene.Publish(a); }
        return a;
    }
}
