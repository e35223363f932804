/*
 * Builds the relic panel and the popup for a single relic as trees of scene objects, and hands the
 * parts that change later to the `Relic_manager`. One `Build` call makes the totals card, then a
 * scrolling grid with one section per degree, then the hidden popup. The labels are created empty
 * and the tiles with placeholder pictures, because the manager and the `Relic_item` components
 * hold the references through which they are filled. Grid and popup share one tile builder, and
 * all eight-value arrays share the index order of `Stat_terms`. The manager's table must be loaded
 * before `Build` runs.
 */
using System.Numerics;
using Depthbreaker.Engine;
using Depthbreaker.Engine.UI;
using Depthbreaker.Game.UI.Kit;

namespace Depthbreaker.Game.Relics;

/// <summary>What the relic screen builder made: the totals, the tiles and the information popup.</summary>
public sealed class Relic_screen
{
    public required SceneObject Root { get; init; }
    /// <summary>
    /// Grid buttons in degree order and then list order, the same order as the manager's `items`,
    /// so one index finds both the button and its tile. The popup's tile is not among them.
    /// </summary>
    public required Button[] Tiles { get; init; }
    public required SceneObject Popup { get; init; }
    public required Button Popup_close { get; init; }
}

/// <summary>Builds the relic panel (totals card and the collection grid by degree) and the relic information popup.</summary>
internal sealed class Relic_screen_builder
{
    /// <summary>
    /// Five tiles of 170 with four gaps of 12 and a padding of 8 on both sides need 5 * 170 + 4 *
    /// 12 + 16 = 914 units of width. Changing the column count or the tile size changes that sum
    /// and the row heights computed in `Build_collection`.
    /// </summary>
    public const int Columns = 5;
    private static readonly Vector2 Tile = new(170f, 216f);

    /// <summary>Total labels in the order of the totals.</summary>
    internal static readonly string[] Stat_terms =
    {
        "유물/공격력", "유물/공격 속도", "유물/골드", "유물/루비", "유물/치명타 피해", "유물/치명타 확률", "유물/이동 속도", "유물/스킬 속도",
    };

    private readonly Scene _s;
    private readonly Relic_manager _rm;

    public Relic_screen_builder(Scene scene, Relic_manager rm)
    {
        _s = scene;
        _rm = rm;
    }

    private string T(string term) => _s.Localization.Translate(term);

    public Relic_screen Build(SceneObject body, SceneObject popups)
    {
        var root = Ui.Node(body, "Relic screen");
        Build_totals(root);
        var tiles = Build_collection(root);
        var popup = Build_popup(popups, out var close);
        return new Relic_screen { Root = root, Tiles = tiles, Popup = popup, Popup_close = close };
    }

    // ---- totals ----

    private void Build_totals(Node root)
    {
        // The card's 268 units leave 268 - 62 - 12 = 194 for the grid, which needs two rows of 92
        // and a gap of 8, together 192. The collection starts at 284, 16 units below the card, so
        // a taller card means moving that inset too.
        var card = Ui.Node(root, "Totals").Top(0f, 268f).Image(Theme.Panel_inner, Theme.Card_dark);
        Ui.Node(card, "Title").Top(8f, 52f, 24f).Text(T("유물/보유 효과"), Theme.Text_small, Theme.Dim_text, TextAnchor.MiddleLeft, bold: true);
        var grid = Ui.Node(card, "Values").Stretch(12f, 12f, 62f, 12f).Grid(new Vector2(222f, 92f), new Vector2(8f, 8f), 4);
        var texts = new Text[8];
        for (int i = 0; i < 8; i++)
        {
            var cell = Ui.Node(grid, "Total " + i).Image(Theme.Rounded_small, Theme.Card);
            Ui.Node(cell, "Label").Top(4f, 36f, 10f).Text(T(Stat_terms[i]), Theme.Text_tiny, Theme.Dim_text);
            Ui.Node(cell, "Value").Bottom(6f, 48f, 10f).Text("", Theme.Text_body, out texts[i], Stat_color(i), bold: true);
        }
        // The index here is the position in `Stat_terms`, where critical damage (4) comes before
        // critical chance (5). Reordering the terms without these assignments would put values
        // under the wrong captions.
        _rm.All_Damage_txt = texts[0]; _rm.All_AttackSpeed_txt = texts[1]; _rm.All_Gold_txt = texts[2]; _rm.All_Ruby_txt = texts[3];
        _rm.All_CriDmg_txt = texts[4]; _rm.All_CriPer_txt = texts[5]; _rm.All_MoveSpeed_txt = texts[6]; _rm.All_SkillSpeed_txt = texts[7];
    }

    /// <summary>
    /// Takes the same index as `Stat_terms`: gold and ruby get their currency colours, both
    /// critical values share one colour, and other indices fall back to the plain text colour.
    /// </summary>
    internal static Vector4 Stat_color(int stat) => stat switch
    {
        2 => Theme.Gold,
        3 => Theme.Ruby,
        4 or 5 => Theme.Bad,
        _ => Theme.Text,
    };

    // ---- collection ----

