/*
 * Builds the shop's interface in one pass and ties it to the Shop_manager. Build lays out two
 * tabbed pages of draw cards under the panel body, and two sheets and two result panels under the
 * popups. It writes the price labels, tiles, panels and sheets it makes into the manager's fields,
 * which the manager later colours, fills and shows, and its buttons call the manager's draw and
 * close methods. The manager must already hold its settings, since prices, odds, draw counts, tile
 * count and history length are read once here to size and label everything.
 */
using System.Globalization;
using System.Numerics;
using Depthbreaker.Engine;
using Depthbreaker.Engine.UI;
using Depthbreaker.Game.Relics;
using Depthbreaker.Game.Turrets;
using Depthbreaker.Game.UI;
using Depthbreaker.Game.UI.Kit;

namespace Depthbreaker.Game.Shop;

/// <summary>What the shop builder made: the pages, the draw buttons, the result panels and the odds and history sheets.</summary>
public sealed class Shop_screen
{
    public required SceneObject Root { get; init; }
    /// <summary>
    /// Index 0 is the turret page and 1 the relic page, the same numbers the tabs carry.
    /// </summary>
    public required Menu Pages { get; init; }
    public required Button Turret_tab { get; init; }
    public required Button Relic_tab { get; init; }
    /// <summary>Draw buttons by level (normal, epic) and count (the three of the level).</summary>
    public required Button[,] Turret_buttons { get; init; }
    /// <summary>
    /// Indexed like the turret buttons: [1, 2] is the epic level with the third count, x100 by the
    /// default counts.
    /// </summary>
    public required Button[,] Relic_buttons { get; init; }
    /// <summary>Odds buttons by level.</summary>
    public required Button[] Turret_odds { get; init; }
    public required Button[] Relic_odds { get; init; }
    public required Button History_button { get; init; }
    /// <summary>
    /// Its click runs DrawPanel_Close, which also closes the relic side's result and so pays the
    /// refund; hiding the panel by other means would skip that.
    /// </summary>
    public required Button Relic_close { get; init; }
    public required Button Turret_close { get; init; }
    public required Draw_odds_view Odds { get; init; }
    public required Draw_history_view History { get; init; }
}

/// <summary>Lays out the shop panel, its two result panels and its two sheets.</summary>
internal sealed class Shop_screen_builder
{
    private readonly Scene _s;
    private readonly Shop_manager _sm;

    public Shop_screen_builder(Scene scene, Shop_manager sm)
    {
        _s = scene;
        _sm = sm;
    }

    /// <summary>
    /// Translates at build time. The result goes into the labels as plain text, so a later change
    /// of language does not reach them through this builder.
    /// </summary>
    private string T(string term) => _s.Localization.Translate(term);

