/*
 * Builds and runs the "More settings" popup. The builder creates the nodes once, hidden, and hands
 * the view arrays of texts, faces and marks that are later written by index. The view subscribes
 * to the shortcuts' Changed event while enabled and rewrites those arrays from the scene's
 * notation, the key bindings and the statistics rows. Button handlers change the models, not the
 * labels: a key button goes through the shortcuts and their event, while a notation button calls
 * the view's Refresh itself. The screen object returned by Build carries the controls and opens
 * the popup on a chosen page.
 */
using System.Numerics;
using Depthbreaker.Engine;
using Depthbreaker.Engine.Numerics;
using Depthbreaker.Engine.UI;
using Depthbreaker.Game.Core;
using Depthbreaker.Game.UI;
using Depthbreaker.Game.UI.Kit;

namespace Depthbreaker.Game.Extras;

/// <summary>The "More settings" popup as built: its two pages and the controls tests press.</summary>
public sealed class More_settings_screen
{
    public required SceneObject Popup { get; init; }
    public required Menu Pages { get; init; }
    public required Button Settings_tab { get; init; }
    public required Button Stats_tab { get; init; }
    public required Button Close { get; init; }
    /// <summary>Letters, scientific, engineering.</summary>
    public required Button[] Notation_buttons { get; init; }
    public required Text Notation_sample { get; init; }
    /// <summary>One per <see cref="Shortcut_action"/>, showing its key.</summary>
    public required Button[] Key_buttons { get; init; }
    public required Text[] Key_texts { get; init; }
    public required Button Reset_keys { get; init; }
    public required More_settings_view View { get; init; }
    /// <summary>Adds a page with its tab after the others (name, tab label); the page node to fill.</summary>
    public required Func<string, string, Node> Add_page { get; init; }

    /// <summary>Opens the popup on a page (0 settings, 1 statistics).</summary>
    public void Open(int page = 0)
    {
        Popup.SetActive(true);
        Pages.Menu_reload(page);
        // Called outright so that the content is also brought up to date when the popup was
        // already showing.
        View.Refresh();
    }
}

/// <summary>Keeps the popup's marks, keys and statistics in step with the models while it is shown.</summary>
public sealed class More_settings_view : Component
{
    /// <summary>
    /// Seconds between two readings of the statistics, counted in unscaled time so that the game's
    /// time scale does not alter the pace.
    /// </summary>
    public const float Stats_refresh = 1f;

    public Shortcuts? shortcuts;
    /// <summary>
    /// Entry i is lit when i equals the numeric value of the current notation, so the order must
    /// follow that enum.
    /// </summary>
    public SceneObject?[] Notation_marks = Array.Empty<SceneObject?>();
    public Text? Notation_sample;
    /// <summary>
    /// Indexed by the numeric value of Shortcut_action, as is Key_faces.
    /// </summary>
    public Text[] Key_texts = Array.Empty<Text>();
    public Image[] Key_faces = Array.Empty<Image>();
    /// <summary>
    /// Runs parallel to Stat_notes, one entry per statistics row, headers included. Refresh_stats
    /// checks only this array's length, so the two must be equally long.
    /// </summary>
    public Text[] Stat_values = Array.Empty<Text>();
    public Text[] Stat_notes = Array.Empty<Text>();

    /// <summary>A value shown in each notation beside the buttons.</summary>
    public static readonly BigValue Sample = BigValue.FromDigits(123456, 40);

    /// <summary>
    /// Seconds since the statistics were last written.
    /// </summary>
    private float _since;

    protected override void OnEnable()
    {
        // The shortcuts must be set before the component is enabled, or key changes are not
        // followed; the builder sets them while adding the component.
        if (shortcuts is not null) shortcuts.Changed += Refresh;
        Refresh();
    }

    protected override void OnDisable()
    {
        if (shortcuts is null) return;
        // Unsubscribes first, because Stop_listening raises Changed and would otherwise refresh a
        // popup that is being hidden. Listening ends here so that a key pressed after closing is
        // not taken as a new binding.
        shortcuts.Changed -= Refresh;
        shortcuts.Stop_listening();
    }

