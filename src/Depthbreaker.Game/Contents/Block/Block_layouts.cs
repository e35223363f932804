/*
 * Converts block layouts between their JSON text and the place lists that a run is laid out from.
 * Json lets a BreakBlock_manager generate layouts from a seed and prints each block as [x, y,
 * width, depth]; Regenerate writes that text to the layout file. Parse goes the other way and
 * throws ContentException at the first fault. Block order is kept in both directions.
 */
using System.Text;
using Depthbreaker.Engine;
using Depthbreaker.Game.Content;
using Depthbreaker.Game.Core;

namespace Depthbreaker.Game.Contents;

/// <summary>
/// The stored block layouts: made once by <see cref="BreakBlock_manager.Map_Generate(GameRandom)"/> from a
/// seed (maintenance, never in play) and checked on load to tile the field exactly.
/// </summary>
public static class Block_layouts
{
    /// <summary>
    /// Must agree with gridWidth and gridHeight of BreakBlock_manager: Json generates with those,
    /// Parse checks against these.
    /// </summary>
    public const int Width = 10, Height = 100;

    /// <summary>Turns the stored form into layouts; a layout that leaves a gap, overlaps or uses an unknown size throws.</summary>
    public static List<BreakBlock_manager.Block_Grid_inform> Parse(Block_layouts_data data)
    {
        const string f = Contents_settings.Layout_file;
        var list = new List<BreakBlock_manager.Block_Grid_inform>();
        for (int k = 0; k < data.layouts.Length; k++)
        {
            var blocks = data.layouts[k] ?? throw new ContentException(f, "layout " + k + " is empty.");
            var cells = new bool[Width, Height];
            var places = new List<BreakBlock_manager.Block_Place_inform>(blocks.Length);
            for (int b = 0; b < blocks.Length; b++)
            {
                var e = blocks[b];
                string at = "layout " + k + " block " + b;
                if (e is null || e.Length != 4) throw new ContentException(f, at + " must be [x, y, width, depth].");
                var size = new Int2(e[2], e[3]);
                if (Array.IndexOf(BreakBlock_manager.Block_types, size) < 0) throw new ContentException(f, at + " has an unknown size " + e[2] + "×" + e[3] + ".");
                // Has to come before the marking loops, which index cells unchecked. At x = 8 a
                // width of 3 ends at 11 and throws; at x = 7 it just fits.
                if (e[0] < 0 || e[1] < 0 || e[0] + e[2] > Width || e[1] + e[3] > Height) throw new ContentException(f, at + " lies outside the 10 × 100 field.");
                for (int i = 0; i < e[2]; i++)
                    for (int j = 0; j < e[3]; j++)
                    {
                        if (cells[e[0] + i, e[1] + j]) throw new ContentException(f, at + " overlaps another block.");
                        cells[e[0] + i, e[1] + j] = true;
                    }
                places.Add(new BreakBlock_manager.Block_Place_inform(new Int2(e[0], e[1]), size));
            }
            // A gap would make the stage unwinnable: each row's count starts at the full width,
            // drops by the width of each destroyed block, and clears only at exactly 0.
            foreach (var c in cells)
                if (!c) throw new ContentException(f, "layout " + k + " leaves a cell uncovered.");
            list.Add(new BreakBlock_manager.Block_Grid_inform(places));
        }
        if (list.Count == 0) throw new ContentException(f, "holds no layout.");
        return list;
    }

    /// <summary>The stored form of <paramref name="count"/> layouts made from <paramref name="seed"/>.</summary>
    public static string Json(int count, int seed)
    {
        // Serves only as generator and list holder; Map_Generate with an explicit GameRandom needs
        // no scene. One generator runs through all layouts, so each continues from the draws of
        // the one before. A count of 0 gives an empty array, which Parse rejects.
        var m = new BreakBlock_manager();
        var rnd = new GameRandom(seed);
        for (int k = 0; k < count; k++) m.Map_Generate(rnd);
        var sb = new StringBuilder();
        sb.Append("{\n  \"seed\": ").Append(seed).Append(",\n  \"layouts\": [\n");
        for (int k = 0; k < m.GridInform_list.Count; k++)
        {
            var places = m.GridInform_list[k].BlockPlace_Informs;
            sb.Append("    [");
            for (int i = 0; i < places.Count; i++)
            {
                var p = places[i];
                // Starts a new line at blocks 0, 12, 24 and so on; the comma was already written
                // after the previous block.
                if (i % 12 == 0) sb.Append("\n      ");
                sb.Append('[').Append(p.Pos.x).Append(',').Append(p.Pos.y).Append(',').Append(p.Size.x).Append(',').Append(p.Size.y).Append(']');
                if (i + 1 < places.Count) sb.Append(", ");
            }
            sb.Append(k + 1 < m.GridInform_list.Count ? "\n    ],\n" : "\n    ]\n");
        }
        sb.Append("  ]\n}\n");
        return sb.ToString();
    }

    /// <summary>Rewrites the stored layouts in <paramref name="directory"/> from the count and seed of contents.json.</summary>
    public static string Regenerate(string directory)
    {
        var s = Content_file.Read<Contents_settings>(directory, Contents_settings.File);
        string path = Path.Combine(directory, Contents_settings.Layout_file);
        Content_generator.Write_atomic(path, Json(s.block.layout_count, s.block.layout_seed));
        return path;
    }
}
