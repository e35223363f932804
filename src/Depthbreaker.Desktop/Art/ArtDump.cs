/*
 * Renders the generated art and sounds into a folder for inspection. ArtDump.Write builds the art
 * library and saves the ore strip, the atlas, two enlarged ore sheets and each sound of the bank.
 * LayerSheet sets every ore tile beside a shrunken version of itself, using Average to scale down.
 * Png turns a canvas into file bytes: Encode compresses the rows and Chunk frames each section
 * with its length and checksum.
 */
using Depthbreaker.Desktop.Text;

namespace Depthbreaker.Desktop.Art;

/// <summary>Writes the generated art to PNG files and the sounds to WAV files (to look and listen without a window).</summary>
public static class ArtDump
{
    /// <summary>
    /// Overwrites files of the same names. It returns 0 when all is written; a file error isn't
    /// caught here and reaches the caller.
    /// </summary>
    public static int Write(string dir, Action<string> log)
    {
        Directory.CreateDirectory(dir);
        var latin = FontLocator.Find("en");
        // Without a font for "en" the face stays null and the library is built without a number
        // face.
        FontFace? face = latin is { } f ? FontFace.Load(f, out _) : null;
        var art = ArtLibrary.Build(face);
        Png.Write(Path.Combine(dir, "ore_strip.png"), OreArt.BuildStrip());
        Png.Write(Path.Combine(dir, "atlas.png"), art.Atlas);
        // The strip is long and thin: also as a 12-wide sheet, 4x.
        var sheet = new PixelCanvas(12 * OreArt.Tile * 4, 8 * OreArt.Tile * 4);
        // The sheet has room for 12 × 8 = 96 kinds; more would need a taller canvas. Kind 14 goes
        // to column 2, row 1.
        for (int t = 0; t < OreArt.Kinds; t++)
        {
            var tile = OreArt.BuildTile(t);
            for (int y = 0; y < OreArt.Tile * 4; y++)
                for (int x = 0; x < OreArt.Tile * 4; x++)
                    sheet.Set((t % 12) * OreArt.Tile * 4 + x, (t / 12) * OreArt.Tile * 4 + y, tile.Get(x / 4, y / 4));
        }
        Png.Write(Path.Combine(dir, "ore_sheet.png"), sheet);
        Png.Write(Path.Combine(dir, "ore_layers.png"), LayerSheet());
        foreach (var name in Audio.SoundBank.Effects.Concat(Audio.SoundBank.Music))
            File.WriteAllBytes(Path.Combine(dir, name + ".wav"), Audio.SoundBank.Make(name).ToWav());
        log($"art and sound written to {dir} ({art.Sprites.Count} sprites, {Audio.SoundBank.Effects.Length + Audio.SoundBank.Music.Length} sounds)");
        return 0;
    }

    /// <summary>
    /// One row per rock layer (four tiers each): every tile at 3× and beside it as a block shows in the mine
    /// (about 16 × 22 px, averaged down), enlarged 3× so that it can be judged by eye.
    /// </summary>
    public static PixelCanvas LayerSheet()
    {
        const int z = 3, bw = 16, bh = 22, gap = 4;
        // A cell holds the enlarged tile, a gap, the enlarged block and a triple gap before the
        // next cell. Its height follows the taller of the two pictures.
        int cellW = OreArt.Tile * z + gap + bw * z + gap * 3, cellH = Math.Max(OreArt.Tile, bh) * z + gap;
        // Rounds up so that a last, partly filled row still gets space: 13 kinds make 4 rows.
        int rows = (OreArt.Kinds + 3) / 4;
        var sheet = new PixelCanvas(4 * cellW, rows * cellH);
        sheet.Clear(Rgba.Hex(0x15171c));
        for (int t = 0; t < OreArt.Kinds; t++)
        {
            var tile = OreArt.BuildTile(t);
            int ox = (t % 4) * cellW, oy = (t / 4) * cellH;
            for (int y = 0; y < OreArt.Tile * z; y++)
                for (int x = 0; x < OreArt.Tile * z; x++) sheet.Set(ox + x, oy + y, tile.Get(x / z, y / z));
            for (int y = 0; y < bh; y++)
                for (int x = 0; x < bw; x++)
                {
                    // Each block pixel averages the part of the tile it covers. A 32-pixel tile
                    // would give areas 2 wide and about 1.45 high, so the picture is squeezed
                    // unevenly to 16 × 22.
                    var c = Average(tile, x * OreArt.Tile / (float)bw, y * OreArt.Tile / (float)bh, OreArt.Tile / (float)bw, OreArt.Tile / (float)bh);
                    for (int j = 0; j < z; j++)
                        for (int i = 0; i < z; i++) sheet.Set(ox + OreArt.Tile * z + gap + x * z + i, oy + y * z + j, c);
                }
        }
        return sheet;
    }

