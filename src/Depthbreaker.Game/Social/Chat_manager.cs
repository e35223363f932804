using System.Globalization;
using System.Numerics;
using Depthbreaker.Engine;
using Depthbreaker.Engine.UI;
using Depthbreaker.Game.Online;
using Depthbreaker.Game.Online.Client;
using Depthbreaker.Game.UI;
using Depthbreaker.Game.UI.Kit;

namespace Depthbreaker.Game.Social;

/// <summary>
/// The public chat: three channels by language; posting a form, reading the channel's sheet back into
/// pooled message views (the last 30 lines, blocked senders skipped), and blocking a sender.
/// The rank and name beside a message come from the back-end by the sender's id, not from the posted text.
/// </summary>
public sealed class Chat_manager : Component, IChatChannel, ISave_section
{
    public const int Display_limit = 30;
    public const int Max_blocked = 1000;
    public const int Max_message = 300;

    public string WebURL = BackendPaths.ChatPost;
    public List<string> Blocked_list = new();
    public InputField? ChatInput;
    public SceneObject? ChatEnter_obj, ChatReload_obj;
    public bool is_Uploading, is_Loading;
    public readonly List<Chat> NonSpawned_Chat = new(), Spawned_Chat = new(), NonSpawned_myChat = new(), Spawned_myChat = new();
    public int ChannerNum = 2;
    public string see_id = "";
    public SceneObject? Block_panel;
    public Text? BlockNickName_txt;
    public Chat_panel? chat_panel;
    public SceneObject?[] Close_objs = Array.Empty<SceneObject?>();
    public SceneObject? Chat_obj;

    private readonly Dictionary<string, string> _names = new(StringComparer.Ordinal);
    private readonly HashSet<string> _asking = new(StringComparer.Ordinal);

    public static Chat_manager? instance => Scene.CurrentOrNull?.Instance<Chat_manager>();

    int ISave_section.Save_order => Save_order.Chat;

    protected override void Awake()
    {
        Scene.Publish(this);
        Scene.Publish<IChatChannel>(this);
        Save_sections.Of(Scene).Add(this);
    }

    void ISave_section.Save(SaveData d) => d.Blocked_list = new List<string>(Blocked_list);

    // The stored list replaces the blocks; blank and repeated ids are dropped.
    void ISave_section.Load(SaveData d)
    {
        Blocked_list = (d.Blocked_list ?? new List<string>())
            .Where(id => !string.IsNullOrWhiteSpace(id)).Select(id => id.Trim()).Distinct(StringComparer.Ordinal).Take(Max_blocked).ToList();
    }

    /// <summary>Korean (0) talks in channel 0, Japanese (3) in channel 1, every other language in channel 2.</summary>
    public void Channer_reload(int LanguageNum) => ChannerNum = LanguageNum == 0 ? 0 : LanguageNum == 3 ? 1 : 2;

    public static string GetRankingSuffix(int rank)
    {
        string n = rank.ToString(CultureInfo.InvariantCulture);
        if (rank <= 0) return n;
        int h = rank % 100;
        if (h is 11 or 12 or 13) return n + "th";
        return (rank % 10) switch { 1 => n + "st", 2 => n + "nd", 3 => n + "rd", _ => n + "th" };
    }

    /// <summary>A place as the chat writes it: "5위" in Korean, "5th" otherwise.</summary>
    public static string Rank_text(int place, int languageNum) =>
        languageNum == 0 ? place.ToString(CultureInfo.InvariantCulture) + "위" : GetRankingSuffix(place);

    /// <summary>The player's own place on the depth board, as the chat writes it.</summary>
    public string My_rank_text()
    {
        var server = Scene.Instance<Server_manager>();
        int place = server?.Statistic_list[(int)Statistic_type.MineLength].My_rank ?? 0;
        return Rank_text(place, Scene.Instance<Setting>()?.LanguageNum ?? 0);
    }

    public string GetCurrentTimeString() =>
        Scene.WallClock.LocalNow.ToString("'[ 'yyyy'/'MM'/'dd' ] 'HH':'mm", CultureInfo.InvariantCulture);

    public bool is_blocked(string id) => Blocked_list.Contains(id);

    // ---------------- sending ----------------

    /// <summary>The send button.</summary>
    public void ChatPost() => ChatPost(ChatInput?.Text ?? "");

    public void ChatPost(string text)
    {
        var sfx = Scene.Instance<SFX_manager>();
        if (string.IsNullOrWhiteSpace(text)) { sfx?.Play(SFX_type.Dont); return; }
        if (is_Loading) return;
        var server = Scene.Instance<Server_manager>();
        if (server?.Client is null || !server.is_Login) { sfx?.Play(SFX_type.Dont); return; }
        if (text.Length > Max_message) text = text[..Max_message];
        // The nickname goes in literally: braces or tags in it are never a format.
        var post = new ChatPost(ChannerNum, "[ " + My_rank_text() + " ] " + server.My_nickname, text, GetCurrentTimeString(), server.loggedInPlayerId);
        if (ChatInput is not null) ChatInput.Text = "";
        ChatReload_obj?.SetActive(true);
        ChatEnter_obj?.SetActive(false);
        is_Uploading = true;
        is_Loading = true;
        sfx?.Play(SFX_type.Button);
        Last_post = post;
        server.Client.PostChat(post, _ => is_Uploading = false, _ => is_Uploading = false);
    }

