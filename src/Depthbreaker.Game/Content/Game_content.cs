/*
 * Reads the six content files of a folder, checks them and hands them out as one object. Load
 * looks in a cache by full path and calls LoadUncached on a miss; that method reads all the files,
 * then runs the checks, and the first broken rule throws through Require. Some checks compare
 * files with each other, so mine.json is checked before the tables measured against it, and
 * combat.json before the new game. World code reaches the loaded object through the Content
 * extension property at the end.
 */
using System.Text.Json;
using Depthbreaker.Game.Combat;
using Depthbreaker.Game.Core;
using Depthbreaker.Game.Mine;
using Depthbreaker.Game.Turrets;

namespace Depthbreaker.Game.Content;

/// <summary>All configured data of the game, loaded once at start and read unchanged.</summary>
public sealed class Game_content
{
    /// <summary>
    /// The catalogue must have exactly this many kinds, and the item counts are sized from both
    /// constants. Some error messages spell out the limits (4 stars, 0 to 11, 0 to 3), so change
    /// those along with the numbers.
    /// </summary>
    public const int Turret_kinds = 12;
    public const int Stars = 4;

    /// <summary>
    /// Required and init-only: each must be given when the object is created and cannot be replaced
    /// later. The arrays inside can still be written to, and callers of Load share one instance per
    /// folder, so treat them as read-only.
    /// </summary>
    public required Mine_settings Mine { get; init; }
    public required Mine_balance Balance { get; init; }
    public required OreGrid_Inform_List Layouts { get; init; }
    public required Combat_settings Combat { get; init; }
    public required Turret_catalogue Turrets { get; init; }
    public required New_game New_game { get; init; }


    /// <summary>
    /// Keys are full paths compared by exact characters. "data" and "./data" therefore share an
    /// entry, while paths that differ only in case do not.
    /// </summary>
    private static readonly Dictionary<string, Game_content> Cache = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    /// <summary>Loads (once per folder) and checks every content file; throws <see cref="ContentException"/> naming the file and the fault.</summary>
    public static Game_content Load(string directory)
    {
        string key = Path.GetFullPath(directory);
        // The lock is held during the whole load, so two threads asking for the same folder at
        // once cause one load and the second gets the stored result.
        lock (Gate)
        {
            if (Cache.TryGetValue(key, out var c)) return c;
            // If this throws, nothing has been stored, so the next call reads the files again.
            c = LoadUncached(key);
            Cache[key] = c;
            return c;
        }
    }

    /// <summary>
    /// Reads the files anew on each call and returns a separate object, leaving the cache alone.
    /// </summary>
    public static Game_content LoadUncached(string directory)
    {
        var mine = Content_file.Read<Mine_settings>(directory, "mine.json");
        var balance = Content_file.Read<Mine_balance>(directory, "mine_balance.json");
        var layouts = Content_file.Read<Mine_layouts>(directory, "mine_layouts.json");
        var combat = Content_file.Read<Combat_settings>(directory, "combat.json");
        var turrets = Content_file.Read<Turret_catalogue>(directory, "turrets.json");
        var newGame = Content_file.Read<New_game>(directory, "new_game.json");

        // Mine settings come first because the two calls below take their expected lengths from
        // them. Likewise the new game's slot count is compared with combat settings that have
        // already passed.
        Check_mine(mine);
        Check_balance(balance, mine);
        var list = Parse_layouts(layouts, mine);
        Check_combat(combat);
        Check_turrets(turrets);
        Check_new_game(newGame, combat);

        return new Game_content { Mine = mine, Balance = balance, Layouts = list, Combat = combat, Turrets = turrets, New_game = newGame };
    }

    /// <summary>
    /// The message is put together before the call, even when the check passes, so its parts must
    /// be readable for bad data too.
    /// </summary>
    private static void Require(bool ok, string file, string message)
    {
        if (!ok) throw new ContentException(file, message);
    }

    private static void Check_mine(Mine_settings m)
    {
        const string f = "mine.json";
        // Zero and negative even numbers pass the remainder test, so the lower bound is what rules
        // them out.
        Require(m.BigGrid_Length >= 2 && m.BigGrid_Length % 2 == 0, f, "BigGrid_Length must be an even number of at least 2.");
        Require(m.Map_Limit >= 41, f, "Map_Limit must be more than the 40 grids of a map build.");
        Require(m.grid_pool >= 41, f, "grid_pool must hold at least 41 grids (40 placed and one being refilled).");
        Require(m.balance_length >= 1, f, "balance_length must be at least 1.");
        Require(m.layout_count >= 1, f, "layout_count must be at least 1.");
        Require(m.corridor_origin.Length == 3, f, "corridor_origin must have 3 numbers.");
        Require(m.block_size.Length == 3 && m.block_size.All(v => v > 0), f, "block_size must have 3 positive numbers.");
        Require(m.block_spacing > 0, f, "block_spacing must be positive.");
    }