    /// <summary>
    /// Widens the area to whole pixels and weights them equally: x0 = 1.5 with w = 1.5 takes
    /// columns 1 and 2. A pixel on a border can therefore count in two neighbouring areas. Alpha
    /// isn't averaged.
    /// </summary>
    private static Rgba Average(PixelCanvas c, float x0, float y0, float w, float h)
    {
        float r = 0, g = 0, b = 0; int n = 0;
        for (int y = (int)y0; y < Math.Min(c.Height, (int)MathF.Ceiling(y0 + h)); y++)
            for (int x = (int)x0; x < Math.Min(c.Width, (int)MathF.Ceiling(x0 + w)); x++) { var p = c.Get(x, y); r += p.R; g += p.G; b += p.B; n++; }
        // Keeps an empty area from dividing by zero; it comes out black.
        n = Math.Max(n, 1);
        return new Rgba((byte)(r / n), (byte)(g / n), (byte)(b / n));
    }
}

/// <summary>A minimal PNG encoder (RGBA8, zlib through the framework).</summary>
public static class Png
{
    /// <summary>
    /// Expects Pixels to hold four bytes per pixel, row after row from the top without padding.
    /// </summary>
    public static byte[] Encode(PixelCanvas c)
    {
        using var raw = new MemoryStream();
        // The compressor must be disposed before raw is read, since that writes its last block and
        // checksum; leaveOpen keeps raw usable afterwards.
        using (var z = new System.IO.Compression.ZLibStream(raw, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
        {
            for (int y = 0; y < c.Height; y++)
            {
                // PNG wants a filter type before each row; 0 means the bytes are stored
                // unfiltered.
                z.WriteByte(0);
                z.Write(c.Pixels, y * c.Width * 4, c.Width * 4);
            }
        }
        using var o = new MemoryStream();
        o.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var ihdr = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr, c.Width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), c.Height);
        // Eight bits per sample and colour type 6, RGBA. The last three bytes stay zero: deflate,
        // standard filtering, no interlacing.
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk(o, "IHDR", ihdr);
        Chunk(o, "IDAT", raw.ToArray());
        Chunk(o, "IEND", Array.Empty<byte>());
        return o.ToArray();
    }

    public static void Write(string path, PixelCanvas c) => File.WriteAllBytes(path, Encode(c));

    /// <summary>
    /// The length counts the data alone, while the checksum covers type and data; both are
    /// big-endian.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var t = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(t);
        s.Write(data);
        uint crc = Crc(t, 0xFFFFFFFFu);
        // Continues from the type's checksum as if both arrays were one, and inverts only once, at
        // the end.
        crc = Crc(data, crc) ^ 0xFFFFFFFFu;
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }

    /// <summary>
    /// Bitwise CRC-32 with the reflected polynomial. It takes and returns the running value
    /// uninverted so that calls can be chained; the caller supplies the starting value and the
    /// final inversion.
    /// </summary>
    private static uint Crc(byte[] d, uint c)
    {
        foreach (var b in d)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return c;
    }
}
