using Depthbreaker.Game.Building;
using Depthbreaker.Game.Contents;

namespace Depthbreaker.Game.Tests.Contents;

/// <summary>A world entered into the mine with every mode open, and handles on the content modes.</summary>
internal sealed class Contents_rig
{
    public Contents_rig(int seed = 1, int depth = 1000, bool ui = false)
    {
        World = ui ? GameWorld.Create(new GameOptions { Seed = seed }) : GameWorld.Create(new GameOptions { Seed = seed, BuildInterface = false });
        World.Enter_game();
        Test_world.Hold_turrets(World);
        Test_world.In(World, () => World.Mine_manager.MaxMine_Length = depth);
        Part = World.Part<Contents_world>()!;
    }

    public GameWorld World { get; }
    public Contents_world Part { get; }
    public Contents_manager Cm => Part.Manager;
    public InfiniteMine_manager Inf => Part.Infinite;
    public BreakBlock_manager Blk => Part.Block;

    public void In(Action a) => Test_world.In(World, a);

    public void Frames(int n) => World.Scene.RunFrames(n, Test_world.Frame);

    /// <summary>The content vehicle stops firing (its turrets stay enabled only for the run's own logic).</summary>
    public void Hold_content_turrets()
    {
        var car = Part.Vehicle;
        car.Main_Turret!.Enabled = false;
        foreach (var t in car.Turrets) t.Enabled = false;
    }
}
