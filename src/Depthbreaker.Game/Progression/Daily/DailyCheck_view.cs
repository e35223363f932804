/*
 * Builds the daily check-in panel once, in code, and hands its live parts to the DailyCheck
 * manager. Build lays out the cover, box, title, count chip, day grid and close button, calling
 * Day_cell for each cell, then stores the cover object, count text and cells in the manager's
 * fields. No day, reward or count is written here: DailyCheck fills them through those fields
 * whenever it shows the panel.
 */
using System.Numerics;
using Depthbreaker.Engine;
using Depthbreaker.Engine.UI;
using Depthbreaker.Game.UI.Kit;

namespace Depthbreaker.Game.Progression.Daily;

/// <summary>Builds the daily-check panel: a title, the check-in count, 25 day cells in a 5 × 5 grid and a close button.</summary>
internal static class DailyCheck_view
{
    /// <summary>
    /// Also sets the manager's page size, which it reads from the length of its items array:
    /// check-in 26 gives (26 - 1) / 25 = page 1, days 26 to 50.
    /// </summary>
    public const int Days_per_page = 25;
    private const int Columns = 5;
    private static readonly Vector2 Cell = new(160f, 176f);
    private const float Cell_gap = 10f;

    public static void Build(DailyCheck d, SceneObject parent, Engine.Localization.Localization loc)
    {
        string T(string term) => loc.Translate(term);
        // Starts hidden; DailyCheck_Panel_reload activates it.
        var cover = Ui.Node(parent, "Daily check", active: false).Image(null, Theme.Cover, raycastTarget: true);
        var box = Ui.Node(cover, "Box").Center(new Vector2(940f, 1320f), new Vector2(0f, -5f));
        Ui.Node(box, "Shadow").Stretch(-30f, -30f, -24f, -40f).Image(Theme.Shadow, UIColor.White);
        Ui.Node(box, "Face").Image(Theme.Panel, UIColor.White);
        box.Object.AddComponent<Depthbreaker.Game.UI.BounceStart>(b => { b.WantSize = 1.06f; b._upSizeTime = 0.2f; b.Middle_value = 0.6f; });

        Ui.Node(box, "Title").Top(24f, 84f, 60f).Text(T("출석/제목"), Theme.Text_title, Theme.Title, bold: true);
        Ui.Node(box, "Explain").Top(106f, 52f, 60f).Text(T("출석/설명"), Theme.Text_tiny, Theme.Dim_text);
        var chip = Ui.Node(box, "Count").Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -168f), new Vector2(300f, 70f))
            .Image(Theme.Rounded, Theme.Chip);
        chip.Label("", Theme.Text_heading, out var count, Theme.Accent, bold: true);

        float gridW = Columns * Cell.X + (Columns - 1) * Cell_gap;
        // Five rows of 176 and four gaps of 10 make 920. The division is whole-number, so a day
        // count that isn't a multiple of Columns would leave its last row out of the height.
        float gridH = (Days_per_page / Columns) * Cell.Y + (Days_per_page / Columns - 1) * Cell_gap;
        var grid = Ui.Node(box, "Days").Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -250f), new Vector2(gridW, gridH))
            .Grid(Cell, new Vector2(Cell_gap, Cell_gap), Columns);
        var items = new DailyCheck_item[Days_per_page];
        // Array order is day order: the manager gives items[i] the day Page * 25 + i + 1.
        for (int i = 0; i < items.Length; i++) items[i] = Day_cell(grid, i, T("출석/받음"));

        Ui.Node(box, "Close").Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 34f), new Vector2(420f, Theme.Button_height))
            .Image(Theme.Button_green, UIColor.White).Label(T("출석/확인"), Theme.Text_heading, UIColor.White, bold: true)
            .Button(d.Panel_Close);

        // DailyCheck.Start registers the panel as a mine popup only if this field is set by then.
        d.DailyCheck_Panel = cover.Object;
        d.CheckCount_txt = count;
        d.items = items;
    }

    private static DailyCheck_item Day_cell(Node grid, int i, string collected)
    {
        var cell = Ui.Node(grid, "Day " + i).Image(Theme.Rounded, Theme.Card);
        // The 40 kept free on the right clears the lock icon, which is 30 wide and inset by 8.
        Ui.Node(cell, "Date").Stretch(12f, 40f, 6f, Cell.Y - 46f).Text("", Theme.Text_tiny, out var date, Theme.Text, TextAnchor.MiddleLeft, bold: true);
        Ui.Node(cell, "Icon").Center(new Vector2(70f, 70f), new Vector2(0f, 4f)).Picture("icon/dia");
        Ui.Node(cell, "Dia").Bottom(8f, 44f, 6f).Text("", Theme.Text_small, out var dia, Theme.Dia, bold: true);
        var locked = Ui.Node(cell, "Locked").Place(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-8f, -8f), new Vector2(30f, 30f))
            .Picture("icon/lock", new Vector4(1f, 1f, 1f, 0.55f));
        var got = Ui.Node(cell, "Collected").Image(Theme.Rounded, Theme.Cover);
        Ui.Node(got, "Badge").Center(new Vector2(140f, 56f), new Vector2(0f, 4f)).Image(Theme.Rounded_small, Theme.Good)
            .Label(collected, Theme.Text_small, UIColor.White, bold: true);
        return cell.Object.AddComponent<DailyCheck_item>(c =>
        {
            // Item_reload shows exactly one of the collected cover and the lock, so both objects
            // must be handed over.
            c.Date_txt = date; c.Dia_txt = dia; c.Geted_obj = got.Object; c.Locked_obj = locked.Object;
        });
    }
}
