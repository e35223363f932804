using System.Globalization;
using System.Text;
using Depthbreaker.Engine.Numerics;
using Depthbreaker.Game.Building;
using Depthbreaker.Game.Core;
using Depthbreaker.Game.Turrets;

namespace Depthbreaker.Sim;

/// <summary>One point of a policy run's curve.</summary>
public readonly record struct Policy_sample(double Hours, int Depth, int Best_depth, BigValue Gold, BigValue Power, BigValue Ruby, int Rebirths);

/// <summary>What a policy run plays: its rebirth depth (0: never), the content folder and a label for the plot.</summary>
public sealed record Policy(int Rebirth_at, string? Content_dir, string Content_label)
{
    public string Label => (Rebirth_at > 0 ? "rebirth at " + Rebirth_at + " m" : "no rebirth") + (Content_label.Length > 0 ? " · " + Content_label : "");
}

/// <summary>
/// A player policy over hours of game time at the mine's full simulation speed: every second of play it
/// equips the strongest copies it owns into empty or weaker slots, fuses five copies into the next star,
/// buys the cheapest levels first with gold (the all-upgrade, tapped while it buys) and then ruby levels
/// with its ruby, and rebirths once the depth reaches the policy's mark.
/// </summary>
public static class Policy_run
{
    private const float Frame = 1f / 60f;
    private const int Taps_per_decision = 400;

    public static List<Policy_sample> Run(Policy p, double hours, int seed, string? loadout, double sampleSeconds)
    {
        var w = GameWorld.Create(new GameOptions { Seed = seed, BuildInterface = false, ContentDirectory = p.Content_dir });
        w.Enter_game();
        if (loadout is not null) w.Set_loadout(w.Parse_loadout(loadout));
        using var _ = w.Scene.MakeCurrent();
        var samples = new List<Policy_sample>();
        long frames = (long)Math.Round(hours * 3600 / Frame);
        long decide = (long)Math.Round(1.0 / Frame), sample = Math.Max(1, (long)Math.Round(sampleSeconds / Frame));
        int rebirths = 0;
        w.Rebirth_manager.Rebirth_done += () => rebirths++;
        void Sample(long f) => samples.Add(new Policy_sample(f * (double)Frame / 3600, w.Mine_manager.Mining_Length, w.Mine_manager.MaxMine_Length,
            w.Gamemanager.Gold, w.Gamemanager.Power, w.Gamemanager.Ruby, rebirths));
        Sample(0);
        for (long f = 1; f <= frames; f++)
        {
            w.Scene.Step(Frame);
            if (f % decide == 0) Decide(w, p);
            if (f % sample == 0) Sample(f);
        }
        return samples;
    }

    private static void Decide(GameWorld w, Policy p)
    {
        var rb = w.Rebirth_manager;
        if (rb.is_Rebirthing || !w.Gamemanager.is_gaming) return;
        var tm = w.Turret_manager;
        Fuse(tm);
        Equip_best(tm);
        Spend(w, tm, Upgrade_Mode.Gold);
        Spend(w, tm, Upgrade_Mode.Ruby);
        if (p.Rebirth_at > 0 && w.Mine_manager.Mining_Length >= p.Rebirth_at) rb.Rebirth_Start();
    }

    // Taps the all-upgrade in one currency while it still buys something.
    private static void Spend(GameWorld w, Turret_manager tm, Upgrade_Mode mode)
    {
        if (tm.upgrade_mode != mode) tm.UpgradeMode_Change((int)mode);
        var gm = w.Gamemanager;
        for (int i = 0; i < Taps_per_decision; i++)
        {
            var before = mode == Upgrade_Mode.Ruby ? gm.Ruby : gm.Gold;
            tm.AllUpgrade();
            if ((mode == Upgrade_Mode.Ruby ? gm.Ruby : gm.Gold) == before) break;
        }
        if (tm.upgrade_mode != Upgrade_Mode.Gold) tm.UpgradeMode_Change((int)Upgrade_Mode.Gold);
    }

    private static void Fuse(Turret_manager tm)
    {
        foreach (var t in tm.Turret_list)
            for (int s = 0; s + 1 < Turret_manager.Turret_inform.Stars; s++)
                while (t.Item_Gasu[s] >= Turret_manager.Fusion_cost) { t.Item_Gasu[s] -= Turret_manager.Fusion_cost; t.Item_Gasu[s + 1]++; }
    }

