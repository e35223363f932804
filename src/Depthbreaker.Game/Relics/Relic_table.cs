/*
 * Holds the relic data read from `relics.json` and refuses a table that breaks the rules the relic
 * code counts on. `Load` reads the content and runs `Check` before returning it, so a caller of
 * `Load` gets either a table that passed or an exception. `Check` stops at the first broken rule.
 * The constants set the number of degrees and star levels, and the relic screen uses the latter to
 * make its star markers.
 */
using System.Text.Json.Serialization;
using Depthbreaker.Game.Core;

namespace Depthbreaker.Game.Relics;

/// <summary>The configured relic table (relics.json): the relics in table order, the star-level costs and the sheet address.</summary>
public sealed class Relic_table
{
    public const string File = "relics.json";
    public const int Degrees = 4;
    public const int Star_levels = 8;
    /// <summary>Pictures the art makes per degree; a table may not hold more relics of one degree.</summary>
    public const int Pictures_per_degree = 16;

    /// <summary>
    /// `Check` does not look at this value, so a table without an address still loads.
    /// </summary>
    public string URL { get; init; } = "";
    /// <summary>
    /// The constant `Degrees` already takes the name inside the class, so the property is named
    /// differently and mapped to the JSON key.
    /// </summary>
    [JsonPropertyName("Degrees")]
    public string[] Degrees_names { get; init; } = Array.Empty<string>();
    /// <summary>
    /// One cost per star level, so exactly `Star_levels` entries, each at least 1.
    /// </summary>
    public int[] Upgrade_balance { get; init; } = Array.Empty<int>();
    public Row[] Relics { get; init; } = Array.Empty<Row>();

    /// <summary>One relic: its name key, its degree and its bonus per star level in percent.</summary>
    public sealed class Row
    {
        public string Name { get; init; } = "";
        public int Degree { get; init; }
        public int Damage { get; init; }
        public int AttackSpeed { get; init; }
        public int Gold { get; init; }
        public int Ruby { get; init; }
        public int CriPer { get; init; }
        public int CriDmg { get; init; }
        public int MoveSpeed { get; init; }
        public int SkillSpeed { get; init; }

        /// <summary>
        /// Gathers the bonuses so that the sign and "at least one" rules cover them all; a new
        /// bonus property must be added here to be checked. Critical chance comes before critical
        /// damage here, the reverse of the relic screen's label order, so do not match the two by
        /// index.
        /// </summary>
        public IEnumerable<int> Bonuses => new[] { Damage, AttackSpeed, Gold, Ruby, CriPer, CriDmg, MoveSpeed, SkillSpeed };
    }

    /// <summary>Reads and checks the table; a fault throws <see cref="ContentException"/> naming it.</summary>
    public static Relic_table Load(World_context w)
    {
        var t = w.Load_content<Relic_table>(File);
        t.Check();
        return t;
    }

    /// <summary>
    /// Names are checked before the rules whose messages quote them.
    /// </summary>
    public void Check()
    {
        void Require(bool ok, string message)
        {
            if (!ok) throw new ContentException(File, message);
        }
        Require(Upgrade_balance.Length == Star_levels, "Upgrade_balance needs " + Star_levels + " entries");
        Require(Upgrade_balance.All(n => n > 0), "every Upgrade_balance entry must be 1 or more");
        Require(Relics.Length > 0, "the table holds no relic");
        Require(Degrees_names.Length == Degrees, "Degrees_names needs " + Degrees + " names");
        for (int i = 0; i < Relics.Length; i++)
        {
            var r = Relics[i];
            Require(!string.IsNullOrWhiteSpace(r.Name), "relic " + i + " has no name");
            Require(r.Degree >= 0 && r.Degree < Degrees, "relic " + r.Name + " has degree " + r.Degree + " (0 to 3)");
            Require(r.Bonuses.All(v => v >= 0), "relic " + r.Name + " has a negative bonus");
            Require(r.Bonuses.Any(v => v > 0), "relic " + r.Name + " gives no bonus");
            // Degrees may repeat but not fall: 0, 0, 1, 3 passes this rule, while 0, 1, 0 fails at
            // the third relic. The first table would still be refused below, because degree 2
            // holds no relic.
            Require(i == 0 || Relics[i - 1].Degree <= r.Degree, "relics must be listed by degree (relic " + r.Name + ")");
        }
        // The comparison is ordinal, so names that differ only in case count as different.
        Require(Relics.Select(r => r.Name).Distinct(StringComparer.Ordinal).Count() == Relics.Length, "relic names must differ");
        for (int d = 0; d < Degrees; d++)
        {
            int n = Relics.Count(r => r.Degree == d);
            Require(n > 0, "degree " + d + " holds no relic");
            Require(n <= Pictures_per_degree, "degree " + d + " holds more than " + Pictures_per_degree + " relics");
        }
    }
}
