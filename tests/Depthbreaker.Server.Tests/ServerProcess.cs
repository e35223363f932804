/*
 * Runs the built server as a separate process and talks to it over HTTP, for tests that need a
 * second process or a sudden kill. ServerProcess.StartAsync launches it on a free port, watches
 * its output for the line that names the address, and returns once that is known. The caller
 * passes Url to a TestClient, whose methods build requests and return status and body as an
 * Answer. Disposing the ServerProcess kills the child.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Depthbreaker.Server.Tests;

/// <summary>The built server run as a child process ("dotnet Depthbreaker.Server.dll") on a given data folder.</summary>
public sealed class ServerProcess : IDisposable
{
    private readonly Process _process;

    private ServerProcess(Process process, string url)
    {
        _process = process;
        Url = url;
    }

    public string Url { get; }

    /// <summary>Starts the server on the data folder's SQLite file, or on PostgreSQL when a connection string is given.</summary>
    public static async Task<ServerProcess> StartAsync(string dataFolder, string? postgres = null)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Depthbreaker.Server.dll");
        Assert.True(File.Exists(dll), "server build missing at " + dll);
        // Reuses the dotnet host that runs the tests when there is one, and otherwise leaves it to
        // the system to find "dotnet" on the path.
        string dotnet = Environment.ProcessPath is { } host && Path.GetFileNameWithoutExtension(host) == "dotnet" ? host : "dotnet";
        var info = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Port 0 lets the system pick a free port, so servers can run side by side; the real
        // address is known only from the output. The high permits keep many sign-ins and
        // registrations from the one local address from being refused. ArgumentList passes each
        // item as one argument, so a folder with spaces needs no quotes.
        foreach (string arg in new[]
        {
            dll, "--url", "http://127.0.0.1:0", "--data", dataFolder,
            "--Server:PasswordIterations=1000",
            "--Server:MinimumLogLevel=Warning",
            "--Server:SignInPerAddress:Permits=100000",
            "--Server:RegistrationPerAddress:Permits=100000",
        })
            info.ArgumentList.Add(arg);
        if (postgres is not null)
        {
            // Through the environment, so the password is not on a command line other users can list.
            info.ArgumentList.Add("--store");
            info.ArgumentList.Add("Postgres");
            info.Environment["DEPTHBREAKER_Server__PostgresConnectionString"] = postgres;
        }

        var process = Process.Start(info) ?? throw new InvalidOperationException("could not start the server");
        // Completed from an output handler. Without this option the code waiting for it could run
        // inside that handler and hold up further reading.
        var ready = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var output = new StringBuilder();
        process.OutputDataReceived += (_, e) =>
        {
            // Null marks the end of the output. Before the address was seen this fails the start
            // at once instead of after the full wait; later it has no effect, as only the first
            // outcome of ready counts.
            if (e.Data is null)
            {
                ready.TrySetException(new InvalidOperationException("server exited before listening: " + output));
                return;
            }
            // The two output handlers can run on different threads, and StringBuilder allows no
            // appends at the same time.
            lock (output) output.AppendLine(e.Data);
            const string marker = "listening on ";
            int at = e.Data.IndexOf(marker, StringComparison.Ordinal);
            if (at >= 0)
                ready.TrySetResult(e.Data[(at + marker.Length)..].Split(' ')[0]);
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
                lock (output) output.AppendLine(e.Data);
        };
        // Starts only after the handlers are attached, so no line is missed. Both streams must be
        // drained, or the child would block once a pipe is full.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        // WhenAny does not throw when ready has failed; that exception comes out of the await in
        // the return below.
        var finished = await Task.WhenAny(ready.Task, Task.Delay(TimeSpan.FromSeconds(60)));
        if (finished != ready.Task)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("server did not start: " + output);
        }
        return new ServerProcess(process, await ready.Task);
    }

    /// <summary>SIGKILL: no shutdown code runs, nothing is flushed.</summary>
    public void Kill()
    {
        // Makes a second call harmless, so a test may kill the server itself and still dispose it.
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            // Kill only asks for the end; waiting here means the process has exited before a test
            // goes on to use its files.
            _process.WaitForExit();
        }
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }
}

/// <summary>Small HTTP helper for a server that runs in another process.</summary>
public sealed class TestClient(string url)
{
    /// <summary>
    /// Exactly one slash ends the base address, because a relative path such as "api/accounts"
    /// would otherwise replace its last segment.
    /// </summary>
    private readonly HttpClient _http = new() { BaseAddress = new Uri(url.TrimEnd('/') + "/"), Timeout = TimeSpan.FromSeconds(20) };

    /// <summary>
    /// Returns an error status as a normal Answer for the test to judge; only a failed connection
    /// or the 20 second limit throws. A null token sends no Authorization header.
    /// </summary>
    public async Task<Answer> Send(HttpMethod method, string path, string? token, HttpContent? content = null)
    {
        using var request = new HttpRequestMessage(method, path) { Content = content };
        if (token is not null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await _http.SendAsync(request);
        return new Answer(response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The serializer keeps member names as written, so the names in the anonymous objects below
    /// are the names sent; renaming one changes the request.
    /// </summary>
    private static StringContent Json(object body) => new(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json");

    public Task<Answer> Get(string path, string? token) => Send(HttpMethod.Get, path, token);

    public Task<Answer> Register(string email, string password, string username, string displayName) =>
        Send(HttpMethod.Post, "api/accounts", null, Json(new { email, password, username, displayName }));

    public Task<Answer> SignIn(string email, string password) => Send(HttpMethod.Post, "api/sessions", null, Json(new { email, password }));

    public Task<Answer> PatchData(string token, string key, string value) =>
        Send(HttpMethod.Patch, "api/players/me/data", token, Json(new { data = new Dictionary<string, string> { [key] = value }, permission = "Public" }));

    public Task<Answer> Stat(string token, string name, int value) =>
        Send(HttpMethod.Put, "api/players/me/statistics", token, Json(new { statistics = new[] { new { name, value } } }));

    /// <summary>
    /// Chat is posted as form fields, not as JSON like the other writes.
    /// </summary>
    public Task<Answer> Chat(string token, string id, string message) =>
        Send(HttpMethod.Post, "chat/post", token, new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["channer"] = "0", ["nickname"] = "[ 1st ] n", ["chat"] = message, ["time"] = "t", ["id"] = id,
        }));
}
