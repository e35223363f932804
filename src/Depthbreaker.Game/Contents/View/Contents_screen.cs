/*
 * Lays out the Game Modes screen in code and ties it to the mode managers. Build makes one card
 * per mode, then an inactive play screen with the arena view, a bar and an end panel per mode and
 * the exit button, and attaches the button listeners. The helpers write the texts, images and
 * nodes they make straight into fields of the shared manager and the four mode managers, which use
 * them to update the screen. Modes are matched by index, so tables, slots and arrays must follow
 * the numbering of Contents_type.
 */
using System.Numerics;
using Depthbreaker.Engine;
using Depthbreaker.Engine.Rendering;
using Depthbreaker.Engine.UI;
using Depthbreaker.Game.Core;
using Depthbreaker.Game.UI;
using Depthbreaker.Game.UI.Kit;

namespace Depthbreaker.Game.Contents;

/// <summary>What the Game Modes panel builder made: the view of the arena, the buttons and the roots.</summary>
public sealed class Contents_screen
{
    /// <summary>
    /// Draws the builder's render texture through its Key and takes no raycasts, so presses over
    /// the arena do not land on this image.
    /// </summary>
    public required RawImage View { get; init; }
    public required Contents_Panel Panel { get; init; }
    /// <summary>
    /// The same node as the manager's InGame_UI. It is built inactive and holds the bars and end
    /// panels, so it must be activated before any of them can show.
    /// </summary>
    public required SceneObject Play_root { get; init; }
    /// <summary>
    /// Indexed by (int)Contents_type, in step with Bonus_buttons and Close_buttons. Build has
    /// already attached the managers' handlers, so attaching Game_Start here again would run it
    /// twice per press.
    /// </summary>
    public required Button?[] Start_buttons { get; init; }
    public required Button Exit_button { get; init; }
    /// <summary>Per mode (null for modes without a manager yet): the end panel's bonus and close buttons.</summary>
    public required Button?[] Bonus_buttons { get; init; }
    public required Button?[] Close_buttons { get; init; }
}

/// <summary>
/// Lays out the Game Modes panel (one card per mode in the panel body, about 948 × 1200 units) and the
/// play screen that covers the panel while a mode runs: the arena view, the mode's bar, the exit button
/// and the end panels.
/// </summary>
internal sealed class Contents_screen_builder
{
    /// <summary>
    /// Top_bar is the height left free at the top of the play screen: the mode bar starts at
    /// Top_bar + Theme.Gap.
    /// </summary>
    private const float Top_bar = 250f, Card_gap = Theme.Gap;
    /// <summary>
    /// Localization terms, not display text, read like the three tables below with
    /// (int)Contents_type. Build loops up to Contents_manager.Count and also fills slots 0 to 3, so
    /// the count and the tables must agree on four: a count of 5 would run past the tables in Card,
    /// and a count of 3 would leave no bonus[3].
    /// </summary>
    private static readonly string[] Names = { "컨텐츠/무한 광산", "컨텐츠/블록 부수기", "컨텐츠/보스", "컨텐츠/황금 상자" };
    private static readonly string[] Descriptions = { "컨텐츠/무한 광산 설명", "컨텐츠/블록 설명", "컨텐츠/보스 설명", "컨텐츠/황금 상자 설명" };
    private static readonly string[] Best_formats = { "컨텐츠/최고 기록 형식", "컨텐츠/최고 스테이지 형식", "컨텐츠/최고 스테이지 형식", "컨텐츠/최고 골드 형식" };
    private static readonly string[] Pictures = { "ore/0", "contents/blocks", "contents/boss", "contents/goldbox" };

    private readonly World_context _w;
    private readonly Contents_world _world;
    private readonly RenderTexture _view;
    private readonly Scene _s;

    /// <summary>
    /// Stores references and makes no nodes; that waits for Build.
    /// </summary>
    public Contents_screen_builder(World_context w, Contents_world world, RenderTexture view)
    {
        _w = w;
        _world = world;
        _view = view;
        _s = w.Scene;
    }

    /// <summary>
    /// Looks the term up at the moment of the call and gives a plain string, so text built from it
    /// does not follow a later change of language by itself.
    /// </summary>
    private string T(string term) => _s.Localization.Translate(term);

