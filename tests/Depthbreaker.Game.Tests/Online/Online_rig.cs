using Depthbreaker.Engine;
using Depthbreaker.Game.Building;
using Depthbreaker.Game.Core;
using Depthbreaker.Game.Online;
using Depthbreaker.Game.Online.Client;
using Depthbreaker.Game.UI;
using Depthbreaker.Server;
using Microsoft.Extensions.Logging;

namespace Depthbreaker.Game.Tests.Online;

/// <summary>A real back-end on 127.0.0.1 with its own SQLite file, and game worlds that talk to it.</summary>
internal sealed class Online_rig : IAsyncDisposable
{
    private readonly List<IDisposable> _clients = new();

    private Online_rig(GameServerHandle server, string folder)
    {
        Server = server;
        Folder = folder;
    }

    public GameServerHandle Server { get; private set; }
    public string Folder { get; }
    /// <summary>The per-user data folder the worlds share (account file, credentials).</summary>
    public string Data => Path.Combine(Folder, "user");

    public static async Task<Online_rig> StartAsync()
    {
        string folder = Path.Combine(Path.GetTempPath(), "depthbreaker-online-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var server = await GameServer.StartAsync(new ServerOptions
        {
            Url = "http://127.0.0.1:0",
            DataFolder = Path.Combine(folder, "server"),
            PasswordIterations = 1000,
            MinimumLogLevel = LogLevel.Warning,
            SignInPerAddress = new(100_000, TimeSpan.FromMinutes(1)),
            RegistrationPerAddress = new(100_000, TimeSpan.FromMinutes(1)),
        });
        return new Online_rig(server, folder);
    }

    /// <summary>Stops the server (requests then fail as unreachable).</summary>
    public async Task StopServerAsync() => await Server.DisposeAsync();

    /// <summary>A world with the interface, stepped once, its sign-in flow started against the server.</summary>
    public GameWorld World(bool begin = true)
    {
        var w = GameWorld.Create(new GameOptions { Seed = 3, DataDirectory = Data });
        w.Step(0f);
        if (begin) Begin(w);
        return w;
    }

    public void Begin(GameWorld w)
    {
        var client = new BackendClient(Server.Url, w.Scene.MainThread, TimeSpan.FromSeconds(20));
        _clients.Add(client);
        Test_world.In(w, () => w.Server_manager.Begin(client, new a_SaveSystem(Data)));
    }

    /// <summary>Starts the sign-in flow over <paramref name="handler"/>, which sees every request on its way to the server.</summary>
    public void Begin(GameWorld w, DelegatingHandler handler)
    {
        handler.InnerHandler = new SocketsHttpHandler();
        var http = new HttpClient(handler) { BaseAddress = new Uri(Server.Url.TrimEnd('/') + "/"), Timeout = TimeSpan.FromSeconds(20) };
        _clients.Add(http);
        var client = new BackendClient(http, w.Scene.MainThread);
        _clients.Add(client);
        Test_world.In(w, () => w.Server_manager.Begin(client, new a_SaveSystem(Data)));
    }

    /// <summary>A signed-in client of its own (to look at what the game stored).</summary>
    public async Task<BackendClient> ObserverAsync()
    {
        var client = new BackendClient(Server.Url, new Engine.Timing.MainThreadQueue());
        _clients.Add(client);
        string tag = Guid.NewGuid().ToString("N")[..12];
        Assert.True((await client.RegisterAsync(tag + "@observer.test", "observer-" + tag, "o" + tag, "Observer")).IsSuccess);
        Assert.True((await client.LoginAsync(tag + "@observer.test", "observer-" + tag)).IsSuccess);
        return client;
    }

    /// <summary>Delivers request results (frames of zero length, so no game time passes) until the condition holds.</summary>
    public static async Task Until(GameWorld w, Func<bool> condition, string what, int timeoutMs = 20_000)
    {
        var wait = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (wait.ElapsedMilliseconds > timeoutMs) Assert.Fail("timed out waiting for " + what);
            if (w.Scene.MainThread.Pending == 0) await Task.Delay(2);
            w.Step(0f);
        }
    }

    /// <summary>Signs in as a new guest from the sign-in choice and waits for the enter button.</summary>
    public static async Task Guest(GameWorld w)
    {
        var sm = w.Server_manager;
        Assert.Equal(LoginMode.Login, sm.Login_mode);
        Test_world.In(w, sm.Register_Guest);
        Assert.Equal(LoginMode.Loading, sm.Login_mode);
        await Until(w, () => sm.My_Email.Length > 0 || sm.Login_mode != LoginMode.Loading, "the registration");
        w.Scene.RunSeconds(Server_manager.Login_Delay + 0.05);
        await Until(w, () => sm.Login_mode != LoginMode.Loading, "the sign-in");
        Assert.Equal(LoginMode.Enter, sm.Login_mode);
    }

    public static IEnumerable<string> Alerts(GameWorld w) =>
        (w.Polling_manager.Polling_List[(int)Objects_Type.Alert].Objects ?? Array.Empty<SceneObject>())
            .Where(o => o.ActiveSelf).Select(o => o.GetComponent<Alert>()!.Message);

    public async ValueTask DisposeAsync()
    {
        foreach (var c in _clients) c.Dispose();
        try { await Server.DisposeAsync(); } catch (ObjectDisposedException) { }
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
