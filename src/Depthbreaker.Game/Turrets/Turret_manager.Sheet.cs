using System.Collections;
using System.Globalization;
using Depthbreaker.Engine.Numerics;
using Depthbreaker.Engine.Timing;

namespace Depthbreaker.Game.Turrets;

// Maintenance refresh of the catalogue's combat values from the balance sheet.
public partial class Turret_manager
{
    /// <summary>Client used by <see cref="Turret_Inform_reload"/>; set by the maintenance tool.</summary>
    public ISheet_client? sheet_client;

    /// <summary>Starts the sheet refresh and returns at once.</summary>
    public void Turret_Inform_reload()
    {
        if (sheet_client is null) return;
        StartRoutine(Request_Sheet(sheet_client));
    }

    /// <summary>Fetches the sheet without blocking the frame loop, then applies the body in one step.</summary>
    public IEnumerator Request_Sheet(ISheet_client client)
    {
        var task = Fetch(client, URL);
        yield return new WaitUntil(() => task.IsCompleted);
        Apply_sheet(task.Result);
    }

    /// <summary>The body of the sheet, or an empty text when the request failed (which applies nothing).</summary>
    public static async Task<string> Fetch(ISheet_client client, string url, CancellationToken cancel = default)
    {
        try
        {
            return await client.Get_text(url, cancel).ConfigureAwait(false) ?? string.Empty;
        }
        catch (Exception e) when (e is not OperationCanceledException || !cancel.IsCancellationRequested)
        {
            return string.Empty;
        }
    }

    /// <summary>
    /// Applies a tab-separated body: line i holds turret i ÷ 4, star i mod 4; columns C to G are damage,
    /// cool time, explosion radius, shot count and burst delay. The first missing or unreadable cell ends
    /// the refresh; what was applied before it stays. Values the turrets cannot use (a cool time or burst
    /// delay of 0 or less, no shots, a negative damage or radius) count as unreadable. Returns the number of cells applied.
    /// </summary>
    public int Apply_sheet(string body)
    {
        int applied = 0;
        var lines = body.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            int turret = i / 4, star = i % 4;
            if (turret >= Turret_list.Length) return applied;
            var t = Turret_list[turret];
            var cells = lines[i].Split('\t');

            if (!Int_cell(cells, 2, out int damage) || damage < 0) return applied;
            t.Damage[star] = new BigValue(damage); applied++;
            if (!Float_cell(cells, 3, out float cool) || cool <= 0f) return applied;
            t.Attack_Cool[star] = cool; applied++;
            if (!Float_cell(cells, 4, out float range) || range < 0f) return applied;
            t.Boom_Range = range; applied++;
            if (!Int_cell(cells, 5, out int count) || count < 1) return applied;
            t.ShootCount[star] = count; applied++;
            if (!Float_cell(cells, 6, out float delay) || delay <= 0f) return applied;
            t.ShootDelay[star] = delay; applied++;
        }
        return applied;
    }

    /// <summary>Header row of the balance sheet (row 1; the refresh reads rows 2 onward).</summary>
    public const string Sheet_header = "Name\tStar\tDamage\tAttack_Cool\tBoom_Range\tShootCount\tShootDelay\tType\tDegree\tDPS";

    /// <summary>
    /// The catalogue as the balance sheet publishes it: the header, then one line per kind and star in the
    /// order <see cref="Apply_sheet"/> reads. The server's sheet export is generated from this.
    /// </summary>
    public static string Sheet_export(Turret_inform[] list)
    {
        var sb = new System.Text.StringBuilder();
        sb.Append(Sheet_header).Append('\n');
        var inv = CultureInfo.InvariantCulture;
        for (int k = 0; k < list.Length; k++)
        {
            var t = list[k];
            for (int s = 0; s < Turret_inform.Stars; s++)
            {
                double damage = t.Damage[s].ToDouble();
                double cycle = t.Attack_Cool[s] + t.ShootCount[s] * t.ShootDelay[s];
                double dps = cycle > 0 ? damage * t.ShootCount[s] / cycle : 0;
                sb.Append(t.Name).Append('\t')
                  .Append(s.ToString(inv)).Append('\t')
                  .Append(Integer_text(t.Damage[s])).Append('\t')
                  .Append(t.Attack_Cool[s].ToString(inv)).Append('\t')
                  .Append(t.Boom_Range.ToString(inv)).Append('\t')
                  .Append(t.ShootCount[s].ToString(inv)).Append('\t')
                  .Append(t.ShootDelay[s].ToString(inv)).Append('\t')
                  .Append(t.type.ToString()).Append('\t')
                  .Append(Turret_inform.Degree(k).ToString(inv)).Append('\t')
                  .Append(Math.Round(dps).ToString(inv)).Append('\n');
            }
        }
        return sb.ToString();
    }

    // The sheet holds whole numbers in plain digits, never the unit text.
    private static string Integer_text(BigValue v)
    {
        v = v.DiscardDecimal();
        var n = v.Exponent >= 0 ? v.Digits * System.Numerics.BigInteger.Pow(10, v.Exponent) : v.Digits;
        return n.ToString(CultureInfo.InvariantCulture);
    }

    private static bool Int_cell(string[] cells, int index, out int value)
    {
        value = 0;
        return index < cells.Length && int.TryParse(cells[index], NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
    }

    private static bool Float_cell(string[] cells, int index, out float value)
    {
        value = 0;
        return index < cells.Length
            && float.TryParse(cells[index], NumberStyles.Float, CultureInfo.InvariantCulture, out value)
            && float.IsFinite(value);
    }
}
