using System.Buffers.Binary;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Depthbreaker.Desktop.Text;

namespace Depthbreaker.Desktop.Art;

/// <summary>
/// Keeps the generated art on disk between starts: the ore strip, the sprite atlas with its rectangles and
/// the number glyphs, in one file under the per-user cache folder. The file's name is a hash of what the
/// art depends on (this assembly's build, <see cref="Version"/>, the number face's bytes); the file ends in
/// a SHA-256 of its contents. A missing, short, altered or foreign file is ignored and the art is built anew.
/// </summary>
public static class ArtCache
{
    /// <summary>Raise when the generators change in a way the assembly's build id would not show.</summary>
    public const int Version = 1;

    private const uint Magic = 0x54524244; // "DBRT"
    private const int HashBytes = 32;
    private const int MaxSide = 8192;

    /// <summary>The cache folder: $XDG_CACHE_HOME/Depthbreaker, else ~/.cache/Depthbreaker; null when neither is known.</summary>
    public static string? DefaultDirectory()
    {
        string? root = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (string.IsNullOrEmpty(root))
        {
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (string.IsNullOrEmpty(home)) return null;
            root = Path.Combine(home, ".cache");
        }
        return Path.Combine(root, "Depthbreaker");
    }

    /// <summary>The key of the art built by this build for <paramref name="numberFace"/> (hex).</summary>
    public static string Key(FontFace? numberFace)
    {
        using var h = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        h.AppendData(typeof(ArtCache).Assembly.ManifestModule.ModuleVersionId.ToByteArray());
        Span<byte> v = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(v, Version);
        h.AppendData(v);
        h.AppendData(numberFace?.Fingerprint() ?? Encoding.UTF8.GetBytes("no number face"));
        return Convert.ToHexString(h.GetHashAndReset(), 0, 16).ToLowerInvariant();
    }

    /// <summary>The art from the cache when a sound file is there, else built (and stored for next time).</summary>
    public static ArtLibrary LoadOrBuild(FontFace? numberFace, string? directory, Action<string>? log = null)
    {
        if (directory is null) return ArtLibrary.Build(numberFace);
        string key = Key(numberFace);
        string path = Path.Combine(directory, $"art-{key}.bin");
        if (TryRead(path, key, out var cached)) return cached!;
        var art = ArtLibrary.Build(numberFace);
        try
        {
            Directory.CreateDirectory(directory);
            // Older builds' files are of no further use.
            foreach (var old in Directory.EnumerateFiles(directory, "art-*.bin"))
                if (!string.Equals(Path.GetFileName(old), Path.GetFileName(path), StringComparison.Ordinal)) File.Delete(old);
            string tmp = path + "." + Environment.ProcessId + ".tmp";
            File.WriteAllBytes(tmp, Write(art, key));
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Invoke($"warning: could not keep the generated art in {directory} ({e.Message}); it is built on every start");
        }
        return art;
    }

    /// <summary>The art in one checked file image.</summary>
    public static byte[] Write(ArtLibrary art, string key)
    {
        using var ms = new MemoryStream(art.Atlas.Pixels.Length + art.OreStrip.Pixels.Length + 65536);
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(key);
            Canvas(w, art.OreStrip);
            Canvas(w, art.Atlas);
            var sprites = art.Sprites.OrderBy(p => p.Key, StringComparer.Ordinal).ToList();
            w.Write(sprites.Count);
            foreach (var (k, r) in sprites)
            {
                w.Write(k);
                w.Write(r.X); w.Write(r.Y); w.Write(r.W); w.Write(r.H);
                w.Write(r.BorderL); w.Write(r.BorderT); w.Write(r.BorderR); w.Write(r.BorderB);
            }
            var glyphs = art.NumberGlyphs.Values.OrderBy(g => g.Char).ToList();
            w.Write(glyphs.Count);
            foreach (var g in glyphs)
            {
                w.Write((ushort)g.Char); w.Write(g.OffsetX); w.Write(g.OffsetY); w.Write(g.Advance);
            }
        }
        var body = ms.ToArray();
        var file = new byte[body.Length + HashBytes];
        body.CopyTo(file, 0);
        SHA256.HashData(body, file.AsSpan(body.Length));
        return file;
    }

    private static void Canvas(BinaryWriter w, PixelCanvas c)
    {
        w.Write(c.Width); w.Write(c.Height);
        w.Write(c.Pixels);
    }

    /// <summary>Reads a cache file; false (and nothing) when it is missing, damaged or for another key.</summary>
    public static bool TryRead(string path, string key, out ArtLibrary? art)
    {
        art = null;
        byte[] file;
        try
        {
            if (!File.Exists(path)) return false;
            file = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
        return TryParse(file, key, out art);
    }

    public static bool TryParse(byte[] file, string key, out ArtLibrary? art)
    {
        art = null;
        if (file.Length < HashBytes + 16) return false;
        var body = file.AsSpan(0, file.Length - HashBytes);
        Span<byte> hash = stackalloc byte[HashBytes];
        SHA256.HashData(body, hash);
        if (!hash.SequenceEqual(file.AsSpan(file.Length - HashBytes))) return false;
        try
        {
            using var r = new BinaryReader(new MemoryStream(file, 0, body.Length, writable: false), Encoding.UTF8);
            if (r.ReadUInt32() != Magic || r.ReadString() != key) return false;
            var strip = ReadCanvas(r);
            var atlas = ReadCanvas(r);
            if (strip is null || atlas is null) return false;
            int n = r.ReadInt32();
            if (n <= 0 || n > 100_000) return false;
            var sprites = new Dictionary<string, SpriteRect>(n, StringComparer.Ordinal);
            for (int i = 0; i < n; i++)
            {
                string k = r.ReadString();
                var s = new SpriteRect(r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32());
                if (s.X < 0 || s.Y < 0 || s.W <= 0 || s.H <= 0 || s.X + s.W > atlas.Width || s.Y + s.H > atlas.Height) return false;
                if (!sprites.TryAdd(k, s)) return false;
            }
            int g = r.ReadInt32();
            if (g < 0 || g > 1024) return false;
            var glyphs = new Dictionary<char, NumberGlyph>(g);
            for (int i = 0; i < g; i++)
            {
                var ng = new NumberGlyph((char)r.ReadUInt16(), r.ReadInt32(), r.ReadInt32(), r.ReadSingle());
                if (!glyphs.TryAdd(ng.Char, ng) || !sprites.ContainsKey("num/" + ng.Char)) return false;
            }
            if (r.BaseStream.Position != body.Length || !sprites.ContainsKey("ui/white")) return false;
            art = new ArtLibrary(strip, atlas, sprites, glyphs);
            return true;
        }
        catch (Exception e) when (e is EndOfStreamException or IOException or FormatException or ArgumentException) { return false; }
    }

    private static PixelCanvas? ReadCanvas(BinaryReader r)
    {
        int w = r.ReadInt32(), h = r.ReadInt32();
        if (w <= 0 || h <= 0 || w > MaxSide || h > MaxSide) return null;
        var c = new PixelCanvas(w, h);
        if (r.Read(c.Pixels, 0, c.Pixels.Length) != c.Pixels.Length) return null;
        return c;
    }
}
