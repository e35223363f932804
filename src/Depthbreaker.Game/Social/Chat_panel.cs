/*
 * Keeps an open chat up to date and builds its whole view. Enabling the panel starts a loop: Read
 * asks for the current channel's sheet, Answered hands the body to Chat_manager to fill the pooled
 * views, then schedules the next Read. Each pass carries the loop number it began with, and a pass
 * whose number no longer matches _loop stops. Build creates the manager, the panel and the view
 * pools and wires them together.
 */
using System.Numerics;
using Depthbreaker.Engine;
using Depthbreaker.Engine.UI;
using Depthbreaker.Game.Online;
using Depthbreaker.Game.Online.Client;
using Depthbreaker.Game.UI.Kit;

namespace Depthbreaker.Game.Social;

/// <summary>
/// The chat panel: its header (the player's nickname and depth place) and the read loop, which runs
/// while the panel is shown. An answer that arrives after the panel was hidden is dropped.
/// </summary>
public sealed class Chat_panel : Component
{
    public string URL = BackendPaths.ChatSheetPrefix;
    /// <summary>
    /// Indexed by Chat_manager.ChannerNum, so the order must match the channels that Channer_reload
    /// assigns. It needs at least one entry, or the clamp in Read throws.
    /// </summary>
    public string[] gid_list = { "0", "1", "2" };
    /// <summary>Wait between two reads, so an open chat does not send a request the moment the last one ends.</summary>
    public float Read_pause = 1f;
    public Text? NickName_txt, Rank_txt;
    public Chat_manager? chat_m;
    public ScrollRect? Scroll;

    /// <summary>Reads finished this run (tests wait on it).</summary>
    public int Reads { get; private set; }
    /// <summary>
    /// Raised on both enable and disable, so callbacks from an earlier showing are recognised.
    /// Opening gives 1, closing 2 and reopening 3: an answer requested under 1 is then dropped
    /// instead of starting a second loop beside the new one.
    /// </summary>
    private int _loop;

    public static string GetRankingSuffix(int rank) => Chat_manager.GetRankingSuffix(rank);

    protected override void OnEnable()
    {
        chat_m ??= Scene.Instance<Chat_manager>();
        Header_reload();
        int loop = ++_loop;
        Read(loop);
    }

    protected override void OnDisable()
    {
        _loop++;
        // Drops the waiting next read. A request already sent is not cancelled here; its answer is
        // stopped by the changed number.
        CancelInvoke();
    }

    public void Header_reload()
    {
        var server = Scene.Instance<Server_manager>();
        if (NickName_txt is not null) NickName_txt.Value = server?.My_nickname ?? "";
        if (Rank_txt is not null && chat_m is not null) Rank_txt.Value = "[ " + chat_m.My_rank_text() + " ]";
    }

    private void Read(int loop)
    {
        var client = Scene.Instance<Server_manager>()?.Client;
        var m = chat_m;
        // Without a client or manager nothing is scheduled, so the loop rests until the panel is
        // enabled again.
        if (client is null || m is null) return;
        // The channel is looked up on every pass, so a changed ChannerNum takes effect with the
        // next read.
        string gid = gid_list[Math.Clamp(m.ChannerNum, 0, gid_list.Length - 1)];
        // A failed request arrives as a null body, which empties the list but keeps the loop
        // running.
        client.GetText(URL + Uri.EscapeDataString(gid), body => Answered(loop, body), _ => Answered(loop, null));
    }

    private void Answered(int loop, string? body)
    {
        if (loop != _loop || !SceneObject.ActiveInHierarchy || chat_m is null) return;
        // Measured before Read_answer rebuilds the rows. A player who has scrolled up to older
        // messages is left there; the very first answer goes to the bottom regardless.
        bool atBottom = Scroll is null || Scroll.VerticalNormalizedPosition <= 0.02f || Reads == 0;
        chat_m.Read_answer(body);
        // Ends the send lock set by ChatPost, but does nothing while the post is still uploading;
        // a later pass then brings the send button back.
        chat_m.Chat_reload_Finish();
        Header_reload();
        Reads++;
        if (atBottom && Scroll is not null) Scroll.ScrollToBottom();
        if (Read_pause <= 0f) Read(loop);
        else Invoke(() => { if (loop == _loop) Read(loop); }, Read_pause);
    }

    /// <summary>Builds the chat (hidden) under <paramref name="parent"/>: header, messages, input, block panel.</summary>
    public static Chat_manager Build(SceneObject parent, SceneObject managers, Func<string, string> T)
    {
        var cover = Ui.Node(parent, "Chat", active: false).Image(Theme.Rounded_small, Theme.Cover, raycastTarget: true);
        var box = Ui.Node(cover, "Dialog").Center(new Vector2(1020f, 1700f)).Image(Theme.Panel, UIColor.White, raycastTarget: true);
        Ui.Node(box, "Title").Top(26f, 84f, 120f).Text(T("채팅/제목"), Theme.Text_title, Theme.Title, bold: true);
        var header = Ui.Node(box, "Header").Top(120f, 70f, 40f).Image(Theme.Rounded_small, Theme.Chip);
        Ui.Node(header, "Rank").Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(20f, 0f), new Vector2(220f, 60f))
            .Text("", Theme.Text_body, out var rank, Theme.Accent, TextAnchor.MiddleLeft, bold: true);
        Ui.Node(header, "Nickname").Stretch(250f, 20f, 4f, 4f).Text("", Theme.Text_body, out var nick, Theme.Text, TextAnchor.MiddleLeft, bold: true);
        nick.RichText = false; rank.RichText = false;

