namespace Depthbreaker.Game.UI;

/// <summary>Loads every localization table of a folder (each file one JSON table, read in name order).</summary>
public static class LocalizationLoader
{
    public const string FolderName = "Localization";

    /// <summary>
    /// Loads each <c>*.json</c> of <paramref name="directory"/>; a missing folder loads nothing and a broken file
    /// is skipped with a message in <paramref name="problems"/>, leaving the tables of the others intact.
    /// Returns the number of files loaded.
    /// </summary>
    public static int LoadFolder(Engine.Localization.Localization localization, string directory, List<string>? problems = null)
    {
        if (!Directory.Exists(directory)) return 0;
        var files = Directory.GetFiles(directory, "*.json");
        Array.Sort(files, StringComparer.Ordinal);
        int loaded = 0;
        foreach (var f in files)
        {
            try
            {
                localization.LoadFile(f);
                loaded++;
            }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
            {
                problems?.Add(Path.GetFileName(f) + ": " + e.Message);
            }
        }
        return loaded;
    }
}
