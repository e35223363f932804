using System.Globalization;
using System.Numerics;
using Depthbreaker.Desktop.Input;
using Depthbreaker.Engine;
using Depthbreaker.Engine.UI;
using Depthbreaker.Desktop.Render;
using Depthbreaker.Game.Building;
using Depthbreaker.Game.Online;
using Depthbreaker.Game.Online.Client;
using Depthbreaker.Game.UI;
using Depthbreaker.Engine.Timing;
using Raylib_cs;

namespace Depthbreaker.Desktop.Host;

/// <summary>The real game: a <see cref="GameWorld"/> stepped by the host, its interface drawn over the cameras.</summary>
public sealed class WorldSession : IGameSession, IDisposable
{
    private readonly GameWorld _world;
    private HostServices? _services;

    public WorldSession(GameWorld world) => _world = world;

    /// <summary>
    /// On a fixed clock every frame waits for the back-end's answers first, so sign-in and saves land in the
    /// same frame on every run and identical runs draw identical frames.
    /// </summary>
    public bool Settle_network { get; init; }

    private static readonly TimeSpan Settle_timeout = TimeSpan.FromSeconds(30);

    private void Step(float dt)
    {
        if (Settle_network) _world.Scene.MainThread.Wait_idle(Settle_timeout);
        _world.Step(dt);
    }

    /// <summary>How a session reaches its back-end.</summary>
    /// <param name="Connect">Makes the client over the world's queue.</param>
    /// <param name="Embedded_start">The embedded server's start: its address, or null when it did not start.</param>
    public sealed record Server_link(Func<MainThreadQueue, BackendClient> Connect, Task<Uri?>? Embedded_start = null);

    /// <summary>Builds the world and runs its first (empty) step; touches no window, so it may run on any thread.</summary>
    public static GameWorld Build(GameOptions options)
    {
        var world = GameWorld.Create(options);
        world.Step(0f);
        return world;
    }

    /// <summary>
    /// The language <see cref="GameWorld"/> starts in: the one kept in the settings, else the system's (Korean or
    /// English). Known before the world is built, so the fonts can load meanwhile; the host checks it against the world.
    /// </summary>
    public static string Expected_language(string? dataDirectory)
    {
        var stored = dataDirectory is null ? null : new Preferences(Path.Combine(dataDirectory, Preferences.FileName)).GetString(Preferences.LanguageKey);
        if (stored is not null && Array.IndexOf(Setting.Language_names, stored) >= 0) return stored;
        return CultureInfo.CurrentUICulture.TwoLetterISOLanguageName == "ko" ? "Korean" : "English";
    }

    /// <summary>
    /// Starts the session on a built world. Offline (no back-end) it enters the mine at once; otherwise the
    /// sign-in screen owns entering and shows at once, its requests waiting for an embedded server still starting
    /// (one that does not start leaves the game offline). Automation runs wait for the server, sign in as a guest
    /// (or with the stored account) and enter by themselves before the first frame, so scripted frames meet the game.
    /// </summary>
    public static WorldSession Start(GameWorld world, IReadOnlyList<Loadout_slot>? loadout, Server_link? server = null, bool automated = false, Action<string>? log = null, bool fixedClock = false)
    {
        bool offline = server is null || !world.Options.BuildInterface;
        // A scripted sign-in waits for the embedded server; one that did not start plays offline, as without a back-end.
        if (!offline && automated && server!.Embedded_start is { } started && started.GetAwaiter().GetResult() is null) offline = true;
        if (offline)
        {
            if (loadout is not null) world.Set_loadout(loadout);
            world.Enter_game();
            return new WorldSession(world);
        }
        var client = server!.Connect(world.Scene.MainThread);
        var session = new WorldSession(world) { _client = client, Settle_network = fixedClock };
        var sm = world.Server_manager;
        sm.Ready_to_enter += () =>
        {
            // A loadout for demos and measurements wins over the stored slots.
            if (loadout is not null) world.Set_loadout(loadout);
            if (automated) sm.Game_Enter();
        };
        using (world.Scene.MakeCurrent())
        {
            sm.Begin(client, new a_SaveSystem(world.Options.DataDirectory));
            if (automated && sm.Login_mode == LoginMode.Login) sm.Register_Guest();
        }
        if (automated) session.Sign_in_before_frames(log);
        else if (server!.Embedded_start is { } start) session.Offline_unless_started(start, loadout);
        return session;
    }

