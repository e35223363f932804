using Depthbreaker.Engine;
using Depthbreaker.Engine.UI;

namespace Depthbreaker.Game.Online;

/// <summary>On the settings panel: each time it shows, the link button and the nickname label follow the account.</summary>
public sealed class Settings_watch : Component
{
    public Text? Nickname_txt;

    protected override void OnEnable()
    {
        var server = Scene.Instance<Server_manager>();
        server?.Setting_panel_reload();
        var nickname = Scene.Instance<Nickname_panel>();
        if (nickname is not null) nickname.NickName_txt ??= Nickname_txt;
        if (server is not null && Nickname_txt is not null && server.is_Login) Nickname_txt.Value = server.My_nickname;
    }
}
