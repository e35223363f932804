/*
 * Builds the whole canvas in code: six panels, bottom menu, top bar, settings, exit and loading
 * covers, alerts and sound. `BuildInterface` loads the texts first, because labels are translated
 * once, as they are created, then builds the visual parts and finally the components that need
 * references to them. Click handlers written as lambdas read properties such as `UI_manager` when
 * clicked, so buttons can be built before the manager they call. Arrays of six share the index of
 * `UI_Type`. Small helpers at the end create the rectangles, labels, dialogs and buttons used
 * throughout.
 */
using System.Globalization;
using System.Numerics;
using Depthbreaker.Engine;
using Depthbreaker.Engine.Audio;
using Depthbreaker.Engine.UI;
using Depthbreaker.Game.Core;
using Depthbreaker.Game.UI;
using Depthbreaker.Game.UI.Kit;

namespace Depthbreaker.Game.Building;

// The interface: canvas, the six panels with the bottom menu, the top bar, popups, alerts, the exit and
// loading covers, settings, sound. Units are those of the 1080 × 1920 reference screen (y up).
public sealed partial class GameWorld
{
    public const float Panel_move_time = 0.25f;
    /// <summary>
    /// Used for the alert's own show time and for the timer that ends it, so the two finish
    /// together.
    /// </summary>
    public const float Alert_time = 1.6f;
    /// <summary>
    /// The panels are inset by this height and by the menu's, so changing either one also resizes
    /// the panel bodies.
    /// </summary>
    public const float Top_bar_height = 250f;
    public const float Bottom_menu_height = 240f;

    /// <summary>Panel names by <see cref="UI_Type"/>: menu label and panel title terms.</summary>
    private static readonly (string menu, string title, string icon)[] Panel_terms =
    {
        ("메뉴/광산", "패널/광산", "menu/mine"),
        ("메뉴/탱크", "패널/탱크", "menu/turret"),
        ("메뉴/유물", "패널/유물", "menu/relic"),
        ("메뉴/환생", "패널/환생", "menu/rebirth"),
        ("메뉴/상점", "패널/상점", "menu/shop"),
        ("메뉴/컨텐츠", "패널/컨텐츠", "menu/contents"),
    };


    public Canvas Canvas { get; private set; } = null!;
    public UI_manager UI_manager { get; private set; } = null!;
    public SFX_manager SFX_manager { get; private set; } = null!;
    public Setting Setting { get; private set; } = null!;
    public Preferences Preferences { get; private set; } = null!;
    public ScreenSizeWatcher ScreenSizeWatcher { get; private set; } = null!;
    /// <summary>The six bottom-menu buttons, by <see cref="UI_Type"/>.</summary>
    public Button[] Menu_buttons { get; } = new Button[6];
    /// <summary>Where each panel's own content goes, by <see cref="UI_Type"/>.</summary>
    public SceneObject[] Panel_body { get; } = new SceneObject[6];
    /// <summary>Where each panel's popups go, by <see cref="UI_Type"/>.</summary>
    public SceneObject[] Panel_popups { get; } = new SceneObject[6];
    public SceneObject Setting_popup { get; private set; } = null!;
    /// <summary>Where popups over every panel go.</summary>
    public SceneObject Popups_root { get; private set; } = null!;
    public SceneObject Alert_box { get; private set; } = null!;
    /// <summary>Problems met while loading the localization tables (a broken file is skipped).</summary>
    public List<string> Localization_problems { get; } = new();

    /// <summary>
    /// Needs the result of `BuildCore`: the managers, the floating number emitters and the alert
    /// and sound pools are used here. Objects are created from back to front, since later siblings
    /// of the canvas lie over earlier ones: panels, menu, top bar, popups, then the covers and the
    /// alerts.
    /// </summary>
    partial void BuildInterface()
    {
        var s = Scene;
        Load_texts();

        var ui = UISystem.Of(s);
        ui.SetScreenSize(Options.ScreenWidth, Options.ScreenHeight);

        var managers = s.CreateObject("Interface managers");
        var canvasObj = s.CreateObject("Canvas");
        Canvas = canvasObj.AddComponent<Canvas>();
        Canvas.Scaler.ReferenceResolution = new Vector2(1080f, 1920f);
        // A match of 1 scales by height alone, so 1920 units span the screen's height and the
        // width in units varies. A 1440 × 2560 screen has a scale of 1.333 and is 1080 units wide;
        // a 1536 × 2048 screen has a scale of 1.067 and is 1440 wide. Wide bars are therefore
        // anchored to both sides, not given a fixed width.
        Canvas.Scaler.MatchWidthOrHeight = 1f;

        var panelsRoot = Stretch(canvasObj, "Panels");
        var informs = new UI_manager.UI_elements[6];
        // The cast ties the loop to the enum: panel i is the one whose `UI_Type` has the value i,
        // and `Panel_terms` must list its entries in that same order.
        for (int i = 0; i < 6; i++) informs[i] = Build_panel(panelsRoot, (UI_Type)i);

        var menuBtns = Build_bottom_menu(canvasObj);
        Build_top_bar(canvasObj);
        // Lies over every panel, the menu and the top bar. A panel's own popups go to
        // `Panel_popups` instead and disappear with their panel.
        var popups = Popups_root = Stretch(canvasObj, "Popups");
        Setting_popup = Build_settings(popups);
        Build_sign_in(canvasObj);
        var exitPanel = Build_exit_panel(canvasObj);
        var loading = Build_loading_panel(canvasObj);
        Alert_box = Build_alerts(canvasObj);

        // Created after the panels, menu, covers and popup root because it takes references to all
        // of them.
        UI_manager = managers.AddComponent<UI_manager>(u =>
        {
            u.UI_informs = informs;
            u.UI_Btns = menuBtns;
            u.Exit_Panel = exitPanel;
            u.Loading_Panel = loading;
            u.polling = Polling_manager;
            u.Overlay_root = Popups_root;
        });
        for (int i = 0; i < 6; i++)
        {
            // The copy gives each handler its own number. Captured directly, the loop variable
            // would be shared, and each button would ask for panel 6, one past the last.
            int n = i;
            Menu_buttons[i].OnClick.AddListener(() => UI_manager.Panel_Open(n));
        }

        // Has to follow `Build_settings` and the creation of `UI_manager`: it passes on the two
        // sliders, `Setting` and the UI manager by value, so a later assignment would not reach
        // the sound manager.
        Build_sound(managers);

        ScreenSizeWatcher = canvasObj.AddComponent<ScreenSizeWatcher>(w =>
        {
            w.canvasScaler = Canvas.Scaler;
            w.camera_list = new Engine.Rendering.Camera?[] { Mine_camera, null };
            w.volume = new Engine.Rendering.Camera?[] { Mine_camera };
            // Finds the mine picture by the name `Build_panel` gives it. If that name changes, the
            // lookup yields null without an error and the watcher gets no picture.
            w.MainRaw_img = informs[0].UI_panel!.SceneObject.Transform.Find("Mine view")?.SceneObject.GetComponent<RawImage>();
        });
    }