        var list = Ui.Node(box, "Messages").Stretch(30f, 30f, 206f, 200f).Image(Theme.Panel_inner, Theme.Card_dark, raycastTarget: true);
        list.Scroll(out var content, out var scroll, Theme.Gap);
        content.Object.GetComponent<VerticalLayoutGroup>()!.Padding = new RectOffset(0, 0, 12, 12);

        // The manager sits under managers, not under the hidden cover, so it does not share the
        // cover's active state.
        var m = managers.Scene.CreateObject("Chat_manager", managers).AddComponent<Chat_manager>();
        var panel = list.Object.AddComponent<Chat_panel>(p => { p.NickName_txt = nick; p.Rank_txt = rank; p.chat_m = m; p.Scroll = scroll; });
        // Each pool holds the full display limit, because all 30 lines of an answer may be of one
        // kind and Chat_reload shows nothing once a pool is empty.
        for (int i = 0; i < Chat_manager.Display_limit; i++)
        {
            m.NonSpawned_Chat.Add(Chat.Build(content, "Chat " + i, mine: false));
            m.NonSpawned_myChat.Add(Chat.Build(content, "My chat " + i, mine: true));
        }

        var input = Ui.Node(box, "Input").Bottom(50f, 120f, 30f);
        var field = Ui.Node(input, "Field").Stretch(0f, 240f).Image(Theme.Rounded, Theme.Card_dark, raycastTarget: true);
        Ui.Node(field, "Placeholder").Stretch(28f, 28f, 8f, 8f).Text(T("채팅/입력"), Theme.Text_body, out var placeholder, Theme.Dim_text, TextAnchor.MiddleLeft);
        Ui.Node(field, "Text").Stretch(28f, 28f, 8f, 8f).Text("", Theme.Text_body, out var typed, Theme.Text, TextAnchor.MiddleLeft);
        typed.RichText = false;
        // The same limit at which ChatPost cuts the text, so a typed message is not shortened on
        // sending.
        var inputField = field.Object.AddComponent<InputField>(f => { f.TextComponent = typed; f.Placeholder = placeholder; f.CharacterLimit = Chat_manager.Max_message; });
        var send = Ui.Node(input, "Send").Place(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(220f, 120f))
            .Image(Theme.Button_green, UIColor.White).Label(T("채팅/보내기"), Theme.Text_body, UIColor.White, bold: true).Button(m.ChatPost);
        // Covers the same spot as the send button; ChatPost and Chat_reload_Finish show one and
        // hide the other.
        var busy = Ui.Node(input, "Sending", active: false).Place(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(220f, 120f))
            .Image(Theme.Button_gray, UIColor.White);
        Ui.Node(busy, "Gear").Center(new Vector2(80f, 80f)).Picture("icon/gear").Object.AddComponent<Depthbreaker.Game.UI.Bounce>(b => { b.WantSize = 1.2f; b._upSizeTime = 0.6f; b.Always = true; });
        // The submitted text is ignored because ChatPost reads it from ChatInput, which is
        // assigned further down.
        inputField.OnSubmit.AddListener(_ => m.ChatPost());

        Ui.Node(box, "Close").Place(new Vector2(1f, 1f), new Vector2(0.5f, 0.5f), new Vector2(-60f, -66f), new Vector2(90f, 90f)).Picture("icon/close").Button(m.Chat_Close);

        var block = Ui.Node(box, "Block", active: false).Image(Theme.Panel, Theme.Cover_deep, raycastTarget: true);
        var bbox = Ui.Node(block, "Dialog").Center(new Vector2(860f, 520f)).Image(Theme.Panel_light, UIColor.White, raycastTarget: true);
        Ui.Node(bbox, "Title").Top(26f, 80f, 40f).Text(T("채팅/차단"), Theme.Text_title, Theme.Title, bold: true);
        Ui.Node(bbox, "Message").Stretch(50f, 50f, 120f, 190f).Text("", Theme.Text_body, out var blockTxt, Theme.Text, wrap: true);
        // The message contains the sender's nickname, so tags in it must stay plain text.
        blockTxt.RichText = false;
        var row = Ui.Node(bbox, "Buttons").Bottom(40f, Theme.Button_height, 50f).Row(Theme.Gap_large);
        Ui.Node(row, "Cancel").Image(Theme.Button_gray, UIColor.White).Label(T("공통/취소"), Theme.Text_body, UIColor.White, bold: true).Button(() => block.Object.SetActive(false));
        // Blocks the id stored by BlackList_Panel_Open. Messages already shown stay until the next
        // read skips that sender.
        Ui.Node(row, "Block").Image(Theme.Button_red, UIColor.White).Label(T("채팅/차단하기"), Theme.Text_body, UIColor.White, bold: true).Button(m.Player_Black);

        // Close_objs is not set here and stays empty unless the caller fills it with the objects
        // to hide while the chat is open.
        m.ChatInput = inputField; m.ChatEnter_obj = send; m.ChatReload_obj = busy; m.chat_panel = panel;
        m.Block_panel = block; m.BlockNickName_txt = blockTxt; m.Chat_obj = cover;
        return m;
    }
}
