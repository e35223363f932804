using Depthbreaker.Desktop.Text;

namespace Depthbreaker.Desktop.Art;

/// <summary>Writes the generated art to PNG files and the sounds to WAV files (to look and listen without a window).</summary>
public static class ArtDump
{
    public static int Write(string dir, Action<string> log)
    {
        Directory.CreateDirectory(dir);
        var latin = FontLocator.Find("en");
        FontFace? face = latin is { } f ? FontFace.Load(f, out _) : null;
        var art = ArtLibrary.Build(face);
        Png.Write(Path.Combine(dir, "ore_strip.png"), art.OreStrip);
        Png.Write(Path.Combine(dir, "atlas.png"), art.Atlas);
        // The strip is long and thin: also as a 12-wide sheet, 4x.
        var sheet = new PixelCanvas(12 * OreArt.Tile * 4, 8 * OreArt.Tile * 4);
        for (int t = 0; t < OreArt.Kinds; t++)
        {
            var tile = OreArt.BuildTile(t);
            for (int y = 0; y < OreArt.Tile * 4; y++)
                for (int x = 0; x < OreArt.Tile * 4; x++)
                    sheet.Set((t % 12) * OreArt.Tile * 4 + x, (t / 12) * OreArt.Tile * 4 + y, tile.Get(x / 4, y / 4));
        }
        Png.Write(Path.Combine(dir, "ore_sheet.png"), sheet);
        foreach (var name in Audio.SoundBank.Effects.Concat(Audio.SoundBank.Music))
            File.WriteAllBytes(Path.Combine(dir, name + ".wav"), Audio.SoundBank.Make(name).ToWav());
        log($"art and sound written to {dir} ({art.Sprites.Count} sprites, {Audio.SoundBank.Effects.Length + Audio.SoundBank.Music.Length} sounds)");
        return 0;
    }
}

/// <summary>A minimal PNG encoder (RGBA8, zlib through the framework).</summary>
public static class Png
{
    public static byte[] Encode(PixelCanvas c)
    {
        using var raw = new MemoryStream();
        using (var z = new System.IO.Compression.ZLibStream(raw, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
        {
            for (int y = 0; y < c.Height; y++)
            {
                z.WriteByte(0);
                z.Write(c.Pixels, y * c.Width * 4, c.Width * 4);
            }
        }
        using var o = new MemoryStream();
        o.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var ihdr = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr, c.Width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), c.Height);
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk(o, "IHDR", ihdr);
        Chunk(o, "IDAT", raw.ToArray());
        Chunk(o, "IEND", Array.Empty<byte>());
        return o.ToArray();
    }

    public static void Write(string path, PixelCanvas c) => File.WriteAllBytes(path, Encode(c));

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var t = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(t);
        s.Write(data);
        uint crc = Crc(t, 0xFFFFFFFFu);
        crc = Crc(data, crc) ^ 0xFFFFFFFFu;
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }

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