    public Shop_screen Build(SceneObject body, SceneObject popups)
    {
        var sm = _sm;
        var root = Ui.Node(body, "Shop screen");
        // This component recolours the price labels when the dia changes. It is given the manager
        // here and looks one up in the scene at its start if it has none.
        root.Object.AddComponent<ShopPanel>(p => p.shop_m = sm);

        // Page tabs.
        var tabs = Ui.Node(root, "Tabs").Top(0f, 104f).Row(Theme.Gap_small);
        var pages = root.Object.AddComponent<Menu>();
        var turretTab = Tab(tabs, "Turret tab", T("상점/탱크 뽑기"), 0, pages, out var turretTabBtn);
        var relicTab = Tab(tabs, "Relic tab", T("상점/유물 뽑기"), 1, pages, out var relicTabBtn);
        // Both pages fill the same area, as the menu shows them in turn. The insets leave a gap of
        // 16 at each end: 120 under the 104 high tabs and 132 above the 116 high history button.
        var turretPage = Ui.Node(root, "Turret page").Stretch(0f, 0f, 120f, 132f).Column(Theme.Gap, expandHeight: true);
        var relicPage = Ui.Node(root, "Relic page").Stretch(0f, 0f, 120f, 132f).Column(Theme.Gap, expandHeight: true);
        pages.Menu_list = new SceneObject?[] { turretPage.Object, relicPage.Object };
        pages.Menu_Btns = new[] { turretTab, relicTab };

        // The sheets come before the cards because the odds buttons and the history button need
        // the finished views for their click actions.
        var odds = Build_odds_sheet(popups);
        var history = Build_history_sheet(popups);
        // The manager's Start goes through this array once to register the popups, so it has to be
        // filled before Start runs. The result panels are left out on purpose, as their own button
        // must close them.
        sm.Sheet_popups = new SceneObject?[] { odds.SceneObject, history.SceneObject };

        var turretButtons = new Button[2, 3];
        var relicButtons = new Button[2, 3];
        var turretOdds = new Button[2];
        var relicOdds = new Button[2];
        // Two levels of three counts are fixed here. Draw_card and the loop below index the
        // settings directly, so each count array needs three entries and each odds list two levels
        // of four odds.
        for (int lv = 0; lv < 2; lv++)
        {
            turretOdds[lv] = Draw_card(turretPage, relic: false, lv, sm.Turret_counts, sm.TurretPrice_txt, turretButtons, odds);
            relicOdds[lv] = Draw_card(relicPage, relic: true, lv, sm.Relic_counts, sm.RelicPrice_txt, relicButtons, odds);
        }
        for (int lv = 0; lv < 2; lv++)
            for (int i = 0; i < 3; i++)
            {
                // The counts are copied into locals of the loop body so that each click action
                // keeps its own; a captured i would be shared and read 3 by the time of a click.
                // With the default counts, lv 1 and i 2 give Epic_Turret_Draw(25) and
                // Epic_Relic_Draw(100).
                int c = sm.Turret_counts[i], r = sm.Relic_counts[i];
                if (lv == 0)
                {
                    turretButtons[lv, i].OnClick.AddListener(() => sm.Normal_Turret_Draw(c));
                    relicButtons[lv, i].OnClick.AddListener(() => sm.Normal_Relic_Draw(r));
                }
                else
                {
                    turretButtons[lv, i].OnClick.AddListener(() => sm.Epic_Turret_Draw(c));
                    relicButtons[lv, i].OnClick.AddListener(() => sm.Epic_Relic_Draw(r));
                }
            }

        var historyBtn = Ui.Node(root, "History").Bottom(0f, 116f).Image(Theme.Button_blue, UIColor.White)
            .Label(T("상점/뽑기 기록"), Theme.Text_body, UIColor.White, bold: true);
        historyBtn.Button(out var historyButton, history.Open);

        var relicClose = Build_relic_results(popups);
        var turretClose = Build_turret_results(popups);
        // Comes after Menu_list and Menu_Btns are filled and the pages have their cards; 0 stands
        // for the turret page.
        pages.Menu_reload(0);
        // The labels are made white, so they are coloured once now that Draw_card has put them all
        // in the manager's arrays. Without a Gamemanager the dia counts as 0, and a price above 0
        // turns red.
        sm.Dia_Price_reload();

        return new Shop_screen
        {
            Root = root, Pages = pages, Turret_tab = turretTabBtn, Relic_tab = relicTabBtn,
            Turret_buttons = turretButtons, Relic_buttons = relicButtons, Turret_odds = turretOdds, Relic_odds = relicOdds,
            History_button = historyButton, Relic_close = relicClose, Turret_close = turretClose, Odds = odds, History = history,
        };
    }

    private static Menu_Btn Tab(Node tabs, string name, string label, int index, Menu menu, out Button button)
    {
        // The index given to the Menu_Btn must match the tab's place in both Menu_list and
        // Menu_Btns. The label is added after the On and Off backgrounds so that it lies over
        // whichever is shown.
        var o = Ui.Node(tabs, name).Button(out button, bounce: false);
        var on = Ui.Node(o, "On").Image(Theme.Button_blue, UIColor.White);
        var off = Ui.Node(o, "Off").Image(Theme.Rounded, Theme.Unselected);
        Ui.Node(o, "Label").Text(label, Theme.Text_body, UIColor.White, bold: true);
        var mb = o.Object.AddComponent<Menu_Btn>(m => { m.Btn_num = index; m.menu = menu; m.On_obj = on.Object; m.Off_obj = off.Object; });
        button.OnClick.AddListener(mb.Touch);
        return mb;
    }

    // ---- draw cards ----

