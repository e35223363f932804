using Depthbreaker.Desktop.Text;

namespace Depthbreaker.Desktop.Art;

/// <summary>
/// Everything generated at start, on the CPU: the ore strip and one sprite atlas holding interface
/// sprites, icons, effects and the floating-number font. Deterministic for a given number font face.
/// </summary>
public sealed class ArtLibrary
{
    internal ArtLibrary(PixelCanvas oreStrip, PixelCanvas atlas, Dictionary<string, SpriteRect> sprites, Dictionary<char, NumberGlyph> numberGlyphs)
    {
        OreStrip = oreStrip; Atlas = atlas; Sprites = sprites; NumberGlyphs = numberGlyphs;
    }

    /// <summary>The ore strip as the window samples it (half the art's size; <see cref="OreArt.Halve"/>).</summary>
    public PixelCanvas OreStrip { get; }
    public PixelCanvas Atlas { get; }
    public IReadOnlyDictionary<string, SpriteRect> Sprites { get; }
    public IReadOnlyDictionary<char, NumberGlyph> NumberGlyphs { get; }

    /// <summary>Builds all art; <paramref name="numberFace"/> may be null (no number glyphs then).</summary>
    public static ArtLibrary Build(FontFace? numberFace)
    {
        var strip = OreArt.Halve(OreArt.BuildStrip());
        var b = new SpriteAtlasBuilder();
        UiArt.AddAll(b);
        TurretArt.AddAll(b);
        RelicArt.AddAll(b);
        FxArt.AddAll(b);
        SocialArt.AddAll(b);
        TutorialArt.AddAll(b);
        ContentsArt.AddAll(b);
        for (int t = 0; t < OreArt.Kinds; t++) b.Add($"ore/{t}", OreArt.BuildTile(t));
        var glyphs = new Dictionary<char, NumberGlyph>();
        if (numberFace is not null)
            foreach (var (g, img) in NumberFont.Build(numberFace))
            {
                glyphs[g.Char] = g;
                b.Add("num/" + g.Char, img);
            }
        var (atlas, rects) = b.Build();
        return new ArtLibrary(strip, atlas, rects, glyphs);
    }
}
