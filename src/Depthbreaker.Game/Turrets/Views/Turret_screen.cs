/*
 * Builds the turret screen in code and hands its widgets to the objects that drive them. Build
 * makes the root, two tabbed pages and three hidden popups; on the way it stores texts, images,
 * buttons and views in fields of Turret_manager and ties button events to the manager's and the
 * views' methods. The manager must therefore already hold its slot array, turret list and degree
 * sprites. Value texts start empty, since filling them is left to the manager and the views. The
 * helpers at the end place rectangles by anchors and wrap the Ui kit.
 */
using System.Numerics;
using Depthbreaker.Engine;
using Depthbreaker.Engine.UI;
using Depthbreaker.Game.Turrets;
using Depthbreaker.Game.UI;

using Depthbreaker.Game.UI.Kit;

namespace Depthbreaker.Game.Turrets;

/// <summary>What the turret screen builder made: its root, its two pages and the popups of the panel.</summary>
public sealed class Turret_screen
{
    public required RectTransform Root { get; init; }
    /// <summary>
    /// Page 0 is the upgrade page and page 1 the collection; the tabs and the card for empty slots
    /// use the same numbers.
    /// </summary>
    public required Menu Pages { get; init; }
    public required SceneObject Upgrade_page { get; init; }
    public required SceneObject Collection_page { get; init; }
    public required SceneObject Kind_popup { get; init; }
    public required SceneObject Slot_popup { get; init; }
    public required SceneObject Main_popup { get; init; }
    public required Button Upgrade_tab { get; init; }
    public required Button Collection_tab { get; init; }
    public required Button Gold_mode { get; init; }
    public required Button Ruby_mode { get; init; }
    public required Button Owned_filter { get; init; }
    public required Button All_filter { get; init; }
    /// <summary>
    /// The picture at the left of the main turret's bar, not the whole bar.
    /// </summary>
    public required Button Main_info { get; init; }
    /// <summary>
    /// Flat array with four stars per kind: the tile of kind k and star s is at k * 4 + s, so kind
    /// 5, star 2 is at 22.
    /// </summary>
    public required Button[] Tiles { get; init; }
    /// <summary>
    /// The picture buttons of the slot bars, indexed by slot number. The main turret's bar is not
    /// among them.
    /// </summary>
    public required Button[] Slot_bodies { get; init; }

    /// <summary>The three popups in the order the panel's popup list takes them.</summary>
    public SceneObject?[] Popups => new SceneObject?[] { Kind_popup, Slot_popup, Main_popup };
}

/// <summary>Lays out the turret screen in the 1080-unit-wide reference canvas.</summary>
public sealed class Turret_screen_builder
{
    private const float Margin = 24f;
    private const float Bar_h = 176f;
    /// <summary>
    /// Height left for the tiles in a kind row: the row is Tile + 70 high, and the tile area gives
    /// up 12 at the bottom and 58 at the top.
    /// </summary>
    private const float Tile = 196f;

    private readonly Scene _s;
    private readonly Turret_manager _tm;
    private readonly Core.Gamemanager _gm;
    /// <summary>
    /// Set by Build before the pages are filled. The button on the empty slots card reads it when
    /// clicked, to switch to the collection.
    /// </summary>
    private Menu? _pages;

    public Turret_screen_builder(Scene scene, Turret_manager tm, Core.Gamemanager gm)
    {
        _s = scene;
        _tm = tm;
        _gm = gm;
    }

    /// <summary>
    /// Translates once, while building; the result is stored as plain text, so these labels do not
    /// follow a later change of language.
    /// </summary>
    private string T(string term) => _s.Localization.Translate(term);

    /// <summary>
    /// Creates the objects in drawing order and repoints the manager's widget fields at them. A
    /// second call would make a second screen and leave the manager driving only the newer one.
    /// </summary>
    public Turret_screen Build(SceneObject panel, SceneObject? popups)
    {
        var tm = _tm;
        var root = Node("Turret screen", panel).Stretch();
        // With no separate popup parent, the popups become children of the root. They are built
        // after the pages, which makes them later siblings and so draws them on top.
        var popupRoot = popups is null ? root : Node("Turret popups", popups).Stretch();
        root.SceneObject.AddComponent<Turret_Panel>(p => { p.gamemanager = _gm; p.turret_m = tm; });

        // Page tabs.
        var tabs = Node("Tabs", root.SceneObject);
        Top(tabs, 0f, 104f, 0f);
        // The menu has to exist before the tab buttons, which keep a reference to it. Its two
        // lists can only be filled afterwards, once the pages and buttons are made.
        var pages = _pages = root.SceneObject.AddComponent<Menu>();
        var upgradeTab = Tab_button(tabs, "Upgrade tab", T("탱크/강화"), 0, pages, out var upTabBtn);
        var collectionTab = Tab_button(tabs, "Collection tab", T("탱크/컬렉션"), 1, pages, out var colTabBtn);
        // The top inset of 112 is the 104 of the tab row plus a gap of 8.
        var upgradePage = Node("Upgrade page", root.SceneObject).Stretch(0f, 0f, 0f, 112f);
        var collectionPage = Node("Collection page", root.SceneObject).Stretch(0f, 0f, 0f, 112f);
        // Position in this list must equal the index given to Tab_button: 0 for upgrade, 1 for
        // collection. Menu_Btns follows the same order.
        pages.Menu_list = new SceneObject?[] { upgradePage.SceneObject, collectionPage.SceneObject };
        pages.Menu_Btns = new[] { upgradeTab, collectionTab };

        Build_upgrade_page(upgradePage, out var goldMode, out var rubyMode, out var mainInfo, out var slotBodies);
        Build_collection_page(collectionPage, out var owned, out var all, out var tiles);

        // Popups sit above both pages.
        var kind = Build_kind_popup(popupRoot);
        var slot = Build_slot_popup(popupRoot);
        var main = Build_main_popup(popupRoot);
        // Comes last because it needs both lists filled; it opens the screen on the upgrade page.
        pages.Menu_reload(0);

        return new Turret_screen
        {
            Root = root, Pages = pages, Upgrade_page = upgradePage.SceneObject, Collection_page = collectionPage.SceneObject,
            Kind_popup = kind, Slot_popup = slot, Main_popup = main,
            Upgrade_tab = upTabBtn, Collection_tab = colTabBtn, Gold_mode = goldMode, Ruby_mode = rubyMode,
            Owned_filter = owned, All_filter = all, Main_info = mainInfo, Tiles = tiles, Slot_bodies = slotBodies,
        };
    }

    // ------------------------------------------------------------------ upgrade page

