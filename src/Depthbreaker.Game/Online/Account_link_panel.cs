/*
 * Builds and fills a dialog that sets two progress summaries side by side, one read from the live
 * scene and one from a SaveData record. Build creates the hidden dialog and a separate busy cover,
 * and Column stores the pictures and texts it makes in the panel's two Link_column objects. The
 * reload methods later write into those same widgets, so Build has to run first for values to
 * appear. The choice itself is left to the two callbacks given to Build, and showing or hiding
 * either cover is left to the caller.
 */
using System.Globalization;
using System.Numerics;
using Depthbreaker.Engine;
using Depthbreaker.Engine.UI;
using Depthbreaker.Game.Core;
using Depthbreaker.Game.Mine;
using Depthbreaker.Game.Turrets;
using Depthbreaker.Game.UI.Kit;

namespace Depthbreaker.Game.Online;

/// <summary>One column of the link choice: slot pictures with levels, gold, ruby, dia and best depth.</summary>
public sealed class Link_column
{
    /// <summary>
    /// Both arrays must have the same length, since Reload counts over TurretSlot and uses the same
    /// index in Slot_level. They start empty, so a Reload before Column has filled them touches no
    /// slot.
    /// </summary>
    public Image?[] TurretSlot = Array.Empty<Image?>();
    public Text?[] Slot_level = Array.Empty<Text?>();
    public Text? Gold, Dia, Ruby, MineLength;

    /// <summary>
    /// Walks the widgets, not the items: with six widgets and four items, the last two show the
    /// lock, and items beyond the sixth are ignored.
    /// </summary>
    public void Reload(Turret_manager.Item_inform[] slots, Engine.Numerics.BigValue gold, Engine.Numerics.BigValue ruby, int dia, int maxLength)
    {
        for (int i = 0; i < TurretSlot.Length; i++)
        {
            var item = i < slots.Length ? slots[i] : null;
            // A negative Turret_num marks an empty slot and is treated like a null or missing
            // entry.
            bool shown = item is not null && item.Turret_num >= 0;
            var pic = TurretSlot[i];
            if (pic is not null)
            {
                // The sprite key is built from turret and star, with the star held to 0 to 3:
                // turret 7 with 5 stars gives "turret/7/3". Invariant formatting keeps the key
                // independent of the device's language.
                pic.Sprite = shown ? "turret/" + item!.Turret_num.ToString(CultureInfo.InvariantCulture) + "/" + Math.Clamp(item.Star_num, 0, 3).ToString(CultureInfo.InvariantCulture) : "icon/lock";
                // Set in both cases because the widgets are reused; otherwise a slot that was
                // locked before would stay faded.
                pic.Color = shown ? UIColor.White : new Vector4(1f, 1f, 1f, 0.25f);
            }
            // The level shown is the sum of both parts, so 12 and 3 read "Lv.15". An empty slot
            // gets an empty text, which clears the level of an earlier reload.
            if (Slot_level[i] is { } lv) lv.Value = shown ? "Lv." + (item!.Item_Lv + item.Inforce_Lv).ToString(CultureInfo.InvariantCulture) : "";
        }
        if (Gold is not null) Gold.Value = Theme.Gold_icon + " " + Gamemanager.BigValue_change(gold);
        if (Ruby is not null) Ruby.Value = Theme.Ruby_icon + " " + Gamemanager.BigValue_change(ruby);
        // Dia and depth are floored at 0 here, so a record's raw integers can be passed in; gold
        // and ruby go through SaveData.Non_negative in Account_reload instead.
        if (Dia is not null) Dia.Value = Theme.Dia_icon + " " + Math.Max(0, dia).ToString(CultureInfo.InvariantCulture);
        if (MineLength is not null) MineLength.Value = Theme.Depth_icon + " " + Math.Max(0, maxLength).ToString(CultureInfo.InvariantCulture) + "m";
    }
}

/// <summary>
/// The link choice panel: this device's progress beside the one stored in the games-service account.
/// The stored record is only shown, never applied.
/// </summary>
public sealed class Account_link_panel : Component
{
    public readonly Link_column Now = new();
    public readonly Link_column Org = new();

    protected override void Awake() => Scene.Publish(this);

    /// <summary>Fills the device column from the live game.</summary>
    public void Device_reload(Scene scene)
    {
        var g = scene.Instance<Gamemanager>();
        var t = scene.Instance<Turret_manager>();
        var m = scene.Instance<Mine_manager>();
        // A manager absent from the scene yields an empty column rather than an exception: no
        // items locks the slots, and the numbers fall back to their defaults. The values are a
        // snapshot, so call this again after progress changes.
        Now.Reload(t?.Selected_item ?? Array.Empty<Turret_manager.Item_inform>(), g?.Gold ?? default, g?.Ruby ?? default, g?.Dia ?? 0, m?.MaxMine_Length ?? 0);
    }

    /// <summary>Fills the account column from a stored record.</summary>
    public void Account_reload(SaveData data) =>
        Org.Reload(data.Selected_item, SaveData.Non_negative(data.Gold), SaveData.Non_negative(data.Ruby), data.Dia, data.MaxMine_Length);