    /// <summary>One draw level's card: its title, its odds at a glance with the odds button, and three draw buttons. Returns the odds button.</summary>
    private Button Draw_card(Node page, bool relic, int lv, int[] counts, Text?[] prices, Button[,] buttons, Draw_odds_view odds)
    {
        // This word is part of the translation term below as well as of the card's name: lv 1 for
        // turrets asks for "상점/고급 탱크 뽑기". Changing it, or the spaces around it, breaks the lookup.
        string kind = relic ? "유물" : "탱크";
        var card = Ui.Node(page, (lv == 0 ? "Normal " : "Epic ") + kind).Image(Theme.Panel, UIColor.White);
        var head = Ui.Node(card, "Header").Top(14f, 84f, 14f).Image(Theme.Rounded, lv == 0 ? Theme.Degree_dark[1] : Theme.Degree_dark[2]);
        Ui.Node(head, "Icon").Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(14f, 0f), new Vector2(64f, 64f))
            .Picture(relic ? "menu/relic" : "menu/shop");
        Ui.Node(head, "Title").Stretch(92f, 220f, 0f, 0f)
            .Text(T("상점/" + (lv == 0 ? "일반 " : "고급 ") + kind + " 뽑기"), Theme.Text_heading, UIColor.White, TextAnchor.MiddleLeft, bold: true);
        var oddsNode = Ui.Node(head, "Odds").Place(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-12f, 0f), new Vector2(196f, 64f))
            .Image(Theme.Rounded_small, Theme.Chip).Label(T("상점/확률"), Theme.Text_small, Theme.Title, bold: true);
        // Here lv is a parameter, so each card's action keeps its own level and needs no copy.
        oddsNode.Button(out var oddsButton, () => odds.Open(relic, lv));

        // The four degrees' odds at a glance.
        var strip = Ui.Node(card, "Odds strip").Top(110f, 60f, 22f).Row(Theme.Gap_small);
        // Reads the same tables the rolls use, so the chips show the real odds. They are written
        // once; a later Load_settings would not change them.
        var table = relic ? _sm.Draw_Percent_list[lv].Relic_Percent : _sm.DrawTurret_Percent_list[lv].Turret_Percent;
        for (int d = 0; d < 4; d++)
        {
            var chip = Ui.Node(strip, "Degree " + d).Image(Theme.Rounded_small, Theme.Card_dark);
            Ui.Node(chip, "Badge").Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(8f, 0f), new Vector2(40f, 40f)).Picture("badge/" + d);
            Ui.Node(chip, "Value").Stretch(52f, 8f, 0f, 0f).Text(Draw_odds_view.Percent_text(table[d]), Theme.Text_small, Theme.Degree_color(d), TextAnchor.MiddleRight, bold: true);
        }

        var row = Ui.Node(card, "Buttons").Stretch(22f, 22f, 186f, 22f).Row(Theme.Gap);
        for (int i = 0; i < 3; i++)
        {
            // The button goes straight into the caller's array, and its click is attached later in
            // Build.
            var b = Ui.Node(row, "Draw x" + counts[i]).Image(lv == 0 ? Theme.Button_green : Theme.Button_orange, UIColor.White).Button(out buttons[lv, i]);
            Ui.Node(b, "Count").Top(10f, 70f, 8f).Text("x" + counts[i].ToString(CultureInfo.InvariantCulture), Theme.Text_title, UIColor.White, bold: true);
            var priceBack = Ui.Node(b, "Price back").Bottom(18f, 60f, 16f).Image(Theme.Rounded_small, Theme.Chip);
            // Widened to long before the multiplication, as Pay does, so that a high price times
            // its count cannot overflow an int. A price of 50 at x25 shows as 1,250.
            long total = (long)(relic ? _sm.Price_return(true, lv) : _sm.Price_return(false, lv)) * counts[i];
            Ui.Node(priceBack, "Price").Text(Theme.Dia_icon + " " + total.ToString("#,0", CultureInfo.InvariantCulture), Theme.Text_small, out var price, UIColor.White, bold: true);
            // The slot must agree with Dia_Price_reload, which gets the level back as i / 3 and
            // the count as i % 3. Epic with the third count is 1 * 3 + 2 = 5, the last of the six.
            prices[lv * 3 + i] = price;
        }
        return oddsButton;
    }

    // ---- result panels ----

    private Node Result_panel(SceneObject popups, string name, string title, Vector2 size, out SceneObject obj)
    {
        // Unlike a sheet's cover, this one has no click action: a tap beside the box must not
        // close the panel, because closing relic results also pays a refund.
        var cover = Ui.Node(popups, name).Image(null, Theme.Cover_deep, raycastTarget: true);
        obj = cover.Object;
        var box = Ui.Node(cover, "Box").Center(size, new Vector2(0f, 20f)).Image(Theme.Panel, UIColor.White, raycastTarget: true);
        Ui.Node(box, "Title").Top(24f, 80f, 40f).Text(title, Theme.Text_title, Theme.Title, bold: true);
        // Built hidden; the reveal routine shows it.
        obj.SetActive(false);
        return box;
    }

    private Button Exit_button(Node box, Action close, out SceneObject obj)
    {
        var b = Ui.Node(box, "Close").Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 30f), new Vector2(420f, 120f))
            .Image(Theme.Button_green, UIColor.White).Label(T("공통/확인"), Theme.Text_heading, UIColor.White, bold: true);
        b.Button(out var button, close);
        // The node is handed back besides the button so that the reveal can hide it while tiles
        // are still being uncovered.
        obj = b.Object;
        return button;
    }

    private Button Build_relic_results(SceneObject popups)
    {
        var sm = _sm;
        // Max_relic_entries also caps the distinct relics in a draw, so there is a tile for each
        // entry. The 35 tiles in 7 columns make 5 rows: 7 × 128 + 6 × 8 = 944 wide, within the
        // 1000 − 48 = 952 of the grid.
        var tiles = Result_grid<DrawRelic_item>(popups, "Relic results", T("상점/유물 뽑기 결과"), Shop_manager.Max_relic_entries, new Vector2(128f, 150f), 8f, 7,
            sm.DrawPanel_Close, out var panel, out var exit, out var close, (face, p, badge) =>
            {
                Ui.Node(face, "Relic").Stretch(12f, 12f, 10f, 38f).Picture(Relic_manager.Sprite_of(0, 0), out var pic);
                var cnt = Ui.Node(face, "Count back").Bottom(4f, 34f, 10f).Image(Theme.Rounded_small, Theme.Chip);
                Ui.Node(cnt, "Count").Text("x1", Theme.Text_tiny, out var count, UIColor.White, bold: true);
                // The tile component sits on the card back, the face's parent, and holds the face
                // as item_obj. When a reveal switches off an unused tile's object, the whole card
                // goes, not just its face.
                var tile = face.Object.Transform.Parent!.SceneObject.AddComponent<DrawRelic_item>(t =>
                {
                    t.item_obj = face.Object; t.Relic_img = pic; t.Degree_img = badge; t.Panel_img = p; t.DrawCount_txt = count; t.relic_m = sm.relic_m;
                });
                return (tile, tile.Panel_Open);
            });
        sm.DrawRelic_items = tiles;
        sm.DrawPanel_obj = panel;
        sm.DrawExit_obj = exit;
        return close;
    }

    private Button Build_turret_results(SceneObject popups)
    {
        var sm = _sm;
        // Can_draw refuses a turret draw larger than this count, so a paid draw has a tile for
        // each turret. With 25 tiles in 5 columns the grid is 5 × 170 + 4 × 14 = 906 wide and 5 ×
        // 178 + 4 × 14 = 946 high, inside 952 × 1030.
        var tiles = Result_grid<DrawTurret_item>(popups, "Turret results", T("상점/탱크 뽑기 결과"), sm.Turret_tile_count, new Vector2(170f, 178f), 14f, 5,
            sm.DrawTurretPanel_Close, out var panel, out var exit, out var close, (face, p, badge) =>
            {
                Ui.Node(face, "Turret").Stretch(14f, 14f, 12f, 14f).Picture("turret/0/0", out var pic);
                var tile = face.Object.Transform.Parent!.SceneObject.AddComponent<DrawTurret_item>(t =>
                {
                    t.item_obj = face.Object; t.Turret_img = pic; t.Degree_img = badge; t.Panel_img = p; t.turret_m = sm.turret_m;
                });
                return (tile, tile.Panel_Open);
            });
        sm.DrawTurret_items = tiles;
        sm.DrawTurretPanel_obj = panel;
        sm.DrawTurretExit_obj = exit;
        return close;
    }

    /// <summary>
    /// A result panel: its title, <paramref name="count"/> tiles in a centred grid (each a card back whose face holds
    /// a degree panel and badge that <paramref name="fill"/> completes into the tile), and the close button.
    /// </summary>
    private T[] Result_grid<T>(SceneObject popups, string name, string title, int count, Vector2 cell, float gap, int columns, Action onClose,
        out SceneObject panel, out SceneObject exit, out Button close, Func<Node, Image, Image, (T tile, Action open)> fill) where T : Draw_tile
    {
        var box = Result_panel(popups, name, title, new Vector2(1000f, 1320f), out panel);
        var grid = Ui.Node(box, "Tiles").Stretch(24f, 24f, 120f, 170f).Grid(cell, new Vector2(gap, gap), columns, align: TextAnchor.MiddleCenter);
        var tiles = new T[count];
        // The badge scales with the cell: 128 × 0.24 = 30.72 for relics, 170 × 0.24 = 40.8 for
        // turrets.
        float badge = cell.X * 0.24f;
        for (int i = 0; i < count; i++)
        {
            Card_back(grid, "Result " + i, out var face, out var btn);
            Ui.Node(face, "Panel").Image(Theme.Rounded, UIColor.White, out var p);
            var b = Ui.Node(face, "Degree").Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(5f, -5f), new Vector2(badge, badge));
            var (tile, open) = fill(face, p, Image_of(b));
            // The badge has to exist before fill, which stores its image in the tile, but fill
            // then adds the picture after it. Moving it to the end puts it back on top.
            b.Transform.SetAsLastSibling();
            btn.OnClick.AddListener(open);
            tiles[i] = tile;
        }
        close = Exit_button(box, onClose, out exit);
        return tiles;
    }

    private static Image Image_of(Node n)
    {
        // Picture hands the Image out only as an out value; this wraps it so that it can be passed
        // inline. The badge starts as degree 0.
        n.Picture("badge/0", out var img);
        return img;
    }

    /// <summary>A result tile: a card back with a mark, and the face the reveal uncovers with a pop.</summary>
    private static Node Card_back(Node grid, string name, out Node face, out Button button)
    {
        var back = Ui.Node(grid, name).Image(Theme.Rounded, Theme.Unselected).Button(out button, bounce: false);
        Ui.Node(back, "Rim").Stretch(6f, 6f, 6f, 6f).Image(Theme.Rounded_small, Theme.Card_dark);
        Ui.Node(back, "Mark").Text("?", Theme.Text_title, Theme.Dim_text, bold: true);
        face = Ui.Node(back, "Face");
        // The pop belongs to the face, so the card back stays still while the face is uncovered.
        face.Object.AddComponent<BounceStart>(b => { b.WantSize = 1.18f; b._upSizeTime = 0.18f; b.Middle_value = 0.55f; });
        face.Object.SetActive(false);
        return back;
    }

    // ---- odds and history sheets ----

    private static Node Sheet(SceneObject popups, string name, Vector2 size, out SceneObject obj, out Text title)
    {
        var cover = Ui.Node(popups, name).Image(null, Theme.Cover, raycastTarget: true);
        // A lambda cannot capture an out parameter, so the two close actions use this local copy
        // of the object.
        var o = obj = cover.Object;
        // A tap on the cover may close a sheet, since closing one just hides it and nothing has to
        // be paid or stopped.
        cover.Button(() => o.SetActive(false), bounce: false, sound: false);
        var box = Ui.Node(cover, "Box").Center(size).Image(Theme.Panel, UIColor.White, raycastTarget: true);
        box.Object.AddComponent<BounceStart>(b => { b.WantSize = 1.06f; b._upSizeTime = 0.2f; b.Middle_value = 0.6f; });
        Ui.Node(box, "Title").Top(26f, 80f, 110f).Text("", Theme.Text_heading, out title, Theme.Title, bold: true);
        Ui.Node(box, "Close").Place(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-18f, -18f), new Vector2(80f, 80f))
            .Picture("icon/close").Button(() => o.SetActive(false));
        obj.SetActive(false);
        return box;
    }

    private Draw_odds_view Build_odds_sheet(SceneObject popups)
    {
        // One sheet serves both kinds and both levels: the title and row texts start empty, and
        // the odds buttons pass the kind and level to Open.
        var box = Sheet(popups, "Odds sheet", new Vector2(900f, 820f), out var obj, out var title);
        var rows = Ui.Node(box, "Degrees").Stretch(40f, 40f, 130f, 110f).Column(Theme.Gap, expandHeight: true);
        var names = new Text[4];
        var values = new Text[4];
        var each = new Text[4];
        for (int d = 0; d < 4; d++)
        {
            var row = Ui.Node(rows, "Degree " + d).Image(Theme.Rounded, Theme.Degree_dark[d]);
            Ui.Node(row, "Badge").Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(16f, 0f), new Vector2(64f, 64f)).Picture("badge/" + d);
            Ui.Node(row, "Name").Stretch(96f, 420f, 8f, 44f).Text("", Theme.Text_body, out names[d], UIColor.White, TextAnchor.MiddleLeft, bold: true);
            Ui.Node(row, "Each").Stretch(96f, 300f, 52f, 8f).Text("", Theme.Text_tiny, out each[d], Theme.Dim_text, TextAnchor.MiddleLeft);
            Ui.Node(row, "Value").Stretch(500f, 24f, 0f, 0f).Text("", Theme.Text_title, out values[d], UIColor.White, TextAnchor.MiddleRight, bold: true);
        }
        Ui.Node(box, "Note").Bottom(30f, 60f, 40f).Text(T("상점/확률 설명"), Theme.Text_tiny, Theme.Dim_text);
        // The view sits on the cover object that the close actions switch off. Its three text
        // arrays share one index, the degree from 0 to 3.
        return obj.AddComponent<Draw_odds_view>(v =>
        {
            v.shop_m = _sm; v.Title_txt = title; v.Degree_txt = names; v.Percent_txt = values; v.Each_txt = each;
        });
    }

    private Draw_history_view Build_history_sheet(SceneObject popups)
    {
        var box = Sheet(popups, "History sheet", new Vector2(940f, 1420f), out var obj, out var title);
        // Set once here, as this sheet has a single subject; the odds sheet leaves its title to
        // the view.
        title.Value = T("상점/뽑기 기록");
        var view = Ui.Node(box, "List").Stretch(30f, 30f, 120f, 30f).Scroll(out var content, out _, Theme.Gap_small);
        _ = view;
        // The rows are built ahead, one for each result the manager keeps (100 by default). The
        // history is trimmed to the same limit, so it fits, but raising History_limit after this
        // point adds no rows.
        var rows = new Draw_history_view.Row[_sm.History_limit];
        for (int i = 0; i < rows.Length; i++)
        {
            var row = Ui.Node(content, "Row " + i).Sized(preferredHeight: 92f).Image(Theme.Rounded_small, Theme.Card_dark);
            Ui.Node(row, "Degree").Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(10f, 0f), new Vector2(12f, 64f)).Image(Theme.Rounded_small, UIColor.White, out var strip);
            // The texts share a row about 940 − 60 = 880 wide without touching: the name ends at
            // 880 − 150 = 730 and the count begins at 740, while the time ends at 880 − 520 = 360,
            // where the kind begins.
            Ui.Node(row, "Name").Stretch(34f, 150f, 6f, 38f).Text("", Theme.Text_small, out var name, UIColor.White, TextAnchor.MiddleLeft, bold: true);
            Ui.Node(row, "Time").Stretch(34f, 520f, 46f, 4f).Text("", Theme.Text_tiny, out var time, Theme.Dim_text, TextAnchor.MiddleLeft);
            Ui.Node(row, "Kind").Stretch(360f, 150f, 46f, 4f).Text("", Theme.Text_tiny, out var kind, Theme.Dim_text, TextAnchor.MiddleRight);
            Ui.Node(row, "Count").Stretch(740f, 24f, 0f, 0f).Text("", Theme.Text_body, out var count, Theme.Title, TextAnchor.MiddleRight, bold: true);
            rows[i] = new Draw_history_view.Row { Obj = row.Object, Strip = strip, Time = time, Kind = kind, Name = name, Count = count };
            // Rows start hidden, so an unfilled one takes no place in the list.
            row.Object.SetActive(false);
        }
        var empty = Ui.Node(box, "Empty").Stretch(40f, 40f, 200f, 200f).Text(T("상점/기록 없음"), Theme.Text_body, Theme.Dim_text);
        // The empty notice is handed over with the rows, because whether there are results is
        // known from the manager's history and not at build time.
        return obj.AddComponent<Draw_history_view>(v => { v.shop_m = _sm; v.Rows = rows; v.Empty_obj = empty.Object; });
    }
}
