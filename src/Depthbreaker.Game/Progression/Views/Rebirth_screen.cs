/*
 * Creates the rebirth panel's object tree in code, together with its confirmation dialog and the
 * full-screen animation shown over it. One Build call stacks four cards from the top of the body,
 * pins two buttons to its bottom, then makes the dialog under the popups object and the animation
 * under the canvas. Along the way it hands the texts, fills and objects it creates to the
 * components that use them: the panel, the confirmation, Rebirth_manager and Reward_manager. The
 * caller gets a Rebirth_screen holding the panel, the confirmation, the four buttons and the
 * animation cover. Both managers must therefore exist, with their own lists and references ready,
 * before Build runs.
 */
using System.Numerics;
using Depthbreaker.Engine;
using Depthbreaker.Engine.UI;
using Depthbreaker.Game.Progression;
using Depthbreaker.Game.UI;
using Depthbreaker.Game.UI.Kit;

namespace Depthbreaker.Game.Progression;

/// <summary>What the rebirth screen builder made: the panel's view, its buttons, the confirmation and the animation.</summary>
public sealed class Rebirth_screen
{
    public required Rebirth_Panel Panel { get; init; }
    public required Button Rebirth_button { get; init; }
    public required Button Bonus_button { get; init; }
    /// <summary>
    /// Sits on the dialog's cover, and its Popup_obj is that same cover, so the Popups list below
    /// hands out the object that this component shows and hides.
    /// </summary>
    public required Rebirth_Confirm Confirm { get; init; }
    public required Button Confirm_button { get; init; }
    public required Button Cancel_button { get; init; }
    /// <summary>
    /// The same object that Rebirth_manager holds as RebirthAnim_obj; it is inactive when Build
    /// returns.
    /// </summary>
    public required SceneObject Animation { get; init; }

    /// <summary>The panel's popups in the order its popup list takes them.</summary>
    public SceneObject?[] Popups => new SceneObject?[] { Confirm.Popup_obj };
}

/// <summary>Lays out the rebirth screen in the panel body (about 948 × 1200 units of the reference canvas).</summary>
public sealed class Rebirth_screen_builder
{
    /// <summary>
    /// Vertical space between neighbouring cards. It is used three times, so raising it by 1 moves
    /// the last card down by 3.
    /// </summary>
    private const float Gap = 16f;

    /// <summary>
    /// Boost_card uses one index for this table, for Buff_Type and for Reward_manager's Buff_list,
    /// so the rows must stay in the order of Buff_Type values 0, 1 and 2. Swapping two rows would
    /// put one boost's icon, label and factor over another boost's bar. The term is a localisation
    /// key and is translated only when the card is built.
    /// </summary>
    private static readonly (string sprite, string term, int factor)[] Boosts =
    {
        ("icon/gold", "부스트/골드", Reward_manager.Gold_factor),
        ("menu/contents", "부스트/공격력", Reward_manager.Power_factor),
        ("icon/power", "부스트/속도", Reward_manager.Speed_factor),
    };

    private readonly Scene _s;
    private readonly Rebirth_manager _rm;
    private readonly Reward_manager _reward;

    /// <summary>
    /// Only stores the references; nothing is created until Build. Build writes into both managers,
    /// so a second Build would point them at the newest screen's objects and leave the earlier
    /// screen's bars and animation without those references.
    /// </summary>
    public Rebirth_screen_builder(Scene scene, Rebirth_manager rm, Reward_manager reward)
    {
        _s = scene;
        _rm = rm;
        _reward = reward;
    }

    /// <summary>
    /// The argument is a lookup key, not display text. It is passed on unchanged, so editing a key
    /// in this class without the matching localisation entry breaks the lookup.
    /// </summary>
    private string T(string term) => _s.Localization.Translate(term);