    /// <summary>Builds the panel (hidden) and the busy cover under <paramref name="parent"/>.</summary>
    public static (Account_link_panel Panel, SceneObject Busy) Build(SceneObject parent, Func<string, string> T, Action now, Action origin)
    {
        var cover = Ui.Node(parent, "Account link", active: false).Image(Theme.Rounded_small, Theme.Cover_deep, raycastTarget: true);
        var box = Ui.Node(cover, "Dialog").Center(new Vector2(1000f, 1240f)).Image(Theme.Panel, UIColor.White, raycastTarget: true);
        Ui.Node(box, "Title").Top(30f, 80f, 40f).Text(T("연동/제목"), Theme.Text_title, Theme.Title, bold: true);
        Ui.Node(box, "Note").Top(120f, 110f, 50f).Text(T("연동/설명"), Theme.Text_small, Theme.Dim_text, wrap: true);
        // The component sits on the cover, not on the dialog box, so activating its object shows
        // the cover and everything in it.
        var panel = cover.Object.AddComponent<Account_link_panel>();
        var columns = Ui.Node(box, "Columns").Stretch(30f, 30f, 250f, 220f).Row(Theme.Gap_large);
        Column(columns, "This device", T("연동/이 기기"), panel.Now, Theme.Button_green);
        Column(columns, "Account", T("연동/계정"), panel.Org, Theme.Button_blue);
        var buttons = Ui.Node(box, "Buttons").Bottom(50f, Theme.Button_height, 30f).Row(Theme.Gap_large);
        // Each button uses the same sprite as the header of the column it picks, green for the
        // device and blue for the account; change them in pairs.
        Ui.Node(buttons, "Keep device").Image(Theme.Button_green, UIColor.White).Label(T("연동/이 기기 유지"), Theme.Text_body, UIColor.White, bold: true).Button(now);
        Ui.Node(buttons, "Take account").Image(Theme.Button_blue, UIColor.White).Label(T("연동/계정 불러오기"), Theme.Text_body, UIColor.White, bold: true).Button(origin);

        // A sibling of the dialog's cover, not a child, so it can be shown while the dialog is
        // hidden.
        var busy = Ui.Node(parent, "Linking", active: false).Image(Theme.Rounded_small, Theme.Cover, raycastTarget: true);
        Ui.Node(busy, "Spinner").Center(new Vector2(120f, 120f), new Vector2(0f, 60f)).Picture("icon/gear").Object.AddComponent<Depthbreaker.Game.UI.Bounce>(b => { b.WantSize = 1.25f; b._upSizeTime = 0.8f; b.Always = true; });
        Ui.Node(busy, "Text").Center(new Vector2(900f, 80f), new Vector2(0f, -60f)).Text(T("연동/연결 중"), Theme.Text_heading, Theme.Text, bold: true);
        return (panel, busy);
    }

    /// <summary>One column of progress: a header, the six slots, gold, ruby, dia and depth lines.</summary>
    internal static void Column(Node row, string name, string title, Link_column col, string header)
    {
        var c = Ui.Node(row, name).Image(Theme.Panel_inner, Theme.Card).Column(Theme.Gap, 20);
        Ui.Node(c, "Header").Sized(preferredHeight: 90f).Image(header, UIColor.White).Label(title, Theme.Text_heading, UIColor.White, bold: true);
        // Six cells at three per row make two rows, 2 × 150 + 12 = 312 high, which fits the
        // preferred 330.
        var slots = Ui.Node(c, "Slots").Sized(preferredHeight: 330f).Grid(new Vector2(130f, 150f), new Vector2(12f, 12f), 3);
        // Both sizes and the loop bound below must change together, and the grid's height with
        // them.
        col.TurretSlot = new Image?[6];
        col.Slot_level = new Text?[6];
        for (int i = 0; i < 6; i++)
        {
            var cell = Ui.Node(slots, "Slot " + i).Image(Theme.Rounded, Theme.Card_dark);
            Ui.Node(cell, "Picture").Stretch(10f, 10f, 6f, 40f).Picture("icon/lock", out var pic);
            Ui.Node(cell, "Level").Bottom(4f, 36f).Text("", Theme.Text_tiny, out var lv, Theme.Accent, bold: true);
            col.TurretSlot[i] = pic;
            col.Slot_level[i] = lv;
        }
        col.Gold = Line(c, "Gold", Theme.Gold);
        col.Ruby = Line(c, "Ruby", Theme.Ruby);
        col.Dia = Line(c, "Dia", Theme.Dia);
        col.MineLength = Line(c, "Depth", Theme.Text);
    }

    private static Text Line(Node column, string name, Vector4 color)
    {
        // The dash stands until the first Reload replaces it.
        Ui.Node(column, name).Sized(preferredHeight: 70f).Image(Theme.Rounded_small, Theme.Chip).Label("-", Theme.Text_body, out var t, color, TextAnchor.MiddleCenter, bold: true);
        // Reload puts an icon string from Theme before each number, and rich text is switched on
        // for these lines only, not for the slot levels.
        t.RichText = true;
        return t;
    }
}