    private static void Check_balance(Mine_balance b, Mine_settings m)
    {
        const string f = "mine_balance.json";
        // Both lengths are checked before the loop, which runs over Health_Balance but indexes
        // Gold_Balance as well.
        Require(b.Health_Balance.Length == m.balance_length, f, "Health_Balance must have balance_length (" + m.balance_length + ") entries.");
        Require(b.Gold_Balance.Length == m.balance_length, f, "Gold_Balance must have balance_length (" + m.balance_length + ") entries.");
        for (int i = 0; i < b.Health_Balance.Length; i++)
        {
            Require(b.Health_Balance[i].Sign > 0, f, "Health_Balance[" + i + "] must be positive.");
            Require(b.Gold_Balance[i].Sign > 0, f, "Gold_Balance[" + i + "] must be positive.");
            // The first entry has no predecessor. From there on each value must be strictly
            // greater, so 100 followed by 100 is refused.
            if (i > 0)
            {
                Require(b.Health_Balance[i] > b.Health_Balance[i - 1], f, "Health_Balance must rise with the tier (entry " + i + ").");
                Require(b.Gold_Balance[i] > b.Gold_Balance[i - 1], f, "Gold_Balance must rise with the tier (entry " + i + ").");
            }
        }
    }

    /// <summary>
    /// Turns the text rows into flat cell arrays, undoing what Content_generator.Layouts_json
    /// writes. The grid length must equal the one in mine.json, so it has already passed the
    /// even-number check.
    /// </summary>
    private static OreGrid_Inform_List Parse_layouts(Mine_layouts l, Mine_settings m)
    {
        const string f = "mine_layouts.json";
        Require(l.BigGrid_Length == m.BigGrid_Length, f, "BigGrid_Length (" + l.BigGrid_Length + ") differs from mine.json (" + m.BigGrid_Length + ").");
        Require(l.layouts.Length == m.layout_count, f, "must hold layout_count (" + m.layout_count + ") layouts, not " + l.layouts.Length + ".");
        var list = new OreGrid_inform[l.layouts.Length];
        for (int k = 0; k < l.layouts.Length; k++)
        {
            var rows = l.layouts[k];
            Require(rows is not null && rows.Length == l.BigGrid_Length, f, "layout " + k + " must have " + l.BigGrid_Length + " rows.");
            var cells = new bool[OreGrid_inform.Columns * l.BigGrid_Length];
            // Require has thrown if rows was null, but the compiler cannot see that, hence the
            // "!".
            for (int j = 0; j < rows!.Length; j++)
            {
                var row = rows[j];
                Require(row is not null && row.Length == OreGrid_inform.Columns, f, "layout " + k + " row " + j + " must have 16 cells.");
                for (int i = 0; i < OreGrid_inform.Columns; i++)
                {
                    char c = row![i];
                    Require(c == '#' || c == '.', f, "layout " + k + " row " + j + " has '" + c + "'; cells are '#' or '.'.");
                    // '#' becomes true and '.' false; other characters were refused just above.
                    cells[i + OreGrid_inform.Columns * j] = c == '#';
                }
            }
            list[k] = new OreGrid_inform(cells);
        }
        return new OreGrid_Inform_List(list, l.BigGrid_Length);
    }

    private static void Check_combat(Combat_settings c)
    {
        const string f = "combat.json";
        Require(c.vehicle_speed > 0, f, "vehicle_speed must be positive.");
        // Goes through the enum itself, so a new Objects_Type is checked here without a change and
        // needs a pool size of at least 1.
        foreach (Objects_Type t in Enum.GetValues<Objects_Type>())
            Require(c.Pool_size(t) >= 1, f, "pools." + t + " must be at least 1.");
        Require(c.bullet_speed > 0 && c.parabola_speed > 0 && c.bezier_speed > 0, f, "projectile speeds must be positive.");
        Require(c.min_flight_time > 0, f, "min_flight_time must be positive.");
        Require(c.ray_distance > 0, f, "ray_distance must be positive.");
        // All is true for an empty array, so a file without rays passes, whereas slot_positions
        // needs at least one entry. The exact lengths matter because Vehicle_builder indexes the
        // numbers directly, up to r[3].
        Require(c.ray_origins.All(r => r is not null && r.Length == 4), f, "every ray origin is [x, y, z, yaw].");
        Require(c.slot_positions.Length >= 1 && c.slot_positions.All(r => r is not null && r.Length == 3), f, "slot_positions must list [x, y, z] per slot.");
        Require(c.main_turret_position.Length == 3, f, "main_turret_position must have 3 numbers.");
    }

