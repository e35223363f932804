/*
 * Draws the record history and turns clicks into calls on History_manager, which holds the state.
 * History_builder lays out a page and a hidden confirmation once, wires the buttons straight to
 * the manager and subscribes History_view to its Changed event. A click therefore never alters the
 * display itself: the manager changes its state and raises Changed, and the view redraws the list,
 * message, busy cover and confirmation from that state. History_page starts a reload when the page
 * is enabled.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Depthbreaker.Engine;
using Depthbreaker.Engine.Numerics;
using Depthbreaker.Engine.UI;
using Depthbreaker.Game.Core;
using Depthbreaker.Game.Online;
using Depthbreaker.Game.Online.Client;
using Depthbreaker.Game.UI.Kit;

namespace Depthbreaker.Game.History;

/// <summary>The history page and the confirmation as built: the controls tests press.</summary>
public sealed class History_screen
{
    public required SceneObject Page { get; init; }
    public required Button Refresh { get; init; }
    public required Button Export { get; init; }
    public required Button Import_file { get; init; }
    public required Button Import_text { get; init; }
    public required InputField Import_field { get; init; }
    public required Text Message { get; init; }
    /// <summary>
    /// Index i shows entry i of the manager's list; the array is a fixed pool of Row_count rows,
    /// not one row per record.
    /// </summary>
    public required History_row[] Rows { get; init; }
    /// <summary>
    /// Built under the popups object rather than under Page, so hiding the page does not by itself
    /// hide the confirmation.
    /// </summary>
    public required SceneObject Confirm_popup { get; init; }
    public required Text Confirm_title { get; init; }
    public required Text Confirm_note { get; init; }
    public required Link_column Now { get; init; }
    public required Link_column Chosen { get; init; }
    public required Button Confirm { get; init; }
    public required Button Cancel { get; init; }
    public required History_view View { get; init; }
}

/// <summary>One line of the list: time, depth, gold and its restore button.</summary>
public sealed class History_row
{
    public required SceneObject Object { get; init; }
    public required Text Time { get; init; }
    public required Text Depth { get; init; }
    public required Text Gold { get; init; }
    public required Button Restore { get; init; }
    /// <summary>
    /// Rewritten by History_view.Refresh, since a row may stand for another record after a reload.
    /// A hidden row keeps its last value.
    /// </summary>
    public long Id { get; set; }
}

/// <summary>Shows the manager's list, message and held record; opens the confirmation while a record is held.</summary>
public sealed class History_view : Component
{
    /// <summary>
    /// Refresh does nothing while this is null; the nullable controls below are likewise skipped
    /// when unset.
    /// </summary>
    public History_manager? history_m;
    public History_row[] Rows = Array.Empty<History_row>();
    public Text? Message;
    public SceneObject? Busy;
    public SceneObject? Confirm_popup;
    public Text? Confirm_title, Confirm_note;
    public Link_column? Now, Chosen;

    public void Refresh()
    {
        var h = history_m;
        if (h is null) return;
        using var _ = Scene.MakeCurrent();
        var loc = Scene.Localization;
        // Rows are reused, not created: with 3 entries and 64 rows, rows 0 to 2 are filled and 3
        // to 63 hidden. Entries past the last row are not shown.
        for (int i = 0; i < Rows.Length; i++)
        {
            var row = Rows[i];
            bool shown = i < h.Entries.Count;
            row.Object.SetActive(shown);
            if (!shown) continue;
            var e = h.Entries[i];
            row.Id = e.Id;
            row.Time.Value = Time_text(e.SavedAt);
            // A missing depth shows as "-", which keeps it apart from a real 0; a negative one is
            // raised to 0, so -5 reads "0m" and 120 reads "120m".
            row.Depth.Value = Theme.Depth_icon + " " + (e.Depth is int d ? Math.Max(0, d).ToString(CultureInfo.InvariantCulture) + "m" : "-");
            // Absent or unreadable gold gives "-"; a negative amount reads as 0, as in the
            // confirmation columns.
            row.Gold.Value = Theme.Gold_icon + " " + (Gold_of(e) is BigValue g ? Gamemanager.BigValue_change(SaveData.Non_negative(g)) : "-");
        }
        if (Message is not null)
        {
            string text = h.Message_term.Length == 0 ? "" : loc.Translate(h.Message_term);
            // Just these two terms are used as format strings: argument 0 is the length of the
            // export text in characters, argument 1 the file name without its folder, or empty
            // when no file was written. Other messages are shown as translated, so braces in them
            // need no escaping.
            if (h.Message_term is "기록/내보냄" or "기록/내보냄 파일")
                text = string.Format(CultureInfo.InvariantCulture, text, h.Last_export.Length, h.Last_export_path is null ? "" : Path.GetFileName(h.Last_export_path));
            Message.Value = text;
            Message.Color = h.Message_is_error ? Theme.Bad : Theme.Label_on;
        }
        Busy?.SetActive(h.Busy);

        // Hold sets both records together, and Cancel and a successful apply clear both, so the
        // popup opens and closes through this test alone. A refused apply leaves them set, and the
        // popup stays open for another try.
        bool held = h.Pending is not null && h.Pending_current is not null;
        Confirm_popup?.SetActive(held);
        if (!held) return;
        if (Confirm_title is not null) Confirm_title.Value = loc.Translate(h.Pending_source == History_source.Cloud ? "기록/복원 제목" : "기록/가져오기 제목");
        // The wording follows the time, not the source: an import is held with a null time and so
        // gets the text without a date.
        if (Confirm_note is not null)
            Confirm_note.Value = h.Pending_time is { } t
                ? string.Format(CultureInfo.InvariantCulture, loc.Translate("기록/복원 설명"), Time_text(t))
                : loc.Translate("기록/가져오기 설명");
        // The current column is a snapshot from the moment the record was held; progress made
        // while the popup is open does not appear in it.
        Fill(Now, h.Pending_current!);
        Fill(Chosen, h.Pending!);
    }

    /// <summary>A record's column, with the values as they load (negative amounts read as 0).</summary>
    private static void Fill(Link_column? col, SaveData d) =>
        col?.Reload(d.Selected_item, SaveData.Non_negative(d.Gold), SaveData.Non_negative(d.Ruby), d.Dia, d.Mining_Length);

    /// <summary>
    /// Shown in the machine's own time zone: a record saved at 23:30 UTC reads 08:30 of the next
    /// day at UTC+9. The invariant culture keeps the digits and separators the same in every
    /// locale.
    /// </summary>
    public static string Time_text(DateTimeOffset at) => at.ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);

    /// <summary>
    /// Parses the entry's gold from JSON. A value that cannot be read becomes null instead of
    /// throwing, so one bad entry does not stop Refresh from drawing the rows after it.
    /// </summary>
    public static BigValue? Gold_of(SaveHistoryItem e)
    {
        if (e.Gold is null) return null;
        try { return JsonSerializer.Deserialize<BigValue>(e.Gold); }
        catch (Exception x) when (x is JsonException or NotSupportedException or ArgumentException) { return null; }
    }
}

/// <summary>Builds the history page (into a page of the "More settings" popup) and the side-by-side confirmation.</summary>
public static class History_builder
{
    /// <summary>
    /// Upper limit of records the page can show, as the rows are all created during Build.
    /// </summary>
    public const int Row_count = 64;

    /// <summary>
    /// T is applied to the fixed labels here, once, whereas Refresh translates the message and the
    /// confirmation's title and note at each redraw.
    /// </summary>
    public static History_screen Build(Node page, SceneObject popups, History_manager history, Func<string, string> T)
    {
        // The page is stacked by fixed offsets: actions 0 to 100, import field 116 to 216, message
        // 228 to 292, caption 300 to 360, list from 370 down. Making one band taller means moving
        // those below it.
        var top = Ui.Node(page, "Actions").Top(0f, 100f).Row(Theme.Gap);
        Action_button(top, "Refresh", T("기록/새로고침"), Theme.Button_blue, history.Refresh, out var refresh);
        Action_button(top, "Export", T("기록/내보내기"), Theme.Button_green, () => history.Export(), out var export);
        Action_button(top, "Import file", T("기록/파일 가져오기"), Theme.Button_orange, () => history.Import_file(), out var importFile);

        var field = Ui.Node(page, "Import text").Top(116f, 100f).Image(Theme.Rounded, Theme.Card_dark, raycastTarget: true);
        // The 230 kept free on the right holds the import button: 210 wide plus its 8 margin is
        // 218, which leaves a gap of 12.
        var inner = Ui.Node(field, "Field").Stretch(0f, 230f, 0f, 0f);
        Ui.Node(inner, "Placeholder").Stretch(24f, 12f, 8f, 8f).Text(T("기록/붙여넣기"), Theme.Text_small, out var placeholder, Theme.Dim_text, TextAnchor.MiddleLeft);
        Ui.Node(inner, "Text").Stretch(24f, 12f, 8f, 8f).Text("", Theme.Text_small, out var typed, Theme.Text, TextAnchor.MiddleLeft);
        // Pasted text is shown literally, so anything in it that looks like markup is not
        // interpreted.
        typed.RichText = false;
        // One past the limit: a longer paste is cut there and refused as too large, never parsed.
        var input = inner.Object.AddComponent<InputField>(f => { f.TextComponent = typed; f.Placeholder = placeholder; f.CharacterLimit = Save_transfer.Max_text_chars + 1; });
        // The field is emptied only when the text was accepted and is now held; refused text stays
        // there to be corrected.
        Ui.Node(field, "Import").Place(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-8f, 0f), new Vector2(210f, 84f))
            .Image(Theme.Button_orange, UIColor.White).Label(T("기록/가져오기"), Theme.Text_body, UIColor.White, bold: true)
            .Button(out var importText, () => { if (history.Import_text(input.Text)) input.Text = ""; });

        Ui.Node(page, "Message").Top(228f, 64f).Text("", Theme.Text_small, out var message, Theme.Label_on, wrap: true);
        Ui.Node(page, "Caption").Top(300f, 60f).Text(T("기록/목록"), Theme.Text_heading, Theme.Text, TextAnchor.MiddleLeft, bold: true);
        var listArea = Ui.Node(page, "List area").Stretch(0f, 0f, 370f, 0f);
        Ui.Node(listArea, "List").Scroll(out var content, out _, Theme.Gap_small);
        var rows = new History_row[Row_count];
        for (int i = 0; i < rows.Length; i++) rows[i] = Row(content, i, history, T);
        // Covers the list area alone and takes the pointer there while a request runs. The action
        // buttons lie outside it, and Choose has its own Busy check.
        var busy = Ui.Node(listArea, "Busy", active: false).Image(Theme.Rounded, Theme.Cover, raycastTarget: true);
        Ui.Node(busy, "Text").Text(T("공통/로딩"), Theme.Text_heading, Theme.Text, bold: true);

        var (popup, title, note, now, chosen, confirm, cancel) = Build_confirm(popups, history, T);
        var view = page.Object.AddComponent<History_view>(v =>
        {
            v.history_m = history; v.Rows = rows; v.Message = message; v.Busy = busy;
            v.Confirm_popup = popup; v.Confirm_title = title; v.Confirm_note = note; v.Now = now; v.Chosen = chosen;
        });
        page.Object.AddComponent<History_page>(p => p.history_m = history);
        history.Changed += view.Refresh;
        // Draws the initial state, including anything the manager changed before the subscription
        // above, such as a reload started by History_page being enabled as it was added.
        view.Refresh();
        return new History_screen
        {
            Page = page, Refresh = refresh, Export = export, Import_file = importFile, Import_text = importText, Import_field = input,
            Message = message, Rows = rows, Confirm_popup = popup, Confirm_title = title, Confirm_note = note, Now = now, Chosen = chosen,
            Confirm = confirm, Cancel = cancel, View = view,
        };
    }

    private static void Action_button(Node row, string name, string label, string face, Action click, out Button button) =>
        Ui.Node(row, name).Image(face, UIColor.White).Label(label, Theme.Text_body, UIColor.White, bold: true).Button(out button, click);

    /// <summary>
    /// Builds one empty, hidden row; i only names the node, and Refresh fills and shows it. The
    /// right insets line the columns up: depth ends 400 from the edge, gold 220, and the button
    /// takes the last 200 (190 wide plus 10 margin).
    /// </summary>
    private static History_row Row(Node content, int i, History_manager history, Func<string, string> T)
    {
        var row = Ui.Node(content, "Entry " + i, active: false).Sized(preferredHeight: 92f).Image(Theme.Rounded, Theme.Card_dark);
        Ui.Node(row, "Time").Stretch(24f, 560f, 0f, 0f).Text("", Theme.Text_small, out var time, Theme.Text, TextAnchor.MiddleLeft);
        Ui.Node(row, "Depth").Stretch(300f, 400f, 0f, 0f).Text("", Theme.Text_small, out var depth, Theme.Text, TextAnchor.MiddleRight, bold: true);
        Ui.Node(row, "Gold").Stretch(470f, 220f, 0f, 0f).Text("", Theme.Text_small, out var gold, Theme.Gold, TextAnchor.MiddleRight, bold: true);
        depth.RichText = true;
        gold.RichText = true;
        // The button must exist before the row that requires it, so the click handler captures
        // this variable and reads it later. Reading Id at click time also picks the record the row
        // shows now, not the one it showed first.
        History_row? made = null;
        Ui.Node(row, "Restore").Place(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-10f, 0f), new Vector2(190f, 72f))
            .Image(Theme.Button_blue, UIColor.White).Label(T("기록/복원"), Theme.Text_small, UIColor.White, bold: true)
            .Button(out var restore, () => { if (made is not null) history.Choose(made.Id); });
        made = new History_row { Object = row, Time = time, Depth = depth, Gold = gold, Restore = restore };
        return made;
    }

    /// <summary>
    /// Title and note, the two columns and the two buttons are pairs of equal type, so the tuple
    /// order must match the deconstruction in Build; a swap would still compile.
    /// </summary>
    private static (SceneObject, Text, Text, Link_column, Link_column, Button, Button) Build_confirm(SceneObject popups, History_manager history, Func<string, string> T)
    {
        var cover = Ui.Node(popups, "History confirm", active: false).Image(Theme.Rounded_small, Theme.Cover_deep, raycastTarget: true);
        var box = Ui.Node(cover, "Dialog").Center(new Vector2(1000f, 1240f)).Image(Theme.Panel, UIColor.White, raycastTarget: true);
        Ui.Node(box, "Title").Top(30f, 80f, 40f).Text("", Theme.Text_title, out var title, Theme.Title, bold: true);
        Ui.Node(box, "Note").Top(120f, 110f, 50f).Text("", Theme.Text_small, out var note, Theme.Dim_text, wrap: true);
        var columns = Ui.Node(box, "Columns").Stretch(30f, 30f, 250f, 220f).Row(Theme.Gap_large);
        // Column builds its controls into these objects, and Refresh later reloads their values
        // through the same references.
        var now = new Link_column();
        var chosen = new Link_column();
        Account_link_panel.Column(columns, "Current", T("기록/현재"), now, Theme.Button_green);
        Account_link_panel.Column(columns, "Chosen", T("기록/선택한 기록"), chosen, Theme.Button_blue);
        var buttons = Ui.Node(box, "Buttons").Bottom(50f, Theme.Button_height, 30f).Row(Theme.Gap_large);
        // Neither button hides the popup: both only call the manager, and the redraw after its
        // change does the closing.
        Ui.Node(buttons, "Cancel").Image(Theme.Button_gray, UIColor.White).Label(T("공통/취소"), Theme.Text_body, UIColor.White, bold: true).Button(out var cancel, history.Cancel);
        Ui.Node(buttons, "Apply").Image(Theme.Button_green, UIColor.White).Label(T("기록/적용"), Theme.Text_body, UIColor.White, bold: true).Button(out var confirm, history.Confirm);
        return (cover, title, note, now, chosen, confirm, cancel);
    }
}

/// <summary>Asks for the list each time the page is shown (a restore may show it again: its message stays).</summary>
public sealed class History_page : Component
{
    public History_manager? history_m;

    /// <summary>
    /// Keeping the message only spares it while the request runs and when records arrive; an empty
    /// list, a failed request or a missing sign-in still replaces it.
    /// </summary>
    protected override void OnEnable() => history_m?.Reload(keep_message: true);
}