    private void Build_upgrade_page(RectTransform page, out Button goldMode, out Button rubyMode, out Button mainInfo, out Button[] slotBodies)
    {
        var tm = _tm;
        // The slot count is read once and sizes the previews, the bars and slotBodies, whose index
        // is the slot number. If Selected_item changed length later, these arrays would no longer
        // match it.
        int slots = tm.Selected_item.Length;

        // Slot previews: what the vehicle carries.
        var previews = Node("Slot previews", page.SceneObject);
        Top(previews, 0f, 132f, Margin);
        Image(previews.SceneObject, "Back", "ui/panel_inner", Theme.Card_dark).RectTransform.Stretch();
        var demos = new Turret_Demo[slots];
        for (int i = 0; i < slots; i++)
        {
            var d = Cell(previews, "Preview " + i, i, slots, 12f, 14f);
            var back = Image(d.SceneObject, "Panel", "ui/rounded", Turret_Look.Unselected);
            back.RectTransform.Stretch();
            var pic = Image(d.SceneObject, "Turret", null, UIColor.White);
            pic.RectTransform.Stretch(8f, 26f, 8f, 6f);
            pic.PreserveAspect = true;
            // The markers sit at height 0 of the preview's bottom edge, so the 20-unit stars reach
            // 10 units below it; the 14-unit vertical gap of the cell leaves 7 of that inside the
            // cell's share of the row.
            var stars = Stars(d.SceneObject, 20f, Vector2.Zero, bottom: true);
            demos[i] = d.SceneObject.AddComponent<Turret_Demo>(x => { x.Turret_img = pic; x.Panel_img = back; x.Star_objs = stars; });
        }
        tm.turret_demos = demos;

        // Mode switch and the all-upgrade.
        var controls = Node("Controls", page.SceneObject);
        // The page is stacked by fixed numbers: previews from 0 to 132, this row from 144 to 268,
        // bars from 280, each 12 apart. Changing one height means moving everything below it.
        Top(controls, 144f, 124f, Margin);
        var modes = Node("Modes", controls.SceneObject);
        Span_x(modes, 0f, 0.46f, 0f, 0f);
        Image(modes.SceneObject, "Back", "ui/rounded", Theme.Card_dark).RectTransform.Stretch();
        var goldBtn = Switch_button(modes, "Gold mode", Turret_Look.Gold_icon + " " + T("탱크/골드 강화"), new Vector2(0f, 0f), "ui/button", out goldMode);
        var rubyBtn = Switch_button(modes, "Ruby mode", Turret_Look.Ruby_icon + " " + T("탱크/루비 강화"), new Vector2(0.5f, 0f), "ui/button_red", out rubyMode);
        // Mode 0 is gold and 1 is ruby, matching the order of Mode_Btns below. The switch buttons
        // carry no number of their own, so these two lambdas hold the link.
        goldMode.OnClick.AddListener(() => tm.UpgradeMode_Change(0));
        rubyMode.OnClick.AddListener(() => tm.UpgradeMode_Change(1));
        tm.Mode_Btns = new[] { goldBtn, rubyBtn };

        // Both all-upgrade buttons get the same rectangle, with the ruby one drawn later and so on
        // top. Showing the gold one requires the ruby one to be inactive.
        tm.Upgrade_Btn = All_button(controls, "All upgrade gold", "ui/button_green", out var goldPrice);
        tm.UpgradePrice_txt = goldPrice;
        tm.Inforce_Btn = All_button(controls, "All upgrade ruby", "ui/button_red", out var rubyPrice);
        tm.InforcePrice_txt = rubyPrice;
        // Both buttons share handlers that take no argument, so the call itself does not say which
        // currency was pressed; the manager has to know that from its own state.
        foreach (var b in new[] { tm.Upgrade_Btn, tm.Inforce_Btn })
        {
            b.OnClick.AddListener(tm.AllUpgrade);
            b.OnDown.AddListener(tm.AllUpgrade_Btn_Down);
            b.OnUp.AddListener(tm.AllUpgrade_Btn_Up);
        }

        // The bars.
        var list = Scroll(page, "Bars", 280f, out var content);
        var bars = new Turret_Bar[slots];
        slotBodies = new Button[slots];
        // Creation order is display order in the scroll content: the main turret, then the slots
        // from 0 upward, then the card for empty slots.
        mainInfo = Main_bar(content);
        for (int i = 0; i < slots; i++) bars[i] = Slot_bar(content, i, out slotBodies[i]);
        tm.turret_bars = bars;
        Empty_slots(page, content);
        _ = list;
    }

