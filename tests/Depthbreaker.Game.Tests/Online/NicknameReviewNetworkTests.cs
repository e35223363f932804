/*
 * Runs the nickname panel, the review prompt and the network cover against a live local back-end.
 * The tests share one rig, which xUnit starts before a test and disposes after it, so no account
 * or stored data carries over. Game calls go through Test_world.In, and Online_rig.Until then
 * steps the world with zero-length frames until the server's answer has been delivered. Checks
 * made straight after a call therefore see the state while the request is still open, and those
 * after Until see the result.
 */
using Depthbreaker.Game.Building;
using Depthbreaker.Game.Online;
using Depthbreaker.Game.Progression;
using Depthbreaker.Game.UI;

namespace Depthbreaker.Game.Tests.Online;

public class NicknameReviewNetworkTests : IAsyncLifetime
{
    private Online_rig _rig = null!;

    public async Task InitializeAsync() => _rig = await Online_rig.StartAsync();

    public async Task DisposeAsync() => await _rig.DisposeAsync();

    private static string T(GameWorld w, string term) => w.Scene.Localization.Translate(term);

    [Fact]
    public async Task A_name_of_three_to_ten_units_is_sent_and_the_price_is_taken_only_when_the_server_took_it()
    {
        var w = _rig.World();
        await Online_rig.Guest(w);
        Test_world.In(w, w.Server_manager.Game_Enter);
        var panel = w.Part<Online_views>()!.Nickname;
        // The balance equals the price exactly, so a successful change must leave 0, which also
        // makes the later "abc" attempt unaffordable.
        w.Gamemanager.Dia = panel.Change_Price;
        Test_world.In(w, panel.NickName_Panel_Open);
        Assert.True(panel.NickName_Panel!.ActiveSelf);

        // Two and eleven units sit just outside the limits of three and ten. Both are turned down
        // locally: the loading object stays off, so no request is waiting.
        Test_world.In(w, () => panel.NickName_Change("ab"));
        Test_world.In(w, () => panel.NickName_Change("abcdefghijk"));
        Assert.Contains(Nickname_panel.Too_short, Online_rig.Alerts(w));
        Assert.Contains(Nickname_panel.Too_long, Online_rig.Alerts(w));
        Assert.False(panel.loading_obj!.ActiveSelf);

        // One letter plus nine hex digits gives ten units, the longest accepted length, and the
        // random part keeps the name free on the server.
        string name = "N" + Guid.NewGuid().ToString("N")[..9];
        Test_world.In(w, () => panel.NickName_Change(name));
        Assert.True(panel.loading_obj.ActiveSelf);
        await Online_rig.Until(w, () => !panel.loading_obj.ActiveSelf, "the name change");
        Assert.Equal(0, w.Gamemanager.Dia);
        Assert.Equal(name, w.Server_manager.My_nickname);
        Assert.False(panel.NickName_Panel.ActiveSelf);
        Assert.Contains(T(w, "알람/닉네임 성공"), Online_rig.Alerts(w));

        // Three units is enough, but not without the dia.
        Test_world.In(w, () => panel.NickName_Change("abc"));
        Assert.Contains(T(w, "알람/다이아 부족"), Online_rig.Alerts(w));
        Assert.False(panel.loading_obj.ActiveSelf);

        // Another player asking for the same name is refused, and keeps the dia.
        File.Delete(new a_SaveSystem(_rig.Data).FilePath!);
        var other = _rig.World();
        await Online_rig.Guest(other);
        var panel2 = other.Part<Online_views>()!.Nickname;
        // The extra 7 tells the outcomes apart: a wrongly taken price would leave 7 instead of the
        // full sum.
        other.Gamemanager.Dia = panel2.Change_Price + 7;
        Test_world.In(other, () => panel2.NickName_Change(name));
        // The loading object goes off after a refusal as well as a success, so the wait proves
        // nothing by itself; the checks below decide which it was.
        await Online_rig.Until(other, () => !panel2.loading_obj!.ActiveSelf, "the refused change");
        Assert.Equal(panel2.Change_Price + 7, other.Gamemanager.Dia);
        Assert.Contains(T(other, "알람/닉네임 실패"), Online_rig.Alerts(other));
        Assert.NotEqual(name, other.Server_manager.My_nickname);
    }

