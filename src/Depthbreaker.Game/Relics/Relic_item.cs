/*
 * Shows one relic's state on a tile and passes a request for details back to the manager.
 * Relic_manager calls Reload for its grid tiles and for the popup's own tile; Reload keeps the
 * relic in item, which Panel_Open later hands to the manager. The relic is held by reference, so a
 * changed level or copy count appears only after another Reload.
 */
using System.Globalization;
using System.Numerics;
using Depthbreaker.Engine;
using Depthbreaker.Engine.UI;
using Depthbreaker.Game.UI.Kit;

namespace Depthbreaker.Game.Relics;

/// <summary>A relic tile: picture, degree badge and colour, star level, progress toward the next level and the lock.</summary>
public sealed class Relic_item : Component
{
    public Image? Relic_img, Degree_img, Panel_img;
    /// <summary>One marker per star level; marker k is shown at level k.</summary>
    public SceneObject?[] Star_obj = Array.Empty<SceneObject?>();
    public Text? LastGasu__txt;
    public Image? Fill_img;
    public SceneObject? Locked_obj;
    public Vector4[] Degree_colors = Theme.Degree;
    public string[] Degree_sprites = { "badge/0", "badge/1", "badge/2", "badge/3" };
    public Relic_manager.Relic_inform? item;
    public Relic_manager? relic_m;

    public void Reload(Relic_manager.Relic_inform inform)
    {
        if (inform is null) return;
        relic_m ??= Scene.Instance<Relic_manager>();
        item = inform;
        // Relic_item_reload deactivates tiles beyond the table's end, so a reused tile must be
        // switched back on.
        if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
        int d = Math.Clamp(inform.Degree, 0, 3);
        if (Relic_img is not null && relic_m is not null) Relic_img.Sprite = relic_m.Sprite_return(inform);
        if (Degree_img is not null && d < Degree_sprites.Length) Degree_img.Sprite = Degree_sprites[d];
        if (Panel_img is not null && d < Degree_colors.Length) Panel_img.Color = Degree_colors[d];

        Locked_obj?.SetActive(inform.Star_Lv == -1);
        for (int k = 0; k < Star_obj.Length; k++)
        {
            // An unowned relic has level -1, which matches no index, so every marker goes off.
            bool on = k == inform.Star_Lv;
            if (Star_obj[k] is { } s && s.ActiveSelf != on) s.SetActive(on);
        }

        string text;
        float fill;
        int cost = relic_m?.Next_cost(inform) ?? 0;
        // A zero cost means no next level or no manager, and must not reach the division below.
        // With default costs, level 2 holding 1 copy gives "1 / 4" and fill 0.25.
        if (inform.Star_Lv > 6 || cost <= 0)
        {
            text = "Max";
            fill = 1f;
        }
        else
        {
            text = inform.Last_Gasu.ToString(CultureInfo.InvariantCulture) + " / " + cost.ToString(CultureInfo.InvariantCulture);
            // Loaded copies can exceed the cost, hence the clamp.
            fill = Math.Clamp((float)inform.Last_Gasu / cost, 0f, 1f);
        }
        if (LastGasu__txt is not null && LastGasu__txt.Value != text) LastGasu__txt.Value = text;
        if (Fill_img is not null) Fill_img.FillAmount = fill;
    }

    /// <summary>Opens the relic information popup for the relic shown.</summary>
    public void Panel_Open()
    {
        relic_m ??= Scene.Instance<Relic_manager>();
        relic_m?.Relic_informPanel_Open(item);
    }
}
