using Depthbreaker.Game.Content;
using Depthbreaker.Engine;
using Depthbreaker.Engine.Timing;
using Depthbreaker.Game.Core;
using Depthbreaker.Game.Progression;
using Depthbreaker.Game.Turrets;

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
/// Builds and wires every object of the game's scene by walking the ordered list of world parts
/// (<see cref="World_parts"/>): every part builds, then every part builds its panels, then every part wires.
/// </summary>
public sealed partial class GameWorld
{
    private GameWorld(GameOptions options)
    {
        Options = options;
        Scene = new Scene(options.Seed, options.WallClock);
        ContentDirectory = options.ContentDirectory ?? GameOptions.DefaultContentDirectory;
        Context = new World_context(Scene, ContentDirectory, options.BuildInterface);
    }

    public GameOptions Options { get; }
    public Scene Scene { get; }
    public string ContentDirectory { get; }

    /// <summary>What the world parts share while building; parts keep their screens here.</summary>
    public World_context Context { get; }

    /// <summary>An object a world part kept for callers (a subsystem's screen, say), or null.</summary>
    public T? Part<T>() where T : class => Context.Get<T>();

    /// <summary>Builds the scene and wakes it; the first <see cref="Scene.Step"/> starts its managers.</summary>
    public static GameWorld Create(GameOptions? options = null)
    {
        var w = new GameWorld(options ?? new GameOptions());
        using (w.Scene.MakeCurrent())
        {
            var parts = World_parts.For(w);
            foreach (var p in parts) p.Build(w.Context);
            if (w.Options.BuildInterface)
            {
                foreach (var p in parts) p.Build_interface(w.Context);
                w.Hide_unused_panel_icons();
            }
            foreach (var p in parts) p.Wire(w.Context);
        }
        w.Scene.Load();
        return w;
    }

    /// <summary>The shell's own part: core, the main mine, progression and the interface frame.</summary>
    internal sealed class Shell_part : World_part
    {
        private readonly GameWorld _w;

        public Shell_part(GameWorld w) => _w = w;

        public override void Build(World_context c)
        {
            _w.BuildCore();
            _w.BuildMine();
            c.Keep(_w.Content);
            c.Managers = _w.Managers;
            c.Keep(_w.Gamemanager);
            c.Keep(_w.Turret_manager);
            c.Keep(_w.Mine_manager);
            c.Keep(_w.Relic_manager);
            c.Keep<IRelic_stats>(_w.Relic_manager);
            c.Keep(_w.Polling_manager);
        }

        public override void Build_interface(World_context c)
        {
            _w.BuildInterface();
            c.Canvas = _w.Canvas.SceneObject;
            c.Panel_body = _w.Panel_body;
            c.Panel_popups = _w.Panel_popups;
            c.Popups = _w.Popups_root;
            c.Keep(_w.UI_manager);
            c.Keep(_w.SFX_manager);
            c.Keep(_w.Setting);
        }

        public override void Wire(World_context c) => _w.Wire();
    }

    /// <summary>Managers, content, pools.</summary>
    partial void BuildCore();

    /// <summary>The main mine, the vehicle and its turrets.</summary>
    partial void BuildMine();

    /// <summary>Canvas, panels, popups, alerts.</summary>
    partial void BuildInterface();

    /// <summary>Cross references between the shell's objects, after all objects exist.</summary>
    partial void Wire();

    public void Step(float dt) => Scene.Step(dt);

    // ---- what the subsystems' parts made ----

    public Rebirth_manager Rebirth_manager => Part<Rebirth_manager>()!;
    public Reward_manager Reward_manager => Part<Reward_manager>()!;

    /// <summary>The turret screen once built.</summary>
    public Turret_screen? Turret_screen => Part<Turret_screen>();

    /// <summary>The rebirth screen once built.</summary>
    public Rebirth_screen? Rebirth_screen => Part<Rebirth_screen>();

    /// <summary>Builds another turret screen into <paramref name="panel"/> (the world's own is in the turret panel).</summary>
    public Turret_screen Build_turret_panel(SceneObject panel, SceneObject? popups = null) =>
        Turrets_part.Build_screen(Scene, Turret_manager, Gamemanager, panel, popups);
}