    protected override void Update()
    {
        _since += Clock.UnscaledDeltaTime;
        if (_since >= Stats_refresh) Refresh_stats();
    }

    public void Refresh()
    {
        // Keeps this scene current until the method returns, which covers the number formatting
        // and the statistics below.
        using var _ = Scene.MakeCurrent();
        var n = Number_format.Of(Scene).Notation;
        for (int i = 0; i < Notation_marks.Length; i++) Notation_marks[i]?.SetActive(i == (int)n);
        if (Notation_sample is not null) Notation_sample.Value = Gamemanager.BigValue_change(Sample);
        if (shortcuts is not null)
            for (int i = 0; i < Key_texts.Length; i++)
            {
                var a = (Shortcut_action)i;
                bool waiting = shortcuts.Listening == a;
                // Only the action being listened for shows the prompt and the orange face; the
                // rest show the short name of their bound key.
                Key_texts[i].Value = waiting ? Scene.Localization.Translate("더보기/키 입력") : KeyNames.Short(shortcuts.Bindings[a]);
                if (i < Key_faces.Length) Key_faces[i].Sprite = waiting ? Theme.Button_orange : Theme.Button_gray;
            }
        Refresh_stats();
    }

    private void Refresh_stats()
    {
        // Reset here rather than in Update, so a full Refresh also starts a new one-second wait.
        _since = 0f;
        if (Stat_values.Length == 0) return;
        // Rows also makes the keeper take a sample, so the figures are current. Only values and
        // notes are rewritten; captions stay as built, which relies on the rows keeping their
        // number and order.
        var rows = Statistics.Rows(Scene);
        for (int i = 0; i < rows.Count && i < Stat_values.Length; i++)
        {
            Stat_values[i].Value = rows[i].Value;
            Stat_notes[i].Value = rows[i].Note;
        }
    }
}

/// <summary>
/// Builds the "More settings" popup over every panel: a settings page (the number notation with a sample,
/// the shortcut list with a key button per action and a reset) and the statistics page.
/// </summary>
public sealed class More_settings_builder
{
    private const float Width = 960f, Height = 1560f, Margin = 48f;
    private readonly Scene _scene;
    private readonly Shortcuts _shortcuts;

    public More_settings_builder(Scene scene, Shortcuts shortcuts)
    {
        _scene = scene;
        _shortcuts = shortcuts;
    }

    private string T(string term) => _scene.Localization.Translate(term);

