using Depthbreaker.Desktop.Host;
using Depthbreaker.Desktop.Input;
using Depthbreaker.Game.Building;
using Depthbreaker.Game.Online.Client;

namespace Depthbreaker.Desktop.Tests;

/// <summary>The world built beside the window: the language its fonts are loaded for, and its sign-in while the back-end starts.</summary>
public class WorldStartTests
{
    private static string TempFolder() => Temp_folder.Create("db-world-");

    [Theory]
    [InlineData(null)]
    [InlineData("{\"language\": \"Korean\"}")]
    [InlineData("{\"language\": \"English\"}")]
    [InlineData("{\"language\": \"Klingon\"}")]
    [InlineData("not json")]
    public void The_fonts_are_loaded_for_the_language_the_world_starts_in(string? settings)
    {
        var dir = TempFolder();
        try
        {
            if (settings is not null) File.WriteAllText(Path.Combine(dir, "settings.json"), settings);
            string expected = WorldSession.Expected_language(dir);
            var world = WorldSession.Build(new GameOptions { DataDirectory = dir });
            Assert.Equal(world.Scene.Localization.CurrentLanguage, expected);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void The_sign_in_screen_shows_while_the_server_starts_and_gives_way_to_the_offline_mine_if_it_does_not()
    {
        var dir = TempFolder();
        try
        {
            var world = WorldSession.Build(new GameOptions { DataDirectory = dir, ScreenWidth = 540, ScreenHeight = 960 });
            var start = new TaskCompletionSource<Uri?>(TaskCreationOptions.RunContinuationsAsynchronously);
            using var http = new HttpClient { BaseAddress = new Uri("http://127.0.0.1/") };
            using var session = WorldSession.Start(world, null, new WorldSession.Server_link(q => new BackendClient(http, q), start.Task),
                automated: false, fixedClock: true);
            Assert.True(world.Login_UI.ActiveSelf);
            Assert.Equal(1, world.Scene.MainThread.In_flight);

            start.SetResult(null);
            // On a fixed clock the frame waits for the start's outcome, so it lands on this frame on every run.
            session.Frame(1f / 60f, 540, 960, Array.Empty<PointerEvent>(), default);
            Assert.False(world.Login_UI.ActiveSelf);
            Assert.Equal(0, world.Scene.MainThread.In_flight);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
