using System.Numerics;
using Depthbreaker.Desktop.Input;
using Depthbreaker.Engine;
using Depthbreaker.Engine.UI;
using Depthbreaker.Desktop.Render;
using Depthbreaker.Game.Building;
using Raylib_cs;

namespace Depthbreaker.Desktop.Host;

/// <summary>The real game: a <see cref="GameWorld"/> stepped by the host, its interface drawn over the cameras.</summary>
public sealed class WorldSession : IGameSession
{
    private readonly GameWorld _world;
    private HostServices? _services;

    public WorldSession(GameWorld world) => _world = world;

    /// <summary>
    /// Builds the world and enters the mine. The sign-in screen will own entering once the account
    /// flow exists; until then the game starts in the mine.
    /// </summary>
    public static WorldSession Start(GameOptions options, string? loadout)
    {
        var world = GameWorld.Create(options);
        world.Step(0f);
        if (loadout is not null) world.Set_loadout(world.Parse_loadout(loadout));
        world.Enter_game();
        return new WorldSession(world);
    }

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
        _world.Step(dt);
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
        if (ui.Canvases.Count == 0 && _services.Scene.TryGetTarget(_world.Mine_view.Key, out var tex))
            Rl.Target(tex, width, height);
        _services.Ui.Draw(ui.BuildDrawList());
    }
}