    public More_settings_screen Build(SceneObject popups)
    {
        // Starts inactive, so nothing shows until Open. The cover takes raycasts itself, which
        // keeps clicks beside the dialog from reaching the panels below.
        var cover = Ui.Node(popups, "More settings", active: false).Image("ui/white", Theme.Cover, raycastTarget: true);
        var box = Ui.Node(cover, "Dialog").Center(new Vector2(Width, Height));
        Ui.Node(box, "Shadow").Stretch(-30f, -30f, -24f, -40f).Image(Theme.Shadow, UIColor.White);
        Ui.Node(box, "Face").Image(Theme.Panel, UIColor.White, raycastTarget: true);
        Ui.Node(box, "Title").Top(28f, 80f, 100f).Text(T("더보기/제목"), 54f, Theme.Title, bold: true);
        Ui.Node(box, "Close").Place(new Vector2(1f, 1f), new Vector2(0.5f, 0.5f), new Vector2(-40f, -40f), new Vector2(96f, 96f))
            .Picture("icon/close").Button(out var close, () => cover.Object.SetActive(false));
        box.Object.AddComponent<BounceStart>(b => { b.WantSize = 1.06f; b._upSizeTime = 0.2f; b.Middle_value = 0.6f; });

        // Tabs.
        var tabs = Ui.Node(box, "Tabs").Top(140f, 100f, Margin).Row(Theme.Gap);
        var pages = box.Object.AddComponent<Menu>();
        var settingsTab = Tab(tabs, "Settings tab", T("더보기/설정 탭"), 0, pages, out var settingsBtn);
        var statsTab = Tab(tabs, "Statistics tab", T("더보기/통계 탭"), 1, pages, out var statsBtn);
        // The tab row starts at 140 and is 100 high, ending at 240; a top of 264 leaves a gap of
        // 24 above the page.
        var settingsPage = Ui.Node(box, "Settings page").Stretch(Margin, Margin, 264f, Margin);
        var statsPage = Ui.Node(box, "Statistics page", active: false).Stretch(Margin, Margin, 264f, Margin);
        // Pages and tabs are matched by position: entry i of both arrays belongs to the tab built
        // with index i.
        pages.Menu_list = new SceneObject?[] { settingsPage, statsPage };
        pages.Menu_Btns = new Menu_Btn?[] { settingsTab, statsTab };

        // The view sits on the cover, the object that opening and closing switch, so its
        // subscription lasts only while the popup is shown.
        var view = cover.Object.AddComponent<More_settings_view>(v => v.shortcuts = _shortcuts);
        var notation = Build_notation(settingsPage, view, out var sample);
        var (keys, keyTexts, reset) = Build_keys(settingsPage, view);
        Build_stats(statsPage, view);
        pages.Menu_reload(0);
        return new More_settings_screen
        {
            Popup = cover, Pages = pages, Settings_tab = settingsBtn, Stats_tab = statsBtn, Close = close,
            Notation_buttons = notation, Notation_sample = sample, Key_buttons = keys, Key_texts = keyTexts, Reset_keys = reset, View = view,
            Add_page = (name, label) =>
            {
                // The new tab's index is the page count before the page is appended: with two
                // pages it gets 2, the position the page takes below. Both arrays must grow
                // together, and the reload then returns the menu to the first page.
                var tab = Tab(tabs, name + " tab", label, pages.Menu_list.Length, pages, out _);
                var page = Ui.Node(box, name + " page", active: false).Stretch(Margin, Margin, 264f, Margin);
                pages.Menu_list = [.. pages.Menu_list, page];
                pages.Menu_Btns = [.. pages.Menu_Btns, tab];
                pages.Menu_reload(0);
                return page;
            },
        };
    }

    private Menu_Btn Tab(Node row, string name, string label, int index, Menu menu, out Button button)
    {
        var tab = Ui.Node(row, name).Image(Theme.Button_gray, UIColor.White);
        var on = Ui.Node(tab, "On").Image(Theme.Button_orange, UIColor.White);
        tab.Label(label, Theme.Text_heading, UIColor.White, bold: true);
        // The component is made before the button because its Touch method is the click handler.
        var mb = tab.Object.AddComponent<Menu_Btn>(m => { m.Btn_num = index; m.menu = menu; m.On_obj = on; });
        tab.Button(out button, mb.Touch);
        return mb;
    }

    private Button[] Build_notation(Node page, More_settings_view view, out Text sample)
    {
        Ui.Node(page, "Notation caption").Top(0f, 70f).Text(T("더보기/숫자 표기"), Theme.Text_heading, Theme.Text, TextAnchor.MiddleLeft, bold: true);
        Ui.Node(page, "Notation sample").Top(0f, 70f).Text("", Theme.Text_body, out sample, Theme.Label_on, TextAnchor.MiddleRight, bold: true);
        var row = Ui.Node(page, "Notations").Top(84f, 110f).Row(Theme.Gap);
        var buttons = new Button[Notation_setting.All.Length];
        var marks = new SceneObject?[buttons.Length];
        for (int i = 0; i < buttons.Length; i++)
        {
            // Declared inside the loop so that each button's handler keeps its own notation.
            var n = Notation_setting.All[i];
            var cell = Ui.Node(row, "Notation " + Notation_setting.Name(n)).Image(Theme.Button_gray, UIColor.White);
            marks[i] = Ui.Node(cell, "Selected").Image(Theme.Button_orange, UIColor.White);
            cell.Label(T("더보기/표기 " + i), Theme.Text_body, UIColor.White, bold: true);
            var scene = _scene;
            // Set returns early when the notation is unchanged, so the view is refreshed here to
            // bring the marks and the sample in step either way.
            cell.Button(out buttons[i], () => { Notation_setting.Set(scene, n); view.Refresh(); });
        }
        view.Notation_marks = marks;
        view.Notation_sample = sample;
        return buttons;
    }

