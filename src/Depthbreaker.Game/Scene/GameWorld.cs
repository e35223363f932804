using Depthbreaker.Engine;
using Depthbreaker.Engine.Timing;

namespace Depthbreaker.Game.Building;

/// <summary>Options of one game world (the desktop, the simulator and tests each make their own).</summary>
public sealed class GameOptions
{
    /// <summary>Seed of the scene's random source.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>Folder holding the configured data; defaults to the Content folder beside the game assembly.</summary>
    public string? ContentDirectory { get; init; }

    /// <summary>Calendar clock (daily check); the system clock when null.</summary>
    public IWallClock? WallClock { get; init; }

    /// <summary>Per-user data folder (local settings live there); null keeps them in memory only.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>When false the interface tree is not built (pure simulation).</summary>
    public bool BuildInterface { get; init; } = true;

    /// <summary>Screen size in pixels the interface and cameras start with.</summary>
    public int ScreenWidth { get; init; } = 1080;
    public int ScreenHeight { get; init; } = 1920;

    public static string DefaultContentDirectory => Path.Combine(AppContext.BaseDirectory, "Content");
}

/// <summary>
/// Builds and wires every object of the game's scene. This is the one place where layout lives:
/// each subsystem adds its objects in its own Build* part, in the order below.
/// </summary>
public sealed partial class GameWorld
{
    private GameWorld(GameOptions options)
    {
        Options = options;
        Scene = new Scene(options.Seed, options.WallClock);
        ContentDirectory = options.ContentDirectory ?? GameOptions.DefaultContentDirectory;
    }

    public GameOptions Options { get; }
    public Scene Scene { get; }
    public string ContentDirectory { get; }

    /// <summary>Builds the scene and wakes it; the first <see cref="Scene.Step"/> starts its managers.</summary>
    public static GameWorld Create(GameOptions? options = null)
    {
        var w = new GameWorld(options ?? new GameOptions());
        using (w.Scene.MakeCurrent())
        {
            w.BuildCore();
            w.BuildMine();
            w.BuildProgression();
            if (w.Options.BuildInterface) w.BuildInterface();
            w.Wire();
        }
        w.Scene.Load();
        return w;
    }

    /// <summary>Managers, content, pools.</summary>
    partial void BuildCore();

    /// <summary>The main mine, the vehicle and its turrets.</summary>
    partial void BuildMine();

    /// <summary>Rebirth, boosts and the bonus dispatcher.</summary>
    partial void BuildProgression();

    /// <summary>Canvas, panels, popups, alerts.</summary>
    partial void BuildInterface();

    /// <summary>Cross references between the parts, after all objects exist.</summary>
    partial void Wire();

    public void Step(float dt) => Scene.Step(dt);
}