    // The faint panel icon only stands in for a panel with nothing built in it yet.
    private void Hide_unused_panel_icons()
    {
        // Starts at 1 because the mine panel has no such icon. The icon is a sibling of the body,
        // hence the step up to the parent. The panels' contents must already be built when this
        // runs, since an empty body keeps its icon.
        for (int i = 1; i < 6; i++)
            if (Panel_body[i].Transform.ChildCount > 0)
                Panel_body[i].Transform.Parent?.Find("Icon")?.SceneObject.SetActive(false);
    }

    // ---- texts and settings ----

    private void Load_texts()
    {
        var loc = Scene.Localization;
        LocalizationLoader.LoadFolder(loc, Path.Combine(ContentDirectory, LocalizationLoader.FolderName), Localization_problems);
        // Without a data directory the preferences get no file path. They are published to the
        // scene so that other components can find the same object.
        Preferences = new Preferences(Options.DataDirectory is null ? null : Path.Combine(Options.DataDirectory, Preferences.FileName));
        Scene.Publish(Preferences);
        // Despite its name, the list also collects a failure to read the preferences.
        if (Preferences.LastError is not null) Localization_problems.Add(Preferences.LastError);
        // The language chosen on the settings panel applies from the next start; a first start follows the system.
        var lang = Preferences.GetString(Preferences.LanguageKey);
        // Here `Setting` means the type, not the property of the same name, which is not assigned
        // yet. A saved language that is missing or not in the list is replaced by Korean on a
        // Korean system and by English on any other, so a French system also starts in English.
        if (Array.IndexOf(Setting.Language_names, lang) < 0)
            lang = CultureInfo.CurrentUICulture.TwoLetterISOLanguageName == "ko" ? "Korean" : "English";
        loc.CurrentLanguage = lang!;
    }

    private string T(string term) => Scene.Localization.Translate(term);

    // ---- panels ----

