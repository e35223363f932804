using Depthbreaker.Engine.Numerics;

namespace Depthbreaker.Game.Turrets;

// Applying a loaded record to the collection.
public partial class Turret_manager
{
    /// <summary>
    /// Applies a loaded record: owned counts (kind-major, star-minor), the slots as a whole and the main turret's
    /// levels, then pushes every stat and refreshes the turret screen. A record is never trusted blindly:
    /// counts past the catalogue are ignored and negative ones read as 0; slots of unknown kinds or stars
    /// read as empty; negative levels and spent amounts read as 0; a slot list longer than the vehicle gives
    /// its extra turrets back to the collection, a shorter one is filled with empty slots.
    /// </summary>
    public void Load_Data(int[]? Gasu_data, Item_inform?[]? Selected_data, int MainLv_data, int MainInforceLv_data)
    {
        int slots = Turrets.Length > 0 ? Turrets.Length : Selected_item.Length;
        if (Gasu_data is not null)
        {
            int n = Math.Min(Gasu_data.Length, Turret_list.Length * Turret_inform.Stars);
            for (int i = 0; i < n; i++) Turret_list[i / 4].Item_Gasu[i % 4] = Math.Max(0, Gasu_data[i]);
        }
        if (Selected_data is not null)
        {
            var items = new Item_inform[Math.Max(slots, 0)];
            for (int i = 0; i < items.Length; i++) items[i] = new Item_inform();
            for (int i = 0; i < Selected_data.Length; i++)
            {
                var s = Selected_data[i];
                if (s is null || !Is_kind(s.Turret_num) || !Is_star(s.Star_num)) continue;
                if (i < items.Length) items[i] = Sanitised(s);
                else
                {
                    ref int g = ref Turret_list[s.Turret_num].Item_Gasu[s.Star_num];
                    if (g < int.MaxValue) g++;
                }
            }
            Selected_item = items;
            _slotHold = Array.Empty<Engine.Timing.RoutineHandle>();
        }
        MainTurret_Lv = Math.Max(0, MainLv_data);
        MainTurret_InforceLv = Math.Max(0, MainInforceLv_data);
        FirstReload();
    }

    private static Item_inform Sanitised(Item_inform s) => new(s.Turret_num, s.Star_num)
    {
        Item_Lv = Math.Max(0, s.Item_Lv),
        Inforce_Lv = Math.Max(0, s.Inforce_Lv),
        Gold_Price = s.Gold_Price.Sign < 0 ? BigValue.Zero : s.Gold_Price,
        Ruby_Price = s.Ruby_Price.Sign < 0 ? BigValue.Zero : s.Ruby_Price,
    };
}
