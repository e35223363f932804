/*
 * Draws one leaderboard row from a place, a name and a score text. Build creates the nodes and
 * hands the finished parts to the component, and Reload then refills the same row as often as
 * needed. Rank_manager hides rows it has no data for, and Reload makes its row visible again.
 */
using System.Globalization;
using System.Numerics;
using Depthbreaker.Engine;
using Depthbreaker.Engine.UI;
using Depthbreaker.Game.UI;
using Depthbreaker.Game.UI.Kit;

namespace Depthbreaker.Game.Social;

/// <summary>One leaderboard row: badge for places 1 to 3, the number from place 4, name and score; the player's own row in its colour.</summary>
public sealed class Rank_Bar : Component
{
    /// <summary>Background colours: places 1, 2, 3, every further place, the player's own row.</summary>
    public static readonly Vector4[] Default_colors =
    {
        UIColor.FromBytes(0x5a, 0x47, 0x12, 240), UIColor.FromBytes(0x3c, 0x44, 0x52, 240),
        UIColor.FromBytes(0x4e, 0x33, 0x22, 240), Theme.Card, UIColor.FromBytes(0x1f, 0x5e, 0x3a, 245),
    };

    public static readonly string[] Default_sprites = { "rank/1", "rank/2", "rank/3", "rank/4" };

    public Image? Panel_img, Rank_img;
    /// <summary>
    /// Refers to the shared static array, not a copy, so writing an element here would also change
    /// other bars that use the defaults; assign a new array to restyle one bar.
    /// </summary>
    public Vector4[] colors = Default_colors;
    public string[] Rank_sprites = Default_sprites;
    public Text? EtcRank_txt, Name_txt, Score_txt;

    /// <summary>What the bar shows (tests read it).</summary>
    public int Shown_rank { get; private set; }
    public bool is_Mine { get; private set; }

    public void Reload(int Rank, string Name, string Score_str)
    {
        Name ??= "";
        // The comparison is case-sensitive. With no session the right side is null, which a
        // non-null Name cannot equal, so the row counts as another player's.
        is_Mine = string.Equals(Name, Scene.Instance<IServerSession>()?.My_nickname, StringComparison.Ordinal);
        // Place 1 gives 0, place 3 gives 2, and places 4 and 57 both give 3, the shared last
        // entry.
        int badge = Math.Clamp(Rank - 1, 0, 3);
        int color = is_Mine ? 4 : badge;
        // A palette shorter than five entries falls back on its last one, but an empty array would
        // throw.
        if (Panel_img is not null) Panel_img.Color = colors[Math.Min(color, colors.Length - 1)];
        if (Rank_img is not null) Rank_img.Sprite = Rank_sprites[Math.Min(badge, Rank_sprites.Length - 1)];
        if (EtcRank_txt is not null) EtcRank_txt.Value = Rank >= 4 ? Rank.ToString(CultureInfo.InvariantCulture) : "";
        if (Name_txt is not null) Name_txt.Value = Name;
        if (Score_txt is not null) Score_txt.Value = Score_str ?? "";
        Shown_rank = Rank;
        SceneObject.SetActive(true);
    }

    /// <summary>A bar under <paramref name="parent"/> (sized by the parent's layout group).</summary>
    public static Rank_Bar Build(SceneObject parent, string name, float height = 104f)
    {
        var row = Ui.Node(parent, name).Sized(preferredHeight: height).Image(Theme.Rounded, Theme.Card, out var panel);
        var badge = Ui.Node(row, "Badge").Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(16f, 0f), new Vector2(84f, 84f)).Picture("rank/4", out var badgeImg);
        Ui.Node(badge, "Number").Text("", Theme.Text_body, out var number, Theme.Text, bold: true);
        Ui.Node(row, "Name").Stretch(120f, 330f, 8f, 8f).Text("", Theme.Text_body, out var nameTxt, Theme.Text, TextAnchor.MiddleLeft, bold: true);
        // Nicknames are shown literally, so markup typed into one does not style the row.
        nameTxt.RichText = false;
        Ui.Node(row, "Score").Place(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-24f, 0f), new Vector2(300f, 80f))
            .Text("", Theme.Text_body, out var score, Theme.Accent, TextAnchor.MiddleRight, bold: true);
        score.RichText = true;
        return row.Object.AddComponent<Rank_Bar>(b =>
        {
            b.Panel_img = panel; b.Rank_img = badgeImg; b.EtcRank_txt = number; b.Name_txt = nameTxt; b.Score_txt = score;
        });
    }
}