    /// <summary>The last form sent (tests look at it).</summary>
    public ChatPost? Last_post { get; private set; }

    // ---------------- reading ----------------

    public void Chat_Open()
    {
        foreach (var o in Close_objs) o?.SetActive(false);
        Chat_obj?.SetActive(true);
        chat_panel?.SceneObject.SetActive(true);
    }

    public void Chat_Close()
    {
        foreach (var o in Close_objs) o?.SetActive(true);
        chat_panel?.SceneObject.SetActive(false);
        Chat_obj?.SetActive(false);
        Block_panel?.SetActive(false);
    }

    public void Chat_reset()
    {
        Back(Spawned_Chat, NonSpawned_Chat);
        Back(Spawned_myChat, NonSpawned_myChat);
    }

    private static void Back(List<Chat> shown, List<Chat> free)
    {
        foreach (var c in shown)
        {
            c.SceneObject.SetActive(false);
            free.Add(c);
        }
        shown.Clear();
    }

    /// <summary>Shows one line in a free view: the player's own kind when the id is the player's.</summary>
    public void Chat_reload(string NickName, string Chat, string Time, string ID)
    {
        var server = Scene.Instance<Server_manager>();
        bool mine = server is not null && ID == server.loggedInPlayerId.Trim();
        var free = mine ? NonSpawned_myChat : NonSpawned_Chat;
        if (free.Count == 0) return;
        var view = free[0];
        free.RemoveAt(0);
        (mine ? Spawned_myChat : Spawned_Chat).Add(view);
        view.Chat_reload(Shown_name(NickName, ID, mine), Chat, Time, ID);
    }

    public void Chat_reload_Finish()
    {
        if (is_Uploading) return;
        is_Loading = false;
        ChatReload_obj?.SetActive(false);
        ChatEnter_obj?.SetActive(true);
    }

    /// <summary>
    /// Shows an answer of the sheet: from the last line up, at most 30 messages, blocked senders skipped;
    /// the first line without exactly 4 columns ends it. A missing answer shows nothing. Returns the count shown.
    /// </summary>
    public int Read_answer(string? body)
    {
        Chat_reset();
        if (string.IsNullOrEmpty(body)) return 0;
        var lines = body.Split('\n');
        int shown = 0;
        for (int i = lines.Length - 1; i >= 0 && shown < Display_limit; i--)
        {
            var cols = lines[i].Split('\t');
            if (cols.Length != 4) break;
            string id = cols[3].Trim();
            if (is_blocked(id)) continue;
            Chat_reload(cols[0], cols[1], cols[2], id);
            shown++;
        }
        return shown;
    }

    /// <summary>
    /// "[ place ] name" with the place taken from the depth board by the sender's id and the name from the
    /// back-end's profile (the posted name, its own bracket groups stripped, until the profile arrives).
    /// </summary>
    public string Shown_name(string posted, string id, bool mine)
    {
        var server = Scene.Instance<Server_manager>();
        var board = server?.Statistic_list[(int)Statistic_type.MineLength];
        int place = board is null ? 0 : mine ? board.My_rank : board.Rank_of(id);
        string name = mine && server is not null ? server.My_nickname : Name_of(id, posted);
        if (place <= 0) return name;
        return "[ " + Rank_text(place, Scene.Instance<Setting>()?.LanguageNum ?? 0) + " ] " + name;
    }

    private string Name_of(string id, string posted)
    {
        if (_names.TryGetValue(id, out var known)) return known;
        var client = Scene.Instance<Server_manager>()?.Client;
        if (client is not null && id.Length is > 0 and <= 64 && _asking.Count < 16 && _asking.Add(id))
            client.GetProfile(id, p =>
            {
                _asking.Remove(id);
                if (_names.Count > 2000) _names.Clear();
                _names[id] = p.DisplayName;
            }, _ => _asking.Remove(id));
        return Strip_ranks(posted);
    }

    /// <summary>The posted nickname without the bracket groups in front of it ("[ 1st ] Bob" → "Bob").</summary>
    public static string Strip_ranks(string posted)
    {
        string s = (posted ?? "").TrimStart();
        while (s.StartsWith('[') && s.IndexOf(']') is int end and > 0) s = s[(end + 1)..].TrimStart();
        return s;
    }

    // ---------------- blocking ----------------

    public void BlackList_Panel_Open(string id, string PlayerName)
    {
        see_id = id ?? "";
        if (BlockNickName_txt is not null)
            BlockNickName_txt.Value = Scene.Localization.Translate("채팅/차단설명").Replace("{0}", PlayerName ?? "", StringComparison.Ordinal);
        Block_panel?.SetActive(true);
    }

    /// <summary>The block button: the sender is blocked once, with one alert.</summary>
    public void Player_Black()
    {
        if (see_id.Length > 0 && !is_blocked(see_id) && Blocked_list.Count < Max_blocked)
        {
            Blocked_list.Add(see_id);
            Scene.Instance<UI_manager>()?.Alert(Scene.Localization.Translate("채팅/차단성공"));
        }
        Block_panel?.SetActive(false);
    }
}