    private Button[] Build_collection(Node root)
    {
        var view = Ui.Node(root, "Collection").Stretch(0f, 0f, 284f, 0f).Scroll(out var content, out _, Theme.Gap_small);
        _ = view;
        var items = new List<Relic_item>();
        var buttons = new List<Button>();
        // The list is read once, at build time, so relics loaded into the manager afterwards get
        // no tile from this loop.
        for (int d = 0; d < _rm.Relic_list.Length; d++)
        {
            var list = _rm.Relic_list[d].Relic_informs;
            var head = Ui.Node(content, "Degree " + d).Sized(preferredHeight: 68f).Image(Theme.Rounded, Theme.Degree_dark[d % 4]);
            Ui.Node(head, "Badge").Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(14f, 0f), new Vector2(48f, 48f)).Picture("badge/" + d);
            Ui.Node(head, "Label").Stretch(76f, 20f, 0f, 0f).Text(T("유물/등급 " + d), Theme.Text_small, UIColor.White, TextAnchor.MiddleLeft, bold: true);
            // Integer division rounding up: 16 relics give (16 + 4) / 5 = 4 rows, and 15 give 3.
            // The height is set by hand for the scroll layout: 4 rows need 4 * 216 + 3 * 12 + 16 =
            // 916, where the 16 is the grid's padding of 8 above and below.
            int rows = (list.Count + Columns - 1) / Columns;
            var grid = Ui.Node(content, "Tiles " + d).Sized(preferredHeight: rows * Tile.Y + (rows - 1) * 12f + 16f)
                .Grid(Tile, new Vector2(12f, 12f), Columns, padding: 8);
            for (int j = 0; j < list.Count; j++)
            {
                var tile = Tile_view(grid, "Relic " + list[j].TotalNum, out var btn);
                // Only tiles in the grid open the popup. `Tile_view` leaves the button without a
                // listener because the popup uses the same view.
                btn.OnClick.AddListener(tile.Panel_Open);
                items.Add(tile);
                buttons.Add(btn);
            }
        }
        // The manager gets the tiles in the order they were built, across all degrees.
        _rm.items = items.ToArray();
        return buttons.ToArray();
    }

    /// <summary>A relic tile; sized by its parent (a grid cell or a placed node).</summary>
    internal Relic_item Tile_view(Node parent, string name, out Button button)
    {
        // The children are added from back to front: picture, badge, stars, progress bar, and last
        // the lock cover, so that it lies over the rest of the tile.
        var o = Ui.Node(parent, name).Image(Theme.Rounded, UIColor.White, out var panel).Button(out button);
        var pic = Ui.Node(o, "Relic").Stretch(20f, 20f, 12f, 74f);
        pic.Picture(Relic_manager.Sprite_of(0, 0), out var picImg);
        Ui.Node(o, "Degree").Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(6f, -6f), new Vector2(40f, 40f)).Picture("badge/0", out var badge);
        var stars = Star_markers(o, 22f, new Vector2(0f, 58f));
        var bar = Ui.Node(o, "Progress").Bottom(8f, 32f, 10f).Image("ui/bar_bg", UIColor.White);
        var fill = Ui.Node(bar, "Fill").Stretch(3f, 3f, 3f, 3f).Image("ui/bar_fill", Theme.Good, out var fillImg);
        _ = fill;
        // The bar shows progress by drawing a fraction of the image from the left, so its
        // rectangle keeps its size and only the fill amount has to change.
        fillImg.Type = ImageType.Filled;
        fillImg.FillMethod = FillMethod.Horizontal;
        fillImg.FillOrigin = FillOrigin.Left;
        Ui.Node(bar, "Count").Text("0 / 1", Theme.Text_tiny, out var count, UIColor.White, bold: true);
        var locked = Ui.Node(o, "Locked").Image(Theme.Rounded, UIColor.FromBytes(0x0b, 0x0d, 0x15, 170));
        Ui.Node(locked, "Lock").Center(new Vector2(60f, 60f), new Vector2(0f, 14f)).Picture("icon/lock");
        // The component receives the images, star markers and lock cover made above. A tile
        // without them would have nothing to update, so a new visual part has to be assigned here
        // as well.
        return o.Object.AddComponent<Relic_item>(t =>
        {
            t.Relic_img = picImg; t.Degree_img = badge; t.Panel_img = panel; t.Star_obj = stars; t.LastGasu__txt = count;
            t.Fill_img = fillImg; t.Locked_obj = locked; t.relic_m = _rm;
        });
    }

    /// <summary>
    /// Eight star-level markers: levels 0 to 3 are one to four gold stars, levels 4 to 7 one to four ruby stars,
    /// centred <paramref name="at"/> above the middle of the bottom edge.
    /// </summary>
    internal static SceneObject?[] Star_markers(Node parent, float size, Vector2 at)
    {
        var markers = new SceneObject?[Relic_table.Star_levels];
        for (int k = 0; k < markers.Length; k++)
        {
            // The index splits into a count and a colour: k = 2 gives 3 untinted stars, and k = 6
            // gives 6 % 4 + 1 = 3 stars tinted ruby.
            int count = k % 4 + 1;
            var tint = k < 4 ? UIColor.White : Theme.Ruby;
            var m = Ui.Node(parent, "Stars " + k).Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0.5f), at, new Vector2(4 * size, size));
            // Stars advance by 0.9 of their size, so neighbours overlap slightly. With size 22 and
            // three stars the row is 59.4 wide and the centres fall at -19.8, 0 and 19.8,
            // symmetric about the marker's middle.
            float w = count * size * 0.9f;
            for (int j = 0; j < count; j++)
                Ui.Node(m, "Star").Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-w / 2f + size * 0.45f + j * size * 0.9f, 0f), new Vector2(size, size))
                    .Picture("icon/star", tint);
            // All markers occupy the same spot, so they start hidden and just the one for the
            // current level should be switched on.
            m.Object.SetActive(false);
            markers[k] = m.Object;
        }
        return markers;
    }

    // ---- information popup ----

    /// <summary>Height of the information popup showing <paramref name="rows"/> bonus rows.</summary>
    internal static float Popup_height(int rows) => 600f + Math.Max(1, rows) * 72f;

    /// <summary>
    /// The box is laid out for all eight rows: `Popup_height(8)` is 600 + 8 * 72 = 1176, and the
    /// rows fill 470 to 1046 from the top, above the explanation line. Each row takes 64 plus a
    /// spacing of 8, the 72 used in `Popup_height`, so these numbers have to change together.
    /// </summary>
    private SceneObject Build_popup(SceneObject popups, out Button close)
    {
        var cover = Ui.Node(popups, "Relic popup").Image(null, Theme.Cover, raycastTarget: true);
        // The scene object is kept in a local because both the cover and the close button hide it
        // from their click handlers.
        var obj = cover.Object;
        cover.Button(() => obj.SetActive(false), bounce: false, sound: false);
        var box = Ui.Node(cover, "Box").Center(new Vector2(900f, Popup_height(8))).Image(Theme.Panel, UIColor.White, raycastTarget: true);
        box.Object.AddComponent<UI.BounceStart>(b => { b.WantSize = 1.06f; b._upSizeTime = 0.2f; b.Middle_value = 0.6f; });
        Ui.Node(box, "Name").Top(30f, 80f, 110f).Text("", Theme.Text_title, out var name, Theme.Title, bold: true);
        var x = Ui.Node(box, "Close").Place(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-18f, -18f), new Vector2(80f, 80f))
            .Picture("icon/close").Button(out close, () => obj.SetActive(false));
        _ = x;

        var tileHolder = Ui.Node(box, "Tile").Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -130f), new Vector2(250f, 318f));
        var tile = Tile_view(tileHolder, "Relic", out var tileBtn);
        // This tile only displays the chosen relic, so its button is turned off.
        tileBtn.Interactable = false;

        var rows = Ui.Node(box, "Stats").Top(470f, 8 * 72f, 50f).Column(8f);
        var objs = new SceneObject[8];
        var values = new Text[8];
        for (int i = 0; i < 8; i++)
        {
            var row = Ui.Node(rows, "Stat " + i).Sized(preferredHeight: 64f).Image(Theme.Rounded_small, Theme.Card_dark);
            Ui.Node(row, "Label").Stretch(24f, 300f, 0f, 0f).Text(T(Stat_terms[i]), Theme.Text_small, Theme.Dim_text, TextAnchor.MiddleLeft);
            Ui.Node(row, "Value").Stretch(300f, 24f, 0f, 0f).Text("", Theme.Text_body, out values[i], Stat_color(i), TextAnchor.MiddleRight, bold: true);
            objs[i] = row.Object;
        }
        Ui.Node(box, "Explain").Bottom(24f, 56f, 40f).Text(T("유물/레벨 설명"), Theme.Text_tiny, Theme.Dim_text);

        var rm = _rm;
        // From here on the manager owns the popup's contents: the tile, the name, and per bonus
        // both the row object and its value text, so a row can be hidden as well as filled. The
        // index order is again that of `Stat_terms`.
        rm.inform_item = tile;
        rm.SeeItem_Name_txt = name;
        rm.Damage_obj = objs[0]; rm.AttackSpeed_obj = objs[1]; rm.Gold_obj = objs[2]; rm.Ruby_obj = objs[3];
        rm.CriDmg_obj = objs[4]; rm.CriPer_obj = objs[5]; rm.MoveSpeed_obj = objs[6]; rm.SkillSpeed_obj = objs[7];
        rm.See_Damage_txt = values[0]; rm.See_AttackSpeed_txt = values[1]; rm.See_Gold_txt = values[2]; rm.See_Ruby_txt = values[3];
        rm.See_CriDmg_txt = values[4]; rm.See_CriPer_txt = values[5]; rm.See_MoveSpeed_txt = values[6]; rm.See_SkillSpeed_txt = values[7];
        rm.Inform_popup_obj = obj;
        rm.Inform_popup_box = box.Rect;
        // Hidden once everything is wired, so the popup does not show until it is opened.
        obj.SetActive(false);
        return obj;
    }
}
