using Depthbreaker.Engine;
using Depthbreaker.Game.Core;
using Depthbreaker.Game.Mine;
using Depthbreaker.Game.Turrets;
using Depthbreaker.Game.UI;

namespace Depthbreaker.Game.Online;

/// <summary>
/// The record's sections for the owners below this layer (the wallet, the turrets, the mine, the power
/// figure and the settings): they cannot know the record, so the record knows them. Each looks its owner
/// up when it runs; a scene without that owner leaves the fields to the last record loaded.
/// Subsystems above this layer register their own sections.
/// </summary>
internal static class Shell_sections
{
    public static void Add_to(Save_sections sections, Scene scene)
    {
        sections.Add(new Save_step(Save_order.Wallet, d => Save_wallet(scene, d), d => Load_wallet(scene, d)));
        sections.Add(new Save_step(Save_order.Turrets, d => Save_turrets(scene, d), d => Load_turrets(scene, d)));
        sections.Add(new Save_step(Save_order.Mine, d => Save_mine(scene, d), d => Load_mine(scene, d)));
        // The vehicles take up what the relics and turrets restored.
        sections.Add(new Save_step(Save_order.Power, null, _ => scene.Instance<Gamemanager>()?.Power_reload()));
        sections.Add(new Save_step(Save_order.Settings, d => Save_settings(scene, d), d => Load_settings(scene, d)));
    }

    private static void Save_wallet(Scene scene, SaveData d)
    {
        if (scene.Instance<Gamemanager>() is not { } g) return;
        d.Gold = g.Gold; d.Accum_Gold = g.Accum_Gold; d.Ruby = g.Ruby; d.Accum_Ruby = g.Accum_Ruby; d.Dia = g.Dia; d.Max_Power = g.Max_Power;
    }

    private static void Load_wallet(Scene scene, SaveData d)
    {
        if (scene.Instance<Gamemanager>() is not { } g) return;
        g.Gold = SaveData.Non_negative(d.Gold);
        g.Accum_Gold = SaveData.Non_negative(d.Accum_Gold);
        g.Ruby = SaveData.Non_negative(d.Ruby);
        g.Accum_Ruby = SaveData.Non_negative(d.Accum_Ruby);
        g.Dia = Math.Max(0, d.Dia);
        g.Max_Power = SaveData.Non_negative(d.Max_Power);
    }

    private static void Save_turrets(Scene scene, SaveData d)
    {
        if (scene.Instance<Turret_manager>() is not { } t) return;
        d.TurretItem_Gasu = t.TurretGasu_Save_return();
        d.Selected_item = new Turret_manager.Item_inform[t.Selected_item.Length];
        for (int i = 0; i < d.Selected_item.Length; i++) d.Selected_item[i] = t.Selected_item[i].Stored_copy();
        d.MainTurret_Lv = t.MainTurret_Lv; d.MainTurret_InforceLv = t.MainTurret_InforceLv;
        d.MainGold_Price = t.MainGold_Price; d.MainRuby_Price = t.MainRuby_Price;
    }

    private static void Load_turrets(Scene scene, SaveData d)
    {
        if (scene.Instance<Turret_manager>() is not { } t) return;
        t.MainGold_Price = SaveData.Non_negative(d.MainGold_Price);
        t.MainRuby_Price = SaveData.Non_negative(d.MainRuby_Price);
        t.Load_Data(d.TurretItem_Gasu, d.Selected_item, d.MainTurret_Lv, d.MainTurret_InforceLv);
    }

    private static void Save_mine(Scene scene, SaveData d)
    {
        if (scene.Instance<Mine_manager>() is not { } m) return;
        d.Ore_Accum = (int[])m.Ore_Accum.Clone(); d.Mining_Length = m.Mining_Length; d.MaxMine_Length = m.MaxMine_Length;
    }

    // The stored ore counts replace the manager's array (a shorter one as it stands); a longer one is cut to the table.
    private static void Load_mine(Scene scene, SaveData d)
    {
        if (scene.Instance<Mine_manager>() is not { } m) return;
        var accum = new int[Math.Min(d.Ore_Accum.Length, Ore.Kinds)];
        for (int i = 0; i < accum.Length; i++) accum[i] = Math.Max(0, d.Ore_Accum[i]);
        m.Ore_Accum = accum;
        m.Mining_Length = Math.Max(0, d.Mining_Length);
        m.MaxMine_Length = Math.Max(m.Mining_Length, d.MaxMine_Length);
    }

    private static void Save_settings(Scene scene, SaveData d)
    {
        if (scene.Instance<Setting>() is not { } s) return;
        d.Dmg_bool = s.Dmg_bool; d.Gold_bool = s.Gold_bool; d.SFX_value = s.SFX_value; d.BGM_value = s.BGM_value;
    }

    // Only a record that a save wrote carries settings.
    private static void Load_settings(Scene scene, SaveData d)
    {
        if (!d.is_Saved || scene.Instance<Setting>() is not { } s) return;
        s.Dmg_bool = d.Dmg_bool;
        s.Gold_bool = d.Gold_bool;
        s.SFX_value = Math.Clamp(d.SFX_value, 0f, 1f);
        s.BGM_value = Math.Clamp(d.BGM_value, 0f, 1f);
        s.UI_reload();
        scene.Instance<SFX_manager>()?.First_reload();
    }
}