    // The sign-in screen shows while the embedded server starts; if it does not, the game plays offline. The start
    // counts as outside work, so a fixed clock's first frame waits for it and every run sees the same frames.
    private void Offline_unless_started(Task<Uri?> start, IReadOnlyList<Loadout_slot>? loadout)
    {
        var queue = _world.Scene.MainThread;
        queue.Begin_work();
        start.ContinueWith(t =>
        {
            if (t.Result is null) queue.Post(() => Play_offline(loadout));
            queue.End_work();
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private void Play_offline(IReadOnlyList<Loadout_slot>? loadout)
    {
        using (_world.Scene.MakeCurrent()) _world.Login_UI.SetActive(false);
        if (loadout is not null) _world.Set_loadout(loadout);
        _world.Enter_game();
    }

    /// <summary>
    /// Checks a <c>--loadout</c> value against the turret catalogue before anything starts; returns the slots, or
    /// null and the reason.
    /// </summary>
    public static Loadout_slot[]? Parse_loadout(string text, out string? error)
    {
        error = null;
        try
        {
            return GameWorld.Create(new GameOptions { BuildInterface = false }).Parse_loadout(text);
        }
        catch (FormatException e)
        {
            error = e.Message;
            return null;
        }
    }

    // Steps the lobby until the sign-in has entered the game; after 60 s of no answer it plays offline.
    private void Sign_in_before_frames(Action<string>? log)
    {
        var sm = _world.Server_manager;
        var wait = System.Diagnostics.Stopwatch.StartNew();
        while (!sm.is_Entered && wait.Elapsed < TimeSpan.FromSeconds(60))
        {
            if (sm.Login_mode == LoginMode.Error) break;
            Step(1f / 60f);
            if (!Settle_network) Thread.Sleep(2);
        }
        if (sm.is_Entered)
        {
            Automation.StartupTrace.Mark("signed in");
            log?.Invoke($"signed in as {sm.My_Email} in {wait.ElapsedMilliseconds} ms");
            return;
        }
        log?.Invoke("warning: the sign-in did not finish; playing offline");
        Play_offline(null);
    }

    private BackendClient? _client;
    private int _closeRequests;

    /// <summary>
    /// The window's close button: a signed-in game saves and quits after the write. Closes while that write
    /// is on its way wait for it; a close after a failed write quits at once.
    /// </summary>
    public bool Close_requested()
    {
        var sm = _world.Options.BuildInterface ? _world.Server_manager : null;
        if (sm is null || !sm.is_Login) return false;
        if (sm.is_Exit_saving) return true;
        if (++_closeRequests > 1) return false;
        _writesAtClose = sm.Saves_written;
        using (_world.Scene.MakeCurrent()) _world.UI_manager.GameExit();
        return !QuitRequested;
    }

    public bool Has_record => _world.Options.BuildInterface && _world.Server_manager.is_Login;

    /// <summary>The close's exit save was written (a record not yet loaded is left as stored and quits unsaved).</summary>
    public bool Exit_saved => _closeRequests > 0 && Has_record && _world.Server_manager.Saves_written > _writesAtClose;

    /// <summary>The exit save was asked for and the game did not quit: the write failed.</summary>
    public bool Exit_save_failed => _closeRequests > 0 && Has_record && !QuitRequested && !_world.Server_manager.is_Exit_saving;
    private int _writesAtClose;

    public void Dispose() => _client?.Dispose();

    public Scene Scene => _world.Scene;
    public string Language => _world.Scene.Localization.CurrentLanguage;
    public bool QuitRequested => Game.UI.AppLifetime.Of(_world.Scene).QuitRequested;

    public void Attach(HostServices services)
    {
        _services = services;
        var ui = UISystem.Of(_world.Scene);
        ui.TextMeasurer = services.Measurer;
        ui.Sprites = services.SpriteSizes;
    }

    public void Frame(float dt, int width, int height, IReadOnlyList<PointerEvent> pointer, KeyInput keys)
    {
        // The screen-size watcher fits the cameras and their targets to the size set here.
        var ui = UISystem.Of(_world.Scene);
        ui.SetScreenSize(width, height);
        UiInput.Feed(ui.Events, pointer, keys);
        Step(dt);
        ui.Update();
    }

    public void Alert(string text)
    {
        using var _ = _world.Scene.MakeCurrent();
        _world.UI_manager.Alert(text);
    }

    public void Type(string text) => UISystem.Of(_world.Scene).Events.TextInput(text);

    public void Draw(int width, int height)
    {
        // Until an interface shows it through a raw image, the mine camera's image fills the window.
        if (_services is null) return;
        var ui = UISystem.Of(_world.Scene);
        if (ui.Canvases.Count == 0)
            _services.Scene.DrawTarget(_world.Mine_view.Key, stackalloc[] { Vector2.Zero, new Vector2(width, 0), new Vector2(width, height), new Vector2(0, height) },
                new Rectangle(0, 0, 1, 1), Color.White);
        _services.Ui.Draw(ui.BuildDrawList());
    }
}
