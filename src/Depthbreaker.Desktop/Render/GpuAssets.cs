using System.Numerics;
using Depthbreaker.Desktop.Art;
using Depthbreaker.Desktop.Text;
using Raylib_cs;

namespace Depthbreaker.Desktop.Render;

/// <summary>The generated art uploaded to the GPU: ore strip, sprite atlas, glyph pages.</summary>
public sealed unsafe class GpuAssets : IDisposable, ISpriteOpacity
{
    private readonly List<Texture2D> _glyphPages = new();
    private int _generation;

    public GpuAssets(ArtLibrary art, GlyphAtlas? glyphs)
    {
        Art = art;
        Glyphs = glyphs;
        OreStrip = Upload(art.OreStrip, TextureFilter.Point); // tiles already at about the size blocks show them
        Atlas = Upload(art.Atlas, TextureFilter.Bilinear);
        White = Sprite("ui/white");
        var w = White;
        WhiteUv = new Vector2((w.X + w.W * 0.5f) / art.Atlas.Width, (w.Y + w.H * 0.5f) / art.Atlas.Height);
    }

    public ArtLibrary Art { get; }
    public GlyphAtlas? Glyphs { get; }
    public Texture2D OreStrip { get; }
    public Texture2D Atlas { get; }
    public SpriteRect White { get; }
    public Vector2 WhiteUv { get; }

    public SpriteRect Sprite(string? key)
        => key is not null && Art.Sprites.TryGetValue(key, out var r) ? r : Art.Sprites["ui/white"];

    public bool HasSprite(string? key) => key is not null && Art.Sprites.ContainsKey(key);

    public bool TryGetSprite(string key, out SpriteRect rect) => Art.Sprites.TryGetValue(key, out rect);

    // Per sprite: how far in from its edges (texels) everything is opaque, or −1 when nothing is.
    private readonly Dictionary<string, int> _opaqueInset = new(StringComparer.Ordinal);

    /// <summary>
    /// The smallest inset, in texels from every edge, inside which all of a sprite's texels are opaque (its
    /// rounded corners left out), or −1 when there is none.
    /// </summary>
    public int OpaqueInset(string key)
    {
        if (_opaqueInset.TryGetValue(key, out int known)) return known;
        var r = Sprite(key);
        var px = Art.Atlas.Pixels;
        int w = Art.Atlas.Width;
        int found = -1;
        for (int d = 0; 2 * d < Math.Min(r.W, r.H) && found < 0; d++)
        {
            bool all = true;
            for (int y = r.Y + d; y < r.Y + r.H - d && all; y++)
                for (int x = r.X + d; x < r.X + r.W - d; x++)
                    if (px[(y * w + x) * 4 + 3] != 255) { all = false; break; }
            if (all) found = d;
        }
        _opaqueInset[key] = found;
        return found;
    }

    /// <summary>The texture of a "_BaseMap" key: the ore strip for ore keys, else the atlas.</summary>
    public bool IsOreStrip(string? key, Vector4 st)
    {
        if (key is null) return false;
        if (key.StartsWith("ore", StringComparison.OrdinalIgnoreCase) || key.StartsWith("Ore", StringComparison.Ordinal)) return !HasSprite(key);
        return !HasSprite(key) && MathF.Abs(st.X - 1f / OreArt.Kinds) < 0.002f;
    }

    public Texture2D GlyphPage(int page)
    {
        SyncGlyphs();
        return _glyphPages[page];
    }

    /// <summary>Uploads glyphs rasterised since the last call.</summary>
    public void SyncGlyphs()
    {
        if (Glyphs is null) return;
        if (Glyphs.Generation != _generation)
        {
            foreach (var t in _glyphPages) Raylib.UnloadTexture(t);
            _glyphPages.Clear();
            _generation = Glyphs.Generation;
        }
        var pages = Glyphs.Pages;
        for (int i = 0; i < pages.Count; i++)
        {
            var p = pages[i];
            if (i >= _glyphPages.Count)
            {
                Texture2D t;
                fixed (byte* px = p.Pixels)
                {
                    var img = new Image { Data = px, Width = GlyphAtlas.PageSize, Height = GlyphAtlas.PageSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    t = Raylib.LoadTextureFromImage(img);
                }
                Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
                _glyphPages.Add(t);
                p.ClearDirty();
                continue;
            }
            if (!p.Dirty) continue;
            // Upload whole rows of the dirty band (row-contiguous memory).
            int y0 = p.DirtyY0, y1 = p.DirtyY1;
            fixed (byte* px = p.Pixels)
                Raylib.UpdateTextureRec(_glyphPages[i], new Rectangle(0, y0, GlyphAtlas.PageSize, y1 - y0), px + y0 * GlyphAtlas.PageSize * 4);
            p.ClearDirty();
        }
    }

    public static Texture2D Upload(PixelCanvas c, TextureFilter filter)
    {
        Texture2D t;
        fixed (byte* px = c.Pixels)
        {
            var img = new Image { Data = px, Width = c.Width, Height = c.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            t = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(t, filter);
        Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        return t;
    }

    public void Dispose()
    {
        Raylib.UnloadTexture(OreStrip);
        Raylib.UnloadTexture(Atlas);
        foreach (var t in _glyphPages) Raylib.UnloadTexture(t);
        _glyphPages.Clear();
    }
}
