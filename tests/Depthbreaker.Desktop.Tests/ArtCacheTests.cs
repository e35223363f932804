/*
 * Tests the art cache on disk: art that LoadOrBuild stores must read back equal to a fresh build,
 * and a file that is damaged, cut short or keyed differently must be refused and rebuilt. Same is
 * the comparison the disk tests share, with Built as the reference. Each disk test works in its
 * own temporary folder and deletes it even when an assertion fails.
 */
using Depthbreaker.Desktop.Art;

namespace Depthbreaker.Desktop.Tests;

public class ArtCacheTests
{
    /// <summary>
    /// Built on first use and shared by the tests, which only read it.
    /// </summary>
    private static readonly Lazy<ArtLibrary> Built = new(() => ArtLibrary.Build(null));

    /// <summary>
    /// The tables are sorted by key first, so their enumeration order cannot make equal art look
    /// different.
    /// </summary>
    private static void Same(ArtLibrary a, ArtLibrary b)
    {
        Assert.Equal(a.OreStrip.Pixels, b.OreStrip.Pixels);
        Assert.Equal((a.Atlas.Width, a.Atlas.Height), (b.Atlas.Width, b.Atlas.Height));
        Assert.Equal(a.Atlas.Pixels, b.Atlas.Pixels);
        Assert.Equal(a.Sprites.OrderBy(p => p.Key, StringComparer.Ordinal), b.Sprites.OrderBy(p => p.Key, StringComparer.Ordinal));
        Assert.Equal(a.NumberGlyphs.OrderBy(p => p.Key), b.NumberGlyphs.OrderBy(p => p.Key));
    }

    [Fact]
    public void A_stored_file_reads_back_as_the_built_art_and_is_used_on_the_next_start()
    {
        var dir = Directory.CreateTempSubdirectory("art-cache").FullName;
        try
        {
            var first = ArtCache.LoadOrBuild(null, dir);
            var file = Assert.Single(Directory.GetFiles(dir, "art-*.bin"));
            Same(Built.Value, first);
            var second = ArtCache.LoadOrBuild(null, dir);
            Same(first, second);
            // Equal content in a different object shows that the first result was not simply
            // handed back from memory.
            Assert.NotSame(first, second);
            Assert.True(ArtCache.TryRead(file, ArtCache.Key(null), out _));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_damaged_short_or_foreign_file_is_refused()
    {
        string key = ArtCache.Key(null);
        var good = ArtCache.Write(Built.Value, key);
        Assert.True(ArtCache.TryParse(good, key, out _));

        var flipped = (byte[])good.Clone();
        // Flips a single bit in the middle; even that must be noticed.
        flipped[flipped.Length / 2] ^= 0x40;
        Assert.False(ArtCache.TryParse(flipped, key, out _));
        Assert.False(ArtCache.TryParse(good[..(good.Length - 100)], key, out _));
        Assert.False(ArtCache.TryParse(Array.Empty<byte>(), key, out _));
        Assert.False(ArtCache.TryParse(good, "another build", out var none));
        Assert.Null(none);
    }

    [Fact]
    public void A_damaged_file_on_disk_is_replaced_by_freshly_built_art()
    {
        var dir = Directory.CreateTempSubdirectory("art-cache").FullName;
        try
        {
            string path = Path.Combine(dir, $"art-{ArtCache.Key(null)}.bin");
            // Zeros under exactly the name LoadOrBuild looks for, so the content, not the name,
            // has to give it away.
            File.WriteAllBytes(path, new byte[4096]);
            File.WriteAllBytes(Path.Combine(dir, "art-0000.bin"), new byte[16]); // an older build's file
            Same(Built.Value, ArtCache.LoadOrBuild(null, dir));
            // The file with the other key must be gone as well.
            Assert.Equal(new[] { path }, Directory.GetFiles(dir, "art-*.bin"));
            Assert.True(ArtCache.TryRead(path, ArtCache.Key(null), out _));
        }
        finally { Directory.Delete(dir, true); }
    }
}