    private (Button[] keys, Text[] texts, Button reset) Build_keys(Node page, More_settings_view view)
    {
        Ui.Node(page, "Shortcut caption").Top(226f, 70f).Text(T("더보기/단축키"), Theme.Text_heading, Theme.Text, TextAnchor.MiddleLeft, bold: true);
        Ui.Node(page, "Shortcut help").Top(296f, 56f).Text(T("더보기/단축키 안내"), Theme.Text_small, Theme.Dim_text, TextAnchor.MiddleLeft);
        // Room for nine actions at 86 each, 774 in all: a row is 78 high and 8 remains for
        // spacing. Adding an action means raising the 9.
        var list = Ui.Node(page, "Shortcuts").Top(362f, 9 * 86f).Column(Theme.Gap_small);
        // The actions come in ascending order from 0 without gaps, so a position here equals the
        // enum value that the view casts back from its index.
        var actions = Shortcut_bindings.Actions;
        var keys = new Button[actions.Length];
        var texts = new Text[actions.Length];
        var faces = new Image[actions.Length];
        for (int i = 0; i < actions.Length; i++)
        {
            var a = actions[i];
            var row = Ui.Node(list, "Shortcut " + a).Sized(preferredHeight: 78f).Image(Theme.Rounded, Theme.Card_dark);
            Ui.Node(row, "Caption").Stretch(24f, 220f, 0f, 0f).Text(T("단축키/" + a), Theme.Text_small, Theme.Text, TextAnchor.MiddleLeft);
            var key = Ui.Node(row, "Key").Place(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-10f, 0f), new Vector2(200f, 64f))
                .Image(Theme.Button_gray, UIColor.White, out faces[i])
                .Label("", Theme.Text_small, out texts[i], UIColor.White, bold: true);
            var sc = _shortcuts;
            // A second press on the same key button cancels the wait, while pressing another moves
            // the wait to that action. The label changes through the Changed event.
            key.Button(out keys[i], () => { if (sc.Listening == a) sc.Stop_listening(); else sc.Listen(a); });
        }
        var reset = Ui.Node(page, "Defaults").Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 0f), new Vector2(340f, 110f))
            .Image(Theme.Button_blue, UIColor.White).Label(T("더보기/초기화"), Theme.Text_heading, UIColor.White, bold: true);
        reset.Button(out var resetBtn, _shortcuts.Reset_all);
        view.Key_texts = texts;
        view.Key_faces = faces;
        return (keys, texts, resetBtn);
    }

    private void Build_stats(Node page, More_settings_view view)
    {
        // This first reading fixes the row count, captions and header layout for the popup's life;
        // the view later fills in new values by index.
        var rows = Statistics.Rows(_scene);
        Ui.Node(page, "List").Scroll(out var content, out _, Theme.Gap_small);
        var values = new Text[rows.Count];
        var notes = new Text[rows.Count];
        for (int i = 0; i < rows.Count; i++)
        {
            var r = rows[i];
            var row = Ui.Node(content, "Row " + i).Sized(preferredHeight: r.Header ? 84f : 80f);
            if (!r.Header) row.Image(Theme.Rounded, Theme.Card_dark);
            // A degree of 0 or more decides the colour first; the default of -1 falls through to
            // the header accent or the plain text colour.
            var caption = r.Degree >= 0 ? Theme.Degree_color(r.Degree) : r.Header ? Theme.Accent : Theme.Text;
            Ui.Node(row, "Caption").Stretch(r.Header ? 4f : 24f, r.Header ? 4f : 400f, 0f, 0f)
                .Text(r.Caption, r.Header ? Theme.Text_heading : Theme.Text_body, caption, TextAnchor.MiddleLeft, bold: r.Header);
            Ui.Node(row, "Note").Stretch(420f, 300f, 0f, 0f).Text(r.Note, Theme.Text_small, out notes[i], Theme.Dim_text, TextAnchor.MiddleRight);
            Ui.Node(row, "Value").Stretch(560f, 24f, 0f, 0f).Text(r.Value, Theme.Text_body, out values[i], Theme.Label_on, TextAnchor.MiddleRight, bold: true);
        }
        view.Stat_values = values;
        view.Stat_notes = notes;
    }
}
