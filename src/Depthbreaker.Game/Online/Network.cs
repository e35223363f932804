/*
 * Raises a no-connection dialog when the reachability service reports no network, and lowers it
 * through the retry button. FixedUpdate polls the service and can raise the cover but has no path
 * that hides it. A retry that finds the network back hides the cover at once, or, for a signed-in
 * player, shows the loading picture and starts a save through Server_manager.
 * Internet_Connect_Success and Internet_Connect_Fail both bring the retry button back, and the
 * former also hides the cover.
 */
using System.Numerics;
using Depthbreaker.Engine;
using Depthbreaker.Engine.UI;
using Depthbreaker.Game.UI;
using Depthbreaker.Game.UI.Kit;

namespace Depthbreaker.Game.Online;

/// <summary>
/// The connection watcher: every physics step it asks whether any network is reachable and covers the
/// screen when none is. The cover stays until the retry button finds the network back (and, when signed
/// in, the game saved).
/// </summary>
public sealed class Network : Component, ISaveNetwork
{
    public SceneObject? Network_Panel, Loading_obj, Reload_obj;
    private INetworkReachability? _reach;

    protected override void Awake()
    {
        Scene.Publish(this);
        Scene.Publish<ISaveNetwork>(this);
    }

    /// <summary>
    /// The service is looked up on first use and kept. A scene that has none counts as reachable,
    /// so the cover never rises there.
    /// </summary>
    private bool Reachable => (_reach ??= Scene.Instance<INetworkReachability>())?.IsReachable ?? true;

    protected override void FixedUpdate()
    {
        if (Reachable) return;
        if (Network_Panel is { ActiveSelf: false }) Network_Panel.SetActive(true);
        // Runs on each step without a network, so a connection lost while a retry is saving swaps
        // the loading picture back for the retry button. The ActiveSelf tests skip objects already
        // in the right state.
        if (Loading_obj is { ActiveSelf: true }) Loading_obj.SetActive(false);
        if (Reload_obj is { ActiveSelf: false }) Reload_obj.SetActive(true);
    }

    /// <summary>The retry button.</summary>
    public void Internet_Connect_Check()
    {
        // Drops the kept service so that this retry asks the scene for it again.
        _reach = null;
        if (!Reachable)
        {
            Alert("알람/인터넷연결 실패");
            return;
        }
        var server = Scene.Instance<Server_manager>();
        // Without a signed-in player there is nothing to save, so the cover goes down without
        // waiting for the server.
        if (server is null || !server.is_Login)
        {
            Network_Panel?.SetActive(false);
            return;
        }
        Loading_obj?.SetActive(true);
        Reload_obj?.SetActive(false);
        server.Save_Success();
    }

    public void Internet_Connect_Success()
    {
        Reload_obj?.SetActive(true);
        Loading_obj?.SetActive(false);
        Network_Panel?.SetActive(false);
    }

    public void Internet_Connect_Fail()
    {
        Reload_obj?.SetActive(true);
        Loading_obj?.SetActive(false);
        Alert("알람/서버연결 실패");
    }

    private void Alert(string term) => Scene.Instance<UI_manager>()?.Alert(Scene.Localization.Translate(term));

    /// <summary>Builds the no-connection cover (hidden) over everything under <paramref name="canvas"/>.</summary>
    public static Network Build(SceneObject canvas, SceneObject managers, Func<string, string> T)
    {
        var cover = Ui.Node(canvas, "No connection", active: false).Image(Theme.Rounded_small, Theme.Cover_deep, raycastTarget: true);
        var box = Ui.Node(cover, "Dialog").Center(new Vector2(900f, 620f)).Image(Theme.Panel, UIColor.White, raycastTarget: true);
        Ui.Node(box, "Title").Top(30f, 80f, 40f).Text(T("네트워크/제목"), Theme.Text_title, Theme.Title, bold: true);
        Ui.Node(box, "Message").Stretch(60f, 60f, 140f, 220f).Text(T("네트워크/설명"), Theme.Text_body, Theme.Text, wrap: true);
        var retry = Ui.Node(box, "Retry").Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(420f, Theme.Button_height))
            .Image(Theme.Button_orange, UIColor.White).Label(T("네트워크/다시 시도"), Theme.Text_body, UIColor.White, bold: true).Button(out var button);
        // Sits at the same anchor and offset as the retry button, which is why the two are always
        // switched in opposite directions.
        var loading = Ui.Node(box, "Loading", active: false).Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(120f, 120f)).Picture("icon/gear");
        loading.Object.AddComponent<Bounce>(b => { b.WantSize = 1.25f; b._upSizeTime = 0.8f; b.Always = true; });
        // The component gets its own object under managers, apart from the cover, which starts
        // inactive and is switched on by this component.
        var network = managers.Scene.CreateObject("Network", managers).AddComponent<Network>(n =>
        {
            n.Network_Panel = cover; n.Loading_obj = loading; n.Reload_obj = retry;
        });
        button.OnClick.AddListener(network.Internet_Connect_Check);
        return network;
    }
}
