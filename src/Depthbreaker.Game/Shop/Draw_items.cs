using System.Globalization;
using System.Numerics;
using Depthbreaker.Engine;
using Depthbreaker.Engine.UI;
using Depthbreaker.Game.Core;
using Depthbreaker.Game.Relics;
using Depthbreaker.Game.Turrets;
using Depthbreaker.Game.UI;
using Depthbreaker.Game.UI.Kit;

namespace Depthbreaker.Game.Shop;

/// <summary>What both kinds of result tile share: the face the reveal uncovers and the degree look.</summary>
public abstract class Draw_tile : Component
{
    public SceneObject? item_obj;
    public Image? Degree_img, Panel_img;
    public Vector4[] Degree_colors = Theme.Degree;
    public string[] Degree_sprites = { "badge/0", "badge/1", "badge/2", "badge/3" };

    public void Item_View() => item_obj?.SetActive(true);

    public void Item_Hide() => item_obj?.SetActive(false);

    /// <summary>True once the reveal uncovered the face.</summary>
    protected bool Shown => item_obj is null || item_obj.ActiveSelf;

    /// <summary>Badge and panel colour of <paramref name="degree"/>; shows the tile with its face hidden.</summary>
    protected void Show_covered(int degree)
    {
        int d = Math.Clamp(degree, 0, 3);
        if (Degree_img is not null && d < Degree_sprites.Length) Degree_img.Sprite = Degree_sprites[d];
        if (Panel_img is not null && d < Degree_colors.Length) Panel_img.Color = Degree_colors[d];
        SceneObject.SetActive(true);
        Item_Hide();
    }
}

/// <summary>A relic result tile: a card back until the reveal uncovers its face (picture, degree and count).</summary>
public sealed class DrawRelic_item : Draw_tile
{
    public Image? Relic_img;
    public Text? DrawCount_txt;
    public Relic_manager.Relic_inform? item;
    public Relic_manager? relic_m;

    public void Reload(Relic_manager.Relic_inform inform, int Count)
    {
        relic_m ??= Scene.Instance<Relic_manager>();
        item = inform;
        if (Relic_img is not null && relic_m is not null) Relic_img.Sprite = relic_m.Sprite_return(inform);
        if (DrawCount_txt is not null) DrawCount_txt.Value = "x" + Count.ToString(CultureInfo.InvariantCulture);
        Show_covered(inform.Degree);
    }

    /// <summary>Opens the relic information popup for the relic shown (once uncovered).</summary>
    public void Panel_Open()
    {
        if (!Shown) return;
        relic_m ??= Scene.Instance<Relic_manager>();
        relic_m?.Relic_informPanel_Open(item);
    }
}

/// <summary>A turret result tile: a card back until the reveal uncovers the kind's star-0 picture and degree.</summary>
public sealed class DrawTurret_item : Draw_tile
{
    public Image? Turret_img;
    public int Turret_Num;
    public Turret_manager? turret_m;

    public void Reload(int TurretNum)
    {
        turret_m ??= Scene.Instance<Turret_manager>();
        Turret_Num = TurretNum;
        if (Turret_img is not null && turret_m is not null && TurretNum >= 0 && TurretNum * 4 < turret_m.Turret_sprites.Length)
            Turret_img.Sprite = turret_m.Turret_sprites[TurretNum * 4];
        Show_covered(TurretNum / 3);
    }

    /// <summary>Shows the kind at star 0 in the turret information popup, on the turret panel where it lives.</summary>
    public void Panel_Open()
    {
        if (!Shown) return;
        turret_m ??= Scene.Instance<Turret_manager>();
        if (turret_m is null || !turret_m.Is_kind(Turret_Num)) return;
        Scene.Instance<UI_manager>()?.Panel_Open_Direct(UI_Type.Turret);
        turret_m.ItemInform_Panel_reload(Turret_Num, 0, true);
    }
}
