using Depthbreaker.Engine;
using Depthbreaker.Game.Building;

namespace Depthbreaker.Game.Tests;

/// <summary>The real scene without the interface, entered, with every turret held unless asked for.</summary>
internal static class Test_world
{
    public const float Frame = 1f / 60f;

    public static GameWorld Create(int seed = 1, bool enter = true, bool turrets = false)
    {
        var w = GameWorld.Create(new GameOptions { Seed = seed, BuildInterface = false });
        if (enter) w.Enter_game();
        else using (w.Scene.MakeCurrent()) w.Scene.Step(0f);
        if (!turrets) Hold_turrets(w);
        return w;
    }

    public static void Hold_turrets(GameWorld w)
    {
        w.Vehicle.Main_Turret!.Enabled = false;
        foreach (var t in w.Vehicle.Turrets) t.Enabled = false;
    }

    /// <summary>Runs code with the world's scene current (managers' class-wide lookups need it).</summary>
    public static void In(GameWorld w, Action a)
    {
        using var _ = w.Scene.MakeCurrent();
        a();
    }

    public static T In<T>(GameWorld w, Func<T> f)
    {
        using var _ = w.Scene.MakeCurrent();
        return f();
    }
}
