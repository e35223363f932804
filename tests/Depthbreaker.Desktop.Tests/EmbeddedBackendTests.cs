/*
 * Runs the embedded back-end against a temporary folder through its three outcomes: a start that
 * succeeds, one that fails, and one cut off by disposal. Start returns at once, and requests sent
 * through the backend's own HTTP client wait for the outcome, which Ready also reports as an
 * address or null. Log lines are gathered under a lock and read only after the backend is
 * disposed, when its messages are in. The folder is deleted last, after disposal has let go of the
 * database.
 */
using Depthbreaker.Desktop.Backend;
using Depthbreaker.Engine.Timing;
using Depthbreaker.Game.Online.Client;

namespace Depthbreaker.Desktop.Tests;

/// <summary>The embedded back-end starts in the background: requests wait for it, a failed start says so, an early end cuts it short.</summary>
public class EmbeddedBackendTests
{
    private static string TempFolder() => Temp_folder.Create("db-backend-");

    /// <summary>
    /// The await matters: returning the bare task would dispose the HTTP client while the request
    /// was still under way.
    /// </summary>
    private static async Task<ApiResult<string>> Register_first(EmbeddedBackend backend)
    {
        using var http = backend.CreateHttpClient(TimeSpan.FromSeconds(60));
        var client = new BackendClient(http, new MainThreadQueue());
        return await client.RegisterAsync("first@example.com", "a-long-password-1", "first", "First");
    }

    [Fact]
    public async Task A_request_made_while_the_server_starts_waits_for_it_and_reaches_it()
    {
        var dir = TempFolder();
        var lines = new List<string>();
        try
        {
            // The log callback may run on a background thread while the test goes on, hence the
            // lock around the list.
            var backend = EmbeddedBackend.Start(dir, l => { lock (lines) lines.Add(l); });
            await using (backend)
            {
                using var http = backend.CreateHttpClient(TimeSpan.FromSeconds(60));
                var client = new BackendClient(http, new MainThreadQueue());
                // Sent at once, before the server has its port.
                var registered = await client.RegisterAsync("first@example.com", "a-long-password-1", "first", "First");
                Assert.True(registered.IsSuccess, registered.Error?.ToString());
                var login = await client.LoginAsync("first@example.com", "a-long-password-1");
                Assert.True(login.IsSuccess, login.Error?.ToString());
                // A started server gives its address here; the port is picked at run time, so the
                // test asks only that it is not zero.
                var address = await backend.Ready;
                Assert.NotNull(address);
                Assert.True(address!.IsLoopback);
                Assert.NotEqual(0, address.Port);
            }
            Assert.Contains(lines, l => l.StartsWith("back-end: embedded server on http://127.0.0.1:", StringComparison.Ordinal));
            Assert.True(File.Exists(Path.Combine(dir, "server", "depthbreaker.db")));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public async Task A_server_that_cannot_start_fails_its_requests_and_says_so_once()
    {
        var dir = TempFolder();
        var lines = new List<string>();
        try
        {
            // The server's folder is taken by a file.
            File.WriteAllText(Path.Combine(dir, "server"), "");
            var backend = EmbeddedBackend.Start(dir, l => { lock (lines) lines.Add(l); });
            await using (backend)
            {
                var registered = await Register_first(backend);
                Assert.False(registered.IsSuccess);
                Assert.True(registered.Error!.IsNetworkError);
                Assert.Null(await backend.Ready);
            }
            // The failure was seen twice, by the request and by Ready, yet it must be logged once.
            var line = Assert.Single(lines);
            Assert.StartsWith("warning: the embedded back-end did not start (", line);
            Assert.EndsWith("; playing offline", line);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public async Task A_game_that_ends_while_the_server_starts_cuts_the_start_short_and_leaves_the_database_clean()
    {
        var dir = TempFolder();
        var lines = new List<string>();
        try
        {
            // Disposed straight after Start, with no request and no wait on Ready, so the end
            // overlaps the start.
            await EmbeddedBackend.Start(dir, l => { lock (lines) lines.Add(l); }).DisposeAsync();
            var db = Path.Combine(dir, "server", "depthbreaker.db");
            // SQLite keeps these two files beside a database in WAL mode and removes them when the
            // last connection closes cleanly.
            Assert.False(File.Exists(db + "-wal"), "the WAL was left behind");
            Assert.False(File.Exists(db + "-shm"), "the shared-memory file was left behind");
            // A start cut short on purpose is not reported as a failed one.
            Assert.DoesNotContain(lines, l => l.StartsWith("warning", StringComparison.Ordinal));

            // The next start takes the folder as it was left.
            var backend = EmbeddedBackend.Start(dir, _ => { });
            await using (backend)
            {
                var registered = await Register_first(backend);
                Assert.True(registered.IsSuccess, registered.Error?.ToString());
            }
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