    private static void Check_turrets(Turret_catalogue t)
    {
        const string f = "turrets.json";
        Require(t.kinds.Length == Turret_kinds, f, "the catalogue must list " + Turret_kinds + " kinds, not " + t.kinds.Length + ".");
        Require(t.damage_text_count >= 1, f, "damage_text_count must be at least 1.");
        for (int k = 0; k < t.kinds.Length; k++)
        {
            var x = t.kinds[k];
            // Built before the name is checked, which works because joining a null string adds
            // nothing: the text becomes "kind 3 ()".
            string at = "kind " + k + " (" + x.Name + ")";
            Require(!string.IsNullOrWhiteSpace(x.Name), f, "kind " + k + " has no Name.");
            // Makes the indexing in the star loop valid for all four arrays.
            Require(x.Damage.Length == Stars && x.Attack_Cool.Length == Stars && x.ShootDelay.Length == Stars && x.ShootCount.Length == Stars,
                f, at + " must give Damage, Attack_Cool, ShootDelay and ShootCount for each of the 4 stars.");
            for (int s = 0; s < Stars; s++)
            {
                // The stored value is a long, so one above 2147483647 can be read and is refused
                // here instead of overflowing.
                Require(x.Damage[s] > 0 && x.Damage[s] <= int.MaxValue, f, at + " star " + s + ": Damage must be a positive 32-bit integer.");
                Require(x.Attack_Cool[s] > 0, f, at + " star " + s + ": Attack_Cool must be positive.");
                Require(x.ShootDelay[s] > 0, f, at + " star " + s + ": ShootDelay must be positive.");
                Require(x.ShootCount[s] >= 1, f, at + " star " + s + ": ShootCount must be at least 1.");
            }
            Require(x.Boom_Range >= 0, f, at + ": Boom_Range must not be negative.");
        }
    }

    private static void Check_new_game(New_game n, Combat_settings c)
    {
        const string f = "new_game.json";
        Require(n.Selected_item.Length == c.slot_positions.Length, f, "Selected_item must have one entry per slot turret (" + c.slot_positions.Length + ").");
        foreach (var s in n.Selected_item)
        {
            // An empty slot (-1) must still carry a valid star and levels, because the checks
            // below do not skip it.
            Require(s.Turret_num >= -1 && s.Turret_num < Turret_kinds, f, "Turret_num must be -1 (empty) or 0 to 11.");
            Require(s.Star_num >= 0 && s.Star_num < Stars, f, "Star_num must be 0 to 3.");
            Require(s.Item_Lv >= 0 && s.Inforce_Lv >= 0, f, "levels must not be negative.");
        }
        // 12 kinds of 4 stars make 48 counts. Kind 2 star 3 is entry 2 * 4 + 3 = 11, the same
        // order as the models in Vehicle_builder.
        Require(n.Item_Gasu.Length == Turret_kinds * Stars, f, "Item_Gasu must hold " + (Turret_kinds * Stars) + " counts (kind-major, star-minor).");
        Require(n.Item_Gasu.All(v => v >= 0), f, "Item_Gasu counts must not be negative.");
        Require(n.MainTurret_Lv >= 0 && n.MainTurret_InforceLv >= 0 && n.Mining_Length >= 0, f, "levels and depth must not be negative.");
    }
}

/// <summary>The shared configured data as world parts see it.</summary>
public static class World_content
{
    /// <summary>
    /// Lets world code write w.Content. The lookup runs on each access and throws while no
    /// Game_content is registered, so it must not be used before the content has been loaded.
    /// </summary>
    extension(World_context w)
    {
        /// <summary>The configured data of the mine, the turrets and combat (kept by the shell part).</summary>
        public Game_content Content => w.Get<Game_content>() ?? throw new InvalidOperationException("The shell part has not loaded the content yet.");
    }
}