    /// <summary>
    /// Needs the manager, the four mode managers and the Contents panel body to exist already. Each
    /// call makes a new set of nodes and overwrites the references the managers hold, so a second
    /// call would leave the first set on screen but cut off from them.
    /// </summary>
    public Contents_screen Build()
    {
        var cm = _world.Manager;
        var body = _w.Panel_body[(int)UI_Type.Contents];
        var list = Ui.Node(body, "Modes").Column(Card_gap, expandHeight: true);
        var panel = list.Object.AddComponent<Contents_Panel>(p => p.contents_m = cm);
        var starts = new Button?[Contents_manager.Count];
        for (int i = 0; i < Contents_manager.Count; i++) starts[i] = Card(list, (Contents_type)i);

        // The play screen covers the whole panel (under the top bar); the bottom menu is what is hidden.
        var panelRoot = body.Transform.Parent?.Parent?.Parent?.SceneObject ?? body;
        // The play screen hangs from the node three levels above the panel body, so that it covers
        // more than the scrolled or padded content. If any of those parents is missing, the body
        // itself is used.
        var play = Ui.Node(panelRoot, "Contents play", active: false);
        var popups = panelRoot.Transform.Find("Popups");
        // Takes over the sibling index of Popups, so that popups keep their place above the play
        // screen. Without a Popups node the play screen stays where it was added.
        if (popups is not null) play.Transform.SetSiblingIndex(popups.GetSiblingIndex());
        // The backdrop takes raycasts, so a press that misses the play screen's own buttons stops
        // here instead of reaching a card underneath.
        play.Image(null, Theme.Backdrop, raycastTarget: true);
        var view = Ui.Node(play, "Arena view").Object.AddComponent<RawImage>(r => { r.Texture = _view.Key; r.RaycastTarget = false; });
        var hud = Ui.Node(play, "Bar").Top(Top_bar + Theme.Gap, 190f, 24f).Image(Theme.Rounded, Theme.Card);
        var exit = Ui.Node(play, "Exit").Place(new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-32f, 48f), new Vector2(280f, Theme.Button_height))
            .Image(Theme.Button_red, UIColor.White).Label(T("컨텐츠/나가기"), Theme.Text_heading, UIColor.White, bold: true);
        exit.Button(out var exitBtn);
        cm.InGame_UI = play;
        // Stays null when there is no canvas or no child named "Bottom menu"; the lookup goes by
        // that exact name, so renaming the node breaks the link without an error here.
        cm.OutGame_UI = _w.Canvas?.Transform.Find("Bottom menu")?.SceneObject;

        var bonus = new Button?[Contents_manager.Count];
        var close = new Button?[Contents_manager.Count];
        var inf = _world.Infinite;
        var blk = _world.Block;
        var boss = _world.Boss;
        var box = _world.GoldBox;
        // The slot number is the mode number. All four bars share the hud node and are built
        // inactive, so the one for the running mode has to be switched on through UI_objs.
        cm.UI_objs[0] = Infinite_bar(hud, inf);
        cm.UI_objs[1] = Block_bar(hud, blk);
        cm.UI_objs[2] = Boss_bar(hud, boss);
        cm.UI_objs[3] = Box_bar(hud, box);
        // The end panels are added to the play screen after the view, the bar and the exit button,
        // so that an open panel's cover lies over them all.
        Infinite_end(play, inf, out bonus[0], out close[0]);
        Block_end(play, blk, out bonus[1], out close[1]);
        Boss_end(play, boss, out bonus[2], out close[2]);
        Box_end(play, box, out bonus[3], out close[3]);
        // Same order as the cards and the end panels above. Swapping two entries would still
        // compile, but a card's start button would then launch another mode.
        var modes = new Contents_mode_manager[] { inf, blk, boss, box };
        for (int i = 0; i < modes.Length; i++)
        {
            var m = modes[i];
            starts[i]?.OnClick.AddListener(m.Game_Start);
            bonus[i]?.OnClick.AddListener(m.Bonus_View);
            close[i]?.OnClick.AddListener(m.Game_Exit);
        }
        // The running mode is looked up at the press, not at build time, because one exit button
        // serves all modes. If Mode gives nothing that is a Contents_mode_manager, the press does
        // nothing.
        exitBtn.OnClick.AddListener(() =>
        {
            if (cm.Mode((Contents_type)cm.currentMode) is Contents_mode_manager m) m.Game_Exit();
        });
        // Stores the translated format, not the finished text; the record still has to be put in
        // when the card's Best label is written.
        for (int i = 0; i < Contents_manager.Count; i++) cm.MaxSccore_string[i] = T(Best_formats[i]);

