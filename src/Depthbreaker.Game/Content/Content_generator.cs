/*
 * Turns the settings in mine.json into the text of the balance and layout tables and replaces both
 * stored files. Regenerate_mine reads the settings, has Balance_json and Layouts_json build the
 * text, and passes it to Write_atomic. Game_content compares the stored sizes with mine.json when
 * loading, so run this again after changing balance_length, layout_count or BigGrid_Length.
 * Catalogue_json stands apart: it only returns the turret catalogue as text and leaves writing to
 * its caller.
 */
using System.Text;
using System.Text.Json;
using Depthbreaker.Game.Core;
using Depthbreaker.Game.Mine;
using Depthbreaker.Game.Turrets;

namespace Depthbreaker.Game.Content;

/// <summary>
/// Maintenance: regenerates the stored mine tables and layouts from mine.json. The game never runs this;
/// it reads the files this writes.
/// </summary>
public static class Content_generator
{
    /// <summary>Rewrites mine_balance.json and mine_layouts.json in <paramref name="directory"/>; returns the files written.</summary>
    public static string[] Regenerate_mine(string directory)
    {
        var settings = Read_settings(directory);
        string balancePath = Path.Combine(directory, "mine_balance.json");
        string layoutPath = Path.Combine(directory, "mine_layouts.json");
        Write_atomic(balancePath, Balance_json(settings.balance_length));
        Write_atomic(layoutPath, Layouts_json(settings.layout_count, settings.BigGrid_Length, settings.layout_seed));
        return new[] { balancePath, layoutPath };
    }

    /// <summary>
    /// Reports both bad JSON and a file holding just "null", which deserializes to null without an
    /// error, as a ContentException. A missing file is not a JsonException, so its I/O exception
    /// passes through unchanged.
    /// </summary>
    private static Mine_settings Read_settings(string directory)
    {
        string path = Path.Combine(directory, "mine.json");
        try
        {
            return JsonSerializer.Deserialize<Mine_settings>(File.ReadAllText(path), Content_file.Json)
                ?? throw new ContentException("mine.json", "is empty (null).");
        }
        catch (JsonException e)
        {
            throw new ContentException("mine.json", "is malformed: " + e.Message, e);
        }
    }

    /// <summary>
    /// The frame is written by hand to put one value on each line, while the values themselves go
    /// through the serializer. The property names must match those of Mine_balance, which is what
    /// the game reads the file into.
    /// </summary>
    public static string Balance_json(int length)
    {
        var (health, gold) = Mine_manager.Balance_reload(length);
        var data = new Mine_balance { Health_Balance = health, Gold_Balance = gold };
        var sb = new StringBuilder();
        sb.Append("{\n  \"Health_Balance\": [\n");
        Append_values(sb, data.Health_Balance);
        sb.Append("  ],\n  \"Gold_Balance\": [\n");
        Append_values(sb, data.Gold_Balance);
        sb.Append("  ]\n}\n");
        return sb.ToString();
    }

    private static void Append_values(StringBuilder sb, Depthbreaker.Engine.Numerics.BigValue[] values)
    {
        for (int i = 0; i < values.Length; i++)
        {
            sb.Append("    ").Append(JsonSerializer.Serialize(values[i]));
            // JSON allows no comma after the last element, so that one gets only a line break.
            sb.Append(i + 1 < values.Length ? ",\n" : "\n");
        }
    }

    public static string Layouts_json(int count, int bigGridLength, int seed)
    {
        var list = OreGrid_Inform_List.GridInform_reload(count, bigGridLength, seed);
        var sb = new StringBuilder();
        sb.Append("{\n  \"BigGrid_Length\": ").Append(bigGridLength).Append(",\n  \"seed\": ").Append(seed).Append(",\n  \"layouts\": [\n");
        for (int k = 0; k < list.Inform_list.Length; k++)
        {
            // The cells are one flat array, row after row. With 16 columns, column 2 of row 1 is
            // cell 2 + 16 * 1 = 18, the same formula Game_content.Parse_layouts uses to read the
            // text back.
            var cells = list.Inform_list[k].oreGrid;
            sb.Append("    [\n");
            for (int j = 0; j < bigGridLength; j++)
            {
                sb.Append("      \"");
                for (int i = 0; i < OreGrid_inform.Columns; i++) sb.Append(cells[i + OreGrid_inform.Columns * j] ? '#' : '.');
                sb.Append(j + 1 < bigGridLength ? "\",\n" : "\"\n");
            }
            sb.Append(k + 1 < list.Inform_list.Length ? "    ],\n" : "    ]\n");
        }
        sb.Append("  ]\n}\n");
        return sb.ToString();
    }

    /// <summary>turrets.json with the combat values of <paramref name="tm"/>'s catalogue and everything else as <paramref name="stored"/> has it.</summary>
    public static string Catalogue_json(Depthbreaker.Game.Turrets.Turret_manager tm, Turret_catalogue stored)
    {
        // Writes the projectile type by its name instead of its number.
        var opts = new JsonSerializerOptions { Converters = { new System.Text.Json.Serialization.JsonStringEnumConverter() } };
        var sb = new StringBuilder();
        sb.Append("{\n  \"URL\": ").Append(JsonSerializer.Serialize(stored.URL)).Append(",\n  \"damage_text_count\": ").Append(stored.damage_text_count).Append(",\n  \"kinds\": [\n");
        for (int k = 0; k < tm.Turret_list.Length; k++)
        {
            var t = tm.Turret_list[k];
            // Clip comes from the stored catalogue by index, and a kind beyond its end gets an
            // empty one. Damage passes through double to long, which drops any fraction; a double
            // holds whole numbers exactly up to 2^53, far above the int.MaxValue that
            // Check_turrets accepts.
            var d = new Turret_kind_data
            {
                Name = t.Name,
                type = t.type,
                Clip = k < stored.kinds.Length ? stored.kinds[k].Clip : "",
                Damage = t.Damage.Select(v => (long)v.ToDouble()).ToArray(),
                Attack_Cool = (float[])t.Attack_Cool.Clone(),
                ShootDelay = (float[])t.ShootDelay.Clone(),
                Boom_Range = t.Boom_Range,
                ShootCount = (int[])t.ShootCount.Clone(),
            };
            sb.Append("    ").Append(JsonSerializer.Serialize(d, opts)).Append(k + 1 < tm.Turret_list.Length ? ",\n" : "\n");
        }
        sb.Append("  ]\n}\n");
        return sb.ToString();
    }

    /// <summary>Writes a file through a temporary file and a rename, so a failed write leaves the old file.</summary>
    public static void Write_atomic(string path, string text)
    {
        // The temporary file lies in the same folder, so the move is a rename within one volume
        // and not a copy. A leftover from an earlier failed run is simply overwritten.
        string tmp = path + ".tmp";
        // Passing false leaves out the byte order mark.
        File.WriteAllText(tmp, text, new UTF8Encoding(false));
        File.Move(tmp, path, overwrite: true);
    }
}
