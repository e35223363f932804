/*
 * Keeps six leaderboards in parallel arrays indexed by Statistic_type, with one board and its own
 * bar in view at a time. Build creates the nodes once and fills the arrays, so it has to run
 * before the other methods have anything to draw on. RankPanel_Open then copies the stored pages
 * into the bars through Board_reload, selects the depth board with Board_Show and reveals the
 * panel. A tab press calls only Board_Show, which toggles objects and reloads no data.
 */
using System.Globalization;
using System.Numerics;
using Depthbreaker.Engine;
using Depthbreaker.Engine.UI;
using Depthbreaker.Game.Core;
using Depthbreaker.Game.Online;
using Depthbreaker.Game.UI;
using Depthbreaker.Game.UI.Kit;

namespace Depthbreaker.Game.Social;

/// <summary>
/// The rank panel: the mined-depth and power boards and the four mode boards, from what the server
/// manager last fetched (opening it sends nothing). Places count from 1.
/// </summary>
public sealed class Rank_manager : Component
{
    public const int Bars_per_board = Server_manager.Top_count;
    /// <summary>
    /// Sizes the arrays and bounds the loops that cast an index to Statistic_type, so it has to
    /// agree with that enum, Tab_terms and the server's Statistic_list.
    /// </summary>
    public const int Boards = 6;

    /// <summary>Bars of each board by <see cref="Statistic_type"/>, the player's own bar under each, and the empty-board notes.</summary>
    public Rank_Bar[][] Board_bars = new Rank_Bar[Boards][];
    public Rank_Bar?[] My_bars = new Rank_Bar?[Boards];
    public SceneObject?[] Board_objs = new SceneObject?[Boards];
    public SceneObject?[] Empty_objs = new SceneObject?[Boards];
    public Image?[] Tab_imgs = new Image?[Boards];
    public SceneObject? RankPanel_obj;
    public ScrollRect? Scroll;

    public Rank_Bar[] MineRank_bars => Board_bars[(int)Statistic_type.MineLength];
    public Rank_Bar[] PowerRank_bars => Board_bars[(int)Statistic_type.Power];
    public Rank_Bar? My_MineRank_bar => My_bars[(int)Statistic_type.MineLength];
    public Rank_Bar? My_PowerRank_bar => My_bars[(int)Statistic_type.Power];

    public Statistic_type Shown_board { get; private set; }

    public static Rank_manager? instance => Scene.CurrentOrNull?.Instance<Rank_manager>();

    protected override void Awake() => Scene.Publish(this);

    /// <summary>The panel button: fills every board from the stored pages and shows the depth board.</summary>
    public void RankPanel_Open()
    {
        var server = Scene.Instance<Server_manager>();
        for (int s = 0; s < Boards; s++)
        {
            // A missing server manager or a null entry is replaced by a fresh Statistic_inform, so
            // Board_reload still runs for each board.
            var inform = server?.Statistic_list[s] ?? new Statistic_inform();
            Board_reload((Statistic_type)s, inform.Global_Rank, inform.My_Rank);
        }
        Board_Show(Statistic_type.MineLength);
        RankPanel_obj?.SetActive(true);
    }

    public void RankPanel_Close() => RankPanel_obj?.SetActive(false);

    public void MineRank_reload(Rank_inform rank, My_Rank_inform my_rank) => Board_reload(Statistic_type.MineLength, rank, my_rank);

    public void PowerRank_reload(Rank_inform rank, My_Rank_inform my_rank) => Board_reload(Statistic_type.Power, rank, my_rank);

    /// <summary>Shows one board's tab.</summary>
    public void Board_Show(Statistic_type board)
    {
        Shown_board = board;
        for (int s = 0; s < Boards; s++)
        {
            Board_objs[s]?.SetActive(s == (int)board);
            if (Tab_imgs[s] is { } tab) tab.Sprite = s == (int)board ? Theme.Button_orange : Theme.Button_gray;
        }
        // The boards share one ScrollRect, so the offset left by the previous board would
        // otherwise carry over.
        if (Scroll is not null) Scroll.VerticalNormalizedPosition = 1f;
    }

    public void Board_reload(Statistic_type board, Rank_inform rank, My_Rank_inform my_rank)
    {
        ArgumentNullException.ThrowIfNull(rank);
        var bars = Board_bars[(int)board] ?? Array.Empty<Rank_Bar>();
        // The three arrays are read in parallel, so the shortest sets the row count: lengths 50,
        // 50 and 48 fill at most 48 bars, and the bars after them are hidden.
        int rows = Math.Min(rank.Rank.Length, Math.Min(rank.Nickname.Length, rank.Score.Length));
        for (int i = 0; i < bars.Length; i++)
        {
            if (i < rows) bars[i].Reload(rank.Rank[i], rank.Nickname[i], Score_text(board, rank.Score[i]));
            else bars[i].SceneObject.SetActive(false);
        }
        Empty_objs[(int)board]?.SetActive(rows == 0);
        // The nickname goes through the same check as in the other rows, so the own bar takes the
        // player's colour only when it equals the session's nickname.
        My_bars[(int)board]?.Reload(my_rank.Rank, Scene.Instance<Server_manager>()?.My_nickname ?? "", Score_text(board, my_rank.Score));
    }