    /// <summary>
    /// Uses three parents because the pieces cover different areas: body holds the cards and the
    /// two main buttons, popups holds the dialog, and canvas holds the animation, which has to lie
    /// over the menus as well.
    /// </summary>
    public Rebirth_screen Build(SceneObject body, SceneObject popups, SceneObject canvas)
    {
        var root = Node("Rebirth screen", body).Stretch();
        // The panel component is made before the cards because Hero, Depth_card and the button
        // code below assign its text and fill fields as they create them. The mine reference is
        // read from the manager at this moment, so _rm.mine_m must be set before Build.
        var panel = root.SceneObject.AddComponent<Rebirth_Panel>(p => { p.rebirth_m = _rm; p.mine_m = _rm.mine_m; });

        // Running distance from the top of the body. The cards start at 0, 346, 612 and 842, and
        // the last one ends at 842 + 190 = 1032. In a body 1200 high the button row starts at
        // 1050, which leaves 18 free, so any extra card height has to come out of that.
        float y = 0f;
        Hero(root, y, 330f, panel);
        y += 330f + Gap;
        Depth_card(root, y, 250f, panel);
        y += 250f + Gap;
        Rules_card(root, y, 214f);
        y += 214f + Gap;
        Boost_card(root, y, 190f);

        // The two rebirth buttons along the bottom.
        var buttons = Node("Buttons", root.SceneObject);
        // Anchored to the bottom edge and across the full width, with the pivot at the bottom, so
        // the row stays 150 high at the foot of the body whatever the body's height. The cards
        // hang from the top, so a shorter body makes the two meet.
        buttons.AnchorMin = Vector2.Zero;
        buttons.AnchorMax = new Vector2(1f, 0f);
        buttons.Pivot = new Vector2(0.5f, 0f);
        buttons.SizeDelta = new Vector2(0f, 150f);
        buttons.AnchoredPosition = Vector2.Zero;
        var plain = Big_button(buttons, "Rebirth", 0f, 0.5f, "ui/button_green", T("환생/환생"), out var plainValue);
        panel.Plain_txt = plainValue;
        var bonus = Big_button(buttons, "Bonus rebirth", 0.5f, 1f, "ui/button", T("환생/보너스 환생"), out var bonusValue);
        panel.Bonus_txt = bonusValue;
        var badge = Node("x3", bonus.SceneObject);
        // Centred 30 left of and 8 below the button's upper right corner. At 100 × 64 the badge
        // reaches 20 past the right edge and 24 above the top.
        badge.Place(new Vector2(1f, 1f), new Vector2(0.5f, 0.5f), new Vector2(-30f, -8f), new Vector2(100f, 64f));
        Image(badge.SceneObject, "Back", "ui/rounded", Theme.Bad).RectTransform.Stretch();
        // The number shown follows Bonus_multiple, while the object's name above is fixed text and
        // does not change with it.
        var bt = Text(badge.SceneObject, "Text", "×" + Rebirth_manager.Bonus_multiple, 38f, TextAnchor.MiddleCenter, UIColor.White);
        bt.RectTransform.Stretch();
        bt.Bold = true;
        badge.SceneObject.AddComponent<Bounce>(b => { b.WantSize = 1.12f; b._upSizeTime = 1.2f; b.Always = true; });

        // Confirmation.
        var confirm = Build_confirm(popups, out var ok, out var cancel);
        // Neither main button starts a rebirth by itself: each only opens the dialog, and the flag
        // tells it whether the bonus button was the one tapped. The dialog has to be built first
        // because both listeners capture it.
        plain.OnClick.AddListener(() => confirm.Open(false));
        bonus.OnClick.AddListener(() => confirm.Open(true));

        var anim = Build_animation(canvas);
        return new Rebirth_screen
        {
            Panel = panel, Rebirth_button = plain, Bonus_button = bonus, Confirm = confirm,
            Confirm_button = ok, Cancel_button = cancel, Animation = anim,
        };
    }

    // ---------------------------------------------------------------- cards