    /// <summary>The card under the bars that points empty slots to the collection (its switch sits on the always-shown page).</summary>
    private void Empty_slots(RectTransform page, RectTransform content)
    {
        var card = Ui.Node(content.SceneObject, "Empty slots").Sized(preferredHeight: Bar_h).Image(Theme.Rounded, Theme.Card_dark);
        // The right inset of 300 keeps the wrapped message clear of the button, which takes 22 +
        // 250 = 272 units from the right edge and so leaves a gap of 28.
        Ui.Node(card, "Message").Stretch(28f, 300f, 12f, 12f).Text("", Theme.Text_small, out var message, Theme.Dim_text, TextAnchor.MiddleLeft, wrap: true);
        // Switches through the menu rather than activating the page directly, so that page and tab
        // change together. The number 1 must stay the collection's place in Menu_list.
        Ui.Node(card, "Equip").Place(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-22f, 0f), new Vector2(250f, 110f))
            .Image(Theme.Button_green, UIColor.White).Label(T("탱크/장착하러 가기"), 38f, UIColor.White, bold: true)
            .Button(() => _pages?.Menu_reload(1));
        page.SceneObject.AddComponent<Empty_slots_card>(c => { c.turret_m = _tm; c.Card = card.Object; c.Message_txt = message; });
    }

    /// <summary>
    /// Builds the bar of the main turret and returns its picture button, which opens the turret's
    /// details through mb.Info.
    /// </summary>
    private Button Main_bar(RectTransform content)
    {
        var tm = _tm;
        var bar = Bar_frame(content, "Main turret bar");
        // Built without badge or stars, so those two results are null and an empty array and are
        // dropped here. The panel colour and sprite below are set once, as this bar shows one
        // fixed turret.
        var info = Bar_picture(bar, out var panel, out var pic, out _, out _, withBadge: false);
        panel.Color = UIColor.FromBytes(0xf0, 0xb4, 0x29);
        pic.Sprite = "turret/main";
        Bar_texts(bar, out var name, out var power, out var inforce);
        var buy = Buy_button(bar, "Gold buy", "ui/button", out var price);
        var buyRuby = Buy_button(bar, "Ruby buy", "ui/button_red", out var rubyPrice);
        var mb = bar.SceneObject.AddComponent<MainTurret_Bar>(b =>
        {
            b.Name_txt = name; b.Power_txt = power; b.Inforce_txt = inforce;
            b.Price_txt = price; b.InforcePrice_txt = rubyPrice;
            b.Phrase_Btn = buy; b.Inforce_Btn = buyRuby; b.turret_m = tm;
        });
        // The listeners are added after AddComponent has returned, because they are bound to the
        // new bar component. Gold and ruby share the same three handlers, which receive no hint of
        // the button used.
        Hold(buy, mb.Click, mb.Ingame_Upgrade_Btn_Down, mb.Ingame_Upgrade_Btn_Up);
        Hold(buyRuby, mb.Click, mb.Ingame_Upgrade_Btn_Down, mb.Ingame_Upgrade_Btn_Up);
        info.OnClick.AddListener(mb.Info);
        tm.MainTurret_bar = mb;
        return info;
    }

    /// <summary>
    /// Builds one slot's bar; its picture button comes back through body and calls tb.Touch.
    /// SlotNum is the only thing that ties the bar to its slot, so it must equal the bar's index in
    /// turret_bars.
    /// </summary>
    private Turret_Bar Slot_bar(RectTransform content, int slot, out Button body)
    {
        var tm = _tm;
        var bar = Bar_frame(content, "Slot bar " + slot);
        body = Bar_picture(bar, out var panel, out var pic, out var badge, out var stars, withBadge: true);
        Bar_texts(bar, out var name, out var power, out var inforce);
        var buy = Buy_button(bar, "Gold buy", "ui/button", out var price);
        var buyRuby = Buy_button(bar, "Ruby buy", "ui/button_red", out var rubyPrice);
        var tb = bar.SceneObject.AddComponent<Turret_Bar>(b =>
        {
            b.SlotNum = slot; b.Name_txt = name; b.Power_txt = power; b.Inforce_txt = inforce;
            b.Price_txt = price; b.InforcePrice_txt = rubyPrice; b.Turret_img = pic; b.LeftPanel_img = panel;
            b.Degree_img = badge; b.Star_objs = stars; b.Phrase_Btn = buy; b.Inforce_Btn = buyRuby;
            // The bar receives the sprite array as it stands now, so the manager's Degree_sprites
            // has to be assigned before Build runs.
            b.Degree_sprites = tm.Degree_sprites; b.turret_m = tm;
        });
        Hold(buy, tb.Click, tb.Ingame_Upgrade_Btn_Down, tb.Ingame_Upgrade_Btn_Up);
        Hold(buyRuby, tb.Click, tb.Ingame_Upgrade_Btn_Down, tb.Ingame_Upgrade_Btn_Up);
        body.OnClick.AddListener(tb.Touch);
        // Starts hidden because its name, price and picture are still empty. It stays so until
        // code outside the builder activates it.
        bar.SceneObject.SetActive(false);
        return tb;
    }

    private RectTransform Bar_frame(RectTransform content, string name)
    {
        var bar = Node(name, content.SceneObject);
        // The scroll content controls its children's heights, so a bar states its own. Giving the
        // minimum and the preferred height the same value fixes it at 176.
        bar.SceneObject.AddComponent<LayoutElement>(l => { l.PreferredHeight = Bar_h; l.MinHeight = Bar_h; });
        Image(bar.SceneObject, "Back", "ui/panel", UIColor.White).RectTransform.Stretch();
        return bar;
    }

    private Button Bar_picture(RectTransform bar, out Image panel, out Image pic, out Image? badge, out SceneObject?[] stars, bool withBadge)
    {
        var left = Node("Picture", bar.SceneObject);
        // At 148 high in a 176 bar, the picture has 14 above and below as well as at its left. It
        // ends at x = 162, and the bar's texts begin at 180.
        left.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(14f, 0f), new Vector2(148f, 148f));
        panel = Image(left.SceneObject, "Panel", "ui/rounded", UIColor.White);
        panel.RectTransform.Stretch();
        var btn = left.SceneObject.AddComponent<Button>();
        btn.TargetGraphic = panel;
        pic = Image(left.SceneObject, "Turret", null, UIColor.White);
        pic.RectTransform.Stretch(10f, 22f, 10f, 6f);
        pic.PreserveAspect = true;
        // The Image helper turns raycasts on, so decoration has to turn them off. Presses then
        // land on the panel, the graphic the button uses.
        pic.RaycastTarget = false;
        // Without a badge the callers get null and an empty array rather than hidden objects.
        // Turret_Look.Show_star simply has nothing to loop over in an empty array.
        badge = null;
        stars = Array.Empty<SceneObject?>();
        if (withBadge)
        {
            badge = Image(left.SceneObject, "Degree", null, UIColor.White);
            badge.RectTransform.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(4f, -4f), new Vector2(44f, 44f));
            badge.RaycastTarget = false;
            // The star row is centred 56 below the middle of the 148-high picture, which is 18
            // above its bottom edge.
            stars = Stars(left.SceneObject, 24f, new Vector2(0f, -56f));
        }
        return btn;
    }

    private void Bar_texts(RectTransform bar, out Text name, out Text power, out Text inforce)
    {
        name = Text(bar.SceneObject, "Name", "", 40f, TextAnchor.MiddleLeft, Turret_Look.Cream);
        // The right inset of 330 clears the buy button, which takes 16 + 300 = 316 units from the
        // right edge.
        Row(name.RectTransform, 180f, 330f, 18f, 56f);
        name.Bold = true;
        inforce = Text(bar.SceneObject, "Ruby level", "", 32f, TextAnchor.MiddleLeft, Theme.Ruby);
        inforce.RectTransform.Place(new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(180f, 22f), new Vector2(140f, 48f));
        var icon = Image(bar.SceneObject, "Power icon", "icon/power", UIColor.White);
        icon.RectTransform.Place(new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(320f, 26f), new Vector2(40f, 40f));
        icon.RaycastTarget = false;
        power = Text(bar.SceneObject, "Power", "", 34f, TextAnchor.MiddleLeft, Theme.Gold);
        // Row counts down from the top, so the offset is worked back from the bottom: 176 − 22 −
        // 48 = 106. That leaves 22 below and lines the text up with the ruby level, which is
        // anchored at 22 from the bottom.
        Row(power.RectTransform, 368f, 330f, Bar_h - 22f - 48f, 48f);
    }

    private Button Buy_button(RectTransform bar, string name, string sprite, out Text price)
    {
        var b = Node(name, bar.SceneObject);
        // A bar's gold and ruby buttons are both placed here and cover each other exactly, so just
        // one of them can usefully be active at a time.
        b.Place(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-16f, 0f), new Vector2(300f, 132f));
        var img = Image(b.SceneObject, "Back", sprite, UIColor.White);
        img.RectTransform.Stretch();
        var btn = b.SceneObject.AddComponent<Button>();
        btn.TargetGraphic = img;
        var caption = Text(b.SceneObject, "Caption", T("탱크/강화"), 28f, TextAnchor.MiddleCenter, UIColor.White);
        caption.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -8f), new Vector2(280f, 40f));
        caption.RaycastTarget = false;
        price = Text(b.SceneObject, "Price", "", 38f, TextAnchor.MiddleCenter, UIColor.White);
        price.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 14f), new Vector2(284f, 64f));
        price.Bold = true;
        price.RaycastTarget = false;
        return btn;
    }

    /// <summary>
    /// Subscribes one button's click, down and up events separately. A single tap can reach the
    /// target through all three, so a change to one handler has to take the other two into account.
    /// </summary>
    private static void Hold(Button b, Action click, Action down, Action up)
    {
        b.OnClick.AddListener(click);
        b.OnDown.AddListener(down);
        b.OnUp.AddListener(up);
    }

    /// <summary>
    /// Makes one half of the mode switch. The Menu_Btn it returns gets no number or menu, unlike a
    /// tab, so the caller must add the click listener itself.
    /// </summary>
    private Menu_Btn Switch_button(RectTransform modes, string name, string label, Vector2 anchorMin, string sprite, out Button button)
    {
        var o = Node(name, modes.SceneObject);
        o.AnchorMin = anchorMin;
        o.AnchorMax = anchorMin + new Vector2(0.5f, 1f);
        // Takes 6 units off each side of the half, which leaves 12 between the two buttons.
        o.SizeDelta = new Vector2(-12f, -12f);
        o.AnchoredPosition = Vector2.Zero;
        var on = Image(o.SceneObject, "On", sprite, UIColor.White);
        on.RectTransform.Stretch();
        // Drawn after the On image and of the same size, so it covers that image while both are
        // active; the label comes last and stays above both.
        var off = Image(o.SceneObject, "Off", "ui/rounded", UIColor.FromBytes(0x2b, 0x33, 0x50));
        off.RectTransform.Stretch();
        button = o.SceneObject.AddComponent<Button>();
        button.TargetGraphic = on;
        var t = Text(o.SceneObject, "Label", label, 32f, TextAnchor.MiddleCenter, UIColor.White);
        t.RectTransform.Stretch();
        t.Bold = true;
        t.RaycastTarget = false;
        return o.SceneObject.AddComponent<Menu_Btn>(m => { m.On_obj = on.SceneObject; m.Off_obj = off.SceneObject; });
    }

    private Button All_button(RectTransform controls, string name, string sprite, out Text price)
    {
        var b = Node(name, controls.SceneObject);
        // The mode switch ends at 46 % of the row and this starts at 48 %, so the gap grows with
        // the width instead of being fixed.
        Span_x(b, 0.48f, 1f, 4f, 4f);
        var img = Image(b.SceneObject, "Back", sprite, UIColor.White);
        img.RectTransform.Stretch();
        var btn = b.SceneObject.AddComponent<Button>();
        btn.TargetGraphic = img;
        var caption = Text(b.SceneObject, "Caption", T("탱크/일괄 강화"), 34f, TextAnchor.MiddleLeft, UIColor.White);
        // Caption and price split the button at 45 % of its width. The outer insets of 20 keep the
        // text off the edges, and at the split both insets are 0.
        Span_x(caption.RectTransform, 0f, 0.45f, 8f, 8f, 20f, 0f);
        caption.Bold = true;
        caption.RaycastTarget = false;
        price = Text(b.SceneObject, "Price", "", 38f, TextAnchor.MiddleRight, UIColor.White);
        Span_x(price.RectTransform, 0.45f, 1f, 8f, 8f, 0f, 20f);
        price.Bold = true;
        price.RaycastTarget = false;
        return btn;
    }

    // ------------------------------------------------------------------ collection page

    private void Build_collection_page(RectTransform page, out Button owned, out Button all, out Button[] tileButtons)
    {
        var tm = _tm;
        int slots = tm.Selected_item.Length;

        // Slot pictures, placed by hand so that raising a dragged one to the front does not move the others.
        var row = Node("Slots", page.SceneObject);
        Top(row, 0f, 250f, Margin);
        Image(row.SceneObject, "Back", "ui/panel_inner", Theme.Card_dark).RectTransform.Stretch();
        var title = Text(row.SceneObject, "Title", T("탱크/슬롯"), 30f, TextAnchor.MiddleLeft, Turret_Look.Dim);
        title.RectTransform.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(20f, -4f), new Vector2(400f, 44f));
        var hint = Text(row.SceneObject, "Hint", T("탱크/드래그 안내"), 26f, TextAnchor.MiddleRight, Turret_Look.Dim);
        hint.RectTransform.Place(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-20f, -4f), new Vector2(560f, 44f));
        var slotViews = new Turret_Slot[slots];
        // The top inset of 52 leaves room for the title line, which ends 4 + 44 = 48 below the
        // row's top.
        var cells = Node("Cells", row.SceneObject).Stretch(12f, 12f, 12f, 52f);
        for (int i = 0; i < slots; i++) slotViews[i] = Slot_picture(cells, i, slots);
        tm.Turret_Selected_Slots = slotViews;

        // Filter.
        var filter = Node("Filter", page.SceneObject);
        // Sits 12 below the 250-high slot row and ends at 358; the scroll view starts at 372.
        Top(filter, 262f, 96f, Margin);
        var ownedBtn = Filter_button(filter, "Owned", T("탱크/보유"), 0f, out owned);
        var allBtn = Filter_button(filter, "All", T("탱크/전체"), 1f, out all);
        // Filter 0 shows the owned view and 1 the full one, in the same order as View_Btns.
        owned.OnClick.AddListener(() => tm.ItemPanel_Mode_Change(0));
        all.OnClick.AddListener(() => tm.ItemPanel_Mode_Change(1));
        tm.View_Btns = new[] { ownedBtn, allBtn };

        // Degree headers and kind rows.
        Scroll(page, "Collection", 372f, out var content);
        tm.layout = content;
        int kinds = tm.Turret_list.Length;
        // Rounds up, so a last group of fewer than three kinds still gets a header: 10 kinds give
        // 12 / 3 = 4 degrees, 9 give 11 / 3 = 3, and none give 0.
        int degrees = (kinds + 2) / 3;
        tm.Degree_bars = new SceneObject?[degrees];
        tm.Item_bars = new SceneObject?[kinds];
        var items = new Turret_item[kinds * 4];
        tileButtons = new Button[kinds * 4];
        for (int d = 0; d < degrees; d++)
        {
            tm.Degree_bars[d] = Degree_header(content, d);
            // The upper bound cuts the last group short: with 10 kinds, degree 3 runs from 9 to
            // Math.Min(10, 12) and so holds just kind 9. The header is made first because the
            // content stacks children in creation order.
            for (int k = d * 3; k < Math.Min(kinds, d * 3 + 3); k++)
            {
                var kindRow = Node("Kind " + k, content.SceneObject);
                // Gives 196 + 70 = 266 units: 58 at the top for the name, which ends at 6 + 48 =
                // 54, then the tiles, then 12 at the bottom.
                kindRow.SceneObject.AddComponent<LayoutElement>(l => { l.PreferredHeight = Tile + 70f; l.MinHeight = Tile + 70f; });
                Image(kindRow.SceneObject, "Back", "ui/panel", UIColor.White).RectTransform.Stretch();
                var label = Text(kindRow.SceneObject, "Name", T("탱크/" + tm.Turret_list[k].Name), 34f, TextAnchor.MiddleLeft, Turret_Look.Cream);
                label.RectTransform.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(24f, -6f), new Vector2(600f, 48f));
                label.Bold = true;
                var tilesArea = Node("Tiles", kindRow.SceneObject).Stretch(12f, 12f, 12f, 58f);
                for (int s = 0; s < 4; s++)
                {
                    // Kind and star are flattened to k * 4 + s, so kind 2, star 3 lands at 11.
                    // Tiles and their buttons share the index.
                    items[k * 4 + s] = Tile_view(tilesArea, s, out tileButtons[k * 4 + s]);
                    var item = items[k * 4 + s];
                    tileButtons[k * 4 + s].OnClick.AddListener(item.Click);
                }
                tm.Item_bars[k] = kindRow.SceneObject;
            }
        }
        // A tile is not told its kind or star while being built; its place in this array is the
        // only link. Whoever calls Reload on entry i must pass i / 4 and i % 4. Before that, a
        // click would ask for kind 0, star 0.
        tm.Turret_items = items;

        var none = Text(page.SceneObject, "No turrets", T("탱크/보유 없음"), 36f, TextAnchor.MiddleCenter, Turret_Look.Dim);
        none.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -120f), new Vector2(900f, 200f));
        // The message lies over the scroll view, so it must not catch the drags meant for the
        // list.
        none.RaycastTarget = false;
        tm.DontHave_Turret_obj = none.SceneObject;
    }

    /// <summary>
    /// Builds one slot as a fixed cell holding a frame, the empty look and a movable picture.
    /// Turret_Slot sits on the cell and Turret_DragDrop on the picture, so dragging moves the
    /// picture while the slot stays where it is as a drop target.
    /// </summary>
    private Turret_Slot Slot_picture(RectTransform row, int slot, int slots)
    {
        var tm = _tm;
        var o = Cell(row, "Slot " + slot, slot, slots, 12f, 0f);
        // Stays visible and keeps raycasts on whether the slot is filled or not, so a drop on an
        // empty slot still hits something inside the cell, and the search through its parents
        // finds Turret_Slot.
        var frame = Image(o.SceneObject, "Frame", "ui/rounded", UIColor.FromBytes(0x23, 0x28, 0x3a));
        frame.RectTransform.Stretch();

        var empty = Node("Empty", o.SceneObject).Stretch();
        var emptyText = Text(empty.SceneObject, "Label", T("탱크/빈 슬롯"), 26f, TextAnchor.MiddleCenter, Turret_Look.Dim);
        emptyText.RectTransform.Stretch();
        emptyText.RaycastTarget = false;

        // The dragged part: the picture with its panel, badge, stars and level.
        var filled = Node("Picture", o.SceneObject).Stretch();
        var panel = Image(filled.SceneObject, "Panel", "ui/rounded", UIColor.White);
        // The bottom inset of 40 keeps the panel above the level text, which is 36 high and starts
        // 2 above the bottom edge.
        panel.RectTransform.Stretch(4f, 40f, 4f, 4f);
        var pic = Image(filled.SceneObject, "Turret", null, UIColor.White);
        pic.RectTransform.Stretch(14f, 60f, 14f, 10f);
        pic.PreserveAspect = true;
        pic.RaycastTarget = false;
        var badge = Image(filled.SceneObject, "Degree", null, UIColor.White);
        badge.RectTransform.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(6f, -6f), new Vector2(40f, 40f));
        badge.RaycastTarget = false;
        var stars = Stars(filled.SceneObject, 20f, new Vector2(0f, 40f), bottom: true);
        var lv = Text(filled.SceneObject, "Level", "", 28f, TextAnchor.MiddleCenter, Turret_Look.Cream);
        lv.RectTransform.AnchorMin = Vector2.Zero;
        lv.RectTransform.AnchorMax = new Vector2(1f, 0f);
        lv.RectTransform.Pivot = new Vector2(0.5f, 0f);
        // The anchors already span the full width, so a width delta of 0 means as wide as the
        // picture; only the height is given in units.
        lv.RectTransform.SizeDelta = new Vector2(0f, 36f);
        lv.RectTransform.AnchoredPosition = new Vector2(0f, 2f);
        lv.Bold = true;
        lv.RaycastTarget = false;
        var x = Node("Unequip", filled.SceneObject);
        // The pivot is the cross's own centre, 8 in from the corner, so the 44-unit icon sticks
        // out by 22 − 8 = 14 on both sides. As a child of the picture it is hidden with it, so an
        // empty slot offers no unequip.
        x.Place(new Vector2(1f, 1f), new Vector2(0.5f, 0.5f), new Vector2(-8f, -8f), new Vector2(44f, 44f));
        var ximg = Image(x.SceneObject, "Icon", "icon/close", UIColor.White);
        ximg.RectTransform.Stretch();
        var xbtn = x.SceneObject.AddComponent<Button>();
        xbtn.TargetGraphic = ximg;

        // Added ahead of Turret_DragDrop, whose Awake looks for a group on the same object and
        // adds one if it finds none. The group fades the whole picture, children included, during
        // a drag.
        filled.SceneObject.AddComponent<CanvasGroup>();
        // The handle is given the cell rather than the picture as the transform to raise, because
        // the picture's siblings are only the parts of its own slot. Slot_num must agree with the
        // number given to Turret_Slot below, or a drop on its own slot would count as a swap.
        filled.SceneObject.AddComponent<Turret_DragDrop>(dd => { dd.Slot_num = slot; dd.Turret_Slot_trans = o.Transform; });
        var view = o.SceneObject.AddComponent<Turret_Slot>(v =>
        {
            v.Slot_num = slot; v.Turret_img = pic; v.Panel_img = panel; v.Degree_img = badge; v.Star_obj = stars;
            v.Selected_obj = filled.SceneObject; v.UnSelected_obj = empty.SceneObject; v.Lv_txt = lv;
        });
        xbtn.OnClick.AddListener(view.Turret_UnSelect);
        return view;
    }

    private Menu_Btn Filter_button(RectTransform filter, string name, string label, float side, out Button button)
    {
        var o = Node(name, filter.SceneObject);
        // Using side for both anchor and pivot puts the button flush with that edge: 0 aligns left
        // edge to left edge, 1 right edge to right edge.
        o.Place(new Vector2(side, 0.5f), new Vector2(side, 0.5f), Vector2.Zero, new Vector2(300f, 84f));
        var on = Image(o.SceneObject, "On", "ui/button_blue", UIColor.White);
        on.RectTransform.Stretch();
        var off = Image(o.SceneObject, "Off", "ui/rounded", Theme.Header);
        off.RectTransform.Stretch();
        button = o.SceneObject.AddComponent<Button>();
        button.TargetGraphic = on;
        var t = Text(o.SceneObject, "Label", label, 34f, TextAnchor.MiddleCenter, UIColor.White);
        t.RectTransform.Stretch();
        t.Bold = true;
        t.RaycastTarget = false;
        return o.SceneObject.AddComponent<Menu_Btn>(m => { m.On_obj = on.SceneObject; m.Off_obj = off.SceneObject; });
    }

    private SceneObject Degree_header(RectTransform content, int degree)
    {
        var h = Node("Degree " + degree, content.SceneObject);
        h.SceneObject.AddComponent<LayoutElement>(l => { l.PreferredHeight = 72f; l.MinHeight = 72f; });
        // The remainder keeps the index between 0 and 3, so Degree_dark needs at least four
        // shades, and a degree 4 would reuse shade 0.
        Image(h.SceneObject, "Back", "ui/rounded", Turret_Look.Degree_dark[degree % 4]).RectTransform.Stretch();
        // A degree has no sprite lookup of its own, so its first kind is asked instead: degree 2
        // asks for kind 6. This relies on the same three-to-a-degree grouping as the loop that
        // calls it.
        var badge = Image(h.SceneObject, "Badge", _tm.DegreeSprite_return(degree * 3), UIColor.White);
        badge.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(16f, 0f), new Vector2(52f, 52f));
        var t = Text(h.SceneObject, "Label", T("탱크/등급 " + degree), 36f, TextAnchor.MiddleLeft, UIColor.White);
        t.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(84f, 0f), new Vector2(600f, 60f));
        t.Bold = true;
        return h.SceneObject;
    }

    /// <summary>
    /// Builds the tile of one star. The number only sets its column and object name; the caller
    /// adds the click listener, since the button is also needed in its own list.
    /// </summary>
    private Turret_item Tile_view(RectTransform row, int star, out Button button)
    {
        // On the 1080-unit canvas the tile area is 1080 − 48 − 24 = 1008 wide, so each of four
        // cells is 252 and a tile 234 after the gap of 18.
        var o = Cell(row, "Tile " + star, star, 4, 18f, 0f);
        var panel = Image(o.SceneObject, "Panel", "ui/rounded", UIColor.White);
        panel.RectTransform.Stretch();
        button = o.SceneObject.AddComponent<Button>();
        button.TargetGraphic = panel;
        var pic = Image(o.SceneObject, "Turret", null, UIColor.White);
        pic.RectTransform.Stretch(16f, 34f, 16f, 10f);
        pic.PreserveAspect = true;
        pic.RaycastTarget = false;
        var badge = Image(o.SceneObject, "Degree", null, UIColor.White);
        badge.RectTransform.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(6f, -6f), new Vector2(42f, 42f));
        badge.RaycastTarget = false;
        var stars = Stars(o.SceneObject, 24f, new Vector2(0f, 20f), bottom: true);
        var countBack = Image(o.SceneObject, "Count back", "ui/rounded_small", Theme.Card_dark);
        countBack.RectTransform.Place(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-6f, -6f), new Vector2(64f, 40f));
        countBack.RaycastTarget = false;
        var count = Text(countBack.SceneObject, "Count", "0", 28f, TextAnchor.MiddleCenter, UIColor.White);
        count.RectTransform.Stretch();
        count.Bold = true;
        count.RaycastTarget = false;
        // Made last so that it darkens all the tile shows, the badge and count included.
        var locked = Lock_overlay(o.SceneObject);
        return o.SceneObject.AddComponent<Turret_item>(t =>
        {
            t.Turret_img = pic; t.Panel_img = panel; t.Degree_img = badge; t.Star_obj = stars; t.Gasu_txt = count; t.Locked_obj = locked;
        });
    }

    private SceneObject Lock_overlay(SceneObject parent)
    {
        var l = Image(parent, "Locked", "ui/rounded", UIColor.FromBytes(0x0b, 0x0d, 0x15, 170));
        l.RectTransform.Stretch();
        // Lets presses through to the tile's panel, so a locked turret can still be opened; Click
        // does not look at the lock either.
        l.RaycastTarget = false;
        var icon = Image(l.SceneObject, "Lock", "icon/lock", UIColor.White);
        icon.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 6f), new Vector2(64f, 64f));
        icon.RaycastTarget = false;
        return l.SceneObject;
    }

    // ------------------------------------------------------------------ popups

    private RectTransform Popup(RectTransform root, string name, float height, out SceneObject obj)
    {
        // Makes the shared frame of a popup: a full-size root in obj, a dimmed backdrop, and the
        // centred box that is returned for the caller's contents. The caller shows and hides obj,
        // not the box.
        var o = Node(name, root.SceneObject).Stretch();
        obj = o.SceneObject;
        var dim = Image(obj, "Dim", null, UIColor.FromBytes(0, 0, 0, 170));
        dim.RectTransform.Stretch();
        // A press outside the box closes the popup. The box comes later and its background catches
        // raycasts, so presses inside it do not reach this button.
        var dimBtn = dim.SceneObject.AddComponent<Button>();
        dimBtn.Transition = Transition.None;
        // A lambda cannot capture an out parameter, so the two close handlers use this local copy.
        var popup = obj;
        dimBtn.OnClick.AddListener(() => popup.SetActive(false));
        var box = Node("Box", obj);
        box.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(980f, height));
        Image(box.SceneObject, "Back", "ui/panel", UIColor.White).RectTransform.Stretch();
        var close = Node("Close", box.SceneObject);
        close.Place(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-16f, -16f), new Vector2(76f, 76f));
        var cimg = Image(close.SceneObject, "Icon", "icon/close", UIColor.White);
        cimg.RectTransform.Stretch();
        close.SceneObject.AddComponent<Button>(b => b.TargetGraphic = cimg).OnClick.AddListener(() => popup.SetActive(false));
        // Hidden from the start, which means the callers add their contents while the popup is
        // inactive. Closing only deactivates it, so the same objects serve each time it opens.
        obj.SetActive(false);
        return box;
    }

    /// <summary>
    /// Fills the top of a popup box: the name from 28 to 98, the picture frame from 110 to 410.
    /// What a caller adds below has to start past 410.
    /// </summary>
    private void Title_block(RectTransform box, out Text name, out Image pic, out Image? badge, out SceneObject?[] stars, bool withBadge)
    {
        name = Text(box.SceneObject, "Name", "", 48f, TextAnchor.MiddleCenter, Turret_Look.Cream);
        name.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -28f), new Vector2(700f, 70f));
        name.Bold = true;
        var frame = Image(box.SceneObject, "Picture frame", "ui/panel_inner", Theme.Card_dark);
        frame.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -110f), new Vector2(300f, 300f));
        pic = Image(frame.SceneObject, "Turret", null, UIColor.White);
        pic.RectTransform.Stretch(24f, 50f, 24f, 16f);
        pic.PreserveAspect = true;
        badge = null;
        stars = Array.Empty<SceneObject?>();
        if (withBadge)
        {
            badge = Image(frame.SceneObject, "Degree", null, UIColor.White);
            badge.RectTransform.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(10f, -10f), new Vector2(64f, 64f));
            // In the 300-high frame, 120 below the centre is 30 above the bottom edge, inside the
            // strip of 50 that the picture leaves free.
            stars = Stars(frame.SceneObject, 34f, new Vector2(0f, -120f));
        }
    }

    private const float Stat_row_height = 64f, Stat_row_gap = 10f, Stat_row_width = 860f;

    /// <summary>
    /// A stats table <paramref name="top"/> below the parent's top: one row "label ......... value" per term,
    /// stacked by a column layout; returns the value texts in term order.
    /// </summary>
    private Text[] Stat_rows(RectTransform parent, float top, params string[] terms)
    {
        // The height counts a gap per row and takes the last one off: six rows need 6 × 74 − 10 =
        // 434 units, seven need 508.
        var column = Ui.Node(parent.SceneObject, "Rows")
            .Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -top),
                new Vector2(Stat_row_width, terms.Length * (Stat_row_height + Stat_row_gap) - Stat_row_gap))
            .Column(Stat_row_gap);
        var values = new Text[terms.Length];
        for (int i = 0; i < terms.Length; i++)
        {
            // The term serves both as the row's object name and as the key for its translated
            // label.
            var row = Ui.Node(column, terms[i]).Sized(preferredHeight: Stat_row_height).Image(Theme.Rounded_small, Theme.Card_dark);
            // The label ends at the middle of the 860-unit row, while the value may start 40 units
            // before it, which gives long numbers more room. The two are aligned to opposite
            // sides.
            Ui.Node(row, "Label").Stretch(24f, Stat_row_width / 2f, 4f, 4f).Text(T(terms[i]), 34f, Theme.Dim_text, TextAnchor.MiddleLeft);
            Ui.Node(row, "Value").Stretch(Stat_row_width / 2f - 40f, 24f, 4f, 4f).Text("", 36f, out values[i], UIColor.White, TextAnchor.MiddleRight, bold: true);
        }
        return values;
    }

    private Button Wide_button(RectTransform parent, string name, string label, string sprite, Vector2 anchor, Vector2 at, Vector2 size)
    {
        var o = Node(name, parent.SceneObject);
        // The pivot is the middle of the bottom edge, so at gives where the button's bottom goes,
        // even when the anchor is the parent's top.
        o.Place(anchor, new Vector2(0.5f, 0f), at, size);
        var img = Image(o.SceneObject, "Back", sprite, UIColor.White);
        img.RectTransform.Stretch();
        var btn = o.SceneObject.AddComponent<Button>();
        btn.TargetGraphic = img;
        var t = Text(o.SceneObject, "Label", label, 38f, TextAnchor.MiddleCenter, UIColor.White);
        t.RectTransform.Stretch();
        t.Bold = true;
        t.RaycastTarget = false;
        return btn;
    }

    /// <summary>
    /// Builds the popup of one kind and star, with an information tab and a fusion tab, and stores
    /// its widgets in the manager. It returns the popup root, hidden, with the information tab
    /// selected.
    /// </summary>
    private SceneObject Build_kind_popup(RectTransform root)
    {
        var tm = _tm;
        var box = Popup(root, "Kind popup", 1400f, out var obj);
        Title_block(box, out var name, out var pic, out var badge, out var stars, withBadge: true);
        tm.TurretName_txt = name; tm.Turret_img = pic; tm.Degree_img = badge; tm.Star_objs = stars;
        tm.ItemInform_panel_obj = obj;

        // The offset of −330 is the arrow's bottom edge, so at 120 high it spans 210 to 330 below
        // the box's top, beside the picture frame. The right arrow mirrors it.
        var left = Wide_button(box, "Left", "◀", "ui/button_blue", new Vector2(0.5f, 1f), new Vector2(-260f, -330f), new Vector2(96f, 120f));
        left.OnClick.AddListener(tm.Panel_Move_Left);
        var right = Wide_button(box, "Right", "▶", "ui/button_blue", new Vector2(0.5f, 1f), new Vector2(260f, -330f), new Vector2(96f, 120f));
        right.OnClick.AddListener(tm.Panel_Move_Right);
        tm.LeftBtn_obj = left.SceneObject;
        tm.RightBtn_obj = right.SceneObject;

        // Tabs: information and fusion.
        var tabs = Node("Tabs", box.SceneObject);
        // Ends 430 + 88 = 518 below the box's top; both tab pages start at 530 and so have 870 of
        // the 1400 units.
        tabs.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -430f), new Vector2(860f, 88f));
        var menu = obj.AddComponent<Menu>();
        var infoTab = Tab_button(tabs, "Info tab", T("탱크/정보"), 0, menu, out _);
        var fusionTab = Tab_button(tabs, "Fusion tab", T("탱크/합성"), 1, menu, out _);
        var info = Node("Info", box.SceneObject).Stretch(0f, 0f, 0f, 530f);
        var fusion = Node("Fusion", box.SceneObject).Stretch(0f, 0f, 0f, 530f);
        // Both lists follow the indices given to the tabs, 0 for information and 1 for fusion, and
        // must be complete before Menu_reload at the end of the method.
        menu.Menu_list = new SceneObject?[] { info.SceneObject, fusion.SceneObject };
        menu.Menu_Btns = new[] { infoTab, fusionTab };
        tm.Panel_menu = menu;

        // The terms must stay in the order in which the next statement hands out the rows. A new
        // term put in the middle would shift the values after it to the wrong texts.
        var rows = Stat_rows(info, 10f, "탱크/전투력", "탱크/공격력", "탱크/쿨타임", "탱크/폭발 범위", "탱크/발사 수", "탱크/보유 수");
        (tm.Power_txt, tm.Damage_txt, tm.CoolTime_txt, tm.BoomRange_txt, tm.ShootCount_txt, tm.TurretGasu_txt) = (rows[0], rows[1], rows[2], rows[3], rows[4], rows[5]);
        tm.Select_Btn = Wide_button(info, "Equip", T("탱크/장착"), "ui/button_green", new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(560f, 130f));
        tm.Select_Btn.OnClick.AddListener(tm.Item_Select);

        // Fusion: five copies, an arrow, the result; progress; the button.
        var able = Node("Fusion able", fusion.SceneObject).Stretch();
        var explain = Text(able.SceneObject, "Explain", T("탱크/합성 설명"), 30f, TextAnchor.MiddleCenter, Turret_Look.Dim);
        explain.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -10f), new Vector2(880f, 90f));
        var demos = new Turret_item_Demo[Turret_manager.Fusion_cost];
        const float small = 150f;
        // Steps of 150 + 16 = 166 starting two steps left of centre give −332, −166, 0, 166 and
        // 332. That start centres the row for five tiles, so a different Fusion_cost would need a
        // different one.
        for (int d = 0; d < demos.Length; d++)
            demos[d] = Demo_tile(able, new Vector2(-2 * (small + 16f) + d * (small + 16f), -120f), small);
        var arrow = Text(able.SceneObject, "Arrow", "▼", 56f, TextAnchor.MiddleCenter, Turret_Look.Cream);
        arrow.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -280f), new Vector2(120f, 70f));
        // The column runs downward by fixed numbers: copies from 120 to 270, arrow from 280 to
        // 350, result from 356 to 526, progress bar from 546 to 602.
        tm.Fusion_Demo_2 = Demo_tile(able, new Vector2(0f, -356f), 170f);
        tm.Fusion_Demos_1 = demos;
        var barBack = Image(able.SceneObject, "Progress", "ui/bar_bg", UIColor.White);
        barBack.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -546f), new Vector2(700f, 56f));
        var fill = Image(barBack.SceneObject, "Fill", "ui/bar_fill", UIColor.FromBytes(0x4c, 0xd9, 0x64));
        fill.RectTransform.Stretch(4f, 4f, 4f, 4f);
        // A filled image shows a share of itself from the left according to its fill amount, so
        // progress changes without resizing the rectangle.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillOrigin = FillOrigin.Left;
        tm.Fusion_Fill = fill;
        // Made after the fill within the same bar, so the count is drawn over it.
        tm.FusionGasu_txt = Text(barBack.SceneObject, "Count", "", 34f, TextAnchor.MiddleCenter, UIColor.White);
        tm.FusionGasu_txt.RectTransform.Stretch();
        tm.FusionGasu_txt.Bold = true;
        tm.Fusion_Btn = Wide_button(able, "Fuse", T("탱크/합성"), "ui/button", new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(560f, 130f));
        tm.Fusion_Btn.OnClick.AddListener(tm.Item_Fusion);
        // This object and FusionDis_obj are the two alternative contents of the fusion tab and
        // overlap, so showing one means deactivating the other.
        tm.FusionAble_obj = able.SceneObject;
        var top = Text(fusion.SceneObject, "Top star", T("탱크/최고 별"), 40f, TextAnchor.MiddleCenter, Turret_Look.Cream);
        top.RectTransform.Stretch(40f, 200f, 40f, 200f);
        tm.FusionDis_obj = top.SceneObject;
        menu.Menu_reload(0);
        return obj;
    }

    private Turret_item_Demo Demo_tile(RectTransform parent, Vector2 at, float size)
    {
        var o = Node("Fusion tile", parent.SceneObject);
        o.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), at, new Vector2(size, size));
        var panel = Image(o.SceneObject, "Panel", "ui/rounded", UIColor.White);
        panel.RectTransform.Stretch();
        var btn = o.SceneObject.AddComponent<Button>();
        btn.TargetGraphic = panel;
        var pic = Image(o.SceneObject, "Turret", null, UIColor.White);
        pic.RectTransform.Stretch(12f, 30f, 12f, 8f);
        pic.PreserveAspect = true;
        pic.RaycastTarget = false;
        var badge = Image(o.SceneObject, "Degree", null, UIColor.White);
        badge.RectTransform.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(4f, -4f), new Vector2(36f, 36f));
        badge.RaycastTarget = false;
        // The offset counts from the centre, so it depends on the size: −59 for a 150 tile and −69
        // for a 170 one, both 16 above the bottom edge.
        var stars = Stars(o.SceneObject, 20f, new Vector2(0f, -size / 2f + 16f));
        var locked = Lock_overlay(o.SceneObject);
        var demo = o.SceneObject.AddComponent<Turret_item_Demo>(t =>
        {
            t.Turret_img = pic; t.Panel_img = panel; t.Degree_img = badge; t.Star_obj = stars; t.Locked_obj = locked;
        });
        // The tile carries no kind or star yet, so the click is meaningful only after its first
        // Reload.
        btn.OnClick.AddListener(demo.Click);
        return demo;
    }

    /// <summary>
    /// Builds the popup of an equipped slot and stores its widgets in the S_ fields, apart from
    /// those of the kind popup, so both can hold different turrets.
    /// </summary>
    private SceneObject Build_slot_popup(RectTransform root)
    {
        var tm = _tm;
        var box = Popup(root, "Slot popup", 1420f, out var obj);
        Title_block(box, out var name, out var pic, out var badge, out var stars, withBadge: true);
        tm.S_TurretName_txt = name; tm.S_Turret_img = pic; tm.S_Degree_img = badge; tm.S_Star_objs = stars;
        tm.S_ItemInform_panel_obj = obj;
        var body = Node("Stats", box.SceneObject).Stretch(0f, 0f, 0f, 430f);
        // Seven rows take 508 of the 990 units below the title. The refund buttons reach 190 + 110
        // = 300 above the bottom and the unequip button 160, so the three groups stay apart.
        var rows = Stat_rows(body, 0f, "탱크/전투력", "탱크/레벨", "탱크/루비 레벨", "탱크/공격력", "탱크/쿨타임", "탱크/폭발 범위", "탱크/발사 수");
        (tm.S_Power_txt, tm.S_GoldLv_txt, tm.S_RubyLv_txt, tm.S_Damage_txt, tm.S_CoolTime_txt, tm.S_BoomRange_txt, tm.S_ShootCount_txt) =
            (rows[0], rows[1], rows[2], rows[3], rows[4], rows[5], rows[6]);
        // Levels go in as functions because See_item changes after the popup is built. With no
        // turret in view they return 0, the level at which the buttons are grey.
        Refund_buttons(body, 190f, tm.SeeGoldLv_Reset, tm.SeeRubyLv_Reset, () => tm.See_item?.Item_Lv ?? 0, () => tm.See_item?.Inforce_Lv ?? 0);
        var unequip = Wide_button(body, "Unequip", T("탱크/장착 해제"), "ui/button_gray", new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(560f, 120f));
        unequip.OnClick.AddListener(tm.See_UnSelect);
        return obj;
    }

    private SceneObject Build_main_popup(RectTransform root)
    {
        var tm = _tm;
        var box = Popup(root, "Main popup", 1180f, out var obj);
        Title_block(box, out var name, out var pic, out _, out _, withBadge: false);
        // Name and picture are written once here, since this popup shows only the main turret; the
        // stats below are left for the manager to fill.
        name.Value = T(Turret_manager.Term_MainName);
        pic.Sprite = "turret/main";
        tm.MainInform_panel_obj = obj;
        var explain = Text(box.SceneObject, "Explain", T("탱크/메인 설명"), 30f, TextAnchor.MiddleCenter, Turret_Look.Dim);
        explain.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -420f), new Vector2(880f, 50f));
        var body = Node("Stats", box.SceneObject).Stretch(0f, 0f, 0f, 490f);
        var rows = Stat_rows(body, 0f, "탱크/전투력", "탱크/레벨", "탱크/루비 레벨", "탱크/공격력", "탱크/폭발 범위");
        (tm.M_Power_txt, tm.M_GoldLv_txt, tm.M_RubyLv_txt, tm.M_Damage_txt, tm.M_BoomRange_txt) = (rows[0], rows[1], rows[2], rows[3], rows[4]);
        // The main turret has no unequip button, so the refunds take the place 40 above the
        // bottom. They are 110 high and stay clear of the five rows, which use 360 of the 690
        // units.
        Refund_buttons(body, 40f, tm.MainGoldLv_Reset, tm.MainRubyLv_Reset, () => tm.MainTurret_Lv, () => tm.MainTurret_InforceLv);
        return obj;
    }

    /// <summary>The gold and ruby refund buttons side by side, <paramref name="y"/> above the bottom; each is grey at level 0.</summary>
    private void Refund_buttons(RectTransform body, float y, Action gold, Action ruby, Func<int> goldLevel, Func<int> rubyLevel)
    {
        // Centres 220 to either side of the middle and widths of 420 leave 20 between the buttons
        // and make the pair 860 wide, the same as the stats table.
        Refund(Wide_button(body, "Refund gold", Turret_Look.Gold_icon + " " + T("탱크/골드 초기화"), Theme.Button_orange, new Vector2(0.5f, 0f), new Vector2(-220f, y), new Vector2(420f, 110f)),
            gold, goldLevel, Theme.Button_orange);
        Refund(Wide_button(body, "Refund ruby", Turret_Look.Ruby_icon + " " + T("탱크/루비 초기화"), Theme.Button_red, new Vector2(0.5f, 0f), new Vector2(220f, y), new Vector2(420f, 110f)),
            ruby, rubyLevel, Theme.Button_red);
    }

    private static void Refund(Button b, Action pay, Func<int> level, string sprite)
    {
        b.OnClick.AddListener(pay);
        // The component gets the level as a function so that it can read the current value, and
        // the coloured sprite so that it can be put back after being grey. The cast finds the
        // background Wide_button set as target graphic.
        b.SceneObject.AddComponent<Refund_button>(r => { r.button = b; r.back = b.TargetGraphic as Image; r.Level = level; r.Sprite_on = sprite; });
    }

    // ------------------------------------------------------------------ kit

    private RectTransform Node(string name, SceneObject parent) => RectTransform.Of(_s.CreateObject(name, parent));

    private static void Top(RectTransform rt, float y, float h, float margin) => Ui.Top(rt, y, h, margin);

    /// <summary>
    /// Makes each image a raycast target, so a picture or icon laid over a button needs
    /// RaycastTarget set to false by the caller.
    /// </summary>
    private Image Image(SceneObject parent, string name, string? sprite, Vector4 color) => Ui.Image(parent, name, sprite, color, raycastTarget: true);

    private Text Text(SceneObject parent, string name, string value, float size, TextAnchor align, Vector4 color) => Ui.Text(parent, name, value, size, align, color);

    /// <summary>
    /// Four star markers; marker i is a row of i + 1 stars centred at <paramref name="at"/> from the parent's
    /// centre, or from the middle of its bottom edge when <paramref name="bottom"/>.
    /// </summary>
    private SceneObject?[] Stars(SceneObject parent, float size, Vector2 at, bool bottom = false)
    {
        var markers = new SceneObject?[4];
        var anchor = bottom ? new Vector2(0.5f, 0f) : new Vector2(0.5f, 0.5f);
        for (int i = 0; i < 4; i++)
        {
            var m = Node("Stars " + (i + 1), parent);
            m.Place(anchor, new Vector2(0.5f, 0.5f), at, new Vector2(4 * size, size));
            // Stars are 0.9 of their size apart, so neighbours overlap by a tenth. For size 20 and
            // marker 2, w is 54 and the three centres fall at −27 + 9 = −18, 0 and 18.
            float w = (i + 1) * size * 0.9f;
            for (int j = 0; j <= i; j++)
            {
                var st = Image(m.SceneObject, "Star", "icon/star", UIColor.White);
                st.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-w / 2f + size * 0.45f + j * size * 0.9f, 0f), new Vector2(size, size));
                st.RaycastTarget = false;
            }
            // Hidden until Turret_Look.Show_star activates the one whose index equals the star
            // number.
            m.SceneObject.SetActive(false);
            markers[i] = m.SceneObject;
        }
        return markers;
    }

    /// <summary>Cell <paramref name="i"/> of <paramref name="n"/> equal columns of <paramref name="parent"/>, with gaps.</summary>
    private RectTransform Cell(RectTransform parent, string name, int i, int n, float gap, float vgap)
    {
        var c = Node(name, parent.SceneObject);
        // The cast comes before the division, which would otherwise drop to 0 for i below n. Cell
        // 1 of 4 spans 0.25 to 0.5 of the width.
        c.AnchorMin = new Vector2((float)i / n, 0f);
        c.AnchorMax = new Vector2((float)(i + 1) / n, 1f);
        c.Pivot = new Vector2(0.5f, 0.5f);
        // Shrinks the cell around its centre, so half of each gap falls on either side: a gap of
        // 12 insets it by 6 left and right.
        c.SizeDelta = new Vector2(-gap, -vgap);
        c.AnchoredPosition = Vector2.Zero;
        return c;
    }

    /// <summary>Spans the parent's width from fraction <paramref name="x0"/> to <paramref name="x1"/> and its full height, with insets.</summary>
    private static void Span_x(RectTransform rt, float x0, float x1, float top, float bottom, float left = 6f, float right = 6f)
    {
        rt.AnchorMin = new Vector2(x0, 0f);
        rt.AnchorMax = new Vector2(x1, 1f);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        // Offsets are measured from the anchors and point right and up, so the left and bottom
        // insets are positive while the right and top ones are negated.
        rt.OffsetMin = new Vector2(left, bottom);
        rt.OffsetMax = new Vector2(-right, -top);
    }

    /// <summary>A row <paramref name="h"/> high, <paramref name="y"/> below the parent's top, between insets from both sides.</summary>
    private static void Row(RectTransform rt, float left, float right, float y, float h)
    {
        rt.AnchorMin = new Vector2(0f, 1f);
        rt.AnchorMax = new Vector2(1f, 1f);
        rt.Pivot = new Vector2(0.5f, 1f);
        // Upward is positive and both anchors are on the top edge, so distances down are negated:
        // y = 18 and h = 56 give edges at −74 and −18.
        rt.OffsetMin = new Vector2(left, -y - h);
        rt.OffsetMax = new Vector2(-right, -y);
    }

    private Menu_Btn Tab_button(RectTransform tabs, string name, string label, int index, Menu menu, out Button button)
    {
        var o = Node(name, tabs.SceneObject);
        // Each tab takes half the width, so index must be 0 or 1; a third tab would start outside
        // the row.
        o.AnchorMin = new Vector2(index * 0.5f, 0f);
        o.AnchorMax = new Vector2(index * 0.5f + 0.5f, 1f);
        o.SizeDelta = new Vector2(-12f, 0f);
        o.AnchoredPosition = Vector2.Zero;
        var on = Image(o.SceneObject, "On", "ui/button_blue", UIColor.White);
        on.RectTransform.Stretch();
        var off = Image(o.SceneObject, "Off", "ui/rounded", Theme.Header);
        off.RectTransform.Stretch();
        button = o.SceneObject.AddComponent<Button>();
        button.TargetGraphic = on;
        var t = Text(o.SceneObject, "Label", label, 38f, TextAnchor.MiddleCenter, UIColor.White);
        t.RectTransform.Stretch();
        t.Bold = true;
        // Unlike the switch and filter buttons, a tab knows its number and menu, so its own Touch
        // can handle the click. Btn_num must match the page's position in Menu_list.
        var mb = o.SceneObject.AddComponent<Menu_Btn>(m => { m.Btn_num = index; m.menu = menu; m.On_obj = on.SceneObject; m.Off_obj = off.SceneObject; });
        button.OnClick.AddListener(mb.Touch);
        return mb;
    }

    /// <summary>A vertical scroll view filling the page below <paramref name="top"/>; its content stacks children.</summary>
    private ScrollRect Scroll(RectTransform page, string name, float top, out RectTransform content)
    {
        // The insets run left, bottom, right, top, so the view reaches from top down to 12 above
        // the page's bottom.
        var view = Node(name, page.SceneObject).Stretch(Margin, 12f, Margin, top);
        // Fully transparent but still a raycast target, so a drag that begins in the space between
        // items has something to hit.
        var back = Image(view.SceneObject, "Viewport", null, UIColor.FromBytes(0, 0, 0, 0));
        back.RectTransform.Stretch();
        back.SceneObject.AddComponent<RectMask2D>();
        content = Node("Content", back.SceneObject);
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        // Anchored and pivoted at the top, so the content grows downward and its first item stays
        // in place when the height changes.
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = Vector2.Zero;
        content.AnchoredPosition = Vector2.Zero;
        // Local copy for the lambda at the end, which may not capture the out parameter.
        var c = content;
        content.SceneObject.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.Spacing = 14f;
            g.ChildControlWidth = true;
            g.ChildControlHeight = true;
            g.ChildForceExpandWidth = true;
            // Together with the controlled height, this keeps each child at the height its
            // LayoutElement asks for instead of stretching it over spare room.
            g.ChildForceExpandHeight = false;
            g.Padding = new RectOffset(0, 0, 4, 24);
        });
        // Gives the content the height of its stacked children, which the scroll view needs for
        // its range: two 176 bars make 4 + 176 + 14 + 176 + 24 = 394.
        content.SceneObject.AddComponent<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
        return view.SceneObject.AddComponent<ScrollRect>(s =>
        {
            s.Content = c;
            s.Viewport = back.RectTransform;
            s.Horizontal = false;
            s.Vertical = true;
        });
    }
}