    /// <summary>A board's score as shown: metres, power, ores, stages, or gold.</summary>
    public static string Score_text(Statistic_type board, int value) => board switch
    {
        Statistic_type.MineLength => value.ToString(CultureInfo.InvariantCulture) + "m",
        Statistic_type.Power => Theme.Power_icon + Gamemanager.BigValue_change(Gamemanager.Uncry(value)),
        Statistic_type.GoldBox => Theme.Gold_icon + Gamemanager.BigValue_change(Gamemanager.Uncry(value)),
        _ => value.ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// Build reads entry s for the tab of (Statistic_type)s, so reordering the terms would put the
    /// wrong label on a tab.
    /// </summary>
    private static readonly string[] Tab_terms = { "랭킹/채굴", "랭킹/전투력", "랭킹/무한 광산", "랭킹/블록 깨기", "랭킹/보스", "랭킹/골드 박스" };

    /// <summary>Builds the panel (hidden) under <paramref name="parent"/>.</summary>
    public static Rank_manager Build(SceneObject parent, SceneObject managers, Func<string, string> T)
    {
        var cover = Ui.Node(parent, "Ranking", active: false).Image(Theme.Rounded_small, Theme.Cover, raycastTarget: true);
        var box = Ui.Node(cover, "Dialog").Center(new Vector2(1020f, 1680f)).Image(Theme.Panel, UIColor.White, raycastTarget: true);
        Ui.Node(box, "Title").Top(26f, 84f, 120f).Text(T("랭킹/제목"), Theme.Text_title, Theme.Title, bold: true);
        // The component sits on its own object under managers and not on the hidden cover, so
        // closing the panel does not deactivate the manager that has to open it again.
        var m = managers.Scene.CreateObject("Rank_manager", managers).AddComponent<Rank_manager>(r => r.RankPanel_obj = cover);
        Ui.Node(box, "Close").Place(new Vector2(1f, 1f), new Vector2(0.5f, 0.5f), new Vector2(-60f, -66f), new Vector2(90f, 90f)).Picture("icon/close").Button(m.RankPanel_Close);

        // Six cells in three columns make two rows: 2 × 90 + 14 = 194 fits the height of 200, and
        // 3 × 310 + 2 × 12 = 954 fits the 960 left between the side margins.
        var tabs = Ui.Node(box, "Tabs").Top(126f, 200f, 30f).Grid(new Vector2(310f, 90f), new Vector2(12f, 14f), 3);
        for (int s = 0; s < Boards; s++)
        {
            // The click handler captures this variable, which is new in each pass. Capturing s
            // instead would leave every tab with 6, the value the loop ends on.
            var board = (Statistic_type)s;
            Ui.Node(tabs, "Tab " + board).Image(Theme.Button_gray, UIColor.White, out var img).Label(T(Tab_terms[s]), Theme.Text_small, UIColor.White, bold: true)
                .Button(() => m.Board_Show(board));
            m.Tab_imgs[s] = img;
        }

        var list = Ui.Node(box, "List").Stretch(30f, 30f, 346f, 170f).Image(Theme.Panel_inner, Theme.Card_dark, raycastTarget: true);
        list.Scroll(out var content, out var scroll, Theme.Gap_small);
        m.Scroll = scroll;
        for (int s = 0; s < Boards; s++)
        {
            var board = Ui.Node(content, "Board " + (Statistic_type)s, active: s == 0).Column(Theme.Gap_small, 10).Fit_height();
            var bars = new Rank_Bar[Bars_per_board];
            for (int i = 0; i < bars.Length; i++)
            {
                bars[i] = Rank_Bar.Build(board, "Bar " + i);
                // Rows start hidden and are reused; Reload shows a row once there is data for it.
                bars[i].SceneObject.SetActive(false);
            }
            m.Board_bars[s] = bars;
            m.Board_objs[s] = board;
            m.Empty_objs[s] = Ui.Node(board, "Empty").Sized(preferredHeight: 160f).Text(T("랭킹/비어 있음"), Theme.Text_body, Theme.Dim_text).Object;
        }
        // The player's own bar, under the board in view.
        var own = Ui.Node(box, "Mine").Bottom(40f, 116f, 30f);
        Ui.Node(own, "Caption").Place(new Vector2(0f, 1f), new Vector2(0f, 0f), new Vector2(10f, 0f), new Vector2(400f, 40f))
            .Text(T("랭킹/내 순위"), Theme.Text_tiny, Theme.Dim_text, TextAnchor.MiddleLeft);
        for (int s = 0; s < Boards; s++)
        {
            // Reload activates the bar's own object, and RankPanel_Open reloads all six, so
            // visibility is switched on this holder instead; otherwise six own bars would show at
            // once.
            var holder = Ui.Node(own, "Own " + (Statistic_type)s, active: false).Column(0f);
            m.My_bars[s] = Rank_Bar.Build(holder, "Bar", 112f);
            // Group returns the board it was given, so the entry keeps its object and only gains
            // the link to the holder.
            m.Board_objs[s] = Group(m.Board_objs[s]!, holder);
        }
        return m;
    }

    // A board and its own bar show and hide together.
    private static SceneObject Group(SceneObject board, SceneObject own)
    {
        board.AddComponent<Shown_with>(w => w.Other = own);
        return board;
    }

    /// <summary>Keeps another object shown exactly while this one is.</summary>
    private sealed class Shown_with : Component
    {
        public SceneObject? Other;
        /// <summary>
        /// These callbacks do the switching, so Board_Show only has to toggle the board.
        /// </summary>
        protected override void OnEnable() => Other?.SetActive(true);
        protected override void OnDisable() => Other?.SetActive(false);
    }
}