    private void Hero(RectTransform root, float y, float h, Rebirth_Panel panel)
    {
        // The glow, ring and gem share one centre, 170 from the card's left edge, and are created
        // from largest to smallest so that each is drawn over the one before. The glow's 300 units
        // end at 170 + 150 = 320, and the text column starts at 340.
        var card = Card_node(root, "Reward", y, h);
        var glow = Image(card.SceneObject, "Glow", "ui/circle", Theme.Ruby_glow);
        glow.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(170f, 0f), new Vector2(300f, 300f));
        glow.SceneObject.AddComponent<Bounce>(b => { b.WantSize = 1.1f; b._upSizeTime = 2f; b.Always = true; });
        var ring = Image(card.SceneObject, "Ring", "menu/rebirth", UIColor.FromBytes(0xff, 0xff, 0xff, 0x40));
        ring.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(170f, 0f), new Vector2(250f, 250f));
        ring.PreserveAspect = true;
        var gem = Image(card.SceneObject, "Theme.Ruby", "icon/ruby", UIColor.White);
        gem.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(170f, 0f), new Vector2(150f, 150f));
        gem.PreserveAspect = true;
        gem.SceneObject.AddComponent<Bounce>(b => { b.WantSize = 1.06f; b._upSizeTime = 1.6f; b.Always = true; });

        var caption = Text(card.SceneObject, "Caption", T("환생/보상"), 40f, TextAnchor.MiddleLeft, Theme.Dim_text);
        caption.RectTransform.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(340f, -40f), new Vector2(580f, 56f));
        caption.Bold = true;
        var value = Text(card.SceneObject, "Value", "0", 120f, TextAnchor.MiddleLeft, Theme.Ruby);
        value.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(340f, 6f), new Vector2(580f, 140f));
        value.Bold = true;
        panel.Reward_txt = value;
        var hint = Text(card.SceneObject, "Explain", T("환생/설명"), 30f, TextAnchor.UpperLeft, Theme.Dim_text);
        hint.RectTransform.Place(new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(340f, 24f), new Vector2(580f, 84f));
        hint.HorizontalOverflow = HorizontalWrapMode.Wrap;
        hint.AutoSize = true;
    }

    private void Depth_card(RectTransform root, float y, float h, Rebirth_Panel panel)
    {
        var card = Card_node(root, "Depth", y, h);
        // The two chips split the card's width at 0.5 and differ only in caption and value colour.
        // Stat_chip returns the value text so that the panel can keep it.
        panel.MineLength_txt = Stat_chip(card, "Current depth", T("환생/현재 깊이"), 0f, 0.5f, Theme.Title);
        panel.MaxLength_txt = Stat_chip(card, "Best depth", T("환생/최고 깊이"), 0.5f, 1f, Theme.Gold);

        var back = Image(card.SceneObject, "Progress", "ui/bar_bg", UIColor.White);
        // The bar's top is 28 + 52 = 80 above the card's bottom, which is 170 below the top of a
        // 250 high card. The chips end at 22 + 130 = 152, so 18 units separate them.
        back.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 28f), new Vector2(880f, 52f));
        var fill = Image(back.SceneObject, "Fill", "ui/bar_fill", UIColor.FromBytes(0xff, 0x4f, 0x7a));
        fill.RectTransform.Stretch(4f, 4f, 4f, 4f);
        panel.Next_fill = fill;
        var next = Text(back.SceneObject, "Next", "", 32f, TextAnchor.MiddleCenter, UIColor.White);
        next.RectTransform.Stretch();
        next.Bold = true;
        panel.Next_txt = next;
    }

    /// <summary>
    /// x0 and x1 are the chip's left and right edges as fractions of the card's width. The caption
    /// must already be translated, and the value starts as "0m".
    /// </summary>
    private Text Stat_chip(RectTransform card, string name, string caption, float x0, float x1, Vector4 valueColor)
    {
        var chip = Node(name, card.SceneObject);
        chip.AnchorMin = new Vector2(x0, 1f);
        chip.AnchorMax = new Vector2(x1, 1f);
        chip.Pivot = new Vector2(0.5f, 1f);
        chip.SizeDelta = new Vector2(-36f, 130f);
        // Moves each chip 9 units towards the middle of the card. In a card 948 wide a half is 474
        // and the chip 438, so the left one covers 27 to 465 and the right one 483 to 921: margins
        // of 27 outside and a gap of 18 between. The exact comparison with 0 works because the
        // callers pass the literals 0 and 0.5.
        chip.AnchoredPosition = new Vector2(x0 == 0f ? 9f : -9f, -22f);
        Image(chip.SceneObject, "Back", "ui/rounded", Theme.Card_dark).RectTransform.Stretch();
        var icon = Image(chip.SceneObject, "Icon", "icon/depth", UIColor.White);
        icon.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(58f, 0f), new Vector2(76f, 76f));
        icon.PreserveAspect = true;
        var cap = Text(chip.SceneObject, "Caption", caption, 30f, TextAnchor.MiddleLeft, Theme.Dim_text);
        cap.RectTransform.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(112f, -10f), new Vector2(300f, 44f));
        cap.Bold = true;
        var value = Text(chip.SceneObject, "Value", "0m", 56f, TextAnchor.MiddleLeft, valueColor);
        value.RectTransform.Place(new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(112f, 8f), new Vector2(300f, 70f));
        value.Bold = true;
        return value;
    }

    private void Rules_card(RectTransform root, float y, float h)
    {
        var card = Card_node(root, "Rules", y, h);
        // The rows are 80 high, so they cover 22 to 102 and 116 to 196 of the 214 high card. A
        // third row would need a taller card, and with it a new height in Build.
        Rule_row(card, "Reset", T("환생/초기화"), T("환생/초기화 목록"), Theme.Bad, 22f);
        Rule_row(card, "Kept", T("환생/유지"), T("환생/유지 목록"), Theme.Good, 116f);
    }

    private void Rule_row(RectTransform card, string name, string tag, string list, Vector4 color, float y)
    {
        var row = Node(name, card.SceneObject);
        Top(row, y, 80f, 22f);
        var chip = Node("Tag", row.SceneObject);
        chip.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(170f, 68f));
        // The product is taken component by component, so the tag's back keeps the text's hue and
        // only its alpha is scaled, to 22 percent.
        Image(chip.SceneObject, "Back", "ui/rounded", color * new Vector4(1f, 1f, 1f, 0.22f)).RectTransform.Stretch();
        var t = Text(chip.SceneObject, "Text", tag, 32f, TextAnchor.MiddleCenter, color);
        t.RectTransform.Stretch();
        t.Bold = true;
        var l = Text(row.SceneObject, "List", list, 30f, TextAnchor.MiddleLeft, Theme.Text);
        // Starts 20 units after the 170 wide tag. A long translation wraps and may shrink from
        // size 30 down to 20 to stay inside the row.
        l.RectTransform.Stretch(190f, 0f, 0f, 0f);
        l.HorizontalOverflow = HorizontalWrapMode.Wrap;
        l.AutoSize = true;
        l.FontSizeMin = 20f;
    }

    private void Boost_card(RectTransform root, float y, float h)
    {
        var card = Card_node(root, "Boosts", y, h);
        var title = Text(card.SceneObject, "Title", T("부스트/제목"), 30f, TextAnchor.MiddleLeft, Theme.Dim_text);
        title.RectTransform.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(24f, -8f), new Vector2(500f, 44f));
        title.Bold = true;
        var always = Text(card.SceneObject, "Always", T("부스트/항상"), 28f, TextAnchor.MiddleRight, Theme.Good);
        always.RectTransform.Place(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-24f, -8f), new Vector2(400f, 44f));
        always.Bold = true;
        // The inset of 56 keeps the cells below the title line, which ends 8 + 44 = 52 from the
        // card's top.
        var cells = Node("Cells", card.SceneObject).Stretch(14f, 14f, 14f, 56f);
        // Cells 0 to 2 are the timed boosts, described by Boosts and named after their Buff_Type;
        // cell 3 is the auto tap, which has no row there and gets its sprite, label and factor
        // from the literals below. Every lookup by i is guarded by i < 3, since index 3 would run
        // past the end of Boosts.
        for (int i = 0; i < 4; i++)
        {
            var cell = Node(i < 3 ? ((Buff_Type)i).ToString() : "Auto tap", cells.SceneObject);
            // Dividing by 4f keeps the fraction, where whole-number division would give 0 for
            // every left edge. Cell 1 spans 0.25 to 0.5 of the width, less 6 units on each side
            // from the size delta.
            cell.AnchorMin = new Vector2(i / 4f, 0f);
            cell.AnchorMax = new Vector2((i + 1) / 4f, 1f);
            cell.SizeDelta = new Vector2(-12f, 0f);
            cell.AnchoredPosition = Vector2.Zero;
            Image(cell.SceneObject, "Back", "ui/rounded", Theme.Card_dark).RectTransform.Stretch();
            string sprite = i < 3 ? Boosts[i].sprite : "turret/main";
            string label = i < 3 ? T(Boosts[i].term) : T("부스트/자동 탭");
            // The three multipliers come from Reward_manager's constants through the table, but
            // the auto tap's text is written out here and has to be edited by hand if that value
            // changes.
            string factor = i < 3 ? "×" + Boosts[i].factor : "0.08s";
            var icon = Image(cell.SceneObject, "Icon", sprite, UIColor.White);
            icon.RectTransform.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(8f, -8f), new Vector2(60f, 60f));
            icon.PreserveAspect = true;
            var f = Text(cell.SceneObject, "Factor", factor, 36f, TextAnchor.MiddleRight, Theme.Gold);
            f.RectTransform.Place(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-10f, -10f), new Vector2(140f, 56f));
            f.Bold = true;
            var name = Text(cell.SceneObject, "Name", label, 24f, TextAnchor.MiddleCenter, Theme.Text);
            name.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 28f), new Vector2(210f, 34f));
            var barBack = Image(cell.SceneObject, "Bar", "ui/bar_bg", UIColor.White);
            barBack.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 8f), new Vector2(196f, 18f));
            var fill = Image(barBack.SceneObject, "Fill", "ui/bar_fill", Theme.Good);
            fill.RectTransform.Stretch(2f, 2f, 2f, 2f);
            // Filled from the left, the image shows the share given by FillAmount: 1 is a full bar
            // and 0.5 its left half.
            fill.Type = ImageType.Filled;
            fill.FillMethod = FillMethod.Horizontal;
            fill.FillOrigin = FillOrigin.Left;
            fill.FillAmount = 1f;
            var now = Text(barBack.SceneObject, "Time", "", 16f, TextAnchor.MiddleCenter, UIColor.White);
            now.RectTransform.Stretch();
            if (i < 3)
            {
                // Hands the bar and its time text to the reward manager's entry for this boost.
                // Buff_list must already hold at least three entries, or the index throws while
                // the screen is being built.
                _reward.Buff_list[i].Buff_Slider = fill;
                _reward.Buff_list[i].Buff_now_txt = now;
            }
            else
            {
                _reward.AutoClick_Slider = fill;
                _reward.AutoClick_now_txt = now;
            }
        }
    }

    /// <summary>
    /// Makes one button across the x0 to x1 share of the row: a caption above, a ruby icon and
    /// amount below. The amount's text goes out through value because the panel keeps it, while the
    /// button itself is returned for wiring.
    /// </summary>
    private Button Big_button(RectTransform row, string name, float x0, float x1, string sprite, string caption, out Text value)
    {
        var b = Node(name, row.SceneObject);
        b.AnchorMin = new Vector2(x0, 0f);
        b.AnchorMax = new Vector2(x1, 1f);
        b.Pivot = new Vector2(0.5f, 0.5f);
        // Takes 8 units off each side and 4 off the top and bottom, so two neighbours stand 16
        // apart and a 150 high row gives a button 142 high.
        b.SizeDelta = new Vector2(-16f, -8f);
        b.AnchoredPosition = Vector2.Zero;
        var img = Image(b.SceneObject, "Back", sprite, UIColor.White);
        img.RectTransform.Stretch();
        // Images made by this class ignore taps unless told otherwise, so the back must be
        // switched on to give the button an area to hit.
        img.RaycastTarget = true;
        var btn = b.SceneObject.AddComponent<Button>();
        btn.TargetGraphic = img;
        b.SceneObject.AddComponent<SFX_BtnScript>();
        b.SceneObject.AddComponent<BounceBtn>();
        var c = Text(b.SceneObject, "Caption", caption, 46f, TextAnchor.MiddleCenter, UIColor.White);
        c.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -14f), new Vector2(420f, 60f));
        c.Bold = true;
        var rowValue = Node("Value", b.SceneObject);
        rowValue.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 22f), new Vector2(400f, 52f));
        var icon = Image(rowValue.SceneObject, "Icon", "icon/ruby", UIColor.White);
        icon.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(90f, 0f), new Vector2(48f, 48f));
        icon.PreserveAspect = true;
        value = Text(rowValue.SceneObject, "Text", "0", 40f, TextAnchor.MiddleLeft, UIColor.White);
        // Clears the icon, which covers 90 to 138 of the value row, by 8 units.
        value.RectTransform.Stretch(146f, 0f, 0f, 0f);
        value.Bold = true;
        return btn;
    }

    // ---------------------------------------------------------------- confirmation

    private Rebirth_Confirm Build_confirm(SceneObject popups, out Button ok, out Button cancel)
    {
        var cover = Node("Rebirth confirm", popups).Stretch();
        var shade = Image(cover.SceneObject, "Shade", "ui/white", new Vector4(0f, 0f, 0f, 0.62f));
        shade.RectTransform.Stretch();
        // The shade covers the whole popup area and takes taps, so the controls beneath cannot be
        // pressed while the dialog is open.
        shade.RaycastTarget = true;
        var box = Node("Dialog", cover.SceneObject);
        // Vertical budget of the 790 high box, measured from its top: title 34 to 114, reward 140
        // to 350, message 366 to 486, warning 496 to 576, buttons 628 to 752. Making one part
        // taller means moving those below it.
        box.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900f, 790f));
        Image(box.SceneObject, "Shadow", "ui/shadow", UIColor.White).RectTransform.Stretch(-30f, -40f, -30f, -24f);
        Image(box.SceneObject, "Face", "ui/panel", UIColor.White).RectTransform.Stretch();
        box.SceneObject.AddComponent<BounceStart>(b => { b.WantSize = 1.06f; b._upSizeTime = 0.2f; b.Middle_value = 0.6f; });
        var title = Text(box.SceneObject, "Title", T(Rebirth_Confirm.Term_Title), 54f, TextAnchor.MiddleCenter, Theme.Title);
        title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -34f), new Vector2(780f, 80f));
        title.Bold = true;

        var inner = Node("Inner", box.SceneObject);
        inner.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -140f), new Vector2(800f, 210f));
        Image(inner.SceneObject, "Back", "ui/panel_inner", Theme.Card_dark).RectTransform.Stretch();
        var cap = Text(inner.SceneObject, "Caption", T("환생/보상"), 34f, TextAnchor.MiddleCenter, Theme.Dim_text);
        cap.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -16f), new Vector2(700f, 50f));
        cap.Bold = true;
        var reward = Text(inner.SceneObject, "Reward", "", 84f, TextAnchor.MiddleCenter, Theme.Ruby);
        reward.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 20f), new Vector2(760f, 110f));
        reward.Bold = true;

        var text = Text(box.SceneObject, "Message", T("환생/확인 설명"), 34f, TextAnchor.MiddleCenter, Theme.Text);
        text.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -366f), new Vector2(800f, 120f));
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        var warn = Node("Warning", box.SceneObject);
        warn.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -496f), new Vector2(800f, 80f));
        Image(warn.SceneObject, "Back", "ui/rounded", Theme.Bad * new Vector4(1f, 1f, 1f, 0.2f)).RectTransform.Stretch();
        var wt = Text(warn.SceneObject, "Text", T("환생/보상 없음 경고"), 30f, TextAnchor.MiddleCenter, Theme.Bad);
        wt.RectTransform.Stretch(16f, 0f, 16f, 0f);
        wt.Bold = true;
        wt.HorizontalOverflow = HorizontalWrapMode.Wrap;

        // The buttons are 360 wide and centred 210 to either side of the middle, which leaves 60
        // between them and 60 to each edge of the 900 wide box.
        cancel = Dialog_button(box, "Cancel", T("공통/취소"), "ui/button_gray", new Vector2(-210f, 100f));
        ok = Dialog_button(box, "Confirm", T("환생/환생"), "ui/button_green", new Vector2(210f, 100f));
        var confirm = cover.SceneObject.AddComponent<Rebirth_Confirm>(c =>
        {
            // The warning is passed as a whole object, back and text together, so the dialog can
            // switch both at once.
            c.Popup_obj = cover.SceneObject; c.Title_txt = title; c.Reward_txt = reward; c.Warning_obj = warn.SceneObject;
            c.rebirth_m = _rm;
        });
        ok.OnClick.AddListener(confirm.Confirm);
        cancel.OnClick.AddListener(confirm.Cancel);
        // Hidden only after everything is attached and wired. The main buttons' listeners hold the
        // component directly, so they can still call Open on it while its object is inactive.
        cover.SceneObject.SetActive(false);
        return confirm;
    }

    private Button Dialog_button(RectTransform box, string name, string label, string sprite, Vector2 pos)
    {
        var b = Node(name, box.SceneObject);
        b.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0.5f), pos, new Vector2(360f, 124f));
        var img = Image(b.SceneObject, "Back", sprite, UIColor.White);
        img.RectTransform.Stretch();
        img.RaycastTarget = true;
        var t = Text(b.SceneObject, "Label", label, 46f, TextAnchor.MiddleCenter, UIColor.White);
        t.RectTransform.Stretch(10f, 14f, 10f, 6f);
        t.Bold = true;
        var button = b.SceneObject.AddComponent<Button>();
        button.TargetGraphic = img;
        b.SceneObject.AddComponent<SFX_BtnScript>();
        b.SceneObject.AddComponent<BounceBtn>();
        return button;
    }

    // ---------------------------------------------------------------- animation

    /// <summary>A full-screen cover: glow, the rebirth ring, the big ruby, a ring of small rubies rising, the title and the reward.</summary>
    private SceneObject Build_animation(SceneObject canvas)
    {
        var cover = Node("Rebirth animation", canvas).Stretch();
        // Over the panels, menus and covers, under the alerts.
        var alerts = canvas.Transform.Find("Alerts");
        // Taking the alerts' own index puts the cover just before them and moves them up by one,
        // so they are still drawn on top. Without an object of that name the cover keeps the place
        // it was created in.
        if (alerts is not null) cover.Transform.SetSiblingIndex(alerts.GetSiblingIndex());
        var shade = Image(cover.SceneObject, "Shade", "ui/white", Theme.Cover_deep);
        shade.RectTransform.Stretch();
        shade.RaycastTarget = true; // swallows taps while the rebirth runs

        var imgs = new List<Transform?>();
        // Gives an image its motion settings and records its transform for Rebirth_manager. It
        // accepts only images, so the title and the reward text repeat both steps by hand further
        // down. The shade goes through neither and gets no motion.
        Transform Add(Image img, float delay, float peak, float pulse, float rise = 0f)
        {
            img.RaycastTarget = false;
            img.SceneObject.AddComponent<Rebirth_Motion>(m => { m.Delay = delay; m.Peak = peak; m.Pulse = pulse; m.Rise = rise; });
            imgs.Add(img.Transform);
            return img.Transform;
        }
        var center = new Vector2(0f, 120f);
        Add(Placed(Image(cover.SceneObject, "Glow", "ui/circle", UIColor.FromBytes(0xff, 0x3d, 0x6a, 0x60)), center, 900f), 0f, 1.15f, 0.05f);
        Add(Placed(Image(cover.SceneObject, "Halo", "ui/circle", UIColor.FromBytes(0xff, 0xd5, 0x4a, 0x38)), center, 560f), 0.1f, 1.2f, 0.08f);
        var ring = Placed(Image(cover.SceneObject, "Ring", "menu/rebirth", UIColor.White), center, 460f);
        ring.PreserveAspect = true;
        Add(ring, 0.05f, 1.3f, 0.04f);
        var gem = Placed(Image(cover.SceneObject, "Theme.Ruby", "icon/ruby", UIColor.White), center, 220f);
        gem.PreserveAspect = true;
        Add(gem, 0.25f, 1.4f, 0.07f);
        for (int i = 0; i < 8; i++)
        {
            // Eight sparks, 45 degrees apart, on a circle of radius 330 round the shared centre
            // (0, 120): spark 0 lies at (330, 120) and spark 2 at (0, 450). Their delays grow by
            // 0.08 each, from 0.35 to 0.91, so they appear one after another round the ring.
            float a = i * MathF.Tau / 8f;
            var at = center + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 330f;
            var small = Placed(Image(cover.SceneObject, "Spark " + i, "icon/ruby", UIColor.White), at, 84f);
            small.PreserveAspect = true;
            Add(small, 0.35f + i * 0.08f, 1.5f, 0.1f, rise: 40f);
        }
        var title = Text(cover.SceneObject, "Title", T("환생/애니메이션"), 110f, TextAnchor.MiddleCenter, Theme.Title);
        title.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -330f), new Vector2(1000f, 140f));
        title.Bold = true;
        title.RaycastTarget = false;
        title.SceneObject.AddComponent<Rebirth_Motion>(m => { m.Delay = 0.2f; m.Peak = 1.3f; m.Pulse = 0.03f; });
        imgs.Add(title.Transform);
        var reward = Text(cover.SceneObject, "Reward", "", 84f, TextAnchor.MiddleCenter, Theme.Ruby);
        reward.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -460f), new Vector2(1000f, 110f));
        reward.Bold = true;
        reward.RaycastTarget = false;
        reward.SceneObject.AddComponent<Rebirth_Motion>(m => { m.Delay = 0.6f; m.Peak = 1.2f; m.Pulse = 0.04f; });
        imgs.Add(reward.Transform);

        _rm.RebirthAnim_obj = cover.SceneObject;
        // Fourteen transforms in the order they were added: glow, halo, ring, gem, the eight
        // sparks, title, reward. The array is a copy, so a part added to the list after this point
        // would not reach the manager.
        _rm.Img_trans = imgs.ToArray();
        _rm.RebirthAnim_txt = reward;
        cover.SceneObject.SetActive(false);
        return cover.SceneObject;
    }

    /// <summary>
    /// Centres a square of the given size at an offset from the parent's middle, and returns the
    /// image so the call can be nested inside Add.
    /// </summary>
    private static Image Placed(Image img, Vector2 at, float size)
    {
        img.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), at, new Vector2(size, size));
        return img;
    }

    // ---------------------------------------------------------------- kit

    private RectTransform Node(string name, SceneObject parent) => RectTransform.Of(_s.CreateObject(name, parent));

    private RectTransform Card_node(RectTransform root, string name, float y, float h)
    {
        var card = Node(name, root.SceneObject);
        Top(card, y, h, 0f);
        Image(card.SceneObject, "Back", "ui/panel_inner", Theme.Card).RectTransform.Stretch();
        return card;
    }

    private static void Top(RectTransform rt, float y, float h, float margin) => Ui.Top(rt, y, h, margin);

    /// <summary>
    /// Turns tap detection off for each image made here, so decoration cannot cover a control.
    /// Whatever has to take taps sets RaycastTarget afterwards: the button backs and the two
    /// full-screen shades.
    /// </summary>
    private Image Image(SceneObject parent, string name, string? sprite, Vector4 color) => Ui.Image(parent, name, sprite, color, raycastTarget: false);

    private Text Text(SceneObject parent, string name, string value, float size, TextAnchor align, Vector4 color) => Ui.Text(parent, name, value, size, align, color);
}
