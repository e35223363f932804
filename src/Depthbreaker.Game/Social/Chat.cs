using System.Numerics;
using Depthbreaker.Engine;
using Depthbreaker.Engine.UI;
using Depthbreaker.Game.UI.Kit;

namespace Depthbreaker.Game.Social;

/// <summary>
/// One message view (the player's own, or another player's): name, bubble with the message and the time.
/// Texts are shown as typed: rich-text tags in them are never interpreted.
/// </summary>
public sealed class Chat : Component
{
    public const float maxWidth = 620f;
    public const float minWidth = 120f;
    private const float Name_h = 46f;
    private const float Pad = 22f;

    public Text? NickName_txt, Chat_txt, Time_txt;
    public RectTransform? Box_rect, All_rect;
    public LayoutElement? Row_size;
    public bool is_Mine;

    /// <summary>The sender's nickname text and id, as the view shows them (the block panel takes them).</summary>
    public string NickName { get; private set; } = "";
    public string ID { get; private set; } = "";
    public string Message => Chat_txt?.Value ?? "";

    public void Chat_reload(string NickName, string chat, string Time, string ID)
    {
        SceneObject.SetActive(true);
        this.NickName = NickName ?? "";
        this.ID = ID ?? "";
        if (Chat_txt is not null) Chat_txt.Value = chat ?? "";
        if (Time_txt is not null) Time_txt.Value = Time ?? "";
        if (NickName_txt is not null) NickName_txt.Value = this.NickName;
        // The bubble takes the text's width up to the limit, where the text wraps.
        float width = Math.Clamp((Chat_txt?.PreferredWidth ?? minWidth) + 2f * Pad, minWidth, maxWidth);
        float height = (Chat_txt?.PreferredHeightAt(width - 2f * Pad) ?? 40f) + 2f * Pad;
        if (Box_rect is not null) Box_rect.SizeDelta = new Vector2(width, height);
        if (Row_size is not null) Row_size.PreferredHeight = height + Name_h + 8f;
        // Lines are shown from the newest to the oldest, so the oldest ends on top.
        Transform.SetAsFirstSibling();
    }

    /// <summary>Tap on a message: the block panel for its sender (not for one's own).</summary>
    public void Touch()
    {
        if (is_Mine) return;
        Scene.Instance<Chat_manager>()?.BlackList_Panel_Open(ID, NickName);
    }

    public static Chat Build(SceneObject parent, string name, bool mine)
    {
        var row = Ui.Node(parent, name, active: false);
        var size = row.Object.AddComponent<LayoutElement>(e => e.PreferredHeight = 120f);
        float side = mine ? 1f : 0f;
        Ui.Node(row, "Name").Place(new Vector2(side, 1f), new Vector2(side, 1f), new Vector2(mine ? -16f : 16f, 0f), new Vector2(760f, Name_h))
            .Text("", Theme.Text_small, out var nick, mine ? Theme.Accent : Theme.Dim_text, mine ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft, bold: true);
        var box = Ui.Node(row, "Bubble").Place(new Vector2(side, 1f), new Vector2(side, 1f), new Vector2(mine ? -16f : 16f, -Name_h - 4f), new Vector2(minWidth, 80f))
            .Image(Theme.Rounded, mine ? UIColor.FromBytes(0x2c, 0x6b, 0x45, 245) : Theme.Card, raycastTarget: true);
        Ui.Node(box, "Text").Stretch(Pad, Pad, Pad, Pad).Text("", Theme.Text_body, out var text, Theme.Text, TextAnchor.UpperLeft, wrap: true);
        Ui.Node(row, "Time").Place(new Vector2(1f - side, 1f), new Vector2(1f - side, 1f), new Vector2(mine ? 16f : -16f, 0f), new Vector2(300f, Name_h))
            .Text("", Theme.Text_tiny, out var time, Theme.Dim_text, mine ? TextAnchor.MiddleLeft : TextAnchor.MiddleRight);
        nick.RichText = false; text.RichText = false; time.RichText = false;
        var chat = row.Object.AddComponent<Chat>(c =>
        {
            c.NickName_txt = nick; c.Chat_txt = text; c.Time_txt = time; c.Box_rect = box.Rect; c.All_rect = row.Rect; c.Row_size = size; c.is_Mine = mine;
        });
        box.Object.AddComponent<Button>().OnClick.AddListener(chat.Touch);
        return chat;
    }
}
