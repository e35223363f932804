using System.Numerics;
using Depthbreaker.Desktop.Art;
using Depthbreaker.Desktop.Text;
using Raylib_cs;

namespace Depthbreaker.Desktop.Render;

/// <summary>
/// The generated art uploaded to the GPU: ore strip, sprite atlas, glyph pages. The first glyph page shares the
/// atlas's texture (right of the sprites), so interface pictures and text draw without switching textures.
/// </summary>
public sealed unsafe class GpuAssets : IDisposable, ISpriteOpacity
{
    private readonly List<Texture2D> _glyphPages = new();
    private int _generation;

    // Transparent columns between the sprites and the first glyph page: filtering never mixes the two.
    private const int Glyph_gap = 4;

    public GpuAssets(ArtLibrary art, GlyphAtlas? glyphs)
    {
        Art = art;
        Glyphs = glyphs;
        OreStrip = Upload(art.OreStrip, TextureFilter.Point); // tiles already at about the size blocks show them
        Atlas = glyphs is null ? Upload(art.Atlas, TextureFilter.Bilinear) : UploadWithGlyphRoom(art.Atlas);
        GlyphLeft = glyphs is null ? 0 : art.Atlas.Width + Glyph_gap;
        White = Sprite("ui/white");
        var w = White;
        WhiteUv = new Vector2((w.X + w.W * 0.5f) / Atlas.Width, (w.Y + w.H * 0.5f) / Atlas.Height);
    }

    public ArtLibrary Art { get; }
    public GlyphAtlas? Glyphs { get; }
    public Texture2D OreStrip { get; }
    /// <summary>The sprite atlas's texture; sprite rects are in its pixels (it may be larger than the atlas).</summary>
    public Texture2D Atlas { get; }

    /// <summary>The column of the atlas's texture where the first glyph page starts.</summary>
    public int GlyphLeft { get; }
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

    /// <summary>The texture holding a glyph page, and the column of that texture where the page starts.</summary>
    public Texture2D GlyphPage(int page, out int left)
    {
        SyncGlyphs();
        left = page == 0 ? GlyphLeft : 0;
        return _glyphPages[page];
    }

    /// <summary>Uploads glyphs rasterised since the last call.</summary>
    public void SyncGlyphs()
    {
        if (Glyphs is null) return;
        if (Glyphs.Generation != _generation)
        {
            for (int i = 1; i < _glyphPages.Count; i++) Raylib.UnloadTexture(_glyphPages[i]);
            _glyphPages.Clear();
            _generation = Glyphs.Generation;
        }
        var pages = Glyphs.Pages;
        for (int i = 0; i < pages.Count; i++)
        {
            var p = pages[i];
            if (i == 0 && _glyphPages.Count == 0)
            {
                fixed (byte* px = p.Pixels)
                    Raylib.UpdateTextureRec(Atlas, new Rectangle(GlyphLeft, 0, GlyphAtlas.PageSize, GlyphAtlas.PageSize), px);
                _glyphPages.Add(Atlas);
                p.ClearDirty();
                continue;
            }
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
            int y0 = p.DirtyY0, y1 = p.DirtyY1, left = i == 0 ? GlyphLeft : 0;
            fixed (byte* px = p.Pixels)
                Raylib.UpdateTextureRec(_glyphPages[i], new Rectangle(left, y0, GlyphAtlas.PageSize, y1 - y0), px + y0 * GlyphAtlas.PageSize * 4);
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

    // The atlas with room right of it for the first glyph page (uploaded with the glyphs), transparent between.
    private static Texture2D UploadWithGlyphRoom(PixelCanvas atlas)
    {
        int w = atlas.Width + Glyph_gap + GlyphAtlas.PageSize, h = Math.Max(atlas.Height, GlyphAtlas.PageSize);
        var t = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
        };
        fixed (byte* px = atlas.Pixels)
            Raylib.UpdateTextureRec(t, new Rectangle(0, 0, atlas.Width, atlas.Height), px);
        Clear(t, atlas.Width, 0, Glyph_gap, h);
        Clear(t, 0, atlas.Height, atlas.Width, h - atlas.Height); // under the shorter of the two
        Clear(t, atlas.Width + Glyph_gap, GlyphAtlas.PageSize, GlyphAtlas.PageSize, h - GlyphAtlas.PageSize);
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        return t;
    }

    private static void Clear(Texture2D t, int x, int y, int w, int h)
    {
        if (w <= 0 || h <= 0) return;
        var zero = new byte[w * h * 4];
        fixed (byte* px = zero)
            Raylib.UpdateTextureRec(t, new Rectangle(x, y, w, h), px);
    }

    public void Dispose()
    {
        Raylib.UnloadTexture(OreStrip);
        Raylib.UnloadTexture(Atlas);
        for (int i = 1; i < _glyphPages.Count; i++) Raylib.UnloadTexture(_glyphPages[i]);
        _glyphPages.Clear();
    }
}