        return new Contents_screen
        {
            View = view, Panel = panel, Play_root = play, Start_buttons = starts, Exit_button = exitBtn,
            Bonus_buttons = bonus, Close_buttons = close,
        };
    }

    // ---- selection cards ----

    private Button? Card(Node list, Contents_type type)
    {
        // Builds the card of one mode and registers its parts with the manager under the same
        // index: the card, best and rank labels, start button and lock cover. The start button has
        // no listener yet; Build adds it once all managers' screens exist.
        var cm = _world.Manager;
        int i = (int)type;
        var card = Ui.Node(list, "Mode " + type).Image(Theme.Rounded, Theme.Card);
        cm.ContentsPanel_objs[i] = card;
        var pic = Ui.Node(card, "Picture").Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(24f, 0f), new Vector2(210f, 210f))
            .Image(Theme.Rounded, Theme.Card_dark);
        // The picture is kept because the infinite mine and the boss receive it below as the image
        // of their selection panel; the other two modes leave it as set here.
        Ui.Node(pic, "Image").Stretch(22f, 22f, 22f, 22f).Picture(Pictures[i], out var picture);
        Ui.Node(card, "Name").Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(258f, -22f), new Vector2(420f, 62f))
            .Text(T(Names[i]), Theme.Text_heading, Theme.Title, TextAnchor.MiddleLeft, bold: true);
        Ui.Node(card, "Best").Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(258f, -88f), new Vector2(420f, 52f))
            .Text("", Theme.Text_body, out var best, Theme.Gold, TextAnchor.MiddleLeft, bold: true);
        // Left empty here; the label shows nothing until the manager writes a record to it.
        cm.MaxScore_txt[i] = best;
        var rank = Ui.Node(card, "Rank").Place(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-22f, -22f), new Vector2(230f, 62f))
            .Image(Theme.Rounded_small, Theme.Chip);
        Ui.Node(rank, "Caption").Stretch(14f, 110f, 4f, 4f).Text(T("컨텐츠/순위"), Theme.Text_tiny, Theme.Dim_text, TextAnchor.MiddleLeft);
        Ui.Node(rank, "Value").Stretch(100f, 14f, 4f, 4f).Text("-", Theme.Text_small, out var rankTxt, Theme.Accent, TextAnchor.MiddleRight, bold: true);
        cm.Ranking_txt[i] = rankTxt;
        var details = Ui.Node(card, "Details").Place(new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(258f, 28f), new Vector2(420f, 110f));

        Button? start = null;
        var btn = Ui.Node(card, "Start").Place(new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-22f, 26f), new Vector2(230f, Theme.Button_height));
        // Fills the details box with what the mode shows before a run. Any type without its own
        // case lands in default, which hands its label to the gold box manager, so a new mode
        // needs a case or it would take over Demo_MaxScore_txt.
        switch (type)
        {
            case Contents_type.InfiniteMine:
                _world.Infinite.Ore_Demo_imgs = new[] { picture };
                Ui.Node(details, "Text").Text(T(Descriptions[i]), Theme.Text_small, Theme.Dim_text, TextAnchor.MiddleLeft, wrap: true);
                break;
            case Contents_type.BreakBlock:
                Block_details(details, _world.Block);
                break;
            case Contents_type.Boss:
                _world.Boss.Demo_Boss_img = picture;
                Boss_details(details, _world.Boss);
                break;
            default:
                Ui.Node(details, "Text").Top(0f, 56f).Text(T(Descriptions[i]), Theme.Text_small, Theme.Dim_text, TextAnchor.MiddleLeft, wrap: true);
                Ui.Node(details, "Best gold").Bottom(4f, 46f).Text("", Theme.Text_small, out var bestGold, Theme.Gold, TextAnchor.MiddleLeft, bold: true);
                _world.GoldBox.Demo_MaxScore_txt = bestGold;
                break;
        }
        btn.Image(Theme.Button_green, UIColor.White).Label(T("컨텐츠/시작"), Theme.Text_heading, UIColor.White, bold: true);
        btn.Button(out var b);
        start = b;
        cm.Panel_Btns[i] = b;

        // Added last so that it lies over the whole card, and takes raycasts so that the start
        // button beneath cannot be pressed while the cover is active. The manager reaches it
        // through Locked_objs.
        var locked = Ui.Node(card, "Locked").Image(Theme.Rounded, Theme.Cover_deep, raycastTarget: true);
        Ui.Node(locked, "Lock").Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 34f), new Vector2(96f, 96f)).Picture("icon/lock");
        // The unlock depth is read and formatted once, here, so Unlock_balance must hold its
        // values before Build runs; a later change would not show on the card.
        Ui.Node(locked, "Text").Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -52f), new Vector2(860f, 60f))
            .Text(string.Format(T("컨텐츠/잠금"), Mine.Mine_manager.Length_to_String(cm.Unlock_balance[i])), Theme.Text_body, Theme.Text, bold: true);
        cm.Locked_objs[i] = locked;
        return start;
    }

    /// <summary>
    /// Gives the block mode the three labels that DemoPanel_reload of Stage_mode_manager writes.
    /// They stay empty until that method runs with filled stage tables, since it returns early when
    /// Health_balance is empty.
    /// </summary>
    private void Block_details(Node details, BreakBlock_manager blk)
    {
        var row = Ui.Node(details, "Row").Stretch(0f, 0f, 24f, 24f).Row(Theme.Gap_small);
        blk.Demo_Stage_txt = Chip(row, T("컨텐츠/스테이지"), null, Theme.Text);
        // Theme.Good is a starting colour: DemoPanel_reload replaces it with Power_ok or Power_low
        // after comparing the player's power with the recommended one.
        blk.Demo_RecommendPower_txt = Chip(row, T("컨텐츠/권장 전투력"), "icon/power", Theme.Good);
        blk.Demo_DiaReward_txt = Chip(row, T("컨텐츠/보상"), "icon/dia", Theme.Dia);
    }

    /// <summary>
    /// Same chips as the block mode plus the boss's health, so four chips share the 420 units that
    /// three have there.
    /// </summary>
    private void Boss_details(Node details, Boss_manager boss)
    {
        var row = Ui.Node(details, "Row").Stretch(0f, 0f, 24f, 24f).Row(Theme.Gap_small);
        boss.Demo_Stage_txt = Chip(row, T("컨텐츠/스테이지"), null, Theme.Text);
        boss.Demo_Health_txt = Chip(row, T("컨텐츠/체력"), null, Theme.Bad);
        boss.Demo_RecommendPower_txt = Chip(row, T("컨텐츠/권장 전투력"), "icon/power", Theme.Good);
        boss.Demo_DiaReward_txt = Chip(row, T("컨텐츠/보상"), "icon/dia", Theme.Dia);
    }

    // A small chip: caption on top, value (with an icon) below.
    private static Text Chip(Node row, string caption, string? icon, Vector4 colour)
    {
        var chip = Ui.Node(row, caption).Image(Theme.Rounded_small, Theme.Chip);
        Ui.Node(chip, "Caption").Top(2f, 26f).Text(caption, Theme.Text_tiny * 0.8f, Theme.Dim_text);
        // The value area starts 26 units down, under the caption, and ends 2 above the chip's
        // lower edge. The details box is 110 high and the row is inset by 24 twice, leaving 62; a
        // chip of that height has 62 - 26 - 2 = 34 for the 30 unit icon.
        var value = Ui.Node(chip, "Value").Stretch(6f, 6f, 26f, 2f);
        if (icon is not null) Ui.Node(value, "Icon").Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(30f, 30f)).Picture(icon);
        // With an icon the text area starts at 32, just past the 30 unit picture; without one it
        // uses the full width.
        Ui.Node(value, "Text").Stretch(icon is null ? 0f : 32f).Text("", Theme.Text_small, out var t, colour, bold: true);
        return t;
    }

    // ---- bars while a mode runs ----

    private SceneObject Infinite_bar(Node hud, InfiniteMine_manager inf)
    {
        // The time bar's fill goes to Health_Slider, the field this mode uses for it, while the
        // gold box keeps the same part in LimitTime_Fill.
        var root = Score_bar(hud, "Infinite", Theme.Good, "0:00", "Score : 0", out var fill, out var clock, out var score);
        inf.Health_Slider = fill; inf.GameTime_txt = clock; inf.Score_txt = score;
        return root;
    }

    private SceneObject Box_bar(Node hud, GoldBox_manager box)
    {
        var root = Score_bar(hud, "Gold box", Theme.Accent, "0:00", Theme.Gold_icon + "0", out var fill, out var clock, out var score);
        box.LimitTime_Fill = fill; box.GameTime_txt = clock; box.Score_txt = score;
        return root;
    }

    // A scored mode's bar: one time bar, the clock on the left and the score on the right.
    private static SceneObject Score_bar(Node hud, string name, Vector4 colour, string time, string start, out Image fill, out Text clock, out Text score)
    {
        // Inactive until its slot in UI_objs is switched on. The time and start strings are
        // placeholders that the mode overwrites through the texts handed back.
        var root = Ui.Node(hud, name, active: false);
        fill = Fill_bar(root, "Time bar", 24f, colour);
        Ui.Node(root, "Clock").Place(new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(32f, 18f), new Vector2(360f, 70f))
            .Text(time, Theme.Text_title, out clock, Theme.Text, TextAnchor.MiddleLeft, bold: true);
        Ui.Node(root, "Score").Place(new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-32f, 18f), new Vector2(520f, 70f))
            .Text(start, Theme.Text_title, out score, Theme.Gold, TextAnchor.MiddleRight, bold: true);
        return root;
    }

    /// <summary>
    /// Stage_bar sets the fields both ladders inherit from Stage_mode_manager; what remains is the
    /// second fill, which belongs to the block mode itself.
    /// </summary>
    private SceneObject Block_bar(Node hud, BreakBlock_manager blk)
    {
        var root = Stage_bar(hud, "Block", blk, Theme.Good, out var cleared);
        blk.Score_Fill = cleared;
        return root;
    }

    /// <summary>
    /// As in Block_bar, but the second fill shows the boss's health, hence the other colour and
    /// field.
    /// </summary>
    private SceneObject Boss_bar(Node hud, Boss_manager boss)
    {
        var root = Stage_bar(hud, "Boss", boss, Theme.Bad, out var health);
        boss.Health_Fill = health;
        return root;
    }

    // A ladder's bar: the time bar, a second bar (cleared share or the boss's health), the clock and the stage.
    private SceneObject Stage_bar(Node hud, string name, Stage_mode_manager m, Vector4 second, out Image secondFill)
    {
        var root = Ui.Node(hud, name, active: false);
        // Clock_tick drives this fill from TimeLimit_now against TimeLimit_max, so it shrinks as
        // the run goes on. It spans 24 to 64 units down and the second bar starts at 76, leaving a
        // gap of 12.
        m.LimitTime_Fill = Fill_bar(root, "Time bar", 24f, Theme.Accent);
        secondFill = Fill_bar(root, "Second bar", 76f, second);
        Ui.Node(root, "Clock").Place(new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(32f, 14f), new Vector2(360f, 64f))
            .Text("0 : 00", Theme.Text_title, out var clock, Theme.Text, TextAnchor.MiddleLeft, bold: true);
        m.TimeLimit_txt = clock;
        Ui.Node(root, "Stage").Place(new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-32f, 14f), new Vector2(480f, 64f))
            .Text("", Theme.Text_heading, out var stage, Theme.Title, TextAnchor.MiddleRight, bold: true);
        m.Hud_Stage_txt = stage;
        // Clock_start puts Stage + 1 into this format, so stage index 4 reads as the translated
        // word followed by 5. The translation must contain no braces of its own, because
        // string.Format would treat them as placeholders.
        m.Hud_Stage_format = T("컨텐츠/스테이지") + " {0}";
        return root;
    }

    /// <summary>
    /// Makes a background with an inset fill and returns the fill, since that is the part the modes
    /// change while they run.
    /// </summary>
    private static Image Fill_bar(Node parent, string name, float y, Vector4 colour)
    {
        var back = Ui.Node(parent, name).Top(y, 40f, 32f).Image("ui/bar_bg", UIColor.White);
        Ui.Node(back, "Fill").Stretch(4f, 4f, 4f, 4f).Image("ui/bar_fill", colour, out var fill);
        // These three settings make FillAmount grow the bar from the left: 0.25 shows its left
        // quarter. Without them the image would not be cut to the amount written to it.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillOrigin = FillOrigin.Left;
        return fill;
    }

    // ---- end panels ----

    private Node End_dialog(Node play, string name, out Node box, float height)
    {
        // Returns the cover, which callers keep as GameEnd_panel, and gives the dialog inside it
        // through box. Switching the cover therefore shows or hides the whole panel, and its
        // raycast target keeps presses from the exit button below.
        var cover = Ui.Node(play, name, active: false).Image(null, Theme.Cover, raycastTarget: true);
        box = Ui.Node(cover, "Dialog").Center(new Vector2(900f, height)).Image(Theme.Panel, UIColor.White, raycastTarget: true);
        // Reaches past the dialog on every side, by 30 left and right, 24 above and 40 below, and
        // is kept as first sibling so that the content added later is drawn over it.
        Ui.Node(box, "Shadow").Stretch(-30f, -30f, -24f, -40f).Image(Theme.Shadow, UIColor.White).Transform.SetAsFirstSibling();
        box.Object.AddComponent<BounceStart>(b => { b.WantSize = 1.06f; b._upSizeTime = 0.2f; b.Middle_value = 0.6f; });
        return cover;
    }

    /// <summary>
    /// Anchored to the middle of the dialog's top edge with a centred pivot, so half of the 100
    /// unit ribbon stands above the dialog. Content below has to start lower than 50.
    /// </summary>
    private void Title(Node box, string text, out Text title)
    {
        var ribbon = Ui.Node(box, "Title").Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560f, 100f))
            .Image(Theme.Button_orange, UIColor.White);
        Ui.Node(ribbon, "Text").Stretch(16f, 16f, 4f, 14f).Text(text, Theme.Text_title, out title, Theme.Title, bold: true);
    }

    // Reward and bonus rows, then the bonus and close buttons along the bottom.
    private void Rewards(Node box, float top, out Text gold, out Text dia, out Text bonusGold, out Text bonusDia,
        out Button? bonus, out Button? close, out SceneObject bonusObj, bool withDia = true)
    {
        // Shared by all four end panels. Top is the distance from the dialog's upper edge; the
        // rows take 250 units from there and the buttons hang from the bottom, so a dialog must be
        // tall enough to keep the two apart.
        var rows = Ui.Node(box, "Rewards").Top(top, 250f, 48f).Column(Theme.Gap, expandHeight: true);
        Reward_row(rows, T("컨텐츠/보상"), Theme.Card_dark, out gold, out dia, withDia);
        Reward_row(rows, T("컨텐츠/보너스"), Theme.Card, out bonusGold, out bonusDia, withDia);
        var buttons = Ui.Node(box, "Buttons").Bottom(40f, Theme.Button_height, 48f).Row(Theme.Gap_large);
        var b = Ui.Node(buttons, "Bonus").Image(Theme.Button_orange, UIColor.White).Label(T("컨텐츠/보너스"), Theme.Text_heading, UIColor.White, bold: true);
        b.Button(out var bb);
        // The bonus button's node is handed back besides the button, so that the manager can
        // switch it on its own and leave the close button in place.
        bonusObj = b;
        var c = Ui.Node(buttons, "Close").Image(Theme.Button_green, UIColor.White).Label(T("컨텐츠/확인"), Theme.Text_heading, UIColor.White, bold: true);
        c.Button(out var cb);
        bonus = bb;
        close = cb;
    }

    /// <summary>
    /// Widths are fixed for a 900 unit dialog with margins of 48, which gives a row of 804. The
    /// caption ends at 804 - 560 = 244, before the gold icon at 250, and the dia text ends at 634 +
    /// 150 = 784.
    /// </summary>
    private static void Reward_row(Node rows, string caption, Vector4 back, out Text gold, out Text dia, bool withDia)
    {
        var row = Ui.Node(rows, caption).Image(Theme.Rounded, back);
        Ui.Node(row, "Caption").Stretch(24f, 560f).Text(caption, Theme.Text_body, Theme.Dim_text, TextAnchor.MiddleLeft, bold: true);
        Ui.Node(row, "Gold icon").Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(250f, 0f), new Vector2(54f, 54f)).Picture("icon/gold");
        Ui.Node(row, "Gold").Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(314f, 0f), new Vector2(240f, 70f))
            .Text("0", Theme.Text_heading, out gold, Theme.Gold, TextAnchor.MiddleLeft, bold: true);
        // The dia icon and text are created even when withDia is false and are just set inactive,
        // so the out text is valid in both cases.
        Ui.Node(row, "Dia icon").Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(570f, 0f), new Vector2(54f, 54f)).Picture("icon/dia")
            .Active(withDia);
        Ui.Node(row, "Dia").Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(634f, 0f), new Vector2(150f, 70f))
            .Text("0", Theme.Text_heading, out dia, Theme.Dia, TextAnchor.MiddleLeft, bold: true).Active(withDia);
    }

    private void Infinite_end(Node play, InfiniteMine_manager inf, out Button? bonus, out Button? close)
    {
        inf.GameEnd_panel = End_dialog(play, "Infinite end", out var box, 980f);
        Title(box, T("컨텐츠/결과"), out _);
        var pic = Ui.Node(box, "Ore").Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -90f), new Vector2(170f, 170f)).Picture("ore/0", out var ore);
        // The field takes an array, so the single picture is wrapped in one; Card does the same
        // for Ore_Demo_imgs.
        inf.Ore_End_imgs = new[] { ore };
        Ui.Node(box, "Caption").Top(270f, 50f, 48f).Text(T("컨텐츠/파괴한 광석"), Theme.Text_body, Theme.Dim_text);
        Ui.Node(box, "Score").Top(320f, 110f, 48f).Text("0", 96f, out var score, Theme.Title, bold: true);
        inf.EndScore_txt = score;
        // The pivot is the badge's left edge, 110 right of centre. The ore picture is 170 wide and
        // ends at 85, so the two stay 25 apart, though the badge pulses.
        var badge = Ui.Node(box, "New best").Place(new Vector2(0.5f, 1f), new Vector2(0f, 0.5f), new Vector2(110f, -160f), new Vector2(250f, 70f))
            .Image(Theme.Rounded, Theme.Bad).Label(T("컨텐츠/신기록"), Theme.Text_body, UIColor.White, bold: true);
        badge.Object.AddComponent<Bounce>(b => { b.WantSize = 1.12f; b._upSizeTime = 0.8f; b.Always = true; });
        inf.NewScore_obj = badge;
        _ = pic;
        Rewards(box, 470f, out var g, out var d, out var bg, out var bd, out bonus, out close, out var bonusObj);
        inf.RewardGold_txt = g; inf.RewardDia_txt = d; inf.BonusGold_txt = bg; inf.BonusDia_txt = bd;
        inf.BonusBtn_obj = bonusObj;
    }

    /// <summary>
    /// Most of the fields filled here belong to Stage_mode_manager, whose Stage_end writes the
    /// result into them; Percent_txt is filled outside that method.
    /// </summary>
    private void Block_end(Node play, BreakBlock_manager blk, out Button? bonus, out Button? close)
    {
        blk.GameEnd_panel = End_dialog(play, "Block end", out var box, 980f);
        Title(box, T("컨텐츠/결과"), out _);
        // Win and fail occupy the same spot and are both active as built. Stage_end turns one on
        // and the other off from is_win, which is why both must be assigned.
        var win = Ui.Node(box, "Win").Top(90f, 110f, 48f).Text(T("컨텐츠/클리어"), 72f, Theme.Good, bold: true);
        var fail = Ui.Node(box, "Fail").Top(90f, 110f, 48f).Text(T("컨텐츠/실패"), 72f, Theme.Bad, bold: true);
        blk.Win_obj = win;
        blk.Fail_obj = fail;
        var stage = Ui.Node(box, "Stage").Top(210f, 60f, 48f).Row(Theme.Gap_small);
        Ui.Node(stage, "Caption").Text(T("컨텐츠/스테이지"), Theme.Text_body, Theme.Dim_text, TextAnchor.MiddleRight);
        Ui.Node(stage, "Value").Text("1", Theme.Text_heading, out var st, Theme.Title, TextAnchor.MiddleLeft, bold: true);
        blk.Stage_txt = st;
        var bar = Ui.Node(box, "Cleared").Top(300f, 70f, 64f).Image("ui/bar_bg", UIColor.White);
        Ui.Node(bar, "Fill").Stretch(5f, 5f, 5f, 5f).Image("ui/bar_fill", Theme.Good, out var fill);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillOrigin = FillOrigin.Left;
        // Receives the done argument of Stage_end as its FillAmount, so the value should be a
        // share from 0 to 1.
        blk.Percent_Fill = fill;
        Ui.Node(bar, "Percent").Text("0%", Theme.Text_heading, out var pct, UIColor.White, bold: true);
        blk.Percent_txt = pct;
        Ui.Node(box, "Caption").Top(376f, 50f, 48f).Text(T("컨텐츠/진행도"), Theme.Text_small, Theme.Dim_text);
        Rewards(box, 470f, out var g, out var d, out var bg, out var bd, out bonus, out close, out var bonusObj);
        // Stage_end writes the reward to the first row and three times as much to the second. For
        // 20 dia the rows read 20 and 60; the 20 is paid at once, the 60 by Pay_bonus on top of
        // it.
        blk.GoldReward_txt = g; blk.Dia_Reward_txt = d; blk.GoldBonus_txt = bg; blk.Dia_Bonus_txt = bd;
        blk.BonusBtn_obj = bonusObj;
    }

    private void Boss_end(Node play, Boss_manager boss, out Button? bonus, out Button? close)
    {
        boss.GameEnd_panel = End_dialog(play, "Boss end", out var box, 1060f);
        Title(box, T("컨텐츠/결과"), out _);
        Ui.Node(box, "Boss").Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -80f), new Vector2(150f, 150f)).Picture("contents/boss", out var img);
        boss.Boss_img = img;
        // Shares its place with the fail text below; Stage_end leaves one of the two visible.
        boss.Win_obj = Ui.Node(box, "Win").Top(230f, 90f, 48f).Text(T("컨텐츠/클리어"), 64f, Theme.Good, bold: true);
        boss.Fail_obj = Ui.Node(box, "Fail").Top(230f, 90f, 48f).Text(T("컨텐츠/실패"), 64f, Theme.Bad, bold: true);
        var stage = Ui.Node(box, "Stage").Top(320f, 56f, 48f).Row(Theme.Gap_small);
        Ui.Node(stage, "Caption").Text(T("컨텐츠/스테이지"), Theme.Text_body, Theme.Dim_text, TextAnchor.MiddleRight);
        Ui.Node(stage, "Value").Text("1", Theme.Text_heading, out var st, Theme.Title, TextAnchor.MiddleLeft, bold: true);
        boss.Stage_txt = st;
        var bar = Ui.Node(box, "Boss health").Top(392f, 56f, 64f).Image("ui/bar_bg", UIColor.White);
        Ui.Node(bar, "Fill").Stretch(5f, 5f, 5f, 5f).Image("ui/bar_fill", Theme.Bad, out var fill);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillOrigin = FillOrigin.Left;
        // Stage_end copies its done argument here unchanged, and this bar is captioned as health
        // left, so the share the boss mode passes is what the player reads as remaining health.
        boss.Percent_Fill = fill;
        Ui.Node(bar, "Caption").Text(T("컨텐츠/남은 체력"), Theme.Text_small, UIColor.White, bold: true);
        Rewards(box, 480f, out var g, out var d, out var bg, out var bd, out bonus, out close, out var bonusObj);
        boss.GoldReward_txt = g; boss.Dia_Reward_txt = d; boss.GoldBonus_txt = bg; boss.Dia_Bonus_txt = bd;
        boss.BonusBtn_obj = bonusObj;
    }

    /// <summary>
    /// The gold box pays gold alone on this panel, so the rows are built with withDia false and
    /// both dia texts are discarded. The dialog is lower than the others and its rows start at 420,
    /// right under the score that ends at 400.
    /// </summary>
    private void Box_end(Node play, GoldBox_manager mgr, out Button? bonus, out Button? close)
    {
        mgr.GameEnd_panel = End_dialog(play, "Gold box end", out var box, 900f);
        Title(box, T("컨텐츠/결과"), out _);
        Ui.Node(box, "Box").Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -84f), new Vector2(160f, 160f)).Picture("contents/goldbox");
        Ui.Node(box, "Caption").Top(250f, 50f, 48f).Text(T("컨텐츠/모은 골드"), Theme.Text_body, Theme.Dim_text);
        Ui.Node(box, "Score").Top(300f, 100f, 48f).Text("0", 80f, out var score, Theme.Gold, bold: true);
        mgr.EndScore_txt = score;
        var badge = Ui.Node(box, "New best").Place(new Vector2(0.5f, 1f), new Vector2(0f, 0.5f), new Vector2(110f, -160f), new Vector2(250f, 70f))
            .Image(Theme.Rounded, Theme.Bad).Label(T("컨텐츠/신기록"), Theme.Text_body, UIColor.White, bold: true);
        badge.Object.AddComponent<Bounce>(b => { b.WantSize = 1.12f; b._upSizeTime = 0.8f; b.Always = true; });
        mgr.NewScore_obj = badge;
        Rewards(box, 420f, out var g, out _, out var bg, out _, out bonus, out close, out var bonusObj, withDia: false);
        mgr.RewardGold_txt = g; mgr.BonusGold_txt = bg;
        mgr.BonusBtn_obj = bonusObj;
    }
}