    [Fact]
    public async Task The_review_prompt_pays_each_time_it_shows_until_it_is_answered()
    {
        var w = _rig.World();
        var sm = w.Server_manager;
        var prompt = w.Scene.Instance<IReview_prompt>()!;
        w.Gamemanager.Dia = 10;
        Test_world.In(w, prompt.CheckReviewStatus);
        Test_world.In(w, prompt.CheckReviewStatus);
        // Two showings add 3000 to the starting 10, that is 1500 for each call, even though the
        // panel was still open at the second one.
        Assert.Equal(3010, w.Gamemanager.Dia);
        Assert.True(sm.reviewPanel!.ActiveSelf);
        Test_world.In(w, sm.Dont_Review);
        Assert.False(sm.reviewPanel.ActiveSelf);
        // Declining counts as an answer, so this call neither pays nor opens the panel.
        Test_world.In(w, prompt.CheckReviewStatus);
        Assert.Equal(3010, w.Gamemanager.Dia);
        Assert.False(sm.reviewPanel.ActiveSelf);
        Assert.True(new SaveData(w.Scene).hasReviewed);

        // Rating through the flow: kept on the back-end, thanked, and never asked again.
        var g = _rig.World();
        await Online_rig.Guest(g);
        var gm = g.Server_manager;
        Test_world.In(g, g.Scene.Instance<IReview_prompt>()!.CheckReviewStatus);
        gm.Review_rating = 4;
        Test_world.In(g, gm.RequestReview);
        await Online_rig.Until(g, () => gm.hasReviewed, "the review flow");
        Assert.False(gm.reviewPanel!.ActiveSelf);
        Assert.Contains(T(g, "알람/리뷰 성공"), Online_rig.Alerts(g));
        var data = await gm.Client!.GetUserDataAsync();
        // The rating is looked up in the user data fetched back from the server, which shows it
        // was stored there and not just set in the game.
        Assert.Contains("\"rating\":4", data.Value![Backend_review_flow.Key].Value);
    }

    [Fact]
    public async Task Without_network_the_cover_shows_at_once_and_only_the_retry_closes_it()
    {
        // The sign-in flow is held back so that the offline reachability is already published when
        // Begin runs.
        var w = _rig.World(begin: false);
        var net = new Manual_reachability { IsReachable = false };
        w.Scene.Publish<INetworkReachability>(net);
        _rig.Begin(w);
        var cover = w.Part<Online_views>()!.Network;
        w.Scene.RunSeconds(0.03);
        Assert.True(cover.Network_Panel!.ActiveSelf);
        Assert.True(cover.Reload_obj!.ActiveSelf);
        net.IsReachable = true;
        // A full second with the connection back shows that the cover does not close by itself.
        w.Scene.RunSeconds(1);
        Assert.True(cover.Network_Panel.ActiveSelf);

        // Still offline: the alert, and the cover stays.
        net.IsReachable = false;
        Test_world.In(w, cover.Internet_Connect_Check);
        Assert.Contains(T(w, "알람/인터넷연결 실패"), Online_rig.Alerts(w));
        Assert.True(cover.Network_Panel.ActiveSelf);

        // Back, but on the sign-in screen: closed without a write.
        net.IsReachable = true;
        Test_world.In(w, cover.Internet_Connect_Check);
        Assert.False(cover.Network_Panel.ActiveSelf);
        Assert.Equal(0, w.Server_manager.Saves_written);

        // Signed in: the retry writes the record, and the cover closes once it is stored.
        await Online_rig.Guest(w);
        // A short offline spell raises the cover again, this time with a signed-in player; the
        // connection returns before the retry.
        net.IsReachable = false;
        w.Scene.RunSeconds(0.03);
        net.IsReachable = true;
        // The count is compared with its value just before the retry, so earlier writes do not
        // matter.
        int before = w.Server_manager.Saves_written;
        Test_world.In(w, cover.Internet_Connect_Check);
        Assert.True(cover.Loading_obj!.ActiveSelf);
        Assert.False(cover.Reload_obj.ActiveSelf);
        await Online_rig.Until(w, () => !cover.Network_Panel.ActiveSelf, "the write after the retry");
        Assert.True(w.Server_manager.Saves_written > before);
    }
}
