/*
 * Looks for missing translations in two ways. The first builds the game in a given language, opens
 * the panels and collects the texts under the canvas, which are then searched for raw terms or
 * stray Korean. The second reads the game's source files for term literals and looks each one up
 * in both languages, which also reaches texts that no panel shows during the visit. Failures list
 * the offending texts or terms together.
 */
using System.Text.RegularExpressions;
using Depthbreaker.Engine;
using Depthbreaker.Engine.UI;
using Depthbreaker.Game.Building;
using Depthbreaker.Game.Core;
using Depthbreaker.Game.UI;

namespace Depthbreaker.Game.Tests.UI;

/// <summary>Every text the built interface shows, read in each language after visiting every panel.</summary>
public class TranslationCoverageTests
{
    // A term left untranslated reads like "패널/상점": Korean letters, then a slash.
    private static readonly Regex Raw_term = new(@"[가-힣_]/\S", RegexOptions.CultureInvariant);
    /// <summary>
    /// One composed syllable anywhere in a text is enough for a match, since the pattern has no
    /// anchors.
    /// </summary>
    private static readonly Regex Hangul = new(@"[가-힣]", RegexOptions.CultureInvariant);

    // The language buttons name each language in itself.
    private static readonly HashSet<string> Own_names = new(StringComparer.Ordinal) { "한국어" };

    /// <summary>
    /// The language is written to the preferences file before the world is created, because it is
    /// read while the world starts. The check right after creation matters: a setting that was
    /// ignored would let the tests pass in the wrong language.
    /// </summary>
    private static List<(string path, string text)> Shown_texts(string language)
    {
        var dir = Path.Combine(Path.GetTempPath(), "db-tr-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, Preferences.FileName), "{\"language\": \"" + language + "\"}");
            var w = GameWorld.Create(new GameOptions { Seed = 2, DataDirectory = dir });
            Assert.Equal(language, w.Scene.Localization.CurrentLanguage);
            w.Enter_game();
            w.Scene.RunFrames(2);
            // The values 0 to 5 are the six panels. Each gets two frames, so that texts filled in
            // on opening are there to be read.
            for (int i = 0; i < 6; i++)
            {
                w.UI_manager.Panel_Open_Direct((UI_Type)i);
                w.Scene.RunFrames(2);
            }
            var texts = new List<Text>();
            // Inactive objects are included, as opening one panel hides the one before it and its
            // texts would be missed otherwise.
            w.Canvas.SceneObject.GetComponentsInChildren(texts, includeInactive: true);
            return texts.Where(t => !string.IsNullOrEmpty(t.Value)).Select(t => (Path_of(t.SceneObject), t.Value)).ToList();
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Names are gathered from the object up to the root and then reversed, so a failure message
    /// reads from the root down.
    /// </summary>
    private static string Path_of(SceneObject o)
    {
        var names = new List<string>();
        for (var t = o.Transform; t is not null; t = t.Parent) names.Add(t.SceneObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    [Theory]
    [InlineData("English", "Shop")]
    [InlineData("Korean", "상점")]
    public void No_text_shows_a_raw_term(string language, string shop)
    {
        var shown = Shown_texts(language);
        // Finding the known shop label proves that texts were collected in the right language; an
        // empty list would otherwise pass the check below.
        Assert.Contains(shown, x => x.text == shop);
        var raw = shown.Where(x => Raw_term.IsMatch(x.text)).Select(x => x.path + " = " + x.text).ToList();
        Assert.True(raw.Count == 0, "untranslated terms:\n" + string.Join("\n", raw));
    }

    [Fact]
    public void English_texts_hold_no_Korean()
    {
        // A language's own name is excused only when it is the entire text, so a longer sentence
        // containing it is still reported.
        var korean = Shown_texts("English").Where(x => Hangul.IsMatch(x.text) && !Own_names.Contains(x.text))
            .Select(x => x.path + " = " + x.text).ToList();
        Assert.True(korean.Count == 0, "Korean in English mode:\n" + string.Join("\n", korean));
    }

    [Fact]
    public void Every_whole_term_written_in_the_code_has_Korean_and_English()
    {
        // Climbs from the test's output folder to the one holding the solution file, as the
        // sources are read from there. If no parent has it, the walk ends in null and the test
        // fails.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Depthbreaker.sln"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var loc = new Engine.Localization.Localization();
        // The translations come from the content folder beside the test binaries, not from the
        // source tree, so they must have been copied by a build.
        LocalizationLoader.LoadFolder(loc, Path.Combine(AppContext.BaseDirectory, "Content", LocalizationLoader.FolderName));
        // A literal such as "상점/확률" is a whole term; one ending in "/", " " or "_" is the head of a composed one.
        var literal = new Regex(@"""([^""\\\s/]*[가-힣][^""\\/]*/[^""\\]*[^""\\/ _])""", RegexOptions.CultureInvariant);
        var missing = new List<string>();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(dir!.FullName, "src", "Depthbreaker.Game"), "*.cs", SearchOption.AllDirectories))
        {
            // Files under "obj" are generated by the build and are not part of the written code.
            if (file.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
            foreach (Match m in literal.Matches(File.ReadAllText(file)))
            {
                string term = m.Groups[1].Value;
                string ko = loc.Translate(term, "Korean"), en = loc.Translate(term, "English");
                // A lookup that returns the term itself counts as missing, and so does an English
                // text that still holds Korean.
                if (ko == term || en == term || Hangul.IsMatch(en)) missing.Add(Path.GetFileName(file) + ": " + term);
            }
        }
        Assert.True(missing.Count == 0, "terms without both texts:\n" + string.Join("\n", missing.Distinct()));
    }
}
