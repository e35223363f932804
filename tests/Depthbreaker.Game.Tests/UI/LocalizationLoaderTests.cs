/*
 * Loads translation tables from a throwaway folder holding good, broken and unrelated files, and
 * from the content folder beside the test binaries. A test fills a fresh Localization through
 * LocalizationLoader.LoadFolder and then translates terms, so loading and lookup are checked
 * together.
 */
using Depthbreaker.Game.UI;

namespace Depthbreaker.Game.Tests.UI;

public class LocalizationLoaderTests
{
    [Fact]
    public void Every_file_of_the_folder_loads_and_a_broken_one_is_skipped()
    {
        var dir = Path.Combine(Path.GetTempPath(), "db-loc-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, "a.json"), """{"languages":["Korean","English"],"terms":{"x":{"Korean":"엑스","English":"ex"}}}""");
            File.WriteAllText(Path.Combine(dir, "b.json"), """{"terms":{"y":{"English":"why"}}}""");
            // Unclosed JSON must neither throw nor count: the result stays 2 for a.json and
            // b.json, and the only trace is a problem entry that begins with the file's name.
            File.WriteAllText(Path.Combine(dir, "c.json"), """{"terms": [oops""");
            File.WriteAllText(Path.Combine(dir, "notes.txt"), "not a table");
            var loc = new Engine.Localization.Localization { CurrentLanguage = "Korean" };
            var problems = new List<string>();
            Assert.Equal(2, LocalizationLoader.LoadFolder(loc, dir, problems));
            Assert.Equal("엑스", loc.Translate("x"));
            Assert.Equal("why", loc.Translate("y")); // falls back to English
            Assert.Single(problems, p => p.StartsWith("c.json", StringComparison.Ordinal));
            // A folder that does not exist gives 0 instead of an exception, also when no problem
            // list is passed.
            Assert.Equal(0, LocalizationLoader.LoadFolder(loc, Path.Combine(dir, "missing")));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void The_shipped_shell_texts_cover_Korean_and_English()
    {
        var loc = new Engine.Localization.Localization();
        var dir = Path.Combine(AppContext.BaseDirectory, "Content", LocalizationLoader.FolderName);
        Assert.True(LocalizationLoader.LoadFolder(loc, dir) >= 1);
        foreach (var term in new[] { "알람/저장 실패", "알람/인터넷연결 실패", "메뉴/광산", "종료/설명", "설정/언어 변경" })
        {
            // A result equal to the term itself counts as a missing text, so the shipped tables
            // need a separate wording in both languages.
            Assert.NotEqual(term, loc.Translate(term, "Korean"));
            Assert.NotEqual(term, loc.Translate(term, "English"));
        }
    }
}
