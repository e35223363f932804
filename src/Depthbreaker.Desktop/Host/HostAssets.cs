using Depthbreaker.Desktop.Art;
using Depthbreaker.Desktop.Text;

namespace Depthbreaker.Desktop.Host;

/// <summary>
/// What the window needs before its first frame that takes no window to make: the fonts of a language, the
/// generated art (from its cache) and the window icon. Made on any thread; the lines it would print are kept
/// until the host uses it, so a set made for a language the game did not pick says nothing.
/// </summary>
public sealed class HostAssets
{
    private readonly List<string> _notes;

    private HostAssets(string language, GlyphAtlas? glyphs, ArtLibrary art, PixelCanvas icon, List<string> notes)
    {
        Language = language;
        Glyphs = glyphs;
        Art = art;
        Icon = icon;
        _notes = notes;
    }

    public string Language { get; }
    /// <summary>The faces of the language and its fallbacks; null when no font is installed (built-in font).</summary>
    public GlyphAtlas? Glyphs { get; }
    public ArtLibrary Art { get; }
    /// <summary>64 × 64 RGBA pixels of the window icon.</summary>
    public PixelCanvas Icon { get; }

    /// <summary>Loads the fonts for <paramref name="language"/>, then the art whose number glyphs come from them.</summary>
    public static HostAssets Load(string language, string? artCacheDirectory)
    {
        var notes = new List<string>();
        void Note(string line) { lock (notes) notes.Add(line); }
        var glyphs = GlyphAtlas.ForLanguage(language, Note);
        FontFace? numberFace = glyphs?.Faces.FirstOrDefault(f => f.HasGlyph('0') && f.HasGlyph('k'));
        var art = ArtCache.LoadOrBuild(numberFace, artCacheDirectory, Note);
        return new HostAssets(language, glyphs, art, BuildIcon(), notes);
    }

    /// <summary>Prints what loading had to say (missing fonts, a rebuilt art cache).</summary>
    public void Report(Action<string> log)
    {
        lock (_notes)
        {
            foreach (var line in _notes) log(line);
            _notes.Clear();
        }
    }

    private static PixelCanvas BuildIcon()
    {
        var icon = new PixelCanvas(64, 64);
        icon.FillRoundRect(0, 0, 64, 64, 14, Palette.PanelDark);
        var ore = OreArt.BuildTile(4);
        for (int y = 0; y < 48; y++)
            for (int x = 0; x < 48; x++) icon.Blend(8 + x, 8 + y, ore.Get(x * 2 / 3, y * 2 / 3));
        return icon;
    }
}
