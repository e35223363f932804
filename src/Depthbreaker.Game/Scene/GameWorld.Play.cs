using System.Globalization;
using Depthbreaker.Engine.Numerics;
using Depthbreaker.Game.Combat;
using Depthbreaker.Game.Core;
using Depthbreaker.Game.Turrets;

namespace Depthbreaker.Game.Building;

/// <summary>One slot of a loadout: turret kind, star and level (put into the ruby level).</summary>
public readonly record struct Loadout_slot(int Kind, int Star, int Level);

/// <summary>Counters of main-mine play.</summary>
public readonly record struct Mine_stats(
    int Depth, int Best_depth, BigValue Gold, long Ores_broken, BigValue Ores_broken_gold,
    long Shots_fired, long Explosions, int Map_rebuilds);

// Loadouts and counters for the simulator, the benchmark and tests.
public sealed partial class GameWorld
{
    /// <summary>A loadout of degree-3, star-3 turrets at a high level in every slot, and a strong main turret.</summary>
    public Loadout_slot[] Strong_loadout(int level = 400)
    {
        var slots = new Loadout_slot[Vehicle.Turrets.Length];
        for (int i = 0; i < slots.Length; i++) slots[i] = new Loadout_slot(9 + i % 3, 3, level);
        return slots;
    }

    /// <summary>
    /// Parses "kind:star[:level],…" (one entry per slot; "-" leaves a slot empty) or "strong".
    /// Throws <see cref="FormatException"/> with the faulty entry.
    /// </summary>
    public Loadout_slot[] Parse_loadout(string text)
    {
        if (string.Equals(text.Trim(), "strong", StringComparison.OrdinalIgnoreCase)) return Strong_loadout();
        var parts = text.Split(',', StringSplitOptions.TrimEntries);
        if (parts.Length > Vehicle.Turrets.Length)
            throw new FormatException("The loadout lists " + parts.Length + " slots; the vehicle has " + Vehicle.Turrets.Length + ".");
        var slots = new Loadout_slot[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            if (parts[i] == "-" || parts[i].Length == 0) { slots[i] = new Loadout_slot(-1, 0, 0); continue; }
            var f = parts[i].Split(':');
            if (f.Length is < 2 or > 3
                || !int.TryParse(f[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int kind)
                || !int.TryParse(f[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int star)
                || kind < 0 || kind >= Turret_manager.Turret_list.Length || star < 0 || star > 3)
                throw new FormatException("Loadout entry '" + parts[i] + "' is not kind:star[:level] with kind 0-11 and star 0-3.");
            int level = 0;
            if (f.Length == 3 && (!int.TryParse(f[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out level)
                || level < 0 || level >= Turret_manager.Level_table_length))
                throw new FormatException("Loadout entry '" + parts[i] + "' has a level outside 0-20000.");
            slots[i] = new Loadout_slot(kind, star, level);
        }
        return slots;
    }

    /// <summary>Puts the loadout into the slots (slots it does not list are emptied) and reloads the vehicle and the turret screen.</summary>
    public void Set_loadout(IReadOnlyList<Loadout_slot> slots, int mainLevel = 0)
    {
        using var _ = Scene.MakeCurrent();
        var tm = Turret_manager;
        var items = new Turret_manager.Item_inform[Vehicle.Turrets.Length];
        for (int i = 0; i < items.Length; i++)
        {
            var s = i < slots.Count ? slots[i] : new Loadout_slot(-1, 0, 0);
            items[i] = s.Kind < 0 ? new Turret_manager.Item_inform() : new Turret_manager.Item_inform(s.Kind, s.Star) { Inforce_Lv = s.Level };
        }
        tm.Selected_item = items;
        tm.MainTurret_InforceLv = mainLevel;
        tm.FirstReload(); // the vehicle, and the turret screen's bars, slot pictures and collection
    }

    public Mine_stats Stats()
    {
        long shots = Vehicle.Main_Turret?.Shots_fired ?? 0;
        foreach (var t in Vehicle.Turrets) shots += t.Shots_fired;
        long explosions = 0;
        foreach (var type in new[] { Objects_Type.Bullet, Objects_Type.Bullet_Parabola, Objects_Type.Bullet_Bezier })
            foreach (var o in Polling_manager.Polling_List[(int)type].Objects)
                explosions += o.GetComponent<Projectile>()?.Explosions ?? 0;
        var m = Mine_manager;
        return new Mine_stats(m.Mining_Length, m.MaxMine_Length, Gamemanager.Gold, m.Ores_broken, m.Ores_broken_gold,
            shots, explosions, m.Map_rebuilds);
    }
}
