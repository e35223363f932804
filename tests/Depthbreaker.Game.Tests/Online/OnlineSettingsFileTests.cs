/*
 * Checks how the online settings are read from a folder: a usable address is taken over, while a
 * missing, empty or faulty file leads to the embedded server.
 */
using Depthbreaker.Game.Online.Client;

namespace Depthbreaker.Game.Tests.Online;

public class OnlineSettingsFileTests
{
    /// <summary>
    /// A null row writes no file at all. A missing file and an empty object are normal and give no
    /// message; a non-HTTP scheme or broken JSON gives one.
    /// </summary>
    [Theory]
    [InlineData(null, "", false)]
    [InlineData("{\"ServerUrl\": \"http://127.0.0.1:5791\", \"RequestTimeoutSeconds\": 5}", "http://127.0.0.1:5791", false)]
    [InlineData("{\"ServerUrl\": \"ftp://x\"}", "", true)]
    [InlineData("{not json", "", true)]
    [InlineData("{}", "", false)]
    public void The_back_end_address_comes_from_online_json_and_a_bad_file_falls_back_to_the_embedded_server(string? file, string url, bool problem)
    {
        string dir = Path.Combine(Path.GetTempPath(), "depthbreaker-online-settings", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            if (file is not null) File.WriteAllText(Path.Combine(dir, OnlineSettings_file.FileName), file);
            var s = OnlineSettings_file.Load(dir, out var message);
            Assert.Equal(url, s.ServerUrl);
            Assert.Equal(url.Length == 0, s.UsesEmbeddedServer);
            Assert.Equal(problem, message is not null);
            // The one row with an address also sets a timeout of 5 seconds.
            if (url.Length > 0) Assert.Equal(TimeSpan.FromSeconds(5), s.RequestTimeout);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
