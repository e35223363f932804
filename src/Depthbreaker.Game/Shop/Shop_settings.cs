/*
 * Holds the shop's numbers as read from the content file and refuses them before the shop can use
 * them. Load reads the object through World_context and runs Check on it, and the first broken
 * rule throws a ContentException naming the file. Check moves from prices and counts to tiles and
 * odds, with later rules relying on earlier ones.
 */
using Depthbreaker.Game.Core;

namespace Depthbreaker.Game.Shop;

/// <summary>The shop's configured data (shop.json): prices, draw counts of the buttons, degree odds per draw level, result tiles.</summary>
public sealed class Shop_settings
{
    public const string File = "shop.json";
    public const int Degrees = 4;
    public const int Draw_levels = 2;

    public int Turret_Normal_Price { get; init; }
    public int Turret_Epic_Price { get; init; }
    public int Relic_Normal_Price { get; init; }
    public int Relic_Epic_Price { get; init; }
    /// <summary>Draws of the three turret buttons and of the three relic buttons of each draw level.</summary>
    public int[] Turret_counts { get; init; } = Array.Empty<int>();
    public int[] Relic_counts { get; init; } = Array.Empty<int>();
    public Shop_manager.Turret_DrawPercent[] DrawTurret_Percent_list { get; init; } = Array.Empty<Shop_manager.Turret_DrawPercent>();
    public Shop_manager.Relic_DrawPercent[] Draw_Percent_list { get; init; } = Array.Empty<Shop_manager.Relic_DrawPercent>();
    public int Relic_tiles { get; init; }
    public int Turret_tiles { get; init; }
    /// <summary>Draw results the history keeps.</summary>
    public int History_length { get; init; }

    public static Shop_settings Load(World_context w)
    {
        var s = w.Load_content<Shop_settings>(File);
        s.Check();
        return s;
    }

    /// <summary>
    /// Safe to call on any instance built by hand too, but an instance with default values fails,
    /// since its prices are 0.
    /// </summary>
    public void Check()
    {
        void Require(bool ok, string message)
        {
            if (!ok) throw new ContentException(File, message);
        }
        Require(Turret_Normal_Price > 0 && Turret_Epic_Price > 0 && Relic_Normal_Price > 0 && Relic_Epic_Price > 0, "every price must be 1 or more");
        // Must come before the tile rule, because Max throws its own exception on an empty array.
        Require(Turret_counts.Length == 3 && Relic_counts.Length == 3, "three counts per draw kind");
        Require(Turret_counts.All(c => c > 0) && Relic_counts.All(c => c > 0), "every count must be 1 or more");
        Require(Relic_tiles >= Shop_manager.Max_relic_entries, "at least " + Shop_manager.Max_relic_entries + " relic result tiles");
        // With turret counts 1, 10 and 30, Turret_tiles must be 30 or more.
        Require(Turret_tiles >= Turret_counts.Max(), "at least as many turret result tiles as the largest turret draw");
        Require(History_length > 0, "History_length must be 1 or more");
        // Keeps the loop below inside both arrays.
        Require(DrawTurret_Percent_list.Length == Draw_levels && Draw_Percent_list.Length == Draw_levels, "odds for both draw levels");
        for (int lv = 0; lv < Draw_levels; lv++)
        {
            // A null entry in the list passes null on, so Odds reports it as a ContentException.
            Odds(DrawTurret_Percent_list[lv]?.Turret_Percent, "turret", lv);
            Odds(Draw_Percent_list[lv]?.Relic_Percent, "relic", lv);
        }

        void Odds(float[]? odds, string kind, int lv)
        {
            Require(odds is not null && odds.Length == Degrees, kind + " odds of level " + lv + " need " + Degrees + " entries");
            Require(odds!.All(p => float.IsFinite(p) && p >= 0f), kind + " odds of level " + lv + " must not be negative");
            // Float sums are rarely exact, so 0.99995 passes while 0.999 is refused.
            Require(Math.Abs(odds!.Sum() - 1f) < 1e-4f, kind + " odds of level " + lv + " must add up to 1");
        }
    }
}
