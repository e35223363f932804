using System.Globalization;
using Depthbreaker.Engine;
using Depthbreaker.Engine.Numerics;
using Depthbreaker.Game.Core;
using Depthbreaker.Game.Mine;
using Depthbreaker.Game.Turrets;
using Depthbreaker.Game.UI;

namespace Depthbreaker.Game.Online;

/// <summary>Applies a parsed record to its owners, field by field, in a fixed order.</summary>
public static class LoadData
{
    /// <summary>Applies <paramref name="savedatas"/> to the managers of the current scene.</summary>
    public static void Load(SaveData savedatas) => Load(Scene.Current, savedatas);

    /// <summary>
    /// Applies a record. Values a manager cannot hold are made safe on the way (negative amounts and levels
    /// read as 0, arrays longer than the tables are cut, shorter ones keep the rest of the manager's array).
    /// </summary>
    public static void Load(Scene scene, SaveData savedatas)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(savedatas);
        using var _ = scene.MakeCurrent();
        var d = savedatas;
        Save_holdings.Of(scene).Last = d;

        // 1. The wallet.
        var g = scene.Instance<Gamemanager>();
        if (g is not null)
        {
            g.Gold = NonNegative(d.Gold);
            g.Accum_Gold = NonNegative(d.Accum_Gold);
            g.Ruby = NonNegative(d.Ruby);
            g.Accum_Ruby = NonNegative(d.Accum_Ruby);
            g.Dia = Math.Max(0, d.Dia);
            g.Max_Power = NonNegative(d.Max_Power);
        }

        // 2. Relics.
        scene.Instance<ISaveRelics>()?.Load_Data(SaveData.Copy(d.Relic_list));

        // 3. The turret side.
        var t = scene.Instance<Turret_manager>();
        if (t is not null)
        {
            t.MainGold_Price = NonNegative(d.MainGold_Price);
            t.MainRuby_Price = NonNegative(d.MainRuby_Price);
            t.Load_Data(d.TurretItem_Gasu, d.Selected_item, d.MainTurret_Lv, d.MainTurret_InforceLv);
        }

        // 4. Content-mode best scores.
        var contents = scene.Instance<ISaveContents>();
        if (contents is not null)
        {
            var scores = new int[SaveData.Contents_count];
            for (int i = 0; i < scores.Length && i < d.MaxScore_list.Length; i++) scores[i] = Math.Max(0, d.MaxScore_list[i]);
            contents.Load_Data(scores);
        }

        // 5. The mine.
        var m = scene.Instance<Mine_manager>();
        if (m is not null)
        {
            var accum = new int[m.Ore_Accum.Length];
            for (int i = 0; i < accum.Length && i < d.Ore_Accum.Length; i++) accum[i] = Math.Max(0, d.Ore_Accum[i]);
            m.Ore_Accum = accum;
            m.Mining_Length = Math.Max(0, d.Mining_Length);
            m.MaxMine_Length = Math.Max(m.Mining_Length, d.MaxMine_Length);
        }

        // 6. Boosts and auto-tap on; the vehicles take up what steps 2 and 3 restored.
        var rewards = scene.Instance<ISaveRewards>();
        rewards?.Buff_AlwaysOn();
        rewards?.AutoClick_AlwaysOn();
        g?.Power_reload();

        // 7. Daily check: a time not in the stored form keeps the current one.
        var daily = scene.Instance<ISaveDailyCheck>();
        if (daily is not null)
        {
            if (d.CheckTime_return() is { } time) daily.CheckTime = time;
            daily.Check_Count = Math.Max(0, d.Check_Count);
        }

        // 8. Review prompt.
        var server = scene.Instance<Server_manager>();
        if (server is not null) server.hasReviewed = d.hasReviewed;

        // 9. Settings, only from a record that was written by a save.
        var s = scene.Instance<Setting>();
        if (d.is_Saved && s is not null)
        {
            s.Dmg_bool = d.Dmg_bool;
            s.Gold_bool = d.Gold_bool;
            s.SFX_value = Math.Clamp(d.SFX_value, 0f, 1f);
            s.BGM_value = Math.Clamp(d.BGM_value, 0f, 1f);
            s.UI_reload();
            scene.Instance<SFX_manager>()?.First_reload();
        }

        // 10. Chat block list.
        var chat = scene.Instance<ISaveChat>();
        if (chat is not null) chat.Blocked_list = new List<string>(d.Blocked_list);

        // 11. Tutorial.
        var tutorial = scene.Instance<ISaveTutorial>();
        if (tutorial is not null) tutorial.Tutorial_End = d.Tutorial_End;
    }

    private static BigValue NonNegative(BigValue v) => v.Sign < 0 ? BigValue.Zero : v;

    /// <summary>The stored form of a daily-check time.</summary>
    public static string CheckTime_text(DateTime time) => time.ToString(SaveData.CheckTime_format, CultureInfo.InvariantCulture);
}
