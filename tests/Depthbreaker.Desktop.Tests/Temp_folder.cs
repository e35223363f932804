namespace Depthbreaker.Desktop.Tests;

/// <summary>A new empty folder under the system's temporary folder; the test deletes it.</summary>
internal static class Temp_folder
{
    public static string Create(string prefix)
    {
        var dir = Path.Combine(Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }
}