    // Base strength of a copy: its power at level 0.
    private static BigValue Strength(Turret_manager tm, int kind, int star) => tm.Power_return(new Turret_manager.Item_inform(kind, star));

    private static void Equip_best(Turret_manager tm)
    {
        while (true)
        {
            // The strongest owned copy not equipped.
            int bestKind = -1, bestStar = 0;
            BigValue best = BigValue.Zero;
            for (int k = 0; k < tm.Turret_list.Length; k++)
                for (int s = 0; s < Turret_manager.Turret_inform.Stars; s++)
                    if (tm.Turret_list[k].Item_Gasu[s] > 0 && (bestKind < 0 || Strength(tm, k, s) > best)) { bestKind = k; bestStar = s; best = Strength(tm, k, s); }
            if (bestKind < 0) return;
            int slot = tm.ActiveTurret_Count() < tm.Slot_count ? tm.EmptySlot_Min() : Weakest_slot(tm, best);
            if (slot < 0) return;
            if (tm.Selected_item[slot].Turret_num != -1) tm.Item_UnSelect(slot); // its levels are refunded and bought again
            tm.Item_Select(new Turret_manager.Item_inform(bestKind, bestStar), slot);
        }
    }

    // The equipped slot weaker than a copy of strength <paramref name="than"/>, or −1.
    private static int Weakest_slot(Turret_manager tm, BigValue than)
    {
        int slot = -1;
        BigValue weakest = than;
        for (int i = 0; i < tm.Slot_count; i++)
        {
            var it = tm.Selected_item[i];
            if (it.Turret_num == -1) continue;
            var v = Strength(tm, it.Turret_num, it.Star_num);
            if (v < weakest) { weakest = v; slot = i; }
        }
        return slot;
    }

    /// <summary>log10 of a value (0 for zero or less), for curves over many orders of magnitude.</summary>
    public static double Log10(BigValue v)
    {
        if (v.Sign <= 0) return 0;
        var c = v.ToPrecision(15);
        if (!c.TryGetDigits(out long d) || d <= 0) return 0;
        return Math.Log10(d) + c.Exponent;
    }

    public const string Csv_header = "run,rebirth_at,content,hours,depth,best_depth,rebirths,gold_log10,power_log10,ruby_log10,gold,power,ruby";

    public static void Write_csv(string path, IReadOnlyList<(Policy p, List<Policy_sample> s)> runs)
    {
        var sb = new StringBuilder(Csv_header).Append('\n');
        var inv = CultureInfo.InvariantCulture;
        foreach (var (p, list) in runs)
            foreach (var s in list)
                sb.Append('"').Append(p.Label.Replace("\"", "'")).Append("\",").Append(p.Rebirth_at.ToString(inv)).Append(",\"")
                    .Append(p.Content_label.Replace("\"", "'")).Append("\",")
                    .Append(s.Hours.ToString("0.####", inv)).Append(',').Append(s.Depth.ToString(inv)).Append(',')
                    .Append(s.Best_depth.ToString(inv)).Append(',').Append(s.Rebirths.ToString(inv)).Append(',')
                    .Append(Log10(s.Gold).ToString("0.###", inv)).Append(',').Append(Log10(s.Power).ToString("0.###", inv)).Append(',')
                    .Append(Log10(s.Ruby).ToString("0.###", inv)).Append(',')
                    .Append(Full(s.Gold)).Append(',').Append(Full(s.Power)).Append(',').Append(Full(s.Ruby)).Append('\n');
        Write_atomic(path, sb.ToString());
    }

    /// <summary>A value as six significant digits and a power of ten ("1.53237e3"), any size.</summary>
    public static string Full(BigValue v)
    {
        if (v.Sign == 0) return "0";
        var c = v.ToPrecision(6);
        if (!c.TryGetDigits(out long d)) return "0";
        int p = c.Precision;
        string digits = Math.Abs(d).ToString(CultureInfo.InvariantCulture);
        string mantissa = digits.Length > 1 ? digits[..1] + "." + digits[1..].TrimEnd('0') : digits;
        if (mantissa.EndsWith('.')) mantissa = mantissa[..^1];
        return (d < 0 ? "-" : "") + mantissa + "e" + (c.Exponent + p - 1).ToString(CultureInfo.InvariantCulture);
    }

    public static void Write_atomic(string path, string text)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllText(path + ".tmp", text);
        File.Move(path + ".tmp", path, overwrite: true);
    }
}