    private UI_manager.UI_elements Build_panel(SceneObject root, UI_Type type)
    {
        // The mine panel and the five framed panels differ in structure, but both branches must
        // set `Panel_body`, because other code puts its content there. Only the mine panel starts
        // active, matching the menu button shown as selected.
        int i = (int)type;
        bool mine = type == UI_Type.Mine;
        var p = Stretch(root, "Panel " + type, active: mine);
        var panel = p.AddComponent<UI_Panel>(u => { u.UI_type = type; u.Move_Time = Panel_move_time; });

        if (mine)
        {
            var view = Stretch(p, "Mine view");
            var raw = view.AddComponent<RawImage>(r => r.Texture = Mine_view.Key);
            view.AddComponent<Mine_Touch>(t => { t.touch = Play_area; t.view_camera = Mine_camera; t.view = raw; });
            // The body keeps clear of the top bar and the menu, while the mine picture behind it
            // fills the whole panel.
            Panel_body[i] = Stretch(p, "Body", top: Top_bar_height, bottom: Bottom_menu_height);
            // The current depth, on a dark chip just under the top bar.
            // The pickaxe marks it as a depth (a plain "m" after a number is millions elsewhere).
            var chip = Place(Panel_body[i], "Depth", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -16f), new Vector2(300f, 72f));
            chip.AddComponent<Image>(im => { im.Sprite = "ui/rounded"; im.Type = ImageType.Sliced; im.Color = Theme.Chip; im.RaycastTarget = false; });
            var pick = Place(chip, "Icon", new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(14f, 0f), new Vector2(56f, 56f));
            pick.AddComponent<Image>(im => { im.Sprite = "icon/depth"; im.PreserveAspect = true; im.RaycastTarget = false; });
            // The full type name is needed because `Mine_manager` alone means the property here.
            // The text starts from the configured depth, and the label is handed to the manager,
            // which can then update it.
            var depth = Label(Stretch(chip, "Value", left: 70f, right: 14f), "Text", global::Depthbreaker.Game.Mine.Mine_manager.Length_to_String(Mine_manager.Mining_Length), 44f, Theme.Text, TextAnchor.MiddleCenter, bold: true);
            Mine_manager.MiningLength_txt = depth;
        }
        else
        {
            // An opaque backdrop, then the rounded frame between the top bar and the menu.
            var back = Stretch(p, "Backdrop");
            back.AddComponent<Image>(im => { im.Color = Theme.Backdrop; });
            var glow = Place(back, "Top glow", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(1400f, 700f));
            glow.AddComponent<Image>(im => { im.Sprite = "ui/circle"; im.Color = Theme.Backdrop_top; im.RaycastTarget = false; });

            // The insets add up. On 1920 units of height the frame takes 1920 - 314 - 264 = 1342,
            // the inner area 1342 - 84 - 26 = 1232, and the body, 16 further in on both sides,
            // 1200.
            var frame = Stretch(p, "Frame", left: 24f, right: 24f, top: Top_bar_height + 64f, bottom: Bottom_menu_height + 24f);
            // Negative insets make the shadow larger than its frame, and the bigger value at the
            // bottom makes it fall downwards.
            var shade = Stretch(frame, "Shadow", -26f, -26f, -20f, -34f);
            shade.AddComponent<Image>(im => { im.Sprite = "ui/shadow"; im.Type = ImageType.Sliced; im.RaycastTarget = false; });
            var face = Stretch(frame, "Face");
            face.AddComponent<Image>(im => { im.Sprite = "ui/panel"; im.Type = ImageType.Sliced; });
            var inner = Stretch(frame, "Inner", 26f, 26f, 84f, 26f);
            inner.AddComponent<Image>(im => { im.Sprite = "ui/panel_inner"; im.Type = ImageType.Sliced; im.RaycastTarget = false; });
            // The ribbon is centred on the frame's top edge: 50 of its 100 units rise into the
            // 64-unit gap under the top bar, and 50 hang into the frame, which is why the inner
            // area starts 84 units down.
            var ribbon = Place(frame, "Title", new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), new Vector2(0f, 0f), new Vector2(540f, 100f));
            ribbon.AddComponent<Image>(im => { im.Sprite = "ui/button"; im.Type = ImageType.Sliced; im.RaycastTarget = false; });
            Label(Stretch(ribbon, "Label", 16f, 16f, 4f, 14f), "Text", T(Panel_terms[i].title), 50f, Theme.Title, TextAnchor.MiddleCenter, bold: true);
            var icon = Place(inner, "Icon", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 30f), new Vector2(260f, 260f));
            icon.AddComponent<Image>(im => { im.Sprite = Panel_terms[i].icon; im.Color = new Vector4(1f, 1f, 1f, 0.14f); im.PreserveAspect = true; im.RaycastTarget = false; });
            Panel_body[i] = Stretch(inner, "Body", left: 16f, right: 16f, top: 16f, bottom: 16f);
        }
        // Created last so that the panel's popups cover its body. It is a child of the panel
        // itself, not of the frame, so popups can use the full screen.
        Panel_popups[i] = Stretch(p, "Popups");
        // Only the mine has a camera of its own; the other panels carry null.
        return new UI_manager.UI_elements { UI_type = type, UI_panel = panel, UI_Camera = mine ? Mine_camera : null };
    }

    // ---- bottom menu ----

    private UIMenu_Btn?[] Build_bottom_menu(SceneObject canvas)
    {
        var bar = Scene.CreateObject("Bottom menu", canvas);
        // Anchored to both bottom corners with a width delta of 0, so the bar follows the canvas
        // width and keeps a fixed height.
        RectTransform.Of(bar).AnchorMin = Vector2.Zero;
        RectTransform.Of(bar).AnchorMax = new Vector2(1f, 0f);
        RectTransform.Of(bar).Pivot = new Vector2(0.5f, 0f);
        RectTransform.Of(bar).SizeDelta = new Vector2(0f, Bottom_menu_height);
        bar.AddComponent<Image>(im => { im.Sprite = "ui/panel"; im.Type = ImageType.Sliced; im.Color = new Vector4(0.85f, 0.9f, 1f, 1f); });
        // Sits on the bar's top edge and reaches 40 units above it: 70 high, lowered by 30.
        // Keeping it the first child lets the buttons draw over it.
        var shadow = Place(bar, "Shadow", new Vector2(0.5f, 1f), new Vector2(0.5f, 0f), new Vector2(0f, -30f), new Vector2(1200f, 70f));
        shadow.AddComponent<Image>(im => { im.Sprite = "ui/shadow"; im.Type = ImageType.Sliced; im.RaycastTarget = false; });
        shadow.Transform.SetAsFirstSibling();

        var row = Stretch(bar, "Buttons", left: 12f, right: 12f, top: 14f, bottom: 18f);
        row.AddComponent<HorizontalLayoutGroup>(h =>
        {
            h.ChildControlWidth = true; h.ChildControlHeight = true;
            h.ChildForceExpandWidth = true; h.ChildForceExpandHeight = true;
            h.Spacing = 6f;
        });

        var btns = new UIMenu_Btn?[6];
        for (int i = 0; i < 6; i++)
        {
            var cell = Scene.CreateObject("Menu " + (UI_Type)i, row);
            RectTransform.Of(cell);
            // Invisible, but it gives the button a pointer area as large as the cell, since the
            // visible children do not take part in raycasts.
            cell.AddComponent<Image>(im => im.Color = UIColor.Clear);
            // The press tint is off because the target image is transparent; `UIMenu_Btn` changes
            // the plate and the On and Off objects instead.
            Menu_buttons[i] = cell.AddComponent<Button>(b => b.Transition = Transition.None);
            cell.AddComponent<SFX_BtnScript>();

            var on = Stretch(cell, "On");
            var glow = Stretch(on, "Highlight", 2f, 2f, -6f, 2f);
            glow.AddComponent<Image>(im => { im.Sprite = "ui/rounded"; im.Type = ImageType.Sliced; im.Color = new Vector4(1f, 0.8f, 0.3f, 0.16f); im.RaycastTarget = false; });
            Label(Place(on, "Label", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 0f), new Vector2(176f, 50f)), "Text",
                T(Panel_terms[i].menu), 36f, Theme.Label_on, TextAnchor.MiddleCenter, bold: true);
            var off = Stretch(cell, "Off");
            Label(Place(off, "Label", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 0f), new Vector2(176f, 50f)), "Text",
                T(Panel_terms[i].menu), 34f, Theme.Label_off, TextAnchor.MiddleCenter);

            var plate = Place(cell, "Plate", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -4f), new Vector2(132f, 132f));
            var plateImg = plate.AddComponent<Image>(im => { im.Sprite = "ui/rounded"; im.Type = ImageType.Sliced; im.Color = Theme.Plate_off; im.RaycastTarget = false; });
            var icon = Stretch(plate, "Icon", 14f, 14f, 14f, 14f);
            icon.AddComponent<Image>(im => { im.Sprite = Panel_terms[i].icon; im.PreserveAspect = true; im.RaycastTarget = false; });

            int n = i;
            btns[i] = cell.AddComponent<UIMenu_Btn>(m =>
            {
                m.Button_colos = new[] { Theme.Plate_off, Theme.Plate_on };
                m.On_obj = on;
                m.Off_obj = off;
                m.Button_img = plateImg;
                // The small size equals the size the plate is created with, so an unselected
                // button starts at rest. The plate hangs from the cell's top edge, so growth to
                // the big size goes downwards and sideways.
                m.Small_size = new Vector2(132f, 132f);
                m.Big_size = new Vector2(160f, 160f);
                m.TransSpeed = 6f;
            });
            // Button 0 starts selected because panel 0, the mine, is the one that starts active.
            on.SetActive(n == 0);
            off.SetActive(n != 0);
            cell.AddComponent<BounceBtn>();
        }
        return btns;
    }

    // ---- top bar ----

    private void Build_top_bar(SceneObject canvas)
    {
        var bar = Scene.CreateObject("Top bar", canvas);
        var rt = RectTransform.Of(bar);
        // Anchored along the top edge with the pivot at the top, so the height extends downwards
        // from the screen's edge and the width follows the canvas.
        rt.AnchorMin = new Vector2(0f, 1f);
        rt.AnchorMax = Vector2.One;
        rt.Pivot = new Vector2(0.5f, 1f);
        rt.SizeDelta = new Vector2(0f, Top_bar_height);
        bar.AddComponent<Image>(im => { im.Color = Theme.Bar; im.RaycastTarget = false; });
        var edge = Place(bar, "Edge", new Vector2(0.5f, 0f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(1200f, 6f));
        edge.AddComponent<Image>(im => { im.Color = new Vector4(1f, 0.77f, 0.24f, 0.55f); im.RaycastTarget = false; });

        // Chip positions run from the middle of the bar's top edge to the chip's centre. At 82
        // high, the first row covers 29 to 111 and the second 131 to 213 of the bar's 250 units.
        // Neighbours in the first row are 18 apart: gold ends at -219 and ruby starts at -201.
        var gold = Chip(bar, "Gold", "icon/gold", new Vector2(-372f, -70f), 306f, Theme.Gold, null);
        // `UI_manager` does not exist yet at this point. The lambda reads the property on the
        // click, so the button works once `BuildInterface` has finished.
        var ruby = Chip(bar, "Ruby", "icon/ruby", new Vector2(-56f, -70f), 290f, Theme.Ruby, () => UI_manager.Panel_Open_Direct(UI_Type.Rebirth));
        var dia = Chip(bar, "Dia", "icon/dia", new Vector2(252f, -70f), 290f, Theme.Dia, () => UI_manager.Panel_Open_Direct(UI_Type.Shop));
        bar.AddComponent<Currency>(c => { c.Gold_txt = gold; c.Ruby_txt = ruby; c.Dia_txt = dia; c.gamemanager = Gamemanager; });

        var power = Chip(bar, "Power", "icon/power", new Vector2(-340f, -172f), 370f, Theme.Text, null, T("상단/전투력"));
        bar.AddComponent<Power>(p => { p.Power_txt = power; p.gamemanager = Gamemanager; });
        var depth = Chip(bar, "Best depth", "icon/depth", new Vector2(48f, -172f), 370f, Theme.Text, null, T("상단/최고 깊이"));
        // Replaces the plain "0" a chip starts with, so the unit is there before `MineLength`
        // first updates it.
        depth.Value = "0m";
        bar.AddComponent<MineLength>(m => { m.MineLength_txt = depth; m.mine_m = Mine_manager; });
        // Right of the best depth: what the mine earns per second.
        var rate = Chip(bar, "Gold rate", "icon/gold", new Vector2(392f, -172f), 280f, Theme.Gold, null, T("상단/초당 골드"));
        bar.AddComponent<Gold_rate>(g => { g.Rate_txt = rate; g.mine_m = Mine_manager; g.gamemanager = Gamemanager; });

        // Settings.
        var gear = Place(bar, "Settings", new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-22f, -24f), new Vector2(96f, 96f));
        gear.AddComponent<Image>(im => { im.Sprite = "ui/rounded"; im.Type = ImageType.Sliced; im.Color = Theme.Chip; });
        var g = Stretch(gear, "Icon", 12f, 12f, 12f, 12f);
        g.AddComponent<Image>(im => { im.Sprite = "icon/gear"; im.PreserveAspect = true; im.RaycastTarget = false; });
        var gb = gear.AddComponent<Button>();
        gear.AddComponent<BounceBtn>();
        // Both properties are read on the click, because the settings popup and the sound manager
        // are created after the top bar.
        gb.OnClick.AddListener(() =>
        {
            Setting_popup.SetActive(true);
            SFX_manager.Play(SFX_type.Pop);
        });
    }

    /// <summary>A rounded chip with an icon and a value label; with an action it is a button with a "+" badge.</summary>
    private Text Chip(SceneObject parent, string name, string icon, Vector2 pos, float width, Vector4 valueColor, Action? click, string? caption = null)
    {
        var chip = Place(parent, name, new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), pos, new Vector2(width, 82f));
        // A chip without an action ignores the pointer, so it does not catch taps for nothing.
        chip.AddComponent<Image>(im => { im.Sprite = "ui/rounded"; im.Type = ImageType.Sliced; im.Color = Theme.Chip; im.RaycastTarget = click is not null; });
        var ic = Place(chip, "Icon", new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(38f, 0f), new Vector2(72f, 72f));
        ic.AddComponent<Image>(im => { im.Sprite = icon; im.PreserveAspect = true; im.RaycastTarget = false; });
        // The plus badge takes 46 units plus a margin of 10, so an inset of 62 leaves 6 between it
        // and the value. On the left the icon ends at 38 + 36 = 74, and the text starts at 84.
        float right = click is not null ? 62f : 18f;
        float left = 84f;
        // A captioned chip shows its caption small on top and the value below it, so long values never overlap it.
        if (caption is not null)
        {
            var cap = Stretch(chip, "Caption", left: left, right: right, top: 2f, bottom: 50f);
            Label(cap, "Text", caption, 26f, Theme.Dim_text, TextAnchor.MiddleLeft, bold: true);
        }
        var valueObj = caption is null ? Stretch(chip, "Value", left: left, right: right)
            : Stretch(chip, "Value", left: left, right: right, top: 26f, bottom: 2f);
        var value = Label(valueObj, "Text", "0", 44f, valueColor, TextAnchor.MiddleRight, bold: true);
        // Long amounts shrink from 44 down to 26 to stay inside the chip's fixed width.
        value.AutoSize = true;
        value.FontSizeMin = 26f;
        value.FontSizeMax = 44f;
        if (click is not null)
        {
            var plus = Place(chip, "Plus", new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-10f, 0f), new Vector2(46f, 46f));
            plus.AddComponent<Image>(im => { im.Sprite = "ui/circle"; im.Color = Theme.Good; im.RaycastTarget = false; });
            Label(plus, "Text", "+", 40f, UIColor.White, TextAnchor.MiddleCenter, bold: true);
            var b = chip.AddComponent<Button>();
            b.OnClick.AddListener(click);
            chip.AddComponent<SFX_BtnScript>();
            chip.AddComponent<BounceBtn>();
        }
        return value;
    }

    // ---- covers: exit, loading ----

    private SceneObject Build_exit_panel(SceneObject canvas)
    {
        // Starts hidden; `UI_manager` receives the cover as `Exit_Panel`. As a child of the canvas
        // made after the popups, it lies over them.
        var cover = Stretch(canvas, "Exit panel", active: false);
        cover.AddComponent<Image>(im => im.Color = Theme.Cover);
        var box = Dialog(cover, "Dialog", new Vector2(880f, 560f), T("종료/제목"));
        Label(Stretch(box, "Message", 50f, 50f, 150f, 190f), "Text", T("종료/설명"), 44f, Theme.Text, TextAnchor.MiddleCenter);
        // Positions count from the middle of the dialog's bottom edge. Buttons are 340 wide, so
        // centres at -200 and 200 leave 60 between them, and they reach up to 160, below the
        // message, which ends at 190.
        var cancel = Dialog_button(box, "Cancel", T("공통/취소"), "ui/button_gray", new Vector2(-200f, 100f));
        cancel.OnClick.AddListener(() => cover.SetActive(false));
        var ok = Dialog_button(box, "Quit", T("공통/확인"), "ui/button_red", new Vector2(200f, 100f));
        // The cover is hidden before `GameExit` is called, so the question is gone while leaving
        // is under way.
        ok.OnClick.AddListener(() =>
        {
            cover.SetActive(false);
            UI_manager.GameExit();
        });
        return cover;
    }

    /// <summary>
    /// A cover with a pulsing icon and a text, hidden until `UI_manager` needs it as
    /// `Loading_Panel`. `Always` keeps the pulse going instead of playing it once.
    /// </summary>
    private SceneObject Build_loading_panel(SceneObject canvas)
    {
        var cover = Stretch(canvas, "Loading panel", active: false);
        cover.AddComponent<Image>(im => im.Color = new Vector4(0f, 0f, 0f, 0.75f));
        var dot = Place(cover, "Pulse", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 90f), new Vector2(90f, 90f));
        dot.AddComponent<Image>(im => { im.Sprite = "icon/gear"; im.PreserveAspect = true; im.RaycastTarget = false; });
        dot.AddComponent<Bounce>(b => { b.WantSize = 1.25f; b._upSizeTime = 0.8f; b.Always = true; });
        Label(Place(cover, "Text", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -30f), new Vector2(800f, 90f)), "Text",
            T("종료/저장중"), 52f, Theme.Text, TextAnchor.MiddleCenter, bold: true);
        return cover;
    }

    // ---- alerts ----

    private SceneObject Build_alerts(SceneObject canvas)
    {
        var box = Place(canvas, "Alerts", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 380f), new Vector2(960f, 120f));
        // Alerts lie over the other interface parts, so the group lets taps through to whatever is
        // beneath them.
        box.AddComponent<CanvasGroup>(g => { g.BlocksRaycasts = false; g.Interactable = false; });
        // Taken by reference, so the assignments in the fallback below change the pool's own
        // entry, where alerts are looked up, and not a local copy.
        ref var ring = ref Polling_manager.Polling_List[(int)Objects_Type.Alert];
        var objs = ring.Objects ?? Array.Empty<SceneObject>();
        if (objs.Length == 0)
        {
            // An empty or missing pool still gets four alerts. They are created inactive, like the
            // pooled ones.
            objs = new SceneObject[4];
            for (int i = 0; i < objs.Length; i++) objs[i] = Scene.CreateObject("Alert " + i, active: false);
            ring.Objects = objs;
            ring.Object_str = nameof(Objects_Type.Alert);
        }
        foreach (var o in objs)
        {
            // The objects leave their place under "Pools" for the canvas, where interface elements
            // are drawn, while the pool keeps its references to them. Passing false drops the old
            // world position, and the stretch then fits each alert to the box, so they all share
            // one place.
            o.Transform.SetParent(box.Transform, false);
            RectTransform.Of(o).Stretch();
            // A soft shadow, a light rim, a deep slate bar with an accent stripe, then white text.
            var group = o.AddComponent<CanvasGroup>(g => { g.BlocksRaycasts = false; g.Interactable = false; });
            Stretch(o, "Shadow", -22f, -22f, -14f, -30f).AddComponent<Image>(im => { im.Sprite = "ui/shadow"; im.Type = ImageType.Sliced; im.RaycastTarget = false; });
            o.AddComponent<Image>(im => { im.Sprite = "ui/rounded"; im.Type = ImageType.Sliced; im.Color = Theme.Alert_rim; im.RaycastTarget = false; });
            Stretch(o, "Bar", 6f, 6f, 6f, 6f).AddComponent<Image>(im => { im.Sprite = "ui/rounded"; im.Type = ImageType.Sliced; im.Color = Theme.Alert; im.RaycastTarget = false; });
            var stripe = Place(o, "Accent", new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(18f, 0f), new Vector2(12f, 72f));
            stripe.AddComponent<Image>(im => { im.Sprite = "ui/rounded_small"; im.Type = ImageType.Sliced; im.Color = Theme.Accent; im.RaycastTarget = false; });
            var text = Label(Stretch(o, "Text", 48f, 36f, 10f, 10f), "Text", "", 42f, UIColor.White, TextAnchor.MiddleCenter, bold: true);
            text.AutoSize = true;
            text.FontSizeMin = 24f;
            text.FontSizeMax = 42f;
            // The components are added once per pooled object and work again on each reuse.
            // `Alert` gets the text and the group it needs to show and fade the message.
            o.AddComponent<Alert>(a => { a.txt = text; a.group = group; a.Show_time = Alert_time; });
            o.AddComponent<Core.Destroy>(d => d.Destroy_Time = Alert_time);
            o.AddComponent<BounceStart>(b => { b.WantSize = 1.08f; b._upSizeTime = 0.18f; b.Middle_value = 0.55f; });
        }
        return box;
    }

    // ---- sound ----

    private void Build_sound(SceneObject managers)
    {
        // The index is the value of `SFX_type`, and `SFX_lengths.Seconds` must have an entry for
        // each of the twelve, or the loop fails. The clip key uses the enum member's name, so
        // renaming a member also changes the sound it asks for.
        var clips = new AudioClip?[12];
        for (int i = 0; i < clips.Length; i++) clips[i] = new AudioClip("sfx/" + (SFX_type)i, SFX_lengths.Seconds[i]);
        var bgmObj = Scene.CreateObject("Music", managers);
        var bgm = bgmObj.AddComponent<AudioSource>(a => a.Loop = true);

        // The effect players live in the pool; the sound manager ends each play after its clip.
        foreach (var o in Polling_manager.Polling_List[(int)Objects_Type.SFX].Objects ?? Array.Empty<SceneObject>())
        {
            // `Build_pools` gave these objects a fixed timer of one second, which would not fit
            // clips of other lengths. It is disabled rather than removed.
            var d = o.GetComponent<Core.Destroy>();
            if (d is not null) d.Enabled = false;
            // The test keeps an object from getting a second player. The player uses the audio
            // source the pool already added.
            if (o.GetComponent<SFX_Player>() is null) o.AddComponent<SFX_Player>(p => p.Source = o.GetComponent<AudioSource>());
        }

        SFX_manager = managers.AddComponent<SFX_manager>(m =>
        {
            m.Clips = clips;
            m.BGM_Source = bgm;
            m.Main_BGM = new AudioClip("bgm/main", 32f);
            m.Contents_BGM = new AudioClip("bgm/contents", 32f);
            m.polling = Polling_manager;
            m.ui_m = UI_manager;
            m.setting = Setting;
            m.SFX_slider = _sfxSlider;
            m.BGM_slider = _bgmSlider;
        });
        // Attached after the sound manager exists and after the sliders got their starting value,
        // so building the screen does not trigger a volume change.
        _sfxSlider?.OnValueChanged.AddListener(v => SFX_manager.SFX_Volume_Setting(v));
        _bgmSlider?.OnValueChanged.AddListener(v => SFX_manager.BGM_Volume_Setting(v));
    }

    // ---- settings ----

    private Slider? _sfxSlider, _bgmSlider;

    /// <summary>
    /// Each language is written in its own script and is not translated. The index must match
    /// `Setting.Language_names` and `Language_codes`, and there must be a label for every name,
    /// because the button loop runs over the names.
    /// </summary>
    private static readonly string[] Language_labels = { "한국어", "English", "中文", "日本語", "Português", "Русский", "Français", "Español" };

    /// <summary>
    /// Builds the popup from top to bottom, then creates `Setting` and gives it the parts it
    /// controls, and only then connects the buttons that call it. It also sets the slider and link
    /// fields, of which `Build_sound` needs the sliders.
    /// </summary>
    private SceneObject Build_settings(SceneObject popups)
    {
        var cover = Stretch(popups, "Settings", active: false);
        cover.AddComponent<Image>(im => im.Color = Theme.Cover);
        var box = Dialog(cover, "Dialog", new Vector2(960f, 1260f + Number_rows_height), T("설정/제목"));

        var close = Place(box, "Close", new Vector2(1f, 1f), new Vector2(0.5f, 0.5f), new Vector2(-40f, -40f), new Vector2(96f, 96f));
        close.AddComponent<Image>(im => { im.Sprite = "icon/close"; im.PreserveAspect = true; });
        close.AddComponent<Button>().OnClick.AddListener(() => cover.SetActive(false));
        close.AddComponent<SFX_BtnScript>();
        close.AddComponent<BounceBtn>();
        // More settings (notation, shortcuts, statistics): a popup of their own, opened from here.
        var more = Dialog_button(box, "More", T("더보기/버튼"), "ui/button_blue", Vector2.Zero);
        // `Dialog_button` places its buttons at the bottom, so this one is moved to the top left
        // corner and made smaller. Its label is stretched and follows the new size.
        RectTransform.Of(more.SceneObject).Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(36f, -34f), new Vector2(220f, 90f));

        // A running height, measured down from the dialog's top edge, that each row lowers. The
        // centres fall at -170, -290, -420 and -540, the number rows at -660 and -780, the
        // language caption at -910, the nickname at -1270 and the link at -1400. The dialog is
        // 1260 + 240 = 1500 high, so a new row needs more height here as well.
        float y = -170f;
        _sfxSlider = Slider_row(box, "Sound effects", T("설정/효과음"), y);
        _bgmSlider = Slider_row(box, "Music", T("설정/배경음"), y -= 120f);
        var (dmgOn, dmgOff, dmgBtn) = Switch_row(box, "Damage numbers", T("설정/데미지 표시"), y -= 130f);
        var (goldOn, goldOff, goldBtn) = Switch_row(box, "Gold numbers", T("설정/골드 표시"), y -= 120f);
        // Passed by reference, so the rows move the running height for everything below them.
        var numberRows = Number_rows(box, ref y);

        // Language: one button per language, a mark on the current one and a banner with its name.
        y -= 130f;
        Label(Place(box, "Language caption", new Vector2(0f, 1f), new Vector2(0f, 0.5f), new Vector2(60f, y), new Vector2(400f, 70f)), "Text",
            T("설정/언어"), 42f, Theme.Text, TextAnchor.MiddleLeft, bold: true);
        // Only four languages have a banner. All of them share one place and start hidden, so at
        // most one should be switched on.
        var banners = new SceneObject[4];
        string[] bannerNames = { "한국어", "English", "中文", "日本語" };
        for (int b = 0; b < 4; b++)
        {
            var bo = Place(box, "Banner " + b, new Vector2(1f, 1f), new Vector2(1f, 0.5f), new Vector2(-60f, y), new Vector2(260f, 64f), active: false);
            bo.AddComponent<Image>(im => { im.Sprite = "ui/rounded"; im.Type = ImageType.Sliced; im.Color = new Vector4(1f, 0.77f, 0.24f, 0.25f); im.RaycastTarget = false; });
            Label(bo, "Text", bannerNames[b], 36f, Theme.Label_on, TextAnchor.MiddleCenter, bold: true);
            banners[b] = bo;
        }
        // Two rows of four: 4 * 200 + 3 * 20 = 860 fills the width, and 2 * 110 + 20 = 240 fits
        // the height of 250. A ninth language would need a third row and a larger step to the
        // nickname below.
        var grid = Place(box, "Languages", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, y - 50f), new Vector2(860f, 250f));
        grid.AddComponent<GridLayoutGroup>(g =>
        {
            g.CellSize = new Vector2(200f, 110f);
            g.Spacing = new Vector2(20f, 20f);
            g.ConstraintMode = GridLayoutGroup.Constraint.FixedColumnCount;
            g.ConstraintCount = 4;
            g.ChildAlignment = TextAnchor.UpperCenter;
        });
        var marks = new SceneObject?[Setting.Language_names.Length];
        var langButtons = new Button[marks.Length];
        for (int l = 0; l < marks.Length; l++)
        {
            var cell = Scene.CreateObject("Language " + Setting.Language_codes[l], grid);
            RectTransform.Of(cell);
            cell.AddComponent<Image>(im => { im.Sprite = "ui/button_gray"; im.Type = ImageType.Sliced; });
            langButtons[l] = cell.AddComponent<Button>();
            cell.AddComponent<SFX_BtnScript>();
            // Created before the label, so the mark covers the grey button but not the language's
            // name.
            var mark = Stretch(cell, "Selected", active: false);
            mark.AddComponent<Image>(im => { im.Sprite = "ui/button"; im.Type = ImageType.Sliced; im.RaycastTarget = false; });
            Label(Stretch(cell, "Label", 8f, 8f, 6f, 12f), "Text", Language_labels[l], 34f, UIColor.White, TextAnchor.MiddleCenter, bold: true);
            marks[l] = mark;
        }

        // Nickname (shown after sign-in).
        y -= 360f;
        Label(Place(box, "Nickname caption", new Vector2(0f, 1f), new Vector2(0f, 0.5f), new Vector2(60f, y), new Vector2(400f, 70f)), "Text",
            T("설정/닉네임"), 42f, Theme.Text, TextAnchor.MiddleLeft, bold: true);
        var nick = Label(Place(box, "Nickname", new Vector2(1f, 1f), new Vector2(1f, 0.5f), new Vector2(-290f, y), new Vector2(360f, 70f)), "Text",
            "-", 40f, Theme.Label_on, TextAnchor.MiddleRight, bold: true);
        // A nickname is shown letter for letter, so characters that look like markup do not change
        // the label's style.
        nick.RichText = false;
        // The panel is looked up on the click; if the scene has none, the button does nothing. The
        // link button below finds its server manager in the same way.
        Settings_button(box, "Nickname change", T("설정/닉네임 변경"), "ui/button_blue", y, 210f)
            .OnClick.AddListener(() => Scene.Instance<Online.Nickname_panel>()?.NickName_Panel_Open());

        // Linking a guest's progress to the games service, or the mark of a linked account.
        y -= 130f;
        Label(Place(box, "Link caption", new Vector2(0f, 1f), new Vector2(0f, 0.5f), new Vector2(60f, y), new Vector2(400f, 70f)), "Text",
            T("설정/계정 연동"), 42f, Theme.Text, TextAnchor.MiddleLeft, bold: true);
        _linkButton = Settings_button(box, "Link", T("설정/연동하기"), "ui/button_green", y, 420f);
        _linkButton.OnClick.AddListener(() => Scene.Instance<Online.Server_manager>()?.GameService_Connect());
        // Shares the right edge and the height of the link button, so the two should not be
        // visible together. The mark starts hidden and the button starts visible.
        _linkMark = Place(box, "Linked", new Vector2(1f, 1f), new Vector2(1f, 0.5f), new Vector2(-60f, y), new Vector2(360f, 90f), active: false);
        _linkMark.AddComponent<Image>(im => { im.Sprite = "ui/button_gray"; im.Type = ImageType.Sliced; });
        Label(_linkMark, "Text", T("설정/연동됨"), 38f, UIColor.White, TextAnchor.MiddleCenter, bold: true);
        cover.AddComponent<Online.Settings_watch>(v => v.Nickname_txt = nick);

        // The language-change confirmation.
        var change = Stretch(cover, "Language change", active: false);
        change.AddComponent<Image>(im => im.Color = Theme.Cover);
        var cbox = Dialog(change, "Dialog", new Vector2(860f, 560f), T("설정/언어"));
        Label(Stretch(cbox, "Message", 50f, 50f, 150f, 190f), "Text", T("설정/언어 변경"), 40f, Theme.Text, TextAnchor.MiddleCenter);
        Dialog_button(cbox, "Cancel", T("공통/취소"), "ui/button_gray", new Vector2(-200f, 100f)).OnClick.AddListener(() => change.SetActive(false));
        var confirm = Dialog_button(cbox, "Confirm", T("공통/확인"), "ui/button_green", new Vector2(200f, 100f));

        // The settings object runs from the start, so it lives outside the hidden popup.
        Setting = Scene.CreateObject("Setting").AddComponent<Setting>(st =>
        {
            st.DmgTxt_obj = Damage_numbers.SceneObject;
            st.GoldTxt_obj = Gold_numbers.SceneObject;
            // The pairs must keep their order, since `Setting` switches the two faces by these
            // fields. The mark array is indexed by language, like the names and codes.
            st.DmgOn_obj = dmgOn; st.DmgOff_obj = dmgOff;
            st.GoldOn_obj = goldOn; st.GoldOff_obj = goldOff;
            st.KR_Banner = banners[0]; st.EN_Banner = banners[1]; st.ZH_Banner = banners[2]; st.JA_Banner = banners[3];
            st.LanguageOn_objs = marks;
            st.Change_Panel = change;
            st.Nickname_txt = nick;
            st.More_Btn = more;
        });
        // Only possible now: the number rows were built before `Setting` existed, so their parts
        // were kept in a tuple until this point.
        Wire_number_rows(numberRows);
        // A method group binds to the current object at once, unlike a lambda that reads the
        // property later, so these lines must come after `Setting` is assigned.
        dmgBtn.OnClick.AddListener(Setting.Dmg_Btn_Click);
        goldBtn.OnClick.AddListener(Setting.Gold_Btn_Click);
        for (int l = 0; l < langButtons.Length; l++)
        {
            // Declared inside the loop, so each button keeps its own code. The click only opens
            // the confirmation; `Language_Change` runs from the confirm button.
            string code = Setting.Language_codes[l];
            langButtons[l].OnClick.AddListener(() => Setting.Language_ChangePanel_Open(code));
        }
        confirm.OnClick.AddListener(Setting.Language_Change);
        return cover;
    }

    /// <summary>
    /// Kept as fields so that the link row can be switched between its button and its mark after
    /// the settings are built.
    /// </summary>
    private Button _linkButton = null!;
    private SceneObject _linkMark = null!;

    /// <summary>
    /// Anchored to the dialog's right edge with the pivot on the right, so a wider button grows to
    /// the left and the margin of 60 stays.
    /// </summary>
    private Button Settings_button(SceneObject box, string name, string label, string sprite, float y, float width)
    {
        var b = Place(box, name, new Vector2(1f, 1f), new Vector2(1f, 0.5f), new Vector2(-60f, y), new Vector2(width, 90f));
        b.AddComponent<Image>(im => { im.Sprite = sprite; im.Type = ImageType.Sliced; });
        Label(Stretch(b, "Label", 8f, 8f, 4f, 10f), "Text", label, 34f, UIColor.White, TextAnchor.MiddleCenter, bold: true);
        var button = b.AddComponent<Button>();
        b.AddComponent<SFX_BtnScript>();
        b.AddComponent<BounceBtn>();
        return button;
    }

    /// <summary>
    /// Builds a caption and a slider whose track alone takes the pointer; fill and handle are only
    /// moved by the `Slider` through their rectangles.
    /// </summary>
    private Slider Slider_row(SceneObject box, string name, string caption, float y)
    {
        var row = Place(box, name, new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), new Vector2(0f, y), new Vector2(860f, 90f));
        Label(Place(row, "Caption", new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(300f, 80f)), "Text",
            caption, 42f, Theme.Text, TextAnchor.MiddleLeft, bold: true);
        var track = Place(row, "Track", new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(520f, 36f));
        track.AddComponent<Image>(im => { im.Sprite = "ui/bar_bg"; im.Type = ImageType.Sliced; });
        var fillArea = Stretch(track, "Fill area");
        var fill = Stretch(fillArea, "Fill");
        fill.AddComponent<Image>(im => { im.Sprite = "ui/bar_fill"; im.Type = ImageType.Sliced; im.Color = Theme.Plate_on; im.RaycastTarget = false; });
        var handleArea = Stretch(track, "Handle area");
        var handle = Place(handleArea, "Handle", new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(64f, 64f));
        handle.AddComponent<Image>(im => { im.Sprite = "ui/circle"; im.Color = UIColor.White; im.RaycastTarget = false; });
        return track.AddComponent<Slider>(sl =>
        {
            sl.FillRect = RectTransform.Of(fill);
            sl.HandleRect = RectTransform.Of(handle);
            // Sets the handle to the default volume without raising a change. `DefaultVolume`
            // belongs to the type, so it can be read although no `Setting` object exists yet.
            sl.SetValueWithoutNotify(Setting.DefaultVolume);
        });
    }

    /// <summary>
    /// Makes a two-faced switch but attaches no behaviour: the caller gives both faces to `Setting`
    /// and connects the button. The "Off" face is the visible one until something switches them.
    /// </summary>
    private (SceneObject on, SceneObject off, Button button) Switch_row(SceneObject box, string name, string caption, float y)
    {
        var row = Place(box, name, new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), new Vector2(0f, y), new Vector2(860f, 100f));
        Label(Place(row, "Caption", new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(520f, 80f)), "Text",
            caption, 42f, Theme.Text, TextAnchor.MiddleLeft, bold: true);
        var sw = Place(row, "Switch", new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(220f, 96f));
        // A transparent image gives the button its pointer area, because both faces ignore
        // raycasts.
        sw.AddComponent<Image>(im => im.Color = UIColor.Clear);
        var button = sw.AddComponent<Button>();
        sw.AddComponent<SFX_BtnScript>();
        sw.AddComponent<BounceBtn>();
        // "On" is the face that turns the numbers on (shown while they are off), "Off" the other one.
        var on = Stretch(sw, "On", active: false);
        on.AddComponent<Image>(im => { im.Sprite = "ui/button_gray"; im.Type = ImageType.Sliced; im.RaycastTarget = false; });
        Label(on, "Text", T("설정/끄기"), 40f, UIColor.White, TextAnchor.MiddleCenter, bold: true);
        var off = Stretch(sw, "Off");
        off.AddComponent<Image>(im => { im.Sprite = "ui/button_green"; im.Type = ImageType.Sliced; im.RaycastTarget = false; });
        Label(off, "Text", T("설정/켜기"), 40f, UIColor.White, TextAnchor.MiddleCenter, bold: true);
        return (on, off, button);
    }

    // Settings rows of the floating numbers' look: density (all, fewer, off) and colour-blind-safe colours.
    private const float Number_rows_height = 240f;

    /// <summary>
    /// Adds two rows and lowers the caller's height by 120 for each, for example from -540 to -780.
    /// That total of 240 is `Number_rows_height`, which the dialog's size includes, so the two must
    /// change together.
    /// </summary>
    private (Text density, Button densityBtn, SceneObject safeOn, SceneObject safeOff, Button safeBtn) Number_rows(SceneObject box, ref float y)
    {
        var row = Place(box, "Number density", new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), new Vector2(0f, y -= 120f), new Vector2(860f, 100f));
        Label(Place(row, "Caption", new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(520f, 80f)), "Text",
            T("설정/숫자 밀도"), 42f, Theme.Text, TextAnchor.MiddleLeft, bold: true);
        var sw = Place(row, "Switch", new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(220f, 96f));
        sw.AddComponent<Image>(im => { im.Sprite = "ui/button_blue"; im.Type = ImageType.Sliced; });
        var densityBtn = sw.AddComponent<Button>();
        sw.AddComponent<SFX_BtnScript>();
        sw.AddComponent<BounceBtn>();
        // Starts with the first density term. `Setting` receives this label later and can then
        // show the current choice; the automatic size lets longer translations fit the switch.
        var density = Label(Stretch(sw, "Label", 8f, 8f, 6f, 12f), "Text", T(Setting.Density_terms[0]), 38f, UIColor.White, TextAnchor.MiddleCenter, bold: true);
        density.AutoSize = true; density.FontSizeMin = 26f; density.FontSizeMax = 38f;
        var (safeOn, safeOff, safeBtn) = Switch_row(box, "Safe colours", T("설정/색약 색상"), y -= 120f);
        return (density, densityBtn, safeOn, safeOff, safeBtn);
    }

    /// <summary>
    /// Reads the `Setting` property directly, so it must run after that object is created.
    /// </summary>
    private void Wire_number_rows((Text density, Button densityBtn, SceneObject safeOn, SceneObject safeOff, Button safeBtn) rows)
    {
        Setting.Density_txt = rows.density;
        Setting.SafeOn_obj = rows.safeOn;
        Setting.SafeOff_obj = rows.safeOff;
        rows.densityBtn.OnClick.AddListener(Setting.Density_Btn_Click);
        rows.safeBtn.OnClick.AddListener(Setting.Colours_Btn_Click);
    }

    // ---- element helpers ----

    private SceneObject Dialog(SceneObject parent, string name, Vector2 size, string title)
    {
        // Every dialog is centred in its parent, and its size is fixed in reference units. The
        // returned box is where callers add their content, over the shadow and the face.
        var box = Place(parent, name, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        var shadow = Stretch(box, "Shadow", -30f, -30f, -24f, -40f);
        shadow.AddComponent<Image>(im => { im.Sprite = "ui/shadow"; im.Type = ImageType.Sliced; im.RaycastTarget = false; });
        var face = Stretch(box, "Face");
        face.AddComponent<Image>(im => { im.Sprite = "ui/panel"; im.Type = ImageType.Sliced; });
        // The title is 200 narrower than the dialog, which leaves 100 at each side: 760 of 960 for
        // the settings. It also keeps clear of the close button, which reaches 88 units inwards
        // from the right edge.
        Label(Place(box, "Title", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -28f), new Vector2(size.X - 200f, 80f)), "Text",
            title, 54f, Theme.Title, TextAnchor.MiddleCenter, bold: true);
        box.AddComponent<BounceStart>(b => { b.WantSize = 1.06f; b._upSizeTime = 0.2f; b.Middle_value = 0.6f; });
        return box;
    }

    /// <summary>
    /// The position is that of the button's centre, counted from the middle of the dialog's bottom
    /// edge, so a positive Y moves it up. The caller adds the click listener.
    /// </summary>
    private Button Dialog_button(SceneObject box, string name, string label, string sprite, Vector2 pos)
    {
        var b = Place(box, name, new Vector2(0.5f, 0f), new Vector2(0.5f, 0.5f), pos, new Vector2(340f, 120f));
        b.AddComponent<Image>(im => { im.Sprite = sprite; im.Type = ImageType.Sliced; });
        Label(Stretch(b, "Label", 10f, 10f, 6f, 14f), "Text", label, 46f, UIColor.White, TextAnchor.MiddleCenter, bold: true);
        var button = b.AddComponent<Button>();
        b.AddComponent<SFX_BtnScript>();
        b.AddComponent<BounceBtn>();
        return button;
    }

    private SceneObject Stretch(SceneObject parent, string name, float left = 0f, float right = 0f, float top = 0f, float bottom = 0f, bool active = true)
    {
        var o = Scene.CreateObject(name, parent, active);
        // The argument order changes here: this helper takes left, right, top, bottom, but the
        // rectangle takes left, bottom, right, top. Insets count inwards from the parent's edges,
        // so a negative one reaches outside it.
        RectTransform.Of(o).Stretch(left, bottom, right, top);
        return o;
    }

    private SceneObject Place(SceneObject parent, string name, Vector2 anchor, Vector2 pivot, Vector2 pos, Vector2 size, bool active = true)
    {
        var o = Scene.CreateObject(name, parent, active);
        // The position runs from the anchor point on the parent to the pivot of the new object.
        // With both at the right edge, X = -60 leaves a margin of 60; at the top, a negative Y
        // moves down.
        RectTransform.Of(o).Place(anchor, pivot, pos, size);
        return o;
    }

    /// <summary>
    /// Puts the text in a child that fills the parent, so the parent's rectangle decides where
    /// lines wrap and how they align. Callers keep the returned component when the text has to
    /// change later.
    /// </summary>
    private Text Label(SceneObject parent, string name, string text, float size, Vector4 color, TextAnchor align, bool bold = false)
    {
        var o = Scene.CreateObject(name, parent);
        RectTransform.Of(o).Stretch();
        return o.AddComponent<Text>(t =>
        {
            t.Value = text;
            t.FontSize = size;
            t.Color = color;
            t.Alignment = align;
            t.Bold = bold;
            // Text ignores the pointer, so a label on a button does not take the tap meant for the
            // button.
            t.RaycastTarget = false;
            t.HorizontalOverflow = HorizontalWrapMode.Wrap;
        });
    }
}
