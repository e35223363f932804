using System.Collections;
using System.Globalization;
using Depthbreaker.Engine.Timing;
using Depthbreaker.Game.Turrets;

namespace Depthbreaker.Game.Relics;

// Maintenance refresh of the relic table from the relic sheet.
public partial class Relic_manager
{
    /// <summary>Rows the sheet export holds (A2:J45).</summary>
    public const int Sheet_rows = 44;

    /// <summary>Client used by <see cref="Relic_Inform_reload"/>; set by the maintenance tool.</summary>
    public ISheet_client? sheet_client;

    /// <summary>Starts the sheet refresh and returns at once.</summary>
    public void Relic_Inform_reload()
    {
        if (sheet_client is null) return;
        StartRoutine(Request_Sheet(sheet_client));
    }

    /// <summary>Fetches the sheet without blocking the frame loop, then applies the body in one step.</summary>
    public IEnumerator Request_Sheet(ISheet_client client)
    {
        var task = Turret_manager.Fetch(client, URL);
        yield return new WaitUntil(() => task.IsCompleted);
        Apply_sheet(task.Result);
    }

    /// <summary>
    /// Replaces the table by the sheet's rows: A name, B degree, C damage, D attack speed, E gold, F ruby,
    /// G critical chance, H critical damage, I move speed, J skill speed. Every relic starts unowned. The first
    /// row with a missing or unreadable cell, a negative bonus or a degree outside 0 to 3 ends the refresh:
    /// only the rows before it remain. An empty body (a failed request) leaves the table as it was.
    /// Tiles and totals are not refreshed. Returns the number of relics read, or −1 when nothing changed.
    /// </summary>
    public int Apply_sheet(string body)
    {
        if (string.IsNullOrEmpty(body)) return -1;
        var lists = new Relic_inform_list[Relic_table.Degrees];
        for (int d = 0; d < lists.Length; d++)
            lists[d] = new Relic_inform_list { Degree = d < Relic_list.Length ? Relic_list[d].Degree : d.ToString(CultureInfo.InvariantCulture), DegreeNum = d };
        Relic_list = lists;

        var lines = body.Split('\n');
        int read = 0;
        for (int i = 0; i < lines.Length && i < Sheet_rows; i++)
        {
            var c = lines[i].Split('\t');
            if (c.Length < 10 || c[0].Trim().Length == 0) break;
            if (!Cell(c, 2, out int damage) || !Cell(c, 3, out int attack) || !Cell(c, 4, out int gold) || !Cell(c, 5, out int ruby)
                || !Cell(c, 7, out int criDmg) || !Cell(c, 6, out int criPer) || !Cell(c, 8, out int move) || !Cell(c, 9, out int skill)) break;
            if (!int.TryParse(c[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int degree) || degree < 0 || degree >= lists.Length) break;
            var list = lists[degree].Relic_informs;
            list.Add(new Relic_inform
            {
                Name = c[0].Trim(), Damage = damage, AttackSpeed = attack, Gold = gold, Ruby = ruby, CriDmg = criDmg, CriPer = criPer,
                MoveSpeed = move, SkillSpeed = skill, Star_Lv = -1, Degree = degree, Index = list.Count, TotalNum = i,
            });
            read++;
        }
        Sprites_reload();
        Relics_version++;
        return read;
    }

    private static bool Cell(string[] cells, int index, out int value) =>
        int.TryParse(cells[index], NumberStyles.Integer, CultureInfo.InvariantCulture, out value) && value >= 0;

    /// <summary>Header row of the relic sheet (row 1; the refresh reads rows 2 onward).</summary>
    public const string Sheet_header = "Name\tDegree\tDamage\tAttackSpeed\tGold\tRuby\tCriPer\tCriDmg\tMoveSpeed\tSkillSpeed";

    /// <summary>The table as the relic sheet publishes it: the header, then one row per relic in table order.</summary>
    public static string Sheet_export(Relic_inform_list[] list)
    {
        var rows = new List<Relic_inform>();
        foreach (var g in list) rows.AddRange(g.Relic_informs);
        rows.Sort((a, b) => a.TotalNum.CompareTo(b.TotalNum));
        var sb = new System.Text.StringBuilder();
        sb.Append(Sheet_header).Append('\n');
        var inv = CultureInfo.InvariantCulture;
        foreach (var r in rows)
            sb.Append(r.Name).Append('\t').Append(r.Degree.ToString(inv)).Append('\t')
              .Append(r.Damage.ToString(inv)).Append('\t').Append(r.AttackSpeed.ToString(inv)).Append('\t')
              .Append(r.Gold.ToString(inv)).Append('\t').Append(r.Ruby.ToString(inv)).Append('\t')
              .Append(r.CriPer.ToString(inv)).Append('\t').Append(r.CriDmg.ToString(inv)).Append('\t')
              .Append(r.MoveSpeed.ToString(inv)).Append('\t').Append(r.SkillSpeed.ToString(inv)).Append('\n');
        return sb.ToString();
    }
}
